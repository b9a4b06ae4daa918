/*
 * Gives the physics tests their scene pieces: a probe that writes down the contact callbacks it
 * hears, builders for ground, balls and boxes, and a driver that ticks an engine by a fixed time.
 * A test calls NewEngine first, then the builders, which are handed no engine, then Steps, and
 * reads the probe or the transforms afterwards.
 */
using System.Numerics;
using Platform.Physics;
using Platform.Scenes;

namespace Platform.Tests.Physics;

/// <summary>Records the contact callbacks its object hears.</summary>
sealed class ContactProbe : Component
{
    /// <summary>
    /// Hits, enters and exits share this one list, so a test can check their order, which the
    /// separate lists lose.
    /// </summary>
    public readonly List<string> Events = new();
    public readonly List<Collider> TriggerEnters = new();
    public readonly List<Collider> TriggerExits = new();
    public readonly List<Collider> CollisionEnters = new();
    /// <summary>
    /// Runs inside the callback, after the lists have been filled.
    /// </summary>
    public Action<Collision>? OnHit;

    protected internal override void OnTriggerEnter(Collider other) { TriggerEnters.Add(other); Events.Add("enter:" + other.Name); }
    protected internal override void OnTriggerExit(Collider other) { TriggerExits.Add(other); Events.Add("exit:" + other.Name); }
    protected internal override void OnCollisionEnter(Collision c) { CollisionEnters.Add(c.Collider); Events.Add("hit:" + c.Collider.Name); OnHit?.Invoke(c); }
}

static class World
{
    /// <summary>
    /// Fifty steps make one second: a speed of 30 covers 0.6 a step.
    /// </summary>
    public const float Dt = 0.02f;

    public static Engine NewEngine()
    {
        var e = TestLayers.Engine();
        return e;
    }

    /// <summary>One frame of one physics step each.</summary>
    public static void Steps(this Engine e, int n)
    {
        for (int i = 0; i < n; i++) e.Tick(Dt);
    }

    public static SceneObject Ground(float y = 0f)
    {
        var g = new SceneObject("Ground") { Layer = TestLayers.Ground };
        g.Transform.Position = new Vector3(0, y, 0);
        g.AddComponent<GroundCollider>();
        return g;
    }

    public static RigidBody Ball(string name, Vector3 at, float radius = 0.5f, float mass = 1f, bool gravity = true)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        var rb = o.AddComponent<RigidBody>();
        rb.Mass = mass;
        rb.UseGravity = gravity;
        o.AddComponent<SphereCollider>().Radius = radius;
        return rb;
    }

    /// <summary>
    /// The size is the full extent: centred at z = 10 and 0.05 thick, the near face is at 9.975.
    /// </summary>
    public static BoxCollider Box(string name, Vector3 at, Vector3 size, bool trigger = false, int layer = 0)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = at;
        var b = o.AddComponent<BoxCollider>();
        b.Size = size;
        b.IsTrigger = trigger;
        return b;
    }
}
