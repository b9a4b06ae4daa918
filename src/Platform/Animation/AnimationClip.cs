using System.Numerics;
using Platform.Scenes;

namespace Platform.Animation;

/// <summary>A keyframe of one bone: rotation as Euler degrees and an optional position, at a time.</summary>
[Serializable]
public struct BoneKey
{
    public float Time;
    public Vector3 Rotation;
    public Vector3? Position;
}

/// <summary>The keyframes of one bone, found by its path under the animated object.</summary>
[Serializable]
public sealed class BoneCurve
{
    public string Bone = "";
    public List<BoneKey> Keys = new();
}

/// <summary>An animation clip: keyframes of bone rotations and positions over time.</summary>
[ContentAsset]
public sealed class AnimationClip
{
    public string Name = "";
    public float Length;
    public bool Loop = true;
    public List<BoneCurve> Curves = new();

    public override string ToString() => Name;
}
