using System.Numerics;
using Platform.Rendering;
using Platform.Scenes;

namespace Platform.Slicing;

// Which piece of the body goes to which half. A piece is one part of a skinned body or one mesh renderer on the
// character's tree; the copies have the same tree, so a piece is found in them by the same walk.
public partial class SliceableCharacter
{
    struct Piece
    {
        public int Renderer;
        public int Part; // -1 for a mesh renderer
        public Plane Local;
        public PlaneSide Side;
    }

    [ThreadStatic] static List<Piece>? _pieces;
    [ThreadStatic] static List<Renderer>? _originalRenderers, _negativeRenderers, _positiveRenderers;
    [ThreadStatic] static List<BodyPart>? _parts;

    static List<T> Scratch<T>(ref List<T>? list)
    {
        list ??= new List<T>();
        list.Clear();
        return list;
    }

    // The scratch lists are per thread and outlive the engine: emptied after each cut, so they hold no scene alive.
    static void ReleaseScratch()
    {
        _originalRenderers?.Clear();
        _negativeRenderers?.Clear();
        _positiveRenderers?.Clear();
        _parts?.Clear();
    }

    // Sorts every piece against the plane; true when the plane cuts the body (crosses a piece or has pieces on both sides).
    bool Measure(Plane plane)
    {
        var pieces = Scratch(ref _pieces);
        var renderers = Scratch(ref _originalRenderers);
        GetComponentsInChildren(renderers, includeInactive: true);
        var cutter = MeshCutter.Current;
        bool negative = false, positive = false;
        for (int r = 0; r < renderers.Count; r++)
        {
            switch (renderers[r])
            {
                case SkinnedMeshRenderer skinned:
                    for (int p = 0; p < skinned.Parts.Count; p++)
                    {
                        var part = skinned.Parts[p];
                        Add(r, p, skinned.PartMatrix(part), ShapeMeshes.Of(part.Kind, part.Mesh));
                    }
                    break;
                case MeshRenderer mesh:
                    Add(r, -1, mesh.Transform.LocalToWorldMatrix, ShapeMeshes.Of(mesh.Kind, mesh.Mesh));
                    break;
            }
        }
        return negative && positive;

        void Add(int renderer, int part, Matrix4x4 world, Mesh mesh)
        {
            var local = LocalPlane(plane, world);
            var side = cutter.Classify(mesh, local);
            if (side != PlaneSide.Positive) negative = true;
            if (side != PlaneSide.Negative) positive = true;
            pieces.Add(new Piece { Renderer = renderer, Part = part, Local = local, Side = side });
        }
    }

    /// <summary>A world plane in the space of a world matrix (row vectors): the plane of the points q with q·M on it.</summary>
    static Plane LocalPlane(Plane plane, in Matrix4x4 m)
    {
        var n = plane.Normal;
        var local = new Plane(
            m.M11 * n.X + m.M12 * n.Y + m.M13 * n.Z,
            m.M21 * n.X + m.M22 * n.Y + m.M23 * n.Z,
            m.M31 * n.X + m.M32 * n.Y + m.M33 * n.Z,
            m.M41 * n.X + m.M42 * n.Y + m.M43 * n.Z + plane.D);
        return local.Normal.LengthSquared() < 1e-20f ? local : Plane.Normalize(local);
    }

    void ShareOut(SceneObject negative, SceneObject positive)
    {
        var originals = _originalRenderers!;
        var negatives = Scratch(ref _negativeRenderers);
        var positives = Scratch(ref _positiveRenderers);
        negative.GetComponentsInChildren(negatives, includeInactive: true);
        positive.GetComponentsInChildren(positives, includeInactive: true);
        var pieces = _pieces!;
        var cutter = MeshCutter.Current;

        for (int i = 0; i < pieces.Count;)
        {
            int r = pieces[i].Renderer;
            if (originals[r] is SkinnedMeshRenderer skinned)
            {
                int capSlot = CapSlot(skinned, out var materials);
                var n = (SkinnedMeshRenderer)negatives[r];
                var p = (SkinnedMeshRenderer)positives[r];
                n.Materials = materials;
                p.Materials = (Material[])materials.Clone();
                var negativeParts = Scratch(ref _parts);
                negativeParts.AddRange(n.Parts);
                n.Parts.Clear();
                var positiveParts = new List<BodyPart>(p.Parts);
                p.Parts.Clear();
                for (; i < pieces.Count && pieces[i].Renderer == r; i++)
                {
                    var piece = pieces[i];
                    var nPart = negativeParts[piece.Part];
                    var pPart = positiveParts[piece.Part];
                    if (piece.Side == PlaneSide.Negative) n.Parts.Add(nPart);
                    else if (piece.Side == PlaneSide.Positive) p.Parts.Add(pPart);
                    else
                    {
                        var source = skinned.Parts[piece.Part];
                        cutter.Cut(ShapeMeshes.Of(source.Kind, source.Mesh), piece.Local, out var below, out var above);
                        AddHalf(n.Parts, nPart, below, capSlot);
                        AddHalf(p.Parts, pPart, above, capSlot);
                    }
                }
                negativeParts.Clear();
            }
            else
            {
                var piece = pieces[i++];
                var source = (MeshRenderer)originals[r];
                var n = (MeshRenderer)negatives[r];
                var p = (MeshRenderer)positives[r];
                if (piece.Side == PlaneSide.Negative) p.Enabled = false;
                else if (piece.Side == PlaneSide.Positive) n.Enabled = false;
                else
                {
                    cutter.Cut(ShapeMeshes.Of(source.Kind, source.Mesh), piece.Local, out var below, out var above);
                    var cap = CapMaterial ?? source.Material;
                    UseHalf(n, below, cap);
                    UseHalf(p, above, cap);
                }
            }
        }
    }

    // The material slot of the caps: the cap material's slot, added after the others when the body has none yet.
    int CapSlot(SkinnedMeshRenderer renderer, out Material[] materials)
    {
        var current = renderer.Materials;
        int slot = CapMaterial is null ? -1 : Array.IndexOf(current, CapMaterial);
        if (CapMaterial is null || slot >= 0)
        {
            materials = (Material[])current.Clone();
            return slot;
        }
        materials = new Material[current.Length + 1];
        current.CopyTo(materials, 0);
        materials[^1] = CapMaterial;
        return current.Length;
    }

    static void AddHalf(List<BodyPart> parts, BodyPart part, MeshHalf half, int capSlot)
    {
        if (half.Surface is null) return;
        part.Mesh = half.Surface;
        part.Kind = MeshKind.Custom;
        parts.Add(part);
        if (half.Cap is null) return;
        parts.Add(new BodyPart
        {
            Bone = part.Bone, Kind = MeshKind.Custom, Mesh = half.Cap, Offset = part.Offset, Size = part.Size,
            Rotation = part.Rotation, Material = capSlot >= 0 ? capSlot : part.Material,
        });
    }

    static void UseHalf(MeshRenderer renderer, MeshHalf half, Material? cap)
    {
        renderer.Mesh = half.Surface;
        renderer.Kind = MeshKind.Custom;
        if (half.Cap is null) return;
        var o = new SceneObject("Cap", renderer.Engine) { Layer = renderer.SceneObject.Layer };
        o.Transform.SetParent(renderer.Transform, false);
        var r = o.AddComponent<MeshRenderer>();
        r.Kind = MeshKind.Custom;
        r.Mesh = half.Cap;
        r.Material = cap;
    }
}
