using System.Numerics;
using System.Runtime.InteropServices;
using Platform.Rendering;

namespace Platform.Slicing;

// The cap: the segments where the plane crossed triangles, welded into outlines and each outline filled.
public sealed partial class MeshCutter
{
    // Points closer than this are one point of the outline: meshes seldom meet bit for bit at their seams.
    const float Weld = 1e-5f;
    const float WeldCell = 4 * Weld;

    readonly List<Vector3> _capPoints = new();
    // A hash grid over the points: cell → first point in it, then each point's next in its cell.
    readonly Dictionary<(int, int, int), int> _capCells = new();
    readonly List<int> _nextInCell = new();
    // Up to two neighbours a point on the outline; a closed cut of a closed surface gives every point exactly two.
    readonly List<int> _linkA = new(), _linkB = new();
    readonly List<bool> _visited = new();
    readonly List<int> _loop = new();
    readonly List<Vector2> _flat = new();
    readonly List<int> _ring = new();
    // Cap triangles as point ids, wound to face +n (out of the negative half).
    readonly List<int> _capTriangles = new();
    int[] _capRemap = new int[64];

    void PrepareCap(int points, int indices)
    {
        _capPoints.EnsureCapacity(points); _capCells.EnsureCapacity(points); _nextInCell.EnsureCapacity(points);
        _linkA.EnsureCapacity(points); _linkB.EnsureCapacity(points); _visited.EnsureCapacity(points);
        _loop.EnsureCapacity(points); _flat.EnsureCapacity(points); _ring.EnsureCapacity(points);
        _capVertices.EnsureCapacity(points); _capNormals.EnsureCapacity(points);
        _capTriangles.EnsureCapacity(indices); _capIndices.EnsureCapacity(indices);
        if (_capRemap.Length < points) _capRemap = new int[points];
    }

    void BeginCap()
    {
        _capPoints.Clear(); _capCells.Clear(); _nextInCell.Clear(); _linkA.Clear(); _linkB.Clear(); _visited.Clear(); _capTriangles.Clear();
    }

    int CapPoint(Vector3 p)
    {
        var cell = CellOf(p);
        for (int dx = -1; dx <= 1; dx++)
            for (int dy = -1; dy <= 1; dy++)
                for (int dz = -1; dz <= 1; dz++)
                {
                    if (!_capCells.TryGetValue((cell.Item1 + dx, cell.Item2 + dy, cell.Item3 + dz), out int at)) continue;
                    for (; at >= 0; at = _nextInCell[at])
                        if (Vector3.DistanceSquared(_capPoints[at], p) <= Weld * Weld) return at;
                }
        int id = _capPoints.Count;
        _capPoints.Add(p);
        _nextInCell.Add(_capCells.TryGetValue(cell, out int first) ? first : -1);
        _capCells[cell] = id;
        _linkA.Add(-1); _linkB.Add(-1); _visited.Add(false);
        return id;
    }

    static (int, int, int) CellOf(Vector3 p) =>
        ((int)MathF.Floor(p.X / WeldCell), (int)MathF.Floor(p.Y / WeldCell), (int)MathF.Floor(p.Z / WeldCell));

    void AddSegment(Vector3 p, Vector3 q)
    {
        int a = CapPoint(p), b = CapPoint(q);
        if (a == b || _linkA[a] == b || _linkB[a] == b) return;
        // A point with more than two neighbours is where surfaces fold or touch; its extra links are dropped.
        if (_linkB[a] >= 0 || _linkB[b] >= 0) return;
        Link(a, b);
        Link(b, a);
    }

    void Link(int from, int to)
    {
        if (_linkA[from] < 0) _linkA[from] = to;
        else _linkB[from] = to;
    }

    void BuildCaps(Vector3 normal)
    {
        var u = MathF.Abs(normal.X) < 0.9f ? Vector3.Normalize(Vector3.Cross(normal, Vector3.UnitX)) : Vector3.Normalize(Vector3.Cross(normal, Vector3.UnitY));
        var w = Vector3.Cross(normal, u); // u × w = normal: counter-clockwise in (u, w) faces +normal
        for (int start = 0; start < _capPoints.Count; start++)
        {
            if (_visited[start] || _linkA[start] < 0) continue;
            if (TraceLoop(start)) FillLoop(u, w);
        }
    }

    // Walks the outline from a point; true when it comes back round to it (an open chain has no inside to fill).
    bool TraceLoop(int start)
    {
        _loop.Clear();
        int previous = -1, at = start;
        while (true)
        {
            _visited[at] = true;
            _loop.Add(at);
            int next = _linkA[at] != previous ? _linkA[at] : _linkB[at];
            if (next < 0) return false;
            if (next == start) return _loop.Count >= 3;
            if (_visited[next]) return false;
            previous = at;
            at = next;
        }
    }

    // Ear clipping in the plane: handles outlines that are not convex; an outline inside another is filled on its own.
    void FillLoop(Vector3 u, Vector3 w)
    {
        _flat.Clear();
        float area = 0f;
        for (int i = 0; i < _loop.Count; i++)
        {
            var p = _capPoints[_loop[i]];
            _flat.Add(new Vector2(Vector3.Dot(p, u), Vector3.Dot(p, w)));
        }
        for (int i = 0; i < _flat.Count; i++)
        {
            var p = _flat[i];
            var q = _flat[(i + 1) % _flat.Count];
            area += p.X * q.Y - q.X * p.Y;
        }
        if (MathF.Abs(area) <= DegenerateArea) return;
        _ring.Clear();
        for (int i = 0; i < _loop.Count; i++) _ring.Add(area > 0f ? i : _loop.Count - 1 - i);

        int guard = _ring.Count * _ring.Count;
        int k = 0;
        while (_ring.Count > 3 && guard-- > 0)
        {
            int n = _ring.Count;
            int ip = _ring[(k + n - 1) % n], ic = _ring[k % n], inx = _ring[(k + 1) % n];
            if (IsEar(ip, ic, inx))
            {
                AddCapTriangle(ip, ic, inx);
                _ring.RemoveAt(k % n);
                k = Math.Max(0, k - 1);
            }
            else k = (k + 1) % n;
        }
        if (_ring.Count > 3)
        {
            // Numerically stuck (nearly collinear points): fan out what is left.
            for (int i = 1; i + 1 < _ring.Count; i++) AddCapTriangle(_ring[0], _ring[i], _ring[i + 1]);
        }
        else if (_ring.Count == 3) AddCapTriangle(_ring[0], _ring[1], _ring[2]);
    }

    bool IsEar(int ip, int ic, int inx)
    {
        Vector2 a = _flat[ip], b = _flat[ic], c = _flat[inx];
        float turn = Cross(b - a, c - b);
        if (turn <= DegenerateArea) return false;
        for (int r = 0; r < _ring.Count; r++)
        {
            int j = _ring[r];
            if (j == ip || j == ic || j == inx) continue;
            var p = _flat[j];
            if (p == a || p == b || p == c) continue;
            if (Cross(b - a, p - a) >= 0f && Cross(c - b, p - b) >= 0f && Cross(a - c, p - c) >= 0f) return false;
        }
        return true;
    }

    static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    void AddCapTriangle(int a, int b, int c)
    {
        Vector2 pa = _flat[a], pb = _flat[b], pc = _flat[c];
        if (MathF.Abs(Cross(pb - pa, pc - pa)) <= DegenerateArea) return;
        _capTriangles.Add(_loop[a]); _capTriangles.Add(_loop[b]); _capTriangles.Add(_loop[c]);
    }

    readonly List<Vector3> _capVertices = new(), _capNormals = new();
    readonly List<int> _capIndices = new();

    // The cap of one half, written into target: facing +normal for the negative half, -normal (wound the other way)
    // for the positive one. False, with target left as it was, when the cut left no outline to close.
    bool WriteCap(Mesh target, Vector3 normal, bool flip)
    {
        if (_capTriangles.Count == 0) return false;
        if (_capRemap.Length < _capPoints.Count) _capRemap = new int[Math.Max(_capPoints.Count, _capRemap.Length * 2)];
        Array.Fill(_capRemap, -1, 0, _capPoints.Count);
        int used = 0;
        for (int i = 0; i < _capTriangles.Count; i++)
            if (_capRemap[_capTriangles[i]] < 0) _capRemap[_capTriangles[i]] = used++;
        _capVertices.Clear(); _capNormals.Clear(); _capIndices.Clear();
        var face = flip ? -normal : normal;
        for (int p = 0; p < used; p++) { _capVertices.Add(default); _capNormals.Add(face); }
        var vertices = CollectionsMarshal.AsSpan(_capVertices);
        for (int p = 0; p < _capPoints.Count; p++)
            if (_capRemap[p] >= 0) vertices[_capRemap[p]] = _capPoints[p];
        for (int t = 0; t < _capTriangles.Count; t += 3)
        {
            _capIndices.Add(_capRemap[_capTriangles[t]]);
            _capIndices.Add(_capRemap[_capTriangles[flip ? t + 2 : t + 1]]);
            _capIndices.Add(_capRemap[_capTriangles[flip ? t + 1 : t + 2]]);
        }
        target.SetData(vertices, CollectionsMarshal.AsSpan(_capNormals), CollectionsMarshal.AsSpan(_capIndices));
        return true;
    }
}
