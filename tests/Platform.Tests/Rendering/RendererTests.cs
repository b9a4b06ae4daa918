/*
 * Checks what the renderer is given to draw: meshes, renderer bounds, material slots and the
 * per-engine lists in RenderWorld. The mesh tests cover built-in shapes, meshes assigned array by
 * array and meshes refilled through SetData, where buffers may be longer than their contents. The
 * bounds tests pose objects under parents or bones and compare with sizes worked out by hand. The
 * list tests switch, destroy and reserve objects, and then read the counts and capacities of the
 * RenderWorld that belongs to their engine.
 */
using System.Numerics;
using Platform.Maths;
using Platform.Rendering;
using Platform.Scenes;

namespace Platform.Tests.Rendering;

public class RendererTests
{
    [Theory]
    [InlineData(MeshKind.Box, 1f, 1f, 1f)]
    [InlineData(MeshKind.Sphere, 1f, 1f, 1f)]
    [InlineData(MeshKind.Capsule, 1f, 2f, 1f)]
    [InlineData(MeshKind.Cylinder, 1f, 2f, 1f)]
    [InlineData(MeshKind.Plane, 1f, 0f, 1f)]
    public void Built_in_meshes_match_their_stated_size_and_face_outward(MeshKind kind, float sx, float sy, float sz)
    {
        var mesh = Mesh.Create(kind);
        Assert.True(MathX.Approximately(new Vector3(sx, sy, sz), mesh.LocalBounds.Size), $"{kind}: {mesh.LocalBounds.Size}");
        // BoundsOf gives the size from the kind alone, so it has to agree with the bounds of the
        // mesh that Create builds.
        Assert.True(MathX.Approximately(new Vector3(sx, sy, sz), Mesh.BoundsOf(kind).Size));
        Assert.Equal(mesh.VertexCount, mesh.Normals.Length);
        // Each triangle, clockwise from the front, has its winding normal on the side of its vertex normals.
        var v = mesh.Vertices; var n = mesh.Normals; var t = mesh.Triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            // In this winding the cross product of the two edges from the first corner points to
            // the front. For (0,0,0), (0,0,1), (1,0,0) it is (0,1,0), so the triangle faces up.
            // The strict comparison also fails a triangle of no area, whose product is zero.
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            Assert.True(Vector3.Dot(face, n[t[i]] + n[t[i + 1]] + n[t[i + 2]]) > 0, $"{kind} triangle {i / 3} faces inward");
        }
    }

    [Fact]
    public void Code_built_mesh_checks_its_indices_and_finds_its_bounds_and_normals()
    {
        var m = new Mesh { Vertices = new[] { new Vector3(0, 0, 0), new Vector3(0, 0, 1), new Vector3(1, 0, 0) } };
        // Assert.Throws wants the exact type, so the two index errors are told apart: a length
        // that is not a multiple of three gives ArgumentException, and index 3 among three
        // vertices gives ArgumentOutOfRangeException. Colours must match the vertex count too.
        Assert.Throws<ArgumentException>(() => m.Triangles = new[] { 0, 1 });
        Assert.Throws<ArgumentOutOfRangeException>(() => m.Triangles = new[] { 0, 1, 3 });
        Assert.Throws<ArgumentException>(() => m.Colors = new Color[2]);
        int before = m.Version;
        m.Triangles = new[] { 0, 1, 2 }; // clockwise seen from above
        m.RecalculateNormals();
        Assert.True(m.Version > before, "changes bump the version so the backend uploads again");
        Assert.True(MathX.Approximately(Vector3.UnitY, m.Normals[0]), m.Normals[0].ToString());
        Assert.Equal(Bounds.FromMinMax(Vector3.Zero, new Vector3(1, 0, 1)), m.LocalBounds);

        // Edits in place take effect once marked.
        int v = m.Version;
        // Vertices hands out the mesh's own array, and a write to an element goes past the setter.
        // MarkChanged is what raises the version and makes the bounds follow, here from a largest
        // x of 1 to 3.
        m.Vertices[2] = new Vector3(3, 0, 0);
        m.MarkChanged();
        Assert.True(m.Version > v);
        Assert.Equal(3f, m.LocalBounds.Max.X);
    }

    [Fact]
    public void A_refilled_mesh_keeps_its_buffers_when_they_are_large_enough_and_shows_only_what_it_holds()
    {
        var m = new Mesh();
        // Room for 8 vertices and 12 indices is more than either fill below needs, so both must
        // reuse this array. From here on the length of Vertices says nothing about the contents:
        // VertexCount, IndexCount and the Used spans do.
        m.Reserve(8, 12, colors: false);
        var buffer = m.Vertices;
        Vector3[] quad = { new(0, 0, 0), new(0, 0, 1), new(1, 0, 1), new(1, 0, 0) };
        int before = m.Version;

        // The default argument is an empty span, which asks SetData to work out the normals
        // itself.
        m.SetData(quad, default, new[] { 0, 1, 2, 0, 2, 3 });

        Assert.Same(buffer, m.Vertices);
        Assert.True(m.Version > before);
        Assert.Equal((4, 6, 2), (m.VertexCount, m.IndexCount, m.TriangleCount));
        Assert.Equal(quad, m.UsedVertices.ToArray());
        // No normals given: made from the triangles, facing up as the quad winds.
        Assert.All(m.UsedNormals.ToArray(), n => Assert.True(MathX.Approximately(Vector3.UnitY, n), n.ToString()));
        Assert.Equal(Bounds.FromMinMax(Vector3.Zero, new Vector3(1, 0, 1)), m.LocalBounds);

        // A smaller fill in the same buffers leaves no trace of the larger one.
        m.SetData(quad.AsSpan(0, 3), default, new[] { 0, 1, 2 });
        Assert.Same(buffer, m.Vertices);
        Assert.Equal((3, 3), (m.VertexCount, m.IndexCount));
        Assert.Equal(Bounds.FromMinMax(Vector3.Zero, new Vector3(1, 0, 1)), m.LocalBounds);
        Assert.True(m.UsedColors.IsEmpty);
    }

    /// <summary>
    /// Each entry pairs a description, shown when the check fails, with a SetData call that breaks
    /// a single rule. The other arguments of the call are valid, so only that rule can be the cause
    /// of the refusal.
    /// </summary>
    public static TheoryData<string, Action<Mesh>> BadFills => new()
    {
        { "normals of another count", m => m.SetData(new Vector3[3], new Vector3[2], new[] { 0, 1, 2 }) },
        { "colours of another count", m => m.SetData(new Vector3[3], default, new[] { 0, 1, 2 }, new Color[4]) },
        { "indices not in threes", m => m.SetData(new Vector3[3], default, new[] { 0, 1 }) },
        { "an index past the vertices", m => m.SetData(new Vector3[3], default, new[] { 0, 1, 3 }) },
    };

    [Theory]
    [MemberData(nameof(BadFills))]
    public void A_fill_that_does_not_add_up_is_refused_and_leaves_the_mesh_as_it_was(string what, Action<Mesh> fill)
    {
        var m = new Mesh();
        m.SetData(new[] { Vector3.Zero, Vector3.UnitZ, Vector3.UnitX }, default, new[] { 0, 1, 2 });
        Assert.ThrowsAny<ArgumentException>(() => fill(m));
        // The bad fills also hold three vertices, all zero, so the count alone would not show a
        // partial write. The third vertex still being UnitX shows that nothing was copied before
        // the refusal.
        Assert.True((m.VertexCount, m.IndexCount) == (3, 3) && m.UsedVertices[2] == Vector3.UnitX, what);
    }

    [Fact]
    public void Mesh_renderer_bounds_follow_the_world_pose_through_parents()
    {
        var engine = new Engine();
        var parent = new SceneObject("Parent", engine);
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("Child", engine);
        child.Transform.SetParent(parent.Transform, false);
        child.Transform.LocalPosition = new Vector3(0, 1, 0);
        child.Transform.LocalRotation = MathX.Euler(0, 90, 0);
        var r = child.AddComponent<MeshRenderer>();
        r.Kind = MeshKind.Capsule;
        child.Transform.LocalScale = new Vector3(1, 1, 3);
        var b = r.Bounds;
        // The child's local (0, 1, 0) is doubled by the parent's scale and moved by its position:
        // (0, 2, 0) + (10, 0, 0).
        Assert.True(MathX.Approximately(new Vector3(10, 2, 0), b.Center), b.ToString());
        // Capsule 1 × 2 × 1, scaled (1, 1, 3) locally, turned a quarter (z to x), then doubled.
        Assert.True(MathX.Approximately(new Vector3(6, 4, 2), b.Size), b.ToString());

        // The line of vertices is 0.5 high, and the parent's scale of 2 makes it 1. The child's
        // factor of 3 is on z, where this mesh has no extent.
        r.Mesh = new Mesh { Vertices = new[] { Vector3.Zero, new Vector3(0, 0.5f, 0) } };
        Assert.True(MathX.Approximately(new Vector3(0, 1, 0), r.Bounds.Size), "a code mesh replaces the shape");
    }

    [Fact]
    public void Skinned_bounds_follow_the_bones_and_clones_get_their_own_material_slots_and_bones()
    {
        var engine = new Engine();
        var template = SceneObject.CreateTemplate("Bot");
        var arm = SceneObject.CreateTemplate("Arm");
        arm.Transform.SetParent(template.Transform, false);
        arm.Transform.LocalPosition = new Vector3(1, 0, 0);
        var body = template.AddComponent<SkinnedMeshRenderer>();
        var grey = new Material("Grey", Color.Grey);
        body.Materials = new[] { grey, grey };
        // A part without a bone follows the renderer's own transform. The second part hangs on the
        // arm, and its Material is an index into the Materials slots.
        body.Parts.Add(new BodyPart { Size = new Vector3(1, 2, 1) });
        body.Parts.Add(new BodyPart { Bone = arm.Transform, Size = new Vector3(0.5f, 0.5f, 0.5f), Material = 1 });

        var a = Scene.Instantiate(template, new Vector3(0, 0, 5), Quaternion.Identity).GetComponent<SkinnedMeshRenderer>()!;
        var b = Scene.Instantiate(template, new Vector3(0, 0, -5), Quaternion.Identity).GetComponent<SkinnedMeshRenderer>()!;
        Assert.NotSame(a.Materials, b.Materials);
        // The bone reference has to be redirected to the clone's own arm; if it still pointed into
        // the template, moving the clone's arm would not move its bounds.
        Assert.Same(a.Transform.Find("Arm"), a.Parts[1].Bone);

        var blue = new Material("Blue", Color.Blue);
        // The slots are read, filled and assigned back as a whole. The checks after it show that
        // neither the other clone nor the template sees the change, though all of them started
        // from the same grey material.
        var mats = a.Materials;
        for (int i = 0; i < mats.Length; i++) mats[i] = blue;
        a.Materials = mats;
        Assert.Same(blue, a.MaterialOf(a.Parts[1]));
        Assert.Same(grey, b.MaterialOf(b.Parts[1]));
        Assert.Same(grey, body.Materials[0]);

        // The body spans x = -0.5 to 0.5 and the arm 0.75 to 1.25, so together they span -0.5 to
        // 1.25 with the centre at 0.375. Moving the arm to x = 3 puts its far side at 3.25.
        var before = a.Bounds;
        Assert.True(MathX.Approximately(new Vector3(0.375f, 0, 5), before.Center), before.ToString());
        a.Parts[1].Bone!.LocalPosition = new Vector3(3, 0, 0);
        Assert.Equal(3.25f, a.Bounds.Max.X, 4);
    }

    [Fact]
    public void Render_world_lists_enabled_drawables_only()
    {
        var engine = new Engine();
        var world = RenderWorld.Of(engine);
        var o = new SceneObject("Thing", engine);
        var mesh = o.AddComponent<MeshRenderer>();
        var sprite = o.AddComponent<SpriteRenderer>();
        var text = o.AddComponent<TextMesh>();
        var shadow = o.AddComponent<BlobShadow>();
        var light = o.AddComponent<DirectionalLight>();
        Assert.Equal(1, world.Meshes.Count);
        Assert.Same(sprite, world.Sprites[0]);
        Assert.Same(text, world.Texts[0]);
        Assert.Same(shadow, world.Shadows[0]);
        Assert.Same(light, world.Sun);

        // Disabling one component takes only that one off its list, while deactivating the object
        // takes all five off. Both have to be undone by switching back on.
        mesh.Enabled = false;
        Assert.Equal(0, world.Meshes.Count);
        mesh.Enabled = true;
        o.SetActive(false);
        Assert.Equal(0, world.Meshes.Count + world.Sprites.Count + world.Texts.Count + world.Shadows.Count + world.Lights.Count);
        o.SetActive(true);
        Assert.Equal(1, world.Meshes.Count);

        // Removal from the middle keeps the others listed.
        var others = new MeshRenderer[3];
        for (int i = 0; i < 3; i++) others[i] = new SceneObject($"M{i}", engine).AddComponent<MeshRenderer>();
        Scene.DestroyImmediate(others[0].SceneObject);
        // Destroy takes effect with the next tick, unlike DestroyImmediate above, so the list is
        // read only after it. The rest is compared as a set, which leaves the order after a
        // removal open.
        Scene.Destroy(mesh.SceneObject);
        engine.Tick(0.02f);
        var left = new List<MeshRenderer>();
        for (int i = 0; i < world.Meshes.Count; i++) left.Add(world.Meshes[i]);
        Assert.Equal(new HashSet<MeshRenderer> { others[1], others[2] }, left.ToHashSet());

        // A template is never drawn.
        SceneObject.CreateTemplate("T").AddComponent<MeshRenderer>();
        Assert.Equal(2, world.Meshes.Count);
        Assert.NotSame(world, RenderWorld.Of(new Engine()));
    }

    /// <summary>
    /// Its only content is the IReusable interface, with nothing to reset. It sits on the root of
    /// the reserved template, while the renderer that needs a place in the draw list sits on a
    /// child.
    /// </summary>
    public sealed class Tracer : Component, IReusable
    {
        void IReusable.OnReuse() { }
    }

    [Fact]
    public void Reserved_copies_find_their_draw_list_room_after_scenery_placed_later_took_the_slack()
    {
        var engine = new Engine();
        var world = RenderWorld.Of(engine);
        var shot = SceneObject.CreateTemplate("Shot");
        shot.AddComponent<Tracer>();
        var glow = SceneObject.CreateTemplate("Glow");
        glow.Transform.SetParent(shot.Transform, false);
        glow.AddComponent<MeshRenderer>();
        Scene.Reserve(shot, 4);
        // The scenery comes after the reservation (placed by its own start), as many pieces as the room made.
        int trees = world.Meshes.Capacity;
        for (int i = 0; i < trees; i++) new SceneObject($"Tree {i}", engine).AddComponent<MeshRenderer>();
        int room = world.Meshes.Capacity;

        var parent = new SceneObject("Gun", engine);
        var copies = new List<SceneObject>();
        // Copies alternate between a parent and the scene root, so both ways of placing them are
        // held to the same capacity.
        for (int i = 0; i < 4; i++)
            copies.Add(Scene.Instantiate(shot, i % 2 == 0 ? parent.Transform : null));

        Assert.Equal(trees + 4, world.Meshes.Count);
        Assert.Equal(room, world.Meshes.Capacity);
        // Gone and back: a reused copy takes the room again, not more.
        Scene.Destroy(copies[0]);
        engine.Tick(0.02f);
        Scene.Instantiate(shot);
        Assert.Equal(room, world.Meshes.Capacity);
    }

    /// <summary>
    /// Material stands for slot zero: it reads null while there are no slots, creates a single slot
    /// when set, and replaces only the first when there are more.
    /// </summary>
    [Fact]
    public void Setting_the_single_material_fills_slot_zero()
    {
        var r = SceneObject.CreateTemplate("T").AddComponent<MeshRenderer>();
        Assert.Null(r.Material);
        var red = new Material("Red", Color.Red);
        r.Material = red;
        Assert.Single(r.Materials);
        var green = new Material("Green", Color.Green);
        r.Materials = new[] { green, green };
        r.Material = red;
        Assert.Equal(new[] { red, green }, r.Materials);
    }

    [Fact]
    public void Sprite_alpha_and_colour_tween_and_the_tween_stops_with_the_sprite()
    {
        var engine = new Engine();
        var marker = new SceneObject("Marker", engine);
        var sprite = marker.AddComponent<SpriteRenderer>();
        sprite.Color = new Color(1, 0, 0, 0.8f);
        Tweens.Tweening.TweenFade(sprite, 0.1f, 0.1f).SetEase(Tweens.Ease.Linear);
        // Ten ticks of 0.02 s are twice the length of the fade, so it has ended. Red staying at 1
        // shows that the fade touches alpha alone.
        for (int i = 0; i < 10; i++) engine.Tick(0.02f);
        Assert.Equal(0.1f, sprite.Alpha, 4);
        Assert.Equal(1f, sprite.Color.R);

        var tween = Tweens.Tweening.TweenColor(sprite, Color.Blue, 1f);
        engine.Tick(0.1f);
        // The sprite goes when the tween has run 0.1 of its 1 s, so the next tick meets a tween
        // whose target is gone.
        Scene.DestroyImmediate(marker);
        engine.Tick(0.1f);
        Assert.False(tween.IsComplete);
    }
}
