using System.Numerics;
using Platform.Input;
using Platform.Maths;
using Platform.Scenes;

namespace Platform.UI;

/// <summary>One thing for the program to draw: a graphic in its pixel box, with its final colour
/// (group alpha and button tint applied) and the pixels per canvas unit for text and outlines.</summary>
public readonly record struct UiDrawItem(Graphic Graphic, UiRect Rect, Color Color, float Scale);

/// <summary>The UI of one engine: lays out the canvases for the window size, hit-tests presses against
/// buttons (topmost canvas first) and lists what to draw, back to front.</summary>
public sealed class UiModule : IPointerHandler
{
    readonly Engine _engine;
    readonly List<Canvas> _canvases = new();
    readonly List<Canvas> _sorted = new();
    int _registrations;
    Button? _pressed;
    Button? _lastClicked;

    UiModule(Engine engine) { _engine = engine; }

    /// <summary>The engine's UI, made on first use; it also takes the engine's pointer presses.</summary>
    public static UiModule For(Engine engine)
    {
        var ui = engine.GetService<UiModule>();
        if (ui is not null) return ui;
        ui = new UiModule(engine);
        engine.SetService(ui);
        engine.SetService<IPointerHandler>(ui);
        return ui;
    }

    public int ScreenWidth { get; private set; } = 1280;
    public int ScreenHeight { get; private set; } = 720;
    public IReadOnlyList<Canvas> Canvases => _canvases;
    /// <summary>The button held down now, if any.</summary>
    public Button? PressedButton => _pressed;

    public void SetScreenSize(int width, int height)
    {
        ScreenWidth = Math.Max(1, width);
        ScreenHeight = Math.Max(1, height);
    }

    internal void Register(Canvas c)
    {
        if (_canvases.Contains(c)) return;
        c.RegistrationOrder = _registrations++;
        _canvases.Add(c);
    }

    internal void Unregister(Canvas c) => _canvases.Remove(c);

    // ---- layout ----

    /// <summary>Places every element of every active canvas for the current window size.</summary>
    public void Layout()
    {
        var screen = new UiRect(0, 0, ScreenWidth, ScreenHeight);
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (c.ParentCanvas is not null) continue; // laid out with its parent
            float scale = c.ScaleFor(ScreenWidth, ScreenHeight);
            var rt = c.GetComponent<RectTransform>();
            if (rt is not null) { rt.Rect = screen; rt.Scale = scale; }
            LayoutChildren(c.Transform, screen, scale);
        }
    }

    static void LayoutChildren(Transform t, UiRect parent, float parentScale)
    {
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            if (!child.SceneObject.ActiveSelf) continue;
            var rect = parent;
            float scale = parentScale;
            var rt = child.SceneObject.GetComponent<RectTransform>();
            if (rt is not null)
            {
                var ls = child.LocalScale;
                rect = RectTransform.Compute(parent, parentScale, rt.AnchorMin, rt.AnchorMax, rt.Pivot, rt.AnchoredPosition, rt.SizeDelta,
                    new Vector2(ls.X, ls.Y));
                scale = parentScale * ls.Y;
                rt.Rect = rect;
                rt.Scale = scale;
            }
            LayoutChildren(child, rect, scale);
        }
    }

    void SortCanvases()
    {
        _sorted.Clear();
        for (int i = 0; i < _canvases.Count; i++)
            if (_canvases[i].IsSortingRoot) _sorted.Add(_canvases[i]);
        // Insertion sort: stable, no allocation, and the list is short.
        for (int i = 1; i < _sorted.Count; i++)
        {
            var c = _sorted[i];
            int j = i - 1;
            while (j >= 0 && Before(c, _sorted[j])) { _sorted[j + 1] = _sorted[j]; j--; }
            _sorted[j + 1] = c;
        }
    }

    static bool Before(Canvas a, Canvas b) =>
        a.SortingOrder != b.SortingOrder ? a.SortingOrder < b.SortingOrder : a.RegistrationOrder < b.RegistrationOrder;

    // ---- drawing ----

    /// <summary>Fills the list with what to draw, back to front. Allocates nothing once the list has grown.</summary>
    public void CollectDrawList(List<UiDrawItem> items)
    {
        items.Clear();
        Layout();
        SortCanvases();
        for (int i = 0; i < _sorted.Count; i++)
            Collect(_sorted[i].Transform, items, 1f, Color.White, 1f, Vector2.Zero, true);
    }

    static void Collect(Transform t, List<UiDrawItem> items, float alpha, Color tint, float k, Vector2 o, bool isRoot)
    {
        var so = t.SceneObject;
        if (!so.ActiveInHierarchy) return;
        if (!isRoot && so.GetComponent<Canvas>() is { Enabled: true, OverrideSorting: true }) return;
        var group = so.GetComponent<CanvasGroup>();
        if (group is { Enabled: true }) alpha *= Math.Clamp(group.Alpha, 0f, 1f);
        if (alpha <= 0f) return;
        var rt = so.GetComponent<RectTransform>();
        var button = so.GetComponent<Button>();
        if (button is { Enabled: true })
        {
            tint *= button.CurrentTint;
            if (button.IsPressed && rt is not null)
            {
                // Shrink the button and everything on it about its centre, as it is drawn now.
                var c = rt.Rect.Center * k + o;
                float pk = button.PressedScale;
                o = (o - c) * pk + c;
                k *= pk;
            }
        }
        if (rt is not null)
        {
            var r = rt.Rect;
            var drawn = new UiRect(r.X * k + o.X, r.Y * k + o.Y, r.Width * k, r.Height * k);
            for (int i = 0; i < so.ComponentCount; i++)
            {
                if (so.GetComponentAt(i) is not Graphic g || !g.Enabled || g.IsDestroyed) continue;
                var col = g.Color * tint;
                col = col with { A = col.A * alpha };
                if (col.A <= 0f) continue;
                items.Add(new UiDrawItem(g, drawn, col, rt.Scale * k));
            }
        }
        for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i), items, alpha, tint, k, o, false);
    }

    // ---- pointer ----

    /// <summary>The interactable button under a point, topmost canvas and topmost element first; null when
    /// the point is on no button, or a graphic above the button covers it.</summary>
    public Button? ButtonAt(Vector2 point)
    {
        Layout();
        SortCanvases();
        for (int i = _sorted.Count - 1; i >= 0; i--)
        {
            Button? button = null;
            int hit = HitTest(_sorted[i].Transform, point, true, ref button, true);
            if (hit != 0) return button;
        }
        return null;
    }

    // 0: nothing here; 1: a graphic that is not (on) an interactable button; 2: a button.
    static int HitTest(Transform t, Vector2 p, bool interactable, ref Button? button, bool isRoot)
    {
        var so = t.SceneObject;
        if (!so.ActiveInHierarchy) return 0;
        if (!isRoot && so.GetComponent<Canvas>() is { Enabled: true, OverrideSorting: true }) return 0;
        var group = so.GetComponent<CanvasGroup>();
        if (group is { Enabled: true })
        {
            if (!group.BlocksRaycasts || group.Alpha <= 0.01f) return 0;
            interactable &= group.Interactable;
        }
        for (int i = t.ChildCount - 1; i >= 0; i--)
        {
            int r = HitTest(t.GetChild(i), p, interactable, ref button, false);
            if (r != 0) return r;
        }
        var rt = so.GetComponent<RectTransform>();
        if (rt is null || !rt.Rect.Contains(p)) return 0;
        var own = so.GetComponent<Button>();
        bool target = own is { Enabled: true };
        if (!target)
        {
            for (int i = 0; i < so.ComponentCount; i++)
                if (so.GetComponentAt(i) is Graphic { Enabled: true, RaycastTarget: true }) { target = true; break; }
        }
        if (!target) return 0;
        var b = own is { Enabled: true } ? own : ButtonAbove(t);
        if (b is not null && b.Interactable && interactable) { button = b; return 2; }
        return 1;
    }

    static Button? ButtonAbove(Transform t)
    {
        for (var p = t.Parent; p is not null; p = p.Parent)
        {
            var so = p.SceneObject;
            var b = so.GetComponent<Button>();
            if (b is { Enabled: true }) return b;
            if (so.GetComponent<Canvas>() is { Enabled: true, OverrideSorting: true }) return null;
        }
        return null;
    }

    bool IPointerHandler.PointerDown(Vector2 position)
    {
        var b = ButtonAt(position);
        if (b is null) return false;
        _pressed = b;
        b.IsPressed = true;
        return true;
    }

    void IPointerHandler.PointerMove(Vector2 position)
    {
        if (_pressed is null) return;
        if (_pressed.IsDestroyed || !_pressed.IsActiveAndEnabled) { _pressed = null; return; }
        _pressed.IsPressed = ButtonAt(position) == _pressed;
    }

    bool IPointerHandler.PointerUp(Vector2 position)
    {
        var b = _pressed;
        _pressed = null;
        if (b is null) return false;
        b.IsPressed = false;
        if (b.IsDestroyed || !b.IsActiveAndEnabled) return false;
        if (ButtonAt(position) != b) return false;
        _lastClicked = b;
        b.Click();
        return true;
    }

    /// <summary>The name scripts click the last clicked button by: its path from its top canvas ("UI/Win/Next").</summary>
    public string LastClickedName => _lastClicked is null ? "" : PathOf(_lastClicked.Transform);

    /// <summary>Clicks the button at a path from its top canvas ("UI/Win/Next") as a press and release at its centre would:
    /// only when it is shown, interactable and not covered there.</summary>
    public bool Click(string name)
    {
        var b = FindButton(name);
        if (b is null || !b.IsActiveAndEnabled) return false;
        Layout(); // places the button for this window size before its centre is read
        var rt = b.GetComponent<RectTransform>();
        var centre = rt is not null ? rt.Rect.Center : Vector2.Zero;
        if (ButtonAt(centre) != b) return false;
        _lastClicked = b;
        b.Click();
        return true;
    }

    Button? FindButton(string path)
    {
        int slash = path.IndexOf('/');
        var top = slash < 0 ? path : path[..slash];
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (c.ParentCanvas is not null || c.SceneObject.Name != top) continue;
            var t = slash < 0 ? c.Transform : c.Transform.Find(path[(slash + 1)..]);
            if (t?.SceneObject.GetComponent<Button>() is { } b) return b;
        }
        return null;
    }

    // The path up to the canvas that has no canvas above it.
    static string PathOf(Transform t)
    {
        var name = t.SceneObject.Name;
        for (var p = t.Parent; p is not null; p = p.Parent)
        {
            var c = p.SceneObject.GetComponent<Canvas>();
            name = p.SceneObject.Name + "/" + name;
            if (c is not null && c.ParentCanvas is null) break;
        }
        return name;
    }
}
