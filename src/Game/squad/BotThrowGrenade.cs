using Platform.Maths;
using Platform.Scenes;

/// <summary>A recruited bot's grenades: at a fixed interval it throws one at the nearest enemy, while that enemy
/// is on screen and inside the aiming cone. Unlike the gun it keeps throwing after the level ends, for as long as
/// the bot's object lasts; a dead bot throws nothing. Its grenades hurt bots only, like every grenade.</summary>
[RequireComponent(typeof(AimIK), typeof(BotBase))]
public partial class BotThrowGrenade : Component
{
    [Setting] float _minDamage = 0f;
    [Setting] float _maxDamage = 0f;
    /// <summary>Seconds between two throws.</summary>
    [Setting] float _timeAfterThrow = 3f;
    [Required] [Setting] Grenade? _grenadeTemplate = null;
    /// <summary>The hand: where each grenade is created.</summary>
    [Required] [Setting] Transform? _grenadeSpawnpoint = null;

    AimIK _aimIK = null!;
    BotBase _base = null!;
    float _shotElapsedTime;

    internal Grenade? GrenadeTemplate => _grenadeTemplate;

    protected override void Awake()
    {
        _aimIK = GetComponent<AimIK>()!;
        _base = GetComponent<BotBase>()!;
    }

    protected override void Update()
    {
        // A body lying before its removal is no thrower.
        if (!_base.Taked || _base.Health.IsDead) return;
        var target = BotTargeting.ClosestTarget(Transform.Position, _aimIK);
        if (target is null) return;
        if (!BotTargeting.InCone(Transform, target, _aimIK.MaxAngle)) return;
        Throw(target);
    }

    // Time counts only while the target is on screen; the excess over the interval is dropped at each throw.
    void Throw(EnemyBase target)
    {
        if (!target.Detection.IsVisible()) return;
        _shotElapsedTime += Engine!.Time.DeltaTime;
        if (_shotElapsedTime < _timeAfterThrow) return;
        var grenade = Instantiate(_grenadeTemplate!, _grenadeSpawnpoint!.Position, Transform.Rotation);
        grenade.SetupDirection(target.Transform.Position);
        grenade.SetupDamage(Rand.Range(_minDamage, _maxDamage));
        _shotElapsedTime = 0f;
    }
}
