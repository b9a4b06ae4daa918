/*
 * Checks that cutting a mesh by a plane gives two closed halves that face outward and lose no
 * volume. A half comes as two meshes, the cut Surface and the Cap that fills the opening, and only
 * together do they close, which is why the helpers take several meshes and skip null ones. Volume,
 * OpenEdges, Area and AssertFacesOut measure the result without relying on the cutter, and Twin
 * and Prism build inputs that the built-in shapes do not offer. "Below" is the negative side of
 * the plane and "above" the positive one.
 */
using System.Numerics;
using Platform.Rendering;
using Platform.Slicing;

namespace Platform.Tests.Slicing;

public class MeshCutterTests
{
    /// <summary>Signed volume of closed triangle meshes wound clockwise from outside: positive when they face out.</summary>
    internal static float Volume(params Mesh?[] meshes)
    {
        double v = 0;
        foreach (var m in meshes)
        {
            if (m is null) continue;
            var p = m.Vertices; var t = m.Triangles;
            // Each triangle forms a tetrahedron with the origin, and the product is six times its
            // signed volume. Parts outside the body cancel only when the surface is closed, so the
            // result means little for a Surface without its Cap.
            for (int i = 0; i < t.Length; i += 3) v += Vector3.Dot(p[t[i]], Vector3.Cross(p[t[i + 1]], p[t[i + 2]]));
        }
        return (float)(v / 6);
    }

    /// <summary>The edges (by position) that are not met by the same edge run the other way: none on a closed surface.</summary>
    internal static List<string> OpenEdges(params Mesh?[] meshes)
    {
        // The counts and the welded points are shared by all the meshes passed in, so an edge of
        // the surface can be matched by its opposite in the cap.
        var count = new Dictionary<(Vector3, Vector3), int>();
        var seen = new List<Vector3>();
        // Seams of round shapes meet to within rounding, not bit for bit.
        Vector3 Weld(Vector3 v)
        {
            // The first point seen within about 0.00003 stands for all later ones near it. After
            // this, equal corners are equal bit for bit and can serve as dictionary keys.
            foreach (var s in seen) if (Vector3.DistanceSquared(s, v) < 1e-9f) return s;
            seen.Add(v);
            return v;
        }
        foreach (var m in meshes)
        {
            if (m is null) continue;
            var p = Array.ConvertAll(m.Vertices, Weld); var t = m.Triangles;
            for (int i = 0; i < t.Length; i += 3)
                for (int k = 0; k < 3; k++)
                {
                    var a = p[t[i + k]]; var b = p[t[i + (k + 1) % 3]];
                    count[(a, b)] = count.GetValueOrDefault((a, b)) + 1;
                }
        }
        // An edge split by a point on its partner (a T-join) is still closed: walk what is left as a sum of runs.
        var open = new List<string>();
        foreach (var ((a, b), n) in count)
        {
            int back = count.GetValueOrDefault((b, a));
            // Neighbouring triangles run along their common edge in opposite directions, so the
            // counts of a→b and b→a agree. An edge whose ends were welded into one point is its
            // own reverse and also stops here, before a direction of zero length could be
            // normalised below.
            if (back == n) continue;
            if (CoveredBySplits(count, b, a, n - back)) continue;
            open.Add($"{a} -> {b}");
        }
        return open;
    }

    /// <summary>
    /// Walks from one end to the other, taking the first recorded edge that starts at the current
    /// point, runs forward, strays at most 0.00001 sideways and does not pass the end. From x = 0
    /// to 2, the edges 0→1 and 1→2 are taken in turn. A complete chain makes up for one missing
    /// partner, so a larger shortage is still refused. The guard limits the walk to 64 pieces.
    /// </summary>
    static bool CoveredBySplits(Dictionary<(Vector3, Vector3), int> count, Vector3 from, Vector3 to, int needed)
    {
        // Edges collinear with from→to and inside it, run from→to, that chain from 'from' to 'to'.
        var at = from;
        var dir = Vector3.Normalize(to - from);
        float length = Vector3.Distance(from, to);
        for (int guard = 0; guard < 64; guard++)
        {
            Vector3? next = null;
            foreach (var ((a, b), _) in count)
            {
                if (a != at) continue;
                var d = b - a;
                float along = Vector3.Dot(d, dir);
                if (along <= 0 || (d - dir * along).Length() > 1e-5f) continue;
                if (Vector3.Dot(b - from, dir) > length + 1e-5f) continue;
                next = b;
                break;
            }
            if (next is null) return false;
            at = next.Value;
            if (Vector3.Distance(at, to) < 1e-5f) return needed <= 1;
        }
        return false;
    }

    /// <summary>
    /// The mean of the vertices lies inside a convex body, which makes it usable as the inner point
    /// for AssertFacesOut. A concave body such as the L-shaped prism gives no such assurance.
    /// </summary>
    static Vector3 Centroid(params Mesh?[] meshes)
    {
        var sum = Vector3.Zero; int n = 0;
        foreach (var m in meshes)
            if (m is not null) foreach (var v in m.Vertices) { sum += v; n++; }
        return sum / n;
    }

    /// <summary>
    /// The first check compares the winding with the direction away from the inner point, the
    /// second compares it with the stored normals. The first holds only for bodies whose faces are
    /// all seen from inside that point.
    /// </summary>
    static void AssertFacesOut(Vector3 inside, params Mesh?[] meshes)
    {
        foreach (var m in meshes)
        {
            if (m is null) continue;
            var p = m.Vertices; var t = m.Triangles; var nn = m.Normals;
            for (int i = 0; i < t.Length; i += 3)
            {
                var face = Vector3.Cross(p[t[i + 1]] - p[t[i]], p[t[i + 2]] - p[t[i]]);
                var middle = (p[t[i]] + p[t[i + 1]] + p[t[i + 2]]) / 3;
                Assert.True(Vector3.Dot(face, middle - inside) > 0, $"{m.Name} triangle {i / 3} winds inward");
                Assert.True(Vector3.Dot(face, nn[t[i]] + nn[t[i + 1]] + nn[t[i + 2]]) > 0, $"{m.Name} triangle {i / 3}: normals point in");
            }
        }
    }

    /// <summary>
    /// Normals and distances are given unscaled and normalised together in the test, which keeps
    /// the plane in place. The row (1, 0, 0) with -0.2 is the plane x = 0.2 and splits the unit box
    /// into volumes 0.7 and 0.3.
    /// </summary>
    public static TheoryData<string, Vector3, float> BoxPlanes => new()
    {
        { "diagonal through the middle", new Vector3(1, 1, 0), 0f },
        { "diagonal through two opposite edges", new Vector3(0, 1, -1), 0f },
        { "off centre along x", new Vector3(1, 0, 0), -0.2f },
        { "oblique, off centre", new Vector3(1, 2, 3), 0.3f },
        { "through a corner and across", new Vector3(1, 1, 1), -0.4f },
    };

    [Theory]
    [MemberData(nameof(BoxPlanes))]
    public void A_box_cut_by_a_plane_gives_two_closed_outward_halves_whose_volumes_add_up(string what, Vector3 normal, float d)
    {
        var plane = Plane.Normalize(new Plane(normal, d));
        var box = Mesh.Create(MeshKind.Box);
        var side = MeshCutter.Current.Cut(box, plane, out var below, out var above);

        Assert.Equal(PlaneSide.Both, side);
        Assert.NotNull(below.Cap);
        Assert.NotNull(above.Cap);
        Assert.Empty(OpenEdges(below.Surface, below.Cap));
        Assert.Empty(OpenEdges(above.Surface, above.Cap));
        float vb = Volume(below.Surface, below.Cap), va = Volume(above.Surface, above.Cap);
        Assert.True(vb > 0 && va > 0, $"{what}: volumes {vb} and {va}");
        Assert.Equal(1f, vb + va, 4);
        AssertFacesOut(Centroid(below.Surface, below.Cap), below.Surface, below.Cap);
        AssertFacesOut(Centroid(above.Surface, above.Cap), above.Surface, above.Cap);

        // Each half lies on its own side, and its cap on the plane, facing out of it.
        foreach (var v in below.Surface!.Vertices) Assert.True(Plane.DotCoordinate(plane, v) <= 1e-5f, $"{what}: {v} above the plane");
        foreach (var v in above.Surface!.Vertices) Assert.True(Plane.DotCoordinate(plane, v) >= -1e-5f, $"{what}: {v} below the plane");
        foreach (var v in below.Cap!.Vertices) Assert.Equal(0f, Plane.DotCoordinate(plane, v), 5);
        foreach (var n in below.Cap.Normals) Assert.True(Vector3.Distance(plane.Normal, n) < 1e-5f);
        foreach (var n in above.Cap!.Normals) Assert.True(Vector3.Distance(-plane.Normal, n) < 1e-5f);
    }

    [Fact]
    public void The_diagonal_through_the_middle_halves_the_box_and_the_cap_is_its_diagonal_rectangle()
    {
        var plane = Plane.Normalize(new Plane(new Vector3(1, 1, 0), 0f));
        MeshCutter.Current.Cut(Mesh.Create(MeshKind.Box), plane, out var below, out var above);
        Assert.Equal(0.5f, Volume(below.Surface, below.Cap), 4);
        Assert.Equal(0.5f, Volume(above.Surface, above.Cap), 4);
        // The cap spans the box's diagonal (√2) by its depth (1).
        Assert.Equal(MathF.Sqrt(2f), Area(below.Cap!), 4);
    }

    /// <summary>
    /// Adds up unsigned triangle areas, so triangles that overlap or spill over the outline make
    /// the sum too large instead of cancelling out.
    /// </summary>
    static float Area(Mesh m)
    {
        float a = 0; var p = m.Vertices; var t = m.Triangles;
        for (int i = 0; i < t.Length; i += 3) a += Vector3.Cross(p[t[i + 1]] - p[t[i]], p[t[i + 2]] - p[t[i]]).Length() / 2;
        return a;
    }

    [Theory]
    [InlineData(MeshKind.Sphere)]
    [InlineData(MeshKind.Capsule)]
    [InlineData(MeshKind.Cylinder)]
    public void Round_shapes_cut_into_closed_halves_that_keep_the_whole_volume(MeshKind kind)
    {
        var whole = Mesh.Create(kind, 20);
        var plane = Plane.Normalize(new Plane(new Vector3(0.3f, 1f, 0.2f), -0.1f));
        // The uncut shape is checked first, so that a gap found later must come from the cut. Its
        // measured volume is the reference, because a faceted shape holds less than the round
        // body's formula gives.
        Assert.Empty(OpenEdges(whole));
        Assert.Equal(PlaneSide.Both, MeshCutter.Current.Cut(whole, plane, out var below, out var above));
        Assert.Empty(OpenEdges(below.Surface, below.Cap));
        Assert.Empty(OpenEdges(above.Surface, above.Cap));
        Assert.Equal(Volume(whole), Volume(below.Surface, below.Cap) + Volume(above.Surface, above.Cap), 4);
        AssertFacesOut(Centroid(below.Surface, below.Cap), below.Cap);
    }

    [Fact]
    public void Two_separate_boxes_in_one_mesh_get_a_cap_each()
    {
        var twin = Twin(Mesh.Create(MeshKind.Box), new Vector3(-1, 0, 0), new Vector3(1, 0, 0));
        var plane = new Plane(Vector3.UnitY, 0f);
        MeshCutter.Current.Cut(twin, plane, out var below, out var above);
        Assert.Empty(OpenEdges(below.Surface, below.Cap));
        // The boxes span x = -1.5 to -0.5 and 0.5 to 1.5. Two separate caps have area 2, while one
        // stretched across the gap would have 3.
        Assert.Equal(2f, Area(below.Cap!), 4);
        Assert.Equal(1f, Volume(below.Surface, below.Cap), 4);
        Assert.Equal(1f, Volume(above.Surface, above.Cap), 4);
    }

    [Fact]
    public void A_concave_outline_is_filled_without_spilling_over_its_notch()
    {
        // An L-shaped prism standing on y: its cut across y is an L, which a fan from one corner would overfill.
        var l = Prism(new[] { new Vector2(0, 0), new Vector2(2, 0), new Vector2(2, 1), new Vector2(1, 1), new Vector2(1, 2), new Vector2(0, 2) }, 1f);
        MeshCutter.Current.Cut(l, new Plane(Vector3.UnitY, -0.5f), out var below, out var above);
        // The outline is a 2 by 2 square without a 1 by 1 corner, so its area is 3, and half of
        // the prism's height of 1 gives a volume of 1.5.
        Assert.Equal(3f, Area(below.Cap!), 4);
        Assert.Empty(OpenEdges(below.Surface, below.Cap));
        Assert.Equal(1.5f, Volume(below.Surface, below.Cap), 4);
        Assert.Equal(1.5f, Volume(above.Surface, above.Cap), 4);
    }

    /// <summary>
    /// Vertices lying on the plane do not count for either side: with d = 0.5 the top face measures
    /// 0 and the rest is positive, so the box is Positive. The uncut mesh comes back as the same
    /// instance, not a copy, and the other side has no surface.
    /// </summary>
    [Theory]
    [InlineData(2f, PlaneSide.Positive)]
    [InlineData(-2f, PlaneSide.Negative)]
    [InlineData(0.5f, PlaneSide.Positive)] // the plane y = 0.5 only touches the top face
    public void A_plane_that_misses_or_only_touches_the_mesh_leaves_it_whole_on_one_side(float d, PlaneSide expected)
    {
        var box = Mesh.Create(MeshKind.Box);
        var plane = new Plane(-Vector3.UnitY, d); // -y + d = 0: y = d
        var side = MeshCutter.Current.Cut(box, plane, out var below, out var above);
        Assert.Equal(expected, side);
        Assert.Equal(expected, MeshCutter.Current.Classify(box, plane));
        Assert.Same(box, expected == PlaneSide.Negative ? below.Surface : above.Surface);
        Assert.Null(expected == PlaneSide.Negative ? above.Surface : below.Surface);
    }

    [Fact]
    public void Cut_vertices_carry_interpolated_colours_and_unit_normals()
    {
        var box = Mesh.Create(MeshKind.Box);
        var colors = new Maths.Color[box.VertexCount];
        for (int i = 0; i < colors.Length; i++) colors[i] = box.Vertices[i].Y > 0 ? Maths.Color.White : Maths.Color.Black;
        box.Colors = colors;
        MeshCutter.Current.Cut(box, new Plane(Vector3.UnitY, 0f), out var below, out _);
        var s = below.Surface!;
        for (int i = 0; i < s.VertexCount; i++)
        {
            Assert.Equal(1f, s.Normals[i].Length(), 4);
            // The new vertices lie midway between y = -0.5 and 0.5, so black and white mix to 0.5.
            // The bottom corners, at y = -0.5, are left out of this check.
            if (MathF.Abs(s.Vertices[i].Y) < 1e-6f) Assert.Equal(0.5f, s.Colors![i].R, 4); // half-way up: mid grey
        }
    }

    /// <summary>
    /// Puts two shifted copies of a mesh into one. The second copy's indices are raised by the
    /// vertex count n so that they point to its own vertices.
    /// </summary>
    internal static Mesh Twin(Mesh m, Vector3 a, Vector3 b)
    {
        int n = m.VertexCount;
        var v = new Vector3[n * 2]; var nn = new Vector3[n * 2]; var t = new int[m.Triangles.Length * 2];
        for (int i = 0; i < n; i++) { v[i] = m.Vertices[i] + a; v[n + i] = m.Vertices[i] + b; nn[i] = nn[n + i] = m.Normals[i]; }
        for (int i = 0; i < m.Triangles.Length; i++) { t[i] = m.Triangles[i]; t[m.Triangles.Length + i] = m.Triangles[i] + n; }
        return new Mesh { Name = "twin", Vertices = v, Normals = nn, Triangles = t };
    }

    // A prism from y = 0 to height over an outline given counter-clockwise in (x, z) seen from above.
    static Mesh Prism(Vector2[] outline, float height)
    {
        var v = new List<Vector3>(); var tri = new List<int>();
        int n = outline.Length;
        // Corner i of the outline becomes vertex 2i at the bottom and 2i + 1 at the top, and the
        // faces below rely on this numbering.
        for (int i = 0; i < n; i++) { v.Add(new Vector3(outline[i].X, 0, outline[i].Y)); v.Add(new Vector3(outline[i].X, height, outline[i].Y)); }
        // Takes the corners in any order and swaps the last two if their cross product points
        // against the wanted outward direction, so the callers need not care about winding.
        void Face(int a, int b, int c, Vector3 outward)
        {
            var f = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
            if (Vector3.Dot(f, outward) < 0) (b, c) = (c, b);
            tri.Add(a); tri.Add(b); tri.Add(c);
        }
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            var edge = outline[j] - outline[i];
            // For the edge from (0, 0) to (2, 0) this gives (0, 0, -2), away from the body, which
            // lies at positive z.
            var outward = new Vector3(edge.Y, 0, -edge.X); // right of a counter-clockwise outline (seen from +y)
            Face(2 * i, 2 * j, 2 * j + 1, outward);
            Face(2 * i, 2 * j + 1, 2 * i + 1, outward);
        }
        // Top and bottom: a fan from the corner at the origin, which sees the whole L.
        int[][] fan = { new[] { 0, 1, 2 }, new[] { 0, 2, 3 }, new[] { 0, 3, 4 }, new[] { 0, 4, 5 } };
        foreach (var f in fan)
        {
            Face(2 * f[0], 2 * f[1], 2 * f[2], -Vector3.UnitY);
            Face(2 * f[0] + 1, 2 * f[1] + 1, 2 * f[2] + 1, Vector3.UnitY);
        }
        var m = new Mesh { Name = "prism", Vertices = v.ToArray(), Triangles = tri.ToArray() };
        m.RecalculateNormals();
        return m;
    }
}
