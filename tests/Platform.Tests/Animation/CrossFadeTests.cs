/*
 * Tests how AnimationPlayer fades, blends and times its clips, by reading weights and clip times
 * from the player and the resulting pose from the rig's bones. The usual path is to start a clip,
 * cross-fade to another, run a whole number of 0.05 s steps and compare with values worked out by
 * hand. Weights move linearly at one over the fade duration, and the pose is a weighted mix in
 * which a bone's rest pose fills whatever the clips leave over. Clip time follows both game time
 * and the player's speed, while fades follow game time alone.
 */
using System.Numerics;
using Platform.Animation;
using Platform.Maths;
using static Platform.Tests.Animation.AnimFixture;

namespace Platform.Tests.Animation;

public class CrossFadeTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the rig, the player and these
    /// clips are not shared between cases.
    /// </summary>
    readonly AnimFixture _f = new();
    readonly AnimationClip _a = Hold("a", "Body/Arm", 60f);
    readonly AnimationClip _b = Hold("b", "Body/Arm", 0f);
    readonly AnimationClip _c = Hold("c", "Body/Arm", -60f);

    /// <summary>
    /// The durations are chosen so that a quarter of each is a whole number of steps: 0.2 / 4 is
    /// one, 0.4 / 4 two and 1.0 / 4 five.
    /// </summary>
    [Theory]
    [InlineData(0.2f)]
    [InlineData(0.4f)]
    [InlineData(1.0f)]
    public void A_fade_rises_at_one_over_its_duration_while_the_other_clip_falls_as_fast(float fade)
    {
        _f.Player.CrossFade(_a, fade);
        _f.Run(fade / 2);
        Near(0.5f, _f.Player.GetWeight(_a));
        _f.Run(fade / 2);
        Near(1f, _f.Player.GetWeight(_a));

        _f.Player.CrossFade(_b, fade);
        _f.Run(fade / 4);
        Near(0.75f, _f.Player.GetWeight(_a));
        Near(0.25f, _f.Player.GetWeight(_b));
        _f.Run(fade * 3 / 4);
        // A clip whose weight has reached zero is dropped, and no longer counts as playing.
        Assert.False(_f.Player.IsPlaying(_a));
        Near(1f, _f.Player.GetWeight(_b));
        Assert.Same(_b, _f.Player.Current);
    }

    /// <summary>
    /// The rate is fixed by the duration, not stretched over the distance left. After 0.4 s a is at
    /// 0.6 and b at 0.4; going back at 1 per second, a needs 0.4 s to reach 1 and b the same to
    /// reach 0.
    /// </summary>
    [Fact]
    public void A_partly_faded_in_clip_reaches_full_weight_sooner_than_its_fade_duration()
    {
        _f.Player.Play(_a);
        _f.Player.CrossFade(_b, 1f);
        _f.Run(0.4f);
        Near(0.6f, _f.Player.GetWeight(_a));

        _f.Player.CrossFade(_a, 1f);
        _f.Run(0.2f);
        Near(0.8f, _f.Player.GetWeight(_a));
        Near(0.2f, _f.Player.GetWeight(_b));
        _f.Run(0.2f); // 0.4 s of a 1 s fade: it had only 0.4 to make up
        Near(1f, _f.Player.GetWeight(_a));
        Assert.False(_f.Player.IsPlaying(_b));
        Near(60f, Z(_f.Arm), 0.05f);
    }

    [Fact]
    public void A_new_target_mid_fade_takes_every_other_clip_down_at_its_own_rate()
    {
        _f.Player.Play(_a);
        _f.Player.CrossFade(_b, 0.5f);
        _f.Run(0.25f); // a 0.5, b 0.5

        _f.Player.CrossFade(_c, 0.2f); // 5 per second, for both a and b
        // One step at 5 per second moves each weight by 0.25: a and b fall from 0.5 to 0.25 while
        // c rises from 0. After the second step a and b are gone and c stands alone at 0.5, so the
        // weights need not add up to 1 during a fade.
        _f.Run(0.05f);
        Near(0.25f, _f.Player.GetWeight(_a));
        Near(0.25f, _f.Player.GetWeight(_b));
        Near(0.25f, _f.Player.GetWeight(_c));
        _f.Run(0.05f);
        Assert.False(_f.Player.IsPlaying(_a));
        Assert.False(_f.Player.IsPlaying(_b));
        Near(0.5f, _f.Player.GetWeight(_c));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void Without_a_fade_the_clip_takes_over_at_once(float fade)
    {
        _f.Player.Play(_a);
        _f.Run(0.1f);
        _f.Player.CrossFade(_b, fade);
        // Checked before any tick, and exactly: the switch happens inside the call, not in the
        // next frame.
        Assert.Equal(1f, _f.Player.GetWeight(_b));
        Assert.False(_f.Player.IsPlaying(_a));
        _f.Run(AnimFixture.Dt);
        Near(0f, Z(_f.Arm), 0.05f);
    }

    [Fact]
    public void Asking_for_the_target_again_keeps_it_running_without_restarting()
    {
        var slow = Clip("slow", true, 2f, ("Body/Arm", new (float, float, Vector3?)[] { (0f, 0f, null), (2f, 90f, null) }));
        // The loop below asks by name as well as by clip, and the name can be found because the
        // clip is in the player's list.
        _f.Player.Clips.Add(slow);
        _f.Player.CrossFade(slow, 0.5f);
        _f.Run(0.25f);
        for (int i = 0; i < 10; i++) // the column asks every frame
        {
            _f.Player.CrossFade("slow", 0.5f);
            _f.Player.Play(slow, 0.5f);
            _f.Run(AnimFixture.Dt);
        }
        // 0.25 s before the loop and ten steps of 0.05 s in it make 0.75 s. The clip turns 90
        // degrees in 2 s, or 45 per second, hence the expected angle.
        Near(0.75f, _f.Player.GetTime(slow));
        Near(1f, _f.Player.GetWeight(slow)); // the fade went on, it did not start again either
        Near(0.75f * 45f, Z(_f.Arm), 0.05f);
    }

    [Fact]
    public void A_clip_still_fading_out_carries_on_from_where_it_is_when_asked_for_again()
    {
        var slow = Clip("slow", true, 2f, ("Body/Arm", new (float, float, Vector3?)[] { (0f, 0f, null), (2f, 90f, null) }));
        _f.Player.Play(slow);
        _f.Run(0.3f);
        _f.Player.CrossFade(_b, 0.5f);
        _f.Run(0.1f);
        _f.Player.CrossFade(slow, 0.5f);
        // The clip kept running while it faded out: 0.3 s alone and 0.1 s under b make 0.4 s, and
        // asking for it again does not rewind it.
        Near(0.4f, _f.Player.GetTime(slow));
        _f.Run(AnimFixture.Dt);
        Near(0.45f, _f.Player.GetTime(slow));
    }

    /// <summary>
    /// The exception to carrying on: this clip is also still fading out when asked for again, but
    /// its 0.5 s have run out, so resuming would show just the frozen last key. Its time goes back
    /// to 0 within the call.
    /// </summary>
    [Fact]
    public void A_one_shot_that_has_reached_its_end_starts_over_when_asked_for_again()
    {
        var shot = Clip("shot", false, 0.5f, ("Body/Arm", new (float, float, Vector3?)[] { (0f, 0f, null), (0.5f, 90f, null) }));
        _f.Player.Play(shot);
        _f.Run(0.6f);
        Assert.True(_f.Player.IsPlaying(shot)); // holding its last key
        _f.Player.CrossFade(_b, 0.25f);
        _f.Run(AnimFixture.Dt);
        _f.Player.CrossFade(shot, 0.25f);
        Assert.Equal(0f, _f.Player.GetTime(shot));
        _f.Run(AnimFixture.Dt);
        Near(AnimFixture.Dt, _f.Player.GetTime(shot));
    }

    [Theory]
    // loop, seconds played, arm angle, arm height
    [InlineData(true, 0.25f, 22.5f, 0.5f)]
    [InlineData(true, 0.5f, 45f, 1f)]
    [InlineData(true, 1.25f, 22.5f, 0.5f)]
    [InlineData(true, 2.75f, 67.5f, 1.5f)]
    [InlineData(false, 0.5f, 45f, 1f)]
    [InlineData(false, 1.25f, 90f, 2f)]
    [InlineData(false, 3f, 90f, 2f)]
    public void A_looping_clip_wraps_and_a_one_shot_holds_its_last_key(bool loop, float seconds, float z, float y)
    {
        // At clip time t the arm is at 90t degrees and height 2t. Looping, 2.75 s wraps to 0.75
        // and gives 67.5 and 1.5; a one-shot past 1 s stays at 90 and 2.
        var clip = Clip("lift", loop, 1f, ("Body/Arm", new (float, float, Vector3?)[] { (0f, 0f, Vector3.Zero), (1f, 90f, new Vector3(0, 2, 0)) }));
        _f.Player.Play(clip);
        _f.Run(seconds);
        Near(z, Z(_f.Arm), 0.05f);
        Near(new Vector3(0, y, 0), _f.Arm.LocalPosition);
        Assert.True(_f.Player.IsPlaying(clip));
    }

    [Fact]
    public void Keys_are_interpolated_between_their_neighbours_whatever_order_they_were_added_in()
    {
        // Sorted by time the angles are 0, 10, 30 and 30. The samples at 0.5, 1.5 and 2.5 s fall
        // midway between neighbours and give 5, 20 and 30.
        var clip = Clip("steps", false, 3f, ("Body/Arm", new (float, float, Vector3?)[]
            { (2f, 30f, null), (0f, 0f, null), (3f, 30f, null), (1f, 10f, null) }));
        _f.Player.Play(clip);
        _f.Run(0.5f);
        Near(5f, Z(_f.Arm), 0.05f);
        _f.Run(1f);
        Near(20f, Z(_f.Arm), 0.05f);
        _f.Run(1f);
        Near(30f, Z(_f.Arm), 0.05f);
    }

    [Theory]
    [InlineData(0.25f)]
    [InlineData(0.5f)]
    [InlineData(0.75f)]
    public void Two_clips_blend_by_weight_rotation_and_position(float bWeight)
    {
        var a = Hold("a", "Body/Arm", 60f, new Vector3(0, 1, 0));
        var b = Hold("b", "Body/Arm", 0f, Vector3.Zero);
        _f.Player.Play(a);
        _f.Player.CrossFade(b, 1f);
        // The fade lasts 1 s, so running for bWeight seconds gives b exactly that weight and a the
        // rest. At 0.25 the arm is a quarter of the way from 60 degrees to 0 and its height is
        // 0.75.
        _f.Run(bWeight);
        Near(MathX.Nlerp(MathX.Euler(0, 0, 60), Quaternion.Identity, bWeight), _f.Arm.LocalRotation);
        Near(new Vector3(0, 1 - bWeight, 0), _f.Arm.LocalPosition);
    }

    /// <summary>
    /// Both curves carry the clip's full weight, so they count equally and the bone ends halfway.
    /// Taking a shortcut for a lone clip and writing its curves one after another would leave the
    /// last one's pose instead. Each curve has a single key, which holds for the whole clip.
    /// </summary>
    [Fact]
    public void Two_curves_of_one_clip_on_the_same_bone_blend_even_when_the_clip_plays_alone()
    {
        var twice = Clip("twice", true, 1f,
            ("Body/Arm", new (float, float, Vector3?)[] { (0f, 60f, new Vector3(0, 1, 0)) }),
            ("Body/Arm", new (float, float, Vector3?)[] { (0f, 0f, Vector3.Zero) }));
        _f.Player.Play(twice);
        _f.Run(0.2f);
        Near(MathX.Nlerp(MathX.Euler(0, 0, 60), Quaternion.Identity, 0.5f), _f.Arm.LocalRotation);
        Near(new Vector3(0, 0.5f, 0), _f.Arm.LocalPosition);
    }

    [Fact]
    public void A_bone_that_only_some_clips_animate_makes_up_the_rest_of_the_weight_with_its_rest_pose()
    {
        var both = Clip("both", true, 1f,
            ("Body/Arm", new (float, float, Vector3?)[] { (0f, 40f, null) }),
            ("Body/Leg", new (float, float, Vector3?)[] { (0f, 80f, new Vector3(0, 1, 0)) }));
        var armOnly = Hold("armOnly", "Body/Arm", 0f);

        // With no clip before it, both has weight 0.5 after half a second, and the missing half
        // comes from the leg's rest pose.
        _f.Player.CrossFade(both, 1f); // from nothing: the rig's own pose is the start
        _f.Run(0.5f);
        Near(MathX.Nlerp(LegRestRotation, MathX.Euler(0, 0, 80), 0.5f), _f.Leg.LocalRotation);
        Near(Vector3.Lerp(LegRest, new Vector3(0, 1, 0), 0.5f), _f.Leg.LocalPosition);
        _f.Run(0.5f);

        // The new clip has no leg curve, so as both fades out the leg returns smoothly to rest
        // instead of staying at 80 degrees or jumping.
        _f.Player.CrossFade(armOnly, 0.5f);
        _f.Run(0.25f);
        Near(MathX.Nlerp(MathX.Euler(0, 0, 80), LegRestRotation, 0.5f), _f.Leg.LocalRotation);
        _f.Run(0.25f);
        Near(LegRestRotation, _f.Leg.LocalRotation);
        Near(LegRest, _f.Leg.LocalPosition);
    }

    [Fact]
    public void A_clip_without_positions_leaves_the_bones_where_they_stand()
    {
        _f.Arm.LocalPosition = new Vector3(0.3f, 0.2f, 0.1f);
        _f.Player.CrossFade(_a, 0.25f);
        _f.Run(0.5f);
        // Compared exactly, not within a tolerance: without position keys the arm's position must
        // not be blended or changed at all.
        Assert.Equal(new Vector3(0.3f, 0.2f, 0.1f), _f.Arm.LocalPosition);
        Near(60f, Z(_f.Arm), 0.05f);
    }

    /// <summary>
    /// Expected time is 0.5 × speed × time scale; for speed 0.5 and scale 2 the two cancel out to
    /// 0.5.
    /// </summary>
    [Theory]
    // speed, time scale, clip seconds after 0.5 real seconds
    [InlineData(1f, 1f, 0.5f)]
    [InlineData(2f, 1f, 1f)]
    [InlineData(1f, 0.5f, 0.25f)]
    [InlineData(0.5f, 2f, 0.5f)]
    [InlineData(1f, 0f, 0f)]
    public void Clips_run_in_game_time_at_the_players_speed(float speed, float timeScale, float expected)
    {
        var slow = Clip("slow", true, 4f, ("Body/Arm", new (float, float, Vector3?)[] { (0f, 0f, null), (4f, 90f, null) }));
        _f.Player.Speed = speed;
        _f.Engine.Time.TimeScale = timeScale;
        _f.Player.Play(slow);
        _f.Run(0.5f);
        Near(expected, _f.Player.GetTime(slow));
    }

    [Fact]
    public void Fades_run_in_game_time_and_ignore_the_players_speed()
    {
        _f.Player.Speed = 3f;
        _f.Engine.Time.TimeScale = 0.5f;
        _f.Player.CrossFade(_a, 1f);
        // 1 s at half time scale is 0.5 s of game time, hence weight 0.5. If the speed of 3
        // counted as well, the fade would already be complete.
        _f.Run(1f);
        Near(0.5f, _f.Player.GetWeight(_a));
    }
}
