using Platform.Maths;
using System.Numerics;
using Platform.Scenes;

namespace Platform.Rendering;

/// <summary>A perspective camera at its object's pose, looking along +z with +x to the right of the picture.
/// The drawing backend tells it the picture size; the virtual-camera brain moves it.</summary>
public sealed class Camera : Component, IRenderListed
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 60f;
    public float NearClipPlane = 0.3f;
    public float FarClipPlane = 500f;

    int IRenderListed.ListIndex { get; set; } = -1;

    /// <summary>Size of the picture in pixels; set by the drawing backend each frame.</summary>
    public int PixelWidth { get; private set; } = 1280;
    public int PixelHeight { get; private set; } = 720;
    public float Aspect => PixelWidth / (float)PixelHeight;

    public void SetScreenSize(int width, int height)
    {
        PixelWidth = Math.Max(1, width);
        PixelHeight = Math.Max(1, height);
    }

    /// <summary>The camera the scene is seen through in the current engine (see <see cref="RenderWorld.MainCamera"/>).</summary>
    public static Camera? Main => RenderWorld.Current.MainCamera;

    float TanHalfV => MathF.Tan(Math.Clamp(FieldOfView, 0.01f, 179.9f) * 0.5f * Maths.MathX.Deg2Rad);

    /// <summary>World to camera space: +x right, +y up, +z ahead (row-vector convention, scale ignored).</summary>
    public Matrix4x4 ViewMatrix =>
        Matrix4x4.CreateTranslation(-Transform.Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(Transform.Rotation));

    /// <summary>A world point in the picture: x and y from 0 to 1 from the bottom-left corner, z the distance
    /// ahead of the camera in world units (negative behind it).</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var local = Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));
        float z = local.Z;
        float tanV = TanHalfV, tanH = tanV * Aspect;
        if (MathF.Abs(z) < 1e-6f) z = z < 0 ? -1e-6f : 1e-6f;
        return new Vector3(0.5f + 0.5f * local.X / (z * tanH), 0.5f + 0.5f * local.Y / (z * tanV), local.Z);
    }

    /// <summary>A world point in pixels from the bottom-left corner of the picture; z as in <see cref="WorldToViewportPoint"/>.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        return new Vector3(v.X * PixelWidth, v.Y * PixelHeight, v.Z);
    }

    /// <summary>The ray from the camera through a viewport point (0..1 from the bottom-left).</summary>
    public void ViewportPointToRay(Vector2 viewport, out Vector3 origin, out Vector3 direction)
    {
        var rot = Transform.Rotation;
        float tanV = TanHalfV, tanH = tanV * Aspect;
        var local = new Vector3((viewport.X * 2 - 1) * tanH, (viewport.Y * 2 - 1) * tanV, 1f);
        origin = Transform.Position;
        direction = Vector3.Normalize(Vector3.Transform(local, rot));
    }

    /// <summary>The six planes of the view frustum (left, right, bottom, top, near, far), normals facing inward.</summary>
    public void CalculateFrustumPlanes(Span<Plane> planes)
    {
        if (planes.Length < 6) throw new ArgumentException("the frustum has six planes", nameof(planes));
        var pos = Transform.Position;
        var rot = Transform.Rotation;
        var f = Vector3.Transform(Vector3.UnitZ, rot);
        var r = Vector3.Transform(Vector3.UnitX, rot);
        var u = Vector3.Transform(Vector3.UnitY, rot);
        float tanV = TanHalfV, tanH = tanV * Aspect;
        planes[0] = Through(pos, r + f * tanH);
        planes[1] = Through(pos, -r + f * tanH);
        planes[2] = Through(pos, u + f * tanV);
        planes[3] = Through(pos, -u + f * tanV);
        planes[4] = Through(pos + f * NearClipPlane, f);
        planes[5] = Through(pos + f * FarClipPlane, -f);
    }

    static Plane Through(Vector3 point, Vector3 normal)
    {
        var n = Vector3.Normalize(normal);
        return new Plane(n, -Vector3.Dot(n, point));
    }

    /// <summary>True when the box lies inside the view frustum or crosses it. No occlusion is considered.</summary>
    public bool IsVisible(in Bounds bounds)
    {
        Span<Plane> planes = stackalloc Plane[6];
        CalculateFrustumPlanes(planes);
        return Frustum.TestPlanesAABB(planes, bounds);
    }

    public bool IsVisible(Renderer renderer) => IsVisible(renderer.Bounds);

    protected override void OnEnable() => RenderWorld.Of(Engine!).Cameras.Add(this);
    protected override void OnDisable() => RenderWorld.Of(Engine!).Cameras.Remove(this);
}

public static class Frustum
{
    /// <summary>The standard test of a box against inward-facing planes: false only when the box lies wholly
    /// behind one plane. Boxes near a frustum corner can pass while outside; that errs toward visible.</summary>
    public static bool TestPlanesAABB(ReadOnlySpan<Plane> planes, in Bounds bounds)
    {
        var c = bounds.Center;
        var e = bounds.Extents;
        for (int i = 0; i < planes.Length; i++)
        {
            var n = planes[i].Normal;
            float reach = MathF.Abs(n.X) * e.X + MathF.Abs(n.Y) * e.Y + MathF.Abs(n.Z) * e.Z;
            if (Vector3.Dot(n, c) + planes[i].D + reach < 0f) return false;
        }
        return true;
    }
}
