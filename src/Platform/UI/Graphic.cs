using Platform.Maths;
using Platform.Rendering;
using Platform.Scenes;
using Platform.Tweens;

namespace Platform.UI;

/// <summary>Something the UI draws in its element's box: a label or an image.</summary>
public abstract class Graphic : Component, IColorTweenable, IAlphaTweenable
{
    public Color Color = Color.White;
    /// <summary>Whether a press can land on this graphic (and so on the button it belongs to).</summary>
    public bool RaycastTarget = true;

    Color IColorTweenable.Color { get => Color; set => Color = value; }

    public float Alpha
    {
        get => Color.A;
        set => Color = Color with { A = value };
    }
}

public enum TextAlign { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>A line (or lines, split at '\n') of text in the element's box.</summary>
public sealed class Label : Graphic
{
    public string Text = "";
    /// <summary>Height of a line in canvas units.</summary>
    public float FontSize = 36f;
    public TextAlign Alignment = TextAlign.MiddleCenter;
    public bool Outline;
    public Color OutlineColor = new(0f, 0f, 0f, 0.85f);
    /// <summary>Outline thickness in canvas units.</summary>
    public float OutlineWidth = 2f;
    public bool Shadow;
    public Color ShadowColor = new(0f, 0f, 0f, 0.5f);
    /// <summary>Shadow offset in canvas units, y down.</summary>
    public System.Numerics.Vector2 ShadowOffset = new(2f, 3f);

    public Label() { RaycastTarget = false; }

    /// <summary>0 for left, 0.5 for centre, 1 for right.</summary>
    public float HorizontalFraction => (int)Alignment % 3 * 0.5f;
    /// <summary>0 for top, 0.5 for middle, 1 for bottom.</summary>
    public float VerticalFraction => (int)Alignment / 3 * 0.5f;
}

/// <summary>A sprite (a built-in shape or a picture under content/) stretched over the element's box, tinted
/// by Color; no sprite fills the box with the colour.</summary>
public sealed class Image : Graphic
{
    public Sprite? Sprite;
    /// <summary>Draw the sprite in the largest centred box of its own aspect instead of stretching it.</summary>
    public bool PreserveAspect;
}
