using System.Numerics;
using Platform.Scenes;

namespace Platform.Physics;

/// <summary>A small fast body flown outside the simulation, for bullets and the like. Each physics step it moves
/// at its velocity (gravity added when asked) and sweeps its colliders along the move against the world's
/// colliders: it stops at the first solid collider its layer meets (a collision both sides hear) and reports the
/// trigger volumes it passes or touches on the way (trigger enters and exits, both sides). It pushes nothing and
/// nothing pushes it; ray casts and overlap queries do not see it. Hundreds of them cost a query each a step
/// instead of a body each in the solver and the broadphase.</summary>
/// <remarks>Its colliders are those on its object and on descendants with no nearer rigid body. An object holds
/// either a rigid body or a projectile, never both.</remarks>
public sealed class Projectile : Component, IReusable
{
    /// <summary>What an impulse or a force divides by.</summary>
    [Positive] public float Mass = 1f;
    public bool UseGravity = true;

    internal PhysicsWorld? World;
    /// <summary>Place in the world's list of projectiles, or -1.</summary>
    internal int ListIndex = -1;
    internal readonly List<Collider> Colliders = new(1);
    /// <summary>What its colliders touched on the last step, for enters and exits: the pair of colliders and the
    /// serials they had then.</summary>
    internal List<ProjectileTouch> Touching = new(2), Touched = new(2);
    internal Vector3 Motion;
    internal Vector3 PendingAcceleration;

    /// <summary>Units a second; a non-finite value is ignored.</summary>
    public Vector3 Velocity
    {
        get => Motion;
        set
        {
            if (JitterMath.IsFinite(value)) Motion = value;
        }
    }

    /// <summary>As <see cref="RigidBody.AddForce"/>: an impulse or a velocity change lands at once, a force or
    /// an acceleration over the next step.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!JitterMath.IsFinite(force)) return;
        float invMass = 1f / (Mass > 1e-6f && float.IsFinite(Mass) ? Mass : 1e-6f);
        switch (mode)
        {
            case ForceMode.Force: PendingAcceleration += force * invMass; break;
            case ForceMode.Acceleration: PendingAcceleration += force; break;
            case ForceMode.Impulse: Motion += force * invMass; break;
            case ForceMode.VelocityChange: Motion += force; break;
        }
    }

    protected override void OnEnable()
    {
        if (GetComponent<RigidBody>() is not null)
            throw new InvalidOperationException($"'{SceneObject.Name}' has both a rigid body and a projectile: an object is flown by one of them");
        PhysicsWorld.For(Engine!).AddProjectile(this);
    }

    protected override void OnDisable() => World?.RemoveProjectile(this);

    internal override void Reserve(Engine engine) => PhysicsWorld.For(engine).ReserveProjectile();

    void IReusable.OnReuse()
    {
        Motion = PendingAcceleration = Vector3.Zero;
        Touching.Clear();
        Touched.Clear();
    }
}

/// <summary>A collider of a projectile touching another collider on a step, with both serials then (a pooled
/// collider back in play has a new serial, and a touch of its earlier life is not its exit).</summary>
internal struct ProjectileTouch
{
    public Collider Own, Other;
    public int OwnSerial, OtherSerial;
    public bool Trigger;
}
