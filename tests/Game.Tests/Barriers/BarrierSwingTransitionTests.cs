/*
 * Follows a swinging gate leaf through its cycle and compares its yaw with values worked out from
 * the durations, pauses and eases. Swing builds a gate with a child leaf and sets the fields
 * before the rig first runs. Each test then moves the clock to absolute times with Until and reads
 * the leaf through Yaw. The swing is relative to the leaf's rest rotation, so expected yaws start
 * from restYaw.
 */
using System.Numerics;
using Platform.Maths;
using Platform.Scenes;
using Platform.Tweens;
using Brindlecrest.BarrierTransitions;
using static Brindlecrest.BarrierTransitions.BarrierSwingTransition;

namespace Game.Tests.Barriers;

public class BarrierSwingTransitionTests
{
    /// <summary>
    /// One cycle lasts 2.5 seconds: out from 0 to 1, waiting at the far end until 1.4, back until
    /// 2.2, then waiting at rest until 2.5. PauseStart is thus the wait after the outward swing.
    /// </summary>
    const float To = 1f, From = 0.8f, PauseStart = 0.4f, PauseEnd = 0.3f;

    static (BarrierRig, Transform) Swing(float angle, float restYaw = 30f, float pauseStart = PauseStart, float pauseEnd = PauseEnd,
        Ease easeFrom = Ease.Linear, Ease easeTo = Ease.Linear)
    {
        var rig = new BarrierRig();
        var o = new SceneObject("Gate");
        var leaf = new SceneObject("Leaf");
        leaf.Transform.SetParent(o.Transform, false);
        leaf.Transform.LocalRotation = MathX.Euler(0, restYaw, 0);
        var b = o.AddComponent<BarrierSwingTransition>();
        BarrierRig.Set(b, "_transitionObject", leaf);
        BarrierRig.Set(b, "_axis", RotationAxis.y);
        BarrierRig.Set(b, "_angle", angle);
        BarrierRig.Set(b, "_durationTo", To);
        BarrierRig.Set(b, "_durationFrom", From);
        BarrierRig.Set(b, "_pauseStart", pauseStart);
        BarrierRig.Set(b, "_pauseEnd", pauseEnd);
        BarrierRig.Set(b, "_easeFrom", easeFrom);
        BarrierRig.Set(b, "_easeTo", easeTo);
        return (rig, leaf.Transform);
    }

    static float Yaw(Transform t) => MathX.Wrap360(t.LocalEulerAngles.Y);

    [Theory]
    [InlineData(To / 4f, 52.5f)]
    [InlineData(To / 2f, 75f)]
    [InlineData(To, 120f)]
    [InlineData(To + PauseStart / 2f, 120f)]
    [InlineData(To + PauseStart + From / 2f, 75f)]
    [InlineData(To + PauseStart + From, 30f)]
    [InlineData(To + PauseStart + From + PauseEnd + To / 2f, 75f)]
    public void A_swing_of_90_from_yaw_30_goes_out_to_120_and_back_through_75_with_its_pauses(float t, float yaw)
    {
        var (rig, leaf) = Swing(90f);
        rig.Until(t);
        // The outward swing covers 90 degrees in a second, so a tolerance of 3 degrees allows
        // about a thirtieth of a second of frame rounding.
        Assert.Equal(yaw, Yaw(leaf), 3f);
        Assert.Equal("", rig.Problems);
    }

    [Fact]
    public void A_swing_wider_than_half_a_turn_goes_the_long_way_through_its_half_way_rotation()
    {
        var (rig, leaf) = Swing(270f, restYaw: 0f);
        rig.Until(To / 2f);
        // The shortest way from 0 to 270 would pass 315 at half time; 135 shows that the leaf took
        // the long way.
        Assert.Equal(135f, Yaw(leaf), 3f);
        rig.Until(To);
        Assert.Equal(270f, Yaw(leaf), 3f);
        rig.Until(To + PauseStart + From / 2f);
        Assert.Equal(135f, Yaw(leaf), 3f);
    }

    [Fact]
    public void Without_pauses_the_next_swing_starts_the_moment_the_last_arrives()
    {
        var (rig, leaf) = Swing(90f, pauseStart: 0f, pauseEnd: 0f);
        rig.Until(To + From / 2f);
        Assert.Equal(75f, Yaw(leaf), 3f);
        rig.Until(To + From + To / 2f);
        Assert.Equal(75f, Yaw(leaf), 3f);
    }

    [Fact]
    public void Its_eases_shape_each_half_leaving_slowly_and_arriving_slowly()
    {
        var (rig, leaf) = Swing(90f, easeFrom: Ease.InQuad, easeTo: Ease.OutQuad);
        rig.Until(To / 4f);
        // half-way through the first half of an in-quad: a quarter of its 45 degrees
        Assert.Equal(30f + 45f / 4f, Yaw(leaf), 3f);
        rig.Until(To / 2f);
        Assert.Equal(75f, Yaw(leaf), 3f);
        rig.Until(3f * To / 4f);
        // The second half runs from 75 to 120 under the out-quad, which has covered three quarters
        // at its midpoint, giving 108.75. With the two eases swapped, the check at a quarter of
        // the time would see 63.75 instead of 41.25.
        Assert.Equal(75f + 45f * 0.75f, Yaw(leaf), 3f);
    }

    [Fact]
    public void With_an_activator_it_rests_until_the_column_arrives()
    {
        var (rig, leaf) = Swing(90f);
        var b = leaf.Parent!.SceneObject.GetComponent<BarrierSwingTransition>()!;
        var activator = BarrierRig.Activator(new Vector3(0, 0, 20));
        BarrierRig.Set(b, "_useActivator", true);
        BarrierRig.Set(b, "_activator", activator);
        rig.Until(2f);
        Assert.Equal(30f, Yaw(leaf), 0.01f);
        BarrierRig.Walker(GameTags.Player, new Vector3(-3, 0, 20));
        rig.Until(4f);
        // At most 2 seconds have passed since the walker appeared, so the leaf is still away from
        // rest. Checking later could fail, since it is back at 30 degrees 2.2 seconds into the
        // cycle.
        Assert.NotEqual(30f, Yaw(leaf), 1f);
    }
}
