using Platform.Maths;
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Platform.Scenes;

namespace Platform.Physics;

/// <summary>Base of every collider shape. A collider belongs to the nearest rigid body on its own object or its
/// parents (its attached rigid body); with none it is static. Shape settings changed at run time take effect on
/// the next physics step.</summary>
public abstract partial class Collider : Component, IReusable
{
    /// <summary>A trigger reports overlaps and never pushes anything.</summary>
    public bool IsTrigger;
    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector3 Center;
    public float Friction = 0.5f;
    public float Bounciness;

    internal PhysicsWorld? World;
    internal PhysicsBody? Host;
    /// <summary>The projectile this collider flies with, or null.</summary>
    internal Projectile? Flight;
    // Whether its trigger overlaps have a listener, as last worked out (see TriggerListeners).
    internal bool ListenKnown, Listens;
    internal SceneObject? ListenBody;
    internal int ListenOwnVersion, ListenBodyVersion;
    // The trigger switch and layer its shape was last filed in the broadphase tree with.
    internal bool FiledTrigger;
    internal int FiledLayer;
    internal ColliderShape? Shape;
    internal bool Queued;
    /// <summary>Place in the world's list of enabled colliders, or -1.</summary>
    internal int ListIndex = -1;
    internal int Serial;
    internal Vector3 BuiltCenter;
    internal Vector4 BuiltParams;
    internal Vector3 BuiltScale;
    internal JMatrix BuiltOrientation;
    internal Vector3 BuiltOffset;
    ColliderShape? _kept;
    Vector3 _keptScale;
    Vector4 _keptParams;

    // Out of the simulation, the last shape is kept for when the collider comes back the same size.
    internal void KeepShape()
    {
        if (Shape is not null) { _kept = Shape; _keptScale = BuiltScale; _keptParams = BuiltParams; }
        Shape = null;
    }

    internal ColliderShape? TakeKeptShape(Vector3 scale)
    {
        var k = _kept;
        _kept = null;
        return k is not null && k.RigidBody is null && scale == _keptScale && ShapeParams() == _keptParams ? k : null;
    }

    // The shape is made now, at the size it will have as a root clone, and the world makes room for it.
    internal override void Reserve(Engine engine) => PrepareShape(PhysicsWorld.For(engine));

    /// <summary>Makes the shape now when the collider has none, so that switching it on later builds nothing.</summary>
    internal void PrepareShape(PhysicsWorld world)
    {
        if (Shape is not null || _kept is not null) return;
        world.ReserveCollider();
        var scale = Transform.LossyScale;
        var inner = BuildShape(scale, out BuiltOrientation, out BuiltOffset);
        _kept = new ColliderShape(inner, JVector.Zero, JMatrix.Identity, this);
        _keptScale = scale;
        _keptParams = ShapeParams();
    }

    /// <summary>A reused collider counts as a new one in the order of contacts and triggers.</summary>
    void IReusable.OnReuse() => Serial = 0;

    /// <summary>The rigid body this collider moves with, or null for a static collider.</summary>
    public RigidBody? AttachedRigidBody
    {
        get
        {
            World?.Sync();
            return Host?.Component;
        }
    }

    /// <summary>The collider's box in world space (empty at the object's position while it is not in the simulation).</summary>
    public Bounds Bounds
    {
        get
        {
            World?.Sync();
            if (Flight is not null && Shape is not null)
            {
                var at = Flight.Transform;
                var turn = at.Rotation.ToJ();
                var from = at.Position.ToJ();
                Shape.CalculateBoundingBox(in turn, in from, out JBoundingBox flying);
                return Bounds.FromMinMax(flying.Min.ToV(), flying.Max.ToV());
            }
            if (Shape?.RigidBody is null || Host is null) return new Bounds(Transform.Position, Vector3.Zero);
            var ori = Host.J.Orientation;
            var pos = Host.J.Position;
            Shape.CalculateBoundingBox(in ori, in pos, out JBoundingBox box);
            return Bounds.FromMinMax(box.Min.ToV(), box.Max.ToV());
        }
    }

    /// <summary>True while the collider takes part in the simulation and the queries.</summary>
    public bool IsInSimulation => Shape?.RigidBody is not null;

    protected sealed override void OnEnable() => PhysicsWorld.For(Engine!).AddCollider(this);
    protected sealed override void OnDisable() => World?.RemoveCollider(this);

    /// <summary>The shape at the local origin, with the object's world scale applied.</summary>
    internal abstract RigidBodyShape BuildShape(Vector3 scale, out JMatrix orientation, out Vector3 offset);

    /// <summary>The shape settings packed for change detection.</summary>
    internal abstract Vector4 ShapeParams();

    internal bool ShapeChanged() => BuiltCenter != Center || BuiltParams != ShapeParams();
}

/// <summary>A Jitter2 shape that knows its collider.</summary>
internal sealed class ColliderShape : TransformedShape
{
    public ColliderShape(RigidBodyShape shape, JVector translation, JMatrix transform, Collider owner)
        : base(shape, translation, transform)
    {
        Owner = owner;
    }

    public Collider Owner { get; }

    /// <summary>How much larger than the shape its box is while the world files it in the broadphase tree;
    /// zero at all other times, so that queries and contacts see the tight box.</summary>
    internal float FilingMargin;

    public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box)
    {
        base.CalculateBoundingBox(in orientation, in position, out box);
        if (FilingMargin <= 0f) return;
        var m = new JVector(FilingMargin);
        box.Min -= m;
        box.Max += m;
    }
}

/// <summary>What a collision callback is told about the contact. The object is reused after the physics step
/// that reported it: copy what you need, do not keep it.</summary>
public sealed partial class Collision
{
    /// <summary>The other collider.</summary>
    public Collider Collider { get; internal set; } = null!;
    public SceneObject SceneObject => Collider.SceneObject;
    public Transform Transform => Collider.Transform;
    /// <summary>The other collider's attached rigid body, if any.</summary>
    public RigidBody? RigidBody { get; internal set; }
    /// <summary>A contact point in world space.</summary>
    public Vector3 Point { get; internal set; }
    /// <summary>The contact normal, pointing from the other collider towards this one.</summary>
    public Vector3 Normal { get; internal set; }
    /// <summary>Velocity of this side relative to the other, after the step.</summary>
    public Vector3 RelativeVelocity { get; internal set; }
}

/// <summary>The nearest hit of a ray cast.</summary>
public struct RaycastHit
{
    public Collider Collider;
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
    public readonly RigidBody? RigidBody => Collider?.Host?.Component;
    public readonly Transform? Transform => Collider?.Transform;
}
