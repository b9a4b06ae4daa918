/*
 * Checks the two loops a RadiusObject can run on its marker: Scaling, which pulses the size, and
 * Activate, which blinks the sprite's alpha. Each test clones the ring template on its own,
 * without grenade or mine, starts a loop by hand and counts frames to the turning points.
 */
using System.Numerics;
using Platform.Rendering;
using Platform.Scenes;

namespace Game.Tests.Hazards;

public class RadiusObjectTests
{
    static (HazardWorld, RadiusObject) Marker(float scale)
    {
        var w = new HazardWorld().Load();
        var m = Scene.Instantiate(w.Marker, new Vector3(0, 0.01f, 5), Quaternion.Identity).GetComponent<RadiusObject>()!;
        // The scale is set before the first frame and before a loop starts, because the pulse
        // works around the marker's own scale.
        m.Transform.LocalScale = new Vector3(scale);
        w.Tick();
        return (w, m);
    }

    // Frames of 1/60 s: the shrink takes 30, the spring back 6, so the pulse repeats every 36 frames (0.6 s).
    [Theory]
    [InlineData(1f)]
    [InlineData(2.5f)]
    public void The_pulse_shrinks_to_nine_tenths_in_half_a_second_and_springs_back_in_a_tenth_about_its_own_scale(float scale)
    {
        var (w, m) = Marker(scale);
        m.Scaling();
        // Three rounds show that the loop comes back to the same size without drifting: at scale
        // 2.5 it goes to 2.25 and back each time.
        for (int cycle = 0; cycle < 3; cycle++)
        {
            w.Tick(30);
            Assert.Equal(0.9f * scale, m.Transform.LocalScale.X, 3);
            w.Tick(6);
            Assert.Equal(scale, m.Transform.LocalScale.X, 3);
        }
        Assert.Equal(0.8f, m.GetComponent<SpriteRenderer>()!.Color.A, 3);
    }

    [Fact]
    public void The_blink_dips_to_a_tenth_and_returns_to_the_first_frame_alpha_every_fifth_of_a_second_and_keeps_the_scale()
    {
        var (w, m) = Marker(3f);
        var sprite = m.GetComponent<SpriteRenderer>()!;
        m.Activate();
        for (int cycle = 0; cycle < 3; cycle++)
        {
            w.Tick(6);
            // The low point is the fixed alpha 0.1 and not a tenth of the starting 0.8, which
            // would be 0.08.
            Assert.Equal(0.1f, sprite.Color.A, 3);
            w.Tick(6);
            Assert.Equal(0.8f, sprite.Color.A, 3);
        }
        Assert.Equal(new Vector3(3f), m.Transform.LocalScale);
    }

    [Fact]
    public void Both_loops_end_with_the_marker()
    {
        var (w, m) = Marker(1f);
        m.Scaling();
        m.Activate();
        // Ten frames in, both loops are under way when the marker goes.
        w.Tick(10);
        Component.Destroy(m.SceneObject);
        w.Tick(60);
        // Sixty frames outlast a full round of either loop, so one that had outlived its marker
        // would still be counted here.
        Assert.Equal(0, w.Engine.Tweens.Count);
        Assert.Equal("", w.World.Problems);
    }
}
