using System.Numerics;
using Platform.Maths;
using Platform.Scenes;

namespace Platform.Rendering;

/// <summary>Parallel light along the object's forward axis, like the sun.</summary>
public sealed class DirectionalLight : Component, IRenderListed
{
    public Color Color = new(1f, 0.97f, 0.9f);
    public float Intensity = 1f;

    int IRenderListed.ListIndex { get; set; } = -1;

    /// <summary>The direction the light travels in, in world space.</summary>
    public Vector3 Direction => Transform.Forward;

    protected override void OnEnable() => RenderWorld.Of(Engine!).Lights.Add(this);
    protected override void OnDisable() => RenderWorld.Of(Engine!).Lights.Remove(this);
}

/// <summary>A soft dark disc on the ground under a character, in place of a cast shadow.</summary>
public sealed class BlobShadow : Component, IRenderListed, IReusable
{
    void IReusable.OnReuse() { }

    public float Radius = 0.45f;
    public float Opacity = 0.45f;
    /// <summary>Height of the disc above the object's origin (the feet), enough to stay above the ground.</summary>
    public float GroundOffset = 0.03f;

    int IRenderListed.ListIndex { get; set; } = -1;

    /// <summary>Centre of the disc in world space.</summary>
    public Vector3 Center
    {
        get
        {
            var p = Transform.Position;
            return new Vector3(p.X, p.Y + GroundOffset, p.Z);
        }
    }

    /// <summary>The world radius: the setting times the object's horizontal scale.</summary>
    public float WorldRadius
    {
        get
        {
            var s = Transform.LossyScale;
            return Radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Z));
        }
    }

    protected override void OnEnable() => RenderWorld.Of(Engine!).Shadows.Add(this);
    protected override void OnDisable() => RenderWorld.Of(Engine!).Shadows.Remove(this);
}
