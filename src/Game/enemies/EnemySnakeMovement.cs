using System.Numerics;
using Platform.Maths;
using Platform.Scenes;

/// <summary>An enemy column: an invisible leading point that clones its members in a line behind itself. Each
/// member follows the leading point's trail a fixed number of recorded frames behind the one in front, and on
/// request the column stops, fires one volley from every member, waits, and invokes its after-stop event.</summary>
[RequireComponent(typeof(EnemySnakeMovementTarget))]
public partial class EnemySnakeMovement : Component
{
    const float TurnRate = 2.5f;
    // The trail is never trimmed during a level; sized so minutes of marching do not grow it.
    const int TrailCapacity = 16384;

    [Required] [Setting] EnemyBase? _enemy = null;
    /// <summary>Members cloned: one for each whole k ≥ 0 below this.</summary>
    [Setting] float _enemiesCount = 3f;
    /// <summary>Follow gain: each frame a member closes this times the frame time of the gap to its trail point.</summary>
    [Setting] float _speed = 5f;
    /// <summary>Trail lag between neighbouring members, in recorded frames.</summary>
    [Setting] int _distance = 10;
    [Setting] AuthoredEvent _afterStopAction = new();

    readonly List<EnemyBase> _enemies = new();
    // Oldest first: trail entry i (0 the newest) is _positions[Count - 1 - i], so recording never shifts the rest.
    readonly List<Vector3> _positions = new(TrailCapacity);
    EnemySnakeMovementTarget _snakeMovementTarget = null!;
    bool _onPoint;
    Action _resume = null!;

    /// <summary>How many members the column starts with, one unit apart behind its leading point.</summary>
    public int StartCount => (int)MathF.Ceiling(_enemiesCount);

    /// <summary>The living members, front first.</summary>
    public IReadOnlyList<EnemyBase> Enemies => _enemies;

    /// <summary>Stopped for a volley: the members do not follow.</summary>
    internal bool OnPoint => _onPoint;

    internal int TrailCount => _positions.Count;

    /// <summary>Trail entry <paramref name="index"/>, 0 the newest.</summary>
    internal Vector3 TrailSample(int index) => _positions[_positions.Count - 1 - index];

    protected override void Awake()
    {
        _snakeMovementTarget = GetComponent<EnemySnakeMovementTarget>()!;
        _resume = Resume;
        for (int k = 0; k < _enemiesCount; k++) SpawnEnemy(k);
    }

    // One unit apart along the leading point's back, the first exactly on it; each joins the registry on its own first frame.
    void SpawnEnemy(float offset)
    {
        var t = Transform;
        var parent = t.Parent ?? t;
        var enemy = Instantiate(_enemy!, t.Position - t.Forward * offset, t.Rotation, parent);
        _enemies.Add(enemy);
        enemy.Health.SetSnakeMovement(this);
    }

    /// <summary>Takes a dead member out; the members behind it move up one place in the list and in the trail.</summary>
    public void RemoveEnemy(EnemyBase enemy) => _enemies.RemoveSame(enemy);

    /// <summary>Stops the column and fires one volley from every member, then invokes the after-stop event.</summary>
    public void EnemiesAction()
    {
        _onPoint = true;
        if (_enemies.Count == 0) return;
        for (int i = 0; i < _enemies.Count; i++) _enemies[i].Shooting!.Shot(true);
        // The stop lasts the first member's volley, whatever the others' guns say.
        CallAfter(_enemies[0].Shooting!.ShootingDuration, _resume);
    }

    void Resume()
    {
        _onPoint = false;
        _afterStopAction.Invoke();
    }

    protected override void Update()
    {
        if (_enemies.Count == 0 || _onPoint) return;
        _positions.Add(Transform.Position);
        float dt = Engine!.Time.DeltaTime;
        for (int i = 0; i < _enemies.Count; i++)
        {
            var target = TrailSample(Math.Min(i * _distance, _positions.Count - 1));
            var t = _enemies[i].Transform;
            var position = t.Position;
            t.Position = position + (target - position) * (_speed * dt);
            LookAt(_enemies[i], target);
        }
    }

    void LookAt(EnemyBase enemy, Vector3 target)
    {
        var t = enemy.Transform;
        var flat = MathX.NormalizedOrZero(target - t.Position);
        flat.Y = 0f;
        // A zero direction faces the world's z axis.
        var wanted = MathX.LookRotation(flat, Vector3.UnitY);
        t.Rotation = MathX.Nlerp(t.Rotation, wanted, Math.Clamp(Engine!.Time.DeltaTime * _speed * TurnRate, 0f, 1f));
    }
}
