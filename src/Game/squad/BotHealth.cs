using Platform.Scenes;

/// <summary>A bot's hit points and its death: it freezes, leaves the column, falls as a ragdoll and is cleared
/// away, unless it was the column's last bot, which stays where it fell for the death camera.</summary>
[RequireComponent(typeof(BotAnimator), typeof(BotBase), typeof(EnemyRagdoll))]
public partial class BotHealth : Component, IReusable
{
    const float TriggerAfter = 2.5f;
    const float RemoveAfterTrigger = 2f;

    [Setting] float _health = 100f;

    bool _isDead;
    BotAnimator _animator = null!;
    BotBase _base = null!;
    EnemyRagdoll _ragdoll = null!;
    // Bound once: a death starts its timed steps without allocating.
    Action _goLimp = null!;
    Action _cleanUp = null!;

    public bool IsDead
    {
        get => _isDead;
        set => _isDead = value;
    }

    void IReusable.OnReuse() => _isDead = false;

    /// <summary>Hit points left.</summary>
    internal float Points => _health;

    protected override void Awake()
    {
        _animator = GetComponent<BotAnimator>()!;
        _base = GetComponent<BotBase>()!;
        _ragdoll = GetComponent<EnemyRagdoll>()!;
        _goLimp = GoLimp;
        _cleanUp = CleanUp;
    }

    /// <summary>Takes <paramref name="damage"/> hit points off; a killing hit turns the body into a ragdoll
    /// after <paramref name="time"/> seconds. Hits on the dead are ignored.</summary>
    public void Damage(float damage, float time)
    {
        if (_isDead) return;
        _health -= damage;
        SoundManager.Default!.Damage();
        if (_health <= 0f) Die(time);
    }

    void Die(float time)
    {
        SoundManager.Default!.Death();
        _isDead = true;
        _animator.AnimatorState(false);
        if (time > 0f) CallAfter(time, _goLimp);
        else GoLimp();
        var column = PlayerSnakeMovement.Default!;
        column.RemoveBot(_base);
        _ragdoll.EnableDieCharacterLayer();
        if (column.Bots.Count >= 1) CallAfter(TriggerAfter, _cleanUp);
        CameraController.Default!.FitColumn(column.Bots.Count);
    }

    void GoLimp()
    {
        _ragdoll.SetRigidBodyState(false);
        _ragdoll.SetColliderState(true);
    }

    void CleanUp()
    {
        _ragdoll.SetColliderIsTriggerState(true);
        Destroy(SceneObject, RemoveAfterTrigger);
    }
}
