/*
 * Times one engine tick plus one collection of the UI draw list, over a scene built in code. Run
 * calls Setup first, which creates the engine, attaches the scripted pointer, builds the panels
 * and the music, and runs warm-up frames before the measured blocks start. Both go through Frame,
 * so what is warmed up is what is measured.
 */
using System.Numerics;
using Platform.Audio;
using Platform.Input;
using Platform.Scenes;
using Platform.UI;

namespace Bench;

/// <summary>Frames of the UI, input and audio facilities with a screen's worth of UI (4 fading panels of
/// 8 captioned buttons): the tick with drags going on, music playing, and the UI draw list. Time and bytes
/// allocated per frame; steady state should allocate nothing.</summary>
public sealed class UiInputAudioBench
{
    sealed class Wiggle : IInputBackend
    {
        int _n;
        public void Poll(int frame, ref InputFrame input)
        {
            // Counted before use, so the first poll sees 1. A cycle is 40 polls: held at
            // remainders 0 to 29, released at 30 to 39.
            _n++;
            input.ScreenWidth = 1280;
            input.ScreenHeight = 720;
            input.PointerHeld = _n % 40 < 30; // press, drag, release, again
            // The pointer moves 8 pixels a poll at a fixed height: x runs from 200 to 432 while
            // held and on to 512 released, then jumps back to 200 as the next press begins.
            input.PointerPosition = new Vector2(200 + (_n % 40) * 8, 500);
        }
    }

    const int Blocks = 10;

    Engine _engine = null!;
    UiModule _ui = null!;
    readonly List<UiDrawItem> _items = new();

    public static void Run(int frames = 10_000)
    {
        var b = new UiInputAudioBench();
        b.Setup();
        var m = new Measure();
        int items = 0;
        // One delegate made before the timing, so the loop creates none per block; it leaves the
        // last frame's graphic count in items.
        Action frame = () => items = b.Frame();
        // Integer division drops a remainder: 10,005 frames still run as 10 blocks of 1,000.
        for (int i = 0; i < Blocks; i++) m.Block(frames / Blocks, frame);
        Console.WriteLine($"ui, input and audio: {items} UI graphics, {Blocks} blocks of {frames / Blocks} frames");
        Console.WriteLine($"  time per frame:  {m.MedianMs * 1000:F2} us (median of the blocks)");
        Console.WriteLine($"  bytes per frame: {m.BytesPerUnit:F1}");
        Console.WriteLine(m.Line("ui", ("graphics", items)));
    }

    void Setup()
    {
        _engine = new Engine();
        var audio = AudioSystem.For(_engine);
        audio.Bank = GameSounds.Bank;
        SwipeDetector.For(_engine).Backend = new Wiggle();
        _ui = UiModule.For(_engine);
        var canvasObject = new SceneObject("Canvas");
        canvasObject.AddComponent<RectTransform>();
        canvasObject.AddComponent<Canvas>();
        for (int p = 0; p < 4; p++)
        {
            var panel = Element("Panel " + p, canvasObject.Transform).Stretch(10 * p, 10 * p, 10 * p, 10 * p);
            panel.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.9f;
            for (int i = 0; i < 8; i++)
            {
                var b = Element("Button " + i, panel.Transform).Place(new Vector2(0.1f * i, 0.2f * p), new Vector2(120, 60));
                b.SceneObject.AddComponent<Image>();
                b.SceneObject.AddComponent<Button>().OnClick.AddListener(() => { });
                Element("Caption", b.Transform).Stretch().SceneObject.AddComponent<Label>().Text = "BUTTON";
            }
        }
        var music = new SceneObject("Music").AddComponent<AudioSource>();
        music.Clip = new SoundClip { Name = GameSounds.Music };
        music.Loop = true;
        music.Play();
        for (int i = 0; i < 3000; i++) Frame(); // warm up: lists reach their size, the JIT settles
    }

    static RectTransform Element(string name, Transform parent)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent, false);
        return o.AddComponent<RectTransform>();
    }

    int Frame()
    {
        _engine.Tick(1f / 60f);
        // The same list is passed each frame, so its storage is reused.
        _ui.CollectDrawList(_items);
        return _items.Count;
    }
}
