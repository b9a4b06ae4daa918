/*
 * Runs virtual cameras in a small engine, one fixed tick at a time, and compares the real camera's
 * pose with values worked out by hand. The Fixture builds an engine with a main camera and a
 * target at the origin; its Rig method adds virtual cameras and its Run method advances time.
 * CameraBrain.Of gives the object that picks the live rig and blends to it. Changes to rigs and
 * targets show in the camera only after a tick, so the tests change something, run, then assert.
 * The order in which rigs are activated matters, because the newest active one wins.
 */
using System.Numerics;
using Platform.Cameras;
using Platform.Maths;
using Platform.Rendering;
using Platform.Scenes;
using Platform.Tweens;

namespace Platform.Tests.Cameras;

public class CameraRigTests
{
    /// <summary>
    /// Seconds per tick. The blend and damping times used here are whole multiples of it, so the
    /// tests can name the exact frame on which something ends.
    /// </summary>
    const float Dt = 0.02f;

    sealed class Fixture
    {
        public readonly Engine Engine = new();
        public readonly Camera Camera;
        public readonly Transform Target;

        public Fixture()
        {
            var cam = new SceneObject("Main Camera", Engine) { Tag = Camera.MainCameraTag };
            Camera = cam.AddComponent<Camera>();
            Target = new SceneObject("Target", Engine).Transform;
        }

        /// <summary>
        /// The object is switched off while its fields are set, so activation happens once, with
        /// the settings complete. With active true each call makes the new rig the most recent one,
        /// so the order of calls decides which rig is live. Damping defaults to 0, which keeps the
        /// camera exactly on its offset unless a test is about lag.
        /// </summary>
        public VirtualCamera Rig(string name, Vector3 offset, bool active = true, float damping = 0f, float blend = 0.8f)
        {
            var o = new SceneObject(name, Engine);
            o.SetActive(false);
            var rig = o.AddComponent<VirtualCamera>();
            rig.Follow = Target;
            rig.LookAt = Target;
            rig.FollowOffset = offset;
            rig.FollowDamping = damping;
            rig.LookAtDamping = 0f;
            rig.BlendTime = blend;
            o.SetActive(active);
            return rig;
        }

        public void Run(float seconds)
        {
            // Rounded, not truncated: a float quotient such as 0.38 / 0.02 can land just under 19,
            // and a cast alone would then lose a frame and shift the blend checks.
            int n = (int)MathF.Round(seconds / Dt);
            for (int i = 0; i < n; i++) Engine.Tick(Dt);
        }

        public Vector3 CameraPosition => Camera.Transform.Position;
    }

    /// <summary>
    /// Offsets from the target. While the target is at the origin they are also the expected camera
    /// positions.
    /// </summary>
    static readonly Vector3 Near = new(0, 5, -5), Far = new(0, 20, -20), Side = new(10, 5, 0);

    /// <summary>
    /// With no earlier rig there is nothing to blend from, so one tick is enough to arrive even
    /// though the rig has the default blend time of 0.8 s.
    /// </summary>
    [Fact]
    public void First_rig_is_a_cut_and_the_camera_looks_at_the_target()
    {
        var f = new Fixture();
        f.Target.Position = new Vector3(3, 0, 7);
        f.Rig("Rig0", Near);
        f.Run(Dt);
        Assert.True(MathX.Approximately(f.Target.Position + Near, f.CameraPosition), f.CameraPosition.ToString());
        var toTarget = Vector3.Normalize(f.Target.Position - f.CameraPosition);
        Assert.True(MathX.Approximately(toTarget, f.Camera.Transform.Forward), f.Camera.Transform.Forward.ToString());
        Assert.True(f.Camera.IsVisible(new Bounds(f.Target.Position, Vector3.One)));
    }

    /// <summary>
    /// Blend time is 0 throughout, so one tick after each change shows the chosen rig's final pose.
    /// The activation order goes from A, B to B, A when A is toggled, then to B, A, C; switching
    /// off the newest each time must bring back A, then B, then nothing.
    /// </summary>
    [Fact]
    public void The_most_recently_activated_rig_wins_and_the_previous_one_returns_when_it_goes()
    {
        var f = new Fixture();
        var a = f.Rig("A", Near, blend: 0f);
        var b = f.Rig("B", Far, blend: 0f);
        var c = f.Rig("C", Side, active: false, blend: 0f);
        var brain = CameraBrain.Of(f.Engine);
        f.Run(Dt);
        Assert.Same(b, brain.ActiveRig);
        Assert.True(MathX.Approximately(Far, f.CameraPosition));

        a.SceneObject.SetActive(false);
        a.SceneObject.SetActive(true); // activated again: now the newest
        f.Run(Dt);
        Assert.Same(a, brain.ActiveRig);

        c.SceneObject.SetActive(true);
        f.Run(Dt);
        Assert.Same(c, brain.ActiveRig);
        Assert.True(MathX.Approximately(Side, f.CameraPosition));

        c.SceneObject.SetActive(false);
        f.Run(Dt);
        Assert.Same(a, brain.ActiveRig);
        a.SceneObject.SetActive(false);
        f.Run(Dt);
        Assert.Same(b, brain.ActiveRig);

        b.SceneObject.SetActive(false);
        // Read after B is switched off but before the tick, so the comparison covers the first
        // frame without a rig.
        var held = f.CameraPosition;
        f.Run(Dt);
        Assert.Null(brain.ActiveRig);
        Assert.Equal(held, f.CameraPosition); // with no rig the camera stays put
    }

    /// <summary>
    /// The runs add up to exactly the blend time. For 0.8 s that is 40 frames: 1 for the switch, 19
    /// to reach the middle, 19 more to frame 39, where the blend is still on, and 1 to finish. For
    /// 2 s it is 1 + 49 + 49 + 1 = 100.
    /// </summary>
    [Theory]
    [InlineData(0.8f)]
    [InlineData(2f)]
    public void A_switch_blends_ease_in_out_over_the_new_rigs_blend_time(float blend)
    {
        var f = new Fixture();
        f.Rig("A", Near);
        f.Run(Dt);
        var b = f.Rig("B", Far, blend: blend);
        var brain = CameraBrain.Of(f.Engine);

        f.Run(Dt); // the switch frame: the blend starts and advances one frame
        Assert.True(brain.IsBlending);
        // Share of the way from Near to Far, 0 to 1. In the 0.8 s case a linear blend would
        // already be at 1/40 = 0.025 after one frame and fail the limit below.
        float early = Vector3.Distance(Near, f.CameraPosition) / Vector3.Distance(Near, Far);
        Assert.True(early < 0.01f, $"ease-in starts slowly: {early}");

        f.Run(blend / 2 - Dt);
        float half = Vector3.Distance(Near, f.CameraPosition) / Vector3.Distance(Near, Far);
        Assert.Equal(0.5f, half, 2);

        f.Run(blend / 2 - Dt);
        Assert.True(brain.IsBlending, "still blending one frame before the end");
        f.Run(Dt);
        Assert.False(brain.IsBlending);
        Assert.True(MathX.Approximately(Far, f.CameraPosition), f.CameraPosition.ToString());
        Assert.Same(b, brain.ActiveRig);
    }

    [Fact]
    public void A_switch_during_a_blend_starts_from_where_the_camera_is()
    {
        var f = new Fixture();
        f.Rig("A", Near);
        f.Run(Dt);
        f.Rig("B", Far);
        f.Run(0.4f);
        // Twenty of B's 40 blend frames have run, so the camera is about 10.6 units from both Near
        // and Far. A blend to C that started from either rig's own pose would jump by that much
        // and break the 0.1 limit.
        var midway = f.CameraPosition;
        var c = f.Rig("C", Side, blend: 0.5f);
        f.Run(Dt);
        Assert.True(Vector3.Distance(midway, f.CameraPosition) < 0.1f, "no jump when the target changes mid-blend");
        // With the tick above this makes 26 frames, one more than C's 0.5 s blend needs.
        f.Run(0.5f);
        Assert.True(MathX.Approximately(Side, f.CameraPosition));
        Assert.Same(c, CameraBrain.Of(f.Engine).ActiveRig);
    }

    /// <summary>
    /// The gap should shrink as 10 * exp(-t / damping). With damping 0.5 s, a 10 unit move leaves
    /// about 3.68 units after 0.5 s and 1.35 after 1 s.
    /// </summary>
    [Fact]
    public void Follow_damping_closes_the_gap_with_its_time_constant_and_blend_time_zero_cuts()
    {
        var f = new Fixture();
        var rig = f.Rig("A", Near, damping: 0.5f, blend: 0f);
        f.Run(Dt);
        Assert.True(MathX.Approximately(Near, f.CameraPosition), "a fresh rig starts on its target");

        f.Target.Position = new Vector3(10, 0, 0);
        f.Run(0.5f);
        float gap = Vector3.Distance(f.Target.Position + Near, f.CameraPosition);
        Assert.Equal(10f * MathF.Exp(-1f), gap, 2);
        f.Run(0.5f);
        gap = Vector3.Distance(f.Target.Position + Near, f.CameraPosition);
        Assert.Equal(10f * MathF.Exp(-2f), gap, 2);

        // The same lag whatever the frame rate.
        var g = new Fixture();
        g.Rig("A", Near, damping: 0.5f);
        // The first tick puts the rig on its target. Without it the move below would happen before
        // the rig had a pose to lag from.
        g.Engine.Tick(Dt);
        g.Target.Position = new Vector3(10, 0, 0);
        // Ten steps of 0.05 s cover the same 0.5 s as 25 steps of 0.02. Moving a fixed share dt /
        // damping per frame would leave 10 * 0.9^10 = 3.49 here instead of 3.68, so only a true
        // exponential passes at both rates.
        for (int i = 0; i < 10; i++) g.Engine.Tick(0.05f);
        Assert.Equal(10f * MathF.Exp(-1f), Vector3.Distance(g.Target.Position + Near, g.CameraPosition), 2);

        // Switched off and on again, the rig jumps to its target instead of lagging from where it was left.
        rig.SceneObject.SetActive(false);
        // The target moves 40 units while the rig is off; a rig that kept its old damped position
        // would still be far behind after the single tick.
        f.Target.Position = new Vector3(-30, 0, 0);
        rig.SceneObject.SetActive(true);
        f.Run(Dt);
        Assert.True(MathX.Approximately(f.Target.Position + Near, f.CameraPosition), f.CameraPosition.ToString());
    }

    [Fact]
    public void Offsets_in_target_space_turn_with_the_target_and_the_lens_blends_too()
    {
        var f = new Fixture();
        var rig = f.Rig("A", new Vector3(0, 4, -6));
        rig.OffsetInTargetSpace = true;
        rig.LookAtOffset = new Vector3(0, 1, 0);
        rig.FieldOfView = 40f;
        f.Target.Rotation = MathX.Euler(0, 90, 0); // facing +x: behind it is -x
        f.Run(Dt);
        Assert.True(MathX.Approximately(new Vector3(-6, 4, 0), f.CameraPosition), f.CameraPosition.ToString());
        Assert.Equal(40f, f.Camera.FieldOfView);
        // The target stands at the origin and turns only about y, so the look-at offset (0, 1, 0)
        // is the aim point in world space too.
        var aim = Vector3.Normalize(new Vector3(0, 1, 0) - f.CameraPosition);
        Assert.True(MathX.Approximately(aim, f.Camera.Transform.Forward));

        // The lens is set after activation but before the next tick, which is early enough for the
        // blend to use it.
        var wide = f.Rig("B", Far, blend: 1f);
        wide.FieldOfView = 80f;
        // Half of the 1 s blend. Ease-in-out is symmetric, so the middle is an even mix: (40 + 80)
        // / 2 = 60.
        f.Run(0.5f);
        Assert.Equal(60f, f.Camera.FieldOfView, 0);
    }

    [Fact]
    public void A_rig_whose_targets_are_gone_holds_its_pose_and_a_rig_without_targets_uses_its_own()
    {
        var f = new Fixture();
        var rig = f.Rig("A", Near);
        f.Run(Dt);
        var pose = f.CameraPosition;
        // A destroyed target is a different case from a null one: the rig still had something to
        // follow, so it stays where it last was. The null fields set below mean there was never a
        // target, and the rig's own transform is used.
        Scene.DestroyImmediate(f.Target.SceneObject);
        f.Run(Dt);
        Assert.Equal(pose, f.CameraPosition);

        var fixedRig = f.Rig("Fixed", Vector3.Zero, blend: 0f);
        // Rig() has just pointed both fields at the destroyed target; they are cleared before the
        // tick so that it never evaluates them.
        fixedRig.Follow = null;
        fixedRig.LookAt = null;
        fixedRig.Transform.SetPositionAndRotation(new Vector3(1, 2, 3), MathX.Euler(30, 0, 0));
        f.Run(Dt);
        Assert.Equal(new Vector3(1, 2, 3), f.CameraPosition);
        Assert.True(MathX.Angle(MathX.Euler(30, 0, 0), f.Camera.Transform.Rotation) < 0.01f);
        Assert.NotSame(rig, CameraBrain.Of(f.Engine).ActiveRig);
    }

    [Fact]
    public void Rigs_of_one_engine_do_not_steer_another()
    {
        var a = new Fixture();
        var b = new Fixture();
        b.Camera.Transform.Position = new Vector3(7, 7, 7);
        // Each engine is made current before its own objects are made or run. If rigs were kept in
        // one list for all engines, A's rig would pull B's camera away from (7, 7, 7).
        a.Engine.MakeCurrent();
        a.Rig("A", Near);
        a.Run(Dt);
        b.Engine.MakeCurrent();
        b.Run(Dt);
        Assert.Equal(new Vector3(7, 7, 7), b.CameraPosition);
        Assert.Null(CameraBrain.Of(b.Engine).ActiveRig);
    }
}
