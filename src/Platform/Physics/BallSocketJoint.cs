using System.Numerics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using Platform.Scenes;

namespace Platform.Physics;

/// <summary>Holds the rigid body on this object to <see cref="ConnectedBody"/> at a shared anchor, letting it
/// swing inside a cone about <see cref="Axis"/> and twist about that axis within limits. The rest pose is the
/// pose in which the joint is enabled with its connected body named (the template's pose for a freshly cloned
/// character), or that of the next physics update when code names the body later. The constraints exist only
/// while both bodies are simulated: the bones of a living character, kinematic with their colliders off, have
/// none, and their joints are built from the current pose when they turn physical.</summary>
public sealed class BallSocketJoint : Component, IReusable
{
    /// <summary>The body this one hangs from (the parent bone).</summary>
    public RigidBody? ConnectedBody;
    /// <summary>The anchor in this object's local space.</summary>
    public Vector3 Anchor;
    /// <summary>The twist axis in this object's local space; the swing cone is centred on it.</summary>
    public Vector3 Axis = Vector3.UnitY;
    /// <summary>Half-angle of the swing cone, degrees.</summary>
    public float SwingLimit = 45f;
    public float LowTwistLimit = -30f;
    public float HighTwistLimit = 30f;
    /// <summary>Whether the two joined bodies still collide with each other.</summary>
    public bool EnableCollision;

    internal PhysicsWorld? World;
    internal bool Queued;
    internal BallSocket? Socket;
    internal ConeLimit? Cone;
    internal TwistAngle? Twist;
    internal PhysicsBody? BuiltA, BuiltB;
    internal int GenerationA, GenerationB;
    internal bool HasRestPose;
    internal Vector3 RestAnchorInConnected;
    internal Vector3 RestAxisInConnected;
    /// <summary>Enabled in the world; Pending while it waits in the world's list of joints to look at.</summary>
    internal bool Listed, Pending;
    /// <summary>The joint's place in its skeleton, which picks its constraints in the skeleton's ragdoll rig; -1 for
    /// none. <see cref="FromRig"/> while the constraints built are the rig's (switched off, not removed).</summary>
    internal int Slot = -1;
    internal bool FromRig;
    /// <summary>The connected body this joint is listed under, so that a body made later finds its joints.</summary>
    internal RigidBody? DependsOn;

    internal void TakeRestPose(Transform connected)
    {
        var t = Transform;
        RestAnchorInConnected = connected.InverseTransformPoint(t.TransformPoint(Anchor));
        RestAxisInConnected = connected.InverseTransformDirection(t.TransformDirection(Axis));
        HasRestPose = true;
    }

    // A reused copy's joint takes its rest pose again when enabled, from the pose the copy came back in; its
    // constraints were given up when the copy was removed.
    void IReusable.OnReuse() => HasRestPose = false;

    /// <summary>True while the joint holds two simulated bodies together.</summary>
    public bool IsBuilt => Socket is not null;

    protected override void OnEnable() => PhysicsWorld.For(Engine!).AddJoint(this);

    // A reserved copy's joint is listed under its connected body when enabled: room for it now.
    internal override void Reserve(Engine engine)
    {
        if (ConnectedBody is { } c) c.Dependents.EnsureCapacity(c.Dependents.Capacity + 1);
    }
    protected override void OnDisable() => World?.RemoveJoint(this);

    internal static AngularLimit SwingRange(float swing) =>
        AngularLimit.FromDegree(0f, Math.Clamp(float.IsFinite(swing) ? swing : 45f, 0.5f, 179.5f));

    internal static AngularLimit TwistRange(float low, float high)
    {
        if (!float.IsFinite(low)) low = 0f;
        if (!float.IsFinite(high)) high = 0f;
        if (high < low) (low, high) = (high, low);
        return AngularLimit.FromDegree(Math.Clamp(low, -179f, 179f), Math.Clamp(high, -179f, 179f));
    }

    internal static JVector Dir(Vector3 v) => v.LengthSquared() > 1e-12f ? Vector3.Normalize(v).ToJ() : JVector.UnitY;
}
