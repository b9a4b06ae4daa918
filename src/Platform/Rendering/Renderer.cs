using System.Numerics;
using Platform.Maths;
using Platform.Scenes;

namespace Platform.Rendering;

/// <summary>Base of everything that draws: joins the scene's render world while enabled, has world bounds
/// and an array of material slots.</summary>
public abstract class Renderer : Component, IRenderListed
{
    /// <summary>Material slots. Each clone gets its own array; the materials themselves are shared assets.</summary>
    public Material[] Materials = Array.Empty<Material>();

    int IRenderListed.ListIndex { get; set; } = -1;

    /// <summary>The first slot; setting it fills slot 0 (and creates it on an empty array).</summary>
    public Material? Material
    {
        get => Materials.Length > 0 ? Materials[0] : null;
        set
        {
            if (value is null) { Materials = Array.Empty<Material>(); return; }
            if (Materials.Length == 0) Materials = new[] { value };
            else Materials[0] = value;
        }
    }

    /// <summary>The world-space axis-aligned box that holds what this renderer draws.</summary>
    public abstract Bounds Bounds { get; }

    protected override void OnEnable() => Join(RenderWorld.Of(Engine!));
    protected override void OnDisable() => Leave(RenderWorld.Of(Engine!));

    internal override void Reserve(Engine engine) => Reserve(RenderWorld.Of(engine));

    private protected abstract void Reserve(RenderWorld world);
    private protected abstract void Join(RenderWorld world);
    private protected abstract void Leave(RenderWorld world);
}

/// <summary>Draws one mesh, a built-in shape or a mesh built in code, with the material in slot 0.</summary>
public sealed class MeshRenderer : Renderer, IReusable
{
    void IReusable.OnReuse() { }

    public MeshKind Kind = MeshKind.Box;
    /// <summary>A mesh built in code; drawn instead of the built-in shape when set.</summary>
    public Mesh? Mesh;

    public Bounds LocalBounds => Mesh?.LocalBounds ?? Mesh.BoundsOf(Kind);
    public override Bounds Bounds => LocalBounds.Transformed(Transform.LocalToWorldMatrix);

    private protected override void Reserve(RenderWorld world)
    {
        world.Meshes.Reserve();
        world.AddReserved(this);
    }
    private protected override void Join(RenderWorld world) => world.Meshes.Add(this);
    private protected override void Leave(RenderWorld world) => world.Meshes.Remove(this);
}

/// <summary>One piece of a figure: a shape carried by a bone, with its own offset, size and turn.</summary>
[Serializable]
public sealed class BodyPart
{
    /// <summary>The bone that carries the piece; null means the renderer's own object.</summary>
    public Transform? Bone;
    public MeshKind Kind = MeshKind.Box;
    public Mesh? Mesh;
    /// <summary>Centre of the piece in the bone's space.</summary>
    public Vector3 Offset;
    public Vector3 Size = Vector3.One;
    /// <summary>Euler degrees in the bone's space.</summary>
    public Vector3 Rotation;
    /// <summary>The material slot of the renderer that colours this piece.</summary>
    public int Material;

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(Size) * Matrix4x4.CreateFromQuaternion(MathX.Euler(Rotation)) * Matrix4x4.CreateTranslation(Offset);

    public Bounds LocalBounds => Mesh?.LocalBounds ?? Rendering.Mesh.BoundsOf(Kind);
}

/// <summary>A figure built of shapes that ride on the bones of a skeleton, so that animating the bones
/// moves the body. All pieces colour from the renderer's material slots.</summary>
public sealed class SkinnedMeshRenderer : Renderer, IReusable
{
    void IReusable.OnReuse() { }

    public List<BodyPart> Parts = new();

    public Transform BoneOf(BodyPart part) =>
        part.Bone is { } b && !b.SceneObject.IsDestroyed ? b : Transform;

    /// <summary>The world matrix (row-vector convention) of one piece.</summary>
    public Matrix4x4 PartMatrix(BodyPart part) => part.LocalMatrix * BoneOf(part).LocalToWorldMatrix;

    /// <summary>The material that colours a piece: its slot, else the last slot, else none.</summary>
    public Material? MaterialOf(BodyPart part)
    {
        if (Materials.Length == 0) return null;
        return Materials[Math.Clamp(part.Material, 0, Materials.Length - 1)];
    }

    public override Bounds Bounds
    {
        get
        {
            if (Parts.Count == 0) return new Bounds(Transform.Position, Vector3.Zero);
            var b = Parts[0].LocalBounds.Transformed(PartMatrix(Parts[0]));
            for (int i = 1; i < Parts.Count; i++) b.Encapsulate(Parts[i].LocalBounds.Transformed(PartMatrix(Parts[i])));
            return b;
        }
    }

    private protected override void Reserve(RenderWorld world)
    {
        world.SkinnedMeshes.Reserve();
        world.AddReserved(this);
    }
    private protected override void Join(RenderWorld world) => world.SkinnedMeshes.Add(this);
    private protected override void Leave(RenderWorld world) => world.SkinnedMeshes.Remove(this);
}
