using System.Numerics;

namespace Platform.UI;

/// <summary>A rectangle in window pixels, y down.</summary>
public readonly record struct UiRect(float X, float Y, float Width, float Height)
{
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(X + Width, Y + Height);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;

    /// <summary>The rectangle scaled by k about a point.</summary>
    public UiRect ScaledAbout(Vector2 centre, float k) =>
        new(centre.X + (X - centre.X) * k, centre.Y + (Y - centre.Y) * k, Width * k, Height * k);
}
