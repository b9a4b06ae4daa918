/*
 * Plays small levels with a barrier across the road and checks what the first soldier suffers from
 * it. Arm and Press build the barrier in the level template, load the level, tick until the
 * soldier has joined and then set his health; the tests start play and tick until contact. The
 * order is fixed: the template must be complete before Load, and the health can be set only once
 * the live bot exists. Contact depends on the tag of the trigger box that Piece makes and on the
 * barrier component above it.
 */
using System.Numerics;
using Platform.Physics;
using Platform.Scenes;
using Game.Tests.Enemies;
using Brindlecrest.BarrierTransitions;

namespace Game.Tests.Squad;

/// <summary>What the column's bots suffer from the arms of a spinning barrier and from a press.</summary>
public class BarrierContactTests
{
    /// <summary>
    /// Makes a trigger box on the barrier layer, 4 wide, 0.4 high and 0.3 deep, centred on its
    /// object. With the parent at x 0 it spans x -2 to 2, so a soldier walking straight ahead
    /// cannot miss it.
    /// </summary>
    static SceneObject Piece(SceneObject parent, string name, string tag, Vector3 at)
    {
        var o = SceneObject.CreateTemplate(name);
        o.Tag = tag;
        o.Layer = GameLayers.Barrier;
        o.Transform.SetParent(parent.Transform, false);
        o.Transform.LocalPosition = at;
        var box = o.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(4f, 0.4f, 0.3f);
        return o;
    }

    // The first soldier (1000 hit points) walks up the road into an arm across it at z 6, 0.9 up.
    static EnemyWorld Arm(string tag, bool underSpinner)
    {
        var w = new EnemyWorld();
        var holder = SceneObject.CreateTemplate("Bar");
        holder.Transform.SetParent(w.World.LevelTemplate.Transform, false);
        holder.Transform.LocalPosition = new Vector3(0, 0, 6);
        // At speed 0 the arm stays across the road, so the moment of contact does not depend on a
        // rotation; what varies between the cases is whether the component is there.
        if (underSpinner) SquadWorld.Set(holder.AddComponent<BarrierRotateTransition>(), "_speed", 0f);
        Piece(holder, "Arm", tag, new Vector3(0, 0.9f, 0));
        w.Load();
        w.Tick(10);
        // Enough health to survive the hit, so the test can read the exact loss and the pushes on
        // a living bot.
        SquadWorld.Set(w.World.Bots[0].Health, "_health", 1000f);
        return w;
    }

    /// <summary>
    /// The first row is the one that hurts; each other row changes a single condition of it, which
    /// shows that all three are needed.
    /// </summary>
    public static TheoryData<string, bool, bool, bool> Arms => new()
    {
        // arm tag, under a spinning barrier, level won, hurts
        { GameTags.Rotate, true, false, true },
        { GameTags.Rotate, false, false, false },
        { GameTags.Press, true, false, false },
        { GameTags.Rotate, true, true, false },
    };

    [Theory]
    [MemberData(nameof(Arms))]
    public void A_spinning_barriers_Rotate_arm_halts_the_leader_hurts_the_front_bot_and_throws_it_back_and_up(
        string tag, bool underSpinner, bool won, bool hurts)
    {
        var w = Arm(tag, underSpinner);
        var bot = w.World.Bots[0];
        w.World.Levels.Wining = won;
        w.World.Play();
        // Stops at the first loss of health. A case that must not hurt runs the full 90 frames.
        for (int i = 0; i < 90 && bot.Health.Points == 1000f; i++) w.Tick();

        if (!hurts)
        {
            w.Seconds(1f);
            Assert.Equal(1000f, bot.Health.Points);
            Assert.Equal(0, w.Played("scream"));
            return;
        }
        // One hit takes 250 of the 1000 points. Further hits would lower this number or add a
        // second scream.
        Assert.Equal(750f, bot.Health.Points);
        Assert.False(w.World.Leader.Moving);
        Assert.Equal(1, w.Played("scream"));
        // The pushes come two, four and six physics steps later, away from the arm (back, -z) and up.
        long hit = w.Engine.Time.PhysicsStepCount;
        while (w.Engine.Time.PhysicsStepCount < hit + 6) w.Tick();
        var v = bot.GetComponent<RigidBody>()!.Velocity;
        Assert.True(v.Y > 0.2f && v.Z < -0.02f, $"pushed to {v}");
        Assert.Equal("", w.World.Problems);
    }

    // A press across the road at z 6 whose barrier object stands at (1, 0, 6.5); its long move hardly moves it.
    static (EnemyWorld, BarrierMoveTransition) Press(bool onRight, float health)
    {
        // The box hangs at (-1, 0.9, -0.5) from a barrier at (1, 0, 6.5), so it stands at (0, 0.9,
        // 6), in the soldier's way, while the barrier's own origin is off to the side.
        var w = new EnemyWorld();
        var level = w.World.LevelTemplate;
        var barrier = SceneObject.CreateTemplate("Press");
        barrier.Transform.SetParent(level.Transform, false);
        barrier.Transform.LocalPosition = new Vector3(1, 0, 6.5f);
        var move = barrier.AddComponent<BarrierMoveTransition>();
        var left = SceneObject.CreateTemplate("Left");
        left.Transform.SetParent(level.Transform, false);
        left.Transform.LocalPosition = new Vector3(1, 0, 6.5f);
        var right = SceneObject.CreateTemplate("Right");
        right.Transform.SetParent(level.Transform, false);
        // The end points are 0.01 apart and the move takes 100 seconds, so the press practically
        // stands still while its side and pause still take effect.
        right.Transform.LocalPosition = new Vector3(1.01f, 0, 6.5f);
        SquadWorld.Set(move, "_leftPoint", left.Transform);
        SquadWorld.Set(move, "_rightPoint", right.Transform);
        // Starting on the right side heads right at once; on the left it first heads left.
        SquadWorld.Set(move, "_startOnLeftSide", !onRight);
        SquadWorld.Set(move, "_transitDuration", 100f);
        SquadWorld.Set(move, "_pauseStart", 3f);
        SquadWorld.Set(move, "_pauseEnd", 0.5f);
        Piece(barrier, "Face", GameTags.Press, new Vector3(-1, 0.9f, -0.5f));
        w.Load();
        w.Tick(10);
        SquadWorld.Set(w.World.Bots[0].Health, "_health", health);
        // The component in the template is not the one that plays, so the loaded copy is looked up
        // for the tests.
        return (w, w.Engine.FindFirstObjectByType<BarrierMoveTransition>()!);
    }

    [Fact]
    public void A_press_on_its_right_side_crushes_the_bot_pins_it_to_the_barrier_and_delays_its_fall_by_the_pause()
    {
        var (w, press) = Press(onRight: true, health: 100f);
        Assert.True(press.OnRightSide);
        Assert.Equal(0.5f, press.PauseDuration);
        var bot = w.World.Bots[0];
        w.World.Play();
        for (int i = 0; i < 90 && !bot.Health.IsDead; i++) w.Tick();

        Assert.True(bot.Health.IsDead);
        Assert.False(w.World.Leader.Moving);
        // The bot must sit at the barrier's origin, near x 1, and not at the face he ran into at x
        // 0; this tells being pinned from merely being stopped.
        Assert.True(Vector3.Distance(press.Transform.Position, bot.Transform.Position) < 1e-3f, $"the bot is at {bot.Transform.Position}");
        var main = bot.GetComponent<RigidBody>()!;
        // The pause is 0.5 seconds: at 0.3 the body must not have fallen yet, and at 0.3 + 0.35 =
        // 0.65 it must have.
        w.Seconds(0.3f);
        Assert.False(main.IsKinematic); // still frozen, not yet a ragdoll
        w.Seconds(0.35f);
        Assert.True(main.IsKinematic);
        Assert.Equal("", w.World.Problems);
    }

    [Fact]
    public void A_press_on_its_left_side_does_nothing()
    {
        var (w, press) = Press(onRight: false, health: 100f);
        Assert.False(press.OnRightSide);
        var bot = w.World.Bots[0];
        w.World.Play();
        w.Seconds(2.5f);
        Assert.False(bot.Health.IsDead);
        // The press stands around z 6 to 6.5, so a soldier beyond 7 has walked through it and did
        // not just stay clear of it.
        Assert.True(bot.Transform.Position.Z > 7f);
    }
}
