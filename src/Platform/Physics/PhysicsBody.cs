using System.Numerics;
using Jitter2.Dynamics;
using Platform.Scenes;

namespace Platform.Physics;

/// <summary>One Jitter2 body and the scene object it follows: a rigid body's, or a static collider's own.</summary>
internal sealed class PhysicsBody
{
    public PhysicsBody(PhysicsWorld world, Jitter2.Dynamics.RigidBody body, Transform transform, RigidBody? component)
    {
        World = world;
        J = body;
        Transform = transform;
        Component = component;
        body.Tag = this;
        body.BeginCollide += OnBeginCollide;
        body.EndCollide += OnEndCollide;
        for (var t = transform.Parent; t is not null; t = t.Parent) Depth++;
    }

    /// <summary>A spare body taken by another rigid body: the Jitter2 body and the callbacks bound to it stay.</summary>
    public void Rebind(Transform transform, RigidBody component)
    {
        Transform = transform;
        Component = component;
        Depth = 0;
        for (var t = transform.Parent; t is not null; t = t.Parent) Depth++;
        Colliders.Clear();
        Joints.Clear();
        NoCollide?.Clear();
        Com = default;
        EffectiveMass = 1f;
        Stamp = 0;
        ShapesDirty = false;
        Generation++;
    }

    /// <summary>A ragdoll rig's body between two uses: no rigid body, no colliders or joints, room kept for the
    /// next bone's (a bone's joints and the bodies it must not collide with).</summary>
    public void Unbind()
    {
        Component = null;
        Colliders.Clear();
        Joints.Clear();
        (NoCollide ??= new(4)).Clear();
        Joints.EnsureCapacity(4);
        Colliders.EnsureCapacity(2);
        ShapesDirty = false;
        Generation++;
    }

    public readonly PhysicsWorld World;
    public readonly Jitter2.Dynamics.RigidBody J;
    public Transform Transform { get; private set; }
    /// <summary>Null for the static body of a collider without a rigid body.</summary>
    public RigidBody? Component { get; private set; }
    public readonly List<Collider> Colliders = new();
    public int Depth { get; private set; }
    /// <summary>Centre of mass in the object's frame (rotation applied, scale not).</summary>
    public Vector3 Com;
    public float EffectiveMass = 1f;
    /// <summary>The transform's world version when the pose was last written either way.</summary>
    public int Stamp;
    public bool ShapesDirty;
    /// <summary>Taken by the rigid body of a pool copy made ahead by a reservation, whose spare it is.</summary>
    public bool ForReservedCopy;
    public int Generation;
    public List<PhysicsBody>? NoCollide;
    /// <summary>The ragdoll rig this body belongs to for its whole life, if any.</summary>
    public RagdollRig? Rig;
    /// <summary>Joints built on this body, either side.</summary>
    public readonly List<BallSocketJoint> Joints = new();

    public bool IsStatic => Component is null;
    public bool IsDynamic => Component is not null && !Component.KinematicNow;

    void OnBeginCollide(Arbiter a)
    {
        // Raised on both bodies of a pair; report it once.
        if (a.Body1 == J) World.RecordContact(a, true);
    }

    void OnEndCollide(Arbiter a)
    {
        if (a.Body1 == J) World.RecordContact(a, false);
    }
}
