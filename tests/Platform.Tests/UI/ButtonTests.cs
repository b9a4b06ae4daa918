/*
 * Checks how buttons take pointer input, how they look while pressed, and how their listener lists
 * behave. Most tests place a button at the centre of a UiFixture canvas, send a press and release
 * through Tap, and compare the click count with the swipes that Tap returns, because one gesture
 * must not count as both. The pressed-look test sets the input by hand to stop in the middle of a
 * press, and the throwing-listener test calls Click directly on a button without a canvas.
 */
using System.Numerics;
using Platform.Input;
using Platform.Scenes;
using Platform.Services;
using Platform.UI;

namespace Platform.Tests.UI;

public class ButtonTests
{
    static readonly Vector2 Centre = new(640, 360);

    [Fact]
    public void A_click_on_a_button_calls_its_listeners_in_order_and_is_not_a_swipe()
    {
        var f = new UiFixture();
        var b = UiFixture.ButtonAt(f.Canvas().Transform, Centre);
        var calls = new List<string>();
        b.OnClick.AddListener(() => calls.Add("first"));
        b.OnClick.AddListener(() => calls.Add("second"));
        var swipes = f.Tap(Centre);
        Assert.Equal(new[] { "first", "second" }, calls);
        Assert.Empty(swipes);
    }

    [Fact]
    public void A_drag_that_starts_on_a_button_is_not_a_swipe_and_a_release_off_it_is_not_a_click()
    {
        var f = new UiFixture();
        var b = UiFixture.ButtonAt(f.Canvas().Transform, Centre);
        int clicks = 0;
        b.OnClick.AddListener(() => clicks++);
        // The press lands on the button and the release 300 units to its right. The button owns
        // the gesture from the press on, so the movement yields no swipe even though the click is
        // lost.
        var swipes = f.Tap(Centre, Centre + new Vector2(300, 0));
        Assert.Empty(swipes);
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void A_drag_beside_the_button_is_a_swipe_and_no_click()
    {
        var f = new UiFixture();
        var b = UiFixture.ButtonAt(f.Canvas().Transform, Centre);
        int clicks = 0;
        b.OnClick.AddListener(() => clicks++);
        var start = new Vector2(100, 600);
        // Screen y grows downwards, so going from y 600 to y 400 is a swipe up.
        var swipes = f.Tap(start, start + new Vector2(0, -200));
        Assert.Equal(new[] { SwipeDirection.Up }, swipes);
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void The_pressed_look_shows_while_held_over_the_button()
    {
        var f = new UiFixture();
        var b = UiFixture.ButtonAt(f.Canvas().Transform, Centre);
        var items = new List<UiDrawItem>();
        f.Ui.CollectDrawList(items);
        var normal = Assert.Single(items);
        f.Input.Held = true; f.Input.Position = Centre;
        f.Tick();
        Assert.True(b.IsPressed);
        // The same list is passed again, and Single holds only because CollectDrawList replaces
        // the earlier contents instead of adding to them.
        f.Ui.CollectDrawList(items);
        var pressed = Assert.Single(items);
        // The pressed look scales about the button's centre: the centre stays put while the width
        // is multiplied by PressedScale.
        Assert.Equal(normal.Rect.Center, pressed.Rect.Center);
        Assert.Equal(normal.Rect.Width * b.PressedScale, pressed.Rect.Width, 3);
        Assert.Equal(b.PressedTint.R, pressed.Color.R, 3);
        f.Input.Position = new Vector2(10, 10); // slid off: the look goes, the press stays the button's
        f.Tick();
        Assert.False(b.IsPressed);
        // Held has stayed true since the first press, so coming back over the button restores the
        // look without a new press.
        f.Input.Position = Centre;
        f.Tick();
        Assert.True(b.IsPressed);
        f.Input.Held = false;
        f.Tick();
        Assert.False(b.IsPressed);
    }

    [Fact]
    public void The_topmost_canvas_gets_the_click()
    {
        var f = new UiFixture();
        // The higher canvas is made first, so the result must come from the sorting order and not
        // from the later canvas winning.
        var high = UiFixture.ButtonAt(f.Canvas("High", 3).Transform, Centre, "High");
        var low = UiFixture.ButtonAt(f.Canvas("Low", 1).Transform, Centre, "Low");
        var hits = new List<string>();
        high.OnClick.AddListener(() => hits.Add("high"));
        low.OnClick.AddListener(() => hits.Add("low"));
        f.Tap(Centre);
        Assert.Equal(new[] { "high" }, hits);
    }

    [Fact]
    public void A_graphic_drawn_over_a_button_covers_it_but_its_label_does_not()
    {
        var f = new UiFixture();
        var canvas = f.Canvas();
        var b = UiFixture.ButtonAt(canvas.Transform, Centre);
        int clicks = 0;
        b.OnClick.AddListener(() => clicks++);
        // The caption is a child of the button and stretched over all of it, so the tap meets the
        // label first and must still count for the button.
        var caption = UiFixture.Element("Caption", b.Transform).Stretch();
        caption.SceneObject.AddComponent<Label>().Text = "GO";
        f.Tap(Centre);
        Assert.Equal(1, clicks);

        // The cover is a sibling added after the button, so it draws on top without being part of
        // it. The lookup then gives null instead of reaching through to the button beneath.
        var cover = UiFixture.Element("Cover", canvas.Transform).Stretch();
        cover.SceneObject.AddComponent<Image>();
        Assert.Null(f.Ui.ButtonAt(Centre));
        f.Tap(Centre);
        Assert.Equal(1, clicks);
        // With RaycastTarget off, the image stays in place but no longer stops the pointer, so the
        // count moves from 1 to 2.
        cover.SceneObject.GetComponent<Image>()!.RaycastTarget = false;
        f.Tap(Centre);
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void Buttons_that_cannot_be_used_take_no_click()
    {
        var f = new UiFixture();
        var canvas = f.Canvas();
        var b = UiFixture.ButtonAt(canvas.Transform, Centre);
        int clicks = 0;
        b.OnClick.AddListener(() => clicks++);
        // The obstacles are the button's own flag, the group's flag, zero group alpha and an
        // inactive object. Each is undone before the next is set, so every tap tests a single
        // cause.
        b.Interactable = false;
        f.Tap(Centre);
        b.Interactable = true;
        var group = canvas.SceneObject.AddComponent<CanvasGroup>();
        group.Interactable = false;
        f.Tap(Centre);
        group.Interactable = true;
        group.Alpha = 0f;
        f.Tap(Centre);
        group.Alpha = 1f;
        b.SceneObject.SetActive(false);
        f.Tap(Centre);
        Assert.Equal(0, clicks);
        // With all obstacles lifted the same tap clicks, which shows that the earlier zero came
        // from them and not from a tap that missed.
        b.SceneObject.SetActive(true);
        f.Tap(Centre);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_listener_that_throws_is_logged_and_the_others_still_run()
    {
        var sink = new MemorySink();
        var engine = new Engine(new EngineOptions { Log = new Log(sink) });
        var b = new SceneObject("B").AddComponent<Button>();
        int after = 0;
        // The throwing listener is added first, so the second one runs only if the exception is
        // caught around each call and not around the whole list.
        b.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        b.OnClick.AddListener(() => after++);
        b.Click();
        Assert.Equal(1, after);
        Assert.True(sink.Contains("boom"));
        // Keeps the engine reachable until the checks are done, as nothing else in the test refers
        // to it after construction.
        GC.KeepAlive(engine);
    }

    [Fact]
    public void Clones_keep_the_layout_but_start_without_listeners()
    {
        var f = new UiFixture();
        var b = UiFixture.ButtonAt(f.Canvas().Transform, Centre);
        b.OnClick.AddListener(() => { });
        b.PressedScale = 0.5f;
        // Instantiate is given the Button and returns the clone's Button, placed under the same
        // parent. The listener added above must not come along, while the changed scale and the
        // size must.
        var copy = Scene.Instantiate(b, b.Transform.Parent);
        Assert.Equal(0, copy.OnClick.ListenerCount);
        Assert.Equal(0.5f, copy.PressedScale);
        Assert.Equal(b.GetComponent<RectTransform>()!.SizeDelta, copy.GetComponent<RectTransform>()!.SizeDelta);
    }
}
