/*
 * Checks how a Projectile flies, what it meets and who hears of it. Each test makes an engine,
 * places colliders with the World builders and a projectile, steps a fixed number of times, then
 * compares the final position and the probes' events with values worked out from speed, step
 * length and geometry. Probes sit on the projectile and on what it meets, because both sides are
 * expected to hear a contact. Positions refer to the object's origin, so a stop lies short of a
 * face by the collider's radius.
 */
using System.Numerics;
using Platform.Physics;
using Platform.Scenes;
using Platform.Services;

namespace Platform.Tests.Physics;

public class ProjectileTests
{
    /// <summary>
    /// Gravity is off unless asked for, so that the distance flown is simply speed times time. The
    /// mass of 0.1 is what the impulse test divides by.
    /// </summary>
    static Projectile Shot(string name, Vector3 at, Vector3 velocity, float radius = 0.1f, int layer = 0, bool gravity = false)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = at;
        var p = o.AddComponent<Projectile>();
        p.UseGravity = gravity;
        p.Mass = 0.1f;
        o.AddComponent<SphereCollider>().Radius = radius;
        p.Velocity = velocity;
        return p;
    }

    /// <summary>
    /// The impulse acts at once, before any step: 3 / 0.1 = 30. One second at 30 then ends at z =
    /// 30 for both shots, so gravity must leave the forward speed alone. With gravity near 9.81 the
    /// fall is about 4.9 and the speed about 9.8, so the bounds of 4.5 and 9 leave room for how a
    /// step adds them up.
    /// </summary>
    [Fact]
    public void It_flies_at_its_velocity_with_gravity_only_when_asked_and_an_impulse_divides_by_its_mass()
    {
        var e = World.NewEngine();
        var level = Shot("Level", Vector3.Zero, Vector3.Zero);
        level.AddForce(new Vector3(0, 0, 3f), ForceMode.Impulse);
        Assert.Equal(new Vector3(0, 0, 30f), level.Velocity);
        var falling = Shot("Falling", new Vector3(5, 0, 0), new Vector3(0, 0, 30f), gravity: true);
        e.Steps(50); // one second

        Assert.Equal(30f, level.Transform.Position.Z, 3);
        Assert.Equal(0f, level.Transform.Position.Y);
        Assert.Equal(30f, falling.Transform.Position.Z, 3);
        Assert.True(falling.Transform.Position.Y < -4.5f, $"fell to {falling.Transform.Position.Y}");
        Assert.True(falling.Velocity.Y < -9f, $"falls at {falling.Velocity.Y}");
    }

    /// <summary>
    /// Both walls lie within the first step's 12 units, with front faces at 9.975 and 10, so
    /// checking only where the step ends would miss the near one. The shot must rest at 9.975 - 0.1
    /// = 9.875 with its velocity cleared.
    /// </summary>
    [Fact]
    public void It_stops_on_the_first_solid_collider_in_its_path_even_a_thin_one_at_speed_and_both_sides_hear_one_hit()
    {
        var e = World.NewEngine();
        var near = World.Box("Near", new Vector3(0, 0, 10), new Vector3(4, 4, 0.05f));
        var far = World.Box("Far", new Vector3(0, 0, 10.5f), new Vector3(4, 4, 1f));
        var nearProbe = near.SceneObject.AddComponent<ContactProbe>();
        var farProbe = far.SceneObject.AddComponent<ContactProbe>();
        // 12 units a step against a wall five hundredths thick.
        var p = Shot("Shot", Vector3.Zero, new Vector3(0, 0, 600f));
        var probe = p.SceneObject.AddComponent<ContactProbe>();
        Collision? seen = null;
        // Keeps the first hit only, and copies its fields so that the later checks don't depend on
        // what becomes of the passed object after the callback.
        probe.OnHit = c => seen ??= new Collision { Collider = c.Collider, Point = c.Point, Normal = c.Normal, RelativeVelocity = c.RelativeVelocity };
        e.Steps(5);

        Assert.Equal(new[] { "hit:Near" }, probe.Events);
        Assert.Equal(new[] { "hit:Shot" }, nearProbe.Events);
        Assert.Empty(farProbe.Events);
        Assert.Equal(10f - 0.025f - 0.1f, p.Transform.Position.Z, 2);
        Assert.Equal(Vector3.Zero, p.Velocity);
        Assert.Equal(10f - 0.025f, seen!.Point.Z, 2);
        // The normal points back at the shot, against its flight. The relative velocity is that
        // from before the stop, still 600 although the shot's own is now zero.
        Assert.True(seen.Normal.Z < -0.99f, $"normal {seen.Normal}");
        Assert.Equal(600f, seen.RelativeVelocity.Z, 1);
    }

    /// <summary>
    /// The Bullet pairs appear with a solid wall and with a trigger, since the layers must decide
    /// both kinds of contact.
    /// </summary>
    public static TheoryData<int, int, bool, bool> Layers => new()
    {
        // projectile layer, wall layer, wall is a trigger, met
        { TestLayers.Bullet, TestLayers.Enemy, false, true },
        { TestLayers.Bullet, TestLayers.Bullet, false, false },
        { TestLayers.DieCharacter, TestLayers.Bot, false, false },
        { TestLayers.Bullet, TestLayers.Enemy, true, true },
        { TestLayers.Bullet, TestLayers.Bullet, true, false },
    };

    /// <summary>
    /// Thirty steps at 30 cover 18 units, well past the wall's back face at 5.5. A solid wall that
    /// is met holds the shot at 4.4; a trigger, or a layer pair that doesn't meet, lets it through.
    /// </summary>
    [Theory]
    [MemberData(nameof(Layers))]
    public void What_it_meets_follows_the_layer_matrix(int layer, int wallLayer, bool trigger, bool met)
    {
        var e = World.NewEngine();
        var wall = World.Box("Wall", new Vector3(0, 0, 5), new Vector3(4, 4, 1), trigger, wallLayer);
        var probe = wall.SceneObject.AddComponent<ContactProbe>();
        var p = Shot("Shot", Vector3.Zero, new Vector3(0, 0, 30f), layer: layer);
        e.Steps(30);

        // Counted by prefix, because a trigger that is passed also adds an "exit:" event.
        Assert.Equal(met ? 1 : 0, probe.Events.Count(x => x.StartsWith(trigger ? "enter:" : "hit:")));
        bool through = p.Transform.Position.Z > 6f;
        Assert.Equal(!met || trigger, through);
    }

    /// <summary>
    /// Unhindered, the shot would cover 16 units and pass all three boxes. The wall's face at 7.5
    /// stops it at 7.4, short of the trigger behind, which begins at 9.5.
    /// </summary>
    [Fact]
    public void It_reports_the_triggers_it_passes_before_the_wall_it_stops_at_and_none_behind_it()
    {
        var e = World.NewEngine();
        var zone = World.Box("Zone", new Vector3(0, 0, 3), new Vector3(4, 4, 1), trigger: true);
        World.Box("Wall", new Vector3(0, 0, 8), new Vector3(4, 4, 1));
        var behind = World.Box("Behind", new Vector3(0, 0, 10), new Vector3(4, 4, 1), trigger: true);
        var zoneProbe = zone.SceneObject.AddComponent<ContactProbe>();
        var behindProbe = behind.SceneObject.AddComponent<ContactProbe>();
        var p = Shot("Shot", Vector3.Zero, new Vector3(0, 0, 20f));
        var probe = p.SceneObject.AddComponent<ContactProbe>();
        e.Steps(40);

        Assert.Equal(new[] { "enter:Zone", "exit:Zone", "hit:Wall" }, probe.Events);
        Assert.Equal(new[] { "enter:Shot", "exit:Shot" }, zoneProbe.Events);
        Assert.Empty(behindProbe.Events);
    }

    /// <summary>
    /// Here the trigger does the moving: at 5 for 1.2 seconds the runner goes from x = -3 to 3, and
    /// the projectile must notice it without any motion of its own.
    /// </summary>
    [Fact]
    public void A_still_projectile_hears_a_trigger_pass_over_it_and_a_removal_inside_one_is_no_exit()
    {
        var e = World.NewEngine();
        var runner = World.Ball("Runner", new Vector3(-3, 0, 0), radius: 0.5f, gravity: false);
        runner.GetComponent<SphereCollider>()!.IsTrigger = true;
        runner.Velocity = new Vector3(5, 0, 0);
        var p = Shot("Still", Vector3.Zero, Vector3.Zero);
        var probe = p.SceneObject.AddComponent<ContactProbe>();
        e.Steps(60); // the runner is past it at x = 3

        Assert.Equal(new[] { "enter:Runner", "exit:Runner" }, probe.Events);
        Assert.Equal(Vector3.Zero, p.Transform.Position);

        // Five units up, this zone is clear of the first projectile. The new one starts inside it,
        // so its enter comes without crossing a face.
        var zone = World.Box("Zone", new Vector3(0, 5, 0), new Vector3(2, 2, 2), trigger: true);
        var zoneProbe = zone.SceneObject.AddComponent<ContactProbe>();
        var inside = Shot("Inside", new Vector3(0, 5, 0), Vector3.Zero);
        e.Steps(2);
        // The steps after the removal give a wrong exit time to show up.
        Scene.Destroy(inside.SceneObject);
        e.Steps(3);
        Assert.Equal(new[] { "enter:Inside" }, zoneProbe.Events);
    }

    /// <summary>
    /// The collider sits 0.5 ahead of the object that moves. It touches the wall's face at 4.5 with
    /// its centre at 4.4, which leaves the parent at 3.9. The probe is on the parent, so the hit
    /// must be passed up from the child, whose collider still reports no rigid body.
    /// </summary>
    [Fact]
    public void A_collider_on_a_child_flies_with_it_and_the_projectile_object_hears_its_hits()
    {
        var e = World.NewEngine();
        World.Box("Wall", new Vector3(0, 0, 5), new Vector3(4, 4, 1));
        var o = new SceneObject("Shot");
        var p = o.AddComponent<Projectile>();
        p.UseGravity = false;
        var probe = o.AddComponent<ContactProbe>();
        var tip = new SceneObject("Tip");
        tip.Transform.SetParent(o.Transform, false);
        tip.Transform.LocalPosition = new Vector3(0, 0, 0.5f);
        tip.AddComponent<SphereCollider>().Radius = 0.1f;
        p.Velocity = new Vector3(0, 0, 10f);
        e.Steps(50);

        Assert.Equal(new[] { "hit:Wall" }, probe.Events);
        Assert.Equal(5f - 0.5f - 0.1f - 0.5f, o.Transform.Position.Z, 2);
        Assert.Null(tip.GetComponent<SphereCollider>()!.AttachedRigidBody);
    }

    /// <summary>
    /// The sink is added before the projectile, so the message is caught whether it is logged on
    /// adding or in the step. The count of zero shows that the refused projectile isn't kept in the
    /// world.
    /// </summary>
    [Fact]
    public void An_object_with_a_rigid_body_cannot_also_be_a_projectile()
    {
        var e = World.NewEngine();
        var rb = World.Ball("Both", Vector3.Zero, gravity: false);
        var sink = new MemorySink();
        e.Log.AddSink(sink);
        rb.SceneObject.AddComponent<Projectile>();
        e.Steps(1);
        Assert.True(sink.Contains("both a rigid body and a projectile"));
        Assert.Equal(0, PhysicsWorld.For(e).ProjectileCount);
    }
}
