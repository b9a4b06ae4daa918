using System.Numerics;
using Platform.Scenes;

namespace Platform.UI;

/// <summary>The layout box of a UI element, placed inside its parent's box by anchors.
/// Coordinates run from the top-left corner, y down: anchor (0, 0) is the parent's top-left corner,
/// (1, 1) its bottom-right. Offsets and sizes are in canvas units, which the canvas scales to pixels.</summary>
public sealed class RectTransform : Component
{
    /// <summary>The parent-box point (in fractions) where the element's lower corner is anchored.</summary>
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    /// <summary>The element's own reference point, in fractions of its size; it sits on the anchors plus AnchoredPosition.</summary>
    public Vector2 Pivot = new(0.5f, 0.5f);
    /// <summary>Offset of the pivot from the anchor point (between the anchors, by the pivot).</summary>
    public Vector2 AnchoredPosition;
    /// <summary>Size beyond the span of the anchors: the size itself when both anchors are one point.</summary>
    public Vector2 SizeDelta = new(100f, 100f);

    /// <summary>Where the last layout pass put the element, in window pixels.</summary>
    public UiRect Rect { get; internal set; }
    /// <summary>Pixels per canvas unit at the last layout pass (canvas scale times local scales).</summary>
    public float Scale { get; internal set; } = 1f;

    /// <summary>The lower-corner offset from AnchorMin (Unity-style offsetMin).</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - SizeDelta * Pivot;
        set
        {
            var max = OffsetMax;
            SizeDelta = max - value;
            AnchoredPosition = value + SizeDelta * Pivot;
        }
    }

    /// <summary>The upper-corner offset from AnchorMax.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + SizeDelta * (Vector2.One - Pivot);
        set
        {
            var min = OffsetMin;
            SizeDelta = value - min;
            AnchoredPosition = min + SizeDelta * Pivot;
        }
    }

    /// <summary>Fills the parent, with margins in canvas units (left, top, right, bottom).</summary>
    public RectTransform Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        SizeDelta = new Vector2(-(left + right), -(top + bottom));
        AnchoredPosition = new Vector2((left - right) * 0.5f, (top - bottom) * 0.5f);
        return this;
    }

    /// <summary>A fixed-size box anchored at one point of the parent, pivot on that same point.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 size, Vector2 offset = default)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        Pivot = anchor;
        SizeDelta = size;
        AnchoredPosition = offset;
        return this;
    }

    /// <summary>The layout rule: where this box goes in a parent box of the given pixels and scale.</summary>
    public static UiRect Compute(UiRect parent, float parentScale, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot,
        Vector2 anchoredPosition, Vector2 sizeDelta, Vector2 localScale)
    {
        var aMin = parent.Min + anchorMin * parent.Size;
        var aMax = parent.Min + anchorMax * parent.Size;
        var size = (aMax - aMin) + sizeDelta * parentScale;
        var pivotPoint = Vector2.Lerp(aMin, aMax, pivot) + anchoredPosition * parentScale;
        size *= localScale;
        var min = pivotPoint - size * pivot;
        return new UiRect(min.X, min.Y, size.X, size.Y);
    }
}
