using Platform.Maths;
using System.Numerics;

namespace Platform.Rendering;

/// <summary>The shapes every renderer can draw without a mesh of its own. Sizes are unit: a box of 1,
/// a sphere of diameter 1, a capsule and a cylinder of diameter 1 and height 2, a plane of 1 × 1 lying
/// in x-z and facing +y. All are centred on the object's origin.</summary>
public enum MeshKind { Box, Sphere, Capsule, Cylinder, Plane, Custom }

/// <summary>A triangle mesh built in code (a cut character half, a road strip). Triangles wind clockwise
/// when seen from the front, as everywhere in this left-handed world. A mesh refilled again and again (the
/// halves of pooled characters) keeps its buffers: <see cref="SetData"/> writes into them and grows them only
/// when they are short, so the arrays may hold more than the mesh uses. <see cref="VertexCount"/> and
/// <see cref="IndexCount"/> say how much is the mesh's; the Used views show just that.</summary>
public sealed class Mesh
{
    Vector3[] _vertices = Array.Empty<Vector3>();
    Vector3[] _normals = Array.Empty<Vector3>();
    int[] _triangles = Array.Empty<int>();
    Maths.Color[] _colors = Array.Empty<Maths.Color>();
    int _vertexCount, _indexCount;
    bool _hasNormals, _hasColors;

    public string Name = "";

    /// <summary>Bumped on every change, so a drawing backend knows to upload the mesh again.</summary>
    public int Version { get; private set; }
    public Bounds LocalBounds { get; private set; }

    /// <summary>The vertex buffer; its first <see cref="VertexCount"/> entries are the mesh's. Setting it makes
    /// the whole array the mesh's vertices (and drops normals and colours of another count).</summary>
    public Vector3[] Vertices
    {
        get => _vertices;
        set
        {
            _vertices = value ?? Array.Empty<Vector3>();
            _vertexCount = _vertices.Length;
            _hasNormals &= _normals.Length == _vertexCount;
            _hasColors &= _colors.Length == _vertexCount;
            RecalculateBounds();
            Version++;
        }
    }

    /// <summary>One normal per vertex; empty until set or recalculated.</summary>
    public Vector3[] Normals
    {
        get => _hasNormals ? _normals : Array.Empty<Vector3>();
        set
        {
            _normals = value ?? Array.Empty<Vector3>();
            _hasNormals = _normals.Length > 0;
            Version++;
        }
    }

    /// <summary>Three vertex indices per triangle: the first <see cref="IndexCount"/> entries of the buffer.</summary>
    public int[] Triangles
    {
        get => _triangles;
        set
        {
            value ??= Array.Empty<int>();
            CheckIndices(value, _vertexCount);
            _triangles = value;
            _indexCount = value.Length;
            Version++;
        }
    }

    /// <summary>Optional colour per vertex, multiplied with the material colour.</summary>
    public Maths.Color[]? Colors
    {
        get => _hasColors ? _colors : null;
        set
        {
            if (value is not null && value.Length != _vertexCount)
                throw new ArgumentException($"{value.Length} colours for {_vertexCount} vertices", nameof(value));
            if (value is not null) _colors = value;
            _hasColors = value is not null;
            Version++;
        }
    }

    public int VertexCount => _vertexCount;
    public int IndexCount => _indexCount;
    public int TriangleCount => _indexCount / 3;
    /// <summary>True when every vertex has a normal.</summary>
    public bool HasNormals => _hasNormals && _normals.Length >= _vertexCount;

    /// <summary>The mesh's vertices, normals (empty when it has none), triangle indices and colours (empty when none).</summary>
    public ReadOnlySpan<Vector3> UsedVertices => _vertices.AsSpan(0, _vertexCount);
    public ReadOnlySpan<Vector3> UsedNormals => HasNormals ? _normals.AsSpan(0, _vertexCount) : default;
    public ReadOnlySpan<int> UsedTriangles => _triangles.AsSpan(0, _indexCount);
    public ReadOnlySpan<Maths.Color> UsedColors => _hasColors ? _colors.AsSpan(0, _vertexCount) : default;

    /// <summary>Makes the buffers hold at least this much, so that later <see cref="SetData"/> calls of up to that
    /// size write in place.</summary>
    public void Reserve(int vertices, int indices, bool colors)
    {
        if (_vertices.Length < vertices) _vertices = Grown(_vertices, vertices, _vertexCount);
        if (_normals.Length < vertices) _normals = Grown(_normals, vertices, _hasNormals ? _vertexCount : 0);
        if (colors && _colors.Length < vertices) _colors = Grown(_colors, vertices, _hasColors ? _vertexCount : 0);
        if (_triangles.Length < indices) _triangles = Grown(_triangles, indices, _indexCount);
    }

    /// <summary>Replaces the whole mesh, copying into its buffers (grown only when short). Normals and colours are
    /// either empty or one per vertex; an empty set of normals is recalculated from the triangles.</summary>
    /// <exception cref="ArgumentException">Counts that do not match, or indices past the vertices.</exception>
    public void SetData(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<Vector3> normals, ReadOnlySpan<int> triangles,
        ReadOnlySpan<Maths.Color> colors = default)
    {
        if (normals.Length != 0 && normals.Length != vertices.Length)
            throw new ArgumentException($"{normals.Length} normals for {vertices.Length} vertices", nameof(normals));
        if (colors.Length != 0 && colors.Length != vertices.Length)
            throw new ArgumentException($"{colors.Length} colours for {vertices.Length} vertices", nameof(colors));
        CheckIndices(triangles, vertices.Length);
        // Grown to the size asked, with the old contents dropped: all of it is written below.
        if (_vertices.Length < vertices.Length) _vertices = new Vector3[vertices.Length];
        if (_normals.Length < vertices.Length) _normals = new Vector3[vertices.Length];
        if (colors.Length > 0 && _colors.Length < colors.Length) _colors = new Maths.Color[colors.Length];
        if (_triangles.Length < triangles.Length) _triangles = new int[triangles.Length];
        vertices.CopyTo(_vertices);
        triangles.CopyTo(_triangles);
        colors.CopyTo(_colors);
        _vertexCount = vertices.Length;
        _indexCount = triangles.Length;
        _hasColors = colors.Length > 0;
        RecalculateBounds();
        if (normals.Length > 0)
        {
            normals.CopyTo(_normals);
            _hasNormals = true;
            Version++;
        }
        else RecalculateNormals();
    }

    static T[] Grown<T>(T[] old, int size, int keep)
    {
        var grown = new T[size];
        Array.Copy(old, grown, Math.Min(keep, old.Length));
        return grown;
    }

    static void CheckIndices(ReadOnlySpan<int> value, int vertices)
    {
        if (value.Length % 3 != 0) throw new ArgumentException("triangle indices come in threes", nameof(value));
        for (int i = 0; i < value.Length; i++)
            if ((uint)value[i] >= (uint)vertices)
                throw new ArgumentOutOfRangeException(nameof(value), value[i], $"index {i} points past the {vertices} vertices");
    }

    /// <summary>Call after changing the arrays in place: refreshes the bounds and tells the backend to upload again.</summary>
    public void MarkChanged()
    {
        RecalculateBounds();
        Version++;
    }

    public void RecalculateBounds()
    {
        if (_vertexCount == 0) { LocalBounds = default; return; }
        var lo = _vertices[0]; var hi = _vertices[0];
        for (int i = 1; i < _vertexCount; i++) { lo = Vector3.Min(lo, _vertices[i]); hi = Vector3.Max(hi, _vertices[i]); }
        LocalBounds = Bounds.FromMinMax(lo, hi);
    }

    /// <summary>Smooth normals from the triangles (area-weighted), facing the side from which they wind clockwise.
    /// Written into the normal buffer when it is large enough.</summary>
    public void RecalculateNormals()
    {
        if (_normals.Length < _vertexCount) _normals = new Vector3[_vertexCount];
        var n = _normals;
        Array.Clear(n, 0, _vertexCount);
        for (int t = 0; t + 2 < _indexCount; t += 3)
        {
            int a = _triangles[t], b = _triangles[t + 1], c = _triangles[t + 2];
            // Clockwise seen from the front in a left-handed frame: (b - a) × (c - a) points to the front.
            var face = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
            n[a] += face; n[b] += face; n[c] += face;
        }
        for (int i = 0; i < _vertexCount; i++)
            n[i] = n[i].LengthSquared() > 1e-20f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        _hasNormals = true;
        Version++;
    }

    /// <summary>The unit bounds of a built-in shape.</summary>
    public static Bounds BoundsOf(MeshKind kind) => kind switch
    {
        MeshKind.Box => new Bounds(Vector3.Zero, Vector3.One),
        MeshKind.Sphere => new Bounds(Vector3.Zero, Vector3.One),
        MeshKind.Capsule => new Bounds(Vector3.Zero, new Vector3(1, 2, 1)),
        MeshKind.Cylinder => new Bounds(Vector3.Zero, new Vector3(1, 2, 1)),
        MeshKind.Plane => new Bounds(Vector3.Zero, new Vector3(1, 0, 1)),
        _ => default,
    };

    /// <summary>A fresh mesh of a built-in shape, in the unit sizes of <see cref="MeshKind"/>.</summary>
    public static Mesh Create(MeshKind kind, int segments = 16) => kind switch
    {
        MeshKind.Box => Box(),
        MeshKind.Sphere => Lathe(segments, segments / 2 + 2, 0.5f, 0f),
        MeshKind.Capsule => Lathe(segments, segments / 2 + 2, 0.5f, 0.5f),
        MeshKind.Cylinder => Cylinder(segments),
        MeshKind.Plane => Plane(),
        _ => throw new ArgumentException("a custom mesh is built by its owner", nameof(kind)),
    };

    static Mesh Box()
    {
        var v = new List<Vector3>(24);
        var nn = new List<Vector3>(24);
        var tri = new List<int>(36);
        Vector3[] axes = { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        foreach (var n in axes)
        {
            // Two tangents u, w with u × w = n, so corners in order (-u-w, -u+w, +u+w, +u-w) wind clockwise from outside.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var w = Vector3.Cross(n, u);
            u = Vector3.Cross(w, n);
            int b = v.Count;
            Vector3 c = n * 0.5f;
            v.Add(c - u * 0.5f - w * 0.5f); v.Add(c - u * 0.5f + w * 0.5f);
            v.Add(c + u * 0.5f + w * 0.5f); v.Add(c + u * 0.5f - w * 0.5f);
            for (int i = 0; i < 4; i++) nn.Add(n);
            Quad(tri, b, b + 1, b + 2, b + 3, v, n);
        }
        return Build("Box", v, nn, tri);
    }

    static Mesh Plane()
    {
        var v = new List<Vector3> { new(-0.5f, 0, -0.5f), new(-0.5f, 0, 0.5f), new(0.5f, 0, 0.5f), new(0.5f, 0, -0.5f) };
        var n = new List<Vector3> { Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY };
        var tri = new List<int>(6);
        Quad(tri, 0, 1, 2, 3, v, Vector3.UnitY);
        return Build("Plane", v, n, tri);
    }

    // A surface of revolution about y: a sphere (half = 0) or a capsule (half = half-length of the straight part).
    static Mesh Lathe(int segments, int rings, float radius, float half)
    {
        segments = Math.Max(segments, 3);
        rings = Math.Max(rings, 3) & ~1; // even, so the equator is a ring and a capsule can split there
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings; // 0 at the top pole
            float y = MathF.Cos(phi), s = MathF.Sin(phi);
            float shift = half <= 0 ? 0 : (r <= rings / 2 ? half : -half);
            for (int k = 0; k <= segments; k++)
            {
                float th = 2 * MathF.PI * k / segments;
                var dir = new Vector3(s * MathF.Cos(th), y, s * MathF.Sin(th));
                v.Add(dir * radius + new Vector3(0, shift, 0));
                n.Add(dir);
            }
            if (half > 0 && r == rings / 2)
            {
                // The equator twice: the second copy starts the lower half, joined by the straight band.
                for (int k = 0; k <= segments; k++)
                {
                    float th = 2 * MathF.PI * k / segments;
                    var dir = new Vector3(MathF.Cos(th), 0, MathF.Sin(th));
                    v.Add(dir * radius - new Vector3(0, half, 0));
                    n.Add(dir);
                }
            }
        }
        int rows = rings + (half > 0 ? 1 : 0);
        var tri = new List<int>();
        for (int r = 0; r < rows; r++)
            for (int k = 0; k < segments; k++)
            {
                int a = r * (segments + 1) + k, b = a + 1, c = a + segments + 1, d = c + 1;
                var outward = n[a] + n[d];
                Quad(tri, a, b, d, c, v, outward);
            }
        return Build(half > 0 ? "Capsule" : "Sphere", v, n, tri);
    }

    static Mesh Cylinder(int segments)
    {
        segments = Math.Max(segments, 3);
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var tri = new List<int>();
        for (int k = 0; k <= segments; k++)
        {
            float th = 2 * MathF.PI * k / segments;
            var dir = new Vector3(MathF.Cos(th), 0, MathF.Sin(th));
            v.Add(dir * 0.5f + Vector3.UnitY); n.Add(dir);
            v.Add(dir * 0.5f - Vector3.UnitY); n.Add(dir);
        }
        for (int k = 0; k < segments; k++)
        {
            int a = 2 * k;
            Quad(tri, a, a + 2, a + 3, a + 1, v, n[a] + n[a + 2]);
        }
        foreach (float y in new[] { 1f, -1f })
        {
            int centre = v.Count;
            var up = new Vector3(0, y, 0);
            v.Add(up); n.Add(up);
            for (int k = 0; k <= segments; k++)
            {
                float th = 2 * MathF.PI * k / segments;
                v.Add(new Vector3(MathF.Cos(th) * 0.5f, y, MathF.Sin(th) * 0.5f)); n.Add(up);
            }
            for (int k = 0; k < segments; k++) Tri(tri, centre, centre + 1 + k, centre + 2 + k, v, up);
        }
        return Build("Cylinder", v, n, tri);
    }

    // Adds a triangle wound clockwise as seen from the side that 'front' points to.
    static void Tri(List<int> tri, int a, int b, int c, List<Vector3> v, Vector3 front)
    {
        var face = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
        if (Vector3.Dot(face, front) < 0) (b, c) = (c, b);
        tri.Add(a); tri.Add(b); tri.Add(c);
    }

    static void Quad(List<int> tri, int a, int b, int c, int d, List<Vector3> v, Vector3 front)
    {
        // Degenerate triangles at the poles are harmless; skip them to keep the mesh clean.
        if (v[a] != v[b] && v[b] != v[c] && v[a] != v[c]) Tri(tri, a, b, c, v, front);
        if (v[a] != v[c] && v[c] != v[d] && v[a] != v[d]) Tri(tri, a, c, d, v, front);
    }

    static Mesh Build(string name, List<Vector3> v, List<Vector3> n, List<int> tri)
    {
        var m = new Mesh { Name = name };
        m.Vertices = v.ToArray();
        m.Normals = n.ToArray();
        m.Triangles = tri.ToArray();
        return m;
    }

    public override string ToString() => Name;
}
