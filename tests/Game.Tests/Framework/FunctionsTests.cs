/*
 * Checks the static helper functions for hierarchy walks, nearest-object searches, visibility,
 * sorting orders and volume fades. Each test that needs scene objects constructs an Engine first
 * and builds its scene from empty objects; Child attaches a named object to a parent, and Points
 * turns coordinate triples into transforms. Expected results are compared by reference, so an
 * equal-looking object in the wrong place fails. The rendering and sound helpers have classes of
 * their own below, the latter advancing time with engine.Tick.
 */
using System.Numerics;
using Platform.Audio;
using Platform.Rendering;
using Platform.Scenes;

namespace Game.Tests.Framework;

public sealed class FunctionsTests
{
    /// <summary>
    /// Counts disable callbacks, so a test can tell that switching a component off really ran its
    /// handler and did so once.
    /// </summary>
    sealed class Tracked : Component
    {
        public int Disables;
        protected override void OnDisable() => Disables++;
    }

    sealed class Other : Component { }

    static SceneObject Child(SceneObject parent, string name)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        return o;
    }

    // ---- hierarchy ----

    [Fact]
    public void GetFullName_joins_the_names_from_the_root()
    {
        _ = new Engine();
        var a = new SceneObject("A");
        var b = Child(a, "B");
        var c = Child(b, "C d");
        Assert.Equal("A", Functions.GetFullName(a));
        Assert.Equal("A/B", Functions.GetFullName(b));
        Assert.Equal("A/B/C d", Functions.GetFullName(c));
    }

    [Fact]
    public void FindObject_searches_self_and_all_descendants_depth_first_by_exact_name()
    {
        _ = new Engine();
        var root = new SceneObject("Root");
        // Branch is the first child, so its own Target is met before the Target directly under the
        // root. A level-by-level search would return the shallow one.
        var branch = Child(root, "Branch");
        var deep = Child(branch, "Target");
        var shallow = Child(root, "Target");
        branch.SetActive(false);

        Assert.Same(root, Functions.FindObject(root, "Root"));
        Assert.Same(deep, Functions.FindObject(root, "Target")); // inactive, and first in depth-first order
        Assert.Same(shallow, Functions.FindObject(shallow, "Target"));
        // The letter case differs, so there is no match; the next line shows that a search does
        // not climb to the parent.
        Assert.Null(Functions.FindObject(root, "target"));
        Assert.Null(Functions.FindObject(branch, "Root"));
    }

    [Fact]
    public void SetActiveAllComponents_switches_every_component_in_the_subtree_inactive_ones_included()
    {
        _ = new Engine();
        var root = new SceneObject("Root");
        var own = root.AddComponent<Tracked>();
        var active = Child(root, "Active").AddComponent<Tracked>();
        var hidden = Child(root, "Hidden");
        // This component is of another type and lies under an inactive object, so it is reached
        // only if the walk neither filters by type nor skips inactive branches.
        var hiddenComp = Child(hidden, "Deep").AddComponent<Other>();
        hidden.SetActive(false);
        var outside = new SceneObject("Outside").AddComponent<Other>();

        Functions.SetActiveAllComponents(root, false);
        Assert.False(own.Enabled);
        Assert.False(active.Enabled);
        Assert.False(hiddenComp.Enabled);
        Assert.True(outside.Enabled);
        Assert.Equal(1, own.Disables);
        Assert.Equal(1, active.Disables);

        Functions.SetActiveAllComponents(root, true);
        // Enabled is the component's own switch, so it reads true for the component under the
        // hidden object although that object stays inactive.
        Assert.True(own.Enabled && active.Enabled && hiddenComp.Enabled);
    }

    [Fact]
    public void GetAllComponents_lists_parent_before_children_in_child_order_inactive_included()
    {
        _ = new Engine();
        var root = new SceneObject("Root");
        var r1 = root.AddComponent<Tracked>();
        root.AddComponent<Other>();
        var r2 = root.AddComponent<Tracked>();
        var a = Child(root, "A");
        var aa = Child(a, "AA").AddComponent<Tracked>();
        var b = Child(root, "B");
        var bt = b.AddComponent<Tracked>();
        b.SetActive(false);
        // Added last but expected third: the order follows the hierarchy, with the components of A
        // before those of its child AA, and not the time of creation.
        var a2 = a.AddComponent<Tracked>();

        Assert.Equal(new[] { r1, r2, a2, aa, bt }, Functions.GetAllComponents<Tracked>(root));
        Assert.Empty(Functions.GetAllComponents<Tracked>(new SceneObject("Empty")));
    }

    [Fact]
    public void RemoveNull_drops_every_empty_entry_and_keeps_the_order()
    {
        // The adjacent empty entries matter: a forward loop that removes at an index and then
        // steps on would skip the second of the pair. Empty entries at both ends cover the limits.
        var list = new List<string?> { null, "a", null, null, "b", "c", null };
        Functions.RemoveNull(list);
        Assert.Equal(new[] { "a", "b", "c" }, list);
    }

    [Fact]
    public void SetLayerRecursively_puts_the_whole_subtree_on_the_layer()
    {
        _ = new Engine();
        var root = new SceneObject("Root");
        var a = Child(root, "A");
        var aa = Child(a, "AA");
        aa.SetActive(false);
        var b = Child(root, "B");
        var outside = new SceneObject("Outside");

        Functions.SetLayerRecursively(root, GameLayers.DieCharacter);
        // The literal 12 also fixes the number of the DieCharacter layer, so renumbering the layer
        // table fails here.
        Assert.All(new[] { root, a, aa, b }, o => Assert.Equal(12, o.Layer));
        Assert.Equal(0, outside.Layer);
    }

    // ---- nearest searches ----

    static List<Transform> Points(params float[] xyz)
    {
        var list = new List<Transform>();
        // Every three numbers form one point, and the object P0, P1 and so on has the same index
        // in the list. A count that is not a multiple of three runs past the end of the array and
        // throws.
        for (int i = 0; i < xyz.Length; i += 3)
        {
            var o = new SceneObject($"P{i / 3}");
            o.Transform.Position = new Vector3(xyz[i], xyz[i + 1], xyz[i + 2]);
            list.Add(o.Transform);
        }
        return list;
    }

    [Fact]
    public void The_core_search_returns_the_strictly_nearest_and_the_earlier_of_a_tie()
    {
        _ = new Engine();
        // The distances from the origin are 5, 2, 2 and 3. Entry 1 wins the tie with entry 2 by
        // coming first, and excluding the two in turn leads to entry 2 and then entry 3.
        var p = Points(5, 0, 0, -2, 0, 0, 0, 2, 0, 0, 0, 3);
        Assert.Same(p[1], Functions.FindNearest(Vector3.Zero, p));
        Assert.Same(p[2], Functions.FindNearest(Vector3.Zero, p, p[1]));
        Assert.Same(p[3], Functions.FindNearest(Vector3.Zero, p, p[1], p[2]));
    }

    [Fact]
    public void The_core_search_over_nothing_or_only_excluded_candidates_finds_nothing()
    {
        _ = new Engine();
        var p = Points(1, 0, 0, 2, 0, 0);
        Assert.Null(Functions.FindNearest(Vector3.Zero, new List<Transform>()));
        Assert.Null(Functions.FindNearest(Vector3.Zero, p, p[0], p[1]));
        // The array is passed as the exclusion list itself, which here names all the candidates.
        Assert.Null(Functions.FindNearest(Vector3.Zero, p, p.ToArray()));
    }

    [Fact]
    public void Missing_and_destroyed_candidates_are_passed_over()
    {
        _ = new Engine();
        var p = Points(1, 0, 0, 3, 0, 0);
        Scene.DestroyImmediate(p[0].SceneObject);
        // The list is now an empty entry, a destroyed transform and the live one at x = 3, so the
        // expected result moves to index 2. Once that is removed only unusable entries are left.
        p.Insert(0, null!);
        Assert.Same(p[2], Functions.FindNearest(Vector3.Zero, p));
        p.RemoveAt(2);
        Assert.Null(Functions.FindNearest(Vector3.Zero, p));
    }

    [Fact]
    public void The_two_dimensional_point_is_taken_at_zero_depth()
    {
        _ = new Engine();
        var p = Points(0, 0, 5, 4, 0, 0); // the first is nearer in x-y but 5 deep
        Assert.Same(p[1], Functions.FindNearest(Vector2.Zero, p));
        var q = Points(0, 0, 4, 0, 4, 3); // from (0, 4): the point is (0, 4, 0), not (0, 0, 4)
        // From (0, 4, 0) the distances are about 5.66 and 3, so the second wins. Reading the point
        // as (0, 0, 4) would put the first at distance 0.
        Assert.Same(q[1], Functions.FindNearest(new Vector2(0, 4), q));
    }

    [Fact]
    public void The_search_from_an_object_never_returns_the_object_itself()
    {
        _ = new Engine();
        // The starting object is in the list at distance 0 and would win if it were not left out.
        // The others are 3 and 1 away.
        var p = Points(0, 0, 0, 3, 0, 0, 1, 0, 0);
        Assert.Same(p[2], Functions.FindNearest(p[0], p));
        Assert.Same(p[1], Functions.FindNearest(p[0], p, p[2]));
        Assert.Null(Functions.FindNearest(p[0], p.Take(1).ToList()));
    }

    /// <summary>
    /// The offset (3, 4) has length 5 in the plane. A range of 5 includes it, as the limit itself
    /// counts, and 4.99 does not; the depth of 50 makes no difference.
    /// </summary>
    [Theory]
    [InlineData(3f, 4f, 50f, 5f, true)]   // far in depth only: the range ignores z
    [InlineData(3f, 4f, 0f, 5f, true)]    // exactly at the limit
    [InlineData(3f, 4f, 0f, 4.99f, false)]
    [InlineData(0f, 6f, 0f, 5f, false)]
    public void The_range_is_measured_in_the_x_y_plane(float x, float y, float z, float range, bool found)
    {
        _ = new Engine();
        var p = Points(0, 0, 0, x, y, z);
        var result = Functions.FindNearest(p[0], p, range);
        if (found) Assert.Same(p[1], result);
        else Assert.Null(result);
    }

    [Fact]
    public void The_ranged_search_chooses_by_three_dimensional_distance_before_checking_the_range()
    {
        _ = new Engine();
        // The second is nearer in x-y but farther in space: the first is chosen, and it is out of range.
        var p = Points(0, 0, 0, 6, 0, 0, 1, 0, 10);
        // In space the distances are 6 and about 10.05, so the one at 6 is chosen and then fails
        // the range of 5. The other, just 1 away in the plane, is not tried as a second choice.
        Assert.Null(Functions.FindNearest(p[0], p, 5f));
        // With both excluded there is no candidate left to measure, and the result is null as
        // well.
        Assert.Null(Functions.FindNearest(p[0], p, 5f, p[1], p[2]));
    }

    [Fact]
    public void The_generic_search_returns_the_nearest_component_leaving_out_the_object_and_the_excluded()
    {
        _ = new Engine();
        var p = Points(0, 0, 0, 1, 0, 0, 2, 0, 0, 3, 0, 0);
        var comps = p.Select(t => t.SceneObject.AddComponent<Tracked>()).ToList();

        Assert.Same(comps[1], Functions.FindNearest(p[0], comps));
        Assert.Same(comps[3], Functions.FindNearest(p[0], comps, comps[1], comps[2]));
        // Excluding a component excludes its object, whatever the component's type.
        var marker = p[1].SceneObject.AddComponent<Other>();
        // The marker is not in the searched list and has another type, yet it rules out comps[1]
        // because they share an object. The next nearest is at x = 2.
        Assert.Same(comps[2], Functions.FindNearest(p[0], comps, marker));
        Assert.Null(Functions.FindNearest(p[0], comps, comps[1], comps[2], comps[3]));

        Scene.DestroyImmediate(comps[1]);
        // The destroyed component is still in the list, and nothing is excluded in this call, so
        // it has to be passed over for being destroyed.
        Assert.Same(comps[2], Functions.FindNearest(p[0], comps));
    }

    [Fact]
    public void The_generic_search_returns_the_listed_component_when_its_object_holds_two()
    {
        _ = new Engine();
        var o = new SceneObject("Two");
        o.Transform.Position = new Vector3(1, 0, 0);
        o.AddComponent<Tracked>();
        var second = o.AddComponent<Tracked>();
        var from = new SceneObject("From").Transform;
        // Both components have the same position. Looking the component up again from the nearest
        // transform could return the first one, which is not in the list.
        Assert.Same(second, Functions.FindNearest(from, new List<Tracked> { second }));
    }
}

/// <summary>
/// Checks the helpers that work on renderers: visibility against a camera's frustum, and shifting
/// of sprite sorting orders. MakeCamera and Box place the camera and boxes with known positions and
/// sizes, so the expected answers follow from simple geometry.
/// </summary>
public sealed class FunctionsRenderingTests
{
    static Camera MakeCamera()
    {
        var o = new SceneObject("Camera");
        var cam = o.AddComponent<Camera>();
        // The screen size is set because its ratio of width to height decides how wide the view
        // is, and the cases beside the right edge depend on that width.
        cam.SetScreenSize(1600, 900);
        return cam;
    }

    static MeshRenderer Box(Vector3 position, float size = 1f)
    {
        var o = new SceneObject("Box");
        o.Transform.Position = position;
        o.Transform.LocalScale = new Vector3(size);
        var r = o.AddComponent<MeshRenderer>();
        r.Kind = MeshKind.Box;
        return r;
    }

    /// <summary>
    /// At x = 12 a box of size 1 starts at 11.5, outside the half-width of about 10.3. With size 4
    /// it starts at 10 and reaches into view although its centre is still outside, so testing the
    /// centre alone would fail.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 10f, 1f, true)]     // ahead
    [InlineData(0f, 0f, -10f, 1f, false)]   // behind
    [InlineData(12f, 0f, 10f, 1f, false)]   // beside the right edge (half-width about 10.3 at depth 10)
    [InlineData(12f, 0f, 10f, 4f, true)]    // the same place, but its box now crosses the edge
    [InlineData(0f, 0f, 600f, 1f, false)]   // past the far plane
    public void IsObjectVisible_tests_the_renderers_world_box_against_the_frustum(float x, float y, float z, float size, bool visible)
    {
        _ = new Engine();
        var cam = MakeCamera();
        Assert.Equal(visible, Functions.IsObjectVisible(cam, Box(new Vector3(x, y, z), size)));
    }

    [Fact]
    public void IsObjectVisible_follows_the_camera_turning_away()
    {
        _ = new Engine();
        var cam = MakeCamera();
        var box = Box(new Vector3(0, 0, 10));
        Assert.True(Functions.IsObjectVisible(cam, box));
        // A half turn about the vertical axis points the camera along negative z. The box at z =
        // 10 is now behind it and comes into view again at z = -10, so both the camera and the box
        // must be read afresh on each call.
        cam.Transform.Rotation = Platform.Maths.MathX.Euler(0, 180, 0);
        Assert.False(Functions.IsObjectVisible(cam, box));
        box.Transform.Position = new Vector3(0, 0, -10);
        Assert.True(Functions.IsObjectVisible(cam, box));
    }

    [Fact]
    public void ChangeLayerForAll_adds_the_increment_to_each_sorting_order()
    {
        _ = new Engine();
        var a = new SceneObject("A").AddComponent<SpriteRenderer>();
        var b = new SceneObject("B").AddComponent<SpriteRenderer>();
        a.SortingOrder = 3;
        b.SortingOrder = -1;
        var untouched = new SceneObject("C").AddComponent<SpriteRenderer>();

        // The increment is added to the present value: 3 and -1 become 8 and 4, and the later call
        // with -10 takes 8 to -2. An array and a list are both accepted.
        Functions.ChangeLayerForAll(new[] { a, b }, 5);
        Assert.Equal((8, 4, 0), (a.SortingOrder, b.SortingOrder, untouched.SortingOrder));
        Functions.ChangeLayerForAll(new List<SpriteRenderer> { a }, -10);
        Assert.Equal(-2, a.SortingOrder);
    }
}

/// <summary>
/// Checks the volume fade by ticking the engine through a one-second tween in quarter-second steps,
/// once to its end and once with the source destroyed on the way.
/// </summary>
public sealed class FunctionsSoundTests
{
    [Fact]
    public void TweenVolume_eases_out_from_the_current_volume_and_completes_at_the_end_value()
    {
        var engine = new Engine();
        var source = new SceneObject("Music").AddComponent<AudioSource>();
        int completed = 0;
        var tween = Functions.TweenVolume(source, 0f, 1f);
        tween.OnComplete(() => completed++);
        // Set after the tween is created but before the first tick. A start value read at creation
        // would make the expected volumes below wrong.
        source.Volume = 0.8f; // read when the tween begins

        engine.Tick(0.25f);
        // Out-quad progress is 1 - (1 - t)^2. At t = 0.25 that is 0.4375, leaving 0.8 x 0.5625 =
        // 0.45; at t = 0.5 it is 0.75, leaving 0.2.
        Assert.Equal(0.8f * (1f - 0.4375f), source.Volume, 4); // out-quad at a quarter
        engine.Tick(0.25f);
        Assert.Equal(0.8f * 0.25f, source.Volume, 4);
        engine.Tick(0.25f);
        engine.Tick(0.25f);
        Assert.Equal(0f, source.Volume, 5);
        Assert.Equal(1, completed);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void TweenVolume_stops_without_completing_when_the_source_is_destroyed()
    {
        var engine = new Engine();
        var source = new SceneObject("Music").AddComponent<AudioSource>();
        source.Volume = 0f;
        bool completed = false;
        Functions.TweenVolume(source, 1f, 1f).OnComplete(() => completed = true);
        engine.Tick(0.25f);
        float reached = source.Volume;
        // The fade must be under way but unfinished here, so that the later comparison can tell a
        // stopped tween from a completed one.
        Assert.InRange(reached, 0.1f, 0.9f);

        Scene.DestroyImmediate(source.SceneObject);
        // Six ticks make 1.5 seconds, more than the fade had left, so a tween still alive would
        // have changed the volume and completed.
        for (int i = 0; i < 6; i++) engine.Tick(0.25f);
        Assert.False(completed);
        Assert.Equal(reached, source.Volume);
    }
}
