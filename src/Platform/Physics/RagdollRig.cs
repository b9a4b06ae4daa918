using Jitter2.Dynamics.Constraints;

namespace Platform.Physics;

/// <summary>The Jitter2 bodies and joint constraints of one ragdoll, made together and kept together: the
/// constraints join the same two bodies for the rig's whole life and are only switched off and on, so a
/// character that falls takes a whole rig and builds nothing. Body i serves the skeleton's bone i, constraint
/// set k its joint k.</summary>
internal sealed class RagdollRig
{
    public RagdollRig(RigKind kind, PhysicsBody[] bodies, BallSocket[] sockets, ConeLimit[] cones, TwistAngle[] twists)
    {
        Kind = kind;
        Bodies = bodies;
        Sockets = sockets;
        Cones = cones;
        Twists = twists;
        for (int i = 0; i < bodies.Length; i++) bodies[i].Rig = this;
    }

    public readonly RigKind Kind;
    public readonly PhysicsBody[] Bodies;
    public readonly BallSocket[] Sockets;
    public readonly ConeLimit[] Cones;
    public readonly TwistAngle[] Twists;
    /// <summary>The skeleton using the rig, while any of its bodies serves a bone.</summary>
    public Skeleton? Owner;
    /// <summary>Bodies serving a bone now.</summary>
    public int InUse;

    /// <summary>Whether constraint set <paramref name="slot"/> joins exactly these two bodies (hung from, own).</summary>
    public bool Joins(int slot, PhysicsBody from, PhysicsBody own) =>
        (uint)slot < (uint)Sockets.Length && Bodies[Kind.Links[2 * slot]] == from && Bodies[Kind.Links[2 * slot + 1]] == own;
}

/// <summary>The rigs of one set of links (one character kind's skeleton): those free for the next skeleton
/// that fits, and how many were made.</summary>
internal sealed class RigKind
{
    public RigKind(Skeleton pattern)
    {
        BoneCount = pattern.Bones.Length;
        Links = (int[])pattern.Links.Clone();
    }

    public readonly int BoneCount;
    public readonly int[] Links;
    public int JointCount => Links.Length / 2;
    public readonly List<RagdollRig> Free = new();
    /// <summary>Rigs of this kind made so far, free or in use.</summary>
    public int Made;
    /// <summary>Skeletons counted by the reservation under way.</summary>
    internal int Counted;
}
