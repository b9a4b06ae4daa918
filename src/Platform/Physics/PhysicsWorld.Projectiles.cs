using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;
using Platform.Scenes;

namespace Platform.Physics;

// Projectiles fly outside Jitter2: a bullet as a Jitter2 body costs a broadphase entry with a margin of its speed,
// every pair that margin reaches and a sweep of its own each step; here it costs one tree query and an exact sweep
// against what the query finds on its layers.
public sealed partial class PhysicsWorld
{
    readonly List<Projectile> _projectiles = new();
    readonly List<SweptHit> _sweptHits = new();
    int _reservedProjectiles;

    struct SweptHit
    {
        public Collider Own, Other;
        public float Lambda;
        public Vector3 Point, Normal;
        public bool Trigger;
    }

    /// <summary>Projectiles in flight.</summary>
    public int ProjectileCount => _projectiles.Count;

    internal void AddProjectile(Projectile p)
    {
        p.World = this;
        if (p.ListIndex < 0)
        {
            p.ListIndex = _projectiles.Count;
            _projectiles.Add(p);
        }
        // Colliders below now fly with it unless a nearer body sits between.
        _scratch.Clear();
        p.SceneObject.GetComponentsInChildren(_scratch);
        for (int i = 0; i < _scratch.Count; i++) Queue(_scratch[i]);
        _scratch.Clear();
    }

    internal void RemoveProjectile(Projectile p)
    {
        int i = p.ListIndex;
        if (i >= 0)
        {
            // The order of the list decides nothing (hits are sorted before they are told), so the last fills the gap.
            int last = _projectiles.Count - 1;
            _projectiles[i] = _projectiles[last];
            _projectiles[i].ListIndex = i;
            _projectiles.RemoveAt(last);
            p.ListIndex = -1;
        }
        for (int k = p.Colliders.Count - 1; k >= 0; k--)
        {
            var c = p.Colliders[k];
            DetachFlight(c);
            Queue(c);
        }
        p.Touching.Clear();
        p.Touched.Clear();
    }

    /// <summary>Room for one more projectile that a reserved pool copy will bring.</summary>
    internal void ReserveProjectile()
    {
        _reservedProjectiles++;
        _projectiles.EnsureCapacity(_projectiles.Count + _reservedProjectiles);
        RoomForSweeps();
    }

    // A sweep keeps a hit for each body the tree query finds in its path: as many as the query has room for.
    void RoomForSweeps() => _sweptHits.EnsureCapacity(_candidates.Capacity);

    void AttachFlight(Collider c, Projectile p)
    {
        c.Flight = p;
        p.Colliders.Add(c);
        BuildFlightShape(c, p);
    }

    void DetachFlight(Collider c)
    {
        var p = c.Flight!;
        p.Colliders.Remove(c);
        c.Flight = null;
        c.KeepShape();
    }

    // The shape in the projectile's frame, never added to a Jitter2 body: the sweep places it at the projectile's pose.
    static void BuildFlightShape(Collider c, Projectile p)
    {
        var pt = p.Transform;
        var ct = c.Transform;
        var scale = ct.LossyScale;
        ColliderShape? kept;
        if (c.Shape is { } current && scale == c.BuiltScale && !c.ShapeChanged()) kept = current;
        else
        {
            c.KeepShape();
            kept = c.TakeKeptShape(scale);
        }
        JMatrix shapeOri;
        Vector3 offset;
        Jitter2.Collision.Shapes.RigidBodyShape? inner = null;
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
        var invRot = Quaternion.Inverse(pt.Rotation);
        var cRot = ct.Rotation;
        var worldCenter = ct.TransformPoint(c.Center) + Vector3.Transform(offset, cRot);
        var localPos = Vector3.Transform(worldCenter - pt.Position, invRot).ToJ();
        var localOri = JMatrix.Multiply((invRot * cRot).ToMatrix(), shapeOri);
        ColliderShape shape;
        if (kept is null) shape = new ColliderShape(inner!, localPos, localOri, c);
        else
        {
            shape = kept;
            shape.Translation = localPos;
            shape.Transformation = localOri;
        }
        c.Shape = shape;
        c.BuiltScale = scale;
        c.BuiltCenter = c.Center;
        c.BuiltParams = c.ShapeParams();
    }

    // After the simulation's step and before the callbacks: each projectile moves and meets what lies on its way.
    void Fly(float step)
    {
        var gravity = J.Gravity.ToV();
        for (int i = 0; i < _projectiles.Count; i++)
        {
            var p = _projectiles[i];
            if (!p.IsActiveAndEnabled) continue;
            var v = p.Motion;
            if (p.UseGravity) v += gravity * step;
            v += p.PendingAcceleration * step;
            p.PendingAcceleration = Vector3.Zero;
            p.Motion = v;
            var t = p.Transform;
            var from = t.Position;
            var rot = t.Rotation;
            var move = v * step;
            if (!JitterMath.IsFinite(from) || !JitterMath.IsFinite(move)) continue;

            _sweptHits.Clear();
            float stop = 1f;
            bool solid = false;
            for (int k = 0; k < p.Colliders.Count; k++)
            {
                var c = p.Colliders[k];
                if (!c.IsActiveAndEnabled) continue;
                if (c.Shape is null || c.ShapeChanged() || c.Transform.LossyScale != c.BuiltScale) BuildFlightShape(c, p);
                Sweep(c, from, rot, move, ref stop, ref solid);
            }

            (p.Touched, p.Touching) = (p.Touching, p.Touched);
            p.Touching.Clear();
            for (int k = 0; k < _sweptHits.Count; k++)
            {
                var h = _sweptHits[k];
                if (h.Lambda > stop) continue;
                p.Touching.Add(new ProjectileTouch
                {
                    Own = h.Own, Other = h.Other, OwnSerial = h.Own.Serial, OtherSerial = h.Other.Serial, Trigger = h.Trigger
                });
                if (Touched(p.Touched, h.Own, h.Other)) continue;
                if (h.Trigger) _enters.Add(OrderedPair(h.Own, h.Other));
                else
                {
                    var otherV = h.Other.Host is { IsDynamic: true } oh ? oh.J.Velocity.ToV() : Vector3.Zero;
                    SweptContact(h.Own, h.Other, h.Point, -h.Normal, v - otherV, true);
                }
            }
            for (int k = 0; k < p.Touched.Count; k++)
            {
                var was = p.Touched[k];
                if (Touched(p.Touching, was.Own, was.Other)) continue;
                // Gone, switched off or back in play in another life: not an exit.
                if (!Live(was.Own) || !Live(was.Other) || was.Own.Serial != was.OwnSerial || was.Other.Serial != was.OtherSerial) continue;
                if (was.Trigger) _exits.Add(OrderedPair(was.Own, was.Other));
                else
                {
                    var a = was.Own.Transform.Position;
                    var b = was.Other.Transform.Position;
                    SweptContact(was.Own, was.Other, (a + b) * 0.5f, Away(a, b), v, false);
                }
            }
            p.Touched.Clear();

            if (solid)
            {
                // It stops where it meets something solid.
                move *= stop;
                p.Motion = Vector3.Zero;
            }
            if (move != Vector3.Zero) t.Position = from + move;
        }
    }

    // The unit direction from b to a; straight up when they coincide.
    static Vector3 Away(Vector3 a, Vector3 b)
    {
        var d = a - b;
        float len = d.Length();
        return len > 1e-6f ? d / len : Vector3.UnitY;
    }

    static bool Touched(List<ProjectileTouch> list, Collider own, Collider other)
    {
        for (int i = 0; i < list.Count; i++)
            if (list[i].Own == own && list[i].Other == other && list[i].OwnSerial == own.Serial && list[i].OtherSerial == other.Serial)
                return true;
        return false;
    }

    static Pair OrderedPair(Collider a, Collider b)
    {
        long key = PairKey(a.Serial, b.Serial);
        return a.Serial < b.Serial ? new Pair { A = a, B = b, Key = key } : new Pair { A = b, B = a, Key = key };
    }

    // A contact of a projectile's collider told as the simulation's are, in the same order; the normal and the
    // relative velocity are those of the projectile's side.
    void SweptContact(Collider own, Collider other, Vector3 point, Vector3 normal, Vector3 relative, bool enter)
    {
        bool ownFirst = own.Serial < other.Serial;
        var a = ownFirst ? own : other;
        var b = ownFirst ? other : own;
        _contactEvents.Add(new ContactEvent
        {
            A = a, B = b, Enter = enter, Swept = true,
            Point = point,
            Normal = ownFirst ? normal : -normal,
            Relative = ownFirst ? relative : -relative,
            Order = ((long)a.Serial << 32) | (uint)b.Serial
        });
    }

    // Every collider the shape meets on its move, as far as the nearest solid one, with the fraction of the move
    // at which it is met (0 when it already overlaps).
    void Sweep(Collider c, Vector3 from, Quaternion rot, Vector3 move, ref float stop, ref bool solid)
    {
        var shape = c.Shape!;
        var oriA = rot.ToJ();
        var posA = from.ToJ();
        shape.CalculateBoundingBox(in oriA, in posA, out var box);
        var sweep = move.ToJ();
        var end = new JBoundingBox(box.Min + sweep, box.Max + sweep);
        var swept = new JBoundingBox(JVector.Min(box.Min, end.Min), JVector.Max(box.Max, end.Max));
        bool still = move.LengthSquared() < 1e-18f;
        int layer = c.SceneObject.Layer;

        _candidates.Clear();
        J.DynamicTree.Query(_candidates, in swept);
        for (int i = 0; i < _candidates.Count; i++)
        {
            if (_candidates[i] is not ColliderShape s || s.RigidBody is null) continue;
            var o = s.Owner;
            if (o.Host is null) continue;
            int other = o.SceneObject.Layer;
            bool trigger = c.IsTrigger || o.IsTrigger;
            if (trigger)
            {
                bool hears = (o.IsTrigger && LayersTrigger(other, layer)) || (c.IsTrigger && LayersTrigger(layer, other));
                if (!hears) continue;
            }
            else if (!LayersCollide(layer, other)) continue;

            var oriB = s.RigidBody.Orientation;
            var posB = s.RigidBody.Position;
            float lambda;
            JVector pointB, normal;
            if (still)
            {
                if (!NarrowPhase.Overlap(in shape, in s, in oriA, in oriB, in posA, in posB)) continue;
                lambda = 0f;
                pointB = default;
                normal = default;
            }
            else
            {
                var none = JVector.Zero;
                if (!NarrowPhase.Sweep(in shape, in s, in oriA, in oriB, in posA, in posB, in sweep, in none,
                        out _, out pointB, out normal, out lambda) || !(lambda <= 1f)) continue;
                if (lambda < 0f) lambda = 0f;
            }
            var hitPoint = pointB.ToV();
            var n = normal.ToV();
            if (lambda == 0f || n == Vector3.Zero)
            {
                // Overlapping from the start: no impact point or normal, so the midpoint and the line of centres.
                var centre = posB.ToV();
                hitPoint = (from + centre) * 0.5f;
                n = Away(centre, from);
            }
            if (!trigger && lambda <= stop)
            {
                stop = lambda;
                solid = true;
            }
            _sweptHits.Add(new SweptHit { Own = c, Other = o, Lambda = lambda, Point = hitPoint, Normal = n, Trigger = trigger });
        }
        _candidates.Clear();
    }
}
