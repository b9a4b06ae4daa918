using Platform.Scenes;

namespace Platform.Slicing;

/// <summary>The answer to a slicing request: whether the character was cut, and the two character objects that
/// took its place, the one on the negative side of the plane (n·x + d &lt; 0) and the one on the positive side.</summary>
public readonly struct SliceResult
{
    public SliceResult(int sliceId, SceneObject negative, SceneObject positive)
    {
        SliceId = sliceId;
        Negative = negative;
        Positive = positive;
    }

    /// <summary>A request that made no cut (no cuts left, or nothing to cut).</summary>
    public static SliceResult NoCut(int sliceId) => new(sliceId);

    SliceResult(int sliceId) { SliceId = sliceId; Negative = null; Positive = null; }

    /// <summary>The id the request was sent with, handed back unchanged.</summary>
    public int SliceId { get; }
    public bool Sliced => Negative is not null;
    public SceneObject? Negative { get; }
    public SceneObject? Positive { get; }
}
