using Platform.Rendering;

namespace Platform.Slicing;

/// <summary>The built-in shapes as meshes to cut, built once and shared read-only. Their segment counts are the
/// ones the window draws, so a cut sphere keeps the outline of the whole one.</summary>
internal static class ShapeMeshes
{
    static readonly Lazy<Mesh>[] Meshes = CreateAll();

    static Lazy<Mesh>[] CreateAll()
    {
        var all = new Lazy<Mesh>[(int)MeshKind.Custom];
        for (int k = 0; k < all.Length; k++)
        {
            var kind = (MeshKind)k;
            int segments = kind is MeshKind.Sphere or MeshKind.Capsule ? 20 : 24;
            all[k] = new Lazy<Mesh>(() => Mesh.Create(kind, segments), LazyThreadSafetyMode.ExecutionAndPublication);
        }
        return all;
    }

    /// <summary>The mesh a piece shows: its own, or its built-in shape's.</summary>
    public static Mesh Of(MeshKind kind, Mesh? own) => own ?? Meshes[(int)kind].Value;
}
