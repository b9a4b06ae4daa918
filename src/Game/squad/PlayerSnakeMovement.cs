using System.Numerics;
using Platform.Maths;
using Platform.Physics;
using Platform.Scenes;
using Platform.Tweens;

/// <summary>The column: bots in single file on the leader's trail, front bot first. Each bot chases the trail
/// sample a fixed number of samples behind the bot in front of it.</summary>
[RequireComponent(typeof(PlayerBase), typeof(RigidBody))]
public partial class PlayerSnakeMovement : Singleton<PlayerSnakeMovement>, IBotColumn
{
    const float StandingSpeed = 0.1f;
    const float RecruitBoost = 2.5f;
    const float BoostDuration = 0.5f;
    const float FinishGainDivisor = 2.5f;
    const float TurnRate = 2.5f;
    const int TrailCapacity = 8192;

    [Required] [Setting] BotBase? _bot = null;

    /// <summary>What the squad's first soldier is cloned from.</summary>
    internal BotBase? BotTemplate => _bot;

    float _speed;
    int _distance;
    readonly List<BotBase> _bots = new();
    // Beside each bot, in column order, what the follower writes every frame, so its loop reads these lists
    // instead of walking from each bot to its scene object, transform and animator.
    readonly List<Transform> _botTransforms = new();
    readonly List<BotAnimator> _botAnimators = new();
    // The trail, newest sample first. It keeps what the last bot chases and no more, sized for a long column, so a
    // level's play never grows it.
    readonly Trail _positions = new(TrailCapacity);
    PlayerBase _base = null!;
    bool _rotating = true;
    bool _speedSetuping;
    RigidBody _rigidbody = null!;

    /// <summary>The column, front bot first.</summary>
    public IReadOnlyList<BotBase> Bots => _bots;

    int IBotColumn.BotCount => _bots.Count;

    /// <summary>The leader's current speed.</summary>
    public float Speed => _rigidbody.Velocity.Length();

    /// <summary>Number of trail samples.</summary>
    internal int TrailCount => _positions.Count;

    /// <summary>Trail sample <paramref name="index"/>, 0 the newest.</summary>
    internal Vector3 TrailSample(int index) => _positions[index];

    /// <summary>The trail sample that the bot at <paramref name="place"/> in the column chases.</summary>
    internal Vector3 TargetOf(int place) => TrailSample(Math.Min(place * _distance, _positions.Count - 1));

    /// <summary>The followers' gain (1/s) as last computed.</summary>
    internal float Gain => _speed;

    // Bound once: every recruit's catch-up tween reuses them.
    Func<float> _getSpeed = null!;
    Action<float> _setSpeed = null!;
    Action _boostDone = null!;

    protected override void Awake()
    {
        _getSpeed = () => _speed;
        _setSpeed = v => _speed = v;
        _boostDone = () => _speedSetuping = false;
        _base = GetComponent<PlayerBase>()!;
        _rigidbody = GetComponent<RigidBody>()!;
        _distance = _base.MovementSettings.DistanceBetweenBots;
        // The first soldier stands on the leader and joins through the ordinary recruiting contact.
        var first = Instantiate(_bot!, Transform.Position, Transform.Rotation, LevelSettings.Default!.Transform);
        CameraController.Default!.SetupDeathCam(first.Head);
    }

    protected override void FixedUpdate()
    {
        if (_speed > StandingSpeed) _positions.Add(Transform.Position);
    }

    protected override void Update()
    {
        if (!_speedSetuping) _speed = Speed;
        var level = LevelManager.Default!;
        if (_speed <= StandingSpeed)
        {
            // At the finish the bots dance; their clips are left alone.
            if (!level.Wining)
                for (int i = 0; i < _botAnimators.Count; i++) _botAnimators[i].StayAiming();
            return;
        }
        if (_positions.Count == 0) return;

        var leader = PlayerMovement.Default!;
        float dt = Engine!.Time.DeltaTime;
        for (int a = 0; a < _bots.Count; a++)
        {
            if (!level.Playing && !leader.Finishing) break;
            float gain = leader.Finishing ? _speed / FinishGainDivisor : _speed;
            var target = TargetOf(a);
            var t = _botTransforms[a];
            var position = t.Position;
            if (_rotating)
            {
                var d = MathX.NormalizedOrZero(target - position);
                d.Y = 0f;
                // A bot standing on its target keeps its facing.
                if (d.LengthSquared() > 1e-8f)
                    t.Rotation = MathX.Nlerp(t.Rotation, MathX.LookRotation(d, Vector3.UnitY), MathF.Min(1f, dt * _speed * TurnRate));
            }
            t.Position = position + (target - position) * (gain * dt);
            _botAnimators[a].Run();
        }
    }

    /// <summary>Room for a column of <paramref name="bots"/> (a level's recruits), made as the level starts.</summary>
    public void ReserveColumn(int bots)
    {
        _bots.EnsureCapacity(bots);
        _botTransforms.EnsureCapacity(bots);
        _botAnimators.EnsureCapacity(bots);
        _positions.EnsureCapacity(bots * Math.Max(_distance, 1) + 1);
    }

    /// <summary>The recruit becomes the front bot.</summary>
    public void AddBot(BotBase bot)
    {
        for (int i = 0; i < _bots.Count; i++) _bots[i].First = false;
        _bots.Insert(0, bot);
        _botTransforms.Insert(0, bot.Transform);
        _botAnimators.Insert(0, bot.Animator);
        // The last bot chases the sample its place times the spacing back.
        _positions.EnsureCapacity(_bots.Count * _distance + 1);
    }

    /// <summary>Takes a bot out of the column; an empty column outside the win loses the level.</summary>
    public void RemoveBot(BotBase bot)
    {
        // By reference: a list's own search makes its type's comparer at the first use, in the middle of play.
        int at = -1;
        for (int i = 0; i < _bots.Count; i++)
            if (ReferenceEquals(_bots[i], bot)) { at = i; break; }
        if (at >= 0)
        {
            _bots.RemoveAt(at);
            _botTransforms.RemoveAt(at);
            _botAnimators.RemoveAt(at);
        }
        if (_bots.Count > 0)
        {
            for (int i = 0; i < _bots.Count; i++) _bots[i].First = false;
            _bots[0].First = true;
        }
        if (_bots.Count == 1) CameraController.Default!.SetupDeathCam(_bots[0].Head);
        var level = LevelManager.Default!;
        if (_bots.Count == 0 && !level.Wining)
        {
            level.Playing = false;
            UIManager.Default!.CurState = UIManager.State.Lose;
            CameraController.Default!.EnableDeathCam();
        }
    }

    /// <summary>Catch-up after a recruit: every other bot moves back one slot, so the gain is raised and eased
    /// back to the leader's speed.</summary>
    public void SetupSpeed()
    {
        _speedSetuping = true;
        _speed *= RecruitBoost;
        Tweening.To(_getSpeed, _setSpeed, Speed, BoostDuration)
            .SetLink(this)
            .OnComplete(_boostDone);
    }

    public void RotationState(bool state) => _rotating = state;

    /// <summary>Rebuilds the trail so that every bot's target is where it stands.</summary>
    public void CreateNewPositions()
    {
        _positions.Clear();
        for (int b = _bots.Count - 1; b >= 0; b--)
        {
            var p = _bots[b].Transform.Position;
            for (int i = 0; i < _distance; i++) _positions.Add(p);
        }
    }
}
