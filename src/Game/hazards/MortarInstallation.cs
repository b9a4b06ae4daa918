using System.Numerics;
using Platform.Maths;
using Platform.Scenes;
using Platform.Time;
using Platform.Tweens;

/// <summary>A mortar that shells the column for the whole level: it turns its barrel toward the column (or a
/// point 5 to 7.5 units ahead of it while it walks), marks that point on the ground, fires a shell at it at the
/// end of the turn, waits and aims again. It marks and fires only while a level is played and the column is in
/// range; the barrel follows the column regardless.</summary>
public partial class MortarInstallation : Component
{
    const float StandingSpeed = 0.1f;
    const float LeadMin = 5f;
    const float LeadMax = 7.5f;
    const float AimLift = 0.05f;
    // The barrel looks above the aim point by this share of the squared distance: farther means steeper.
    const float RaisePerSquaredDistance = 0.1f;

    /// <summary>The upward part of the shell's launch impulse.</summary>
    [Setting] float _force = 5f;
    /// <summary>Range: the mortar marks and fires only while the column is at most this far away.</summary>
    [Setting] float _distance = 5f;
    /// <summary>Seconds the barrel takes to turn toward the aim point; the shot follows.</summary>
    [Setting] float _aimingTime = 1f;
    /// <summary>Seconds from a shot to the next aiming.</summary>
    [Setting] float _afterShotTime = 1f;
    [Required] [Setting] Transform? _spawnPoint = null;
    [Required] [Setting] Transform? _model = null;
    [Required] [Setting] Missile? _missile = null;
    [Required] [Setting] SceneObject? _aimPoint = null;
    [Setting] SceneObject? _particle = null;

    /// <summary>How far from the mortar the column comes under fire.</summary>
    public float Range => _distance;

    SceneObject? _currentAimPoint;
    Vector3 _aim;
    Action _shot = null!;
    Action _aiming = null!;

    /// <summary>The ground marker of the shot being prepared, if one was placed.</summary>
    internal SceneObject? CurrentAimPoint => _currentAimPoint;
    /// <summary>Where the shot being prepared will land.</summary>
    internal Vector3 AimPosition => _aim;

    protected override void Awake()
    {
        _shot = Shot;
        _aiming = Aiming;
    }

    /// <summary>Makes the shells, the aim marker and the muzzle effect this mortar will use.</summary>
    internal void ReserveAmmunition()
    {
        float period = _aimingTime + _afterShotTime;
        Reserves.Shells(_missile, period);
        if (_aimPoint is not null)
        {
            Scene.Reserve(_aimPoint, 1);
            // The marker is placed under the level.
            LevelSettings.Default?.Transform.ReserveChildren(1);
        }
        // The smoke of one shot may still hang as the next is fired.
        if (_particle is not null) Scene.Reserve(_particle, Reserves.AtOnce(Reserves.EffectLife(_particle), period));
    }

    protected override void Start() => Aiming();

    void Aiming()
    {
        var column = PlayerSnakeMovement.Default;
        if (column.IsAlive() is false) return;
        var c = column!.Transform.Position;
        _aim = column.Speed <= StandingSpeed
            ? c
            : c + column.Transform.Forward * Rand.Range(LeadMin, LeadMax) + new Vector3(0f, AimLift, 0f);
        float d = Vector3.Distance(_aim, Transform.Position);
        _model!.TweenLookAt(_aim + new Vector3(0f, RaisePerSquaredDistance * d * d, 0f), _aimingTime).OnComplete(_shot);

        if (!InRange(c)) return;
        _currentAimPoint = Scene.Instantiate(_aimPoint!, _aim, _aimPoint!.Transform.LocalRotation, LevelSettings.Default!.Transform);
    }

    bool InRange(Vector3 column) => Vector3.Distance(Transform.Position, column) <= _distance && LevelManager.Default!.Playing;

    void Shot()
    {
        CallAfter(_afterShotTime, _aiming);
        var column = PlayerSnakeMovement.Default;
        if (column.IsAlive() is false || !InRange(column!.Transform.Position))
        {
            // A marker left for a shot that never comes would promise a blast; it goes at once.
            DropAimPoint();
            return;
        }
        var muzzle = _spawnPoint!.Position;
        if (_particle is not null) Scene.Instantiate(_particle, muzzle, Quaternion.Identity);
        var shell = Instantiate(_missile!, muzzle, Quaternion.Identity);
        // A column that came into range while the barrel turned has no marker yet: the shell flies at the aim point.
        if (_currentAimPoint.IsAlive()) shell.SetupDirection(_currentAimPoint!.Transform, _force);
        else shell.SetupDirection(_aim, _force);
        DropAimPoint();
    }

    void DropAimPoint()
    {
        if (_currentAimPoint.IsAlive()) Destroy(_currentAimPoint);
        _currentAimPoint = null;
    }
}
