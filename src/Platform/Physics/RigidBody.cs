using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Platform.Scenes;

namespace Platform.Physics;

/// <summary>How a force call changes a body's motion.</summary>
public enum ForceMode
{
    /// <summary>A continuous force over the next physics step: the velocity changes by force / mass × step.</summary>
    Force = 0,
    /// <summary>A continuous acceleration over the next step, whatever the mass.</summary>
    Acceleration = 5,
    /// <summary>An instantaneous change of momentum: the velocity changes by impulse / mass at once.</summary>
    Impulse = 1,
    /// <summary>An instantaneous change of velocity, whatever the mass.</summary>
    VelocityChange = 2,
}

/// <summary>Axes along or about which a body may not move.</summary>
[Flags]
public enum RigidBodyConstraints
{
    None = 0,
    FreezePositionX = 2,
    FreezePositionY = 4,
    FreezePositionZ = 8,
    FreezeRotationX = 16,
    FreezeRotationY = 32,
    FreezeRotationZ = 64,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>A simulated body. Its colliders are those on its object and on descendants that have no nearer body.
/// The settings are plain fields; a change takes effect at the next call on the body or the next physics step.</summary>
public sealed class RigidBody : Component, IReusable
{
    [Positive] public float Mass = 1f;
    /// <summary>Linear drag per second: each step the velocity is divided by 1 + drag × step.</summary>
    public float Drag;
    public float AngularDrag = 0.05f;
    public bool UseGravity = true;
    /// <summary>A kinematic body is moved only by code (its transform); forces, gravity and contacts leave it alone.</summary>
    public bool IsKinematic;
    public RigidBodyConstraints Constraints;
    /// <summary>Sweeps fast motion so that thin colliders are not tunnelled through (costs more).</summary>
    public bool ContinuousCollision;

    internal PhysicsWorld? World;
    internal PhysicsBody? Host;
    internal bool Queued;
    internal Vector3 PendingAcceleration;
    internal Vector3 PendingAngularAcceleration;
    /// <summary>Place in the world's list of dormant bodies (kinematic, no collider, no Jitter2 body), or -1.</summary>
    internal int DormantIndex = -1;
    /// <summary>The character skeleton this body is a bone of, once found, and its place in it.</summary>
    internal Skeleton? Skeleton;
    internal int BoneIndex = -1;
    /// <summary>Joints whose connected body this is.</summary>
    internal readonly List<BallSocketJoint> Dependents = new();

    float _appliedMass = float.NaN, _appliedDrag = float.NaN, _appliedAngularDrag = float.NaN;
    bool _appliedGravity, _appliedKinematic, _appliedCcd, _appliedOnce;
    RigidBodyConstraints _appliedConstraints;

    internal bool KinematicNow => _appliedOnce ? _appliedKinematic : IsKinematic;

    protected override void OnEnable() => PhysicsWorld.For(Engine!).AddBody(this);
    protected override void OnDisable() => World?.RemoveBody(this);

    Jitter2.Dynamics.RigidBody? Ready()
    {
        // Turned physical since the last step: it needs its Jitter2 body before a push can land.
        if (DormantIndex >= 0 && !IsKinematic) World!.Wake(this);
        World?.Sync();
        if (Host is null) return null;
        ApplySettings();
        return Host.J;
    }

    public Vector3 Velocity
    {
        get => Ready() is { } b && !IsKinematic ? b.Velocity.ToV() : Vector3.Zero;
        set
        {
            if (Ready() is not { } b || IsKinematic || !JitterMath.IsFinite(value)) return;
            b.Velocity = value.ToJ();
        }
    }

    /// <summary>Angular velocity in radians per second.</summary>
    public Vector3 AngularVelocity
    {
        get => Ready() is { } b && !IsKinematic ? b.AngularVelocity.ToV() : Vector3.Zero;
        set
        {
            if (Ready() is not { } b || IsKinematic || !JitterMath.IsFinite(value)) return;
            b.AngularVelocity = value.ToJ();
        }
    }

    /// <summary>The centre of mass in world space.</summary>
    public Vector3 WorldCenterOfMass => Ready() is { } b ? b.Position.ToV() : Transform.Position;

    public bool IsSleeping => Ready() is { } b && !b.IsActive;

    public void WakeUp() => Ready()?.SetActivationState(true);

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (Ready() is not { } b || IsKinematic || !JitterMath.IsFinite(force)) return;
        float invMass = 1f / Host!.EffectiveMass;
        switch (mode)
        {
            case ForceMode.Force: PendingAcceleration += force * invMass; b.SetActivationState(true); break;
            case ForceMode.Acceleration: PendingAcceleration += force; b.SetActivationState(true); break;
            case ForceMode.Impulse: b.Velocity = b.Velocity + (force * invMass).ToJ(); break;
            case ForceMode.VelocityChange: b.Velocity = b.Velocity + force.ToJ(); break;
        }
    }

    /// <summary>Torque about the centre of mass; continuous modes act over the next step.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (Ready() is not { } b || IsKinematic || !JitterMath.IsFinite(torque)) return;
        var t = torque.ToJ();
        var dw = JVector.Transform(t, b.InverseInertia).ToV();
        switch (mode)
        {
            case ForceMode.Force: PendingAngularAcceleration += dw; b.SetActivationState(true); break;
            case ForceMode.Acceleration: PendingAngularAcceleration += torque; b.SetActivationState(true); break;
            case ForceMode.Impulse: b.AngularVelocity = b.AngularVelocity + dw.ToJ(); break;
            case ForceMode.VelocityChange: b.AngularVelocity = b.AngularVelocity + t; break;
        }
    }

    /// <summary>A push away from a blast: the force falls off linearly from full at the centre to nothing at
    /// <paramref name="radius"/> (a radius of 0 or less pushes at full force at any distance), measured to the
    /// body's centre of mass. The direction runs from the centre lowered by <paramref name="upwardsModifier"/>,
    /// which lifts bodies.</summary>
    public void AddExplosionForce(float force, Vector3 center, float radius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        if (Ready() is null || IsKinematic) return;
        var p = WorldCenterOfMass;
        float dist = Vector3.Distance(p, center);
        float scale = 1f;
        if (radius > 0f)
        {
            if (dist > radius) return;
            scale = 1f - dist / radius;
        }
        var from = center - Vector3.UnitY * upwardsModifier;
        var dir = p - from;
        float len = dir.Length();
        dir = len > 1e-6f ? dir / len : Vector3.UnitY;
        AddForce(dir * (force * scale), mode);
    }

    /// <summary>Mirrors the settings fields onto the simulated body when they changed.</summary>
    internal void ApplySettings()
    {
        var h = Host;
        if (h is null) return;
        var b = h.J;
        float mass = Mass > 1e-6f && float.IsFinite(Mass) ? Mass : 1e-6f;
        if (!_appliedOnce || mass != _appliedMass)
        {
            _appliedMass = mass;
            h.EffectiveMass = mass;
            World!.ApplyMass(h);
        }
        if (!_appliedOnce || Drag != _appliedDrag || AngularDrag != _appliedAngularDrag)
        {
            _appliedDrag = Drag;
            _appliedAngularDrag = AngularDrag;
            b.Damping = (DragToDamping(Drag), DragToDamping(AngularDrag));
        }
        if (!_appliedOnce || UseGravity != _appliedGravity)
        {
            _appliedGravity = UseGravity;
            b.AffectedByGravity = UseGravity;
        }
        if (!_appliedOnce || Constraints != _appliedConstraints)
        {
            _appliedConstraints = Constraints;
            b.AllowedMotion = MotionAxes.All & ~(MotionAxes)(((int)Constraints >> 1) & 63);
        }
        if (!_appliedOnce || ContinuousCollision != _appliedCcd)
        {
            _appliedCcd = ContinuousCollision;
            b.EnableCcd = ContinuousCollision;
        }
        if (!_appliedOnce || IsKinematic != _appliedKinematic)
        {
            bool wasKinematic = _appliedKinematic;
            _appliedKinematic = IsKinematic;
            if (IsKinematic)
            {
                b.MotionType = MotionType.Kinematic;
                b.Velocity = JVector.Zero;
                b.AngularVelocity = JVector.Zero;
                PendingAcceleration = PendingAngularAcceleration = Vector3.Zero;
            }
            else
            {
                // A body handed to the simulation starts from where code or animation left it, at rest.
                if (_appliedOnce && wasKinematic) World!.Teleport(h);
                b.MotionType = MotionType.Dynamic;
                b.Velocity = JVector.Zero;
                b.AngularVelocity = JVector.Zero;
                b.SetActivationState(true);
            }
        }
        _appliedOnce = true;
    }

    internal void ResetApplied() => _appliedOnce = false;

    internal override void Reserve(Engine engine) => PhysicsWorld.For(engine).ReserveBody(Transform);

    void IReusable.OnReuse()
    {
        PendingAcceleration = PendingAngularAcceleration = Vector3.Zero;
        _appliedOnce = false;
    }

    static float DragToDamping(float drag)
    {
        if (!(drag > 0f)) return 0f;
        float d = drag * Time.GameTime.FixedDeltaTime;
        return Math.Clamp(d / (1f + d), 0f, 1f);
    }
}
