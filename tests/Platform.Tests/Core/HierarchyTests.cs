using System.Numerics;
using Platform.Maths;
using Platform.Scenes;

namespace Platform.Tests.Core;

public class HierarchyTests
{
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
        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);
        // Yaw 90 turns +z into +x; scale 2 doubles the offset.
        Near(new Vector3(12, 0, 0), child.Transform.Position);
        Near(new Vector3(1, 0, 0), child.Transform.Forward);
        child.Transform.Position = new Vector3(10, 4, 0);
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
        child.Transform.Position = new Vector3(1, 2, 3);
        child.Transform.SetParent(parent.Transform, worldStays);
        if (worldStays) Near(new Vector3(1, 2, 3), child.Transform.Position);
        else Near(new Vector3(1, 2, 3), child.Transform.LocalPosition);
        Assert.Same(parent.Transform, child.Transform.Parent);
        Assert.DoesNotContain(child, Engine.Current.Roots);
    }

    [Fact]
    public void Parenting_under_a_descendant_is_refused()
    {
        _ = new Engine();
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        b.Transform.SetParent(a.Transform);
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(b.Transform));
    }

    [Fact]
    public void Sibling_order_can_be_changed_and_is_kept_by_clones()
    {
        _ = new Engine();
        var root = new SceneObject("root");
        var names = new[] { "a", "b", "c" };
        foreach (var n in names) new SceneObject(n).Transform.SetParent(root.Transform);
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
        Assert.Same(p, leaf.GetComponentInParent<Probe>());
        Assert.Same(top, mid.GetComponentInParent<Probe>());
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
        Assert.Throws<ArgumentOutOfRangeException>(() => o.Layer = 32);
    }
}
