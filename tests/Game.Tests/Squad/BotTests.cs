/*
 * Checks how a bot senses the ground, dies, is pushed and is placed on a map area. The squad tests
 * build a SquadWorld, add free bots before Load, and tick until those within reach are recruited;
 * they then act on one bot and read the column, cameras and screen back through the world.
 * Undelayed deaths follow one timeline: limp at once, colliders turned to triggers at 2.5 s,
 * object destroyed at 4.5 s, unless the column is left empty. The ray and area tests need only an
 * Engine and a few scene objects.
 */
using System.Numerics;
using Platform.Animation;
using Platform.Input;
using Platform.Physics;
using Platform.Scenes;

namespace Game.Tests.Squad;

public class GroundDetectionTests
{
    [Theory]
    // Top of a 1-unit slab relative to the bot's feet, its layer, and whether the ray finds it.
    [InlineData(0f, GameLayers.Ground, true)]
    [InlineData(-8.9f, GameLayers.Ground, true)]
    [InlineData(-9.1f, GameLayers.Ground, false)]
    [InlineData(0.9f, GameLayers.Ground, true)]
    [InlineData(1.5f, GameLayers.Ground, true)]   // the ray starts inside it
    [InlineData(2.2f, GameLayers.Ground, false)]  // wholly above the ray's start
    [InlineData(0f, GameLayers.Default, false)]
    [InlineData(0f, GameLayers.Bot, false)]
    public void The_ray_looks_from_one_unit_above_to_nine_below_on_the_ground_layer_only(float top, int layer, bool found)
    {
        var e = new Engine(new EngineOptions { Layers = GameLayers.Table });
        var slab = new SceneObject("Slab") { Layer = layer };
        // The box is 1 unit thick around its position, so taking off 0.5 puts its upper face at 5
        // + top, with the feet at y = 5. For top = 1.5 the slab spans 5.5 to 6.5 and holds the
        // ray's start at 6; for 2.2 it spans 6.2 to 7.2 and is missed.
        slab.Transform.Position = new Vector3(0, 5 + top - 0.5f, 0);
        slab.AddComponent<BoxCollider>().Size = new Vector3(4, 1, 4);
        var probe = new SceneObject("Probe");
        probe.Transform.Position = new Vector3(0.5f, 5, -0.5f);
        var ground = probe.AddComponent<GroundDetection>();

        Assert.Equal(found, ground.OnGround());
    }

    [Fact]
    public void A_bot_off_the_ground_dies_only_during_play_and_a_front_bot_halts_the_leader()
    {
        var w = new SquadWorld(speed: 5f, groundLength: 30f);
        w.AddFreeBot(new Vector3(8, 0, 30), "Stray"); // beyond the end of the road
        w.Load();
        w.Tick(40);
        var bot = w.FreeBot("Stray");
        Assert.False(bot.Health.IsDead); // before play nothing happens

        w.Play();
        w.Tick(2);
        Assert.True(bot.Health.IsDead);
        Assert.True(w.Leader.Moving); // a free bot is not the front bot
        Assert.Single(w.Bots);

        // The leader walks on to the road's end (z = 20); its front bot follows it off.
        float stoppedAt = 0;
        // At speed 5, 400 frames of 1/60 s allow about 33 units of walking. The body runs before
        // the count is tested again, so a halt in the very tick that empties the column is still
        // recorded; zero in stoppedAt means no halt seen yet.
        for (int f = 0; f < 400 && w.Bots.Count > 0; f++)
        {
            w.Tick();
            if (!w.Leader.Moving && stoppedAt == 0) stoppedAt = w.Leader.Transform.Position.Z;
        }
        Assert.Empty(w.Bots);
        Assert.InRange(stoppedAt, 20f, 21.5f);
        Assert.Equal(UIManager.State.Lose, w.Ui.CurState);
    }

    [Fact]
    public void After_the_level_ends_a_bot_off_the_ground_is_left_alone()
    {
        var w = new SquadWorld();
        w.AddFreeBot(new Vector3(8, 0, 300), "Stray");
        w.Load();
        w.Tick(5);
        w.Levels.Wining = true; // play is over
        w.Tick(30);
        Assert.False(w.FreeBot("Stray").Health.IsDead);
    }
}

public class BotHealthTests
{
    /// <summary>
    /// Builds a column of the given size, at least 1, and returns its tail. The free bots stand a
    /// few tenths of a unit from the start, so they are recruited without any walking. Recruits
    /// join at the front, which makes the last entry the bot that joined first.
    /// </summary>
    static (SquadWorld, BotBase) Squad(int bots)
    {
        var w = new SquadWorld();
        for (int i = 1; i < bots; i++) w.AddFreeBot(new Vector3(0.1f * i, 0, 0.1f), "Free " + i);
        w.Load();
        w.Tick(40);
        Assert.Equal(bots, w.Bots.Count);
        w.Levels.Playing = true;
        w.Ui.CurState = UIManager.State.Play;
        return (w, w.Bots[bots - 1]);
    }

    /// <summary>
    /// Health starts at 100: a hit of 100 leaves exactly 0 and kills, 99.9 leaves 0.1 and does not,
    /// and 250 overshoots.
    /// </summary>
    [Theory]
    [InlineData(100f, true)]
    [InlineData(99.9f, false)]
    [InlineData(250f, true)]
    public void A_hit_that_leaves_zero_or_less_kills(float damage, bool dies)
    {
        var (_, bot) = Squad(2);
        bot.Health.Damage(damage, 0f);
        Assert.Equal(dies, bot.Health.IsDead);
    }

    [Fact]
    public void Hits_on_the_dead_change_nothing()
    {
        var (w, bot) = Squad(3);
        bot.Health.Damage(100f, 0f);
        // Read after the fatal hit, so only the later hits could alter them. If those still
        // counted, Points would run on to -100 and then -600.
        var camera = w.Cameras.CameraNumber;
        int count = w.Bots.Count;

        bot.Health.Damage(100f, 0f);
        bot.Health.Damage(500f, 0f);

        Assert.Equal(0f, bot.Health.Points);
        Assert.Equal(camera, w.Cameras.CameraNumber);
        Assert.Equal(count, w.Bots.Count);
    }

    [Fact]
    public void A_death_freezes_the_pose_leaves_the_column_and_goes_limp_at_once_on_the_dead_layer()
    {
        var (w, bot) = Squad(3);
        var player = bot.GetComponent<AnimationPlayer>()!;

        bot.Health.Damage(500f, 0f);

        Assert.False(player.Enabled);
        Assert.DoesNotContain(bot, w.Bots);
        var bodies = bot.GetComponentsInChildren<RigidBody>();
        // The ragdoll's main body and collider are switched the opposite way to the limbs: after
        // death that body alone stays kinematic and that collider alone is off, while the limbs
        // move and collide.
        var main = bot.Ragdoll.Rigidbody!;
        Assert.All(bodies, b => Assert.Equal(b == main, b.IsKinematic));
        Assert.All(bot.GetComponentsInChildren<Collider>(), c => Assert.Equal(c != bot.Ragdoll.Collider, c.Enabled));
        Assert.All(bodies, b => Assert.Equal(GameLayers.DieCharacter, b.SceneObject.Layer));
    }

    [Fact]
    public void A_delayed_death_stays_rigid_in_its_pose_for_the_delay_then_goes_limp()
    {
        var (w, bot) = Squad(3);
        var hips = bot.Transform.Find("Hips")!.SceneObject.GetComponent<RigidBody>()!;

        // The second argument is the delay in seconds. The bot counts as dead during it; only the
        // limp state waits, and the checks at 1.9 s and 2.1 s bracket the change.
        bot.Health.Damage(250f, 2f);
        w.Seconds(1.9f);
        Assert.True(bot.Health.IsDead);
        Assert.True(hips.IsKinematic);
        w.Seconds(0.2f);
        Assert.False(hips.IsKinematic);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(2)] // one bot left behind it is enough
    public void A_dead_bot_turns_to_triggers_after_two_and_a_half_seconds_and_is_gone_two_seconds_later(int squad)
    {
        var (w, bot) = Squad(squad);
        bot.Health.Damage(500f, 0f);
        var hips = bot.Transform.Find("Hips")!.SceneObject.GetComponent<Collider>()!;

        // The waits add up to 2.4, 2.6, 4.4 and 4.6 s after the death, bracketing the switch to
        // triggers at 2.5 s and the destruction at 4.5 s by 0.1 s on either side.
        w.Seconds(2.4f);
        Assert.False(hips.IsTrigger);
        w.Seconds(0.2f);
        Assert.True(hips.IsTrigger);
        w.Seconds(1.8f);
        Assert.False(bot.IsDestroyed);
        w.Seconds(0.2f);
        Assert.True(bot.IsDestroyed);
    }

    [Fact]
    public void The_last_bot_of_the_column_stays_where_it_fell()
    {
        var (w, bot) = Squad(1);
        bot.Health.Damage(500f, 0f);
        // Well past the 4.5 s at which a body is destroyed when others are left. This one has to
        // stay, as the death camera is looking at its head.
        w.Seconds(10f);

        Assert.False(bot.IsDestroyed);
        Assert.False(bot.Transform.Find("Hips")!.SceneObject.GetComponent<Collider>()!.IsTrigger);
        Assert.Same(bot.Head, w.DeathCam.LookAt);
        Assert.Equal(UIManager.State.Lose, w.Ui.CurState);
    }

    [Fact]
    public void Each_death_fits_the_view_to_the_column_left_and_rig_zero_is_the_floor()
    {
        var (w, _) = Squad(4);
        Assert.Equal(2, w.Cameras.CameraNumber);
        var steps = new List<int>();
        // Loops over a copy, since each death takes its bot out of w.Bots. The column shrinks to
        // 3, 2, 1 and 0, and the rig is that count less one, held between 0 and 2.
        foreach (var b in w.Bots.ToList())
        {
            b.Health.Damage(500f, 0f);
            steps.Add(w.Cameras.CameraNumber);
        }
        // Three rigs and no steps set: rig k from k + 1 soldiers.
        Assert.Equal(new[] { 2, 1, 0, 0 }, steps);
    }

    [Fact]
    public void A_free_bot_that_dies_is_cleared_away_and_leaves_the_view_of_the_column_as_it_is()
    {
        var w = new SquadWorld();
        w.AddFreeBot(new Vector3(0.1f, 0, 0.1f), "Extra");
        w.AddFreeBot(new Vector3(0, 0, 40), "Far");
        w.Load();
        w.Tick(40);
        // The nearby bot and the starting soldier make two, hence rig 1; the bot at z = 40 is out
        // of reach and stays free.
        Assert.Equal(1, w.Cameras.CameraNumber);
        var far = w.FreeBot("Far");

        far.Health.Damage(500f, 0f);

        Assert.Equal(1, w.Cameras.CameraNumber); // the column did not shrink
        Assert.Equal(2, w.Bots.Count);
        Assert.Contains(far, LevelSettings.Default!.Bots); // the registry keeps its dead
        w.Seconds(4.6f);
        Assert.True(far.IsDestroyed);
    }
}

public class PushTests
{
    [Fact]
    public void The_pushes_come_two_physics_steps_apart_at_full_half_and_three_quarter_force()
    {
        var w = new SquadWorld().Load();
        w.Tick(40);
        var bot = w.Bots[0];
        // Makes the limbs dynamic and able to collide without killing the bot; a kinematic hand
        // would gain no speed from a push.
        bot.Ragdoll.SetRigidBodyState(false);
        bot.Ragdoll.SetColliderState(true);
        var hand = bot.Transform.Find("Hips/Spine/Chest/UpperArm.R/LowerArm.R")!.SceneObject.GetComponent<RigidBody>()!;
        hand.UseGravity = false;
        Physics.Gravity = Vector3.Zero;
        SquadWorld.Set(bot.GetComponent<BotCollisions>()!, "_punchForce", 3f);

        var speeds = new List<float>();
        bot.GetComponent<BotCollisions>()!.StartPushes(Vector3.UnitX);
        for (int i = 0; i < 7; i++)
        {
            // Ticks the engine by 0.02 s, one physics step, rather than by the world's own frame,
            // so each entry in speeds belongs to one step. With a force of 3 the pushes add 3, 1.5
            // and 2.25, seen at entries 1, 3 and 5.
            w.Engine.Tick(0.02f);
            speeds.Add(hand.Velocity.X * hand.Mass);
        }
        // Momentum along the push after each step: nothing, 3, 3, 4.5, 4.5, 6.75, 6.75 (less what the joints take).
        Assert.InRange(speeds[0], -0.01f, 0.01f);
        Assert.True(speeds[1] > 0.5f, string.Join(", ", speeds));
        Assert.True(speeds[3] > speeds[2] + 0.3f && speeds[5] > speeds[4] + 0.3f, string.Join(", ", speeds));
    }
}

public class MapAreaTests
{
    [Theory]
    [InlineData(0f, 0f, 0f, true)]
    [InlineData(0f, 50f, 0f, true)]      // height plays no part
    [InlineData(-5f, 0f, 0f, false)]     // on the left edge
    [InlineData(5f, 0f, 0f, false)]      // on the right edge
    [InlineData(0f, 0f, -3f, false)]     // on the bottom edge
    [InlineData(0f, 0f, 3f, false)]      // on the top edge
    [InlineData(-4.99f, 0f, 2.99f, true)]
    [InlineData(6f, 0f, 0f, false)]
    public void A_point_is_on_the_area_strictly_inside_its_corners(float x, float y, float z, bool inside)
    {
        var e = new Engine(new EngineOptions { Layers = GameLayers.Table });
        SceneObject Corner(string name, float cx, float cz)
        {
            var o = new SceneObject(name);
            o.Transform.Position = new Vector3(cx, 7, cz);
            return o;
        }
        var template = SceneObject.CreateTemplate("Area");
        var area = template.AddComponent<MapArea>();
        SquadWorld.Set(area, "_upRight", Corner("UR", 5, 3).Transform);
        SquadWorld.Set(area, "_downRight", Corner("DR", 5, -3).Transform);
        SquadWorld.Set(area, "_upLeft", Corner("UL", -5, 3).Transform);
        // If this corner set the left edge, the bound would move to x = 100 and even the centre of
        // the area would count as outside.
        SquadWorld.Set(area, "_downLeft", Corner("DL", 100, 100).Transform); // not read
        var live = Scene.Instantiate(template, Vector3.Zero, Quaternion.Identity).GetComponent<MapArea>()!;

        Assert.Equal(inside, live.OnArea(new Vector3(x, y, z)));
    }
}
