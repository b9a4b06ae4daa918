/*
 * Checks the look-at pass of an animation player: when it calls its receivers, and how the turn
 * sits on top of the animated pose. A Looker on the fixture's root gets OnAnimatorIK, records the
 * layer and the body pose it finds, then hands the player its weights and target. The tests switch
 * the pass on with SetIKPass, advance frames, and read either the recorded calls or the bones'
 * rotations. The constructor names the humanoid bones beforehand, since those are the bones the
 * look-at turns.
 */
using System.Numerics;
using Platform.Animation;
using Platform.Maths;
using Platform.Scenes;
using static Platform.Tests.Animation.AnimFixture;

namespace Platform.Tests.Animation;

/// <summary>Sets a look-at goal in every IK pass and notes what it saw there.</summary>
sealed class Looker : Component, IAnimatorIK
{
    public float Weight = 1f, Body = 0.5f, Head = 1f;
    public Vector3 Target = new(10, 1, 0);
    public readonly List<int> Layers = new();
    /// <summary>
    /// Overwritten on each call, so after a run it holds the pose of the last frame alone.
    /// </summary>
    public Quaternion BodySeen;

    public void OnAnimatorIK(int layer)
    {
        Layers.Add(layer);
        var player = GetComponent<AnimationPlayer>()!;
        // Read before the goal is set, so it is the pose the callback was handed.
        BodySeen = Transform.Find("Body")!.LocalRotation;
        player.SetLookAtWeight(Weight, Body, Head, 0f, 0f);
        player.SetLookAtPosition(Target);
    }
}

public class IKPassTests
{
    readonly AnimFixture _f = new();
    readonly Looker _looker;

    /// <summary>
    /// xUnit builds a new instance for each test case, so pass settings and recorded layers don't
    /// carry over. The arm serves as the head: it is a child of the body, so it inherits the body's
    /// turn and adds only the remainder.
    /// </summary>
    public IKPassTests()
    {
        _f.Player.Humanoid.Body.Add(_f.Body);
        _f.Player.Humanoid.Head = _f.Arm;
        _looker = _f.Root.AddComponent<Looker>();
    }

    // The target sits 90 degrees to the right at the arm's height, so the turn is a plain yaw.
    void AimRight() => _looker.Target = _f.Arm.Position + new Vector3(10, 0, 0);

    [Fact]
    public void The_pass_calls_back_after_sampling_and_only_while_its_layer_is_on()
    {
        _f.Player.Play(Hold("bend", "Body", 30f));
        _f.Run(0.1f);
        Assert.Empty(_looker.Layers);

        _f.Player.SetIKPass(0, true);
        Assert.True(_f.Player.IKPass(0));
        _f.Run(0.1f);
        // Run(0.1f) advances two frames, so this is one call per frame on layer 0.
        Assert.Equal(new[] { 0, 0 }, _looker.Layers);
        Near(MathX.Euler(0, 0, 30), _looker.BodySeen); // this frame's clip, not last frame's turn

        _looker.Enabled = false;
        _f.Run(0.1f);
        Assert.Equal(2, _looker.Layers.Count);
        _looker.Enabled = true;
        _f.Player.SetIKPass(0, false);
        _f.Run(0.1f);
        Assert.Equal(2, _looker.Layers.Count);
        Assert.Empty(_f.Errors);
    }

    [Fact]
    public void A_receiver_added_or_removed_while_the_pass_runs_is_called_from_the_next_frame_on_or_no_more()
    {
        _f.Player.Play(Hold("bend", "Body", 30f));
        _f.Player.SetIKPass(0, true);
        _f.Run(0.1f);
        // Added between two frames with the pass already on. Its two entries are the two frames
        // since then.
        var late = _f.Root.AddComponent<Looker>();
        _f.Run(0.1f);
        Assert.Equal(new[] { 0, 0 }, late.Layers);

        Component.DestroyImmediate(_looker);
        _f.Run(0.1f);
        // The removed receiver's list is still readable: two runs of two frames before removal,
        // none after.
        Assert.Equal(4, _looker.Layers.Count);
        Assert.Equal(4, late.Layers.Count);
        Assert.Empty(_f.Errors);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(-1)]
    public void A_layer_the_player_does_not_have_is_refused(int layer)
    {
        // Layer 0 is the only one here, so 1 lies just past the end and -1 just before the start.
        Assert.Throws<ArgumentOutOfRangeException>(() => _f.Player.SetIKPass(layer, true));
        Assert.Throws<ArgumentOutOfRangeException>(() => _f.Player.IKPass(layer));
    }

    [Theory]
    [InlineData(true)]  // the clip writes the bone every frame
    [InlineData(false)] // no clip touches it: the turn must not pile up frame on frame
    public void The_turn_is_made_anew_on_each_frames_pose_and_undone_when_it_stops(bool keyed)
    {
        var animated = keyed ? MathX.Euler(0, 0, 20) : Quaternion.Identity;
        if (keyed) _f.Player.Play(Hold("lean", "Body", 20f));
        AimRight();
        _f.Player.SetIKPass(0, true);

        // The same result is expected after each of the ten frames; a turn built on last frame's
        // output would leave 45 degrees. The yaw multiplies from the left, so it is applied after
        // the lean, about the world's up axis.
        for (int i = 0; i < 10; i++)
        {
            _f.Engine.Tick(Dt);
            // Half of the 90 degree turn in the body, all of it by the head.
            Near(MathX.Euler(0, 45, 0) * animated, _f.Body.Rotation, 0.05f);
            Near(MathX.Euler(0, 90, 0) * animated, _f.Arm.Rotation, 0.05f);
        }

        // First way to stop: the receiver still runs but gives zero weight, and one frame restores
        // the pose.
        _looker.Weight = 0f;
        _f.Engine.Tick(Dt);
        Near(animated, _f.Body.LocalRotation, 0.001f);
        Assert.Equal(Quaternion.Identity, _f.Arm.LocalRotation);

        // Second way to stop: the turn is applied for one frame, then the pass itself goes off, so
        // no callback is left to clear the goal.
        _looker.Weight = 1f;
        _f.Engine.Tick(Dt);
        _f.Player.SetIKPass(0, false);
        _f.Engine.Tick(Dt);
        Near(animated, _f.Body.LocalRotation, 0.001f);
        Assert.Equal(Quaternion.Identity, _f.Arm.LocalRotation);
        Assert.Empty(_f.Errors);
    }

    [Fact]
    public void A_look_at_with_no_bones_or_a_destroyed_bone_turns_what_is_left()
    {
        // Must come before the arm is destroyed, because the aim is computed from the arm's
        // position.
        AimRight();
        _f.Player.SetIKPass(0, true);
        Scene.DestroyImmediate(_f.Arm.SceneObject);
        _f.Run(0.1f);
        Near(MathX.Euler(0, 45, 0), _f.Body.Rotation, 0.05f);

        _f.Player.Humanoid = new HumanoidBones();
        _f.Run(0.1f);
        Assert.Empty(_f.Errors);
    }
}
