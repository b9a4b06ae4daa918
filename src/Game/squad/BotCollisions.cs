using System.Numerics;
using Platform.Maths;
using Platform.Physics;
using Platform.Scenes;
using Brindlecrest.BarrierTransitions;

/// <summary>What a bot, free or taken, suffers from what it runs into. Nothing at all during the win.</summary>
[RequireComponent(typeof(BotBase))]
public partial class BotCollisions : Component, IReusable
{
    void IReusable.OnReuse() { }

    const float EnemyContactDamage = 250f;
    const float EnemyContactPush = 15f;
    const float BarrierDamage = 250f;

    [Setting] float _punchForce = 10f;

    BotBase _base = null!;

    protected override void Awake()
    {
        _base = GetComponent<BotBase>()!;
        _freePushes.Add(new SpinPush(this));
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (LevelManager.Default!.Wining) return;
        EnemyContact(other);
        RotateContact(other);
        PressContact(other);
    }

    // Both sides take the hit and are pushed back and to their own right, even when the bot is already dead.
    void EnemyContact(Collider other)
    {
        var enemy = other.SceneObject.GetComponent<EnemyBase>();
        if (enemy is null || enemy.Health.IsDead) return;
        _base.Health.Damage(EnemyContactDamage, 0f);
        var t = Transform;
        _base.Ragdoll.AddForce(-t.Forward + t.Right, EnemyContactPush);
        enemy.Health.Damage(EnemyContactDamage);
        var e = enemy.Transform;
        enemy.Ragdoll?.AddForce(-e.Forward + e.Right, EnemyContactPush);
        SoundManager.Default!.Scream();
    }

    // A spinning barrier's arm: the bot is hurt and thrown away from it and up.
    void RotateContact(Collider other)
    {
        if (other.Tag != GameTags.Rotate || other.GetComponentInParent<BarrierRotateTransition>() is null) return;
        var away = MathX.NormalizedOrZero(other.Transform.Position - Transform.Position);
        PlayerMovement.Default!.Stop(_base);
        _base.Health.Damage(BarrierDamage, 0f);
        StartPushes(-away * 0.5f + new Vector3(0f, 1.5f, 0f));
        SoundManager.Default!.Scream();
    }

    // A press crushes only at its right end; the body stays pinned there for the barrier's pause.
    void PressContact(Collider other)
    {
        if (other.Tag != GameTags.Press) return;
        var barrier = other.GetComponentInParent<BarrierMoveTransition>();
        if (barrier is null || !barrier.OnRightSide) return;
        PlayerMovement.Default!.Stop(_base);
        _base.Health.Damage(BarrierDamage, barrier.PauseDuration);
        Transform.Position = barrier.Transform.Position;
    }

}
