/*
 * Checks what a Grenade does from launch to blast: the launch velocity, the marker put at the
 * target, who is hurt and what is left behind. Bots and walls go into a HazardWorld before Load,
 * and the live bots are looked up by name afterwards. Each test then clones a grenade and either
 * calls Explose directly, to fix the blast point, or lets time run so that physics sets it off.
 * The results are read from bot health, the live markers and the effect left at the burst.
 */
using System.Numerics;
using Platform.Physics;
using Game.Tests.Squad;

namespace Game.Tests.Hazards;

public class GrenadeTests
{
    // Free bots to blast: one at the centre, one near the edge of the 2-unit radius, one just outside.
    static (HazardWorld, BotBase centre, BotBase edge, BotBase outside) Field()
    {
        // The bots are added before Load and fetched by name after it and two frames. With a blast
        // at x 0 they stand 0, 1.9 and 2.5 units away to the side, against the radius of 2.
        var w = new HazardWorld();
        w.World.AddFreeBot(new Vector3(0, 0, 20), "Centre");
        w.World.AddFreeBot(new Vector3(1.9f, 0, 20), "Edge");
        w.World.AddFreeBot(new Vector3(-2.5f, 0, 20), "Outside");
        w.Load();
        w.Tick(2);
        return (w, w.World.FreeBot("Centre"), w.World.FreeBot("Edge"), w.World.FreeBot("Outside"));
    }

    [Theory]
    [InlineData(0f, 0f, 4f)]
    [InlineData(3f, 0f, 8f)]
    [InlineData(0f, 0f, 0f)]
    public void The_launch_is_five_up_plus_the_distance_toward_the_target_over_the_mass(float x, float y, float z)
    {
        // The three targets give launches that can be worked by hand. From (0, 1, 0) to (0, 0, 4)
        // the way is (0, -1, 4); five up makes it (0, 4, 4), and a mass of 2 halves that to (0, 2,
        // 2). The target straight below, (0, 0, 0), gives (0, 2, 0).
        var w = new HazardWorld().Load();
        w.Tick(2);
        var from = new Vector3(0, 1, 0);
        var target = new Vector3(x, y, z);
        var g = w.Grenade(from);
        // The mass has to be set before SetupDirection, which gives the body its velocity there
        // and then: the test reads it without a frame in between.
        g.GetComponent<RigidBody>()!.Mass = 2f;
        g.SetupDirection(target);

        var toward = target - from;
        // A unit direction times its length is the way itself, so the throw grows with distance.
        // The zero check keeps Normalize from giving NaN for a target at the start point.
        var expected = (Vector3.UnitY * 5f + (toward.Length() > 0 ? Vector3.Normalize(toward) * toward.Length() : Vector3.Zero)) / 2f;
        var v = g.GetComponent<RigidBody>()!.Velocity;
        Assert.True(Vector3.Distance(expected, v) < 1e-3f, $"velocity {v}, expected {expected}");
        var marker = g.Marker!;
        // The marker lies a hundredth above the aimed point, and its scale equals the blast radius
        // of 2 set on the template.
        Assert.Equal(target + new Vector3(0, 0.01f, 0), marker.Transform.Position);
        Assert.Equal(new Vector3(2f), marker.Transform.LocalScale);
    }

    [Fact]
    public void The_blast_hurts_every_bot_collider_in_the_radius_at_full_damage_and_leaves_enemies_alone()
    {
        var (w, centre, edge, outside) = Field();
        // A second collider on the bot's own object counts as a second hit.
        var extra = centre.SceneObject.AddComponent<SphereCollider>();
        // The added collider is a trigger 0.7 above the blast point, well inside the radius, so
        // the test also shows that triggers are counted.
        extra.IsTrigger = true;
        extra.Radius = 0.2f;
        extra.Center = new Vector3(0, 1.2f, 0);
        var enemy = w.Enemies.EnemyTemplate("Enemy");
        // The enemy stands 0.8 from the blast, nearer than the edge bot, so only its kind can
        // spare it.
        var live = Platform.Scenes.Scene.Instantiate(enemy, new Vector3(0.8f, 0, 20), Quaternion.Identity, w.Enemies.Registry.Transform);
        w.Tick(2);

        var g = w.Grenade(new Vector3(0, 0.5f, 20));
        g.SetupDamage(30f);
        g.Explose();
        w.Tick();

        // Damage is dealt per collider found, with no falloff: the centre bot has two, so 100 - 2
        // * 30 = 40, while the edge bot has one and loses the same 30 at 1.9 units as it would
        // close by.
        Assert.Equal(40f, centre.Health.Points);
        Assert.Equal(70f, edge.Health.Points);
        Assert.Equal(100f, outside.Health.Points);
        Assert.Equal(100f, live.GetComponent<EnemyHealth>()!.Points);
        // The blast deals damage only; the bot's main body gets no push from it.
        Assert.Equal(Vector3.Zero, centre.GetComponent<RigidBody>()!.Velocity);
        Assert.True(g.IsDestroyed);
        var fx = Assert.Single(w.Effects());
        Assert.Equal(new Vector3(0, 0.5f, 20), fx.Transform.Position);
        Assert.Equal(new Vector3(2f), fx.Transform.LocalScale);
        Assert.Equal("", w.World.Problems);
    }

    [Fact]
    public void A_wall_between_the_blast_and_a_bot_shelters_it_not_at_all()
    {
        var w = new HazardWorld();
        w.World.AddFreeBot(new Vector3(1.8f, 0, 20), "Behind");
        // The wall stands at x 0.9, halfway between the blast at x 0 and the bot at x 1.8. The
        // full 30 still arrives, because the blast goes by distance and not by line of sight.
        SquadWorld.Ground(w.World.LevelTemplate, "Wall", new Vector3(0.9f, 3, 20), new Vector3(0.3f, 6, 4));
        w.Load();
        w.Tick(2);
        var g = w.Grenade(new Vector3(0, 0.5f, 20));
        g.SetupDamage(30f);
        g.Explose();
        w.Tick();
        Assert.Equal(70f, w.World.FreeBot("Behind").Health.Points);
    }

    [Fact]
    public void A_dead_bot_in_the_radius_is_not_hurt_again()
    {
        var (w, centre, _, _) = Field();
        var g = w.Grenade(new Vector3(0, 0.5f, 20));
        // 150 is more than the 100 points a bot has, so one blast kills it.
        g.SetupDamage(150f);
        g.Explose();
        w.Tick();
        Assert.True(centre.Health.IsDead);
        // The death sounds and the remaining points are recorded after the first blast and
        // compared after the second, so the test does not depend on how far below zero the points
        // may go.
        int deaths = w.Enemies.Played("death");
        float left = centre.Health.Points;

        var again = w.Grenade(new Vector3(0, 0.5f, 20));
        again.SetupDamage(150f);
        again.Explose();
        w.Tick();
        Assert.Equal(left, centre.Health.Points);
        Assert.Equal(deaths, w.Enemies.Played("death"));
    }

    [Fact]
    public void A_thrown_grenade_goes_off_where_it_first_touches_something_and_takes_its_marker_with_it()
    {
        var (w, centre, _, outside) = Field();
        var g = w.Grenade(new Vector3(0, 1.5f, 14));
        g.SetupDamage(25f);
        // With the template's mass of 1 the launch is (0, 5, 0) + (0, -1.5, 6) = (0, 3.5, 6), an
        // arc that comes down near the centre bot.
        g.SetupDirection(new Vector3(0, 0, 20));
        Assert.Single(w.Markers());

        w.Seconds(3f);
        Assert.True(g.IsDestroyed);
        Assert.Empty(w.Markers());
        Assert.Equal(75f, centre.Health.Points);
        Assert.Equal(100f, outside.Health.Points);
        var fx = Assert.Single(w.Effects());
        Assert.True(fx.Transform.Position.Y < 0.3f, $"went off at {fx.Transform.Position}, on the ground");
    }

    [Fact]
    public void A_wall_in_the_way_sets_the_grenade_off_there_and_the_marker_at_the_aimed_point_goes_too()
    {
        var w = new HazardWorld();
        w.World.AddFreeBot(new Vector3(0, 0, 20), "Target");
        // The wall crosses the path at z 16, between the thrower at z 13 and the target at z 20. A
        // burst in front of it is more than 4 units from the bot, outside the radius of 2, so the
        // bot keeps its 100 points.
        SquadWorld.Ground(w.World.LevelTemplate, "Wall", new Vector3(0, 4, 16), new Vector3(6, 8, 0.5f));
        w.Load();
        w.Tick(2);
        var g = w.Grenade(new Vector3(0, 1.5f, 13));
        g.SetupDamage(25f);
        g.SetupDirection(new Vector3(0, 0, 20));
        w.Seconds(2f);

        Assert.True(g.IsDestroyed);
        Assert.Empty(w.Markers());
        Assert.Equal(100f, w.World.FreeBot("Target").Health.Points);
        Assert.True(Assert.Single(w.Effects()).Transform.Position.Z < 16f);
    }

    [Fact]
    public void A_grenade_without_a_target_has_no_marker_and_goes_off_where_it_drops()
    {
        var (w, centre, _, _) = Field();
        // Without SetupDirection the grenade gets neither a velocity nor a marker, so it falls
        // straight down half a unit beside the centre bot, which loses the full 20.
        var g = w.Grenade(new Vector3(0.5f, 1.5f, 20));
        g.SetupDamage(20f);
        w.Tick();
        Assert.Empty(w.Markers());
        w.Seconds(1.5f);
        Assert.True(g.IsDestroyed);
        Assert.Equal(80f, centre.Health.Points);
        var at = Assert.Single(w.Effects()).Transform.Position;
        Assert.True(MathF.Abs(at.X - 0.5f) < 0.05f && MathF.Abs(at.Z - 20f) < 0.05f, $"went off at {at}");
    }

    [Fact]
    public void A_grenade_that_never_lands_keeps_its_marker_pulsing()
    {
        var w = new HazardWorld(groundLength: 20f).Load();
        w.Tick(2);
        // Thrown far past the end of the ground: it falls for ever.
        var g = w.Grenade(new Vector3(0, 1, 5));
        // The launch is (0, 5, 0) + (0, -1, 55) = (0, 4, 55), fast enough to clear the short
        // ground before coming down.
        g.SetupDirection(new Vector3(0, 0, 60));
        var marker = g.Marker!;
        w.Seconds(6f);
        Assert.False(g.IsDestroyed);
        Assert.False(marker.IsDestroyed);
        w.Seconds(0.5f);
        float low = marker.Transform.LocalScale.X;
        // The pulse moves between 0.9 and 1 times the marker's scale of 2, that is 1.8 to 2, with
        // 0.02 to spare below. About 390 frames have passed: ten pulses of 36 frames and 30 more,
        // which is near the smallest size.
        Assert.InRange(low, 2f * 0.9f - 0.02f, 2f);
        Assert.Empty(w.Effects());
    }
}
