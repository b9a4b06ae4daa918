/*
 * Checks how UIManager switches between the start, play, lose and win screens, plus its click
 * sound, highlighting and quit request. The Rig wires four real panels and a recording audio
 * backend to one manager, and each panel writes a log line when it opens or closes, including the
 * manager's state at that moment. Assigning CurState does the switching, so a test normally ticks
 * once to reach Start, clears the log, assigns a state and reads back the order of events.
 */
using Platform.Animation;
using Platform.Audio;
using Platform.Scenes;
using Platform.Services;
using Platform.UI;

namespace Game.Tests.UI;

public sealed class UIManagerTests
{
    const float Frame = 0.25f;

    sealed class Rig
    {
        public readonly Engine Engine = new(new EngineOptions { Log = new Log(new MemorySink()) });
        public readonly RecordingAudioBackend Audio = new();
        public readonly UIManager Ui;
        public readonly Panel Start, Play, Lose, Win;
        /// <summary>
        /// The state in each line is read while the event is raised, which lets a test prove that
        /// panels change before CurState does.
        /// </summary>
        public readonly List<string> Log = new();

        /// <summary>
        /// Passing false leaves out the AudioSource, for the case where Click has nothing to play.
        /// </summary>
        public Rig(bool withClick = true)
        {
            var audio = AudioSystem.For(Engine);
            audio.Bank = GameSounds.Bank;
            audio.Backend = Audio;
            new SceneObject("Deferred").AddComponent<ProcessorDeferredOperation>();
            var canvas = new SceneObject("Canvas");
            canvas.AddComponent<RectTransform>();
            canvas.AddComponent<Canvas>();
            Start = Make(canvas, "Start");
            Play = Make(canvas, "Play");
            Lose = Make(canvas, "Lose");
            Win = Make(canvas, "Win");
            var o = new SceneObject("UI");
            if (withClick) o.AddComponent<AudioSource>().Clip = new SoundClip { Name = GameSounds.Click };
            Ui = o.AddComponent<UIManager>();
            // The screens are assigned after the component is added but before any tick, and the
            // manager needs them in its first frame, when it opens the start screen.
            Ui.PanelStart = Start;
            Ui.PanelPlay = Play;
            Ui.PanelLose = Lose;
            Ui.PanelWin = Win;
        }

        Panel Make(SceneObject canvas, string name)
        {
            var o = new SceneObject(name);
            o.Transform.SetParent(canvas.Transform, false);
            o.AddComponent<RectTransform>();
            o.AddComponent<CanvasGroup>();
            var p = o.AddComponent<Panel>();
            p.animator = o.AddComponent<UiStateAnimator>();
            // The lambda reads Ui when the event fires, not now. Ui is still null while the panels
            // are being made, so no panel may open or close before the constructor has assigned
            // it.
            p.OnPanelShow += () => Log.Add($"open {name} (ui {Ui.CurState})");
            p.OnPanelHide += () => Log.Add($"close {name} (ui {Ui.CurState})");
            return p;
        }

        public void Run(int frames)
        {
            for (int i = 0; i < frames; i++) Engine.Tick(Frame);
        }
    }

    [Fact]
    public void None_until_the_first_frame_then_Start_opens_the_start_screen()
    {
        var rig = new Rig();
        Assert.Same(rig.Ui, UIManager.Default);
        Assert.Equal(UIManager.State.None, rig.Ui.CurState);
        Assert.Equal(Panel.State.None, rig.Start.CurState);
        rig.Run(1);
        Assert.Equal(UIManager.State.Start, rig.Ui.CurState);
        Assert.Equal(Panel.State.Opened, rig.Start.CurState);
        // The log says None because the panel opened before the manager stored Start.
        Assert.Contains("open Start (ui None)", rig.Log);
    }

    [Fact]
    public void A_change_closes_the_old_screen_first_opens_the_new_one_and_takes_the_new_state_last()
    {
        var rig = new Rig();
        rig.Run(1);
        rig.Log.Clear();
        rig.Ui.CurState = UIManager.State.Play;
        Assert.Equal(new[] { "close Start (ui Start)", "open Play (ui Start)" }, rig.Log);
        Assert.Equal(UIManager.State.Play, rig.Ui.CurState);
        // The last child of the canvas is the one in front, so the opened screen must have been
        // moved there from its place as second child.
        Assert.Same(rig.Play.Transform, rig.Play.Transform.Parent!.GetChild(rig.Play.Transform.Parent.ChildCount - 1));
    }

    [Theory]
    [InlineData(UIManager.State.Play, UIManager.State.Win, "Win")]
    [InlineData(UIManager.State.Play, UIManager.State.Lose, "Lose")]
    [InlineData(UIManager.State.Win, UIManager.State.Start, "Start")]
    [InlineData(UIManager.State.Lose, UIManager.State.Start, "Start")]
    public void Every_change_of_the_flow_opens_its_screen(UIManager.State from, UIManager.State to, string screen)
    {
        var rig = new Rig();
        rig.Run(1);
        // The flow is walked from Start through Play to the wanted state. When from is Play
        // itself, the second assignment repeats the current state and does nothing.
        rig.Ui.CurState = UIManager.State.Play;
        rig.Ui.CurState = from;
        // 2 s let the earlier screens finish their fades and go inactive, so that only this change
        // is left to observe. The 5 frames after the change do the same for the screen being left.
        rig.Run(8);
        rig.Log.Clear();
        rig.Ui.CurState = to;
        Assert.Equal(to, rig.Ui.CurState);
        Assert.Contains($"open {screen} (ui {from})", rig.Log);
        rig.Run(5);
        // Only the new screen is left active once the fades are done.
        var active = new[] { rig.Start, rig.Play, rig.Lose, rig.Win }.Where(p => p.SceneObject.ActiveSelf).Select(p => p.Name);
        Assert.Equal(new[] { screen }, active);
    }

    [Fact]
    public void The_same_state_again_or_an_unknown_one_changes_nothing_and_None_closes_without_opening()
    {
        var rig = new Rig();
        rig.Run(1);
        rig.Ui.CurState = UIManager.State.Play;
        rig.Ui.CurState = UIManager.State.Win;
        rig.Log.Clear();
        rig.Ui.CurState = UIManager.State.Win;
        // A value that names no screen is refused before anything is closed: the log stays empty
        // and the state stays Win.
        rig.Ui.CurState = (UIManager.State)7;
        Assert.Empty(rig.Log);
        Assert.Equal(UIManager.State.Win, rig.Ui.CurState);

        rig.Ui.CurState = UIManager.State.None;
        Assert.Equal(new[] { "close Win (ui Win)" }, rig.Log);
        Assert.Equal(UIManager.State.None, rig.Ui.CurState);
    }

    [Fact]
    public void An_error_while_entering_keeps_the_old_state()
    {
        var rig = new Rig();
        rig.Run(1);
        rig.Ui.PanelPlay = null; // a scene set-up error
        // The new state is stored last, so an exception on the way leaves CurState at Start.
        Assert.Throws<NullReferenceException>(() => rig.Ui.CurState = UIManager.State.Play);
        Assert.Equal(UIManager.State.Start, rig.Ui.CurState);
    }

    [Fact]
    public void Click_plays_the_click_from_its_start_again_and_does_nothing_without_a_source()
    {
        var rig = new Rig();
        rig.Ui.Click();
        rig.Ui.Click();
        var clicks = rig.Audio.Events.Where(e => e.Clip == GameSounds.Click).Select(e => e.Kind).ToList();
        // The second click stops the sound still playing and starts it afresh, so two quick clicks
        // give three events and leave one sound playing, not two overlapping.
        Assert.Equal(new[] { AudioEventKind.Start, AudioEventKind.Stop, AudioEventKind.Start }, clicks);
        Assert.Single(rig.Audio.Playing);

        // This rig has its own backend, so the starts recorded above cannot affect the check.
        var silent = new Rig(withClick: false);
        silent.Ui.Click();
        Assert.DoesNotContain(silent.Audio.Events, e => e.Kind == AudioEventKind.Start);
    }

    [Fact]
    public void Highlight_adds_an_overriding_canvas_and_removes_it_again()
    {
        var rig = new Rig();
        var button = new SceneObject("Button");
        rig.Ui.SetHighlightUIElement(button, true);
        var canvas = button.GetComponent<Canvas>()!;
        Assert.True(canvas.OverrideSorting);
        Assert.Equal(1, canvas.SortingOrder);
        rig.Ui.SetHighlightUIElement(button, false);
        // The canvas is looked for after a tick, so the test does not demand that it is gone as
        // soon as the call returns.
        rig.Run(1);
        Assert.Null(button.GetComponent<Canvas>());
    }

    [Fact]
    public void ExitGame_asks_the_program_to_quit()
    {
        var rig = new Rig();
        var quit = new QuitProbe();
        rig.Engine.SetService<IApplicationQuit>(quit);
        rig.Ui.ExitGame();
        Assert.Equal(1, quit.Calls);
    }

    /// <summary>
    /// Stands in for the real quit service and counts calls, so the test run survives and a
    /// repeated request would show as 2.
    /// </summary>
    sealed class QuitProbe : IApplicationQuit
    {
        public int Calls;
        public void Quit() => Calls++;
    }
}
