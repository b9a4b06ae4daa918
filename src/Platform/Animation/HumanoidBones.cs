using Platform.Scenes;

namespace Platform.Animation;

/// <summary>Which bones of a rig play which part in the humanoid look-at: the rig names them, so one
/// player serves any skeleton. Bones left out take no part in the turn.</summary>
[Serializable]
public sealed class HumanoidBones
{
    /// <summary>The bones that bend the upper body (spine, chest), listed from the hips up, each below
    /// the one before; together they take the body's share of the turn, split evenly.</summary>
    public List<Transform> Body = new();
    /// <summary>The head; the look-at measures its direction from here (from the last body bone without one).</summary>
    public Transform? Head;
    /// <summary>The eyes, where the rig has them; each takes the eyes' share on top of the head.</summary>
    public List<Transform> Eyes = new();
}
