/*
 * Tests how the squad moves: the leader turns on swipes and walks, the column samples its path
 * into a Trail, and the bots close on samples further back. The steering tests cover turns and
 * walking speed. The trail tests cover the buffer, the sampling and following, and the gain after
 * a recruit; those that compare single steps tick 0.02 seconds a frame, so their counts depend on
 * one physics step per frame. The stop tests cover halting on the front bot and resuming.
 */
using System.Numerics;
using Platform.Input;
using Platform.Maths;
using Platform.Physics;
using Platform.Scenes;

namespace Game.Tests.Squad;

public class SteeringTests
{
    [Theory]
    // During play a reversal is refused ...
    [InlineData(true, 0f, SwipeDirection.Down, 0f)]
    [InlineData(true, 180f, SwipeDirection.Up, 180f)]
    [InlineData(true, 270f, SwipeDirection.Right, 270f)]
    [InlineData(true, 90f, SwipeDirection.Left, 90f)]
    // ... every other turn is taken at once.
    [InlineData(true, 90f, SwipeDirection.Down, 180f)]
    [InlineData(true, 270f, SwipeDirection.Up, 0f)]
    [InlineData(true, 0f, SwipeDirection.Right, 90f)]
    [InlineData(true, 180f, SwipeDirection.Left, 270f)]
    [InlineData(true, 0f, SwipeDirection.Up, 0f)]
    // Outside play any swipe sets its heading, the reversal included.
    [InlineData(false, 0f, SwipeDirection.Down, 180f)]
    [InlineData(false, 180f, SwipeDirection.Up, 0f)]
    [InlineData(false, 270f, SwipeDirection.Right, 90f)]
    [InlineData(false, 90f, SwipeDirection.Left, 270f)]
    public void A_swipe_sets_the_heading_unless_it_reverses_the_leader_during_play(bool playing, float yaw, SwipeDirection swipe, float expected)
    {
        var w = new SquadWorld().Load();
        w.Tick(3);
        w.Leader.Transform.Rotation = MathX.Euler(0, yaw, 0);
        w.Levels.Playing = playing;

        w.Swipe(swipe);

        Assert.Equal(expected, w.LeaderYaw, 3);
        var e = MathX.ToEuler(w.Leader.Transform.Rotation);
        // DeltaAngle treats 0 and 360 as equal, so a pitch or roll reported as either passes.
        Assert.Equal(0f, MathX.DeltaAngle(0, e.X), 3);
        Assert.Equal(0f, MathX.DeltaAngle(0, e.Z), 3);
    }

    [Fact]
    public void The_leader_walks_at_its_speed_along_its_heading_during_play_and_stands_before()
    {
        var w = new SquadWorld(speed: 5f).Load();
        w.Seconds(1);
        Assert.Equal(Vector3.Zero, w.Leader.Transform.Position);

        w.Play();
        w.Swipe(SwipeDirection.Right);
        // Taken after the swipe, so the distance covers just the new +x heading: 5 units in one
        // second, give or take 0.2.
        var from = w.Leader.Transform.Position;
        w.Seconds(1);
        var moved = w.Leader.Transform.Position - from;

        Assert.InRange(moved.X, 4.8f, 5.2f);
        Assert.InRange(MathF.Abs(moved.Z), 0f, 0.01f);
        Assert.InRange(w.Column.Speed, 4.99f, 5.01f);
        Assert.Equal("", w.Problems);
    }
}

public class TrailTests
{
    // A world that ticks one physics step per frame, with five bots recruited on the spot before play.
    static SquadWorld FiveBotsAtTheStart(int distance)
    {
        var w = new SquadWorld(speed: 5f, distance: distance);
        // Four extras at x -0.15, -0.05, 0.05 and 0.15 join the squad's own bot to make five.
        for (int i = 0; i < 4; i++) w.AddFreeBot(new Vector3(0.1f * i - 0.15f, 0, 0.1f), "Extra " + i);
        w.Load();
        Step(w, 30); // past the recruits' catch-up tweens
        Assert.Equal(5, w.Bots.Count);
        return w;
    }

    static void Step(SquadWorld w, int frames = 1)
    {
        for (int i = 0; i < frames; i++) w.Engine.Tick(0.02f);
    }

    /// <summary>
    /// Samples carry their number in z, so the order of the trail can be read off the values.
    /// </summary>
    static Vector3 S(int i) => new(0, 0, i);

    [Fact]
    public void The_trail_keeps_the_newest_samples_in_order_through_wrapping_and_growing()
    {
        var trail = new Trail(4);
        // Six adds into room for four overwrite samples 1 and 2.
        for (int i = 1; i <= 6; i++) trail.Add(S(i));
        Assert.Equal(4, trail.Count);
        Assert.Equal(new[] { S(6), S(5), S(4), S(3) }, Enumerable.Range(0, 4).Select(i => trail[i]));
        Assert.Throws<ArgumentOutOfRangeException>(() => trail[4]);

        // Growing keeps what was kept, newest first, and then holds more.
        trail.EnsureCapacity(6);
        // A request for 6 gives 8, twice the old capacity.
        Assert.Equal(8, trail.Capacity);
        // Four more samples join the kept 3 to 6 and fill the eight places exactly, so nothing is
        // overwritten.
        for (int i = 7; i <= 10; i++) trail.Add(S(i));
        Assert.Equal(8, trail.Count);
        Assert.Equal(Enumerable.Range(3, 8).Reverse().Select(S), Enumerable.Range(0, 8).Select(i => trail[i]));

        trail.Clear();
        Assert.Equal(0, trail.Count);
        trail.Add(S(42));
        Assert.Equal(S(42), trail[0]);
    }

    [Fact]
    public void The_trail_takes_one_sample_a_physics_step_while_the_leader_moves_and_none_while_it_stands()
    {
        var w = FiveBotsAtTheStart(4);
        Step(w, 20);
        Assert.Equal(0, w.Column.TrailCount);

        w.Levels.Playing = true;
        w.Swipes.Next = SwipeDirection.Up;
        Step(w, 2); // the column sees the speed in the first frame, the trail takes it from the next step
        int before = w.Column.TrailCount;
        Step(w, 10);

        Assert.Equal(before + 10, w.Column.TrailCount);
        // Newest first, one step of travel apart.
        for (int i = 0; i < 9; i++)
            Assert.Equal(5f * 0.02f, w.Column.TrailSample(i).Z - w.Column.TrailSample(i + 1).Z, 4);
        // The newest sample lags the leader by one step, 5 x 0.02 = 0.1, because it is taken
        // before that step's movement is applied.
        Assert.Equal(w.Leader.Transform.Position.Z - 0.1f, w.Column.TrailSample(0).Z, 4);
    }

    /// <summary>
    /// Expected indices are the lesser of place x distance and samples - 1. With distance 4 and 11
    /// samples the places give 0, 4, 8, 12 and 16, and the last two are clamped to 10.
    /// </summary>
    [Theory]
    [InlineData(4, 11, new[] { 0, 4, 8, 10, 10 })]
    [InlineData(4, 30, new[] { 0, 4, 8, 12, 16 })]
    [InlineData(3, 7, new[] { 0, 3, 6, 6, 6 })]
    [InlineData(2, 1, new[] { 0, 0, 0, 0, 0 })]
    public void Each_bot_closes_on_the_sample_its_place_times_the_spacing_back_clamped_to_the_oldest(int distance, int samples, int[] expected)
    {
        var w = FiveBotsAtTheStart(distance);
        w.Levels.Playing = true;
        w.Swipes.Next = SwipeDirection.Up;
        Step(w);
        // Stops one sample short, so the step below adds the last one and moves the bots with it.
        // The frame limit ends the loop if the trail does not grow.
        for (int i = 0; i < 10 * samples && w.Column.TrailCount < samples - 1; i++) Step(w);
        Assert.Equal(samples - 1, w.Column.TrailCount);
        var before = w.Bots.Select(b => b.Transform.Position).ToArray();

        Step(w);

        Assert.Equal(samples, w.Column.TrailCount);
        float g = w.Column.Gain * 0.02f;
        for (int a = 0; a < 5; a++)
        {
            var target = w.Column.TrailSample(expected[a]);
            // A bot covers the share gain x 0.02 of the gap to its target; at a gain of 5 that is
            // a tenth.
            var want = before[a] + (target - before[a]) * g;
            Assert.True(Vector3.Distance(want, w.Bots[a].Transform.Position) < 1e-4f,
                $"bot {a}: expected {want} toward sample {expected[a]}, at {w.Bots[a].Transform.Position}");
        }
    }

    [Fact]
    public void While_the_trail_is_empty_no_bot_moves()
    {
        var w = FiveBotsAtTheStart(4);
        var before = w.Bots.Select(b => b.Transform.Position).ToArray();
        w.Levels.Playing = true;
        w.Swipes.Next = SwipeDirection.Up;
        Step(w); // the leader has speed, the trail is still empty

        Assert.Equal(0, w.Column.TrailCount);
        // Shows that the leader's speed alone is not enough: the bots stay because there is no
        // sample to follow.
        Assert.True(w.Column.Speed > 0.1f);
        Assert.Equal(before, w.Bots.Select(b => b.Transform.Position).ToArray());
    }

    [Fact]
    public void A_recruit_raises_the_followers_gain_two_and_a_half_times_then_eases_it_back_within_half_a_second()
    {
        var w = new SquadWorld(speed: 5f);
        w.AddFreeBot(new Vector3(0, 0, 6));
        w.Load();
        w.Play();
        // The recruit stands 6 units ahead at 5 units a second: well inside three seconds.
        for (int i = 0; i < 180 && w.Bots.Count < 2; i++) w.Tick();
        Assert.Equal(2, w.Bots.Count);

        // The base gain of 5 times 2.5 is 12.5; the lower bound of 10 leaves room for easing that
        // began before the loop ended.
        Assert.InRange(w.Column.Gain, 10f, 12.5f);
        w.Seconds(0.55f);
        Assert.Equal(5f, w.Column.Gain, 2);
    }
}

public class StopTests
{
    static SquadWorld Walking(int bots)
    {
        var w = new SquadWorld(speed: 5f, distance: 4);
        for (int i = 1; i < bots; i++) w.AddFreeBot(new Vector3(0, 0, 3 * i), "Free " + i);
        w.Load();
        w.Play();
        // At 5 units a second a unit takes 0.2 seconds, so this covers 3 units per bot plus two
        // spare seconds: 3.8 seconds for three bots, whose last recruit stands at z 6.
        w.Seconds(3 * bots * 0.2f + 2f);
        Assert.Equal(bots, w.Bots.Count);
        return w;
    }

    [Fact]
    public void A_stop_by_the_front_bot_puts_the_leader_on_it_and_every_target_on_its_own_bot()
    {
        var w = Walking(3);
        float yaw = w.LeaderYaw;
        var front = w.Bots[0];

        w.Leader.Stop(front);

        Assert.False(w.Leader.Moving);
        Assert.Equal(front.Transform.Position, w.Leader.Transform.Position);
        // Three bots at a distance of 4 need 12 samples. The stop replaces the walked path with
        // four copies of each bot's own position, so bot a's target at index a x 4 is where it
        // already stands.
        Assert.Equal(3 * 4, w.Column.TrailCount);
        for (int a = 0; a < 3; a++)
            for (int i = 0; i < 4; i++)
                Assert.Equal(w.Bots[a].Transform.Position, w.Column.TrailSample(a * 4 + i));

        var standing = w.Bots.Select(b => b.Transform.Position).ToArray();
        var leaderAt = w.Leader.Transform.Position;
        w.Seconds(1);
        Assert.Equal(standing, w.Bots.Select(b => b.Transform.Position).ToArray());
        Assert.True(Vector3.Distance(leaderAt, w.Leader.Transform.Position) < 1e-3f);
        Assert.Equal(yaw, w.LeaderYaw, 3);
        Assert.All(w.Bots, b => Assert.Equal(w.StayAiming, b.GetComponent<Platform.Animation.AnimationPlayer>()!.Current));
    }

    [Fact]
    public void A_swipe_in_the_current_direction_after_a_stop_resumes_without_a_turn_or_a_jump()
    {
        var w = Walking(3);
        w.Leader.Stop(w.Bots[0]);
        w.Seconds(0.5f);
        var standing = w.Bots.Select(b => b.Transform.Position).ToArray();

        w.Swipe(SwipeDirection.Up);
        w.Tick();

        Assert.True(w.Leader.Moving);
        Assert.Equal(0f, w.LeaderYaw, 3);
        for (int a = 0; a < 3; a++)
        {
            var t = w.Bots[a].Transform;
            Assert.True(Vector3.Distance(standing[a], t.Position) < 0.2f);
            // After a stop the target equals the bot's own position, and a facing computed from
            // that zero-length direction could turn into NaN.
            Assert.True(float.IsFinite(t.Rotation.X) && float.IsFinite(t.Rotation.W), $"bot {a} rotation {t.Rotation}");
        }
        w.Seconds(1);
        Assert.True(w.Leader.Transform.Position.Z > standing[0].Z + 4f);
        Assert.All(w.Bots, b => Assert.True(b.Transform.Position.Z > standing[2].Z));
    }

    [Fact]
    public void A_stop_for_a_bot_behind_the_front_or_with_an_empty_column_is_ignored()
    {
        var w = Walking(3);
        int samples = w.Column.TrailCount;

        w.Leader.Stop(w.Bots[1]);
        w.Leader.Stop(w.Bots[2]);

        Assert.True(w.Leader.Moving);
        // No tick runs between the two counts, so a walking leader cannot add samples that would
        // blur the comparison.
        Assert.Equal(samples, w.Column.TrailCount);

        var lone = new SquadWorld().Load();
        lone.Tick(3);
        var bot = lone.Bots[0];
        // Empties the column, so the bot passed to Stop is no longer its front.
        lone.Column.RemoveBot(bot);
        lone.Leader.Stop(bot);
        Assert.True(lone.Leader.Moving);
    }
}
