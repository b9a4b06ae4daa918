using System.Numerics;
using Platform.Maths;
using Platform.Scenes;
using Platform.Tweens;

namespace Platform.Rendering;

/// <summary>Built-in pictures, drawn without an image file. SoundOn and SoundOff are UI icons (a plain square in the world).</summary>
public enum SpriteShape { Square, Circle, Ring, SoftCircle, Arrow, SoundOn, SoundOff }

/// <summary>A picture: a built-in shape, or a PNG image under content/ when Image is set.</summary>
[Serializable]
public sealed class Sprite
{
    public string Name = "";
    public SpriteShape Shape = SpriteShape.Square;
    /// <summary>Path of a PNG relative to the content folder; the shape is drawn when it is missing.</summary>
    public string? Image;

    public override string ToString() => Name;
}

/// <summary>Draws a sprite as a flat quad in the world, by default lying on the ground (markers, decals).
/// Transparent sprites are drawn after the solid scene, lowest sorting order first.</summary>
public sealed class SpriteRenderer : Renderer, IColorTweenable, IAlphaTweenable, IReusable
{
    void IReusable.OnReuse() { }

    public Sprite? Sprite;
    public Color Color = Color.White;
    public int SortingOrder;
    /// <summary>Size of the quad in the object's space.</summary>
    public Vector2 Size = Vector2.One;
    /// <summary>True: the quad lies in the object's x-z plane, facing +y. False: it stands in x-y, facing -z.</summary>
    public bool LieFlat = true;

    Color IColorTweenable.Color { get => Color; set => Color = value; }

    public float Alpha
    {
        get => Color.A;
        set => Color = Color.WithAlpha(value);
    }

    public Bounds LocalBounds => LieFlat
        ? new Bounds(Vector3.Zero, new Vector3(Size.X, 0, Size.Y))
        : new Bounds(Vector3.Zero, new Vector3(Size.X, Size.Y, 0));

    public override Bounds Bounds => LocalBounds.Transformed(Transform.LocalToWorldMatrix);

    private protected override void Reserve(RenderWorld world) => world.Sprites.Reserve();
    private protected override void Join(RenderWorld world) => world.Sprites.Add(this);
    private protected override void Leave(RenderWorld world) => world.Sprites.Remove(this);
}

public enum TextAlignment { Left, Center, Right }

/// <summary>Text standing in the world (the floating recruit counter). It reads correctly when seen
/// from behind its object, looking along its +z; lines run along its +x.</summary>
public sealed class TextMesh : Renderer, IColorTweenable, IAlphaTweenable, IReusable
{
    void IReusable.OnReuse() { }

    public string Text = "";
    public Color Color = Color.White;
    /// <summary>Height of a line in world units, before the object's scale.</summary>
    public float FontSize = 0.6f;
    public TextAlignment Alignment = TextAlignment.Center;
    /// <summary>A dark rim that keeps the text readable over any background; clear for none.</summary>
    public Color OutlineColor = new(0f, 0f, 0f, 0.6f);

    Color IColorTweenable.Color { get => Color; set => Color = value; }

    public float Alpha
    {
        get => Color.A;
        set => Color = Color.WithAlpha(value);
    }

    public override Bounds Bounds
    {
        get
        {
            // The glyph widths belong to the font; 0.6 of the height is a fair average for bold capitals.
            float w = Text.Length * FontSize * 0.6f;
            float x = Alignment switch { TextAlignment.Left => w * 0.5f, TextAlignment.Right => -w * 0.5f, _ => 0f };
            return new Bounds(new Vector3(x, 0, 0), new Vector3(w, FontSize, 0)).Transformed(Transform.LocalToWorldMatrix);
        }
    }

    private protected override void Reserve(RenderWorld world) => world.Texts.Reserve();
    private protected override void Join(RenderWorld world) => world.Texts.Add(this);
    private protected override void Leave(RenderWorld world) => world.Texts.Remove(this);
}
