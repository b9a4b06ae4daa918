using System.Numerics;
using Platform.Rendering;
using Platform.Scenes;

namespace Platform.Slicing;

/// <summary>A character that a plane can cut in two. A cut clones the character twice (components, settings and the
/// current pose included), gives each copy the pieces of the body on its side of the plane, cutting the pieces the
/// plane crosses and closing each cut with a cap in <see cref="CapMaterial"/>, and removes the original. The copies
/// are reported to <see cref="OnSliced"/>, the completion step a game character overrides, and then to the caller.</summary>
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
        negative.Name = original.Name + " (negative)";
        positive.Name = original.Name + " (positive)";
        try { ShareOut(negative, positive); }
        finally { ReleaseScratch(); }

        // The halves take the original's place at once: it leaves the simulation and the picture now.
        original.SetActive(false);
        Destroy(original);

        var result = new SliceResult(sliceId, negative, positive);
        OnSliced(result);
        completed?.Invoke(result);
    }

    /// <summary>The completion step, after a successful cut and before the caller hears of it: the place for what the
    /// game does with the halves. It runs on the original, which has already left the scene.</summary>
    protected virtual void OnSliced(SliceResult result) { }
}
