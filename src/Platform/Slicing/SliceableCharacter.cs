using System.Numerics;
using Platform.Rendering;
using Platform.Scenes;

namespace Platform.Slicing;

/// <summary>A character that a plane can cut in two. A cut clones the character twice (components, settings and the
/// current pose included; from its template's pool, see <see cref="ReserveHalves"/>), gives each copy the pieces of
/// the body on its side of the plane, cutting the pieces the plane crosses and closing each cut with a cap in
/// <see cref="CapMaterial"/>, and removes the original. The copies are reported to <see cref="OnSliced"/>, the
/// completion step a game character overrides, and then to the caller.</summary>
public partial class SliceableCharacter : Component
{
    /// <summary>How many more times this character may be cut; at 0 every request answers at once with no cut.
    /// The copies start with the count the original had; the completion step decides what they keep.</summary>
    public int RemainingCuts = 1;

    /// <summary>The look of the faces that close a cut; without one each cap takes its piece's material.</summary>
    public Material? CapMaterial;

    /// <summary>Cuts the character by the world plane <paramref name="plane"/> (n·x + d = 0) and reports the outcome to
    /// <paramref name="completed"/>, at once. No cut is made when no cuts are left, when the character is not in the
    /// scene, or when the plane misses every piece of its body.</summary>
    public void Slice(Plane plane, int sliceId, Action<SliceResult>? completed)
    {
        if (plane.Normal.LengthSquared() < 1e-12f || !float.IsFinite(plane.D))
            throw new ArgumentException("a cutting plane needs a normal and a finite distance", nameof(plane));
        if (RemainingCuts <= 0 || IsDestroyed || !SceneObject.ActiveInHierarchy || !Measure(Plane.Normalize(plane)))
        {
            ReleaseScratch();
            completed?.Invoke(SliceResult.NoCut(sliceId));
            return;
        }

        var original = SceneObject;
        var parent = Transform.Parent;
        var negative = Scene.Instantiate(original, parent);
        var positive = Scene.Instantiate(original, parent);
        NameHalves(negative, positive);
        try { ShareOut(negative, positive); }
        finally { ReleaseScratch(); }

        // The halves take the original's place at once: it leaves the simulation and the picture now.
        original.SetActive(false);
        Destroy(original);

        var result = new SliceResult(sliceId, negative, positive);
        OnSliced(result);
        completed?.Invoke(result);
    }

    /// <summary>Makes the copies that cuts of the sliceable characters under <paramref name="root"/> will take their
    /// halves from wait in the current engine's clone pool: two for every cut each may take, of the template each
    /// was cloned from. A character whose template is not pooled, or that no longer has its template's shape, is cut
    /// into plain clones and gets none. Returns the number of copies made.</summary>
    public static int ReserveHalves(SceneObject root)
    {
        var characters = root.GetComponentsInChildren<SliceableCharacter>(includeInactive: true);
        int made = 0;
        for (int i = 0; i < characters.Count; i++)
        {
            var o = characters[i].SceneObject;
            if (characters[i].RemainingCuts <= 0 || o.IsTemplate || o.Origin is not { } origin) continue;
            if (!ClonePool.Pooled(origin) || !ClonePool.SameShape(o, origin)) continue;
            int halves = 2 * characters[i].RemainingCuts;
            // Readied in full now: a half's first use comes in the frame of a cut.
            Scene.Reserve(origin, halves, awake: true);
            // The halves join the character's parent.
            if (o.Transform.Parent is { } parent) parent.ChildList.EnsureCapacity(parent.ChildList.Capacity + halves);
            made += halves;
        }
        return made;
    }

    string? _namedAfter, _negativeName, _positiveName;

    // The halves' names are made as the character is created, not in the frame of the cut.
    protected override void Awake() => HalfNames();

    void NameHalves(SceneObject negative, SceneObject positive)
    {
        HalfNames();
        negative.Name = _negativeName!;
        positive.Name = _positiveName!;
    }

    void HalfNames()
    {
        var name = SceneObject.Name;
        if (ReferenceEquals(name, _namedAfter)) return;
        _namedAfter = name;
        _negativeName = name + " (negative)";
        _positiveName = name + " (positive)";
    }

    /// <summary>The completion step, after a successful cut and before the caller hears of it: the place for what the
    /// game does with the halves. It runs on the original, which has already left the scene.</summary>
    protected virtual void OnSliced(SliceResult result) { }
}
