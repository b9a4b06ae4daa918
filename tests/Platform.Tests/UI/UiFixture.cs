using System.Numerics;
using Platform.Input;
using Platform.Scenes;
using Platform.Tests.Input;
using Platform.UI;

namespace Platform.Tests.UI;

/// <summary>An engine with a swipe detector fed by a stub, the UI, and helpers to build canvases.</summary>
public sealed class UiFixture
{
    public const float Dt = 1f / 60f;
    public readonly Engine Engine;
    public readonly StubInput Input = new();
    public readonly SwipeDetector Swipes;
    public readonly UiModule Ui;

    public UiFixture(int width = 1280, int height = 720, Platform.Services.Log? log = null)
    {
        Engine = new Engine(new EngineOptions { Log = log });
        Swipes = SwipeDetector.For(Engine);
        Swipes.Backend = Input;
        Ui = UiModule.For(Engine);
        Resize(width, height);
    }

    public void Resize(int w, int h)
    {
        Ui.SetScreenSize(w, h);
        Input.Width = w;
        Input.Height = h;
    }

    public Canvas Canvas(string name = "Canvas", int order = 0)
    {
        var o = new SceneObject(name);
        o.AddComponent<RectTransform>();
        var c = o.AddComponent<Canvas>();
        c.SortingOrder = order;
        return c;
    }

    public static RectTransform Element(string name, Transform parent)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent, false);
        return o.AddComponent<RectTransform>();
    }

    /// <summary>A 200x100 button with an image, centred at a point in reference units of a 1280x720 canvas.</summary>
    public static Button ButtonAt(Transform parent, Vector2 centre, string name = "Button")
    {
        var rt = Element(name, parent).Place(Vector2.Zero, new Vector2(200, 100), centre);
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SceneObject.AddComponent<Image>();
        return rt.SceneObject.AddComponent<Button>();
    }

    public void Tick(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Engine.Tick(Dt);
    }

    /// <summary>Press, hold a frame, release: at p, then optionally moving to release point.</summary>
    public List<SwipeDirection> Tap(Vector2 p, Vector2? release = null)
    {
        var swipes = new List<SwipeDirection>();
        Input.Held = true; Input.Position = p;
        Tick(); swipes.Add(Swipes.Swipe);
        Input.Position = release ?? p;
        Tick(); swipes.Add(Swipes.Swipe);
        Input.Held = false;
        Tick(); swipes.Add(Swipes.Swipe);
        swipes.RemoveAll(s => s == SwipeDirection.None);
        return swipes;
    }
}
