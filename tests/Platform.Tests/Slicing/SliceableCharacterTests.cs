using System.Numerics;
using Platform.Maths;
using Platform.Rendering;
using Platform.Scenes;
using Platform.Slicing;

namespace Platform.Tests.Slicing;

/// <summary>Notes the completion step, so a test sees when it ran and with what.</summary>
public class NotedSliceable : SliceableCharacter
{
    public string Label = "";
    [RuntimeState] public List<string> Notes = new();

    protected override void OnSliced(SliceResult result) =>
        Notes.Add($"completed {result.SliceId}: {result.Negative!.Name} | {result.Positive!.Name}, original active {SceneObject.ActiveSelf}");
}

// Run alone, as the other allocation counts: a cut's byte count must not see the runtime's shared tables grow for
// tests running beside it.
[Collection("allocation counts")]
public class SliceableCharacterTests
{
    static readonly Material Skin = new("skin", Color.Grey), Cloth = new("cloth", Color.Blue), Cut = new("cut", Color.Red);

    /// <summary>Two stacked unit boxes on two bones (a lower at y 0.5, an upper at y 1.5) and a gun box at
    /// (1, 1, 0), standing at x = 10 turned a quarter round, so that cuts go through real world poses.</summary>
    static (Engine, NotedSliceable) Character(int cuts = 1)
    {
        var e = new Engine();
        var root = Figure(name => new SceneObject(name), cuts);
        root.Transform.Position = new Vector3(10, 0, 0);
        root.Transform.Rotation = MathX.Euler(0, 90, 0);
        return (e, root.GetComponent<NotedSliceable>()!);
    }

    // The figure's objects, made live or as a template.
    static SceneObject Figure(Func<string, SceneObject> make, int cuts = 1, bool noted = true)
    {
        var root = make("Figure");
        var lower = make("Lower"); lower.Transform.SetParent(root.Transform, false); lower.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
        var upper = make("Upper"); upper.Transform.SetParent(lower.Transform, false); upper.Transform.LocalPosition = new Vector3(0, 1f, 0);
        var gun = make("Gun"); gun.Transform.SetParent(upper.Transform, false); gun.Transform.LocalPosition = new Vector3(1, -0.5f, 0);
        gun.AddComponent<MeshRenderer>().Material = Cloth;
        var body = root.AddComponent<SkinnedMeshRenderer>();
        body.Materials = new[] { Skin, Cloth };
        body.Parts.Add(new BodyPart { Bone = lower.Transform, Material = 1 });
        body.Parts.Add(new BodyPart { Bone = upper.Transform, Material = 0 });
        var s = noted ? root.AddComponent<NotedSliceable>() : root.AddComponent<SliceableCharacter>();
        s.RemainingCuts = cuts;
        s.CapMaterial = Cut;
        if (s is NotedSliceable n) n.Label = "figure";
        return root;
    }

    static Plane Horizontal(float y) => new(Vector3.UnitY, -y);

    [Fact]
    public void A_plane_between_the_pieces_gives_each_half_the_pieces_on_its_side_and_cuts_the_piece_it_crosses()
    {
        var (e, s) = Character();
        var original = s.SceneObject;
        SliceResult? heard = null;
        s.Slice(Horizontal(1f), 7, r => heard = r);

        Assert.True(heard!.Value.Sliced);
        Assert.Equal(7, heard.Value.SliceId);
        var below = heard.Value.Negative!;
        var above = heard.Value.Positive!;
        Assert.Equal(new[] { "completed 7: Figure (negative) | Figure (positive), original active False" }, s.Notes);
        var lowBody = below.GetComponent<SkinnedMeshRenderer>()!;
        var highBody = above.GetComponent<SkinnedMeshRenderer>()!;
        // The plane only touches the two boxes where they meet: each goes whole to its side.
        Assert.Equal("Lower", Assert.Single(lowBody.Parts).Bone!.Name);
        Assert.Equal("Upper", Assert.Single(highBody.Parts).Bone!.Name);
        Assert.True(lowBody.Parts[0].Bone!.IsChildOf(below.Transform), "the part rides on the copy's own bone");
        Assert.Null(lowBody.Parts[0].Mesh);
        // The gun straddles the plane: both halves show a cut gun closed by a cap child in the cap material.
        foreach (var half in new[] { below, above })
        {
            var gun = half.Transform.Find("Lower/Upper/Gun")!.SceneObject.GetComponent<MeshRenderer>()!;
            Assert.True(gun.Enabled);
            Assert.NotNull(gun.Mesh);
            var cap = gun.Transform.Find("Cap")!.SceneObject.GetComponent<MeshRenderer>()!;
            Assert.Same(Cut, cap.Material);
            Assert.True(Vector3.Distance(gun.Transform.Position, new Vector3(10, 1, -1)) < 1e-4f);
        }

        // The original has left the scene at once and is gone by the end of the frame; the halves stay.
        Assert.False(original.ActiveInHierarchy);
        e.Tick(0.02f);
        Assert.True(original.IsDestroyed);
        Assert.False(below.IsDestroyed);
        Assert.False(above.IsDestroyed);
    }

    [Fact]
    public void A_plane_through_a_piece_cuts_it_and_closes_both_halves_with_caps_in_their_own_slot()
    {
        var (_, s) = Character(cuts: 3);
        var original = s.GetComponent<SkinnedMeshRenderer>()!;
        SliceResult result = default;
        s.Slice(Horizontal(0.25f), 0, r => result = r);

        var low = result.Negative!.GetComponent<SkinnedMeshRenderer>()!;
        var high = result.Positive!.GetComponent<SkinnedMeshRenderer>()!;
        Assert.Equal(new[] { Skin, Cloth, Cut }, low.Materials);
        Assert.Equal(new[] { Skin, Cloth, Cut }, high.Materials);
        Assert.NotSame(low.Materials, high.Materials);
        Assert.Equal(new[] { Skin, Cloth }, original.Materials);

        // Below: the bottom quarter of the lower box and its cap. Above: the rest of it, its cap, and the upper box.
        Assert.Equal(2, low.Parts.Count);
        Assert.Equal(3, high.Parts.Count);
        Assert.Equal(new[] { 1, 2 }, low.Parts.Select(p => p.Material));
        Assert.Equal(new[] { 1, 2, 0 }, high.Parts.Select(p => p.Material));
        float below = MeshCutterTests.Volume(low.Parts[0].Mesh, low.Parts[1].Mesh);
        float above = MeshCutterTests.Volume(high.Parts[0].Mesh, high.Parts[1].Mesh);
        Assert.Equal(0.25f, below, 4);
        Assert.Equal(0.75f, above, 4);
        Assert.True(low.Bounds.Max.Y <= 0.25f + 1e-4f, $"the lower half reaches {low.Bounds.Max.Y}");
        Assert.True(high.Bounds.Min.Y >= 0.25f - 1e-4f, $"the upper half reaches down to {high.Bounds.Min.Y}");

        // The copies carry the character's components and settings, the cuts count as the original had it.
        foreach (var half in new[] { result.Negative, result.Positive })
        {
            var copy = half!.GetComponent<NotedSliceable>()!;
            Assert.Equal("figure", copy.Label);
            Assert.Equal(3, copy.RemainingCuts);
            Assert.Same(Cut, copy.CapMaterial);
            Assert.Empty(copy.Notes);
            Assert.True(Vector3.Distance(half.Transform.Position, new Vector3(10, 0, 0)) < 1e-5f);
        }
    }

    [Fact]
    public void A_half_can_be_cut_again_and_reuses_its_cap_slot()
    {
        var (_, s) = Character(cuts: 2);
        SliceResult first = default, second = default;
        s.Slice(Horizontal(0.5f), 0, r => first = r);
        var lowerHalf = first.Positive!.GetComponent<NotedSliceable>()!;
        lowerHalf.Slice(new Plane(Vector3.UnitZ, 0f), 1, r => second = r);

        Assert.True(second.Sliced);
        var body = second.Negative!.GetComponent<SkinnedMeshRenderer>()!;
        Assert.Equal(new[] { Skin, Cloth, Cut }, body.Materials);
        Assert.All(body.Parts, p => Assert.NotNull(p.Mesh));
    }

    public static TheoryData<string, int, float> NoCuts => new()
    {
        { "no cuts left", 0, 1f },
        { "a plane above the whole body", 1, 5f },
        { "a plane under its feet", 1, -0.5f },
    };

    [Theory]
    [MemberData(nameof(NoCuts))]
    public void A_request_that_cannot_cut_answers_at_once_with_no_cut_and_leaves_the_character_as_it_was(string what, int cuts, float y)
    {
        var (e, s) = Character(cuts);
        int roots = e.Roots.Count;
        SliceResult? heard = null;
        s.Slice(Horizontal(y), 4, r => heard = r);

        Assert.False(heard!.Value.Sliced, what);
        Assert.Equal(4, heard.Value.SliceId);
        Assert.Null(heard.Value.Positive);
        Assert.Empty(s.Notes);
        Assert.Equal(roots, e.Roots.Count);
        Assert.True(s.SceneObject.ActiveInHierarchy);
        Assert.Equal(2, s.GetComponent<SkinnedMeshRenderer>()!.Parts.Count);
    }

    [Fact]
    public void A_plane_without_a_normal_is_refused()
    {
        var (_, s) = Character();
        Assert.Throws<ArgumentException>(() => s.Slice(new Plane(Vector3.Zero, 1f), 0, null));
        Assert.Throws<ArgumentException>(() => s.Slice(new Plane(Vector3.UnitY, float.NaN), 0, null));
    }

    // What a half shows: each part's bone, shape, slot and the points and triangles of its mesh; its look.
    static string Shown(SceneObject half)
    {
        var body = half.GetComponent<SkinnedMeshRenderer>()!;
        var lines = new List<string> { string.Join(",", body.Materials.Select(m => m.Name)) };
        foreach (var p in body.Parts)
            lines.Add($"{p.Bone!.Name} {p.Kind} {p.Material} " + (p.Mesh is null ? "-" :
                string.Join(" ", p.Mesh.UsedVertices.ToArray().Select(v => v.ToString("F4", null))) + " | " + string.Join(",", p.Mesh.UsedTriangles.ToArray())));
        return string.Join("\n", lines);
    }

    [Fact]
    public void A_character_cloned_from_a_pooled_template_is_cut_into_reserved_copies_that_come_back_for_later_cuts()
    {
        var e = new Engine();
        var template = Figure(SceneObject.CreateTemplate, noted: false);
        var plain = Figure(name => new SceneObject(name), noted: false).GetComponent<SliceableCharacter>()!;
        SliceableCharacter Placed() => Scene.Instantiate(template, new Vector3(10, 0, 0), MathX.Euler(0, 90, 0)).GetComponent<SliceableCharacter>()!;
        plain.Transform.Position = new Vector3(10, 0, 0);
        plain.Transform.Rotation = MathX.Euler(0, 90, 0);
        // Through the lower box only: the gun, a piece of its own, stays whole on its side.
        var n = Vector3.Normalize(new Vector3(0.1f, 1f, 0.05f));
        var plane = new Plane(n, -Vector3.Dot(n, new Vector3(10, 0.25f, 0)));
        SliceResult expected = default, cut = default, again = default;
        plain.Slice(plane, 0, r => expected = r);
        Assert.True(expected.Sliced);

        // The character itself is a reserved copy, as are the halves its cut is reserved.
        Scene.Reserve(template, 1);
        var first = Placed();
        Assert.Equal(2, SliceableCharacter.ReserveHalves(first.SceneObject));
        first.Slice(plane, 0, r => cut = r);

        Assert.Equal(0, Scene.PooledCopies(template));
        Assert.Equal(Shown(expected.Negative!), Shown(cut.Negative!));
        Assert.Equal(Shown(expected.Positive!), Shown(cut.Positive!));
        Assert.Equal(new[] { Skin, Cloth, Cut }, cut.Negative!.GetComponent<SkinnedMeshRenderer>()!.Materials);

        // Removed, the cut body and its halves wait in the pool; the next cut takes copies back and writes into the
        // meshes they kept, allocating nothing.
        var earlier = new[] { first.SceneObject, cut.Negative, cut.Positive! };
        Scene.Destroy(cut.Negative);
        Scene.Destroy(cut.Positive);
        e.Tick(0.02f);
        Assert.Equal(3, Scene.PooledCopies(template));
        var second = Placed();
        e.Tick(0.02f);
        Action<SliceResult> heard = r => again = r;
        long before = GC.GetAllocatedBytesForCurrentThread();
        second.Slice(plane, 0, heard);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Contains(again.Negative, earlier);
        Assert.Contains(again.Positive, earlier);
        Assert.Equal(Shown(expected.Negative!), Shown(again.Negative!));
        Assert.Equal(Shown(expected.Positive!), Shown(again.Positive!));
        Assert.Equal(0, bytes);
    }
}
