using Platform.Scenes;

namespace Platform.Rendering;

/// <summary>Something the render world keeps a list of while it is enabled.</summary>
public interface IRenderListed
{
    /// <summary>Slot in its list, or -1; kept by the list so removal is O(1).</summary>
    int ListIndex { get; set; }
}

/// <summary>A list with O(1) add and remove that a drawing backend walks by index.</summary>
/// <remarks>Room is kept for the reserved pool copies on top of everything else in the list: scenery that joins
/// after a level has made its reservations (placed by its own start) grows the list then, at load, and the copies
/// still find their room in play.</remarks>
public sealed class RenderList<T> where T : class, IRenderListed
{
    readonly List<T> _items = new();
    // Beside each item: whether it is part of a pool copy made by a reservation, which already holds its room.
    readonly List<bool> _inCopy = new();
    int _reserved, _more, _copies;

    public int Count => _items.Count;
    /// <summary>Room made for items, reserved pool copies' included: what a drawer may size its own storage by.</summary>
    public int Capacity => _items.Capacity;
    public T this[int index] => _items[index];

    internal void Add(T item)
    {
        if (item.ListIndex >= 0) return;
        bool copy = item is Component c && c.SceneObject.PooledCopy is { MadeAhead: true };
        if (copy) _copies++;
        else Room(_items.Count + 1 - _copies);
        item.ListIndex = _items.Count;
        _items.Add(item);
        _inCopy.Add(copy);
    }

    /// <summary>Room for one more item that a reserved pool copy will bring.</summary>
    internal void Reserve()
    {
        _reserved++;
        Room(_items.Count - _copies);
    }

    /// <summary>Room for <paramref name="more"/> items beyond the room there is (a level's renderers that are not
    /// yet enabled), so that switching them on in play grows nothing.</summary>
    public void ReserveMore(int more)
    {
        _more += Math.Max(0, more);
        Room(_items.Count - _copies);
    }

    // Room for the items that are no pool copies, every reserved copy and the renderers reserved besides.
    void Room(int others)
    {
        int want = others + _reserved + _more;
        _items.EnsureCapacity(want);
        _inCopy.EnsureCapacity(want);
    }

    internal void Remove(T item)
    {
        int i = item.ListIndex;
        if (i < 0 || i >= _items.Count || _items[i] != item) return;
        if (_inCopy[i]) _copies--;
        int last = _items.Count - 1;
        if (i != last)
        {
            _items[i] = _items[last];
            _inCopy[i] = _inCopy[last];
            _items[i].ListIndex = i;
        }
        _items.RemoveAt(last);
        _inCopy.RemoveAt(last);
        item.ListIndex = -1;
    }
}

/// <summary>Everything drawable in one engine's scene, kept up to date by the components themselves
/// (they join on enable and leave on disable), so drawing never searches the scene tree.</summary>
public sealed class RenderWorld
{
    public RenderList<MeshRenderer> Meshes { get; } = new();
    public RenderList<SkinnedMeshRenderer> SkinnedMeshes { get; } = new();
    public RenderList<SpriteRenderer> Sprites { get; } = new();
    public RenderList<TextMesh> Texts { get; } = new();
    public RenderList<ParticleEffect> Particles { get; } = new();
    public RenderList<BlobShadow> Shadows { get; } = new();
    public RenderList<DirectionalLight> Lights { get; } = new();
    public RenderList<Camera> Cameras { get; } = new();

    readonly List<Renderer> _reserved = new();

    /// <summary>The renderers of pool copies made ahead of use, waiting out of the scene: what a drawer gets ready
    /// for before they come into play.</summary>
    public IReadOnlyList<Renderer> Reserved => _reserved;

    internal void AddReserved(Renderer r) => _reserved.Add(r);

    /// <summary>Sky, ambient light and fog of the scene.</summary>
    public RenderSettings Settings { get; } = new();

    /// <summary>The camera the scene is seen through: the first enabled camera tagged "MainCamera", else the first enabled camera.</summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? first = null;
            for (int i = 0; i < Cameras.Count; i++)
            {
                var c = Cameras[i];
                if (c.SceneObject.CompareTag(Camera.MainCameraTag)) return c;
                first ??= c;
            }
            return first;
        }
    }

    /// <summary>The light that lights the scene: the first enabled directional light, if any.</summary>
    public DirectionalLight? Sun => Lights.Count > 0 ? Lights[0] : null;

    public static RenderWorld Of(Engine engine)
    {
        var w = engine.GetService<RenderWorld>();
        if (w is null)
        {
            w = new RenderWorld();
            engine.SetService(w);
        }
        return w;
    }

    public static RenderWorld Current => Of(Engine.Current);
}
