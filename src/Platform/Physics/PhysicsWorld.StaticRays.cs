using System.Numerics;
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
            if (s.RayCast(in o, in d, out var normal, out float lambda) && lambda < best)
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
}
