using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using Platform.Scenes;

namespace Platform.Physics;

/// <summary>The physics of one engine, on a single-threaded Jitter2 world. Each physics step: code-moved
/// transforms are pushed to their bodies (a teleport), the world steps, dynamic bodies are pulled back to their
/// transforms, then collision and trigger callbacks are delivered.</summary>
public sealed partial class PhysicsWorld : IEngineModule
{
    readonly Engine _engine;
    internal readonly World J;
    readonly List<PhysicsBody> _hosts = new();
    readonly List<Collider> _colliders = new();
    readonly List<Collider> _queuedColliders = new();
    readonly List<RigidBody> _queuedBodies = new();
    // Joints whose bodies came, went or were rebuilt since they were last looked at.
    readonly List<BallSocketJoint> _pendingJoints = new();
    // Kinematic bodies with no collider of their own: animation moves them and nothing collides with them, so
    // they have no Jitter2 body until they turn physical or a collider of theirs switches on.
    readonly List<RigidBody> _dormant = new();
    readonly List<PhysicsBody> _rebuild = new();
    // Bodies of removed rigid bodies, out of the simulation (static, no shapes), for the next rigid body.
    readonly List<PhysicsBody> _spare = new();
    readonly Dictionary<ulong, ColliderShape> _shapesById = new();
    readonly List<Collider> _scratch = new();
    readonly List<IDynamicTreeProxy> _candidates = new(64);
    readonly uint[] _matrix;
    readonly uint[] _triggerMatrix;
    readonly DynamicTree.RayCastFilterPre _rayFilter;
    bool _dirty, _orderDirty, _stepping;
    int _serial, _rayMask;
    bool _rayTriggers;

    struct ContactEvent
    {
        public Collider A, B;
        public Arbiter Arbiter;
        public ArbiterKey Key;
        public bool Enter;
        public long Order;
        // A projectile's contact: where, and the normal and relative velocity of side A, found by its sweep.
        public bool Swept;
        public Vector3 Point, Normal, Relative;
    }

    struct Pair
    {
        public Collider A, B;
        public long Key;
    }

    // Sized for a long column's trigger pairs and a battle's contacts, so they do not grow in the middle of play.
    readonly List<ContactEvent> _contactEvents = new(128);
    // Room for the pairs of a battle's falling bodies too (a blast's ragdolls lie inside the column's volumes).
    List<Pair> _pairs = new(2048), _prevPairs = new(2048);
    HashSet<long> _pairKeys = new(2048), _prevKeys = new(2048);
    readonly List<Pair> _enters = new(64), _exits = new(64);
    readonly List<Collision> _collisionPool = new(64);
    int _collisionsUsed;

    PhysicsWorld(Engine engine)
    {
        _engine = engine;
        J = JitterWorlds.Take();
        JitterRoom.OneContactTable(J);
        J.BroadPhaseFilter = new LayerFilter(this);
        J.DynamicTree.Filter = TreeAccepts;
        _matrix = engine.Layers.CollisionMatrix();
        _triggerMatrix = engine.Layers.TriggerMatrix();
        _rayFilter = RayAccepts;
        JitterRoom.NarrowPhaseBuffers();
        // The lists' removals compare with their types' default comparers, made on first use: made now.
        _ = EqualityComparer<Collider>.Default;
        _ = EqualityComparer<PhysicsBody>.Default;
        _ = EqualityComparer<BallSocketJoint>.Default;
    }

    /// <summary>The physics of an engine, created and joined to its tick on first use.</summary>
    public static PhysicsWorld For(Engine engine)
    {
        var w = engine.GetModule<PhysicsWorld>();
        if (w is null)
        {
            w = new PhysicsWorld(engine);
            engine.AddModule(w);
        }
        return w;
    }

    public Vector3 Gravity
    {
        get => J.Gravity.ToV();
        set => J.Gravity = value.ToJ();
    }

    /// <summary>Live bodies in the world (rigid bodies and static colliders).</summary>
    public int BodyCount => _hosts.Count;

    // ---- layers ----
    public bool LayersCollide(int a, int b) => (uint)a < 32 && (uint)b < 32 && (_matrix[a] & (1u << b)) != 0;

    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        if ((uint)a >= 32 || (uint)b >= 32) throw new ArgumentOutOfRangeException(nameof(a), "a layer is 0..31");
        if (ignore) { _matrix[a] &= ~(1u << b); _matrix[b] &= ~(1u << a); }
        else { _matrix[a] |= 1u << b; _matrix[b] |= 1u << a; }
        // Layers that stop meeting stop triggering; layers that meet again trigger as the table says.
        uint ta = _matrix[a] & (1u << b), tb = _matrix[b] & (1u << a);
        var table = _engine.Layers;
        if (ta != 0 && !table.Triggers(a, b)) ta = 0;
        if (tb != 0 && !table.Triggers(b, a)) tb = 0;
        _triggerMatrix[a] = (_triggerMatrix[a] & ~(1u << b)) | ta;
        _triggerMatrix[b] = (_triggerMatrix[b] & ~(1u << a)) | tb;
        // Pairs the old matrix kept out of the broadphase may meet now: the tree lists its pairs afresh.
        J.DynamicTree.Filter = TreeAccepts;
    }

    // The broadphase tree keeps no pair that can never touch as things stand: a trigger (our own pass and queries
    // find those) or layers that do not meet. A collider whose trigger switch or layer changes is filed again, so
    // that the pairs it may now make are listed; the step's filter below still checks every listed pair.
    bool TreeAccepts(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (!World.DefaultDynamicTreeFilter(proxyA, proxyB)) return false;
        if (proxyA is not ColliderShape a || proxyB is not ColliderShape b) return true;
        var ca = a.Owner; var cb = b.Owner;
        if (ca.IsTrigger || cb.IsTrigger) return false;
        return LayersCollide(ca.SceneObject.Layer, cb.SceneObject.Layer);
    }

    bool LayersTrigger(int a, int b) => (uint)a < 32 && (uint)b < 32 && (_triggerMatrix[a] & (1u << b)) != 0;

    sealed class LayerFilter(PhysicsWorld world) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not ColliderShape a || proxyB is not ColliderShape b) return true;
            var ca = a.Owner; var cb = b.Owner;
            if (ca.IsTrigger || cb.IsTrigger) return false;
            if (!world.LayersCollide(ca.SceneObject.Layer, cb.SceneObject.Layer)) return false;
            var ha = ca.Host;
            if (ha?.NoCollide is { } list && cb.Host is { } hb && list.Contains(hb)) return false;
            return true;
        }
    }

    // ---- registration (from the components' enable and disable handlers) ----
    internal void AddCollider(Collider c)
    {
        c.World = this;
        if (c.Serial == 0) c.Serial = ++_serial;
        if (c.ListIndex < 0)
        {
            c.ListIndex = _colliders.Count;
            _colliders.Add(c);
        }
        Queue(c);
    }

    internal void RemoveCollider(Collider c)
    {
        int i = c.ListIndex;
        if (i >= 0)
        {
            // The order of the list decides nothing (pairs and hits are sorted), so the last one fills the gap.
            int last = _colliders.Count - 1;
            _colliders[i] = _colliders[last];
            _colliders[i].ListIndex = i;
            _colliders.RemoveAt(last);
            c.ListIndex = -1;
        }
        if (c.Host is not null) Detach(c);
        else if (c.Flight is not null) DetachFlight(c);
    }

    internal void AddBody(RigidBody rb)
    {
        rb.World = this;
        if (!rb.Queued)
        {
            rb.Queued = true;
            _queuedBodies.Add(rb);
        }
        _dirty = true;
    }

    internal void RemoveBody(RigidBody rb)
    {
        if (rb.DormantIndex >= 0) Undormant(rb);
        var h = rb.Host;
        if (h is null) return;
        for (int i = 0; i < h.Colliders.Count; i++) Queue(h.Colliders[i]);
        RemoveHost(h);
        rb.Host = null;
    }

    internal void AddJoint(BallSocketJoint j)
    {
        j.World = this;
        j.Listed = true;
        // The rest pose is the one the joint is enabled in (a fresh clone's is its template's), even when the
        // bodies are made later from an animated pose.
        if (!j.HasRestPose && j.ConnectedBody is { IsDestroyed: false } cb) j.TakeRestPose(cb.Transform);
        ListUnderConnected(j);
        Pend(j);
    }

    static void ListUnderConnected(BallSocketJoint j)
    {
        if (j.ConnectedBody is { } c && j.DependsOn != c)
        {
            j.DependsOn?.Dependents.Remove(j);
            c.Dependents.Add(j);
            j.DependsOn = c;
        }
    }

    internal void RemoveJoint(BallSocketJoint j)
    {
        j.Listed = false;
        j.DependsOn?.Dependents.Remove(j);
        j.DependsOn = null;
        Unbuild(j);
    }

    void Pend(BallSocketJoint j)
    {
        if (!j.Pending)
        {
            j.Pending = true;
            _pendingJoints.Add(j);
        }
        _dirty = true;
    }

    // The joints that may change with this body: those on its object and those hanging from it.
    void PendJointsOf(RigidBody rb)
    {
        var obj = rb.SceneObject;
        for (int i = 0; i < obj.ComponentCount; i++)
            if (obj.GetComponentAt(i) is BallSocketJoint j && j.Listed) Pend(j);
        for (int i = 0; i < rb.Dependents.Count; i++)
            if (rb.Dependents[i].Listed) Pend(rb.Dependents[i]);
    }

    void MakeDormant(RigidBody rb)
    {
        rb.DormantIndex = _dormant.Count;
        _dormant.Add(rb);
    }

    void Undormant(RigidBody rb)
    {
        int i = rb.DormantIndex, last = _dormant.Count - 1;
        if (i != last)
        {
            _dormant[i] = _dormant[last];
            _dormant[i].DormantIndex = i;
        }
        _dormant.RemoveAt(last);
        rb.DormantIndex = -1;
    }

    /// <summary>Gives a dormant body its Jitter2 body now, at its transform's pose.</summary>
    internal void Wake(RigidBody rb)
    {
        if (rb.DormantIndex < 0 || _stepping) return;
        Undormant(rb);
        CreateHost(rb);
    }

    void WakeTurnedPhysical()
    {
        for (int i = _dormant.Count - 1; i >= 0; i--)
        {
            var rb = _dormant[i];
            if (!rb.IsKinematic) Wake(rb);
        }
    }

    void Queue(Collider c)
    {
        if (!c.Queued)
        {
            c.Queued = true;
            _queuedColliders.Add(c);
        }
        _dirty = true;
    }

    // ---- structure ----
    /// <summary>Brings the simulation up to date with enabled bodies, colliders and joints.</summary>
    public void Sync()
    {
        if (!_dirty || _stepping) return;
        _dirty = false;

        for (int i = 0; i < _queuedBodies.Count; i++)
        {
            var rb = _queuedBodies[i];
            rb.Queued = false;
            if (rb.Host is not null || rb.DormantIndex >= 0 || !rb.IsActiveAndEnabled || rb.World != this) continue;
            // A collider of its own wakes it when the colliders are resolved below.
            if (rb.IsKinematic) MakeDormant(rb);
            else CreateHost(rb);
        }
        _queuedBodies.Clear();

        for (int i = 0; i < _queuedColliders.Count; i++) Resolve(_queuedColliders[i]);
        _queuedColliders.Clear();

        for (int i = 0; i < _rebuild.Count; i++)
            if (_rebuild[i].ShapesDirty) Rebuild(_rebuild[i]);
        _rebuild.Clear();

        for (int i = 0; i < _pendingJoints.Count; i++)
        {
            var j = _pendingJoints[i];
            j.Pending = false;
            if (j.Listed) RefreshJoint(j);
        }
        _pendingJoints.Clear();
    }

    void CreateHost(RigidBody rb)
    {
        PhysicsBody h;
        bool reserved = rb.SceneObject.PooledCopy is { MadeAhead: true };
        if (RigBodyFor(rb) is { } bone)
        {
            h = bone;
            h.Rebind(rb.Transform, rb);
        }
        // The spares made for reserved copies are theirs: other bodies take only those beyond the copies' due.
        else if (_spare.Count > 0 && (reserved || _spare.Count > _reservedSpares - _reservedHosts))
        {
            h = _spare[^1];
            _spare.RemoveAt(_spare.Count - 1);
            h.Rebind(rb.Transform, rb);
        }
        else h = new PhysicsBody(this, J.CreateRigidBody(), rb.Transform, rb);
        // A body's first touches fill its contact set and list of bodies it meets: room made as it joins.
        if (h.Rig is null) JitterRoom.EnsureBody(h.J, BodyMeets, BodyMeets);
        h.ForReservedCopy = reserved && h.Rig is null;
        if (h.ForReservedCopy) _reservedHosts++;
        rb.Host = h;
        rb.ResetApplied();
        Teleport(h);
        rb.ApplySettings();
        _hosts.Add(h);
        _orderDirty = true;
        // Colliders below now belong to this body unless a nearer one sits between.
        _scratch.Clear();
        rb.SceneObject.GetComponentsInChildren(_scratch);
        for (int i = 0; i < _scratch.Count; i++) Queue(_scratch[i]);
        _scratch.Clear();
        PendJointsOf(rb);
    }

    void RemoveHost(PhysicsBody h)
    {
        // A rigid body's Jitter2 body is kept for the next rigid body (making one allocates): its joints' constraints
        // go first, so a ragdoll bone's body serves the next ragdoll.
        // A ragdoll rig's body keeps its constraints (switched off) and stays with its rig.
        if (h.ForReservedCopy)
        {
            h.ForReservedCopy = false;
            _reservedHosts--;
        }
        bool rigged = h.Rig is not null && h.Component is not null;
        bool keep = h.Component is not null && !h.J.Handle.IsZero;
        if (keep)
            for (int i = h.Joints.Count - 1; i >= 0; i--) Unbuild(h.Joints[i]);
        keep = keep && (rigged || (h.Joints.Count == 0 && h.J.Constraints.Count == 0));
        for (int i = 0; i < h.Colliders.Count; i++)
        {
            var c = h.Colliders[i];
            if (c.Shape is { } s)
            {
                _shapesById.Remove(s.ShapeId);
                if (keep && s.RigidBody is not null) h.J.RemoveShape(s, MassInertiaUpdateMode.Preserve);
                c.KeepShape();
            }
            c.Host = null;
        }
        h.Colliders.Clear();
        _shapeVersion++;
        // Removing the body drops its constraints too; the joints must forget them.
        for (int i = h.Joints.Count - 1; i >= 0; i--) Unbuild(h.Joints[i], constraintsGone: true);
        // A body that lost a collider and then went itself in one frame is still listed for a rebuild: skip it.
        h.ShapesDirty = false;
        _hosts.Remove(h);
        if (h.Component is { } rb) PendJointsOf(rb);
        _dirty = true;
        if (keep && rigged) LeaveRig(h);
        else if (keep) Retire(h);
        else if (!h.J.Handle.IsZero) J.Remove(h.J);
    }

    int _reservedColliders;
    /// <summary>Bodies one body meets at once, by contact or joint: the ground and a crowd around it (a grenade
    /// among the soldiers it lands on).</summary>
    const int BodyMeets = 8;

    // Spares made for reserved copies, and bodies such copies hold now: the difference is what the copies may still ask for.
    int _reservedSpares, _reservedHosts;

    /// <summary>A spare body made ahead of use for a reserved pool copy's rigid body.</summary>
    internal void ReserveBody(Transform transform)
    {
        var h = new PhysicsBody(this, J.CreateRigidBody(), transform, null);
        JitterRoom.EnsureBody(h.J, BodyMeets, BodyMeets);
        // Room for the colliders the copy carries, which the spare takes on with its first use.
        _scratch.Clear();
        transform.SceneObject.GetComponentsInChildren(_scratch, includeInactive: true);
        h.Colliders.EnsureCapacity(_scratch.Count);
        _scratch.Clear();
        Park(h.J);
        _spare.Add(h);
        _reservedSpares++;
        _hosts.EnsureCapacity(_hosts.Count + _spare.Count);
        _queuedBodies.EnsureCapacity(_queuedBodies.Count + _spare.Count);
    }

    /// <summary>Room for one more collider that a reserved pool copy will bring.</summary>
    internal void ReserveCollider()
    {
        _reservedColliders++;
        _colliders.EnsureCapacity(_colliders.Count + _reservedColliders);
        _queuedColliders.EnsureCapacity(_queuedColliders.Count + _reservedColliders);
        _rebuild.EnsureCapacity(_rebuild.Count + _reservedColliders);
        _shapesById.EnsureCapacity(_shapesById.Count + _reservedColliders);
    }

    // Out of the simulation but still in the world: no shapes, so nothing meets it, and asleep.
    void Retire(PhysicsBody h)
    {
        var b = h.J;
        for (int i = b.Shapes.Count - 1; i >= 0; i--) b.RemoveShape(b.Shapes[i], MassInertiaUpdateMode.Preserve);
        Park(b);
        _spare.Add(h);
    }

    // A body kept for later sleeps where it is; the next rigid body sets it up in full (ApplySettings). It is put to
    // sleep at once: one only asked to sleep and woken again before the next step would still be put to sleep there.
    void Park(Jitter2.Dynamics.RigidBody b)
    {
        b.EnableCcd = false;
        b.Velocity = JVector.Zero;
        b.AngularVelocity = JVector.Zero;
        b.AffectedByGravity = false;
        if (b.Island.Bodies.Count == 1) J.ForceSleepIsland(b.Island);
    }

    // The nearest rigid body in the simulation on the collider's object or above it, or else the nearest
    // projectile in flight there.
    RigidBody? BodyFor(Collider c, out Projectile? flight)
    {
        flight = null;
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            var rb = t.SceneObject.GetComponent<RigidBody>();
            if (rb is null)
            {
                if (t.SceneObject.GetComponent<Projectile>() is { ListIndex: >= 0 } p && p.World == this)
                {
                    flight = p;
                    return null;
                }
                continue;
            }
            // A dormant body takes its first collider: it is a body again.
            if (rb.DormantIndex >= 0 && rb.World == this) Wake(rb);
            if (rb.Host is not null) return rb;
        }
        return null;
    }

    void Resolve(Collider c)
    {
        c.Queued = false;
        if (c.World != this || !c.IsActiveAndEnabled) return;
        var target = BodyFor(c, out var flight)?.Host;
        if (c.Flight is not null)
        {
            if (c.Flight == flight) return;
            DetachFlight(c);
        }
        if (flight is not null)
        {
            if (c.Host is not null) Detach(c);
            AttachFlight(c, flight);
            return;
        }
        if (c.Host is not null)
        {
            if (c.Host == target || (target is null && c.Host.IsStatic)) return;
            Detach(c);
        }
        if (target is null)
        {
            var j = J.CreateRigidBody();
            j.MotionType = MotionType.Static;
            target = new PhysicsBody(this, j, c.Transform, null);
            _hosts.Add(target);
            _orderDirty = true;
        }
        target.Colliders.Add(c);
        c.Host = target;
        MarkRebuild(target);
    }

    void Detach(Collider c)
    {
        var h = c.Host!;
        if (c.Shape is { } s)
        {
            _shapesById.Remove(s.ShapeId);
            if (s.RigidBody is not null) h.J.RemoveShape(s, MassInertiaUpdateMode.Preserve);
            c.KeepShape();
        }
        c.Host = null;
        h.Colliders.Remove(c);
        _shapeVersion++;
        if (h.IsStatic) RemoveHost(h);
        else MarkRebuild(h);
    }

    void MarkRebuild(PhysicsBody h)
    {
        if (!h.ShapesDirty)
        {
            h.ShapesDirty = true;
            _rebuild.Add(h);
        }
        _dirty = true;
    }

    void Rebuild(PhysicsBody h)
    {
        h.ShapesDirty = false;
        var body = h.J;
        for (int i = 0; i < h.Colliders.Count; i++)
        {
            var c = h.Colliders[i];
            if (c.Shape is { } old)
            {
                _shapesById.Remove(old.ShapeId);
                if (old.RigidBody is not null) body.RemoveShape(old, MassInertiaUpdateMode.Preserve);
                c.KeepShape();
            }
        }

        var ht = h.Transform;
        var invRot = Quaternion.Inverse(ht.Rotation);
        var hostPos = ht.Position;
        Vector3 comSum = Vector3.Zero;
        float massSum = 0f;
        for (int i = 0; i < h.Colliders.Count; i++)
        {
            var c = h.Colliders[i];
            var ct = c.Transform;
            var scale = ct.LossyScale;
            // The shape this collider had last, when its size is unchanged: a pooled copy coming back makes none.
            var kept = c.TakeKeptShape(scale);
            RigidBodyShape? inner = null;
            JMatrix shapeOri;
            Vector3 offset;
            if (kept is null)
            {
                inner = c.BuildShape(scale, out shapeOri, out offset);
                c.BuiltOrientation = shapeOri;
                c.BuiltOffset = offset;
            }
            else
            {
                shapeOri = c.BuiltOrientation;
                offset = c.BuiltOffset;
            }
            var cRot = ct.Rotation;
            var worldCenter = ct.TransformPoint(c.Center) + Vector3.Transform(offset, cRot);
            var localPos = Vector3.Transform(worldCenter - hostPos, invRot);
            var localRot = (invRot * cRot).ToMatrix();
            ColliderShape shape;
            if (kept is null) shape = new ColliderShape(inner!, localPos.ToJ(), JMatrix.Multiply(localRot, shapeOri), c);
            else
            {
                shape = kept;
                shape.Translation = localPos.ToJ();
                shape.Transformation = JMatrix.Multiply(localRot, shapeOri);
            }
            c.BuiltScale = scale;
            c.Shape = shape;
            c.BuiltCenter = c.Center;
            c.BuiltParams = c.ShapeParams();
            if (h.Component is not null && !c.IsTrigger)
            {
                shape.CalculateMassInertia(out _, out var com, out float m);
                comSum += com.ToV() * m;
                massSum += m;
            }
        }
        var newCom = massSum > 1e-9f ? comSum / massSum : Vector3.Zero;
        for (int i = 0; i < h.Colliders.Count; i++)
        {
            var s = h.Colliders[i].Shape!;
            if (newCom != Vector3.Zero) s.Translation = s.Translation - newCom.ToJ();
            body.AddShape(s, MassInertiaUpdateMode.Preserve);
            _shapesById[s.ShapeId] = s;
            var owner = h.Colliders[i];
            owner.FiledTrigger = owner.IsTrigger;
            owner.FiledLayer = owner.SceneObject.Layer;
        }
        h.Com = newCom;
        _shapeVersion++;
        if (h.Colliders.Count > 0)
        {
            body.Friction = MathF.Max(0f, h.Colliders[0].Friction);
            body.Restitution = Math.Clamp(h.Colliders[0].Bounciness, 0f, 1f);
        }
        ApplyMass(h);
        Teleport(h);
        h.Generation++;
        for (int i = 0; i < h.Joints.Count; i++) Pend(h.Joints[i]);
    }

    internal void ApplyMass(PhysicsBody h)
    {
        if (h.Component is null) return;
        float mass = h.EffectiveMass;
        var sum = new JSymmetricMatrix(0, 0, 0, 0, 0, 0);
        float unit = 0f;
        for (int i = 0; i < h.Colliders.Count; i++)
        {
            var c = h.Colliders[i];
            if (c.IsTrigger || c.Shape?.RigidBody is null) continue;
            c.Shape.CalculateMassInertia(out var inertia, out _, out float m);
            sum = sum + inertia;
            unit += m;
        }
        // Without solid shapes the body is a small ball of its mass.
        var final = unit > 1e-9f ? sum * (mass / unit) : JSymmetricMatrix.CreateScale(0.1f * mass, 0.1f * mass, 0.1f * mass);
        h.J.SetMassInertia(in final, mass);
    }

    internal void Teleport(PhysicsBody h)
    {
        var t = h.Transform;
        var rot = t.Rotation;
        var pos = t.Position;
        if (!JitterMath.IsFinite(pos)) return;
        h.Stamp = t.WorldVersion;
        ref var data = ref h.J.Data;
        data.Orientation = rot.ToJ();
        var at = (pos + Vector3.Transform(h.Com, rot)).ToJ();
        if (h.IsStatic || HasSolidShape(h))
        {
            // The position setter files the shapes in the broadphase at once and drops stale contacts (and a static
            // body is in no broadphase pass of the step).
            h.J.Position = at;
            return;
        }
        // Without solid shapes (a trigger volume, a bone whose collider is off) there are no contacts to drop:
        // the bounds are brought up to date for our own trigger pass and queries, and the shapes are re-filed in
        // the broadphase tree only when they leave the margin they were filed with.
        data.Position = at;
        for (int i = 0; i < h.Colliders.Count; i++)
            if (h.Colliders[i].Shape is { } s) KeepFiled(s);
        h.J.SetActivationState(true);
    }

    // Jitter2 files a shape with a margin of its velocity times a tenth of a second plus 0.1; a trigger volume that
    // code carries along has no velocity, so a column walking 0.12 units a step would be re-filed every step.
    // Such shapes are filed with a wider margin of their own: the tree's nodes hold the wide box, the shape keeps
    // its tight one, and the tree's leaves are tested against that.
    const float CarriedMargin = 0.6f;

    void KeepFiled(ColliderShape s)
    {
        s.UpdateWorldBoundingBox();
        var tree = J.DynamicTree;
        int node = ((IDynamicTreeProxy)s).NodePtr;
        if (s.RigidBody is null || (uint)node >= (uint)tree.Nodes.Length) return;
        if (tree.Nodes[node].ExpandedBox.Contains(s.WorldBoundingBox)) return;
        s.FilingMargin = CarriedMargin;
        try { tree.Update(s); }
        finally { s.FilingMargin = 0f; }
        s.UpdateWorldBoundingBox();
    }

    static bool HasSolidShape(PhysicsBody h)
    {
        for (int i = 0; i < h.Colliders.Count; i++)
            if (!h.Colliders[i].IsTrigger && h.Colliders[i].Shape is not null) return true;
        return false;
    }

    // ---- joints ----
    void RefreshJoint(BallSocketJoint j)
    {
        // Code that names the connected body after enabling the joint gets the pose of the next update.
        if (!j.HasRestPose && j.IsActiveAndEnabled && j.ConnectedBody is { IsDestroyed: false } rest) j.TakeRestPose(rest.Transform);
        // A body named after enabling is listed now, so that its bodies find the joint.
        if (j.IsActiveAndEnabled) ListUnderConnected(j);
        var own = j.IsActiveAndEnabled ? j.GetComponent<RigidBody>()?.Host : null;
        var other = j.ConnectedBody is { IsDestroyed: false } cb ? cb.Host : null;
        bool ok = own is not null && other is not null && own != other;
        if (j.Socket is not null &&
            (!ok || j.BuiltA != other || j.BuiltB != own || j.GenerationA != other!.Generation || j.GenerationB != own!.Generation))
            Unbuild(j);
        if (j.Socket is null && ok) Build(j, own!, other!);
    }

    void Build(BallSocketJoint j, PhysicsBody own, PhysicsBody other)
    {
        Teleport(own);
        Teleport(other);
        var tOwn = own.Transform;
        var tCon = other.Transform;
        var anchor = tOwn.TransformPoint(j.Anchor);
        var axis = tOwn.TransformDirection(j.Axis);
        if (!j.HasRestPose) j.TakeRestPose(tCon);
        var anchorCon = tCon.TransformPoint(j.RestAnchorInConnected);
        var axisCon = tCon.TransformDirection(j.RestAxisInConnected);

        BallSocket socket;
        ConeLimit cone;
        TwistAngle twist;
        int slot = RigSlot(j, own, other);
        if (slot >= 0)
        {
            // The rig's own constraints for this joint, set up afresh from the pose.
            var rig = own.Rig!;
            socket = rig.Sockets[slot];
            cone = rig.Cones[slot];
            twist = rig.Twists[slot];
            socket.ResetWarmStart();
            cone.ResetWarmStart();
            twist.ResetWarmStart();
        }
        else
        {
            socket = J.CreateConstraint<BallSocket>(other.J, own.J);
            cone = J.CreateConstraint<ConeLimit>(other.J, own.J);
            twist = J.CreateConstraint<TwistAngle>(other.J, own.J);
        }
        socket.Initialize(anchor.ToJ());
        socket.Anchor1 = anchorCon.ToJ();
        socket.Anchor2 = anchor.ToJ();
        cone.Initialize(BallSocketJoint.Dir(axisCon), BallSocketJoint.Dir(axis), BallSocketJoint.SwingRange(j.SwingLimit));
        twist.Initialize(BallSocketJoint.Dir(axisCon), BallSocketJoint.Dir(axis), BallSocketJoint.TwistRange(j.LowTwistLimit, j.HighTwistLimit));
        j.FromRig = slot >= 0;
        if (j.FromRig) socket.IsEnabled = cone.IsEnabled = twist.IsEnabled = true;
        j.Socket = socket;
        j.Cone = cone;
        j.Twist = twist;
        j.BuiltA = other;
        j.BuiltB = own;
        j.GenerationA = other.Generation;
        j.GenerationB = own.Generation;
        own.Joints.Add(j);
        other.Joints.Add(j);
        if (!j.EnableCollision)
        {
            (own.NoCollide ??= new()).Add(other);
            (other.NoCollide ??= new()).Add(own);
        }
    }

    void Unbuild(BallSocketJoint j, bool constraintsGone = false)
    {
        if (j.Socket is null) return;
        if (j.FromRig)
        {
            if (j.Socket.IsValid) j.Socket.IsEnabled = false;
            if (j.Cone is { IsValid: true }) j.Cone.IsEnabled = false;
            if (j.Twist is { IsValid: true }) j.Twist.IsEnabled = false;
            j.FromRig = false;
        }
        else if (!constraintsGone)
        {
            if (j.Socket.IsValid) J.Remove(j.Socket);
            if (j.Cone is { IsValid: true }) J.Remove(j.Cone);
            if (j.Twist is { IsValid: true }) J.Remove(j.Twist);
        }
        j.BuiltA?.NoCollide?.Remove(j.BuiltB!);
        j.BuiltB?.NoCollide?.Remove(j.BuiltA!);
        j.BuiltA?.Joints.Remove(j);
        j.BuiltB?.Joints.Remove(j);
        j.Socket = null;
        j.Cone = null;
        j.Twist = null;
        j.BuiltA = j.BuiltB = null;
        if (j.Listed) Pend(j);
    }

    // ---- the step ----
    void IEngineModule.PhysicsStep(float step) => Step(step);

    internal void Step(float step)
    {
        WakeTurnedPhysical();
        Sync();
        CheckShapeChanges();
        Sync();

        for (int i = 0; i < _hosts.Count; i++)
        {
            var h = _hosts[i];
            h.Component?.ApplySettings();
            if (h.Transform.WorldVersion != h.Stamp) Teleport(h);
            if (h.Component is { } rb && (rb.PendingAcceleration != Vector3.Zero || rb.PendingAngularAcceleration != Vector3.Zero))
            {
                if (!rb.KinematicNow)
                {
                    h.J.Velocity = h.J.Velocity + (rb.PendingAcceleration * step).ToJ();
                    h.J.AngularVelocity = h.J.AngularVelocity + (rb.PendingAngularAcceleration * step).ToJ();
                }
                rb.PendingAcceleration = rb.PendingAngularAcceleration = Vector3.Zero;
            }
        }

        _contactEvents.Clear();
        _stepping = true;
        try { J.Step(step, false); }
        finally { _stepping = false; }

        if (_orderDirty) SortHosts();
        for (int i = 0; i < _hosts.Count; i++)
        {
            var h = _hosts[i];
            if (!h.IsDynamic || !h.J.IsActive) continue;
            var rot = h.J.Orientation.ToQ();
            var pos = h.J.Position.ToV() - Vector3.Transform(h.Com, rot);
            if (!JitterMath.IsFinite(pos) || !float.IsFinite(rot.W)) continue;
            // A body at rest keeps its transform, and the cached world poses below it stay valid.
            var t = h.Transform;
            if (t.Position != pos || t.Rotation != rot) t.SetPositionAndRotation(pos, rot);
        }
        for (int i = 0; i < _hosts.Count; i++) _hosts[i].Stamp = _hosts[i].Transform.WorldVersion;

        UpdateTriggers();
        Fly(step);
        SortPairs(_enters);
        SortPairs(_exits);
        Deliver();
    }

    void CheckShapeChanges()
    {
        bool layers = _engine.LayerChanges != _filedLayerChanges;
        _filedLayerChanges = _engine.LayerChanges;
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c.Host is null || c.Shape is not { } s) continue;
            if (c.ShapeChanged()) MarkRebuild(c.Host);
            else if (c.IsTrigger != c.FiledTrigger || (layers && c.SceneObject.Layer != c.FiledLayer)) Refile(c, s);
        }
    }

    int _filedLayerChanges;

    // Filed again where it is, so that the tree lists the pairs its new trigger switch or layer allows.
    void Refile(Collider c, ColliderShape s)
    {
        c.FiledTrigger = c.IsTrigger;
        c.FiledLayer = c.SceneObject.Layer;
        var tree = J.DynamicTree;
        int node = ((IDynamicTreeProxy)s).NodePtr;
        if (s.RigidBody is null || (uint)node >= (uint)tree.Nodes.Length) return;
        tree.Update(s);
    }

    // Parents before children, so that writing a parent's pose never moves an already written child.
    void SortHosts()
    {
        _orderDirty = false;
        for (int i = 1; i < _hosts.Count; i++)
        {
            var h = _hosts[i];
            int j = i - 1;
            while (j >= 0 && _hosts[j].Depth > h.Depth)
            {
                _hosts[j + 1] = _hosts[j];
                j--;
            }
            _hosts[j + 1] = h;
        }
    }

    internal void RecordContact(Arbiter a, bool enter)
    {
        ref var data = ref a.Handle.Data;
        var key = data.Key;
        if (!_shapesById.TryGetValue(key.Key1, out var s1) || !_shapesById.TryGetValue(key.Key2, out var s2)) return;
        var ca = s1.Owner; var cb = s2.Owner;
        if (ca.Serial > cb.Serial) (ca, cb) = (cb, ca);
        _contactEvents.Add(new ContactEvent
        {
            A = ca, B = cb, Arbiter = a, Key = key, Enter = enter,
            Order = ((long)ca.Serial << 32) | (uint)cb.Serial
        });
    }

    // ---- triggers ----
    static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    void UpdateTriggers()
    {
        (_prevPairs, _pairs) = (_pairs, _prevPairs);
        (_prevKeys, _pairKeys) = (_pairKeys, _prevKeys);
        _pairs.Clear();
        _pairKeys.Clear();
        for (int i = 0; i < _colliders.Count; i++)
        {
            var t = _colliders[i];
            if (!t.IsTrigger || t.Shape?.RigidBody is null || t.Host is null) continue;
            bool listens = TriggerListeners.Listen(t);
            var box = t.Shape.WorldBoundingBox;
            _candidates.Clear();
            J.DynamicTree.Query(_candidates, in box);
            for (int k = 0; k < _candidates.Count; k++)
            {
                if (_candidates[k] is not ColliderShape s) continue;
                var o = s.Owner;
                if (o == t || o.Host is null || o.Host == t.Host) continue;
                if (t.Host.Component is null && o.Host.Component is null) continue;
                if (!LayersTrigger(t.SceneObject.Layer, o.SceneObject.Layer)) continue;
                if (!listens && !TriggerListeners.Listen(o)) continue;
                long key = PairKey(t.Serial, o.Serial);
                if (_pairKeys.Contains(key) || !Overlaps(t.Shape, s)) continue;
                _pairKeys.Add(key);
                _pairs.Add(t.Serial < o.Serial ? new Pair { A = t, B = o, Key = key } : new Pair { A = o, B = t, Key = key });
            }
        }
        _candidates.Clear();

        _enters.Clear();
        _exits.Clear();
        for (int i = 0; i < _pairs.Count; i++)
            if (!_prevKeys.Contains(_pairs[i].Key)) _enters.Add(_pairs[i]);
        for (int i = 0; i < _prevPairs.Count; i++)
        {
            var p = _prevPairs[i];
            // A pooled collider back in play has a new serial: a pair of its earlier life is not its exit.
            if (!_pairKeys.Contains(p.Key) && Live(p.A) && Live(p.B) && PairKey(p.A.Serial, p.B.Serial) == p.Key) _exits.Add(p);
        }
    }

    static void SortPairs(List<Pair> list)
    {
        for (int i = 1; i < list.Count; i++)
        {
            var p = list[i];
            int j = i - 1;
            while (j >= 0 && list[j].Key > p.Key) { list[j + 1] = list[j]; j--; }
            list[j + 1] = p;
        }
    }

    static bool Overlaps(ColliderShape a, ColliderShape b)
    {
        var ja = a.RigidBody!; var jb = b.RigidBody!;
        var oa = ja.Orientation; var ob = jb.Orientation;
        var pa = ja.Position; var pb = jb.Position;
        return NarrowPhase.Overlap(in a, in b, in oa, in ob, in pa, in pb);
    }

    static bool Live(Collider c) => !c.IsDestroyed && c.IsActiveAndEnabled && c.Shape is not null;

    // ---- callbacks ----
    void Deliver()
    {
        _collisionsUsed = 0;
        var events = _contactEvents;
        for (int i = 1; i < events.Count; i++)
        {
            var e = events[i];
            int j = i - 1;
            while (j >= 0 && events[j].Order > e.Order) { events[j + 1] = events[j]; j--; }
            events[j + 1] = e;
        }
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (!Live(e.A) || !Live(e.B)) continue;
            if (e.Swept)
            {
                var hitA = NextCollision(e.B, e.Point, e.Normal, e.Relative);
                var hitB = NextCollision(e.A, e.Point, -e.Normal, -e.Relative);
                SendCollision(e.A, hitA, e.Enter);
                if (Live(e.B)) SendCollision(e.B, hitB, e.Enter);
                continue;
            }
            ContactPoint(e, out var point, out var normal);
            var va = e.A.Host?.Component?.Velocity ?? Vector3.Zero;
            var vb = e.B.Host?.Component?.Velocity ?? Vector3.Zero;
            var sideA = e.A.Transform.Position; var sideB = e.B.Transform.Position;
            if (Vector3.Dot(normal, sideA - sideB) < 0) normal = -normal;
            var forA = NextCollision(e.B, point, normal, va - vb);
            var forB = NextCollision(e.A, point, -normal, vb - va);
            SendCollision(e.A, forA, e.Enter);
            if (Live(e.B)) SendCollision(e.B, forB, e.Enter);
        }
        _contactEvents.Clear();

        for (int i = 0; i < _enters.Count; i++)
        {
            var p = _enters[i];
            if (!Live(p.A) || !Live(p.B)) continue;
            SendTrigger(p.A, p.B, true);
            if (Live(p.A) && Live(p.B)) SendTrigger(p.B, p.A, true);
        }
        for (int i = 0; i < _exits.Count; i++)
        {
            var p = _exits[i];
            if (!Live(p.A) || !Live(p.B)) continue;
            SendTrigger(p.A, p.B, false);
            if (Live(p.A) && Live(p.B)) SendTrigger(p.B, p.A, false);
        }
        _enters.Clear();
        _exits.Clear();
    }

    static void ContactPoint(in ContactEvent e, out Vector3 point, out Vector3 normal)
    {
        var a = e.Arbiter;
        if (!a.Handle.IsZero)
        {
            ref var data = ref a.Handle.Data;
            if (data.Key.Equals(e.Key) && (data.UsageMask & ContactData.MaskContactAll) != 0)
            {
                ref var c = ref data.Contact0;
                if ((data.UsageMask & ContactData.MaskContact1) != 0 && (data.UsageMask & ContactData.MaskContact0) == 0) c = ref data.Contact1;
                point = a.Body1.Position.ToV() + c.RelativePosition1.ToV();
                normal = c.Normal.ToV();
                return;
            }
        }
        var pa = e.A.Transform.Position; var pb = e.B.Transform.Position;
        point = (pa + pb) * 0.5f;
        normal = Vector3.Normalize(pa - pb);
        if (!JitterMath.IsFinite(normal)) normal = Vector3.UnitY;
    }

    Collision NextCollision(Collider other, Vector3 point, Vector3 normal, Vector3 relVel)
    {
        if (_collisionsUsed == _collisionPool.Count) _collisionPool.Add(new Collision());
        var c = _collisionPool[_collisionsUsed++];
        c.Collider = other;
        c.RigidBody = other.Host?.Component;
        c.Point = point;
        c.Normal = normal;
        c.RelativeVelocity = relVel;
        return c;
    }

    // The collider's own object hears its contacts, and so does the object of its rigid body when that is another.
    static void SendCollision(Collider self, Collision col, bool enter)
    {
        var obj = self.SceneObject;
        SendCollision(obj, col, enter);
        var bodyObj = self.Host?.Component?.SceneObject ?? self.Flight?.SceneObject;
        if (bodyObj is not null && bodyObj != obj && !bodyObj.IsDestroyed) SendCollision(bodyObj, col, enter);
    }

    static void SendCollision(SceneObject obj, Collision col, bool enter)
    {
        for (int i = 0; i < obj.ComponentCount; i++)
        {
            var comp = obj.GetComponentAt(i);
            if (comp.IsDestroyed) continue;
            if (enter) comp.InvokeCollisionEnter(col);
            else comp.InvokeCollisionExit(col);
        }
    }

    static void SendTrigger(Collider self, Collider other, bool enter)
    {
        var obj = self.SceneObject;
        SendTrigger(obj, other, enter);
        var bodyObj = self.Host?.Component?.SceneObject ?? self.Flight?.SceneObject;
        if (bodyObj is not null && bodyObj != obj && !bodyObj.IsDestroyed) SendTrigger(bodyObj, other, enter);
    }

    static void SendTrigger(SceneObject obj, Collider other, bool enter)
    {
        for (int i = 0; i < obj.ComponentCount; i++)
        {
            var comp = obj.GetComponentAt(i);
            if (comp.IsDestroyed) continue;
            if (enter) comp.InvokeTriggerEnter(other);
            else comp.InvokeTriggerExit(other);
        }
    }

    // ---- queries ----
    bool RayAccepts(IDynamicTreeProxy proxy)
    {
        if (proxy is not ColliderShape s) return false;
        var c = s.Owner;
        if (c.IsTrigger && !_rayTriggers) return false;
        return (_rayMask & (1 << c.SceneObject.Layer)) != 0;
    }

    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, bool hitTriggers)
    {
        hit = default;
        Sync();
        if (!JitterMath.IsFinite(origin) || !JitterMath.IsFinite(direction) || !(maxDistance > 0f)) return false;
        float len = direction.Length();
        if (len < 1e-9f) return false;
        var dir = direction / len;
        _rayMask = layerMask;
        _rayTriggers = hitTriggers;
        float max = float.IsFinite(maxDistance) ? maxDistance : float.MaxValue;
        if (StaticRayTargets(layerMask) is { } targets)
            return RaycastStatics(targets, origin, dir, max, out hit);
        if (!J.DynamicTree.RayCast(origin.ToJ(), dir.ToJ(), max, _rayFilter, null, out var proxy, out var normal, out float lambda))
            return false;
        if (proxy is not ColliderShape s) return false;
        hit.Collider = s.Owner;
        hit.Distance = lambda;
        hit.Point = origin + dir * lambda;
        hit.Normal = normal.ToV();
        return true;
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with every collider overlapping the sphere,
    /// triggers included, each on its own, in a stable order; returns the count.</summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask)
    {
        results.Clear();
        Sync();
        if (!JitterMath.IsFinite(center) || !(radius > 0f) || !float.IsFinite(radius)) return 0;
        var box = new JBoundingBox((center - new Vector3(radius)).ToJ(), (center + new Vector3(radius)).ToJ());
        _candidates.Clear();
        J.DynamicTree.Query(_candidates, in box);
        var sphere = SupportPrimitives.CreateSphere(radius);
        var identity = JQuaternion.Identity;
        var pos = center.ToJ();
        for (int i = 0; i < _candidates.Count; i++)
        {
            if (_candidates[i] is not ColliderShape s || s.RigidBody is null) continue;
            var c = s.Owner;
            if ((layerMask & (1 << c.SceneObject.Layer)) == 0) continue;
            var ori = s.RigidBody.Orientation;
            var bpos = s.RigidBody.Position;
            if (!NarrowPhase.Overlap(in sphere, in s, in identity, in ori, in pos, in bpos)) continue;
            results.Add(c);
        }
        _candidates.Clear();
        for (int i = 1; i < results.Count; i++)
        {
            var c = results[i];
            int j = i - 1;
            while (j >= 0 && results[j].Serial > c.Serial) { results[j + 1] = results[j]; j--; }
            results[j + 1] = c;
        }
        return results.Count;
    }
}
