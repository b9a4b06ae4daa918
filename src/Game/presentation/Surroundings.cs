using System.Numerics;
using Platform.Maths;
using Platform.Rendering;
using Platform.Scenes;

/// <summary>The world around a level's road: scatters scenery pieces on the floor far below, beside the road
/// and never under it, and sets the fog that eases the far world into the sky. The placement depends only on
/// the road and the settings, so a level looks the same in every run.</summary>
public partial class Surroundings : Component
{
    /// <summary>Scenery templates (trees, rocks, houses); each spot takes one by its hash.</summary>
    [Setting] List<SceneObject> _pieces = new();
    /// <summary>Height of the floor the pieces stand on.</summary>
    [Setting] float _floorHeight = -8.5f;
    /// <summary>Side of the grid cell that holds at most one piece.</summary>
    [Setting] float _spacing = 7f;
    /// <summary>Share of the cells in reach that get a piece.</summary>
    [Setting] float _fill = 0.42f;
    /// <summary>How far beside the road pieces are placed.</summary>
    [Setting] float _reach = 45f;
    /// <summary>Kept free around the road, so that no piece stands under it or pokes up beside it.</summary>
    [Setting] float _clearance = 5f;
    /// <summary>Smallest and largest scale of a piece.</summary>
    [Setting] float _minScale = 0.8f;
    [Setting] float _maxScale = 1.4f;
    /// <summary>Changes the pattern without moving the road.</summary>
    [Setting] int _seed = 1;
    [Setting] float _fogStart = 40f;
    [Setting] float _fogEnd = 140f;

    readonly List<Renderer> _renderers = new();
    readonly List<(Vector2 Min, Vector2 Max)> _road = new();
    int _placed;

    /// <summary>Pieces placed by the last scatter.</summary>
    public int Placed => _placed;

    protected override void Start()
    {
        var settings = RenderSettings.Of(Engine!);
        settings.Fog = _fogEnd > _fogStart;
        settings.FogStart = _fogStart;
        settings.FogEnd = _fogEnd;
        Scatter();
    }

    /// <summary>Places the pieces around the walkable ground found beside this object (its parent's other
    /// children: the level, or the level list's loaded level).</summary>
    public void Scatter()
    {
        _placed = 0;
        if (_pieces.Count == 0 || _spacing <= 0f) return;
        CollectRoad();
        if (_road.Count == 0) return;

        var lo = _road[0].Min; var hi = _road[0].Max;
        for (int i = 1; i < _road.Count; i++) { lo = Vector2.Min(lo, _road[i].Min); hi = Vector2.Max(hi, _road[i].Max); }
        lo -= new Vector2(_reach); hi += new Vector2(_reach);
        int x0 = (int)MathF.Floor(lo.X / _spacing), x1 = (int)MathF.Ceiling(hi.X / _spacing);
        int z0 = (int)MathF.Floor(lo.Y / _spacing), z1 = (int)MathF.Ceiling(hi.Y / _spacing);

        for (int cz = z0; cz <= z1; cz++)
            for (int cx = x0; cx <= x1; cx++)
            {
                uint h = Hash(cx, cz, _seed);
                if (Unit(h) >= _fill) continue;
                var spot = new Vector2((cx + 0.15f + 0.7f * Unit(Hash(h, 1))) * _spacing, (cz + 0.15f + 0.7f * Unit(Hash(h, 2))) * _spacing);
                float d = DistanceToRoad(spot);
                if (d < _clearance || d > _reach) continue;
                var template = _pieces[(int)(Hash(h, 3) % (uint)_pieces.Count)];
                if (template is null) continue;
                float yaw = 360f * Unit(Hash(h, 4));
                float scale = _minScale + (_maxScale - _minScale) * Unit(Hash(h, 5));
                var piece = Scene.Instantiate(template, new Vector3(spot.X, _floorHeight, spot.Y), MathX.Euler(new Vector3(0, yaw, 0)), Transform);
                piece.Transform.LocalScale *= scale;
                _placed++;
            }
    }

    void CollectRoad()
    {
        _road.Clear();
        var parent = Transform.Parent;
        if (parent is null) return;
        for (int c = 0; c < parent.ChildCount; c++)
        {
            var child = parent.GetChild(c);
            if (child == Transform) continue;
            _renderers.Clear();
            child.SceneObject.GetComponentsInChildren(_renderers);
            for (int i = 0; i < _renderers.Count; i++)
            {
                var r = _renderers[i];
                if (r.SceneObject.Layer != GameLayers.Ground) continue;
                var b = r.Bounds;
                _road.Add((new Vector2(b.Min.X, b.Min.Z), new Vector2(b.Max.X, b.Max.Z)));
            }
        }
        _renderers.Clear();
    }

    float DistanceToRoad(Vector2 p)
    {
        float best = float.MaxValue;
        for (int i = 0; i < _road.Count; i++)
        {
            var (min, max) = _road[i];
            var outside = Vector2.Max(Vector2.Max(min - p, p - max), Vector2.Zero);
            best = MathF.Min(best, outside.Length());
        }
        return best;
    }

    // A small integer hash: the same numbers in every process, unlike HashCode.
    static uint Hash(int x, int z, int seed) => Hash(Hash((uint)x * 0x9E3779B1u, (uint)z), (uint)seed);

    static uint Hash(uint a, uint b)
    {
        uint h = a ^ (b * 0x85EBCA6Bu + 0x6B43A9B5u);
        h ^= h >> 16; h *= 0x7FEB352Du;
        h ^= h >> 15; h *= 0x846CA68Bu;
        h ^= h >> 16;
        return h;
    }

    static float Unit(uint h) => (h >> 8) * (1f / 16777216f);
}
