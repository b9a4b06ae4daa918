/*
 * Checks contact events, layer filtering and joints by placing boxes and balls, stepping the
 * engine a set number of times and reading what probes on the objects heard. A probe keeps its
 * events in order as text such as "enter:Runner", and the other side's colliders in lists for
 * identity checks. The engine is made first, because new scene objects and the static physics
 * calls act on the current engine. A step lasts 0.02 seconds, which is where the step counts come
 * from. The second class covers bodies and joints that are built only once something needs them.
 */
using System.Numerics;
using Platform.Physics;
using Platform.Scenes;

namespace Platform.Tests.Physics;

public class ContactTests
{
    [Fact]
    public void A_trigger_enter_fires_once_per_entry_and_again_only_after_leaving()
    {
        var e = World.NewEngine();
        var gate = World.Box("Gate", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        var gateProbe = gate.SceneObject.AddComponent<ContactProbe>();
        var rb = World.Ball("Runner", new Vector3(-3, 0, 0), radius: 0.25f, gravity: false);
        var runnerProbe = rb.SceneObject.AddComponent<ContactProbe>();
        // At 5 units a second the ball moves 0.1 a step: 30 steps take it from x = -3 to 0, and 30
        // more to x = 3, beyond the exit at 1.25.
        rb.Velocity = new Vector3(5, 0, 0);

        e.Steps(30); // touches the gate at x = -1.25 after ~15 steps, now at its middle
        Assert.Equal(new[] { "enter:Runner" }, gateProbe.Events);
        e.Steps(30); // out at the far side
        Assert.Single(gateProbe.TriggerEnters);
        // Each side is handed the other's collider: the gate gets the ball's, the runner gets the
        // gate's.
        Assert.Same(rb.GetComponent<Collider>(), gateProbe.TriggerEnters[0]);
        Assert.Single(runnerProbe.TriggerEnters);
        Assert.Same(gate, runnerProbe.TriggerEnters[0]);
        Assert.Single(gateProbe.TriggerExits);

        // Come back: a second entry, a second enter.
        rb.Velocity = new Vector3(-5, 0, 0);
        // Back from x = 3 to about 0, so the ball is inside again and has not yet left.
        e.Steps(30);
        Assert.Equal(2, gateProbe.TriggerEnters.Count);
        e.Steps(30);
        Assert.Equal(2, gateProbe.TriggerEnters.Count);
        Assert.Equal(2, gateProbe.TriggerExits.Count);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void Either_side_that_listens_hears_the_overlap_whether_or_not_the_other_does(bool zoneListens, bool runnerListens)
    {
        var e = World.NewEngine();
        var zone = World.Box("Zone", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        var rb = World.Ball("Runner", new Vector3(-3, 0, 0), radius: 0.25f, gravity: false);
        // A side that does not listen gets no probe at all, so the event has to reach the other
        // side without its help.
        var zoneProbe = zoneListens ? zone.SceneObject.AddComponent<ContactProbe>() : null;
        var runnerProbe = runnerListens ? rb.SceneObject.AddComponent<ContactProbe>() : null;
        rb.Velocity = new Vector3(5, 0, 0);
        // Sixty steps cover 6 units, from x = -3 to 3, so the run holds both the entry and the
        // exit.
        e.Steps(60);

        if (zoneProbe is not null) Assert.Equal(new[] { "enter:Runner", "exit:Runner" }, zoneProbe.Events);
        if (runnerProbe is not null) Assert.Equal(new[] { "enter:Zone", "exit:Zone" }, runnerProbe.Events);
    }

    [Fact]
    public void A_listener_that_arrives_during_an_overlap_nobody_heard_hears_it_begin()
    {
        var e = World.NewEngine();
        var zone = World.Box("Zone", Vector3.Zero, new Vector3(4, 4, 4), trigger: true);
        World.Ball("Sitter", Vector3.Zero, radius: 0.25f, gravity: false);
        // The overlap exists during these steps with no listener on either object. They must not
        // use up the enter event, which the probe added next still has to hear.
        e.Steps(3);
        var probe = zone.SceneObject.AddComponent<ContactProbe>();
        e.Steps(3);
        Assert.Equal(new[] { "enter:Sitter" }, probe.Events);
    }

    [Fact]
    public void A_pair_that_stays_inside_does_not_fire_again_even_at_rest()
    {
        var e = World.NewEngine();
        var zone = World.Box("Zone", Vector3.Zero, new Vector3(4, 4, 4), trigger: true);
        var probe = zone.SceneObject.AddComponent<ContactProbe>();
        var rb = World.Ball("Sitter", Vector3.Zero, radius: 0.25f, gravity: false);
        e.Steps(200); // long enough for the body to fall asleep
        // Makes sure the resting case is really reached; with the body still awake, the checks
        // below would say nothing about sleep.
        Assert.True(rb.IsSleeping);
        Assert.Single(probe.TriggerEnters);
        Assert.Empty(probe.TriggerExits);
    }

    [Fact]
    public void A_disabled_trigger_forgets_its_pairs_and_reports_a_new_entry_when_enabled_again()
    {
        var e = World.NewEngine();
        var zone = World.Box("Zone", Vector3.Zero, new Vector3(4, 4, 4), trigger: true);
        var probe = zone.SceneObject.AddComponent<ContactProbe>();
        World.Ball("Sitter", Vector3.Zero, radius: 0.25f, gravity: false);
        e.Steps(2);
        zone.Enabled = false;
        // The world needs steps with the trigger off to drop the pair. The second enter then
        // follows the first with no exit between them.
        e.Steps(2);
        Assert.Empty(probe.TriggerExits); // leaving by being switched off is not an exit
        zone.Enabled = true;
        e.Steps(2);
        Assert.Equal(2, probe.TriggerEnters.Count);
    }

    [Fact]
    public void A_static_collider_is_hit_by_a_falling_body_once_with_the_other_collider_on_both_sides()
    {
        var e = World.NewEngine();
        var ground = World.Ground();
        var groundProbe = ground.AddComponent<ContactProbe>();
        var rb = World.Ball("Ball", new Vector3(0, 2, 0));
        var ballProbe = rb.SceneObject.AddComponent<ContactProbe>();
        Vector3 normal = default, point = default;
        // The callback copies the values out so they can be checked after the run. For the ball's
        // probe the normal points from the other collider towards the ball, so its Y is close to
        // 1.
        ballProbe.OnHit = c => { normal = c.Normal; point = c.Point; };
        e.Steps(150); // lands and settles
        Assert.Single(ballProbe.CollisionEnters);
        Assert.Same(ground.GetComponent<Collider>(), ballProbe.CollisionEnters[0]);
        Assert.Single(groundProbe.CollisionEnters);
        Assert.Same(rb.GetComponent<Collider>(), groundProbe.CollisionEnters[0]);
        Assert.True(normal.Y > 0.9f, $"normal {normal} points from the ground to the ball");
        Assert.InRange(point.Y, -0.1f, 0.1f);
        // The ground's surface is at about y = 0, so a resting ball has its centre one radius
        // above it, near 0.5.
        Assert.InRange(rb.Transform.Position.Y, 0.45f, 0.55f); // resting on the ground, not through it
    }

    // A volley of small fast swept balls at a wall far thinner than one step of their flight: each is stopped by the
    // wall and reports the hit, even when the whole volley strikes in the same step. Unswept, they pass through.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Swept_fast_balls_all_hit_a_thin_wall_in_the_same_step_and_unswept_ones_pass(bool swept)
    {
        var e = World.NewEngine();
        World.Box("Wall", new Vector3(0, 1, 5), new Vector3(20, 4, 0.05f));
        var probes = new List<ContactProbe>();
        for (int i = 0; i < 12; i++)
        {
            // Centres run from x = -6 to 5, inside the wall's -10 to 10, and lie 1 apart with a
            // diameter of 0.16, so the balls do not touch one another.
            var rb = World.Ball("Ball" + i, new Vector3(-6 + i, 1, 0), radius: 0.08f, mass: 0.05f, gravity: false);
            rb.ContinuousCollision = swept;
            probes.Add(rb.SceneObject.AddComponent<ContactProbe>());
            // Six steps bring a ball to z = 4.8 and the seventh to 5.6. With radius 0.08 it
            // touches the wall, 4.975 to 5.025, at neither place, so only a swept test can notice
            // the hit.
            rb.Velocity = new Vector3(0, 0, 40); // 0.8 units a step
        }
        e.Steps(20);
        foreach (var p in probes)
        {
            if (swept)
            {
                // The whole list is compared, so a second hit on the wall or a contact with a
                // neighbouring ball fails too.
                Assert.Equal(new[] { "hit:Wall" }, p.Events);
                Assert.True(p.Transform.Position.Z < 5f, $"{p.Name} went through the wall to z = {p.Transform.Position.Z}");
            }
            else Assert.True(p.Transform.Position.Z > 5f, $"{p.Name} was stopped at z = {p.Transform.Position.Z}");
        }
    }

    [Fact]
    public void A_moving_body_enters_a_static_trigger_and_kinematic_or_static_pairs_stay_silent()
    {
        var e = World.NewEngine();
        var trigger = World.Box("Finish", new Vector3(0, 0.5f, 5), new Vector3(4, 1, 1), trigger: true);
        var finishProbe = trigger.SceneObject.AddComponent<ContactProbe>();
        var wall = World.Box("Wall", new Vector3(0, 0.5f, 5), new Vector3(1, 1, 1)); // static inside static: nothing
        var leader = World.Ball("Leader", new Vector3(0, 0.5f, 0), radius: 0.3f, gravity: false);
        leader.Constraints = RigidBodyConstraints.FreezeRotation;
        leader.Velocity = new Vector3(0, 0, 5);
        // The ball's front reaches the trigger's near face at z = 4.5 when its centre is at 4.2,
        // about 42 steps in. The wall's near face is at the same depth, so the enter has to come
        // although the ball is stopped there.
        e.Steps(50);
        Assert.Contains(leader.GetComponent<Collider>()!, finishProbe.TriggerEnters);
        // Wall and trigger overlap from the start, but neither has a rigid body, so the pair gives
        // no event.
        Assert.DoesNotContain(wall, finishProbe.TriggerEnters);
    }

    [Fact]
    public void The_collider_object_and_the_rigid_body_object_both_hear_a_contact()
    {
        var e = World.NewEngine();
        var zone = World.Box("Zone", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        var body = new SceneObject("Body");
        body.Transform.Position = new Vector3(0, 5, 0);
        var rb = body.AddComponent<RigidBody>();
        rb.UseGravity = false;
        var bodyProbe = body.AddComponent<ContactProbe>();
        var part = new SceneObject("Part");
        // With false the child keeps its local offset of zero and sits at the body's origin. Had
        // it kept its world position, it would end 5 units below the zone after the move.
        part.Transform.SetParent(body.Transform, false);
        var partCollider = part.AddComponent<SphereCollider>();
        partCollider.Radius = 0.3f;
        var partProbe = part.AddComponent<ContactProbe>();
        // The part has no body of its own, so its collider belongs to the parent's; that link is
        // why the parent's probe hears the contact too.
        Assert.Same(rb, partCollider.AttachedRigidBody);

        // Moved through the transform before the first step, so that step has to take up the new
        // place and not the one where the body was created.
        body.Transform.Position = Vector3.Zero;
        e.Steps(1);
        Assert.Single(partProbe.TriggerEnters);
        Assert.Single(bodyProbe.TriggerEnters);
        Assert.Same(zone, bodyProbe.TriggerEnters[0]);
    }

    [Fact]
    public void A_trigger_volume_moved_by_code_enters_and_leaves_zones_and_is_found_where_it_is_even_after_resting()
    {
        var e = World.NewEngine();
        var zones = new[] { 10f, 30f, 45f }.Select(z =>
            World.Box("Zone" + z, new Vector3(0, 1, z), new Vector3(4, 2, 2), trigger: true).SceneObject.AddComponent<ContactProbe>()).ToList();
        var volume = World.Box("Volume", Vector3.Zero, new Vector3(0.6f, 1.8f, 0.6f), trigger: true);
        volume.SceneObject.AddComponent<RigidBody>().UseGravity = false;
        for (int i = 1; i <= 120; i++)
        {
            // Half a unit a step against an overlap 2.6 units long (zone 2, volume 0.6), so no
            // zone can be jumped over. The last position, z = 60, is clear of the zone at 45.
            volume.Transform.Position = new Vector3(0, 1, i * 0.5f);
            e.Steps(1);
        }
        Assert.All(zones, z => Assert.Equal(new[] { "enter:Volume", "exit:Volume" }, z.Events));

        e.Steps(200); // long enough to fall asleep
        // Moving the transform has to reach a body that has fallen asleep, both for the trigger
        // event and for the query below.
        volume.Transform.Position = new Vector3(0, 1, 30);
        e.Steps(1);
        Assert.Equal("enter:Volume", zones[1].Events[^1]);
        var found = new List<Collider>();
        Platform.Physics.Physics.OverlapSphere(new Vector3(0, 1, 30), 0.2f, found);
        // Looks for the volume among the results because the zone at 30 encloses the same point
        // and may be found as well.
        Assert.Contains(volume, found);
    }

    // A column carries its trigger volumes a little each step, less than any broadphase margin: the entry and the exit
    // still land on the step where the shapes themselves meet and part, and queries see the shape, not its margin.
    [Fact]
    public void A_trigger_volume_carried_in_small_steps_meets_a_zone_on_the_exact_steps()
    {
        var e = World.NewEngine();
        var zone = World.Box("Zone", new Vector3(0, 1, 10), new Vector3(4, 2, 2), trigger: true).SceneObject.AddComponent<ContactProbe>();
        var volume = World.Box("Volume", Vector3.Zero, new Vector3(0.6f, 1.8f, 0.6f), trigger: true);
        volume.SceneObject.AddComponent<RigidBody>().UseGravity = false;
        var found = new List<Collider>();
        // -1 stands for not seen yet. The probe's first event is the enter and its second the
        // exit, so each variable keeps the step at which its event first showed.
        int entered = -1, left = -1;
        for (int i = 1; i <= 120; i++)
        {
            float z = i * 0.12f;
            volume.Transform.Position = new Vector3(0, 1, z);
            e.Steps(1);
            if (entered < 0 && zone.Events.Count == 1) entered = i;
            if (left < 0 && zone.Events.Count == 2) left = i;
            // Just beyond the front face and just inside it.
            Platform.Physics.Physics.OverlapSphere(new Vector3(0, 1, z + 0.33f), 0.02f, found);
            // The query sphere reaches back to z + 0.31, just short of the front face at z + 0.3.
            // The call also has to empty the list, or the volume found in the round before would
            // fail this check.
            Assert.DoesNotContain(volume, found);
            Platform.Physics.Physics.OverlapSphere(new Vector3(0, 1, z + 0.27f), 0.02f, found);
            Assert.Contains(volume, found);
        }
        // Front face 0.3 ahead reaches the zone's near side at 9; the back face passes its far side at 11.
        Assert.Equal(73, entered);
        // The front meets the zone when z + 0.3 reaches 9, so z = 8.7 or i = 72.5, which makes
        // step 73. The back clears it when z - 0.3 passes 11, so z = 11.3 or i = 94.2, which makes
        // step 95.
        Assert.Equal(95, left);
    }

    [Theory]
    [InlineData(TestLayers.Bot, TestLayers.DieCharacter, false)]
    [InlineData(TestLayers.Ground, TestLayers.DieCharacter, true)]
    [InlineData(TestLayers.Bullet, TestLayers.Bullet, false)]
    [InlineData(TestLayers.Enemy, TestLayers.Bullet, true)]
    public void The_layer_matrix_decides_which_bodies_meet(int groundLayer, int ballLayer, bool collide)
    {
        var e = World.NewEngine();
        var floor = World.Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10), layer: groundLayer);
        var probe = floor.SceneObject.AddComponent<ContactProbe>();
        var rb = World.Ball("Ball", new Vector3(0, 1, 0));
        // Set after the ball is built but before the first step, so the layer in force when the
        // two meet is this one.
        rb.SceneObject.Layer = ballLayer;
        e.Steps(50);
        Assert.Equal(collide, probe.CollisionEnters.Count == 1);
        Assert.Equal(collide, rb.Transform.Position.Y > 0f);
        // The query is the inverse of the expected result: a pair that collides must not be listed
        // as ignored.
        Assert.Equal(!collide, Platform.Physics.Physics.GetIgnoreLayerCollision(groundLayer, ballLayer));
    }

    [Fact]
    public void A_no_trigger_pair_hides_trigger_overlaps_but_keeps_solid_contacts_even_after_a_run_time_change()
    {
        const int walker = 20, floor = 21, zone = 22;
        // The second list, of pairs that ignore each other, is empty; the third names pairs that
        // still collide but report no trigger overlaps.
        var table = new LayerTable(new[] { (walker, "Walker"), (floor, "Floor"), (zone, "Zone") }, Array.Empty<(int, int)>(),
            new[] { (walker, floor) });
        Assert.True(table.Collide(walker, floor));
        // Asked in the opposite order to the table's entry: the rule holds both ways round.
        Assert.False(table.Triggers(floor, walker));
        Assert.True(table.Triggers(walker, zone));

        var e = new Engine(new EngineOptions { Layers = table });
        World.Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10), layer: floor);
        World.Box("Zone", new Vector3(0, 1, 0), new Vector3(10, 2, 10), trigger: true, layer: zone);
        // Reaches from y = -0.5 to 1.5, so it overlaps the floor and the zone at once; only the
        // layer rule can keep the floor out of its events.
        var volume = World.Box("Volume", new Vector3(0, 0.5f, 0), new Vector3(1, 2, 1), trigger: true, layer: walker);
        var rb = volume.SceneObject.AddComponent<RigidBody>();
        rb.UseGravity = false;
        var probe = volume.SceneObject.AddComponent<ContactProbe>();
        // On the same layer as the volume but solid, and at x = 3 clear of it: this is the half of
        // the rule that must still collide.
        var ball = World.Ball("Ball", new Vector3(3, 1, 0));
        ball.SceneObject.Layer = walker;
        e.Steps(30);
        Assert.Equal(new[] { "enter:Zone" }, probe.Events);
        Assert.True(ball.Transform.Position.Y > 0.3f, "the ball still lands on the floor");

        // Ignoring the pair and meeting again restores the table's rule, not plain triggering.
        Platform.Physics.Physics.IgnoreLayerCollision(walker, floor);
        Platform.Physics.Physics.IgnoreLayerCollision(walker, floor, false);
        // Switching the collider off for a step makes the world forget its pairs, so present
        // overlaps are reported anew. If un-ignoring had restored plain triggering, an
        // "enter:Floor" would appear here.
        volume.Enabled = false;
        e.Steps(1);
        volume.Enabled = true;
        e.Steps(2);
        Assert.Equal(new[] { "enter:Zone", "enter:Zone" }, probe.Events);
    }

    // A ball held inside a floor it cannot meet, then made to meet it while the two already overlap: the contact
    // must begin then, though neither has moved.
    public static TheoryData<string, int, int, bool, bool, Action<BoxCollider, RigidBody>> MadeToMeet => new()
    {
        // what changes, floor layer, ball layer, floor is a trigger, the layer pair is ignored first, the change
        { "the floor stops being a trigger", TestLayers.Ground, TestLayers.Bot, true, false, (floor, _) => floor.IsTrigger = false },
        { "the ball moves to a layer that meets the floor", TestLayers.Bot, TestLayers.DieCharacter, false, false,
            (_, ball) => ball.SceneObject.Layer = TestLayers.Enemy },
        { "the layer pair stops being ignored", TestLayers.Ground, TestLayers.Bullet, false, true,
            (_, _) => Platform.Physics.Physics.IgnoreLayerCollision(TestLayers.Bullet, TestLayers.Ground, false) },
    };

    [Theory]
    [MemberData(nameof(MadeToMeet))]
    public void Colliders_made_to_meet_while_they_overlap_start_their_contact(string what, int floorLayer, int ballLayer,
        bool floorTrigger, bool ignored, Action<BoxCollider, RigidBody> change)
    {
        var e = World.NewEngine();
        if (ignored) Platform.Physics.Physics.IgnoreLayerCollision(ballLayer, floorLayer);
        var floor = World.Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10), trigger: floorTrigger, layer: floorLayer);
        var probe = floor.SceneObject.AddComponent<ContactProbe>();
        // The centre lies 0.2 below the floor's top. Without gravity the ball stays there until a
        // contact pushes it, so any rise comes from the contact.
        var ball = World.Ball("Ball", new Vector3(0, -0.2f, 0), radius: 0.3f, gravity: false);
        ball.SceneObject.Layer = ballLayer;
        e.Steps(10);
        // Shows that the pair really was kept apart before the change; otherwise the single hit
        // below could be an old one.
        Assert.Empty(probe.CollisionEnters);

        change(floor, ball);
        e.Steps(10);
        Assert.Single(probe.CollisionEnters);
        Assert.True(ball.Transform.Position.Y > -0.2f, $"{what}: the ball was not pushed out ({ball.Transform.Position.Y})");
    }

    [Fact]
    public void Ignoring_a_layer_pair_at_run_time_lets_bodies_pass_and_leaves_other_engines_alone()
    {
        // Made first, so that the second engine is current when the pair is ignored.
        var other = World.NewEngine();
        var e = World.NewEngine();
        Platform.Physics.Physics.IgnoreLayerCollision(3, 4);
        World.Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10), layer: 3);
        var rb = World.Ball("Ball", new Vector3(0, 1, 0));
        rb.SceneObject.Layer = 4;
        e.Steps(50);
        Assert.True(rb.Transform.Position.Y < -1f);
        // The static query reads the current engine, so the other one must be made current before
        // its own matrix can be checked.
        other.MakeCurrent();
        Assert.False(Platform.Physics.Physics.GetIgnoreLayerCollision(3, 4));
    }

    [Fact]
    public void A_callback_that_destroys_its_own_object_at_once_ends_the_delivery_safely()
    {
        var sink = new Platform.Services.MemorySink();
        var e = new Engine(new EngineOptions { Log = new Platform.Services.Log(sink) });
        World.Ground();
        var rb = World.Ball("Bullet", new Vector3(0, 1, 0));
        var probe = rb.SceneObject.AddComponent<ContactProbe>();
        // The object goes while the step is still handing out its contacts, so delivery has to
        // cope with a receiver that vanishes midway.
        probe.OnHit = _ => Scene.DestroyImmediate(rb.SceneObject);
        e.Steps(60);
        Assert.True(rb.SceneObject.IsDestroyed);
        Assert.Single(probe.CollisionEnters);
        Assert.False(sink.Contains("exception"), string.Join("\n", sink.Lines));
    }

    [Fact]
    public void Joined_bodies_hang_together_within_their_swing_limit()
    {
        var e = World.NewEngine();
        var top = World.Ball("Top", new Vector3(0, 5, 0), radius: 0.2f);
        // Kinematic, so it stays in place as the fixed end from which the arm hangs.
        top.IsKinematic = true;
        var arm = new SceneObject("Arm");
        arm.Transform.Position = new Vector3(0, 4, 0);
        var rb = arm.AddComponent<RigidBody>();
        var cap = arm.AddComponent<CapsuleCollider>();
        // The capsule hangs from the arm's origin, from y = 4 down to 3, while the anchor one unit
        // above that origin falls on the top body's centre at y = 5.
        cap.Radius = 0.1f; cap.Height = 1f; cap.Center = new Vector3(0, -0.5f, 0);
        var joint = arm.AddComponent<BallSocketJoint>();
        joint.ConnectedBody = top;
        joint.Anchor = new Vector3(0, 1, 0); // at the top body's centre
        joint.Axis = -Vector3.UnitY;
        joint.SwingLimit = 30f;
        e.Steps(1);
        Assert.True(joint.IsBuilt);
        rb.AddForce(new Vector3(8, 0, 0), ForceMode.Impulse); // swing it hard sideways
        float maxAngle = 0f, maxDrift = 0f;
        // Measured after each step, because an overshoot or a stretched joint in mid-swing would
        // no longer show at the end.
        for (int i = 0; i < 150; i++)
        {
            e.Steps(1);
            var down = arm.Transform.TransformDirection(-Vector3.UnitY);
            maxAngle = MathF.Max(maxAngle, Platform.Maths.MathX.Angle(down, -Vector3.UnitY));
            var anchor = arm.Transform.TransformPoint(joint.Anchor);
            maxDrift = MathF.Max(maxDrift, Vector3.Distance(anchor, top.Transform.Position));
        }
        var rest = arm.Transform.TransformPoint(joint.Anchor);
        Assert.True(maxDrift < 0.15f && Vector3.Distance(rest, top.Transform.Position) < 0.02f, $"anchor drift {maxDrift}, at rest {rest}");
        // The lower bound proves that the impulse swung the arm at all; the upper one gives the
        // solver 6 degrees beyond the limit of 30.
        Assert.True(maxAngle is > 15f and < 36f, $"max swing {maxAngle}");
    }
}

/// <summary>
/// A kinematic body whose collider is off costs nothing in the physics world: no body is made for
/// it and its joint stays unbuilt. These tests wake such a limb in different ways and check that it
/// starts from the pose its transform has at that time, while its joint keeps the pose it was
/// enabled in.
/// </summary>
public class DormantBodyTests
{
    // A root body with an arm bone under it: kinematic, its collider off, joined to the root.
    static (Engine, RigidBody Root, RigidBody Arm, CapsuleCollider Cap, BallSocketJoint Joint) Limb()
    {
        var e = World.NewEngine();
        var root = World.Ball("Root", new Vector3(0, 5, 0), radius: 0.2f);
        root.IsKinematic = true;
        var arm = new SceneObject("Arm");
        arm.Transform.SetParent(root.Transform, false);
        arm.Transform.LocalPosition = new Vector3(0, -1, 0);
        var rb = arm.AddComponent<RigidBody>();
        rb.IsKinematic = true;
        var cap = arm.AddComponent<CapsuleCollider>();
        cap.Radius = 0.1f; cap.Height = 1f; cap.Center = new Vector3(0, -0.5f, 0);
        // Off together with the kinematic flag above is what keeps the arm dormant; changing
        // either one calls for a body.
        cap.Enabled = false;
        var joint = arm.AddComponent<BallSocketJoint>();
        joint.ConnectedBody = root;
        joint.Anchor = new Vector3(0, 1, 0);
        joint.Axis = -Vector3.UnitY;
        joint.SwingLimit = 30f;
        return (e, root, rb, cap, joint);
    }

    [Theory]
    [InlineData("physical")]
    [InlineData("collider")]
    [InlineData("impulse at once")]
    public void A_kinematic_bone_without_a_collider_has_no_body_until_it_is_needed_and_then_starts_from_its_pose(string how)
    {
        var (e, root, arm, cap, joint) = Limb();
        var world = PhysicsWorld.For(e);
        e.Steps(3);
        // Only the root is counted, and the joint cannot be built while one of its two ends has no
        // body.
        Assert.Equal(1, world.BodyCount);
        Assert.False(joint.IsBuilt);

        // Animation bends the arm while it has no body; moving the root carries it along.
        arm.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f);
        root.Transform.Position = new Vector3(2, 5, 0);
        e.Steps(2);
        Assert.Equal(1, world.BodyCount);
        // The arm turns about its own origin, one below the root, so this is (2, 4, 0): the place
        // where the new body has to begin.
        var pose = arm.Transform.Position;

        switch (how)
        {
            case "physical": arm.IsKinematic = false; break;
            case "collider": cap.Enabled = true; break;
            case "impulse at once":
                arm.IsKinematic = false;
                arm.AddForce(new Vector3(0, 0, 3), ForceMode.Impulse);
                // Read before any step: the impulse must not be lost although the arm had no body
                // until now. An impulse of 3 giving a speed of 3 means a mass of 1.
                Assert.Equal(3f, arm.Velocity.Z, 3);
                break;
        }
        e.Steps(1);
        Assert.Equal(2, world.BodyCount);
        Assert.True(joint.IsBuilt);
        // The impulse moves the arm about 3 x 0.02 = 0.06 in this one step, hence the wider
        // margin; the other two ways should leave it almost still.
        Assert.True(Vector3.Distance(pose, arm.Transform.Position) < (how == "impulse at once" ? 0.1f : 0.02f),
            $"{arm.Transform.Position} left {pose}");
    }

    [Fact]
    public void A_joint_built_late_keeps_the_rest_pose_it_was_enabled_in()
    {
        var (e, _, arm, _, joint) = Limb();
        joint.SwingLimit = 10f;
        // Steps once with the arm straight and dormant, so the bend below comes after the joint
        // was enabled but before it is built.
        e.Steps(1);
        // Bent by 40 degrees while dormant, then limp: the 10-degree cone is about the straight arm it was enabled
        // with, so it swings back in; a cone about the bent pose would hold it at 30 degrees or more.
        arm.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 40f * MathF.PI / 180f);
        arm.IsKinematic = false;
        e.Steps(200);
        Assert.True(joint.IsBuilt);
        float angle = Platform.Maths.MathX.Angle(arm.Transform.TransformDirection(-Vector3.UnitY), -Vector3.UnitY);
        // The 10-degree limit plus 5 degrees of slack, well below the 30 at which a cone about the
        // bent pose would hold the arm.
        Assert.True(angle < 15f, $"hangs at {angle} degrees");
    }
}
