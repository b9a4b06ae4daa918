using Platform.Rendering;
using Platform.Scenes;

namespace Platform.Slicing;

// What a character keeps for the time it is a half of a cut: the meshes its cut pieces and caps are written into,
// the parts that carry the caps and its looks with the cap material. A pooled copy keeps them from one use to the
// next, and a reserved one has them made as it is reserved, so that a cut into it allocates nothing.
public partial class SliceableCharacter : IReusable
{
    internal const string CutMeshName = "cut", CutCapName = "cut cap";

    readonly List<MeshHalf> _cutMeshes = new();
    readonly List<BodyPart> _capParts = new();
    readonly List<Material[]> _looks = new();
    // The arrays the looks replaced, put back as the half is removed.
    readonly List<(SkinnedMeshRenderer Renderer, Material[] Plain)> _plainLooks = new();
    int _cutMeshesUsed, _capPartsUsed, _looksUsed;

    MeshHalf TakeCutMeshes()
    {
        if (_cutMeshesUsed == _cutMeshes.Count) _cutMeshes.Add(NewCutMeshes());
        return _cutMeshes[_cutMeshesUsed++];
    }

    static MeshHalf NewCutMeshes() => new(new Mesh { Name = CutMeshName }, new Mesh { Name = CutCapName });

    BodyPart TakeCapPart()
    {
        if (_capPartsUsed == _capParts.Count) _capParts.Add(new BodyPart());
        return _capParts[_capPartsUsed++];
    }

    Material[] LookOf(SkinnedMeshRenderer renderer, int length)
    {
        _plainLooks.Add((renderer, renderer.Materials));
        if (_looksUsed == _looks.Count) _looks.Add(new Material[length]);
        else if (_looks[_looksUsed].Length != length) _looks[_looksUsed] = new Material[length];
        return _looks[_looksUsed++];
    }

    void IReusable.OnReuse()
    {
        _cutMeshesUsed = _capPartsUsed = _looksUsed = 0;
        _plainLooks.Clear();
        OnReused();
    }

    /// <summary>A pooled copy of the character is back in play: the place to reset what a game character adds.</summary>
    protected virtual void OnReused() { }

    // The renderers get their own arrays back before the copy is parked, so that its settings come back in place.
    protected override void OnDestroy()
    {
        for (int i = 0; i < _plainLooks.Count; i++)
        {
            var (renderer, plain) = _plainLooks[i];
            if (!renderer.IsDestroyed) renderer.Materials = plain;
        }
        _plainLooks.Clear();
    }

    // A reserved copy may be either half of a cut through every piece of its body: each piece's meshes and cap part,
    // and the cutter's and the cut's scratch, are made to size now.
    internal override void Reserve(Engine engine)
    {
        // Its skeleton is listed now, as the level's own are, so that its first fall as a ragdoll builds nothing.
        Physics.Physics.ReserveRagdolls(SceneObject);
        var renderers = new List<Renderer>();
        GetComponentsInChildren(renderers, includeInactive: true);
        var cutter = MeshCutter.Current;
        int pieces = 0, parts = 0;
        for (int r = 0; r < renderers.Count; r++)
        {
            switch (renderers[r])
            {
                case SkinnedMeshRenderer skinned:
                    for (int p = 0; p < skinned.Parts.Count; p++) Stock(ShapeMeshes.Of(skinned.Parts[p].Kind, skinned.Parts[p].Mesh));
                    parts = Math.Max(parts, skinned.Parts.Count);
                    // Every part cut and capped.
                    skinned.Parts.EnsureCapacity(2 * skinned.Parts.Count);
                    _looks.Add(new Material[skinned.Materials.Length + 1]);
                    break;
                case MeshRenderer mesh:
                    Stock(ShapeMeshes.Of(mesh.Kind, mesh.Mesh));
                    break;
            }
        }
        _plainLooks.EnsureCapacity(_looks.Count);
        Scratch(ref _pieces).EnsureCapacity(pieces);
        Scratch(ref _originalRenderers).EnsureCapacity(renderers.Count);
        Scratch(ref _negativeRenderers).EnsureCapacity(renderers.Count);
        Scratch(ref _positiveRenderers).EnsureCapacity(renderers.Count);
        Scratch(ref _parts).EnsureCapacity(parts);
        Scratch(ref _otherParts).EnsureCapacity(parts);

        void Stock(Mesh source)
        {
            pieces++;
            cutter.Prepare(source);
            var meshes = NewCutMeshes();
            MeshCutter.ReserveHalf(source, meshes);
            _cutMeshes.Add(meshes);
            _capParts.Add(new BodyPart());
        }
    }
}
