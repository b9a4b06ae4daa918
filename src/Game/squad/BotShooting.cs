using System.Numerics;
using Platform.Maths;
using Platform.Scenes;

/// <summary>A bot's gun. Once the bot is in the column it picks the nearest enemy of the level every frame,
/// points the bot's <see cref="AimIK"/> at it and fires at it while that enemy is on screen and inside the aiming
/// cone: single shots a fixed interval apart, or bursts of a fixed count followed by a pause. The player never aims.</summary>
[RequireComponent(typeof(AimIK), typeof(BotBase))]
public partial class BotShooting : Component, IReusable
{
    /// <summary>Lower end of one bullet's damage.</summary>
    [Setting] float _minDamage = 0f;
    /// <summary>Upper end of one bullet's damage.</summary>
    [Setting] float _maxDamage = 0f;
    /// <summary>Seconds of target time between two shots.</summary>
    [Setting] float _timeBetweenShots = 0.4f;
    /// <summary>Fire bursts (true) or single shots (false).</summary>
    [Setting] bool _queue = false;
    /// <summary>Shots in a burst; 0 never fires.</summary>
    [Setting] int _bulletCount = 0;
    /// <summary>Seconds of game time the gun rests after a burst, target or not.</summary>
    [Setting] float _timeAfterQueue = 0f;
    /// <summary>What each shot clones: a bullet that hurts enemies.</summary>
    [Required] [Setting] Bullet? _bulletTemplate = null;
    /// <summary>The muzzle, where bullets are created.</summary>
    [Required] [Setting] Transform? _bulletSpawnpoint = null;

    int _currentBulletCount;
    AimIK _aimIK = null!;
    BotBase _base = null!;
    float _shotElapsedTime;
    // When the pause after a spent burst ends, in game seconds; NaN while no pause runs.
    double _queueResumesAt = double.NaN;

    internal Bullet? BulletTemplate => _bulletTemplate;
    internal float TimeBetweenShots => _timeBetweenShots;

    protected override void Awake()
    {
        _aimIK = GetComponent<AimIK>()!;
        _base = GetComponent<BotBase>()!;
    }

    void IReusable.OnReuse()
    {
        _currentBulletCount = 0;
        _shotElapsedTime = 0f;
        _queueResumesAt = double.NaN;
    }

    protected override void Update()
    {
        // No level manager, no level being played: a bot shown outside a level stands quiet.
        if (LevelManager.Default is not { Playing: true }) return;
        if (!_base.Taked || _base.Health.IsDead) return;

        var target = ClosestTarget();
        if (target is null || !target.Detection.IsVisible())
        {
            _aimIK.SetLookTarget(null);
            return;
        }

        // Root to root, height included. The look target stays on an enemy outside the cone.
        var offset = target.Transform.Position - Transform.Position;
        // An enemy standing exactly on the bot gives no direction to fire along.
        if (offset == Vector3.Zero) return;
        if (!BotTargeting.InCone(Transform, target, _aimIK.MaxAngle)) return;

        if (_queue) ShotQueue(target);
        else Shot(target);
    }

    // The pause after a burst runs in game time whether or not the gun has a target or the level is played,
    // and it ends with the bot. Checked after the frame callbacks, so the next burst starts counting next frame.
    protected override void LateUpdate()
    {
        if (double.IsNaN(_queueResumesAt)) return;
        if (Engine!.Time.TimeAsDouble < _queueResumesAt - 1e-6) return;
        _queueResumesAt = double.NaN;
        _currentBulletCount = 0;
    }

    // The nearest enemy, set as the look target the moment it leads; the grenade thrower chooses the same way.
    EnemyBase? ClosestTarget() => BotTargeting.ClosestTarget(Transform.Position, _aimIK);

    // The excess over the interval is dropped, so the rate is quantised to frames.
    void Shot(EnemyBase target)
    {
        _shotElapsedTime += Engine!.Time.DeltaTime;
        if (_shotElapsedTime < _timeBetweenShots) return;
        Fire(target);
        _shotElapsedTime = 0f;
    }

    // While a spent burst rests, no time is counted.
    void ShotQueue(EnemyBase target)
    {
        if (_currentBulletCount != _bulletCount) _shotElapsedTime += Engine!.Time.DeltaTime;
        if (_shotElapsedTime < _timeBetweenShots || _currentBulletCount >= _bulletCount) return;
        Fire(target);
        _shotElapsedTime = 0f;
        _currentBulletCount++;
        if (_currentBulletCount == _bulletCount) DelayQueue();
    }

    void DelayQueue() => _queueResumesAt = Engine!.Time.TimeAsDouble + _timeAfterQueue;

    // The bullet flies parallel to the line from the bot's root to the enemy's root, not from the muzzle.
    void Fire(EnemyBase target)
    {
        var direction = Vector3.Normalize(target.Transform.Position - Transform.Position);
        var bullet = Instantiate(_bulletTemplate!, _bulletSpawnpoint!.Position, Transform.Rotation);
        bullet.Transform.Rotation = MathX.LookRotation(new Vector3(direction.X, 0f, direction.Z), Vector3.UnitY);
        bullet.SetupDirection(direction);
        bullet.SetupDamage(Rand.Range(_minDamage, _maxDamage));
        SoundManager.Default!.Shot();
    }
}
