using System.Collections;
using System.Numerics;
using Platform.Maths;
using Platform.Scenes;
using Platform.Time;
using Platform.Tweens;

/// <summary>An enemy's gun. Each <see cref="Shot"/> is one volley: the enemy turns toward the nearest bot of the
/// column, fires a fixed number of bullets a fixed interval apart along its own facing, each nudged along the
/// world's x axis, and then idles before its after-shot event. Only an enemy on screen starts a volley; a volley
/// once started runs to its end.</summary>
[RequireComponent(typeof(EnemyAnimator), typeof(EnemyBase))]
public partial class EnemyShooting : Component
{
    const float TurnTime = 0.25f;
    const float AimTime = 0.15f;
    const float ShotFade = 0.1f;
    const float IdleFade = 0.25f;
    const float VolleyTail = 0.5f;
    const float SpreadScale = 0.1f;

    [Setting] float _minDamage = 0f;
    [Setting] float _maxDamage = 0f;
    [Setting] int _bulletCount = 0;
    /// <summary>Seconds between the bullets of a volley.</summary>
    [Setting] float _rateOfFire = 0.1f;
    [Setting] float _spread = 1f;
    [Setting] float _timeAfterShot = 0f;
    [Required] [Setting] Bullet? _bulletTemplate = null;
    [Required] [Setting] Transform? _bulletSpawnpoint = null;
    [Setting] AuthoredEvent _afterShotAction = new();

    bool _readyToShot = true;
    EnemyAnimator _animator = null!;
    EnemyBase _base = null!;
    WaitSeconds _interval = null!;
    WaitSeconds _idle = null!;
    Action _volleyWithOwnFollowUp = null!;
    Action _afterShot = null!;
    Action _volleyWithCallersFollowUp = null!;
    readonly List<Volley> _idleVolleys = new(2);

    /// <summary>What the gun invokes after the idle time that follows a volley.</summary>
    public AuthoredEvent AfterShotAction => _afterShotAction;

    /// <summary>The bullet train of a volley plus half a second.</summary>
    public float ShootingDuration => _rateOfFire * _bulletCount + VolleyTail;

    internal Bullet? BulletTemplate => _bulletTemplate;
    internal float RateOfFire => _rateOfFire;

    protected override void Awake()
    {
        _animator = GetComponent<EnemyAnimator>()!;
        _base = GetComponent<EnemyBase>()!;
        _interval = new WaitSeconds(_rateOfFire);
        _idle = new WaitSeconds(_timeAfterShot);
        _afterShot = AfterShot;
        _volleyWithOwnFollowUp = () => StartVolley(false);
        _volleyWithCallersFollowUp = () => StartVolley(true);
        _idleVolleys.Add(new Volley(this)); // the first volley comes in the middle of play
    }

    /// <summary>Starts one volley. With <paramref name="customAfterShotAction"/> the caller takes charge of what
    /// follows it; otherwise the gun idles and then invokes its after-shot event. Off screen it fires nothing
    /// but still idles and passes on to the event.</summary>
    public void Shot(bool customAfterShotAction)
    {
        if (!LevelManager.Default!.Playing) return;
        if (_base.Health.IsDead) return;
        if (!_base.Detection.IsVisible())
        {
            DelayAfterShot();
            return;
        }
        _readyToShot = true;
        _animator.Shot(ShotFade);
        var target = ClosestTarget();
        if (target is null) return;
        Transform.TweenLookAt(target.Position, TurnTime)
            .OnComplete(customAfterShotAction ? _volleyWithCallersFollowUp : _volleyWithOwnFollowUp);
    }

    void StartVolley(bool customAfterShotAction)
    {
        Volley volley;
        if (_idleVolleys.Count > 0)
        {
            volley = _idleVolleys[^1];
            _idleVolleys.RemoveAt(_idleVolleys.Count - 1);
        }
        else volley = new Volley(this);
        volley.Begin(customAfterShotAction);
        StartRoutine(volley);
    }

    /// <summary>The body of one volley: aims once, a little ahead of the bot, then fires along the enemy's facing
    /// as it is. Written out rather than as an iterator so that an ended volley's object serves the next.</summary>
    sealed class Volley(EnemyShooting gun) : IEnumerator
    {
        int _fired;
        bool _custom;
        bool _aimed;

        public object? Current { get; private set; }

        public void Begin(bool customAfterShotAction)
        {
            _fired = 0;
            _custom = customAfterShotAction;
            _aimed = false;
            Current = null;
        }

        public bool MoveNext()
        {
            if (!_aimed)
            {
                _aimed = true;
                var target = gun.ClosestTarget();
                if (target is null) return End();
                gun.Transform.TweenLookAt(target.Position + target.Forward, AimTime);
                if (!gun._readyToShot) return End();
                Current = gun._interval;
                return true;
            }
            gun.Fire();
            _fired++;
            if (_fired == gun._bulletCount)
            {
                gun._readyToShot = false;
                if (!_custom) gun.DelayAfterShot();
            }
            if (!gun._readyToShot) return End();
            Current = gun._interval;
            return true;
        }

        // Over: back with the gun for its next volley (the runner drops it before that volley can start).
        bool End()
        {
            Current = null;
            gun._idleVolleys.Add(this);
            return false;
        }

        public void Reset() => Begin(_custom);
    }

    void Fire()
    {
        var bullet = Instantiate(_bulletTemplate!, _bulletSpawnpoint!.Position, Transform.Rotation);
        bullet.SetupDirection(GetRandomVectorForBullet(Transform.Forward, _spread));
        bullet.SetupDamage(Rand.Range(_minDamage, _maxDamage));
        SoundManager.Default!.Shot();
    }

    void DelayAfterShot()
    {
        _animator.Idle(IdleFade);
        CallAfter(_idle.Seconds, _afterShot);
    }

    void AfterShot() => _afterShotAction.Invoke();

    // Along the world's x axis whatever way the enemy faces, and not normalised: the bullet's launch scales with it.
    static Vector3 GetRandomVectorForBullet(Vector3 startDirection, float spread) =>
        startDirection + Vector3.UnitX * SpreadScale * Rand.Range(-spread, spread);

    // The nearest live bot of the column; a destroyed entry ends the search with nothing.
    Transform? ClosestTarget()
    {
        var origin = Transform.Position;
        Transform? best = null;
        float bestDistance = float.PositiveInfinity;
        var bots = PlayerSnakeMovement.Default!.Bots;
        for (int i = 0; i < bots.Count; i++)
        {
            var bot = bots[i];
            if (!bot.IsAlive()) return null;
            if (bot.Health.IsDead) continue;
            float d = Vector3.DistanceSquared(origin, bot.Transform.Position);
            if (d < bestDistance)
            {
                best = bot.Transform;
                bestDistance = d;
            }
        }
        return best;
    }
}
