using Platform.Rendering;
using Platform.Scenes;

/// <summary>An enemy's root component: it gathers the enemy's other components, so that bots, projectiles and
/// hazards reach all of them through one reference, and it enters the enemy into the level registry on its
/// first frame.</summary>
[RequireComponent(typeof(EnemyHealth), typeof(EnemyAnimator), typeof(CameraDetection))]
public partial class EnemyBase : Component
{
    /// <summary>The point on the enemy at which bots look and aim.</summary>
    [Required] [Setting] LookTarget? _aimLookTarget = null;
    [Required] [Setting] Renderer? _renderer = null;

    EnemyHealth _health = null!;
    EnemyAnimator _animator = null!;
    CameraDetection _detection = null!;
    EnemyShooting? _shooting;
    EnemyThrowGrenade? _throwGrenade;
    EnemyRagdoll? _ragdoll;

    /// <summary>The point on the enemy at which bots look and aim.</summary>
    public LookTarget AimLookTarget => _aimLookTarget!;
    /// <summary>The renderer whose world bounds decide whether the enemy is on screen.</summary>
    public Renderer Renderer => _renderer!;
    public EnemyHealth Health => _health;
    public CameraDetection Detection => _detection;
    /// <summary>The enemy's gun; null for an enemy without one.</summary>
    public EnemyShooting? Shooting => _shooting;
    /// <summary>The enemy's grenade thrower; null for an enemy without one.</summary>
    public EnemyThrowGrenade? ThrowGrenade => _throwGrenade;
    public EnemyAnimator Animator => _animator;
    public EnemyRagdoll? Ragdoll => _ragdoll;

    protected override void Awake()
    {
        _health = GetComponent<EnemyHealth>()!;
        _animator = GetComponent<EnemyAnimator>()!;
        _detection = GetComponent<CameraDetection>()!;
        _shooting = GetComponent<EnemyShooting>();
        _throwGrenade = GetComponent<EnemyThrowGrenade>();
        _ragdoll = GetComponent<EnemyRagdoll>();
    }

    // A column's members join on their own first frame, not when they are cloned.
    protected override void Start() => LevelSettings.Default!.AddEnemyToList(this);
}
