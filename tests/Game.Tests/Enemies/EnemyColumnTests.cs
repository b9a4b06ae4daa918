/*
 * Checks a marching enemy column: a leading point walks straight legs, and cloned members chase
 * the trail it leaves. Build authors the column on the level template, sets its private fields,
 * loads the world and returns handles to the live clone, so settings that must exist at load go
 * through its parameters or its hook. The tests then advance frames and compare positions, event
 * times and played sounds. One recorder on the leading point serves both kinds of event, which is
 * why tests remember its count before they look for new entries.
 */
using System.Numerics;
using Platform.Scenes;
using Game.Tests.Squad;

namespace Game.Tests.Enemies;

public class EnemyColumnTests
{
    /// <summary>Counts the calls an authored event makes to it.</summary>
    public sealed class Calls : Component
    {
        /// <summary>
        /// Engine times in seconds, in call order. The count serves as the number of legs ended,
        /// and the values date the end of a stop.
        /// </summary>
        public readonly List<double> Times = new();
        public void Called() => Times.Add(Engine!.Time.TimeAsDouble);
    }

    sealed class Column
    {
        public EnemyWorld W = null!;
        public EnemySnakeMovement Snake = null!;
        public EnemySnakeMovementTarget Lead = null!;
        public Calls Events = null!;
        /// <summary>
        /// Read from the snake on each access, so a member that dies drops out. Copy it before a
        /// loop that kills members.
        /// </summary>
        public IReadOnlyList<EnemyBase> Members => Snake.Enemies;
    }

    // A leading point at (0, 0, 20) facing -z, its members from an armed enemy template. With loop set, a leg's end
    // stops the column for a volley and the stop's end starts the next leg; otherwise the events only count.
    static Column Build(float count = 3f, int distance = 10, float speed = 6f, bool loop = false, float legSpeed = 3f,
        float maxLeg = 4f, Action<EnemyWorld>? before = null)
    {
        // The tests count "shot" sounds, so the squad is kept from firing and the totals come from
        // the members' guns.
        var w = new EnemyWorld(squadFires: false);
        var member = w.EnemyTemplate("Member");
        // The column carries its members at the trail's height, as the bots hover on theirs.
        member.GetComponent<Platform.Physics.RigidBody>()!.UseGravity = false;
        w.Gun(member, bullets: 3, rateOfFire: 0.2f);
        var lead = SceneObject.CreateTemplate("Enemy Column");
        // The column hangs on the level template, so loading the level clones it. What happens in
        // play happens to that clone, not to this object.
        lead.Transform.SetParent(w.World.LevelTemplate.Transform, false);
        lead.Transform.LocalPosition = new Vector3(0, 0, 20);
        // Half a turn about the vertical axis turns the forward direction from +z to -z, so
        // "behind" the leading point means a larger z.
        lead.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        var calls = lead.AddComponent<Calls>();
        var target = lead.AddComponent<EnemySnakeMovementTarget>();
        var snake = lead.AddComponent<EnemySnakeMovement>();
        // Fields are set by name, so renaming one in the game code breaks these lines when the
        // tests run, not when they compile.
        SquadWorld.Set(snake, "_enemy", member.GetComponent<EnemyBase>());
        SquadWorld.Set(snake, "_enemiesCount", count);
        SquadWorld.Set(snake, "_distance", distance);
        SquadWorld.Set(snake, "_speed", speed);
        SquadWorld.Set(target, "_moveSpeed", legSpeed);
        SquadWorld.Set(target, "_maxDistance", maxLeg);
        var onPoint = new AuthoredEvent();
        var afterStop = new AuthoredEvent();
        // The recorder is wired with or without the loop, so leg ends are counted either way.
        onPoint.Add(calls, nameof(Calls.Called));
        if (loop)
        {
            onPoint.Add(snake, nameof(EnemySnakeMovement.EnemiesAction));
            afterStop.Add(target, nameof(EnemySnakeMovementTarget.Move));
        }
        SquadWorld.Set(target, "_onPointAction", onPoint);
        SquadWorld.Set(snake, "_afterStopAction", afterStop);
        // Runs after the column is authored and before the load, so the hook can still find it on
        // the level template and its changes are carried into the live clone.
        before?.Invoke(w);
        w.Load();
        var live = w.Registry.Transform.Find("Enemy Column")!.SceneObject;
        return new Column { W = w, Snake = live.GetComponent<EnemySnakeMovement>()!, Lead = live.GetComponent<EnemySnakeMovementTarget>()!,
            Events = live.GetComponent<Calls>()! };
    }

    /// <summary>
    /// A member with index k exists while k is below the count: 2.5 admits 0, 1 and 2, and so does
    /// 3, while zero and negative counts admit none.
    /// </summary>
    [Theory]
    [InlineData(3f, 3)]
    [InlineData(2.5f, 3)]
    [InlineData(1f, 1)]
    [InlineData(0f, 0)]
    [InlineData(-2f, 0)]
    public void The_column_clones_one_member_per_whole_number_below_its_count_one_unit_apart_behind_the_leading_point(float count, int members)
    {
        var c = Build(count);
        Assert.Equal(members, c.Members.Count);
        for (int k = 0; k < members; k++)
        {
            var m = c.Members[k];
            // The point faces -z, so member k stands at z = 20 + k: 20, 21 and 22 for three
            // members.
            Assert.True(Vector3.Distance(new Vector3(0, 0, 20 + k), m.Transform.Position) < 1e-4f, $"member {k} at {m.Transform.Position}");
            Assert.Same(c.W.Registry.Transform, m.Transform.Parent); // owned by the level, gone with it
        }
        // Build loads without running a frame, and members register on their first one. The list
        // is empty here and holds them in column order after one tick.
        Assert.Empty(c.W.Registry.Enemies);
        c.W.Tick();
        Assert.Equal(c.Members, c.W.Registry.Enemies);
    }

    [Fact]
    public void Each_member_closes_part_of_the_gap_to_the_trail_point_its_place_times_the_lag_frames_old()
    {
        var c = Build(count: 3, distance: 10, speed: 6f, maxLeg: 8f);
        // Trail entry n at frame k is where the leading point stood n frames before: record it ourselves.
        var seen = new List<Vector3> { c.Snake.Transform.Position };
        float dt = SquadWorld.Dt;
        for (int frame = 1; frame <= 40; frame++)
        {
            var before = c.Members.Select(m => m.Transform.Position).ToArray();
            c.W.Tick();
            for (int i = 0; i < 3; i++)
            {
                // Member i aims at the position i x 10 entries back, clamped to the start. In
                // frame 26 the list holds 26 entries, so member 2 aims at entry 25 - 20 = 5; up to
                // frame 21 it still aims at entry 0.
                var target = seen[Math.Max(0, seen.Count - 1 - i * 10)];
                var expected = before[i] + (target - before[i]) * 6f * dt;
                var at = c.Members[i].Transform.Position;
                Assert.True(MathF.Abs(expected.X - at.X) < 1e-3f && MathF.Abs(expected.Z - at.Z) < 1e-3f,
                    $"frame {frame}, member {i}: at {at}, expected {expected}");
            }
            // Added only after the comparison, because members chase the trail as it stood before
            // the leading point's move in the same frame.
            seen.Add(c.Snake.Transform.Position);
        }
        // Had the leading point stood still, all trail entries would be equal and the lag would
        // not have been tested.
        Assert.True(Vector3.Distance(seen[0], seen[^1]) > 0.5f, "the leading point walked");
    }

    [Fact]
    public void Members_turn_toward_their_trail_point_and_a_dead_member_leaves_the_column_which_closes_up()
    {
        var c = Build(count: 3, distance: 10, maxLeg: 8f);
        c.W.Seconds(1.5f);
        var lead = c.Members[0];
        var leg = c.Snake.Transform.Forward;
        Assert.True(Vector3.Dot(lead.Transform.Forward, leg) > 0.95f, $"front member faces {lead.Transform.Forward}, the leg runs {leg}");

        var middle = c.Members[1];
        var last = c.Members[2];
        // Far more than the member's health, so it dies inside this call. Both lists must have
        // dropped it before another frame runs.
        middle.Health.Damage(1000f);
        Assert.Equal(new[] { lead, last }, c.Members);
        Assert.Equal(new[] { lead, last }, c.W.Registry.Enemies);
        // The last member now chases the trail ten frames old, not twenty.
        var before = last.Transform.Position;
        var trail = c.Snake.TrailSample(10);
        c.W.Tick();
        var step = last.Transform.Position - before;
        var towards = trail - before;
        Assert.True(Vector3.Dot(Vector3.Normalize(new Vector3(step.X, 0, step.Z)), Vector3.Normalize(new Vector3(towards.X, 0, towards.Z))) > 0.95f);

        // Half a unit of sideways drift is allowed, since the body is falling as a ragdoll while
        // the column walks on.
        var bodyAt = middle.Transform.Position;
        c.W.Seconds(1f);
        Assert.True(Vector2.Distance(new Vector2(bodyAt.X, bodyAt.Z), new Vector2(middle.Transform.Position.X, middle.Transform.Position.Z)) < 0.5f,
            "the column no longer moves the dead body");
    }

    [Fact]
    public void The_leading_point_marches_from_the_first_frame_in_legs_along_one_axis_and_calls_its_event_at_each_end()
    {
        var c = Build(legSpeed: 3f, maxLeg: 4f);
        var from = c.Snake.Transform.Position;
        c.W.Tick();
        var leg = c.Lead.Leg!;
        float duration = c.Lead.Duration;
        Assert.Equal(duration, leg.Duration, 3);
        Assert.All(c.Members, m => Assert.Equal("enemy-run", m.Animator.Player.Current!.Name));
        // Enough frames to pass the end of the leg. With the loop off nothing starts another, so
        // exactly one call is expected.
        c.W.Tick((int)MathF.Ceiling(duration / SquadWorld.Dt) + 1);
        Assert.Single(c.Events.Times);
        var to = c.Snake.Transform.Position;
        float dx = MathF.Abs(to.X - from.X), dz = MathF.Abs(to.Z - from.Z);
        Assert.True(dx < 1e-3f || dz < 1e-3f, $"{from} to {to} is not along one axis");
        Assert.InRange(MathF.Max(dx, dz), 0f, 4.001f);
        // The leg length is not fixed, only capped at 4, so the duration is checked against the
        // distance walked: 4 units at speed 3 would take 1.33 s.
        Assert.Equal(MathF.Max(dx, dz) / 3f, duration, 2);
    }

    [Fact]
    public void A_stop_holds_the_column_for_its_first_members_volley_fires_every_member_once_then_calls_the_after_stop_event()
    {
        var c = Build(count: 3);
        c.W.World.Levels.Playing = true;
        c.W.World.Ui.CurState = UIManager.State.Play;
        c.W.Tick(30);
        // The second member's gun would take longer: the stop still lasts the first's 3 x 0.2 + 0.5 s.
        SquadWorld.Set(c.Members[1].Shooting!, "_bulletCount", 6);
        var afterStop = new AuthoredEvent();
        afterStop.Add(c.Events, nameof(Calls.Called));
        SquadWorld.Set(c.Snake, "_afterStopAction", afterStop);
        // Leg ends and the stop's end now land in the same list, so the entries already there are
        // skipped below.
        int legEvents = c.Events.Times.Count;
        var positions = c.Members.Select(m => m.Transform.Position).ToArray();
        double start = c.W.Engine.Time.TimeAsDouble;
        int shotsBefore = c.W.Played("shot");

        c.Snake.EnemiesAction();
        Assert.True(c.Snake.OnPoint);
        // One second is inside the 1.1 s stop, so the members must still be where they stood.
        c.W.Seconds(1f);
        for (int i = 0; i < 3; i++)
            Assert.True(Vector2.Distance(new Vector2(positions[i].X, positions[i].Z),
                new Vector2(c.Members[i].Transform.Position.X, c.Members[i].Transform.Position.Z)) < 0.05f, $"member {i} moved during the stop");
        c.W.Seconds(1.5f);
        Assert.False(c.Snake.OnPoint);
        var stopEnd = c.Events.Times.Skip(legEvents).Where(t => t > start).ToList();
        Assert.NotEmpty(stopEnd);
        Assert.Equal(start + 1.1, stopEnd[0], 0.035);
        // The second member fires all six bullets although the stop ends before its volley does;
        // the 2.5 s waited in total leave time for that.
        Assert.Equal(3 + 6 + 3, c.W.Played("shot") - shotsBefore);
    }

    [Fact]
    public void Wired_leg_to_stop_to_leg_the_column_keeps_marching_and_stopping_and_after_the_level_its_volleys_do_nothing()
    {
        var c = Build(count: 2, loop: true, maxLeg: 3f);
        c.W.World.Levels.Playing = true;
        c.W.World.Ui.CurState = UIManager.State.Play;
        c.W.Seconds(10f);
        Assert.True(c.Events.Times.Count >= 3, $"{c.Events.Times.Count} legs in ten seconds");
        Assert.True(c.W.Played("shot") > 0);

        c.W.World.Levels.Playing = false;
        int legs = c.Events.Times.Count, shots = c.W.Played("shot");
        c.W.Seconds(10f);
        Assert.True(c.Events.Times.Count >= legs + 3, "still marching after the level");
        // Two members with three bullets each, so at most six more shots can come from volleys
        // begun before the level ended.
        Assert.True(c.W.Played("shot") - shots <= 2 * 3, "at most the volleys already under way");
        Assert.Equal("", c.W.World.Problems);
    }

    [Fact]
    public void A_column_whose_members_are_all_dead_comes_to_rest()
    {
        var c = Build(count: 2, loop: true);
        c.W.World.Levels.Playing = true;
        c.W.Tick();
        // Looping over a copy, because each death removes the member from the list.
        foreach (var m in c.Members.ToList()) m.Health.Damage(1000f);
        Assert.Empty(c.Members);
        // The leg under way ends in this time, at most 4 / 3 s. With no members the stop never
        // reaches its after-stop event, so Move is not called again and the position stays put.
        c.W.Seconds(8f);
        var at = c.Snake.Transform.Position;
        c.W.Seconds(8f);
        Assert.Equal(at, c.Snake.Transform.Position);
        c.Snake.EnemiesAction(); // only marks the stop
        Assert.True(c.Snake.OnPoint);
        Assert.Equal("", c.W.World.Problems);
    }

    [Fact]
    public void A_column_given_an_area_ends_every_leg_strictly_inside_it()
    {
        var c = Build(count: 2, loop: true, legSpeed: 6f, maxLeg: 5f, before: w =>
        {
            // The area reaches 2 units sideways and 3 along z from the start, less than the 5-unit
            // leg limit, so legs chosen without regard to it could end outside.
            var area = w.AddMapArea(new Vector2(-2, 17), new Vector2(2, 23));
            var lead = w.World.LevelTemplate.Transform.Find("Enemy Column")!.SceneObject;
            SquadWorld.Set(lead.GetComponent<EnemySnakeMovementTarget>()!, "_mapArea", area);
        });
        var area = c.W.Registry.GetComponentInChildren<MapArea>()!;
        int legs = 0;
        for (int frame = 0; frame < 60 * 30; frame++)
        {
            c.W.Tick();
            // The position is checked only in a frame where the leg count rose, as only leg ends
            // are promised to lie inside.
            if (c.Events.Times.Count == legs) continue;
            legs = c.Events.Times.Count;
            Assert.True(area.OnArea(c.Snake.Transform.Position), $"leg {legs} ended at {c.Snake.Transform.Position}");
        }
        Assert.True(legs >= 8, $"{legs} legs in thirty seconds");
    }
}
