using Platform.Scenes;

/// <summary>An enemy's hit points and its death: out of the registry at once, a ragdoll for 2.5 seconds, then
/// without collision, and gone 2 seconds after that.</summary>
[RequireComponent(typeof(EnemyAnimator), typeof(EnemyBase))]
public partial class EnemyHealth : Component
{
    const float LyingTime = 2.5f;
    const float RemoveAfterTrigger = 2f;

    /// <summary>Hit points; no maximum, no clamping at zero.</summary>
    [Setting] float _health = 100f;

    EnemyRagdoll? _ragdoll;
    EnemyAnimator _animator = null!;
    EnemySnakeMovement? _snakeMovement;
    EnemyBase _base = null!;
    bool _isDead;
    Action _lyingDone = null!;

    /// <summary>True from the killing hit on; nothing brings an enemy back.</summary>
    public bool IsDead => _isDead;

    /// <summary>Hit points left.</summary>
    internal float Points => _health;

    protected override void Awake()
    {
        _ragdoll = GetComponent<EnemyRagdoll>();
        _animator = GetComponent<EnemyAnimator>()!;
        _base = GetComponent<EnemyBase>()!;
        _lyingDone = LyingDone;
    }

    /// <summary>The column that spawned this enemy; its death takes the enemy out of that column.</summary>
    public void SetSnakeMovement(EnemySnakeMovement snakeMovement) => _snakeMovement = snakeMovement;

    /// <summary>Takes <paramref name="damage"/> hit points off (negative damage heals); at zero or less the
    /// enemy dies. Hits on the dead are ignored without a sound.</summary>
    public void Damage(float damage)
    {
        if (_isDead) return;
        _health -= damage;
        SoundManager.Default!.Damage();
        if (_health <= 0f) Dead();
    }

    void Dead()
    {
        _isDead = true;
        if (_ragdoll.IsAlive())
        {
            // Falls from the pose it had: the bones go physical, the main body and collider stand down.
            _ragdoll!.SetRigidBodyState(false);
            _ragdoll.SetColliderState(true);
        }
        _animator.AnimatorState(false);
        _snakeMovement?.RemoveEnemy(_base);
        LevelSettings.Default!.RemoveEnemyFromList(_base);
        CallAfter(LyingTime, _lyingDone);
        SoundManager.Default!.Death();
    }

    void LyingDone()
    {
        _ragdoll!.SetColliderIsTriggerState(true);
        Destroy(SceneObject, RemoveAfterTrigger);
    }
}
