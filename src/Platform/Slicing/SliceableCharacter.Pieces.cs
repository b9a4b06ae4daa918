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
    [ThreadStatic] static List<BodyPart>? _parts, _otherParts;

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
        _otherParts?.Clear();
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
        // Each half draws with what it keeps from one use to the next; one without this component (code changed it)
        // gets new meshes.
        var negativeStock = negative.GetComponent<SliceableCharacter>();
        var positiveStock = positive.GetComponent<SliceableCharacter>();
        var pieces = _pieces!;
        var cutter = MeshCutter.Current;

        for (int i = 0; i < pieces.Count;)
        {
            int r = pieces[i].Renderer;
            if (originals[r] is SkinnedMeshRenderer skinned)
            {
                var n = (SkinnedMeshRenderer)negatives[r];
                var p = (SkinnedMeshRenderer)positives[r];
                int capSlot = CapSlot(skinned);
                UseLook(negativeStock, n, skinned.Materials, CapMaterial, capSlot);
                UseLook(positiveStock, p, skinned.Materials, CapMaterial, capSlot);
                var negativeParts = Scratch(ref _parts);
                negativeParts.AddRange(n.Parts);
                n.Parts.Clear();
                var positiveParts = Scratch(ref _otherParts);
                positiveParts.AddRange(p.Parts);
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
                        cutter.Cut(ShapeMeshes.Of(source.Kind, source.Mesh), piece.Local, TakeMeshes(negativeStock), TakeMeshes(positiveStock),
                            out var below, out var above);
                        AddHalf(negativeStock, n.Parts, nPart, below, capSlot);
                        AddHalf(positiveStock, p.Parts, pPart, above, capSlot);
                    }
                }
                negativeParts.Clear();
                positiveParts.Clear();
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
                    cutter.Cut(ShapeMeshes.Of(source.Kind, source.Mesh), piece.Local, TakeMeshes(negativeStock), TakeMeshes(positiveStock),
                        out var below, out var above);
                    var cap = CapMaterial ?? source.Material;
                    UseHalf(n, below, cap);
                    UseHalf(p, above, cap);
                }
            }
        }
    }

    // The material slot of the caps: the cap material's slot, else one added after the others; -1 without a cap material.
    int CapSlot(SkinnedMeshRenderer renderer)
    {
        if (CapMaterial is null) return -1;
        var materials = renderer.Materials;
        // By reference, as the renderer tells its slots apart (and without a comparer made on the first cut).
        for (int i = 0; i < materials.Length; i++)
            if (ReferenceEquals(materials[i], CapMaterial)) return i;
        return materials.Length;
    }

    // A half takes the cut body's look, with the cap material in its slot.
    static void UseLook(SliceableCharacter? stock, SkinnedMeshRenderer half, Material[] look, Material? capMaterial, int capSlot)
    {
        int length = Math.Max(look.Length, capSlot + 1);
        var materials = half.Materials.Length == length ? half.Materials : stock?.LookOf(half, length) ?? new Material[length];
        Array.Copy(look, materials, look.Length);
        if (capSlot >= look.Length) materials[capSlot] = capMaterial!;
        half.Materials = materials;
    }

    static MeshHalf TakeMeshes(SliceableCharacter? stock) =>
        stock?.TakeCutMeshes() ?? new MeshHalf(new Mesh { Name = CutMeshName }, new Mesh { Name = CutCapName });

    static void AddHalf(SliceableCharacter? stock, List<BodyPart> parts, BodyPart part, MeshHalf half, int capSlot)
    {
        if (half.Surface is null) return;
        part.Mesh = half.Surface;
        part.Kind = MeshKind.Custom;
        parts.Add(part);
        if (half.Cap is null) return;
        var cap = stock?.TakeCapPart() ?? new BodyPart();
        cap.Bone = part.Bone;
        cap.Kind = MeshKind.Custom;
        cap.Mesh = half.Cap;
        cap.Offset = part.Offset;
        cap.Size = part.Size;
        cap.Rotation = part.Rotation;
        cap.Material = capSlot >= 0 ? capSlot : part.Material;
        parts.Add(cap);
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
