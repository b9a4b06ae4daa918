using System.Numerics;
using Platform.Input;
using Platform.Maths;

namespace Game.Tests.Squad;

/// <summary>How the column's bots turn and close on their targets: the pause after a recruit, the turn rate, the
/// slower finish run, and no motion once play is over outside the finish run.</summary>
public class ColumnMotionTests
{
    static float Yaw(BotBase bot) => MathX.Wrap360(bot.Transform.EulerAngles.Y);

    [Fact]
    public void A_recruit_facing_sideways_holds_its_facing_for_the_pause_then_swings_into_line_over_several_frames()
    {
        var w = new SquadWorld(speed: 5f);
        var side = w.AddFreeBot(new Vector3(0, 0, 6), "Side");
        side.Transform.LocalRotation = MathX.Euler(0, 90, 0);
        w.Load();
        w.Play();
        var recruit = w.FreeBot("Side");
        int frames = 0;
        while (!recruit.Taked && frames++ < 180) w.Tick();
        Assert.True(recruit.Taked);

        // Rotation is off for 0.15 s after a recruit (nine frames): the recruit keeps its own facing meanwhile.
        w.Tick(8);
        Assert.Equal(90f, Yaw(recruit), 1);
        // Then it turns toward the heading a step at a time, not at once...
        w.Tick(3);
        float turning = Yaw(recruit);
        Assert.InRange(turning, 5f, 80f);
        // ...and is in line within half a second.
        w.Seconds(0.5f);
        Assert.InRange(MathF.Abs(MathX.DeltaAngle(Yaw(recruit), 0f)), 0f, 2f);
    }

    [Fact]
    public void After_a_turn_every_bot_comes_round_to_the_new_heading()
    {
        var w = new SquadWorld(speed: 5f);
        for (int i = 1; i < 4; i++) w.AddFreeBot(new Vector3(0, 0, 3 * i), "Free " + i);
        w.Load();
        w.Play();
        w.Seconds(3f);
        Assert.Equal(4, w.Bots.Count);
        Assert.All(w.Bots, b => Assert.InRange(MathF.Abs(MathX.DeltaAngle(Yaw(b), 0f)), 0f, 3f));

        w.Swipe(SwipeDirection.Right);
        w.Seconds(3f);
        Assert.All(w.Bots, b => Assert.InRange(MathF.Abs(MathX.DeltaAngle(Yaw(b), 90f)), 0f, 3f));
    }

    [Fact]
    public void On_the_finish_run_the_bots_close_on_their_targets_at_the_leaders_speed_over_two_and_a_half()
    {
        var w = new SquadWorld(speed: 5f);
        for (int i = 1; i < 3; i++) w.AddFreeBot(new Vector3(0, 0, 3 * i), "Free " + i);
        w.Load();
        w.Play();
        w.Seconds(3f);
        Assert.Equal(3, w.Bots.Count);
        // What a crossing of the finish does to the two flags the column reads.
        w.Levels.Playing = false;
        w.Leader.Finishing = true;
        w.Tick(5);

        var last = w.Bots[^1];
        var before = last.Transform.Position;
        var target = w.Column.TargetOf(w.Bots.Count - 1);
        w.Tick();
        float closed = Vector3.Distance(before, last.Transform.Position) / Vector3.Distance(before, target);
        Assert.Equal(w.Column.Speed / 2.5f * SquadWorld.Dt, closed, 3);
    }

    [Fact]
    public void When_play_ends_outside_the_finish_run_the_bots_stand_where_they_are()
    {
        var w = new SquadWorld(speed: 5f);
        for (int i = 1; i < 3; i++) w.AddFreeBot(new Vector3(0, 0, 3 * i), "Free " + i);
        w.Load();
        w.Play();
        w.Seconds(3f);
        Assert.Equal(3, w.Bots.Count);
        Assert.True(w.Column.Speed > 1f);

        w.Levels.Playing = false;
        var before = w.Bots.Select(b => b.Transform.Position).ToArray();
        w.Tick(10);
        Assert.Equal(before, w.Bots.Select(b => b.Transform.Position).ToArray());
    }
}
