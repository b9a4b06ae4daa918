/*
 * Drives a UiFixture with hand-set input state to check how a button answers presses that begin or
 * end between two polls, and clicks named by scene path. Each test builds a button, counts its
 * clicks through a listener, sets values on f.Input and then ticks, so the input must be set
 * before the tick that reads it. The recording test passes the text written by one fixture to a
 * second one, which works only because both build the same object path.
 */
using System.Numerics;
using Platform.Input;
using Platform.Services;
using Platform.UI;

namespace Platform.Tests.UI;

/// <summary>Clicks that fall between two polls, and clicks given by name as scripts and recordings hold them.</summary>
public class ButtonInputEdgeTests
{
    static readonly Vector2 Centre = new(640, 360);

    [Fact]
    public void A_press_and_release_between_two_frames_clicks_once_and_is_no_swipe()
    {
        var f = new UiFixture();
        var b = UiFixture.ButtonAt(f.Canvas().Transform, Centre);
        int clicks = 0;
        b.OnClick.AddListener(() => clicks++);
        f.Input.Position = Centre;
        // Held is not set, so these two flags are the poll's only evidence of the press.
        f.Input.Pressed = f.Input.Released = true; // down and up again before the poll
        f.Tick();
        Assert.Equal(1, clicks);
        Assert.Equal(SwipeDirection.None, f.Swipes.Swipe);
        Assert.False(b.IsPressed);
        // Further frames would raise the count if the same pair of edges were taken twice.
        f.Tick(3);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_release_and_a_new_press_between_two_frames_click_and_start_the_next_press()
    {
        var f = new UiFixture();
        var b = UiFixture.ButtonAt(f.Canvas().Transform, Centre);
        int clicks = 0;
        b.OnClick.AddListener(() => clicks++);
        f.Input.Held = true; f.Input.Position = Centre;
        f.Tick();
        // Held stays true across this poll, so only the flags tell two presses from one long one.
        // The release finishes the first press, giving one click, and the new press leaves the
        // button pressed until Held drops, giving the second.
        f.Input.Released = f.Input.Pressed = true; // still down at the poll, but as a second press
        f.Tick();
        Assert.Equal(1, clicks);
        Assert.True(b.IsPressed);
        f.Input.Held = false;
        f.Tick();
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void A_live_click_is_recorded_by_name_and_the_recording_clicks_it_again()
    {
        var f = new UiFixture();
        var canvas = f.Canvas("UI");
        var b = UiFixture.ButtonAt(UiFixture.Element("Win", canvas.Transform).Stretch().Transform, Centre, "Next");
        int clicks = 0;
        b.OnClick.AddListener(() => clicks++);
        var rec = f.Swipes.StartRecording();
        f.Tick(5);
        f.Tap(Centre);
        Assert.Equal(1, clicks);
        Assert.Equal("7 click UI/Win/Next\n", rec.ToString());

        var replay = new UiFixture();
        var again = UiFixture.ButtonAt(UiFixture.Element("Win", replay.Canvas("UI").Transform).Stretch().Transform, Centre, "Next");
        int replayed = 0;
        again.OnClick.AddListener(() => replayed++);
        replay.Swipes.Backend = new ScriptInputBackend(SwipeScript.Parse(new StringReader(rec.ToString())));
        // Frames count from 0, so seven ticks run frames 0 to 6 and the click recorded at frame 7
        // must not have come yet. The eighth tick delivers it.
        replay.Tick(7);
        Assert.Equal(0, replayed);
        replay.Tick();
        Assert.Equal(1, replayed);
    }

    [Theory]
    [InlineData("unknown name", "UI/Lose/Restart")]
    [InlineData("hidden", "UI/Next")]
    [InlineData("covered", "UI/Next")]
    [InlineData("not interactable", "UI/Next")]
    public void A_named_click_that_cannot_be_pressed_does_nothing_and_is_logged(string why, string name)
    {
        var sink = new MemorySink();
        var f = new UiFixture(log: new Log(sink));
        var canvas = f.Canvas("UI");
        var b = UiFixture.ButtonAt(canvas.Transform, Centre, "Next");
        int clicks = 0;
        b.OnClick.AddListener(() => clicks++);
        // Each case spoils the click in one way. The unknown name needs no setup, since no object
        // stands at that path.
        if (why == "hidden") b.SceneObject.SetActive(false);
        if (why == "not interactable") b.Interactable = false;
        if (why == "covered") UiFixture.Element("Cover", f.Canvas("Over", order: 1).Transform).Stretch().SceneObject.AddComponent<Image>();
        var rec = f.Swipes.StartRecording();
        f.Input.Click = name;
        f.Tick();
        Assert.Equal(0, clicks);
        // A refused click stays out of the recording as well, so a replay would not repeat it.
        Assert.Equal("", rec.ToString());
        Assert.True(sink.Contains($"frame 0: the script clicks '{name}', which cannot be pressed now"));
    }
}
