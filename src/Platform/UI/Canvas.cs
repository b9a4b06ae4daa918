using Platform.Scenes;

namespace Platform.UI;

/// <summary>A surface of UI drawn over the 3D view. Canvases draw in ascending sorting order; a canvas
/// inside another draws with its parent unless it overrides the sorting.</summary>
public sealed class Canvas : Component
{
    public int SortingOrder;
    /// <summary>For a canvas inside another: draw on its own at SortingOrder instead of with the parent.</summary>
    public bool OverrideSorting;
    /// <summary>Scale the canvas with the window, so a layout made for the reference size keeps its look.</summary>
    public bool ScaleWithScreen = true;
    public float ReferenceWidth = 1280f;
    public float ReferenceHeight = 720f;
    /// <summary>0 follows the width, 1 the height, between blends them (in log space).</summary>
    public float MatchWidthOrHeight = 0.5f;

    [RuntimeState] internal int RegistrationOrder;

    /// <summary>Canvas units to pixels for a window of the given size.</summary>
    public float ScaleFor(int width, int height)
    {
        if (!ScaleWithScreen || ReferenceWidth <= 0 || ReferenceHeight <= 0 || width <= 0 || height <= 0) return 1f;
        float lw = MathF.Log2(width / ReferenceWidth), lh = MathF.Log2(height / ReferenceHeight);
        float m = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
        return MathF.Pow(2f, lw + (lh - lw) * m);
    }

    /// <summary>True for a canvas with no canvas above it, or one that sorts on its own.</summary>
    public bool IsSortingRoot => OverrideSorting || ParentCanvas is null;

    public Canvas? ParentCanvas
    {
        get
        {
            for (var t = Transform.Parent; t is not null; t = t.Parent)
            {
                var c = t.SceneObject.GetComponent<Canvas>();
                if (c is not null && c.Enabled) return c;
            }
            return null;
        }
    }

    /// <summary>The order the canvas draws at: its own when it sorts on its own, else its parent's.</summary>
    public int EffectiveSortingOrder => IsSortingRoot ? SortingOrder : ParentCanvas!.EffectiveSortingOrder;

    protected override void OnEnable() { if (Engine is { } e) UiModule.For(e).Register(this); }
    protected override void OnDisable() { if (Engine is { } e) UiModule.For(e).Unregister(this); }
}

/// <summary>Fades and blocks a UI subtree: alpha multiplies into every graphic below it.</summary>
public sealed class CanvasGroup : Component, Tweens.IAlphaTweenable
{
    public float Alpha = 1f;
    /// <summary>Buttons below take presses only while this is set.</summary>
    public bool Interactable = true;
    /// <summary>Graphics below can be hit only while this is set.</summary>
    public bool BlocksRaycasts = true;

    float Tweens.IAlphaTweenable.Alpha { get => Alpha; set => Alpha = value; }
}
