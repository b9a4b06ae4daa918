using System.Numerics;
using System.Runtime.InteropServices;
using Platform.Maths;
using Platform.Rendering;

namespace Platform.Slicing;

/// <summary>Where a mesh lies against a plane.</summary>
public enum PlaneSide { Negative, Positive, Both }

/// <summary>One half of a cut mesh: the part of the surface on its side of the plane, and the face that closes
/// the cut (none when the surface was open there). Both share the source mesh's space.</summary>
public readonly struct MeshHalf(Mesh? surface, Mesh? cap)
{
    public Mesh? Surface { get; } = surface;
    public Mesh? Cap { get; } = cap;
}

/// <summary>Cuts triangle meshes by a plane into two closed halves. Triangles the plane crosses are clipped with
/// their vertices interpolated (normals and colours too); the cut outline is closed by a flat cap on each half,
/// facing out of that half. Points with n·x + d &lt; 0 are on the negative side. The cutter keeps its scratch
/// buffers between cuts, so a cut allocates only the meshes it returns, and nothing when it writes into meshes the
/// caller keeps; one cutter serves one thread.</summary>
public sealed partial class MeshCutter
{
    // Distances this close to the plane count as on it, so a vertex on the plane makes no sliver.
    const float OnPlane = 1e-6f;
    // Twice a triangle's area (squared for 3D faces) at or under which it is no triangle: only true slivers, since a
    // small real triangle dropped from a curved surface leaves a hole.
    const float DegenerateArea = 1e-14f;
    const float DegenerateFace = 1e-24f;

    [ThreadStatic] static MeshCutter? _current;

    /// <summary>The cutter of the calling thread.</summary>
    public static MeshCutter Current => _current ??= new MeshCutter();

    float[] _distance = new float[64];
    readonly HalfBuilder _negative = new(), _positive = new();
    // Edge (lower, higher source index) → the cut point's index in each half.
    readonly Dictionary<long, (int Negative, int Positive)> _edgeCuts = new();

    /// <summary>Which side of <paramref name="plane"/> (in the mesh's own space) the mesh lies on; a mesh that only
    /// touches the plane lies on the side of its other vertices.</summary>
    public PlaneSide Classify(Mesh mesh, Plane plane)
    {
        Measure(mesh, plane);
        return SideOf(mesh.VertexCount);
    }

    /// <summary>Cuts <paramref name="mesh"/> by <paramref name="plane"/>, given in the mesh's own space, into new meshes.
    /// When the plane misses the mesh the whole mesh is on one side: that half holds the source mesh itself and the
    /// other is empty.</summary>
    public PlaneSide Cut(Mesh mesh, Plane plane, out MeshHalf negative, out MeshHalf positive)
    {
        var into = (Negative: new MeshHalf(new Mesh { Name = mesh.Name + " -" }, new Mesh { Name = mesh.Name + " cap -" }),
            Positive: new MeshHalf(new Mesh { Name = mesh.Name + " +" }, new Mesh { Name = mesh.Name + " cap +" }));
        return Cut(mesh, plane, into.Negative, into.Positive, out negative, out positive);
    }

    /// <summary>Cuts as above, writing each half's surface and cap into the meshes of <paramref name="negativeInto"/>
    /// and <paramref name="positiveInto"/>, which the caller keeps from cut to cut: their buffers are reused, so a
    /// cut into meshes that have held as much before allocates nothing. A half without a cap answers a null cap.</summary>
    /// <exception cref="ArgumentException">A mesh to write into is missing.</exception>
    public PlaneSide Cut(Mesh mesh, Plane plane, MeshHalf negativeInto, MeshHalf positiveInto, out MeshHalf negative, out MeshHalf positive)
    {
        if (negativeInto.Surface is null || negativeInto.Cap is null || positiveInto.Surface is null || positiveInto.Cap is null)
            throw new ArgumentException("each half needs a surface and a cap mesh to write into");
        plane = Plane.Normalize(plane);
        Measure(mesh, plane);
        var side = SideOf(mesh.VertexCount);
        if (side != PlaneSide.Both)
        {
            negative = side == PlaneSide.Negative ? new MeshHalf(mesh, null) : default;
            positive = side == PlaneSide.Positive ? new MeshHalf(mesh, null) : default;
            return side;
        }

        _negative.Begin(mesh);
        _positive.Begin(mesh);
        _edgeCuts.Clear();
        BeginCap();
        var tris = mesh.Triangles;
        for (int t = 0; t + 2 < mesh.IndexCount; t += 3) CutTriangle(mesh, tris[t], tris[t + 1], tris[t + 2]);

        BuildCaps(plane.Normal);
        _negative.WriteTo(negativeInto.Surface);
        _positive.WriteTo(positiveInto.Surface);
        negative = new MeshHalf(negativeInto.Surface, WriteCap(negativeInto.Cap, plane.Normal, false) ? negativeInto.Cap : null);
        positive = new MeshHalf(positiveInto.Surface, WriteCap(positiveInto.Cap, plane.Normal, true) ? positiveInto.Cap : null);
        return PlaneSide.Both;
    }

    /// <summary>Makes the cutter's scratch large enough for any cut of <paramref name="mesh"/>, so that such a cut
    /// allocates nothing here.</summary>
    public void Prepare(Mesh mesh)
    {
        Rehearse();
        int v = mesh.VertexCount, t = mesh.TriangleCount;
        if (_distance.Length < v) _distance = new float[v];
        _negative.Prepare(mesh, v + 2 * t, 6 * t);
        _positive.Prepare(mesh, v + 2 * t, 6 * t);
        _edgeCuts.EnsureCapacity(2 * t);
        PrepareCap(2 * t, 6 * t);
    }

    bool _rehearsed;

    // One cut of a box, the first time the cutter is readied: what its first real cut would do once (its lookups'
    // comparers, its code made ready) is done now.
    void Rehearse()
    {
        if (_rehearsed) return;
        _rehearsed = true;
        var box = Mesh.Create(MeshKind.Box);
        Cut(box, new Plane(Vector3.Normalize(new Vector3(1, 2, 3)), 0.05f), out _, out _);
    }

    /// <summary>Sizes the meshes of <paramref name="into"/> for either half of any cut of <paramref name="source"/>.</summary>
    public static void ReserveHalf(Mesh source, MeshHalf into)
    {
        int v = source.VertexCount, t = source.TriangleCount;
        into.Surface?.Reserve(v + 2 * t, 6 * t, source.Colors is not null);
        into.Cap?.Reserve(2 * t, 6 * t, false);
    }

    void Measure(Mesh mesh, Plane plane)
    {
        var v = mesh.Vertices;
        int count = mesh.VertexCount;
        if (_distance.Length < count) _distance = new float[Math.Max(count, _distance.Length * 2)];
        for (int i = 0; i < count; i++)
        {
            float d = Vector3.Dot(plane.Normal, v[i]) + plane.D;
            _distance[i] = MathF.Abs(d) < OnPlane ? 0f : d;
        }
    }

    PlaneSide SideOf(int count)
    {
        bool below = false, above = false;
        for (int i = 0; i < count; i++)
        {
            if (_distance[i] < 0f) below = true;
            else if (_distance[i] > 0f) above = true;
        }
        if (below && above) return PlaneSide.Both;
        return below ? PlaneSide.Negative : PlaneSide.Positive;
    }

    void CutTriangle(Mesh mesh, int a, int b, int c)
    {
        bool na = _distance[a] < 0f, nb = _distance[b] < 0f, nc = _distance[c] < 0f;
        if (na == nb && nb == nc)
        {
            var half = na ? _negative : _positive;
            half.Triangle(half.Source(a), half.Source(b), half.Source(c));
            return;
        }
        // Turn the triangle (keeping its winding) so that its lone vertex, the one alone on its side, comes first.
        if (na == nb) (a, b, c) = (c, a, b);
        else if (na == nc) (a, b, c) = (b, c, a);
        bool loneBelow = _distance[a] < 0f;
        var (ab, abOther) = CutEdge(mesh, a, b, loneBelow);
        var (ac, acOther) = CutEdge(mesh, a, c, loneBelow);
        var lone = loneBelow ? _negative : _positive;
        var other = loneBelow ? _positive : _negative;
        lone.Triangle(lone.Source(a), ab, ac);
        int pb = other.Source(b), pc = other.Source(c);
        other.Triangle(abOther, pb, pc);
        other.Triangle(abOther, pc, acOther);
        AddSegment(lone.Position(ab), lone.Position(ac));
    }

    // The point where the plane crosses edge (a, b), as an index in the lone vertex's half and in the other half.
    (int Lone, int Other) CutEdge(Mesh mesh, int a, int b, bool loneBelow)
    {
        long key = a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;
        if (!_edgeCuts.TryGetValue(key, out var cut))
        {
            // Interpolated from the same end whichever triangle asks, so that the faces meeting on this edge (and on
            // copies of it, where vertices are split) get bit-identical points and the cap outline closes.
            var v = mesh.Vertices;
            int from = Before(v[a], v[b]) ? a : b, to = from == a ? b : a;
            float df = _distance[from], dt = _distance[to];
            float t = df == 0f ? 0f : dt == 0f ? 1f : df / (df - dt);
            cut = (_negative.Interpolated(from, to, t), _positive.Interpolated(from, to, t));
            _edgeCuts.Add(key, cut);
        }
        return loneBelow ? (cut.Negative, cut.Positive) : (cut.Positive, cut.Negative);
    }

    static bool Before(Vector3 p, Vector3 q) =>
        p.X != q.X ? p.X < q.X : p.Y != q.Y ? p.Y < q.Y : p.Z < q.Z;

    /// <summary>Collects one half's vertices and triangles, sharing the source's vertices where it can.</summary>
    sealed class HalfBuilder
    {
        readonly List<Vector3> _vertices = new();
        readonly List<Vector3> _normals = new();
        readonly List<Color> _colors = new();
        readonly List<int> _triangles = new();
        int[] _fromSource = new int[64];
        Mesh _mesh = null!;
        bool _hasNormals, _hasColors;

        public void Begin(Mesh mesh)
        {
            _mesh = mesh;
            _vertices.Clear(); _normals.Clear(); _colors.Clear(); _triangles.Clear();
            _hasNormals = mesh.HasNormals;
            _hasColors = mesh.Colors is not null;
            if (_fromSource.Length < mesh.VertexCount) _fromSource = new int[Math.Max(mesh.VertexCount, _fromSource.Length * 2)];
            Array.Fill(_fromSource, -1, 0, mesh.VertexCount);
        }

        public void Prepare(Mesh mesh, int vertices, int indices)
        {
            _vertices.EnsureCapacity(vertices);
            _normals.EnsureCapacity(vertices);
            if (mesh.Colors is not null) _colors.EnsureCapacity(vertices);
            _triangles.EnsureCapacity(indices);
            if (_fromSource.Length < mesh.VertexCount) _fromSource = new int[mesh.VertexCount];
        }

        public Vector3 Position(int index) => _vertices[index];

        public int Source(int i)
        {
            int at = _fromSource[i];
            if (at >= 0) return at;
            at = _vertices.Count;
            _vertices.Add(_mesh.Vertices[i]);
            if (_hasNormals) _normals.Add(_mesh.Normals[i]);
            if (_hasColors) _colors.Add(_mesh.Colors![i]);
            _fromSource[i] = at;
            return at;
        }

        public int Interpolated(int from, int to, float t)
        {
            int at = _vertices.Count;
            var v = _mesh.Vertices;
            _vertices.Add(t == 0f ? v[from] : t == 1f ? v[to] : v[from] + (v[to] - v[from]) * t);
            if (_hasNormals)
            {
                var n = Vector3.Lerp(_mesh.Normals[from], _mesh.Normals[to], t);
                _normals.Add(n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : _mesh.Normals[from]);
            }
            if (_hasColors) _colors.Add(Color.LerpUnclamped(_mesh.Colors![from], _mesh.Colors[to], t));
            return at;
        }

        public void Triangle(int a, int b, int c)
        {
            var face = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
            if (face.LengthSquared() <= DegenerateFace) return;
            _triangles.Add(a); _triangles.Add(b); _triangles.Add(c);
        }

        /// <summary>Fills <paramref name="target"/> with the half, in its own buffers; normals are recalculated when the
        /// source had none.</summary>
        public void WriteTo(Mesh target) =>
            target.SetData(CollectionsMarshal.AsSpan(_vertices), _hasNormals ? CollectionsMarshal.AsSpan(_normals) : default,
                CollectionsMarshal.AsSpan(_triangles), _hasColors ? CollectionsMarshal.AsSpan(_colors) : default);
    }
}
