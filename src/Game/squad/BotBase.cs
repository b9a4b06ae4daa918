using Platform.Scenes;

/// <summary>One soldier: free until the leader touches it, then a member of the column for the rest of its life.</summary>
[RequireComponent(typeof(EnemyRagdoll), typeof(BodyColoring), typeof(BotHealth), typeof(BotAnimator), typeof(GroundDetection))]
public partial class BotBase : Component, IReusable
{
    const float FallDamage = 500f;

    [Required] [Setting] Transform? _head = null;

    EnemyRagdoll _ragdoll = null!;
    BodyColoring _coloring = null!;
    BotHealth _health = null!;
    AimIK? _aimIK;
    BotAnimator _animator = null!;
    GroundDetection _groundDetection = null!;
    bool _taked;
    bool _first;

    /// <summary>The head point the death camera looks at.</summary>
    public Transform Head => _head!;
    public EnemyRagdoll Ragdoll => _ragdoll;
    public BotHealth Health => _health;
    public BotAnimator Animator => _animator;

    /// <summary>Recruited; never cleared.</summary>
    public bool Taked => _taked;

    /// <summary>The front bot of the column, directly behind the leader.</summary>
    public bool First
    {
        get => _first;
        set => _first = value;
    }

    protected override void Awake()
    {
        _ragdoll = GetComponent<EnemyRagdoll>()!;
        _coloring = GetComponent<BodyColoring>()!;
        _health = GetComponent<BotHealth>()!;
        _aimIK = GetComponent<AimIK>();
        _animator = GetComponent<BotAnimator>()!;
        _groundDetection = GetComponent<GroundDetection>()!;
        _coloring.Coloring(_coloring.MaterialOnStart);
    }

    // Free again, in the free look, as on creation.
    void IReusable.OnReuse()
    {
        _taked = false;
        _first = false;
        _coloring.Coloring(_coloring.MaterialOnStart);
    }

    // A dead body (a half of a cut bot) is no free bot.
    protected override void Start()
    {
        if (!_health.IsDead) LevelSettings.Default!.AddBotToList(this);
    }


    /// <summary>Joins the column: the squad look, out of the registry of free bots, aiming switched on.</summary>
    public void Take()
    {
        _taked = true;
        _first = true;
        _coloring.Coloring(_coloring.StandartMaterial);
        LevelSettings.Default!.RemoveBotFromList(this);
        SoundManager.Default!.Take();
        _aimIK?.Activate();
    }

    protected override void FixedUpdate()
    {
        // Walking off the road kills, but only while a level is being played.
        if (!_groundDetection.OnGround() && !_health.IsDead && LevelManager.Default!.Playing)
        {
            PlayerMovement.Default!.Stop(this);
            _health.Damage(FallDamage, 0f);
        }
    }
}
