/*
 * Runs a swipe detector through whole engine ticks on input set by hand, and checks what it
 * reports in each frame. A test sets fields on the stub, ticks the engine so the detector polls
 * them, then reads the detector's state for that frame. A key lasts one poll, while the held flag
 * and the position stay until changed, so a drag is a press tick, move ticks and a release tick.
 * The recording test also carries keyed swipes through text into a second engine and expects the
 * same frame numbers.
 */
using System.Numerics;
using Platform.Input;
using Platform.Scenes;

namespace Platform.Tests.Input;

public class SwipeDetectorTests
{
    const float Dt = 1f / 60f;

    static (Engine, SwipeDetector, StubInput) Make()
    {
        var e = new Engine();
        var input = new StubInput();
        // For finds the detector by its engine, so the backend set here also serves a component
        // that makes the same call with its own engine.
        var d = SwipeDetector.For(e);
        d.Backend = input;
        return (e, d, input);
    }

    [Theory]
    [InlineData(SwipeDirection.Up)]
    [InlineData(SwipeDirection.Down)]
    [InlineData(SwipeDirection.Left)]
    [InlineData(SwipeDirection.Right)]
    public void A_direction_key_reports_exactly_one_swipe_in_its_frame(SwipeDirection dir)
    {
        var (e, d, input) = Make();
        e.Tick(Dt);
        Assert.False(d.IsSwiping);
        input.Key = dir;
        e.Tick(Dt);
        Assert.True(d.IsSwiping);
        Assert.Equal(dir, d.Swipe);
        Assert.Equal(dir == SwipeDirection.Up, d.IsSwipeUp);
        Assert.Equal(dir == SwipeDirection.Down, d.IsSwipeDown);
        Assert.Equal(dir == SwipeDirection.Left, d.IsSwipeLeft);
        Assert.Equal(dir == SwipeDirection.Right, d.IsSwipeRight);
        // The stub drops the key once polled, so a swipe in these ten ticks could only be one that
        // the detector failed to clear.
        int later = 0;
        for (int i = 0; i < 10; i++) { e.Tick(Dt); if (d.IsSwiping) later++; }
        Assert.Equal(0, later);
    }

    [Fact]
    public void Components_see_the_swipe_in_their_frame_callback()
    {
        var (e, _, input) = Make();
        // The object names no engine; it joins the one Make has just created, so Make has to run
        // first.
        var probe = new SceneObject("probe").AddComponent<SwipeProbe>();
        e.Tick(Dt);
        input.Key = SwipeDirection.Left;
        e.Tick(Dt);
        // A second tick without a key: a swipe that outlived its frame would put a second Left in
        // the list.
        e.Tick(Dt);
        Assert.Equal(new[] { SwipeDirection.Left }, probe.Seen);
    }

    // 1280x720: the threshold is 5% of 720 = 36 px.
    [Theory]
    [InlineData(35, 0, SwipeDirection.None)]
    [InlineData(37, 0, SwipeDirection.Right)]
    [InlineData(-40, 0, SwipeDirection.Left)]
    [InlineData(0, -40, SwipeDirection.Up)]
    [InlineData(0, 40, SwipeDirection.Down)]
    [InlineData(30, -40, SwipeDirection.Up)]
    [InlineData(-45, 30, SwipeDirection.Left)]
    [InlineData(24, 24, SwipeDirection.None)]
    public void A_drag_becomes_a_swipe_past_the_threshold_along_its_main_axis(float dx, float dy, SwipeDirection expected)
    {
        var (e, d, input) = Make();
        var start = new Vector2(600, 300);
        input.Held = true; input.Position = start;
        e.Tick(Dt);
        Assert.False(d.IsSwiping);
        // Y grows downward, so (30, -40) is Up, as 40 outweighs 30. (24, 24) stays silent by
        // either measure: 24 px on each axis, about 33.9 px in a straight line.
        input.Position = start + new Vector2(dx, dy);
        e.Tick(Dt);
        var seen = d.Swipe;
        input.Held = false;
        e.Tick(Dt);
        if (seen == SwipeDirection.None) seen = d.Swipe; // recognised on release at most
        Assert.Equal(expected, seen);
    }

    [Fact]
    public void The_threshold_follows_the_window_size()
    {
        var (e, d, input) = Make();
        input.Width = 3840; input.Height = 2160; // threshold 108 px
        input.Held = true; input.Position = new Vector2(1000, 1000);
        e.Tick(Dt);
        // 80 px would be a swipe at 1280x720, where 36 px is enough, but is short of 108 px here.
        input.Position = new Vector2(1080, 1000);
        e.Tick(Dt);
        Assert.False(d.IsSwiping);
        // Only 30 px beyond the last position but 110 px from the press, so the distance has to be
        // measured from where the drag began.
        input.Position = new Vector2(1110, 1000);
        e.Tick(Dt);
        Assert.True(d.IsSwipeRight);
        Assert.Equal(108f, d.ThresholdPixels, 3);
    }

    [Fact]
    public void One_drag_reports_one_swipe_however_far_it_goes()
    {
        var (e, d, input) = Make();
        input.Held = true; input.Position = new Vector2(100, 400);
        e.Tick(Dt);
        int count = 0;
        for (int i = 1; i <= 20; i++)
        {
            // X gains 20 px a tick while Y flips between 300 and 400, so the drag keeps passing
            // the threshold and its main axis changes. The first move, (20, -100), is already
            // enough for a swipe.
            input.Position = new Vector2(100 + i * 20, i % 2 == 0 ? 400 : 300);
            e.Tick(Dt);
            if (d.IsSwiping) count++;
        }
        input.Held = false;
        e.Tick(Dt);
        if (d.IsSwiping) count++;
        Assert.Equal(1, count);
    }

    [Fact]
    public void A_flick_seen_only_at_release_is_reported_in_the_release_frame()
    {
        var (e, d, input) = Make();
        input.Held = true; input.Position = new Vector2(500, 500);
        e.Tick(Dt);
        // The pointer is up by the time it shows at its new place, 120 px higher, so no held frame
        // ever contains the movement.
        input.Held = false; input.Position = new Vector2(500, 380);
        e.Tick(Dt);
        Assert.True(d.IsSwipeUp);
        e.Tick(Dt);
        Assert.False(d.IsSwiping);
    }

    [Fact]
    public void Suspended_detector_reports_nothing()
    {
        var (e, d, input) = Make();
        d.Suspended = true;
        input.Key = SwipeDirection.Up;
        e.Tick(Dt);
        Assert.False(d.IsSwiping);
    }

    [Fact]
    public void Without_a_backend_nothing_is_reported()
    {
        var e = new Engine();
        var d = SwipeDetector.For(e);
        e.Tick(Dt);
        Assert.False(d.IsSwiping);
        Assert.Same(d, SwipeDetector.Current);
    }

    [Fact]
    public void A_recording_replays_the_same_swipes_in_the_same_frames()
    {
        var (e, d, input) = Make();
        var rec = d.StartRecording();
        var expected = new List<ScriptedSwipe>();
        for (int f = 0; f < 50; f++)
        {
            // Keys fall on f = 3, 10, 17, 24, 31, 38 and 45, with direction values 4, 3, 2, 1, 4,
            // 3, 2. The frame count is read before the tick, because the swipe belongs to the
            // frame about to run.
            if (f % 7 == 3) { input.Key = (SwipeDirection)(1 + f % 4); expected.Add(new ScriptedSwipe(e.Time.FrameCount, input.Key)); }
            e.Tick(Dt);
        }
        Assert.Equal(expected, rec.Swipes);

        var text = rec.ToString();
        var replay = SwipeScript.Parse(new StringReader(text));
        var e2 = new Engine();
        var d2 = SwipeDetector.For(e2);
        d2.Backend = new ScriptInputBackend(replay);
        var seen = new List<ScriptedSwipe>();
        for (int f = 0; f < 50; f++)
        {
            // Taken before the tick, as in the recording loop, so that both lists number their
            // frames alike.
            int frame = e2.Time.FrameCount;
            e2.Tick(Dt);
            if (d2.IsSwiping) seen.Add(new ScriptedSwipe(frame, d2.Swipe));
        }
        Assert.Equal(expected, seen);
    }

    sealed class SwipeProbe : Component
    {
        public readonly List<SwipeDirection> Seen = new();
        protected override void Update()
        {
            var d = SwipeDetector.For(Engine!);
            if (d.IsSwiping) Seen.Add(d.Swipe);
        }
    }
}
