/*
 * Drives Panel through an engine ticked in quarter-second steps and checks its state, events,
 * animator clip and active flag. A test builds a Rig, makes panels under one canvas, and then
 * either calls a panel directly or lets the first tick apply its start settings. The order of
 * shown panels is read from the static Panel.curShowedPanels and the top shading panel from
 * Panel.UpperShaded, so these results belong to the class and not to one panel. Deactivation comes
 * a second of game time after a close, which is why the tests count frames on both sides of that
 * moment.
 */
using System.Numerics;
using Platform.Animation;
using Platform.Scenes;
using Platform.Services;
using Platform.UI;

namespace Game.Tests.UI;

public sealed class PanelTests
{
    const float Frame = 0.25f; // exact in binary: four frames are one second

    sealed class Rig
    {
        /// <summary>
        /// A field initialiser runs before the constructor body, so the engine exists before the
        /// first SceneObject is made; SceneObject is not handed an engine, so this order matters.
        /// </summary>
        public readonly Engine Engine = new(new EngineOptions { Log = new Log(new MemorySink()) });
        public readonly SceneObject Canvas;

        public Rig()
        {
            new SceneObject("Deferred").AddComponent<ProcessorDeferredOperation>();
            Canvas = new SceneObject("Canvas");
            Canvas.AddComponent<RectTransform>();
            Canvas.AddComponent<Canvas>();
        }

        /// <summary>
        /// Nothing is ticked here, so a caller can still set fields such as saveInitialPosition,
        /// open the panel or block it before its first frame. The position is deliberately not
        /// zero: the first-frame test tells a reset position from a kept one by it.
        /// </summary>
        public Panel Make(string name, bool hideOnStart = true, bool fading = false)
        {
            var o = new SceneObject(name);
            o.Transform.SetParent(Canvas.Transform, false);
            o.AddComponent<RectTransform>().AnchoredPosition = new Vector2(40, 30);
            o.AddComponent<CanvasGroup>();
            var anim = o.AddComponent<UiStateAnimator>();
            var p = o.AddComponent<Panel>();
            p.animator = anim;
            p.hideOnStart = hideOnStart;
            p.fading = fading;
            return p;
        }

        /// <summary>
        /// At time scale 1, Run(4) covers exactly one second, so the tests use 3 frames (0.75 s)
        /// for "not yet" and 5 (1.25 s) for "done" and avoid the boundary itself.
        /// </summary>
        public void Run(int frames)
        {
            for (int i = 0; i < frames; i++) Engine.Tick(Frame);
        }
    }

    /// <summary>
    /// Counts from the moment it is constructed, so a show or hide raised earlier is not included.
    /// Where it is created in a test therefore decides what the totals mean.
    /// </summary>
    sealed class Events
    {
        public int Shows, Hides;
        public Events(Panel p)
        {
            p.OnPanelShow += () => Shows++;
            p.OnPanelHide += () => Hides++;
        }
    }

    /// <summary>
    /// Make assigns the animator, so the null-forgiving operator holds for panels built by the rig.
    /// </summary>
    static string Clip(Panel p) => p.animator!.CurrentState;

    [Fact]
    public void Open_shows_fades_in_and_moves_to_the_front_close_fades_out_and_deactivates_a_second_later()
    {
        var rig = new Rig();
        var a = rig.Make("A", hideOnStart: false);
        var b = rig.Make("B", hideOnStart: false);
        rig.Run(1);
        Assert.Equal(new[] { a, b }, Panel.curShowedPanels);

        // Attached after the first frame, so the automatic opening of A is not in the counts.
        var ev = new Events(a);
        a.OpenPanel(); // already open: nothing
        Assert.Equal(0, ev.Shows);
        // Closing and reopening with no tick between them still raises one event each, and sends A
        // to the end of both the shown list and the canvas's children.
        a.ClosePanel();
        a.OpenPanel();
        Assert.Equal((1, 1), (ev.Shows, ev.Hides));
        Assert.Equal(Panel.State.Opened, a.CurState);
        Assert.Equal(a.Transform, rig.Canvas.Transform.GetChild(1)); // in front of B now
        Assert.Equal(new[] { b, a }, Panel.curShowedPanels);
        Assert.Equal(Panel.AnimKeyPanelFadeIn, Clip(a));

        a.ClosePanel();
        Assert.Equal(Panel.State.Closed, a.CurState);
        Assert.Equal(Panel.AnimKeyPanelFadeOut, Clip(a));
        Assert.Equal(new[] { b }, Panel.curShowedPanels);
        // 0.75 s after the close the panel must still be active so that its fade can be seen; two
        // more frames make 1.25 s.
        rig.Run(3);
        Assert.True(a.SceneObject.ActiveSelf, "deactivated before a second had passed");
        rig.Run(2);
        Assert.False(a.SceneObject.ActiveSelf);

        // The total of 2 comes from the two real closes above; this third call adds none.
        a.ClosePanel(); // already closed: nothing
        Assert.Equal(2, ev.Hides);
    }

    [Fact]
    public void Reopening_within_the_second_keeps_the_panel_active()
    {
        var rig = new Rig();
        var p = rig.Make("P", hideOnStart: false);
        rig.Run(1);
        p.ClosePanel();
        rig.Run(2);
        // Reopened 0.5 s after the close. The 8 frames that follow reach 2.5 s, well past the
        // moment when the deactivation would have come.
        p.OpenPanel();
        rig.Run(8);
        Assert.True(p.SceneObject.ActiveSelf);
        Assert.Equal(Panel.State.Opened, p.CurState);
    }

    /// <summary>
    /// Reopening does not move the deadline set by the first close. What counts is whether the
    /// panel is closed when that second runs out: here it is, so it goes inactive although the
    /// second close is only 0.75 s old.
    /// </summary>
    [Fact]
    public void Close_reopen_close_deactivates_one_second_after_the_first_close()
    {
        var rig = new Rig();
        var p = rig.Make("P", hideOnStart: false);
        rig.Run(1);
        p.ClosePanel();
        rig.Run(1);
        p.OpenPanel();
        rig.Run(1);
        p.ClosePanel(); // 0.5 s after the first close
        rig.Run(3);      // 1.25 s after the first close, 0.75 s after the second
        Assert.False(p.SceneObject.ActiveSelf);
        Assert.Equal(Panel.AnimKeyPanelFadeOut, Clip(p));
    }

    [Fact]
    public void Closing_a_panel_never_shown_raises_hide_plays_out_and_deactivates_a_second_later()
    {
        var rig = new Rig();
        var p = rig.Make("P");
        var ev = new Events(p);
        // The state is still None here, and a close from None counts as a real close: it raises
        // hide and starts the fade-out clip instead of being ignored.
        p.ClosePanel(); // before its first frame
        Assert.Equal((0, 1), (ev.Shows, ev.Hides));
        Assert.Equal(Panel.AnimKeyPanelFadeOut, Clip(p));
        Assert.True(p.SceneObject.ActiveSelf);
        rig.Run(5);
        Assert.False(p.SceneObject.ActiveSelf);
        Assert.Equal(1, ev.Hides); // its first frame found it closed and did nothing more
    }

    /// <summary>
    /// Four panels share one first frame: one hides, one opens, one was opened by hand beforehand,
    /// and one hides with saveInitialPosition set. Hiding on start skips the one-second wait, so a
    /// single tick is enough to find the panel inactive.
    /// </summary>
    [Fact]
    public void First_frame_hides_at_once_or_opens_as_set_and_leaves_a_panel_opened_before_it_open()
    {
        var rig = new Rig();
        var hidden = rig.Make("Hidden");
        var shown = rig.Make("Shown", hideOnStart: false);
        var early = rig.Make("Early");
        var keep = rig.Make("Keep");
        keep.saveInitialPosition = true;
        early.OpenPanel();
        var ev = new Events(hidden);
        rig.Run(1);

        Assert.False(hidden.SceneObject.ActiveSelf);
        Assert.Equal(Panel.State.Closed, hidden.CurState);
        Assert.Equal(1, ev.Hides);
        Assert.Equal(Panel.State.Opened, shown.CurState);
        Assert.Equal(Panel.State.Opened, early.CurState);
        Assert.True(early.SceneObject.ActiveSelf);
        // Without saveInitialPosition the panel is moved from (40, 30) to the origin; the next
        // line shows that the flag keeps the position it was given.
        Assert.Equal(Vector2.Zero, early.GetComponent<RectTransform>()!.AnchoredPosition);
        Assert.Equal(new Vector2(40, 30), keep.GetComponent<RectTransform>()!.AnchoredPosition);
    }

    [Fact]
    public void A_blocked_show_waits_for_the_last_blocker_and_happens_even_if_the_panel_was_hidden_meanwhile()
    {
        var rig = new Rig();
        var p = rig.Make("P", hideOnStart: false);
        object b1 = new(), b2 = new();
        // Blockers are told apart by object. Adding b1 twice and releasing it once must leave b2
        // alone holding the panel.
        p.SetBlock(b1, true);
        p.SetBlock(b1, true); // once only
        p.SetBlock(b2, true);
        var ev = new Events(p);
        rig.Run(1); // first frame asks to open: postponed
        Assert.Equal(Panel.State.None, p.CurState);
        Assert.Empty(Panel.curShowedPanels);

        p.SetBlock(b1, false);
        rig.Run(2);
        Assert.Equal(0, ev.Shows);

        // Closing changes the state from None to Closed but does not cancel the postponed show,
        // which still happens once b2 lets go.
        p.ClosePanel();
        Assert.Equal(Panel.State.Closed, p.CurState);
        p.SetBlock(b2, false);
        rig.Run(1);
        Assert.Equal(1, ev.Shows);
        Assert.Equal(Panel.State.Opened, p.CurState);
        Assert.True(p.SceneObject.ActiveSelf);
    }

    [Fact]
    public void UpperShaded_is_the_latest_shown_shading_panel_still_shown()
    {
        var rig = new Rig();
        var plain = rig.Make("Plain", hideOnStart: false);
        // S1 is made first but opened last, so the expected result follows the order of opening,
        // not of creation. Plain is shown throughout without fading set, and so does not count as
        // a shading panel.
        var s1 = rig.Make("S1", fading: true);
        var s2 = rig.Make("S2", fading: true);
        rig.Run(1);
        Assert.Null(Panel.UpperShaded);

        s2.OpenPanel();
        s1.OpenPanel();
        Assert.Same(s1, Panel.UpperShaded);
        s1.ClosePanel();
        Assert.Same(s2, Panel.UpperShaded);
        s2.ClosePanel();
        Assert.Null(Panel.UpperShaded);
        Assert.Equal(new[] { plain }, Panel.curShowedPanels);
    }

    [Fact]
    public void With_time_stopped_the_deactivation_waits()
    {
        var rig = new Rig();
        var p = rig.Make("P", hideOnStart: false);
        rig.Run(1);
        p.ClosePanel();
        rig.Engine.Time.TimeScale = 0f;
        // 20 frames would be 5 s at normal speed, but at scale 0 no game time passes, so the wait
        // has to start from the full second when the scale returns to 1.
        rig.Run(20);
        Assert.True(p.SceneObject.ActiveSelf);
        rig.Engine.Time.TimeScale = 1f;
        rig.Run(5);
        Assert.False(p.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_panel_list_opens_and_closes_its_panels_in_order()
    {
        var rig = new Rig();
        var a = rig.Make("A");
        var b = rig.Make("B");
        // The first frame hides both panels, so opening the list also has to make them active
        // again.
        rig.Run(1);
        var list = new Panel.PanelList { list = { a, b } };
        list.OpenPanels();
        Assert.Equal(new[] { a, b }, Panel.curShowedPanels);
        Assert.True(a.SceneObject.ActiveSelf && b.SceneObject.ActiveSelf);
        list.ClosePanels();
        Assert.Empty(Panel.curShowedPanels);
        a.TogglePanel(true);
        Assert.Equal(Panel.State.Opened, a.CurState);
        a.TogglePanel(false);
        Assert.Equal(Panel.State.Closed, a.CurState);
    }
}
