using System.Numerics;
using Platform.Physics;
using Platform.Scenes;

namespace Platform.Tests.Physics;

// Run alone: a count of the bytes a fall allocates must not see the runtime's shared tables grow for tests
// running beside it.
[Collection("allocation counts")]
public class RagdollRigTests
{
    // A character: a root object carrying hips and an arm hung from them, both kinematic with their colliders
    // off, as a living character's bones are.
    sealed record Doll(SceneObject Root, RigidBody Hips, RigidBody Arm, BallSocketJoint Joint, Collider[] Colliders);

    static Doll MakeDoll(Vector3 at, float yaw = 0f)
    {
        var root = new SceneObject("Doll");
        root.Transform.Position = at;
        root.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
        var hips = Bone("Hips", root.Transform, new Vector3(0, 2, 0));
        hips.SceneObject.AddComponent<BoxCollider>().Size = new Vector3(0.4f, 0.3f, 0.3f);
        var arm = Bone("Arm", hips.Transform, new Vector3(0.3f, 0, 0));
        var cap = arm.SceneObject.AddComponent<CapsuleCollider>();
        cap.Radius = 0.08f; cap.Height = 0.6f; cap.Direction = 0; cap.Center = new Vector3(0.3f, 0, 0);
        var joint = arm.SceneObject.AddComponent<BallSocketJoint>();
        joint.ConnectedBody = hips;
        joint.Axis = Vector3.UnitX;
        joint.SwingLimit = 40f;
        var colliders = root.GetComponentsInChildren<Collider>(true).ToArray();
        foreach (var c in colliders) c.Enabled = false;
        return new Doll(root, hips, arm, joint, colliders);
    }

    static RigidBody Bone(string name, Transform parent, Vector3 local)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent, false);
        o.Transform.LocalPosition = local;
        var rb = o.AddComponent<RigidBody>();
        rb.IsKinematic = true;
        return rb;
    }

    static void Fall(Doll d)
    {
        d.Hips.IsKinematic = false;
        d.Arm.IsKinematic = false;
        foreach (var c in d.Colliders) c.Enabled = true;
    }

    static float AnchorGap(Doll d) =>
        Vector3.Distance(d.Arm.Transform.TransformPoint(d.Joint.Anchor), d.Hips.Transform.TransformPoint(new Vector3(0.3f, 0, 0)));

    [Fact]
    public void A_reserved_character_falls_on_a_pooled_rig_which_the_next_character_takes_once_the_first_is_gone()
    {
        var e = World.NewEngine();
        World.Ground();
        var world = PhysicsWorld.For(e);
        var first = MakeDoll(Vector3.Zero);
        e.Steps(1);
        Platform.Physics.Physics.ReserveRagdolls(first.Root);
        Assert.Equal(1, world.FreeRigsOf(first.Hips));

        Fall(first);
        e.Steps(1);
        Assert.True(first.Joint.IsBuilt);
        Assert.Equal(0, world.FreeRigsOf(first.Hips));
        var socket = first.Joint.Socket;
        e.Steps(60);
        Assert.True(AnchorGap(first) < 0.05f, $"first doll's joint opened by {AnchorGap(first)}");

        Scene.Destroy(first.Root);
        e.Steps(1);
        Assert.Equal(1, world.FreeRigsOf(first.Hips));

        // Elsewhere, turned and bent: the rig's constraints are set up again from this pose, not the last one's.
        var second = MakeDoll(new Vector3(6, 0, 3), yaw: 1.2f);
        second.Arm.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.4f);
        e.Steps(1);
        Platform.Physics.Physics.ReserveRagdolls(second.Root);
        Assert.Equal(1, world.FreeRigsOf(second.Hips));
        var armAt = second.Arm.Transform.Position;
        Fall(second);
        e.Steps(1);
        Assert.Same(socket, second.Joint.Socket);
        Assert.True(Vector3.Distance(armAt, second.Arm.Transform.Position) < 0.05f, "the arm jumped as its body was made");
        e.Steps(60);
        Assert.True(AnchorGap(second) < 0.05f, $"second doll's joint opened by {AnchorGap(second)}");
        Assert.True(second.Hips.Transform.Position.Y < 1f, "the second doll did not fall");
    }

    [Fact]
    public void Falling_on_a_reserved_rig_allocates_nothing()
    {
        var e = World.NewEngine();
        World.Ground();
        // One fall and clean-up first, so the world's own lists have grown to a fall's size.
        var warm = MakeDoll(Vector3.Zero);
        e.Steps(1);
        Platform.Physics.Physics.ReserveRagdolls(warm.Root);
        Fall(warm);
        e.Steps(30);
        Scene.Destroy(warm.Root);
        e.Steps(2);

        var d = MakeDoll(new Vector3(3, 0, 0));
        e.Steps(2);
        Platform.Physics.Physics.ReserveRagdolls(d.Root);
        // The runtime's type-test table is shared by the tests running beside this one and grows with their
        // answers; filled to its full size first, as the game does after its warm-up, it cannot grow in here.
        RuntimeRoom.FillCastCache();
        long before = GC.GetAllocatedBytesForCurrentThread();
        Fall(d);
        e.Steps(30);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(d.Joint.IsBuilt);
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void A_character_nobody_reserved_still_falls_on_a_rig_of_its_own()
    {
        var e = World.NewEngine();
        World.Ground();
        var d = MakeDoll(Vector3.Zero);
        e.Steps(1);
        Fall(d);
        e.Steps(60);
        Assert.True(d.Joint.IsBuilt);
        Assert.True(AnchorGap(d) < 0.05f, $"joint opened by {AnchorGap(d)}");
        Scene.Destroy(d.Root);
        e.Steps(1);
        Assert.Equal(1, PhysicsWorld.For(e).FreeRigsOf(d.Hips));
    }
}

[CollectionDefinition("allocation counts", DisableParallelization = true)]
public sealed class AllocationCounts { }
