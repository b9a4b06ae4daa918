/*
 * Checks what happens when a squad reaches the finish trigger: the win, the camera and music, and
 * the formation the bots walk into. World builds a level template with a finish in it, loads it
 * and hands back the live copies. A test then either plays until bots cross on their own, or
 * places a bot past the line and raises the trigger by hand. Slots are measured from the Formation
 * point, in arrival order.
 */
using Platform.Audio;
using System.Numerics;
using Platform.Animation;
using Platform.Physics;
using Platform.Scenes;

namespace Game.Tests.Squad;

public class FinishTests
{
    /// <summary>A column of <paramref name="bots"/> standing at the start, and a finish placed in the level.</summary>
    static (SquadWorld, Finish, SceneObject Confetti) World(int bots)
    {
        var w = new SquadWorld();
        // Starts at 1 because the squad already has one bot of its own, so World(3) adds two free
        // bots. They stand almost on the start, so the ticks after the load recruit them before
        // play.
        for (int i = 1; i < bots; i++) w.AddFreeBot(new Vector3(0.05f * i, 0, 0.1f), "Free " + i);
        var finish = SceneObject.CreateTemplate("Finish");
        finish.Layer = GameLayers.Trigger;
        finish.Transform.SetParent(w.LevelTemplate.Transform, false);
        finish.Transform.LocalPosition = new Vector3(0, 0, 30);
        var trigger = finish.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        // With the finish at z 30, the box covers z 29.5 to 30.5, x -5 to 5 and, through the
        // raised centre, y 0 to 3.
        trigger.Size = new Vector3(10, 3, 1);
        trigger.Center = new Vector3(0, 1.5f, 0);
        var target = SceneObject.CreateTemplate("Camera Target");
        target.Transform.SetParent(finish.Transform, false);
        var point = SceneObject.CreateTemplate("Formation");
        point.Transform.SetParent(finish.Transform, false);
        point.Transform.LocalPosition = new Vector3(0.5f, 0, 3);
        // The first test expects this 40 degree yaw to be gone after the load, so slot offsets run
        // along the world axes.
        point.Transform.LocalRotation = Platform.Maths.MathX.Euler(0, 40, 0);
        var confetti = SceneObject.CreateTemplate("Confetti");
        confetti.Transform.SetParent(finish.Transform, false);
        confetti.SetActive(false);
        var f = finish.AddComponent<Finish>();
        SquadWorld.Set(f, "_point", point.Transform);
        SquadWorld.Set(f, "_confetti", confetti);
        SquadWorld.Set(w.LevelTemplate.GetComponent<LevelSettings>()!, "_finish", f);
        w.Load();
        w.Tick(40);
        // A free bot left behind would shift the slot and arrival counts, so setup stops here if
        // recruiting is incomplete.
        Assert.Equal(bots, w.Bots.Count);
        var live = w.Engine.FindFirstObjectByType<Finish>()!;
        return (w, live, live.Transform.Find("Confetti")!.SceneObject);
    }

    [Fact]
    public void The_leader_crossing_wins_at_once_and_the_finish_camera_watches_the_finish()
    {
        var (w, finish, confetti) = World(3);
        // Child 0 is the Camera Target, since it was parented to the finish before the formation
        // point and the confetti.
        Assert.Same(finish.Transform.GetChild(0), w.FinishCam.LookAt);
        Assert.Equal(Quaternion.Identity, finish.Transform.Find("Formation")!.Rotation);
        w.Play();
        // Bounded, so a broken finish fails here instead of hanging the run.
        for (int i = 0; i < 3600 && w.Levels.Playing; i++) w.Tick();

        Assert.True(w.Levels.Wining);
        Assert.True(w.Leader.Finishing);
        Assert.Equal(UIManager.State.Win, w.Ui.CurState);
        Assert.True(confetti.ActiveSelf);
        // Already the whole squad of three when play stops, not just the bots that have crossed.
        Assert.Equal(3, SquadWorld.Get<int>(finish, "_botsCountOnFinish"));
        w.Tick();
        Assert.Same(w.FinishCam, w.ActiveRig);
        // The leader walks straight on although play is over.
        float z = w.Leader.Transform.Position.Z;
        w.Seconds(0.5f);
        Assert.True(w.Leader.Transform.Position.Z > z + 2f);
    }

    [Fact]
    public void Three_bots_take_the_centre_and_its_two_sides_face_the_camera_and_dance_once_the_third_arrives()
    {
        var (w, finish, _) = World(3);
        w.Play();
        for (int i = 0; i < 3600 && finish.Arrived.Count < 2; i++) w.Tick();
        Assert.Equal(2, finish.Arrived.Count);
        Assert.True(w.Leader.Finishing);
        // The dance waits for the last bot, so the first arrival must still be playing something
        // else here.
        Assert.DoesNotContain(finish.Arrived[0].GetComponent<AnimationPlayer>()!.Current, new[] { w.Dance });

        w.Seconds(4f);

        var point = finish.Transform.Find("Formation")!.Position;
        // Arrival order decides the side: with the point at x 0.5, the three stand at x 0.5, -0.5
        // and 1.5.
        Assert.Equal(new[] { 0f, -1f, 1f }, finish.Arrived.Select(b => MathF.Round(b.Transform.Position.X - point.X, 3)));
        Assert.All(finish.Arrived, b => Assert.Equal(point.Z, b.Transform.Position.Z, 3));
        Assert.All(finish.Arrived, b => Assert.Equal(180f, Platform.Maths.MathX.Wrap360(b.Transform.EulerAngles.Y), 1));
        Assert.All(finish.Arrived, b => Assert.Equal(w.Dance, b.GetComponent<AnimationPlayer>()!.Current));
        Assert.False(w.Leader.Finishing);
        Assert.Empty(w.Bots);
        // The column emptied during the win: no loss.
        Assert.Equal(UIManager.State.Win, w.Ui.CurState);
        Assert.True(w.Levels.Wining);
        Assert.Equal("", w.Problems);
    }

    [Fact]
    public void The_finish_music_starts_once_and_keeps_fading_in_while_the_bots_arrive()
    {
        var (w, finish, _) = World(4);
        var finishMusic = SquadWorld.Get<AudioSource>(SoundManager.Default!, "_finishMusic");
        w.Play();
        for (int i = 0; i < 3600 && w.Levels.Playing; i++) w.Tick();
        // Half way through the fade-in, the bots behind the leader cross one by one.
        w.Seconds(0.5f);
        float mid = finishMusic.Volume;
        for (int i = 0; i < 3600 && finish.Arrived.Count < 4; i++) w.Tick();

        Assert.Equal(4, finish.Arrived.Count);
        Assert.True(mid > 0f);
        // A later arrival that restarted the fade would drop the volume below mid. Equality is
        // allowed because a finished fade holds its volume.
        Assert.True(finishMusic.Volume >= mid, $"the fade went back from {mid} to {finishMusic.Volume}");
        Assert.Equal(1, w.Plays(GameSounds.FinishMusic));
    }

    [Fact]
    public void A_bot_on_its_way_to_its_slot_turns_to_face_the_slot()
    {
        var (w, finish, _) = World(2);
        var bot = w.Bots[1];
        bot.Transform.Position = new Vector3(3, 0.7f, 31.5f); // past the line, off to the right of the centre slot
        // From here the centre slot at x 0.5, z 33 lies about 59 degrees to the left, so a bot
        // that did not turn would fail the 5 degree check.
        bot.Transform.Rotation = Platform.Maths.MathX.Euler(0, 0, 0);

        finish.InvokeTriggerEnter(bot.GetComponent<Collider>()!);
        // Short enough to catch the bot still walking; at the slot, toSlot would shrink to nothing
        // and give no usable direction.
        w.Seconds(0.2f);

        var slot = finish.Transform.Find("Formation")!.Position;
        var toSlot = slot - bot.Transform.Position;
        toSlot.Y = 0;
        Assert.True(Platform.Maths.MathX.Angle(bot.Transform.Forward, toSlot) < 5f, $"faces {bot.Transform.Forward}, the slot is toward {toSlot}");
    }

    [Fact]
    public void Seven_bots_put_the_sixth_and_seventh_in_row_one_at_zero_and_plus_one()
    {
        var (w, finish, _) = World(7);
        w.Play();
        w.Seconds(12f);

        var point = finish.Transform.Find("Formation")!.Position;
        var slots = finish.Arrived.Select(b => (MathF.Round(b.Transform.Position.X - point.X, 3), MathF.Round(b.Transform.Position.Z - point.Z, 3))).ToArray();
        // Index 5 opens row one at 0 and index 6 goes to +1, whereas row zero put its second bot
        // at -1.
        Assert.Equal(new[] { (0f, 0f), (-1f, 0f), (1f, 0f), (-2f, 0f), (2f, 0f), (0f, 1f), (1f, 1f) }, slots);
    }

    [Fact]
    public void Twelve_bots_fill_rows_of_five_from_the_centre_outward_alternating_the_first_side()
    {
        var (w, finish, _) = World(12);
        w.Play();
        w.Seconds(16f);

        var point = finish.Transform.Find("Formation")!.Position;
        var x = finish.Arrived.Select(b => MathF.Round(b.Transform.Position.X - point.X, 3)).ToArray();
        var row = finish.Arrived.Select(b => MathF.Round(b.Transform.Position.Z - point.Z, 3)).ToArray();
        // Row two takes the left side first again, like row zero, so the twelfth bot (index 11)
        // lands at -1.
        Assert.Equal(new float[] { 0, -1, 1, -2, 2, 0, 1, -1, 2, -2, 0, -1 }, x);
        Assert.Equal(new float[] { 0, 0, 0, 0, 0, 1, 1, 1, 1, 1, 2, 2 }, row);
    }

    [Fact]
    public void A_bot_keeps_its_own_height_on_the_way_to_its_slot_and_a_stranger_only_fades_the_sound()
    {
        var (w, finish, confetti) = World(2);
        var bot = w.Bots[1];
        // Past the line already, so the walk to the slot does not cross it again.
        bot.Transform.Position = new Vector3(1, 0.7f, 31.5f);

        var sound = SoundManager.Default!;
        var music = SquadWorld.Get<AudioSource>(sound, "_music");
        var finishMusic = SquadWorld.Get<AudioSource>(sound, "_finishMusic");
        var barrier = new SceneObject("Barrier Sound").AddComponent<AudioSource>();
        barrier.Volume = 0.8f;
        sound.AddAudioSource(barrier);

        // The ground's collider belongs to no bot: it sets off the sound change but no win,
        // confetti or arrival.
        finish.InvokeTriggerEnter(LevelSettings.Default!.Transform.Find("Ground")!.SceneObject.GetComponent<Collider>()!);
        Assert.False(w.Levels.Wining);
        Assert.False(confetti.ActiveSelf);
        Assert.Empty(finish.Arrived);
        w.Seconds(1.2f);
        // The sound goes over to the finish: music and effects fade out, the finish music fades in.
        Assert.Equal((0f, 0f), (music.Volume, barrier.Volume));
        Assert.True(finishMusic.IsPlaying);
        Assert.Equal(0.25f, finishMusic.Volume, 3);
        Assert.Equal(1, w.Plays(GameSounds.FinishMusic));

        finish.InvokeTriggerEnter(bot.GetComponent<Collider>()!);
        w.Seconds(1.5f);

        // The formation point is at y 0, so a walk that copied the slot's height would pull the
        // bot down from 0.7.
        Assert.Equal(0.7f, bot.Transform.Position.Y, 4);
        Assert.Same(bot, Assert.Single(finish.Arrived));
    }
}
