/*
 * Follows an animation player through the events that interrupt it: bones destroyed or missing,
 * disabling, stopping, cloning and leaving the shared animation system. Most cases play a clip of
 * known angles, advance the fixture's engine by a set time, and compare a bone's Z angle with the
 * value the elapsed time implies. Swing gives moving bones, so an angle doubles as a clock; Hold
 * gives a constant angle, so it shows which clip is in charge. The fixture's error list is checked
 * where a bad bone could make the player complain.
 */
using System.Numerics;
using Platform.Animation;
using Platform.Maths;
using Platform.Scenes;
using static Platform.Tests.Animation.AnimFixture;

namespace Platform.Tests.Animation;

public class PlayerLifecycleTests
{
    readonly AnimFixture _f = new();

    /// <summary>
    /// Moves the arm at 90 degrees a second and the leg at -90, so after 0.4 s they stand at 36 and
    /// -36.
    /// </summary>
    static AnimationClip Swing() => Clip("swing", true, 1f,
        ("Body/Arm", new (float, float, Vector3?)[] { (0f, 0f, null), (1f, 90f, null) }),
        ("Body/Leg", new (float, float, Vector3?)[] { (0f, 0f, null), (1f, -90f, null) }));

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_destroyed_bone_is_skipped_and_a_new_bone_on_its_path_is_animated(bool immediate)
    {
        var clip = Swing();
        _f.Player.Play(clip);
        _f.Run(0.2f);
        // The two branches differ in timing: one removes the bone on the spot, the other leaves it
        // to the engine's next frame.
        if (immediate) Scene.DestroyImmediate(_f.Arm.SceneObject);
        else Scene.Destroy(_f.Arm.SceneObject);
        _f.Run(0.2f);
        Assert.Empty(_f.Errors);
        // 0.2 s before the loss and 0.2 s after it make 0.4 s, so the leg is at -36 and never
        // paused.
        Near(-36f, Z(_f.Leg), 0.05f);

        // A new object under the same path. At 0.5 s it should read 45 degrees, which shows that
        // it is picked up without playing the clip again and joins at the current time.
        var again = AnimFixture.Child(_f.Body, "Arm");
        _f.Run(0.1f);
        Near(45f, Z(again), 0.05f);
        Assert.Empty(_f.Errors);
    }

    [Fact]
    public void A_prepared_clip_does_not_play_until_asked_and_then_plays_from_its_start()
    {
        var swing = Swing();
        var hold = Hold("hold", "Body/Arm", 20f);
        _f.Player.Play(hold);
        _f.Run(0.2f);
        // Preparing must neither change the current clip nor start the new clip's clock.
        _f.Player.Prepare(swing);
        _f.Run(0.2f);
        Assert.Same(hold, _f.Player.Current);
        Near(20f, Z(_f.Arm), 0.05f);
        _f.Player.Play(swing);
        _f.Run(0.1f);
        // 0.1 s into the swing is 9 degrees. Had its clock run since Prepare, the arm would be at
        // 27.
        Near(9f, Z(_f.Arm), 0.05f);
    }

    [Fact]
    public void A_bone_missing_from_the_rig_leaves_the_other_bones_animated()
    {
        // The misspelt path comes ahead of the leg's curve, so the leg reaches 30 only if binding
        // carries on past a path that isn't found.
        var clip = Clip("typo", true, 1f,
            ("Body/Amr", new (float, float, Vector3?)[] { (0f, 30f, null) }),
            ("Body/Leg/Foot", new (float, float, Vector3?)[] { (0f, 30f, null) }),
            ("Body/Leg", new (float, float, Vector3?)[] { (0f, 30f, null) }));
        _f.Player.Play(clip);
        _f.Run(0.1f);
        Near(30f, Z(_f.Leg), 0.05f);
        Assert.Empty(_f.Errors);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_disabled_player_leaves_the_bones_where_they_are_and_resumes_when_enabled(bool deactivateObject)
    {
        var clip = Swing();
        _f.Player.Play(clip);
        _f.Run(0.3f);
        // Both routes must freeze the player: switching off the whole object, or just the
        // component.
        if (deactivateObject) _f.Root.SetActive(false);
        else _f.Player.Enabled = false;
        var arm = _f.Arm.LocalRotation;
        var pushed = MathX.Euler(50, 0, 0); // what a ragdoll does to a limb
        // Written from outside while the player is off. A player that still wrote its bones would
        // overwrite it within the next second.
        _f.Leg.LocalRotation = pushed;

        _f.Run(1f);
        Assert.Equal(arm, _f.Arm.LocalRotation);
        Assert.Equal(pushed, _f.Leg.LocalRotation);
        // The second spent disabled is not counted, so after 0.1 s more the clip is at 0.4 s and
        // the arm at 36 degrees.
        Near(0.3f, _f.Player.GetTime(clip));

        if (deactivateObject) _f.Root.SetActive(true);
        else _f.Player.Enabled = true;
        _f.Run(0.1f);
        Near(0.4f, _f.Player.GetTime(clip));
        Near(36f, Z(_f.Arm), 0.05f);
    }

    [Fact]
    public void Stop_ends_the_clips_and_leaves_the_pose()
    {
        var clip = Swing();
        var other = Hold("other", "Body/Arm", -20f);
        _f.Player.Play(clip);
        _f.Player.CrossFade(other, 1f);
        // 0.2 s into a 1 s fade, so both clips are still playing when one is stopped.
        _f.Run(0.2f);

        _f.Player.Stop(other);
        Assert.False(_f.Player.IsPlaying(other));
        // Current is the fade's target, not whatever still sounds in the mix, so it becomes null
        // although the first clip plays on.
        Assert.Null(_f.Player.Current); // it was the target
        Assert.True(_f.Player.IsPlaying(clip));

        _f.Player.Stop();
        var arm = _f.Arm.LocalRotation;
        _f.Run(0.5f);
        Assert.False(_f.Player.IsPlaying(clip));
        Assert.Equal(arm, _f.Arm.LocalRotation);

        _f.Player.CrossFade(clip, 0.25f); // not playing any more: starts from its beginning
        // The clip had reached 0.2 s before Stop, so a zero here shows that its old time was
        // dropped.
        Assert.Equal(0f, _f.Player.GetTime(clip));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_default_clip_plays_on_the_first_frame_unless_another_was_asked_for(bool askFirst)
    {
        var o = new SceneObject("late");
        var arm = AnimFixture.Child(o.Transform, "Arm");
        var player = o.AddComponent<AnimationPlayer>();
        // Assigned after AddComponent, so the default must be looked up on the first frame and not
        // when the component is added.
        player.DefaultClip = Hold("idle", "Arm", 10f);
        // The 0.1 s fade is over by 0.2 s, so the arm shows 70 degrees with nothing of the
        // default's 10 mixed in.
        if (askFirst) player.CrossFade(Hold("run", "Arm", 70f), 0.1f);
        _f.Run(0.2f);
        Near(askFirst ? 70f : 10f, Z(arm), 0.05f);
        Assert.Equal(askFirst ? "run" : "idle", player.Current!.Name);
    }

    [Fact]
    public void Clips_are_asked_for_by_name_among_the_players_clips()
    {
        var run = Hold("run", "Body/Arm", 70f);
        _f.Player.Clips.Add(Hold("idle", "Body/Arm", 10f));
        _f.Player.Clips.Add(run);
        _f.Player.CrossFade("run", 0.25f);
        // The target becomes current as soon as the fade is asked for, before a frame has run.
        Assert.Same(run, _f.Player.Current);
        Assert.True(_f.Player.IsPlaying("run"));
        Assert.False(_f.Player.IsPlaying("idle"));

        var e = Assert.Throws<ArgumentException>(() => _f.Player.CrossFade("walk", 0.25f));
        Assert.Contains("'walk'", e.Message);
        // The cast picks the clip overload; a bare null would also fit the one that takes a name.
        Assert.Throws<ArgumentNullException>(() => _f.Player.CrossFade((AnimationClip)null!, 0.25f));
    }

    [Fact]
    public void Players_leave_the_animation_pass_when_disabled_or_destroyed_and_the_rest_keep_playing()
    {
        var players = new List<AnimationPlayer>();
        var arms = new List<Transform>();
        for (int i = 0; i < 4; i++)
        {
            var o = new SceneObject($"c{i}");
            arms.Add(AnimFixture.Child(o.Transform, "Arm"));
            var p = o.AddComponent<AnimationPlayer>();
            // Angles of 10, 20, 30 and 40 degrees tell the four players apart.
            p.Play(Hold("h", "Arm", 10f * (i + 1)));
            players.Add(p);
        }
        var system = _f.Engine.GetModule<AnimationSystem>()!;
        Assert.Equal(5, system.PlayerCount); // with the fixture's own

        // Three ways of leaving before one frame: object destroyed at once, component disabled,
        // component destroyed later. Of five players, the fixture's own and players[3] remain.
        Scene.DestroyImmediate(players[1].SceneObject);
        players[2].Enabled = false;
        Scene.Destroy(players[0]);
        _f.Run(AnimFixture.Dt);
        Assert.Equal(2, system.PlayerCount);

        players[3].Play(Hold("h2", "Arm", 80f));
        players[2].Enabled = true;
        _f.Run(AnimFixture.Dt);
        Near(80f, Z(arms[3]), 0.05f);
        // 30 degrees is the clip it had before it was disabled, so re-enabling resumes it without
        // a new Play.
        Near(30f, Z(arms[2]), 0.05f);
        Assert.Equal(3, system.PlayerCount);

        players[3].Enabled = false; // it was moved along the list by the removals before
        players[2].Play(Hold("h3", "Arm", 5f));
        _f.Run(AnimFixture.Dt);
        Assert.Equal(2, system.PlayerCount);
        Near(5f, Z(arms[2]), 0.05f);
    }

    [Fact]
    public void A_clone_gets_the_settings_and_plays_on_its_own_bones()
    {
        var template = SceneObject.CreateTemplate("T");
        var body = new SceneObject("Body", null);
        body.Transform.SetParent(template.Transform, false);
        var tArm = new SceneObject("Arm", null);
        tArm.Transform.SetParent(body.Transform, false);
        var player = template.AddComponent<AnimationPlayer>();
        var swing = Swing();
        player.Clips.Add(swing);
        player.DefaultClip = swing;
        // At double speed a clone's clip time is twice its age: 0.2 s gives 0.4 s and 36 degrees,
        // 0.1 s gives 0.2 s and 18 degrees.
        player.Speed = 2f;

        var one = Scene.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        _f.Run(0.1f);
        var two = Scene.Instantiate(template, Vector3.One, Quaternion.Identity);
        _f.Run(0.1f);

        var p1 = one.GetComponent<AnimationPlayer>()!;
        // The clip itself is shared between template and clone; only the playing state and the
        // bones belong to each clone.
        Assert.Same(swing, p1.Clips[0]);
        Assert.Equal(2f, p1.Speed);
        Near(0.4f, p1.GetTime(swing));
        Near(0.2f, two.GetComponent<AnimationPlayer>()!.GetTime(swing));
        Near(36f, Z(one.Transform.Find("Body/Arm")!), 0.05f);
        Near(18f, Z(two.Transform.Find("Body/Arm")!), 0.05f);
        // The template's own arm stays at rest, so the clones don't write through to its bones.
        Assert.Equal(Quaternion.Identity, tArm.Transform.LocalRotation);
    }
}
