using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using Platform.Scenes;

namespace Platform.Physics;

// Ragdoll rigs: the bones of a character take their Jitter2 bodies and joint constraints from a rig of their
// skeleton's kind when they enter the simulation, and give the rig back when the last of them leaves it.
public sealed partial class PhysicsWorld
{
    readonly List<RigKind> _rigKinds = new();
    readonly List<RigidBody> _skeletonBodies = new();
    readonly List<BallSocketJoint> _skeletonJoints = new();
    int _freeRigBodies, _freeRigJoints, _reservations;

    /// <summary>Makes ready every character skeleton under <paramref name="root"/>: its bones are listed, its
    /// colliders' shapes made, and its kind's pool holds as many rigs as there are such skeletons (plus
    /// <paramref name="extra"/> a kind for characters cloned later), so that falling costs no allocation.</summary>
    public void ReserveRagdolls(SceneObject root, int extra = 0)
    {
        var bodies = root.GetComponentsInChildren<RigidBody>(includeInactive: true);
        var kinds = new List<(RigKind Kind, Skeleton Pattern)>();
        var colliders = new List<Collider>();
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (b.IsDestroyed || !Skeleton.HasJoints(b)) continue;
            var sk = Skeleton.Of(b, _skeletonBodies, _skeletonJoints);
            // Each skeleton once.
            if (sk is null || sk.Reservation == _reservations + 1) continue;
            sk.Reservation = _reservations + 1;
            var kind = sk.Kind ??= KindOf(sk);
            if (kind.Counted++ == 0) kinds.Add((kind, sk));
            for (int k = 0; k < sk.Bones.Length; k++)
            {
                colliders.Clear();
                sk.Bones[k].SceneObject.GetComponents(colliders);
                // A fallen bone's colliders meet the trigger pass, which asks what listens on its object.
                TriggerListeners.Learn(sk.Bones[k].SceneObject);
                for (int c = 0; c < colliders.Count; c++) colliders[c].PrepareShape(this);
            }
        }
        // Any collider of the level may become a trigger later (a dead body's): the trigger pass asks what listens
        // on its object, and the types there are looked at now.
        colliders.Clear();
        root.GetComponentsInChildren(colliders, includeInactive: true);
        for (int i = 0; i < colliders.Count; i++) TriggerListeners.Learn(colliders[i].SceneObject);
        _reservations++;
        for (int i = 0; i < kinds.Count; i++)
        {
            var (kind, pattern) = kinds[i];
            int want = kind.Counted + Math.Max(0, extra);
            kind.Counted = 0;
            while (kind.Made < want) Release(MakeRig(kind, pattern));
        }
        _hosts.EnsureCapacity(_hosts.Count + _spare.Count + _freeRigBodies);
        _pendingJoints.EnsureCapacity(_pendingJoints.Count + _freeRigJoints);
        MakeRoomForFalls();
    }

    /// <summary>Ragdolls one rig's island has room for when they fall in a pile.</summary>
    const int PileRoom = 4;

    /// <summary>Contacts a fallen bone may have at once (the ground, its own limbs, a neighbour).</summary>
    const int ContactsPerBone = 3;

    // Every rig thrown at once, each bone on the ground: the room Jitter2 and the contact delivery need then.
    void MakeRoomForFalls()
    {
        // Colliders placed this frame (the level's world, its ground) get their bodies first.
        Sync();
        JitterRoom.FirstUses();
        int bones = 0, joints = 0, rigs = 0;
        for (int i = 0; i < _rigKinds.Count; i++)
        {
            rigs += _rigKinds[i].Made;
            bones += _rigKinds[i].Made * _rigKinds[i].BoneCount;
            joints += _rigKinds[i].Made * _rigKinds[i].JointCount;
        }
        int contacts = ContactsPerBone * bones + _contactEvents.Count + 64;
        JitterRoom.Ensure(J, _hosts.Count + _spare.Count + bones, 3 * joints + 16, contacts, bones, rigs);
        // The ground is the other side of most of those contacts: its own set of them must hold them all.
        for (int i = 0; i < _hosts.Count; i++)
            if (_hosts[i].IsStatic) JitterRoom.EnsureBody(_hosts[i].J, 0, HoldsGround(_hosts[i]) ? contacts : bones);
        _contactEvents.EnsureCapacity(contacts);
        _candidates.EnsureCapacity(_candidates.Count + bones);
        RoomForSweeps();
        // A character's main body goes back to the spares as it is cleared away.
        _spare.EnsureCapacity(_spare.Count + rigs);
        _collisionPool.EnsureCapacity(bones);
        while (_collisionPool.Count < bones) _collisionPool.Add(new Collision());
        int pairs = _pairs.Count + bones;
        _pairs.EnsureCapacity(pairs);
        _prevPairs.EnsureCapacity(pairs);
        _pairKeys.EnsureCapacity(pairs);
        _prevKeys.EnsureCapacity(pairs);
        _enters.EnsureCapacity(pairs);
        _exits.EnsureCapacity(pairs);
    }

    /// <summary>Free rigs of the skeleton's kind (for tests and benchmarks).</summary>
    internal int FreeRigsOf(RigidBody bone) => bone.Skeleton?.Kind?.Free.Count ?? 0;

    RigKind KindOf(Skeleton sk)
    {
        for (int i = 0; i < _rigKinds.Count; i++)
            if (sk.Fits(_rigKinds[i])) return _rigKinds[i];
        var kind = new RigKind(sk);
        _rigKinds.Add(kind);
        return kind;
    }

    /// <summary>The body a bone takes from its skeleton's rig (taking a rig for the skeleton if it has none), or
    /// null for a body that is no bone of a skeleton.</summary>
    PhysicsBody? RigBodyFor(RigidBody rb)
    {
        var sk = rb.Skeleton;
        if (sk is null && !Skeleton.HasJoints(rb)) return null;
        sk ??= Skeleton.Of(rb, _skeletonBodies, _skeletonJoints);
        if (sk is null || (uint)rb.BoneIndex >= (uint)sk.Bones.Length || sk.Bones[rb.BoneIndex] != rb) return null;
        var rig = sk.Rig ??= TakeRig(sk);
        var h = rig.Bodies[rb.BoneIndex];
        if (h.Component is not null) return null;
        rig.InUse++;
        return h;
    }

    RagdollRig TakeRig(Skeleton sk)
    {
        var kind = sk.Kind ??= KindOf(sk);
        RagdollRig rig;
        if (kind.Free.Count > 0)
        {
            rig = kind.Free[^1];
            kind.Free.RemoveAt(kind.Free.Count - 1);
            _freeRigBodies -= kind.BoneCount;
            _freeRigJoints -= kind.JointCount;
        }
        else rig = MakeRig(kind, sk);
        rig.Owner = sk;
        return rig;
    }

    RagdollRig MakeRig(RigKind kind, Skeleton pattern)
    {
        var bodies = new PhysicsBody[kind.BoneCount];
        for (int i = 0; i < bodies.Length; i++)
        {
            var b = J.CreateRigidBody();
            b.AffectedByGravity = false;
            JitterRoom.EnsureBody(b, 3 * JointsAt(kind, i) + 4, 2 * ContactsPerBone);
            bodies[i] = new PhysicsBody(this, b, pattern.Bones[i].Transform, null);
            bodies[i].Unbind();
        }
        int n = kind.JointCount;
        var sockets = new BallSocket[n];
        var cones = new ConeLimit[n];
        var twists = new TwistAngle[n];
        for (int k = 0; k < n; k++)
        {
            var from = bodies[kind.Links[2 * k]].J;
            var own = bodies[kind.Links[2 * k + 1]].J;
            sockets[k] = J.CreateConstraint<BallSocket>(from, own);
            cones[k] = J.CreateConstraint<ConeLimit>(from, own);
            twists[k] = J.CreateConstraint<TwistAngle>(from, own);
            sockets[k].IsEnabled = cones[k].IsEnabled = twists[k].IsEnabled = false;
        }
        kind.Made++;
        JitterRoom.EnsureIsland(bodies[0].J, PileRoom * bodies.Length);
        var rig = new RagdollRig(kind, bodies, sockets, cones, twists);
        if (kind.Made == 1) JitterRoom.FirstUses(rig);
        return rig;
    }

    static bool HoldsGround(PhysicsBody h)
    {
        for (int i = 0; i < h.Colliders.Count; i++)
            if (h.Colliders[i] is GroundCollider) return true;
        return false;
    }

    static int JointsAt(RigKind kind, int bone)
    {
        int n = 0;
        for (int i = 0; i < kind.Links.Length; i++)
            if (kind.Links[i] == bone) n++;
        return n;
    }

    /// <summary>A rig body leaves the simulation: no shapes, at rest; the rig goes back to its pool when it was
    /// the last body in use.</summary>
    void LeaveRig(PhysicsBody h)
    {
        var b = h.J;
        for (int i = b.Shapes.Count - 1; i >= 0; i--) b.RemoveShape(b.Shapes[i], MassInertiaUpdateMode.Preserve);
        b.EnableCcd = false;
        b.Velocity = JVector.Zero;
        b.AngularVelocity = JVector.Zero;
        b.AffectedByGravity = false;
        h.Unbind();
        var rig = h.Rig!;
        if (--rig.InUse > 0) return;
        if (rig.Owner is { } sk && sk.Rig == rig) sk.Rig = null;
        rig.Owner = null;
        Release(rig);
    }

    void Release(RagdollRig rig)
    {
        rig.Kind.Free.Add(rig);
        _freeRigBodies += rig.Kind.BoneCount;
        _freeRigJoints += rig.Kind.JointCount;
        // The constraints hold the rig's bodies in one island; with no shapes nothing else touches them.
        var island = rig.Bodies[0].J.Island;
        if (island.Bodies.Count == rig.Bodies.Length) J.ForceSleepIsland(island);
    }

    /// <summary>The constraint set of the bodies' rig that this joint stands for, or -1.</summary>
    static int RigSlot(BallSocketJoint j, PhysicsBody own, PhysicsBody other)
    {
        if (own.Rig is not { Owner: { } sk } rig || other.Rig != rig) return -1;
        int slot = j.Slot;
        if ((uint)slot >= (uint)sk.Joints.Length || sk.Joints[slot] != j || !rig.Joins(slot, other, own)) return -1;
        return rig.Sockets[slot].IsEnabled ? -1 : slot;
    }
}
