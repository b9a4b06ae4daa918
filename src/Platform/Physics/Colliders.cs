using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Platform.Scenes;

namespace Platform.Physics;

/// <summary>A box of full size <see cref="Size"/> around <see cref="Collider.Center"/>.</summary>
public sealed class BoxCollider : Collider
{
    [Positive] public Vector3 Size = Vector3.One;

    internal override RigidBodyShape BuildShape(Vector3 scale, out JMatrix orientation, out Vector3 offset)
    {
        orientation = JMatrix.Identity;
        offset = Vector3.Zero;
        var s = Vector3.Max(Vector3.Abs(Size * scale), new Vector3(Shapes.MinSize));
        return new BoxShape(s.X, s.Y, s.Z);
    }

    internal override Vector4 ShapeParams() => new(Size, 0);
}

/// <summary>A sphere of <see cref="Radius"/> around <see cref="Collider.Center"/>.</summary>
public sealed class SphereCollider : Collider
{
    [Positive] public float Radius = 0.5f;

    internal override RigidBodyShape BuildShape(Vector3 scale, out JMatrix orientation, out Vector3 offset)
    {
        orientation = JMatrix.Identity;
        offset = Vector3.Zero;
        var a = Vector3.Abs(scale);
        return new SphereShape(MathF.Max(Shapes.MinSize, Radius * MathF.Max(a.X, MathF.Max(a.Y, a.Z))));
    }

    internal override Vector4 ShapeParams() => new(Radius, 0, 0, 0);
}

/// <summary>A capsule of total <see cref="Height"/> (caps included) and <see cref="Radius"/> along a local axis
/// (<see cref="Direction"/>: 0 x, 1 y, 2 z).</summary>
public sealed class CapsuleCollider : Collider
{
    [Positive] public float Radius = 0.5f;
    [Positive] public float Height = 2f;
    [SettingRange(0, 2)] public int Direction = 1;

    internal override RigidBodyShape BuildShape(Vector3 scale, out JMatrix orientation, out Vector3 offset)
    {
        offset = Vector3.Zero;
        var a = Vector3.Abs(scale);
        int axis = Math.Clamp(Direction, 0, 2);
        float along = axis == 0 ? a.X : axis == 1 ? a.Y : a.Z;
        float across = axis == 0 ? MathF.Max(a.Y, a.Z) : axis == 1 ? MathF.Max(a.X, a.Z) : MathF.Max(a.X, a.Y);
        float r = MathF.Max(Shapes.MinSize, Radius * across);
        float length = MathF.Max(0f, Height * along - 2f * r);
        // Jitter's capsule runs along y; turn it onto the chosen axis.
        orientation = axis switch
        {
            0 => JMatrix.CreateRotationZ(-MathF.PI / 2f),
            2 => JMatrix.CreateRotationX(MathF.PI / 2f),
            _ => JMatrix.Identity
        };
        return new CapsuleShape(r, length);
    }

    internal override Vector4 ShapeParams() => new(Radius, Height, Direction, 0);
}

/// <summary>A flat static ground: a wide slab whose top face lies at the object's origin plus
/// <see cref="Collider.Center"/>, <see cref="Extent"/> wide along x and z.</summary>
public sealed class GroundCollider : Collider
{
    [Positive] public Vector2 Extent = new(1000f, 1000f);
    [Positive] public float Thickness = 1f;

    internal override RigidBodyShape BuildShape(Vector3 scale, out JMatrix orientation, out Vector3 offset)
    {
        orientation = JMatrix.Identity;
        float t = MathF.Max(Shapes.MinSize, Thickness);
        offset = new Vector3(0, -t * 0.5f, 0);
        var a = Vector3.Abs(scale);
        return new BoxShape(MathF.Max(Shapes.MinSize, Extent.X * a.X), t, MathF.Max(Shapes.MinSize, Extent.Y * a.Z));
    }

    internal override Vector4 ShapeParams() => new(Extent.X, Extent.Y, Thickness, 0);
}

internal static class Shapes
{
    // Jitter rejects empty shapes; a degenerate setting becomes a sliver instead of an exception mid-frame.
    public const float MinSize = 1e-3f;
}
