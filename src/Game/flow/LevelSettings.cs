using Platform.Scenes;

/// <summary>The level registry at the root of every level template: the live enemies and the free bots of the
/// level. On load it clears the sound manager's level sources and aims the finish camera at the finish.</summary>
// Play reaches the leader of the loaded level without a null check.
[RequireInTree(typeof(PlayerMovement), typeof(PlayerSnakeMovement))]
public partial class LevelSettings : Singleton<LevelSettings>
{
    /// <summary>This level's finish; its scene object's first child is the finish camera's target.</summary>
    [Setting] Finish? _finish = null;
    public Finish? Finish => _finish;

    readonly List<EnemyBase> _enemies = new();
    readonly List<BotBase> _bots = new();
    int _enemiesListed;
    int _blastDeaths;

    /// <summary>Live enemies of the level, in the order they registered: from their first frame until they die.</summary>
    public IReadOnlyList<EnemyBase> Enemies => _enemies;
    /// <summary>Free bots of the level, not yet taken into the column.</summary>
    public IReadOnlyList<BotBase> Bots => _bots;
    /// <summary>Enemies that have entered the list since the level loaded, the dead included: set against
    /// <see cref="Enemies"/> it tells how many the squad has brought down.</summary>
    public int EnemiesListed => _enemiesListed;

    public void AddEnemyToList(EnemyBase enemy)
    {
        _enemies.Add(enemy);
        _enemiesListed++;
    }

    /// <summary>Bots of this level killed by grenades, shell pieces and mines.</summary>
    public int BlastDeaths => _blastDeaths;

    public void AddBlastDeath() => _blastDeaths++;

    public void RemoveEnemyFromList(EnemyBase enemy) => _enemies.RemoveSame(enemy);
    public void AddBotToList(BotBase bot) => _bots.Add(bot);
    public void RemoveBotFromList(BotBase bot) => _bots.RemoveSame(bot);

    protected override void Awake() => SoundManager.Default?.ClearAudioSources();

    protected override void Start()
    {
        Reserves.ForLevel(SceneObject, this);
        if (_finish is null || _finish.IsDestroyed || _finish.Transform.ChildCount == 0) return;
        CameraController.Default?.SetupFinishCam(_finish.Transform.GetChild(0));
    }
}
