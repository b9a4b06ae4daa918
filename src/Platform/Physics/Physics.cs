using System.Numerics;
using Platform.Scenes;

namespace Platform.Physics;

/// <summary>Queries and settings of the current engine's physics.</summary>
public static class Physics
{
    public const int AllLayers = ~0;
    /// <summary>Every layer but "Ignore Raycast".</summary>
    public const int DefaultRaycastLayers = ~(1 << LayerTable.IgnoreRaycast);

    static PhysicsWorld World => PhysicsWorld.For(Engine.Current);

    public static Vector3 Gravity
    {
        get => World.Gravity;
        set => World.Gravity = value;
    }

    /// <summary>The nearest collider on the ray within <paramref name="maxDistance"/> whose layer is in the mask.
    /// Triggers are skipped unless asked for. A ray that starts inside a collider hits it at distance 0.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, bool hitTriggers = false) =>
        World.Raycast(origin, direction, out hit, maxDistance, layerMask, hitTriggers);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, bool hitTriggers = false) =>
        World.Raycast(origin, direction, out _, maxDistance, layerMask, hitTriggers);

    /// <summary>Every collider overlapping the sphere, triggers included, one entry per collider.</summary>
    public static Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = AllLayers)
    {
        var list = new List<Collider>();
        World.OverlapSphere(center, radius, list, layerMask);
        return list.ToArray();
    }

    /// <summary>As <see cref="OverlapSphere(Vector3, float, int)"/>, filling the caller's list (cleared first); returns the count.</summary>
    public static int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = AllLayers) =>
        World.OverlapSphere(center, radius, results, layerMask);

    /// <summary>Makes every character under <paramref name="root"/> ready to fall as a ragdoll without allocating:
    /// its skeleton listed, its bone colliders' shapes made, and a ragdoll rig (bodies and joint constraints) of its
    /// kind in the pool for each such character, plus <paramref name="extra"/> a kind for those cloned later.</summary>
    public static void ReserveRagdolls(SceneObject root, int extra = 0) => World.ReserveRagdolls(root, extra);

    /// <summary>Starts making, on another core, the empty physics world that the next engine to need physics takes,
    /// so that a level loading meanwhile does not wait for it; the world is the same as one made when needed.</summary>
    public static void BuildAhead() => JitterWorlds.BuildAhead();

    public static void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true) => World.IgnoreLayerCollision(layerA, layerB, ignore);

    public static bool GetIgnoreLayerCollision(int layerA, int layerB) => !World.LayersCollide(layerA, layerB);
}
