using System.Numerics;
using Platform.Audio;
using Platform.Scenes;
using Platform.Tweens;
using Brindlecrest.BarrierTransitions;

namespace Game.Tests.Barriers;

public class BarrierMoveTransitionTests
{
    const float Transit = 1f, PauseStart = 0.5f, PauseEnd = 0.25f;

    // A slider standing on its left point (x 0) with its right point at x 10: a full move is 10 units a second.
    static (BarrierRig, BarrierMoveTransition) Slider(bool startOnLeft, Ease? ease = Ease.Linear, bool sound = false)
    {
        var rig = new BarrierRig();
        var o = new SceneObject("Slider");
        if (sound) o.AddComponent<AudioSource>();
        var b = o.AddComponent<BarrierMoveTransition>();
        BarrierRig.Set(b, "_startOnLeftSide", startOnLeft);
        BarrierRig.Set(b, "_transitDuration", Transit);
        BarrierRig.Set(b, "_pauseStart", PauseStart);
        BarrierRig.Set(b, "_pauseEnd", PauseEnd);
        BarrierRig.Set(b, "_leftPoint", BarrierRig.Point("Left", Vector3.Zero).Transform);
        BarrierRig.Set(b, "_rightPoint", BarrierRig.Point("Right", new Vector3(10, 0, 0)).Transform);
        if (ease is { } e)
        {
            BarrierRig.Set(b, "_easeToLeft", e);
            BarrierRig.Set(b, "_easeToRight", e);
        }
        if (sound)
        {
            BarrierRig.Set(b, "_playSound", true);
            BarrierRig.Set(b, "_sound", rig.Move);
        }
        return (rig, b);
    }

    static float X(BarrierMoveTransition b) => b.Transform.Position.X;

    public static TheoryData<bool, float, float, bool, float> Cycle => new()
    {
        // start on left, time, x, OnRightSide, PauseDuration
        // Starting on the left: the first move heads for the left point it stands on, then the open pause there.
        { true, 0.5f, 0f, false, PauseEnd },
        { true, 1.1f, 0f, false, PauseEnd },
        { true, 1.75f, 5f, true, PauseStart },   // moving right: true from the start of the move
        { true, 2.5f, 10f, true, PauseStart },   // and through the pause at the right
        { true, 3.25f, 5f, false, PauseEnd },
        { true, 3.9f, 0f, false, PauseEnd },
        { true, 4.5f, 5f, true, PauseStart },
        // Starting on the right: the first move heads right at once.
        { false, 1f / 60f, 1f / 6f, true, PauseEnd },
        { false, 0.5f, 5f, true, PauseEnd },
        { false, 1.1f, 10f, true, PauseEnd },
        { false, 1.75f, 5f, false, PauseStart },
        { false, 2.5f, 0f, false, PauseStart },
        { false, 3.25f, 5f, true, PauseEnd },
    };

    [Theory]
    [MemberData(nameof(Cycle))]
    public void The_cycle_alternates_moves_and_pauses_and_reports_its_side_and_pause(bool startOnLeft, float t, float x, bool onRight, float pause)
    {
        var (rig, b) = Slider(startOnLeft);
        rig.Until(t);
        Assert.Equal(x, X(b), 0.35f);
        Assert.Equal(onRight, b.OnRightSide);
        Assert.Equal(pause, b.PauseDuration);
        Assert.Equal("", rig.Problems);
    }

    [Fact]
    public void The_default_ease_overshoots_the_far_point_and_settles_on_it()
    {
        var (rig, b) = Slider(startOnLeft: false, ease: null);
        float furthest = 0f;
        while (rig.Engine.Time.Seconds < 1.1f)
        {
            rig.Tick();
            furthest = MathF.Max(furthest, X(b));
        }
        Assert.True(furthest > 10.5f, $"furthest {furthest}");
        Assert.Equal(10f, X(b), 3);
    }

    [Fact]
    public void A_delayed_start_freezes_the_move_and_then_finishes_it_at_the_normal_speed()
    {
        var (rig, b) = Slider(startOnLeft: false);
        rig.Until(0.5f);
        float frozenAt = X(b);
        b.DelayStart(1f);
        rig.Until(1.45f);
        Assert.Equal(frozenAt, X(b), 3);
        // What was left of the move, at 10 units a second, from 1.5 s.
        rig.Until(1.5f + (10f - frozenAt) / 20f);
        Assert.Equal((10f + frozenAt) / 2f, X(b), 0.35f);
        rig.Until(1.5f + (10f - frozenAt) / 10f + 0.1f);
        Assert.Equal(10f, X(b), 3);
        // Then the pause at the start side and the move back, as ever.
        rig.Until(1.5f + (10f - frozenAt) / 10f + PauseEnd + 0.5f);
        Assert.Equal(5f, X(b), 0.35f);
        Assert.False(b.OnRightSide);
    }

    public static TheoryData<float, float, float> Stops => new()
    {
        // stopped at, then looked at, x there
        { 1.1f, 5f, 0f },     // during the pause on the left: it stays for good
        { 1.75f, 3.25f, 5f }, // during a move: the move ends and the cycle goes on
    };

    [Theory]
    [MemberData(nameof(Stops))]
    public void Stop_ends_a_pause_for_good_but_not_a_move_under_way(float stopAt, float lookAt, float x)
    {
        var (rig, b) = Slider(startOnLeft: true);
        rig.Until(stopAt);
        b.Stop();
        rig.Until(lookAt);
        Assert.Equal(x, X(b), 0.35f);
    }

    [Fact]
    public void The_move_sound_plays_at_the_start_of_every_move_and_its_source_is_faded_with_the_level()
    {
        var (rig, b) = Slider(startOnLeft: true, sound: true);
        rig.Tick();
        Assert.Equal(1, rig.MoveSounds);
        Assert.Same(b.GetComponent<AudioSource>(), Assert.Single(rig.Sound.AudioSources));
        rig.Until(3f); // moves began at 0, 1.25 and 2.75
        Assert.Equal(3, rig.MoveSounds);
    }

    [Fact]
    public void With_an_activator_it_waits_for_the_column()
    {
        var (rig, b) = Slider(startOnLeft: false);
        var activator = BarrierRig.Activator(new Vector3(0, 0, 20));
        BarrierRig.Set(b, "_useActivator", true);
        BarrierRig.Set(b, "_activator", activator);
        rig.Until(1f);
        Assert.Equal(0f, X(b));
        Assert.False(b.OnRightSide);

        BarrierRig.Walker(GameTags.Player, new Vector3(-3, 0, 20));
        while (!b.OnRightSide && rig.Engine.Time.Seconds < 3f) rig.Tick();
        Assert.False(activator.IsActive);
        rig.Tick(30);
        Assert.Equal(5f, X(b), 0.5f);
    }
}
