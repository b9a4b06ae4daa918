/*
 * Checks how transforms combine along a parent chain and what else depends on the hierarchy:
 * sibling order, component lookup, and the refusal of cycles and bad layers. World poses are
 * cached, so the central test reads a leaf, changes something on the chain and compares the next
 * read with Composed, which works the pose out again by recursion. WorldVersion must change along
 * with the pose and stay put when only a sibling moves. Each test creates its own Engine before
 * any object.
 */
using System.Numerics;
using Platform.Maths;
using Platform.Scenes;

namespace Platform.Tests.Core;

public class HierarchyTests
{
    /// <summary>
    /// Allows a small absolute error, since rotations leave rounding behind that exact equality
    /// would reject.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual) => Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void World_pose_composes_parent_scale_rotation_and_position()
    {
        _ = new Engine();
        var parent = new SceneObject("p");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.Rotation = MathX.Euler(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2);
        var child = new SceneObject("c");
        // With false the child keeps its local identity rotation and so turns with the parent;
        // keeping the world pose would leave it facing +z and fail the Forward check.
        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);
        // Yaw 90 turns +z into +x; scale 2 doubles the offset.
        Near(new Vector3(12, 0, 0), child.Transform.Position);
        Near(new Vector3(1, 0, 0), child.Transform.Forward);
        child.Transform.Position = new Vector3(10, 4, 0);
        // The way back: (10, 4, 0) less the parent's (10, 0, 0) is (0, 4, 0), the yaw leaves y
        // alone, and dividing by scale 2 gives (0, 2, 0).
        Near(new Vector3(0, 2, 0), child.Transform.LocalPosition);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Reparenting_keeps_the_world_pose_or_the_local_pose(bool worldStays)
    {
        _ = new Engine();
        var parent = new SceneObject("p");
        parent.Transform.Position = new Vector3(5, 1, -2);
        parent.Transform.Rotation = MathX.Euler(0, 45, 0);
        var child = new SceneObject("c");
        // Set while the child has no parent, so (1, 2, 3) is both its world and its local
        // position; the flag decides which of the two survives.
        child.Transform.Position = new Vector3(1, 2, 3);
        child.Transform.SetParent(parent.Transform, worldStays);
        if (worldStays) Near(new Vector3(1, 2, 3), child.Transform.Position);
        else Near(new Vector3(1, 2, 3), child.Transform.LocalPosition);
        Assert.Same(parent.Transform, child.Transform.Parent);
        Assert.DoesNotContain(child, Engine.Current.Roots);
    }

    // The world pose built afresh from the local poses, as the cache must give it.
    static (Vector3 Position, Quaternion Rotation) Composed(Transform t)
    {
        if (t.Parent is null) return (t.LocalPosition, t.LocalRotation);
        var (pp, pr) = Composed(t.Parent);
        var ps = t.Parent.LossyScale;
        // The local offset is scaled, then turned by the parent's rotation, then added to the
        // parent's position. In the "own local pose" case this gives (5, 0, 0) + (0, 1, 2) + (0,
        // 0, -2) = (5, 1, 0).
        return (pp + Vector3.Transform(t.LocalPosition * ps, pr), Quaternion.Normalize(pr * t.LocalRotation));
    }

    /// <summary>
    /// Each name must match a case label in the test below. A name without a case would change
    /// nothing, and the check for a new WorldVersion would fail.
    /// </summary>
    public static TheoryData<string> CacheChanges => new()
    {
        "root moved", "root turned", "middle scaled", "middle turned", "own local pose", "middle re-parented",
        "root moved and turned at once", "leaf re-parented to the root",
        "root moved again after the middle and then the leaf were read", "middle moved, then the root after a read",
    };

    [Theory]
    [MemberData(nameof(CacheChanges))]
    public void A_read_world_pose_follows_every_later_change_up_the_chain(string change)
    {
        _ = new Engine();
        var root = new SceneObject("root");
        var other = new SceneObject("other");
        other.Transform.Position = new Vector3(-3, 2, 7);
        var middle = new SceneObject("middle");
        middle.Transform.SetParent(root.Transform, false);
        middle.Transform.LocalPosition = new Vector3(0, 1, 2);
        var leaf = new SceneObject("leaf");
        leaf.Transform.SetParent(middle.Transform, false);
        leaf.Transform.LocalPosition = new Vector3(1, 0, 0);
        root.Transform.Position = new Vector3(5, 0, 0);

        _ = leaf.Transform.Position; // cache it
        // Taken after the read, so it belongs to the cached pose that the change has to outdate.
        int version = leaf.Transform.WorldVersion;
        switch (change)
        {
            case "root moved": root.Transform.Position += new Vector3(0, 0, 4); break;
            case "root turned": root.Transform.Rotation = MathX.Euler(0, 90, 0); break;
            case "middle scaled": middle.Transform.LocalScale = new Vector3(2, 1, 3); break;
            case "middle turned": middle.Transform.LocalRotation = MathX.Euler(30, 0, 45); break;
            case "own local pose": leaf.Transform.LocalPosition = new Vector3(0, 0, -2); break;
            // The local pose is kept, so the leaf goes from (6, 1, 2) to (-3, 2, 7) + (0, 1, 2) +
            // (1, 0, 0) = (-2, 3, 9).
            case "middle re-parented": middle.Transform.SetParent(other.Transform, false); break;
            case "root moved and turned at once": root.Transform.SetPositionAndRotation(new Vector3(1, 2, 3), MathX.Euler(0, -45, 0)); break;
            case "leaf re-parented to the root": leaf.Transform.SetParent(root.Transform, false); break;
            // Reading the middle and then the leaf refreshes both caches after the first move. The
            // version is taken again here, so the final check is about the second move alone.
            case "root moved again after the middle and then the leaf were read":
                root.Transform.Position += new Vector3(0, 0, 4);
                _ = middle.Transform.Position;
                _ = leaf.Transform.Position;
                version = leaf.Transform.WorldVersion;
                root.Transform.Position += new Vector3(0, 3, 0);
                break;
            // The leaf is cached again after the middle's change, so the turn of the root has to
            // reach it across two levels.
            case "middle moved, then the root after a read":
                middle.Transform.LocalPosition = new Vector3(2, 2, 2);
                _ = leaf.Transform.Position;
                version = leaf.Transform.WorldVersion;
                root.Transform.Rotation = MathX.Euler(0, 30, 0);
                break;
        }

        var (p, r) = Composed(leaf.Transform);
        Near(p, leaf.Transform.Position);
        // A quaternion and its negative describe the same rotation, hence the absolute value;
        // equal rotations give a dot product of 1.
        Assert.True(MathF.Abs(Quaternion.Dot(r, leaf.Transform.Rotation)) > 0.9999f, $"{r} vs {leaf.Transform.Rotation}");
        Near(p, leaf.Transform.LocalToWorldMatrix.Translation);
        Assert.NotEqual(version, leaf.Transform.WorldVersion);
        // Two reads with no change between them must agree, so reading the version must not
        // advance it.
        Assert.Equal(leaf.Transform.WorldVersion, leaf.Transform.WorldVersion);
    }

    [Fact]
    public void A_change_beside_a_transform_leaves_its_world_version_alone()
    {
        _ = new Engine();
        var root = new SceneObject("root");
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        a.Transform.SetParent(root.Transform, false);
        b.Transform.SetParent(root.Transform, false);
        // a and b share only their parent. A version counted for the whole tree would change when
        // b moves and fail here.
        int version = a.Transform.WorldVersion;
        b.Transform.LocalPosition = new Vector3(1, 2, 3);
        Assert.Equal(version, a.Transform.WorldVersion);
    }

    [Fact]
    public void Parenting_under_a_descendant_is_refused()
    {
        _ = new Engine();
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        b.Transform.SetParent(a.Transform);
        // Accepting this would make each the parent of the other, and a walk up Parent such as the
        // one in Composed would never end.
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(b.Transform));
    }

    [Fact]
    public void Sibling_order_can_be_changed_and_is_kept_by_clones()
    {
        _ = new Engine();
        var root = new SceneObject("root");
        var names = new[] { "a", "b", "c" };
        foreach (var n in names) new SceneObject(n).Transform.SetParent(root.Transform);
        // Child 2 is "c", so the order goes from a, b, c to c, a, b; the clone must repeat that
        // and not the order of creation.
        root.Transform.GetChild(2).SetAsFirstSibling();
        Assert.Equal(0, root.Transform.Find("c")!.GetSiblingIndex());
        var clone = Scene.Instantiate(root, Vector3.Zero, Quaternion.Identity);
        Assert.Equal(new[] { "c", "a", "b" }, Enumerable.Range(0, 3).Select(i => clone.Transform.GetChild(i).Name));
    }

    [Fact]
    public void Component_lookup_on_parents_and_children_honours_inactive_flag()
    {
        _ = new Engine();
        var root = new SceneObject("root");
        var mid = new SceneObject("mid");
        mid.Transform.SetParent(root.Transform);
        var leaf = new SceneObject("leaf");
        leaf.Transform.SetParent(mid.Transform);
        var p = leaf.AddComponent<Probe>();
        var top = root.AddComponent<Probe>();
        Assert.Same(top, leaf.GetComponentInParent<Probe>() == p ? top : null);
        // The search starts at the object itself: leaf finds its own probe, while mid has none and
        // goes up to top.
        Assert.Same(p, leaf.GetComponentInParent<Probe>());
        Assert.Same(top, mid.GetComponentInParent<Probe>());
        // Switching mid off also takes leaf out of the default search, which leaves only the probe
        // on root; includeInactive brings p back.
        mid.SetActive(false);
        Assert.Single(root.GetComponentsInChildren<Probe>());
        Assert.Equal(2, root.GetComponentsInChildren<Probe>(includeInactive: true).Count);
        Assert.Same(p, mid.GetComponentInChildren<Probe>(includeInactive: true));
        Assert.Null(mid.GetComponentInChildren<Probe>());
    }

    [Fact]
    public void An_object_has_one_layer_of_32_and_a_tag()
    {
        _ = new Engine();
        var o = new SceneObject("a") { Layer = 11, Tag = "Player" };
        Assert.True(o.CompareTag("Player"));
        // With 32 layers counted from 0 the last is 31, so 32 is the first number too high.
        Assert.Throws<ArgumentOutOfRangeException>(() => o.Layer = 32);
    }
}
