/*
 * Checks how the column gains and loses bots, and what each change does to the First flag, the
 * camera rigs, the death camera and the play state. Free bots are placed before Load; the leader
 * recruits those it touches, and tests of removal call RemoveBot directly instead of killing a
 * bot. Playing, Wining and CurState are often set by hand, because the outcome of losing the last
 * bot depends on them. A last test covers the clip a standing bot plays.
 */
using System.Numerics;
using Platform.Input;
using Platform.Rendering;
using Platform.Scenes;

namespace Game.Tests.Squad;

public class RecruitingTests
{
    [Fact]
    public void The_first_soldier_joins_on_the_first_physics_step_without_a_camera_step()
    {
        var w = new SquadWorld().Load();
        // Two frames of 1/60 s cover 0.033 s, enough for a 0.02 s physics step to fall within
        // them; a single frame might hold none.
        w.Tick(2);

        var first = Assert.Single(w.Bots);
        Assert.True(first.Taked);
        Assert.True(first.First);
        Assert.Equal(w.SquadLook, first.GetComponent<SkinnedMeshRenderer>()!.Material);
        Assert.DoesNotContain(first, LevelSettings.Default!.Bots);
        Assert.Equal(0, w.Cameras.CameraNumber);
        Assert.Same(first.Head, w.DeathCam.LookAt);
        Assert.Same(first.Head, w.DeathCam.Follow);
    }

    [Fact]
    public void Recruits_join_at_the_front_and_only_the_front_bot_is_first_at_every_frame()
    {
        var w = new SquadWorld(speed: 5f);
        w.AddFreeBot(new Vector3(0, 0, 5), "A");
        w.AddFreeBot(new Vector3(0.3f, 0, 10), "B");
        w.AddFreeBot(new Vector3(-0.3f, 0, 15), "C");
        w.Load();
        w.Tick(2);
        var a = w.FreeBot("A");
        Assert.False(a.Taked);
        Assert.Equal(w.FreeLook, a.GetComponent<SkinnedMeshRenderer>()!.Material);
        Assert.Contains(a, LevelSettings.Default!.Bots);
        var soldier = w.Bots[0];

        w.Play();
        var cameraSteps = new List<int>();
        // 300 frames at speed 5 carry the leader about 25 units, past the last free bot at z = 15.
        // The First flag is checked in every frame, so a recruit that left two bots marked for
        // even one frame would fail here.
        for (int f = 0; f < 300; f++)
        {
            int before = w.Bots.Count;
            w.Tick();
            if (w.Bots.Count != before) cameraSteps.Add(w.Cameras.CameraNumber);
            for (int i = 0; i < w.Bots.Count; i++) Assert.Equal(i == 0, w.Bots[i].First);
        }

        Assert.Equal(new[] { "C", "B", "A", "Bot" }, w.Bots.Select(b => b.SceneObject.Name));
        Assert.Same(soldier, w.Bots[3]);
        Assert.Equal(new[] { 1, 2, 2 }, cameraSteps); // three rigs: the third recruit finds the last one
        Assert.Empty(LevelSettings.Default.Bots);
        Assert.All(w.Bots, b => Assert.Equal(w.SquadLook, b.GetComponent<SkinnedMeshRenderer>()!.Material));
        // The column trails the leader, about one spacing apart (4 samples of 0.1 units here).
        for (int i = 1; i < 4; i++)
            Assert.InRange(w.Bots[i - 1].Transform.Position.Z - w.Bots[i].Transform.Position.Z, 0.2f, 0.7f);
        Assert.Equal("", w.Problems);
    }

    [Fact]
    public void Touching_a_bot_already_taken_or_something_that_is_no_bot_changes_nothing()
    {
        var w = new SquadWorld().Load();
        w.Tick(2);
        var collisions = w.Leader.GetComponent<PlayerCollisions>()!;
        var taken = w.Bots[0];

        // Calls the trigger handler directly, as no walking would bring about these contacts on
        // cue: first a bot whose Taked is already set, then a collider with no bot on it.
        collisions.InvokeTriggerEnter(taken.GetComponent<Platform.Physics.Collider>()!);
        collisions.InvokeTriggerEnter(LevelSettings.Default!.Transform.Find("Ground")!.SceneObject.GetComponent<Platform.Physics.Collider>()!);

        Assert.Single(w.Bots);
        Assert.True(taken.First);
        Assert.Equal(0, w.Cameras.CameraNumber);
        Assert.Equal("", w.Problems);
    }

    [Fact]
    public void After_the_loss_the_leader_walking_on_recruits_no_one()
    {
        var w = new SquadWorld(speed: 5f);
        w.AddFreeBot(new Vector3(0, 0, 5), "A");
        w.Load();
        w.Tick(2);
        w.Play();
        w.Column.RemoveBot(w.Bots[0]);
        w.Tick();
        Assert.Equal(UIManager.State.Lose, w.Ui.CurState);

        // Two seconds at speed 5 is about 10 units, well past the free bot at z = 5. The position
        // check below proves the leader did pass it, without which an empty column would prove
        // nothing.
        w.Tick(120);

        Assert.True(w.Leader.Transform.Position.Z > 5f, "the leader should have walked past the free bot");
        Assert.Empty(w.Bots);
        Assert.False(w.FreeBot("A").Taked);
        Assert.Equal(UIManager.State.Lose, w.Ui.CurState);
    }
}

public class RemoveBotTests
{
    /// <summary>
    /// Gives a column of the given size, at least 1, with play switched on by its flags after the
    /// recruits are in, so a later RemoveBot sees a game in progress.
    /// </summary>
    static SquadWorld Column(int bots)
    {
        var w = new SquadWorld();
        for (int i = 1; i < bots; i++) w.AddFreeBot(new Vector3(0.1f * i, 0, 0.1f), "Free " + i);
        w.Load();
        w.Tick(3);
        Assert.Equal(bots, w.Bots.Count);
        w.Levels.Playing = true;
        w.Ui.CurState = UIManager.State.Play;
        return w;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Removing_any_bot_leaves_first_on_entry_zero_only(int which)
    {
        var w = Column(3);
        var gone = w.Bots[which];
        // Taken before the removal, so the comparison also proves that the remaining bots keep
        // their order.
        var rest = w.Bots.Where(b => b != gone).ToList();

        w.Column.RemoveBot(gone);

        Assert.Equal(rest, w.Bots);
        Assert.True(w.Bots[0].First);
        Assert.False(w.Bots[1].First);
        Assert.True(w.Levels.Playing);
        Assert.Equal(UIManager.State.Play, w.Ui.CurState);
    }

    [Fact]
    public void Down_to_one_bot_the_death_camera_is_aimed_at_its_head()
    {
        var w = Column(3);
        w.Column.RemoveBot(w.Bots[0]);
        Assert.NotSame(w.Bots[0].Head, w.DeathCam.LookAt);

        // The tail joined first, so the death camera has been on its head since the column held
        // one bot. Removing the tail, not the front, forces the camera to move to the survivor;
        // otherwise it would already be on the right head.
        w.Column.RemoveBot(w.Bots[1]);

        Assert.Same(w.Bots[0].Head, w.DeathCam.LookAt);
        Assert.Same(w.Bots[0].Head, w.DeathCam.Follow);
    }

    [Fact]
    public void Losing_the_last_bot_during_play_ends_play_shows_lose_and_switches_to_the_death_camera()
    {
        var w = Column(1);
        w.Column.RemoveBot(w.Bots[0]);
        w.Tick();

        Assert.False(w.Levels.Playing);
        Assert.Equal(UIManager.State.Lose, w.Ui.CurState);
        Assert.True(w.DeathCam.SceneObject.ActiveSelf);
        Assert.All(w.Rigs, r => Assert.False(r.SceneObject.ActiveSelf));
        Assert.Same(w.DeathCam, w.ActiveRig);
    }

    [Fact]
    public void Losing_the_last_bot_during_the_win_changes_no_flag_and_no_screen()
    {
        var w = Column(1);
        w.Levels.Playing = false;
        w.Levels.Wining = true;
        w.Ui.CurState = UIManager.State.Win;

        // The same call as in a loss, but with Playing off and Wining on: the column empties and
        // the win screen must stand.
        w.Column.RemoveBot(w.Bots[0]);

        Assert.False(w.Levels.Playing);
        Assert.True(w.Levels.Wining);
        Assert.Equal(UIManager.State.Win, w.Ui.CurState);
        Assert.False(w.DeathCam.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Removing_a_bot_that_is_not_in_the_column_reasserts_first_and_reports_an_empty_column_again()
    {
        var w = Column(2);
        var stranger = w.Bots[1];
        w.Column.RemoveBot(stranger);
        w.Bots[0].First = false;

        // The bot has already gone, so nothing is removed, yet the call still restores First on
        // entry zero. The last call below does the same with an empty column: it ends play and
        // shows the loss again, so the follow-up does not depend on a bot having been found.
        w.Column.RemoveBot(stranger);
        Assert.True(w.Bots[0].First);

        w.Column.RemoveBot(w.Bots[0]);
        Assert.Equal(UIManager.State.Lose, w.Ui.CurState);
        w.Levels.Playing = true;
        w.Ui.CurState = UIManager.State.Play;

        w.Column.RemoveBot(stranger);
        Assert.False(w.Levels.Playing);
        Assert.Equal(UIManager.State.Lose, w.Ui.CurState);
    }
}

public class SpeedAndStandingTests
{
    [Fact]
    public void While_standing_during_the_win_the_bots_keep_the_clip_they_play()
    {
        var w = new SquadWorld().Load();
        w.Tick(40);
        var bot = w.Bots[0];
        bot.Animator.Dance();
        // With Wining set, ten frames of standing must not replace the dance. Once it is cleared,
        // a single frame is enough to bring back the standing clip, which shows that the flag
        // alone was holding it off.
        w.Levels.Wining = true;
        w.Tick(10);
        Assert.Equal(w.Dance, bot.GetComponent<Platform.Animation.AnimationPlayer>()!.Current);

        w.Levels.Wining = false;
        w.Tick();
        Assert.Equal(w.StayAiming, bot.GetComponent<Platform.Animation.AnimationPlayer>()!.Current);
    }
}
