/*
 * Checks ray casts and sphere overlaps against small scenes whose hit distances can be worked out
 * by hand. Each test gets a new engine from World.NewEngine, places colliders through World.Box or
 * by adding components to a SceneObject, and then queries through the static P alias, so the
 * engine has to exist before anything is placed or cast. Changes of layer, trigger flag or enabled
 * state are queried straight away, while moved transforms and a changed box size are given at
 * least one step first. One step lasts 0.02 seconds.
 */
using Platform.Maths;
using System.Numerics;
using Platform.Physics;
using Platform.Scenes;
using P = Platform.Physics.Physics;

namespace Platform.Tests.Physics;

public class QueryTests
{
    /// <summary>
    /// The mask holds one bit per layer, so 1 &lt;&lt; 3 admits layer 3 alone. With both bits set
    /// the ray could meet either box, and the nearer must win. Bit 5 matches neither box, so the
    /// cast has to report a miss.
    /// </summary>
    [Theory]
    [InlineData(1 << 3, "Near")]
    [InlineData(1 << 4, "Far")]
    [InlineData((1 << 3) | (1 << 4), "Near")]
    [InlineData(1 << 5, null)]
    public void A_ray_sees_only_the_layers_of_its_mask(int mask, string? expected)
    {
        World.NewEngine();
        World.Box("Near", new Vector3(0, 0, 3), Vector3.One, layer: 3);
        World.Box("Far", new Vector3(0, 0, 6), Vector3.One, layer: 4);
        bool hit = P.Raycast(Vector3.Zero, Vector3.UnitZ, out var h, 100f, mask);
        Assert.Equal(expected is not null, hit);
        if (expected is null) return;
        Assert.Equal(expected, h.Collider.Name);
        // Unit cubes reach half a unit from their centres, so the faces towards the ray lie at 3 -
        // 0.5 = 2.5 and 6 - 0.5 = 5.5. The last argument is the number of decimals compared.
        Assert.Equal(expected == "Near" ? 2.5f : 5.5f, h.Distance, 3);
        // The normal points out of the face that was struck, back against a ray travelling along
        // +z.
        Assert.Equal(-1f, h.Normal.Z, 3);
    }

    [Fact]
    public void A_ray_stops_at_its_maximum_distance_and_skips_triggers_unless_asked()
    {
        World.NewEngine();
        World.Box("Zone", new Vector3(0, 0, 2), Vector3.One, trigger: true);
        World.Box("Wall", new Vector3(0, 0, 6), Vector3.One);
        // Two reasons combine for this miss: the zone's face at 1.5 belongs to a trigger, which is
        // skipped by default, and the wall's face at 5.5 lies beyond the 5 units allowed.
        Assert.False(P.Raycast(Vector3.Zero, Vector3.UnitZ, 5f));
        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitZ, out var solid, 6f));
        Assert.Equal("Wall", solid.Collider.Name);
        // With triggers admitted the zone is met at 1.5, ahead of the wall at 5.5, so the same ray
        // changes its answer.
        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitZ, out var any, 6f, P.AllLayers, hitTriggers: true));
        Assert.Equal("Zone", any.Collider.Name);
    }

    [Fact]
    public void A_ground_ray_down_from_above_a_bot_finds_layer_11_only()
    {
        World.NewEngine();
        World.Ground();
        World.Box("Crate", new Vector3(0, 0.5f, 0), Vector3.One); // default layer, under the ray too
        var mask = 1 << TestLayers.Ground;
        // The crate's top is at y = 1, nearer to the ray's start than the ground at 0. Only the
        // mask keeps it from being the hit.
        Assert.True(P.Raycast(new Vector3(0, 2, 0), -Vector3.UnitY, out var hit, 10f, mask));
        Assert.Equal("Ground", hit.Collider.Name);
        Assert.Equal(0f, hit.Point.Y, 3);
        Assert.False(P.Raycast(new Vector3(2000, 2, 0), -Vector3.UnitY, 10f, mask)); // off the edge
    }

    /// <summary>
    /// No expected hits are listed, because the test takes its answer from the same box on a
    /// kinematic body. The rays include misses and a start inside the box, so both setups must
    /// agree on those cases too.
    /// </summary>
    public static TheoryData<Vector3, Vector3> BoxRays => new()
    {
        { new Vector3(3.2f, 6, 5.1f), -Vector3.UnitY },
        { new Vector3(-4, 1.2f, 5), Vector3.UnitX },
        { new Vector3(3, 1, 12), -Vector3.UnitZ },
        { new Vector3(0, 4, 0), Vector3.Normalize(new Vector3(1, -1, 1.4f)) },
        { new Vector3(8, 8, 8), Vector3.Normalize(new Vector3(-1, -1.3f, -0.6f)) },
        { new Vector3(3, 6, 5), Vector3.UnitY },          // pointing away
        { new Vector3(10, 0.5f, 20), -Vector3.UnitY },    // beside it
        { new Vector3(3, 0.6f, 5), Vector3.UnitX },       // from inside
    };

    [Theory]
    [MemberData(nameof(BoxRays))]
    public void A_ray_meets_a_turned_static_box_where_it_meets_the_same_box_on_a_moving_body(Vector3 origin, Vector3 dir)
    {
        // Builds the box in a new engine on every call, so the still and the moving version never
        // share a world. The result of Raycast is dropped, since a null Collider in the hit
        // already tells a miss.
        RaycastHit Cast(bool moving)
        {
            World.NewEngine();
            var o = new SceneObject("Box");
            o.Transform.Position = new Vector3(3, 0, 5);
            o.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.5f, 0.2f, -0.1f);
            o.Transform.LocalScale = new Vector3(1.5f, 1, 1);
            // Kinematic, so the body stays at the pose set above; the two casts then differ only
            // in whether a body is attached.
            if (moving) o.AddComponent<RigidBody>().IsKinematic = true;
            var box = o.AddComponent<BoxCollider>();
            box.Size = new Vector3(2, 1.2f, 4);
            box.Center = new Vector3(0.3f, 0.6f, -0.2f);
            P.Raycast(origin, dir, out var hit, 50f);
            return hit;
        }
        var still = Cast(false);
        var moved = Cast(true);
        // Hit or miss has to agree before distances are compared, as a miss has no distance or
        // normal worth comparing.
        Assert.Equal(moved.Collider is not null, still.Collider is not null);
        if (moved.Collider is null) return;
        Assert.Equal(moved.Distance, still.Distance, 2);
        Assert.True(Vector3.Distance(moved.Normal, still.Normal) < 0.02f, $"normal {still.Normal} against {moved.Normal}");
    }

    [Fact]
    public void A_ground_ray_follows_every_change_of_what_lies_on_its_layers()
    {
        const int ground = 11, mask = 1 << ground;
        var e = World.NewEngine();
        var floor = World.Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20), layer: ground);
        // Folds a cast into one string, or null for a miss, so that a single comparison covers
        // both which collider was hit and how far away. The floor's top is at -0.5 + 0.5 = 0,
        // which from y = 5 reads "Floor 5.00".
        string? Down()
        {
            if (!P.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out var h, 10f, mask)) return null;
            return $"{h.Collider.Name} {h.Distance:F2}";
        }
        Assert.Equal("Floor 5.00", Down());

        var step = World.Box("Step", new Vector3(0, 1, 0), Vector3.One, layer: 5);
        Assert.Equal("Floor 5.00", Down());
        // No step runs between this change and the next ray, so the query must notice the new
        // layer at once. The step's top is at 1.5, hence 5 - 1.5 = 3.50.
        step.SceneObject.Layer = ground;
        Assert.Equal("Step 3.50", Down());
        step.IsTrigger = true;
        Assert.Equal("Floor 5.00", Down());
        Assert.True(P.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out var trig, 10f, mask, hitTriggers: true));
        Assert.Same(step, trig.Collider);
        step.Enabled = false;

        // A body on the layer moves with the simulation.
        var crate = World.Box("Crate", new Vector3(0, 3, 0), Vector3.One, layer: ground);
        var rb = crate.SceneObject.AddComponent<RigidBody>();
        // Without gravity the crate keeps its top at 3.5, giving 1.50, and only the velocity set
        // below can carry it off the ray.
        rb.UseGravity = false;
        Assert.Equal("Crate 1.50", Down());
        rb.Velocity = new Vector3(5, 0, 0);
        // Ten steps at 5 units a second move the crate 1 unit along x. It then spans about 0.5 to
        // 1.5 and no longer covers the ray at x = 0.
        e.Steps(10);
        Assert.Equal("Floor 5.00", Down());
        crate.SceneObject.Layer = 0;

        // The floor has no body, so this tests a static collider moved by code. Its top drops to
        // -2.5, which is 7.5 below the ray's start and out of reach of the 7 unit cast.
        floor.Transform.Position = new Vector3(0, -3, 0);
        e.Steps(1);
        Assert.Equal("Floor 7.50", Down());
        Assert.False(P.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 7f, mask));
        floor.Enabled = false;
        Assert.Null(Down());
    }

    [Fact]
    public void A_sphere_overlap_finds_triggers_and_reports_each_collider_of_a_body_on_its_own()
    {
        World.NewEngine();
        var trigger = World.Box("Mine", new Vector3(1, 0, 0), Vector3.One, trigger: true);
        var bot = new SceneObject("Bot");
        var rb = bot.AddComponent<RigidBody>();
        rb.UseGravity = false;
        var a = bot.AddComponent<CapsuleCollider>();
        var b = bot.AddComponent<SphereCollider>();
        b.IsTrigger = true;
        b.Radius = 1f;
        World.Box("Away", new Vector3(10, 0, 0), Vector3.One);

        var found = P.OverlapSphere(new Vector3(0.5f, 0, 0), 1f);
        // The order is compared as well as the content, and it matches the order in which the
        // colliders were added. The far box starts at x = 9.5, well past the sphere's reach of
        // 1.5.
        Assert.Equal(new Collider[] { trigger, a, b }, found);
        Assert.Same(rb, found[1].AttachedRigidBody);
        Assert.Same(rb, found[2].AttachedRigidBody);

        var list = new List<Collider> { trigger, trigger, trigger };
        // This sphere reaches x = 0.2, short of the trigger's face at 0.5, so only the bot's two
        // colliders remain. The return value is the number found.
        Assert.Equal(2, P.OverlapSphere(new Vector3(-0.2f, 0, 0), 0.4f, list)); // the list is cleared first
        Assert.Equal(new Collider[] { a, b }, list);
        Assert.Equal(0, P.OverlapSphere(new Vector3(0.5f, 0, 0), 1f, list, 1 << 7));
    }

    [Fact]
    public void A_disabled_collider_leaves_the_queries_and_a_static_one_follows_code_that_moves_its_parent()
    {
        var e = World.NewEngine();
        var parent = new SceneObject("Barrier");
        var blade = World.Box("Blade", new Vector3(0, 0, 3), Vector3.One);
        blade.Transform.SetParent(parent.Transform);
        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitZ, 10f));
        // Disabling must show in rays and overlaps without a step in between.
        blade.Enabled = false;
        Assert.False(P.Raycast(Vector3.Zero, Vector3.UnitZ, 10f));
        Assert.Empty(P.OverlapSphere(new Vector3(0, 0, 3), 1f));
        Assert.Null(blade.AttachedRigidBody);
        blade.Enabled = true;
        // Only the parent is moved; the blade's own local position stays as it was, and its world
        // position becomes (5, 0, 3).
        parent.Transform.Position = new Vector3(5, 0, 0);
        e.Steps(1);
        Assert.False(P.Raycast(Vector3.Zero, Vector3.UnitZ, 10f));
        Assert.True(P.Raycast(new Vector3(5, 0, 0), Vector3.UnitZ, out var hit, 10f));
        Assert.Same(blade, hit.Collider);
        Assert.Equal(new Vector3(5, 0, 3), blade.Bounds.Center);
    }

    [Fact]
    public void A_collider_takes_the_nearest_rigid_body_and_becomes_static_when_it_goes()
    {
        var e = World.NewEngine();
        var root = new SceneObject("Root");
        var rootBody = root.AddComponent<RigidBody>();
        var child = new SceneObject("Child");
        child.Transform.SetParent(root.Transform);
        var childCollider = child.AddComponent<BoxCollider>();
        // The child has no body of its own yet, so the search goes up to its parent. Adding a body
        // on the child takes the collider over, and destroying that body hands it back.
        Assert.Same(rootBody, childCollider.AttachedRigidBody);
        var childBody = child.AddComponent<RigidBody>();
        Assert.Same(childBody, childCollider.AttachedRigidBody);
        Scene.DestroyImmediate(childBody);
        Assert.Same(rootBody, childCollider.AttachedRigidBody);
        Scene.DestroyImmediate(rootBody);
        Assert.Null(childCollider.AttachedRigidBody);
        Assert.True(childCollider.IsInSimulation);
        // Nothing is asserted afterwards: the step itself must run without throwing once both
        // bodies are gone.
        e.Steps(1);
    }

    [Fact]
    public void Changing_a_collider_size_at_run_time_takes_effect_on_the_next_step()
    {
        var e = World.NewEngine();
        var box = World.Box("Grow", new Vector3(0, 0, 5), Vector3.One);
        // The near face is at 5 - 0.5 = 4.5, just out of reach. A depth of 4 brings it to 5 - 2 =
        // 3, inside the same 4 unit ray.
        Assert.False(P.Raycast(new Vector3(0, 0, 0), Vector3.UnitZ, 4f));
        box.Size = new Vector3(1, 1, 4);
        e.Steps(1);
        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 4f));
        Assert.Equal(3f, hit.Distance, 3);
    }

    [Fact]
    public void Capsules_lie_along_their_direction_and_scale_with_their_object()
    {
        World.NewEngine();
        var o = new SceneObject("Log");
        o.Transform.LocalScale = new Vector3(2, 2, 2);
        var cap = o.AddComponent<CapsuleCollider>();
        cap.Direction = 0; // along x
        cap.Radius = 0.25f;
        cap.Height = 2f;
        var b = cap.Bounds;
        // Height counts the round ends: 2 x scale 2 = 4 along x, with nothing added for the
        // radius. Across, the diameter is 2 x 0.25 x 2 = 1.
        Assert.Equal(4f, b.Size.X, 2);
        Assert.Equal(1f, b.Size.Y, 2);
    }

    [Fact]
    public void The_same_scene_run_twice_gives_the_same_poses()
    {
        static Vector3[] Run()
        {
            var e = World.NewEngine();
            World.Ground();
            var bodies = new List<RigidBody>();
            // The balls start 0.9 apart in height, more than their 0.8 diameter, so none overlap.
            // The small sideways offsets make them strike off centre, which gives the contacts
            // plenty of chance to diverge between runs.
            for (int i = 0; i < 12; i++)
                bodies.Add(World.Ball($"b{i}", new Vector3(0.1f * (i % 3), 0.6f + i * 0.9f, 0.07f * (i % 4)), radius: 0.4f));
            e.Steps(200);
            return bodies.Select(b => b.Transform.Position).ToArray();
        }
        // Positions are compared without tolerance, so even a rounding difference after 200 steps
        // fails.
        Assert.Equal(Run(), Run());
    }
}
