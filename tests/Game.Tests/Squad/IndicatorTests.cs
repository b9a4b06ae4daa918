/*
 * Exercises the Indicator's arrow: which target it picks, how it turns and which material it
 * shows. AddIndicator puts an indicator with an arrow child into a template before the load, and
 * the tests then look up the live arrow by path. The table-driven test spoils some enemies or bots
 * after the load to check the choice of target; the others cover vertical targets, smoothing per
 * frame and a turning carrier. Wanted directions are taken from At, the indicator's world
 * position.
 */
using System.Numerics;
using Game.Tests.Enemies;
using Platform.Maths;
using Platform.Rendering;
using Platform.Scenes;
using static Game.Tests.Squad.SquadWorld;

namespace Game.Tests.Squad;

public class IndicatorTests
{
    static readonly Vector3 At = new(0, 2, 0);
    /// <summary>
    /// Two separate instances, since the shown material is compared by reference.
    /// </summary>
    static readonly Material EnemyLook = new("arrow-enemy", Color.White), BotLook = new("arrow-bot", Color.White);
    // The arrow starts turned to +x, away from every target.
    static readonly Quaternion Start = MathX.Euler(0, 90, 0);

    // An indicator standing in the level at (0, 2, 0), away from the leader, with its arrow a child.
    static SceneObject AddIndicator(SceneObject level, bool showEnemy, bool showBot)
    {
        var o = SceneObject.CreateTemplate("Indicator");
        o.Transform.SetParent(level.Transform, false);
        o.Transform.LocalPosition = At;
        var arrow = SceneObject.CreateTemplate("Arrow");
        arrow.Transform.SetParent(o.Transform, false);
        arrow.Transform.LocalRotation = Start;
        var model = arrow.AddComponent<MeshRenderer>();
        var indicator = o.AddComponent<Indicator>();
        Set(indicator, "_showClosestEnemy", showEnemy);
        Set(indicator, "_showClosestBot", showBot);
        Set(indicator, "_showEnemy", EnemyLook);
        Set(indicator, "_showBot", BotLook);
        Set(indicator, "_model", model);
        Set(indicator, "_arrow", arrow.Transform);
        return o;
    }

    // Each entry: "enemy|gone-enemy|bot|dead-bot x z", placed in list order; "gone" enemies are destroyed without
    // dying (a stale registry entry), "dead" free bots are killed and stay listed.
    public static TheoryData<string, bool, bool, string[], string> Cases => new()
    {
        { "nearest enemy, not the nearer free bot", true, true, new[] { "enemy 0 14", "enemy 9 6", "bot -3 3" }, "enemy 9 6" },
        { "a tie goes to the enemy listed first", true, false, new[] { "enemy 6 8", "enemy -6 8" }, "enemy 6 8" },
        { "no enemy: falls back to the nearest free bot", true, true, new[] { "bot 8 8", "bot -4 5" }, "bot -4 5" },
        { "a stale enemy entry hides the live ones: fall back", true, true, new[] { "enemy 0 6", "gone-enemy 5 20", "bot -8 6" }, "bot -8 6" },
        { "enemy mode alone with no enemy holds still", true, false, new[] { "bot -4 5" }, "still" },
        { "bot mode ignores enemies", false, true, new[] { "enemy 0 5", "bot 12 0" }, "bot 12 0" },
        { "a dead free bot anywhere freezes the bot search", false, true, new[] { "bot -4 5", "dead-bot 20 20" }, "still" },
        { "nothing chosen holds still", false, false, new[] { "enemy 0 5", "bot 4 4" }, "still" },
    };

    /// <summary>
    /// Distances in the table decide the outcomes. In the first row the enemies are 14 and about
    /// 10.8 away on the ground and the bot about 4.2, yet the enemy at (9, 6) wins because enemies
    /// come before bots. In the tie row both enemies are 10 away.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void The_arrow_turns_to_the_chosen_target_and_its_look_is_fixed_by_the_mode(
        string situation, bool showEnemy, bool showBot, string[] entries, string expected)
    {
        var w = new EnemyWorld();
        var indicator = AddIndicator(w.World.LevelTemplate, showEnemy, showBot);
        var placed = new List<(string Kind, string Placement, SceneObject Template)>();
        for (int i = 0; i < entries.Length; i++)
        {
            var parts = entries[i].Split(' ');
            var at = new Vector3(float.Parse(parts[1]), 0, float.Parse(parts[2]));
            // The index keeps names unique, so the lookup by name after the load finds the right
            // copy.
            string name = $"{i} {entries[i]}";
            // Matches both "enemy" and "gone-enemy"; the remaining kinds are placed as free bots.
            var template = parts[0].EndsWith("enemy") ? w.AddEnemy(at, name) : w.World.AddFreeBot(at, name);
            placed.Add((parts[0], entries[i], template));
        }
        w.Load();
        w.Tick(2);
        var level = w.Registry.Transform;
        Vector3? target = null;
        for (int i = 0; i < placed.Count; i++)
        {
            var live = level.Find(placed[i].Template.Name)!;
            if (placed[i].Kind == "gone-enemy") Scene.DestroyImmediate(live.SceneObject);
            if (placed[i].Kind == "dead-bot") live.SceneObject.GetComponent<BotHealth>()!.Damage(1000f, 0f);
            // The word "still" equals no entry, so target stays null and the test expects no
            // movement.
            if (placed[i].Placement == expected) target = live.Position;
        }
        var arrow = level.Find("Indicator/Arrow")!;
        // Read after the two ticks and the removals, because the arrow may already have turned
        // toward a target that is now gone or ignored. The start rotation would be the wrong
        // baseline.
        var held = arrow.Rotation;
        w.Tick(60);

        var model = arrow.SceneObject.GetComponent<MeshRenderer>()!;
        // The material follows the enemy flag alone: in the fallback rows the arrow points at a
        // bot but keeps the enemy look.
        Assert.Same(showEnemy ? EnemyLook : BotLook, model.Material);
        if (target is null)
            Assert.True(MathX.Angle(arrow.Rotation, held) < 0.01f, $"{situation}: the arrow moved");
        else
        {
            var wanted = Vector3.Normalize(target.Value - At);
            Assert.True(MathX.Angle(arrow.Forward, wanted) < 0.5f, $"{situation}: points {arrow.Forward}, wanted {wanted}");
        }
        Assert.Equal("", w.World.Problems);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void A_target_straight_above_or_below_pitches_the_arrow(float side)
    {
        var w = new EnemyWorld();
        AddIndicator(w.World.LevelTemplate, true, false);
        w.AddEnemy(new Vector3(20, 0, 20), "Enemy");
        w.Load();
        w.Tick(2);
        var enemy = w.Enemy("Enemy");
        var body = enemy.GetComponent<Platform.Physics.RigidBody>()!;
        // Kinematic, so gravity cannot pull the enemy away from y 8 or y -4 during the 60 frames.
        body.IsKinematic = true;
        enemy.Transform.Position = At + new Vector3(0, 6 * side, 0);
        w.Tick(60);

        var arrow = w.Registry.Transform.Find("Indicator/Arrow")!;
        // Straight up and down are parallel to the usual up axis, where a look rotation has no
        // unique roll, so just the forward direction is compared.
        Assert.True(MathX.Angle(arrow.Forward, new Vector3(0, side, 0)) < 0.5f, $"points {arrow.Forward}");
    }

    [Fact]
    public void The_turn_is_smoothed_by_the_frame_time()
    {
        var w = new EnemyWorld();
        AddIndicator(w.World.LevelTemplate, true, false);
        w.AddEnemy(new Vector3(0, 0, 10), "Enemy");
        w.Load();
        var arrow = w.Registry.Transform.Find("Indicator/Arrow")!;
        w.Tick(1);
        // Each frame closes 25 x dt of what is left.
        var before = arrow.Rotation;
        // Taken before the tick, so both ends of the blend are the values the frame starts from.
        var wanted = MathX.LookRotation(Vector3.Normalize(w.Enemy("Enemy").Transform.Position - At));
        w.Tick(1);
        var expected = MathX.Nlerp(before, wanted, 25f * Dt);
        Assert.True(MathX.Angle(arrow.Rotation, expected) < 0.2f, $"turned {MathX.Angle(before, arrow.Rotation)} of {MathX.Angle(before, wanted)}");
        Assert.True(MathX.Angle(arrow.Rotation, wanted) > 10f, "one frame does not finish the turn");
    }

    [Fact]
    public void A_quarter_turn_of_what_carries_the_arrow_does_not_throw_it_off_its_target_but_a_still_arrow_rides_along()
    {
        var w = new EnemyWorld();
        var carrier = SceneObject.CreateTemplate("Carrier");
        carrier.Transform.SetParent(w.World.LevelTemplate.Transform, false);
        var indicator = AddIndicator(carrier, true, false);
        w.AddEnemy(new Vector3(8, 0, 12), "Enemy");
        w.Load();
        w.Tick(60);
        var arrow = w.Registry.Transform.Find("Carrier/Indicator/Arrow")!;
        var wanted = Vector3.Normalize(w.Enemy("Enemy").Transform.Position - At);
        Assert.True(MathX.Angle(arrow.Forward, wanted) < 0.5f);

        var carried = w.Registry.Transform.Find("Carrier")!;
        // The indicator sits on the carrier's vertical axis, so this turn leaves its position at
        // At and the direction in wanted stays valid.
        carried.Rotation = MathX.Euler(0, 90, 0); // as the leader turns on a swipe
        w.Tick(1);
        // One tick closes just part of a 90 degree error, so passing here means the smoothing
        // carries on from the world rotation the arrow had before the carrier turned.
        Assert.True(MathX.Angle(arrow.Forward, wanted) < 0.5f, $"thrown {MathX.Angle(arrow.Forward, wanted)} degrees off");

        // With no target left the arrow holds its pose on its carrier.
        Scene.DestroyImmediate(w.Enemy("Enemy").SceneObject);
        w.Tick(1);
        var local = arrow.LocalRotation;
        carried.Rotation = MathX.Euler(0, 180, 0);
        w.Tick(5);
        // An unchanged local rotation while the carrier goes from 90 to 180 degrees means the
        // arrow turned with it in the world.
        Assert.True(MathX.Angle(arrow.LocalRotation, local) < 0.01f);
    }
}
