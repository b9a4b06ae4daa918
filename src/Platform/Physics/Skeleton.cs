namespace Platform.Physics;

/// <summary>The bodies of one character joined by ball-socket joints, in a fixed order: the root bone (the one
/// that hangs from nothing) first, then every body below it whose joint hangs from a bone already listed. It is
/// what a ragdoll rig is matched against: two skeletons with the same links take the same rigs. Found once per
/// character (as its level reserves it, or at its first fall) and kept on its bones. Joints changed later are
/// checked where they are built: one that no longer matches its rig's constraints gets constraints of its own.</summary>
internal sealed class Skeleton
{
    public readonly RigidBody[] Bones;
    public readonly BallSocketJoint[] Joints;
    /// <summary>Two entries a joint: the index of the bone it hangs from, then that of its own bone.</summary>
    public readonly int[] Links;
    /// <summary>The pool of rigs with these links, once looked up.</summary>
    public RigKind? Kind;
    /// <summary>The rig whose bodies the bones use while any of them is in the simulation.</summary>
    public RagdollRig? Rig;

    /// <summary>The last reservation that counted this skeleton.</summary>
    public int Reservation;

    Skeleton(RigidBody[] bones, BallSocketJoint[] joints, int[] links)
    {
        Bones = bones;
        Joints = joints;
        Links = links;
    }

    /// <summary>The skeleton a body with joints belongs to, found now if it has none yet (allocates).</summary>
    public static Skeleton? Of(RigidBody bone, List<RigidBody> bodies, List<BallSocketJoint> joints)
    {
        if (bone.Skeleton is { } known) return known;
        if (!HasJoints(bone)) return null;
        var root = RootOf(bone);
        // A body joined to a skeleton after it was found is no bone of it; the rest keep their rig.
        if (root.Skeleton is not null) return null;
        bodies.Clear();
        joints.Clear();
        root.SceneObject.GetComponentsInChildren(bodies, includeInactive: true);
        // Listed bones are marked with their index; a body is listed when a joint hangs it from a listed bone.
        var members = new List<RigidBody> { root };
        root.BoneIndex = 0;
        var links = new List<int>();
        var scratch = new List<BallSocketJoint>();
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (b == root) continue;
            b.BoneIndex = -1;
            scratch.Clear();
            b.SceneObject.GetComponents(scratch);
            for (int k = 0; k < scratch.Count; k++)
            {
                var j = scratch[k];
                if (j.ConnectedBody is not { IsDestroyed: false } to || to == b || !IsMember(to, members)) continue;
                if (b.BoneIndex < 0)
                {
                    b.BoneIndex = members.Count;
                    members.Add(b);
                }
                joints.Add(j);
                links.Add(to.BoneIndex);
                links.Add(b.BoneIndex);
            }
        }
        if (joints.Count == 0) return null;
        var skeleton = new Skeleton(members.ToArray(), joints.ToArray(), links.ToArray());
        for (int i = 0; i < skeleton.Bones.Length; i++) skeleton.Bones[i].Skeleton = skeleton;
        for (int i = 0; i < skeleton.Joints.Length; i++) skeleton.Joints[i].Slot = i;
        return skeleton;
    }

    static bool IsMember(RigidBody b, List<RigidBody> members) =>
        (uint)b.BoneIndex < (uint)members.Count && members[b.BoneIndex] == b;

    /// <summary>Whether a body takes part in joints: one on its own object, or one hanging from it.</summary>
    public static bool HasJoints(RigidBody b) => b.Dependents.Count > 0 || OwnJoint(b) is not null;

    static BallSocketJoint? OwnJoint(RigidBody b)
    {
        var obj = b.SceneObject;
        for (int i = 0; i < obj.ComponentCount; i++)
            if (obj.GetComponentAt(i) is BallSocketJoint { ConnectedBody: { IsDestroyed: false } to } j && to != b) return j;
        return null;
    }

    // Up the joints to the bone that hangs from nothing; a loop of joints stops where it closes.
    static RigidBody RootOf(RigidBody b)
    {
        var at = b;
        for (int guard = 0; guard < 256; guard++)
        {
            var j = OwnJoint(at);
            if (j is null || j.ConnectedBody == b) break;
            at = j.ConnectedBody!;
        }
        return at;
    }

    /// <summary>Whether a rig made for <paramref name="kind"/> fits this skeleton.</summary>
    public bool Fits(RigKind kind)
    {
        if (kind.BoneCount != Bones.Length || kind.Links.Length != Links.Length) return false;
        for (int i = 0; i < Links.Length; i++)
            if (kind.Links[i] != Links[i]) return false;
        return true;
    }
}
