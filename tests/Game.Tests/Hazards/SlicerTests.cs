/*
 * Tests a blade that kills the bot it touches and cuts it into two halves along its own plane.
 * Road or a test places the blade in a BladeWorld before loading, Play sets the column walking,
 * and UntilCut runs on to the moment of the cut. From there the tests read the halves by name, the
 * recorded planes and the cut sounds, and step further to see how one half is thrown while the
 * other is held, sinks and is cleared. The last test clones soldiers from the pool, to show that
 * bodies used in a cut come back as new.
 */
using System.Numerics;
using Platform.Cameras;
using Platform.Physics;
using Platform.Rendering;
using Platform.Scenes;
using Game.Tests.Squad;
using Brindlecrest.BarrierTransitions;

namespace Game.Tests.Hazards;

public class SlicerTests
{
    // The first soldier walks up the middle of the road into a blade standing along it at z 5.
    static BladeWorld Road(bool stopBots = false, bool reversed = false)
    {
        var w = new BladeWorld();
        // The blade goes into the level before Load; the ten frames after loading let the soldiers
        // settle before play starts.
        w.AddBlade(new Vector3(0, 0, 5), stopBots: stopBots, reversed: reversed);
        w.Load();
        w.World.Tick(10);
        return w;
    }

    /// <summary>
    /// The mean of the points tells which side a half lies on. With no points the division gives
    /// NaN, on which MathF.Sign throws, so a half without a surface fails the test.
    /// </summary>
    static Vector3 Centre(List<Vector3> points) => points.Aggregate(Vector3.Zero, (a, p) => a + p) / points.Count;

    [Fact]
    public void The_shipped_soldier_is_killed_and_cut_along_the_blade_into_two_capped_halves_that_no_one_can_recruit()
    {
        var w = Road();
        var soldier = w.World.Bots[0];
        w.World.Play();
        w.UntilCut();

        // The cut body may be switched off and kept for reuse instead of being destroyed, so
        // either state will do.
        Assert.True(soldier.IsDestroyed || !soldier.SceneObject.ActiveInHierarchy);
        var negative = w.Half("negative");
        var positive = w.Half("positive");
        // Every point of each half's body is on its side of the blade's plane x = 0.
        Assert.All(BladeWorld.Surface(negative.SceneObject), p => Assert.True(p.X <= 1e-3f, $"negative half at {p}"));
        Assert.All(BladeWorld.Surface(positive.SceneObject), p => Assert.True(p.X >= -1e-3f, $"positive half at {p}"));
        var cut = negative.CapMaterial!;
        Assert.Equal("cut", cut.Name);
        // Both halves have to close the cut with the same material; it is taken from one and
        // looked for in both.
        Assert.True(BladeWorld.CapParts(negative.SceneObject, cut) > 0 && BladeWorld.CapParts(positive.SceneObject, cut) > 0);

        Assert.Equal(1, w.CutSounds);
        Assert.Single(w.Probe.Planes);
        foreach (var half in new[] { negative, positive })
        {
            // A half has no cuts left, so the blade it is still touching cannot divide it again,
            // and being dead keeps it from being recruited.
            Assert.Equal(0, half.RemainingCuts);
            Assert.True(half.GetComponent<BotHealth>()!.IsDead);
        }
        w.World.Tick(5);
        // The only soldier was cut, so neither the level nor the column has a bot left, and the
        // game is lost. The death camera follows the head of the thrown half.
        Assert.Empty(LevelSettings.Default!.Bots);
        Assert.Empty(w.World.Bots);
        Assert.Equal(UIManager.State.Lose, w.World.Ui.CurState);
        Assert.Same(negative.GetComponent<BotBase>()!.Head, w.World.DeathCam.Follow);
        Assert.Equal("", w.World.Problems);
    }

    [Fact]
    public void Two_physics_steps_after_the_cut_the_negative_half_is_thrown_up_loose_and_the_positive_half_sinks_upright_and_is_cleared()
    {
        var w = Road();
        w.World.Play();
        w.UntilCut();
        var negative = w.Half("negative").SceneObject;
        var positive = w.Half("positive").SceneObject;
        // The wait counts physics steps and not frames, because the change of the halves is timed
        // in steps; at the third, the second is surely done.
        long cutStep = w.Engine.Time.PhysicsStepCount;
        while (w.Engine.Time.PhysicsStepCount < cutStep + 3) w.World.Tick();

        var loose = negative.GetComponent<RigidBody>()!;
        Assert.False(loose.IsKinematic);
        // The main body is taken out by reference, leaving the bones, which must have been set
        // free and moved to the layer for dead characters.
        var bones = negative.GetComponentsInChildren<RigidBody>().Where(b => b != loose).ToList();
        Assert.All(bones, b => Assert.False(b.IsKinematic));
        Assert.All(bones, b => Assert.Equal(GameLayers.DieCharacter, b.SceneObject.Layer));
        // The average is used because jointed bones do not all move alike in the first steps.
        Assert.True(bones.Average(b => b.Velocity.Y) > 0.5f, "the loose half is not thrown up");

        var held = positive.GetComponent<RigidBody>()!;
        Assert.False(held.IsKinematic);
        // With rotation, x and z frozen, the held half can only move up or down, while its
        // kinematic bones keep the pose.
        Assert.Equal(RigidBodyConstraints.FreezeRotation | RigidBodyConstraints.FreezePositionX | RigidBodyConstraints.FreezePositionZ, held.Constraints);
        Assert.All(positive.GetComponentsInChildren<RigidBody>().Where(b => b != held), b => Assert.True(b.IsKinematic));

        w.World.Seconds(2.6f);
        // As triggers the colliders no longer rest on the ground, so the half can sink through it.
        // This holds after about 2.6 seconds, and about 0.6 later the half is gone while the
        // thrown one stays.
        Assert.All(positive.GetComponentsInChildren<Collider>(), c => Assert.True(c.IsTrigger));
        w.World.Seconds(0.6f);
        Assert.True(positive.IsDestroyed);
        Assert.False(negative.IsDestroyed);
        Assert.Equal("", w.World.Problems);
    }

    [Theory]
    [InlineData(false, -1f)]
    [InlineData(true, 1f)]
    public void The_order_of_the_points_decides_which_half_is_thrown_and_which_is_held(bool reversed, float looseSide)
    {
        var w = Road(reversed: reversed);
        w.World.Play();
        w.UntilCut();
        var negative = w.Half("negative").SceneObject;
        var positive = w.Half("positive").SceneObject;
        // The names go by the side of the plane and not of the world: turning the order of the
        // points round turns the plane, so the negative half, which is the one thrown, then lies
        // at positive x.
        Assert.Equal(looseSide, MathF.Sign(Centre(BladeWorld.Surface(negative)).X));
        Assert.Equal(-looseSide, MathF.Sign(Centre(BladeWorld.Surface(positive)).X));
        w.World.Tick(6);
        Assert.False(negative.Transform.Find("Hips")!.SceneObject.GetComponent<RigidBody>()!.IsKinematic);
        // Masking with the single flag gives None unless x is frozen, which marks the held half.
        Assert.NotEqual(RigidBodyConstraints.None, positive.GetComponent<RigidBody>()!.Constraints & RigidBodyConstraints.FreezePositionX);
    }

    [Fact]
    public void A_bot_that_survives_the_blows_damage_is_cut_all_the_same_and_leaves_the_column()
    {
        // The leader halts on the cut: the halves lie in its trigger, and dead bodies are no recruits.
        var w = Road(stopBots: true);
        var soldier = w.World.Bots[0];
        // Far more health than the blow takes away: 1000 - 250 = 750, so the damage alone would
        // not kill.
        SquadWorld.Set(soldier.Health, "_health", 1000f);
        w.World.Play();
        w.UntilCut();

        Assert.Equal(750f, soldier.Health.Points);
        // The death still plays once although points remain: the cut itself ends the bot.
        Assert.Equal(1, w.Enemies.Played("death"));
        Assert.Equal(2, w.Halves().Count);
        Assert.Single(w.Probe.Planes);
        Assert.Empty(w.World.Bots);
        // Ten more frames give the halted leader time to recruit the halves lying in its trigger,
        // which must not happen.
        w.World.Tick(10);
        Assert.Empty(w.World.Bots);
        Assert.Equal(UIManager.State.Lose, w.World.Ui.CurState);
        Assert.Equal("", w.World.Problems);
    }

    [Fact]
    public void With_no_cuts_left_the_bot_is_still_hurt_and_the_sound_and_event_still_follow()
    {
        var w = Road();
        var soldier = w.World.Bots[0];
        // Spent before play begins, so the blade finds a bot that it can hurt but not divide.
        soldier.GetComponent<SliceableBot>()!.RemainingCuts = 0;
        w.World.Play();
        w.UntilCut();

        Assert.True(soldier.Health.IsDead);
        // The body stays whole and in the scene, since there are no halves to take its place.
        Assert.False(soldier.IsDestroyed);
        Assert.Empty(w.Halves());
        Assert.Single(w.Probe.Planes);
        Assert.Equal("", w.World.Problems);
    }

    [Theory]
    [InlineData("won level")]
    [InlineData("enemy")]
    public void A_won_level_or_an_enemy_passes_the_blade_unharmed(string who)
    {
        var w = new BladeWorld();
        w.AddBlade(new Vector3(0, 0, 5));
        if (who == "enemy") w.Enemies.AddEnemy(new Vector3(-3, 0, 5.2f), "Enemy", 100f, yaw: 90f);
        w.Load();
        w.World.Tick(10);
        if (who == "won level")
        {
            // The level counts as won before the column starts, so the soldier goes along the road
            // with the blade already harmless.
            w.World.Levels.Wining = true;
            w.World.Play();
            w.World.Seconds(1.5f);
            Assert.False(w.World.Bots[0].Health.IsDead);
        }
        else
        {
            var enemy = w.Enemies.Enemy("Enemy");
            for (int i = 0; i < 60; i++)
            {
                // The enemy is moved by hand, 60 frames of 0.1, so it goes from x -3 to x 3 and
                // crosses the blade's plane at z 5.2.
                enemy.Transform.Position += new Vector3(0.1f, 0, 0);
                w.World.Tick();
            }
            Assert.Equal(100f, enemy.Health.Points);
        }
        Assert.Equal(0, w.CutSounds);
        Assert.Empty(w.Halves());
    }

    [Theory]
    [InlineData(false, 3, true)]
    [InlineData(true, 1, false)]
    public void A_blade_that_does_not_stop_the_column_cuts_its_bots_one_after_another(bool stopBots, int cut, bool leaderWalksOn)
    {
        // The column picks up the two free bots at z 3 and 5 before it comes to the blade at z 10,
        // so three bots are in it.
        var w = new BladeWorld();
        w.AddFreeBot(new Vector3(0, 0, 3), "Free 1");
        w.AddFreeBot(new Vector3(0, 0, 5), "Free 2");
        w.AddBlade(new Vector3(0, 0, 10), stopBots: stopBots);
        w.Load();
        w.World.Tick(10);
        w.World.Play();
        w.UntilCut();
        Assert.Equal(leaderWalksOn, w.World.Leader.Moving);
        // Long enough for the rest of the column to arrive, but shorter than the three seconds or
        // so after which a held half is cleared.
        w.World.Seconds(2f);

        Assert.Equal(cut, w.CutSounds);
        // Two halves for each cut: three cuts leave 6 halves and no column, one cut leaves 2
        // halves and a column of two.
        Assert.Equal(2 * cut, w.Halves().Count(h => !h.IsDestroyed));
        Assert.Equal(3 - cut, w.World.Bots.Count);
    }

    [Fact]
    public void A_blade_on_a_spinning_barrier_cuts_along_where_it_stands_at_the_moment_of_contact()
    {
        var w = new BladeWorld();
        var spinner = SceneObject.CreateTemplate("Spinner");
        spinner.Transform.SetParent(w.World.LevelTemplate.Transform, false);
        spinner.Transform.LocalPosition = new Vector3(0, 0, 6);
        var spin = spinner.AddComponent<BarrierRotateTransition>();
        SquadWorld.Set(spin, "_speed", 2f);
        // The blade is a child of the spinner at its centre, so it turns with it and its plane
        // changes from frame to frame.
        var blade = w.AddBlade(Vector3.Zero, parent: spinner.Transform);
        w.Load();
        w.World.Tick(10);
        w.World.Play();
        w.UntilCut();

        var plane = Assert.Single(w.Probe.Planes);
        // The angle between the recorded plane and the blade's plane at rest, x = 0. The absolute
        // value makes it the same whichever way the normal points.
        float turned = MathF.Acos(MathF.Abs(Vector3.Dot(plane.Normal, Vector3.UnitX))) * 180f / MathF.PI;
        Assert.True(turned > 10f, $"the blade had turned only {turned} degrees");
        // With a unit normal, DotCoordinate is the signed distance to the plane, so this is the
        // side test of the straight blade carried over to a turned one.
        Assert.All(BladeWorld.Surface(w.Half("negative").SceneObject), p => Assert.True(Plane.DotCoordinate(plane, p) <= 1e-3f, $"negative half at {p}"));
        Assert.All(BladeWorld.Surface(w.Half("positive").SceneObject), p => Assert.True(Plane.DotCoordinate(plane, p) >= -1e-3f, $"positive half at {p}"));
    }

    [Fact]
    public void Soldiers_cloned_after_a_cut_from_the_copies_it_left_are_fresh_soldiers()
    {
        var w = Road();
        var template = w.Soldier;
        w.World.Play();
        w.UntilCut();
        var held = w.Half("positive");
        // The held half is cleared: it and the cut body wait in the pool, beside copies the level reserved.
        w.World.Seconds(3.5f);
        Assert.True(held.IsDestroyed);
        int waiting = Scene.PooledCopies(template);
        Assert.True(waiting >= 2, $"{waiting} copies waiting");

        // As many clones are made as there are copies waiting, which uses up the pool and so
        // brings the reused bodies in among them. They stand 3 units apart to keep clear of one
        // another.
        var clones = new List<SceneObject>();
        for (int i = 0; i < waiting; i++)
            clones.Add(Scene.Instantiate(template, new Vector3(3 * i - 6, 0, 12), Quaternion.Identity, LevelSettings.Default!.Transform));
        w.World.Tick(2);

        // Proves that a body from the cut was really handed out again; without this the checks
        // below might see only unused copies.
        Assert.Contains(held.SceneObject, clones);
        var bodyLook = template.GetComponent<BodyColoring>()!.MaterialOnStart;
        // The number of materials and parts of each renderer is taken from the template, since a
        // cut changes the mesh parts and adds the cap's material.
        var looks = template.GetComponentsInChildren<SkinnedMeshRenderer>().Select(r => (r.Materials.Length, r.Parts.Count)).ToList();
        foreach (var c in clones)
        {
            var what = c.Name;
            var bot = c.GetComponent<BotBase>()!;
            Assert.False(bot.Health.IsDead, what);
            // A new soldier is free: neither taken into a column nor its first member.
            Assert.False(bot.Taked || bot.First, what);
            Assert.False(c.GetComponent<SliceableBot>()!.IsDead, what);
            Assert.Equal(1, c.GetComponent<SliceableBot>()!.RemainingCuts);
            Assert.False(c.GetComponent<AimIK>()!.Active, what);
            Assert.Contains(bot, LevelSettings.Default!.Bots);
            var renderers = c.GetComponentsInChildren<SkinnedMeshRenderer>();
            Assert.Equal(looks, renderers.Select(r => (r.Materials.Length, r.Parts.Count)).ToList());
            // A part without a mesh of its own shows that nothing of the cut surface is left on
            // the clone.
            Assert.All(renderers, r => Assert.All(r.Parts, part => Assert.Null(part.Mesh)));
            Assert.All(c.GetComponent<SkinnedMeshRenderer>()!.Materials, m => Assert.Same(bodyLook, m));
            Assert.Equal(template.Layer, c.Layer);
            var main = c.GetComponent<RigidBody>()!;
            // The body state is that of a living bot: the main body moves by physics while the
            // bones are kinematic and back on the template's layer, the reverse of what the cut
            // did to a thrown half's bones.
            Assert.False(main.IsKinematic, what);
            Assert.All(c.GetComponentsInChildren<RigidBody>().Where(b => b != main), b =>
            {
                Assert.True(b.IsKinematic, what);
                Assert.Equal(template.Layer, b.SceneObject.Layer);
            });
            // The call with true takes in inactive children as well, so a collider left on in a
            // hidden bone is found too.
            Assert.All(c.GetComponentsInChildren<Collider>(true).Where(k => k.SceneObject != c), k => Assert.False(k.Enabled, what));
            var player = c.GetComponent<Platform.Animation.AnimationPlayer>()!;
            Assert.True(player.Enabled, what);
            // The animation has to be back at its default clip and not held in the pose of the
            // death.
            Assert.Same(player.DefaultClip, player.Current);
        }
        Assert.Equal("", w.World.Problems);
    }
}
