using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Platform.Physics;

// Ray casts against layers that hold only a few static colliders (a fall test against the ground, every bot every
// step) test those colliders directly instead of walking the broadphase tree past every trigger volume of the
// squad. The answer is the tree's: the same exact test per shape, the nearest hit below the distance.
public sealed partial class PhysicsWorld
{
    const int MaxStaticRayTargets = 32;
    const int StaticRayMasks = 4;

    sealed class StaticRaySet
    {
        public int Mask;
        public int ShapeVersion = -1, LayerVersion = -1;
        /// <summary>Null when a collider on the mask's layers moves with a body, or there are too many.</summary>
        public List<ColliderShape>? Shapes;
        public readonly List<ColliderShape> Storage = new(MaxStaticRayTargets);
    }

    readonly StaticRaySet[] _staticRays = { new(), new(), new(), new() };
    int _staticRayNext;
    int _shapeVersion;

    List<ColliderShape>? StaticRayTargets(int mask)
    {
        int layers = _engine.LayerChanges;
        for (int i = 0; i < StaticRayMasks; i++)
        {
            var set = _staticRays[i];
            if (set.Mask == mask && set.ShapeVersion == _shapeVersion && set.LayerVersion == layers) return set.Shapes;
        }
        var fresh = _staticRays[_staticRayNext];
        _staticRayNext = (_staticRayNext + 1) % StaticRayMasks;
        fresh.Mask = mask;
        fresh.ShapeVersion = _shapeVersion;
        fresh.LayerVersion = layers;
        fresh.Storage.Clear();
        fresh.Shapes = fresh.Storage;
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c.Shape?.RigidBody is null || c.Host is null || (mask & (1 << c.SceneObject.Layer)) == 0) continue;
            // Triggers are kept (whether a ray sees them is asked per cast); a moving collider needs the tree.
            if (!c.Host.IsStatic || fresh.Storage.Count == MaxStaticRayTargets)
            {
                fresh.Shapes = null;
                break;
            }
            fresh.Storage.Add(c.Shape);
        }
        return fresh.Shapes;
    }

    bool RaycastStatics(List<ColliderShape> targets, Vector3 origin, Vector3 dir, float max, out RaycastHit hit)
    {
        hit = default;
        var o = origin.ToJ();
        var d = dir.ToJ();
        float best = max;
        ColliderShape? found = null;
        JVector foundNormal = default;
        for (int i = 0; i < targets.Count; i++)
        {
            var s = targets[i];
            if (s.Owner.IsTrigger && !_rayTriggers) continue;
            if (!s.WorldBoundingBox.RayIntersect(in o, in d, out float enter) || enter > best) continue;
            JVector normal;
            float lambda;
            bool hitShape, inside = true;
            if (s.OriginalShape is BoxShape box) hitShape = RayBox(s, box, o, d, out normal, out lambda, out inside);
            else { hitShape = false; normal = default; lambda = 0f; }
            if (inside) hitShape = s.RayCast(in o, in d, out normal, out lambda);
            if (hitShape && lambda < best)
            {
                best = lambda;
                found = s;
                foundNormal = normal;
            }
        }
        if (found is null) return false;
        hit.Collider = found.Owner;
        hit.Distance = best;
        hit.Point = origin + dir * best;
        hit.Normal = foundNormal.ToV();
        return true;
    }

    // A box (the road) is met by the slab test, in the box's own frame: the exact answer, without the general
    // support-point search. A ray that starts inside the box is left to that search.
    static bool RayBox(ColliderShape s, BoxShape box, JVector origin, JVector dir, out JVector normal, out float lambda, out bool inside)
    {
        normal = default;
        lambda = 0f;
        inside = false;
        var body = s.RigidBody!;
        var r = JMatrix.CreateFromQuaternion(body.Orientation);
        var t = s.Transformation;
        var o = JVector.TransposedTransform(JVector.TransposedTransform(origin - body.Position, r) - s.Translation, t);
        var d = JVector.TransposedTransform(JVector.TransposedTransform(dir, r), t);
        var h = box.Size * 0.5f;
        float tMin = float.NegativeInfinity, tMax = float.PositiveInfinity;
        int axis = -1;
        float sign = 0f;
        for (int i = 0; i < 3; i++)
        {
            float oi = i == 0 ? o.X : i == 1 ? o.Y : o.Z;
            float di = i == 0 ? d.X : i == 1 ? d.Y : d.Z;
            float hi = i == 0 ? h.X : i == 1 ? h.Y : h.Z;
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < -hi || oi > hi) return false;
                continue;
            }
            float t1 = (-hi - oi) / di, t2 = (hi - oi) / di;
            float near = MathF.Min(t1, t2), far = MathF.Max(t1, t2);
            if (near > tMin) { tMin = near; axis = i; sign = di > 0 ? -1f : 1f; }
            if (far < tMax) tMax = far;
            if (tMin > tMax) return false;
        }
        if (tMax < 0f) return false;
        if (tMin < 0f || axis < 0)
        {
            inside = true;
            return false;
        }
        var local = axis == 0 ? new JVector(sign, 0, 0) : axis == 1 ? new JVector(0, sign, 0) : new JVector(0, 0, sign);
        normal = JVector.Transform(JVector.Transform(local, t), r);
        lambda = tMin;
        return true;
    }
}
