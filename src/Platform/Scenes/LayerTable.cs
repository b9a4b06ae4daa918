namespace Platform.Scenes;

/// <summary>A project's 32 layers: their names and the collision matrix. The runtime names only its own two
/// layers (0 "Default" and 2 "Ignore Raycast", which ray casts skip unless asked); a game gives its table to
/// the engine (<see cref="EngineOptions.Layers"/>) and to the content loader, so content may name its layers.
/// Besides the collision matrix a table may name pairs whose triggers never meet although their bodies do, so that
/// overlaps nothing listens for are never tested. Immutable once built: each physics world takes its own copies.</summary>
public sealed class LayerTable
{
    public const int Count = 32;
    public const int Default = 0;
    public const int IgnoreRaycast = 2;
    public const string DefaultName = "Default";
    public const string IgnoreRaycastName = "Ignore Raycast";

    readonly string?[] _names = new string?[Count];
    readonly uint[] _matrix = new uint[Count];
    readonly uint[] _triggerMatrix = new uint[Count];

    /// <summary>The runtime's own layers only; every pair of layers collides.</summary>
    public static LayerTable Builtin { get; } = new(Array.Empty<(int, string)>(), Array.Empty<(int, int)>());

    /// <param name="names">The project's named layers, besides the runtime's own two.</param>
    /// <param name="noCollision">Pairs of layers that never touch (solid contacts and triggers alike).</param>
    /// <param name="noTrigger">Pairs of layers whose trigger overlaps are never reported, though their solid
    /// contacts still are (for instance a character's trigger volume and the ground it walks on).</param>
    /// <exception cref="ArgumentException">A layer outside 0..31, an empty or repeated name, or a second name for a layer.</exception>
    /// <remarks>Spans, not lists: a list of tuples read through its interface costs the start code compiled for it.</remarks>
    public LayerTable(ReadOnlySpan<(int Layer, string Name)> names, ReadOnlySpan<(int A, int B)> noCollision,
        ReadOnlySpan<(int A, int B)> noTrigger = default)
    {
        _names[Default] = DefaultName;
        _names[IgnoreRaycast] = IgnoreRaycastName;
        for (int i = 0; i < names.Length; i++)
        {
            var (layer, name) = names[i];
            Check(layer);
            if (string.IsNullOrWhiteSpace(name)) throw new ArgumentException($"layer {layer} needs a name", nameof(names));
            if (_names[layer] is { } had) throw new ArgumentException($"layer {layer} is already named '{had}'", nameof(names));
            if (NameToLayer(name) >= 0) throw new ArgumentException($"two layers are named '{name}'", nameof(names));
            _names[layer] = name;
        }
        Array.Fill(_matrix, uint.MaxValue);
        for (int i = 0; i < noCollision.Length; i++)
        {
            var (a, b) = noCollision[i];
            Check(a);
            Check(b);
            _matrix[a] &= ~(1u << b);
            _matrix[b] &= ~(1u << a);
        }
        Array.Copy(_matrix, _triggerMatrix, Count);
        for (int i = 0; i < noTrigger.Length; i++)
        {
            var (a, b) = noTrigger[i];
            Check(a);
            Check(b);
            _triggerMatrix[a] &= ~(1u << b);
            _triggerMatrix[b] &= ~(1u << a);
        }
    }

    static void Check(int layer)
    {
        if ((uint)layer >= Count) throw new ArgumentException($"a layer is 0..31, not {layer}");
    }

    /// <summary>The layer's name, or an empty string for an unnamed layer.</summary>
    public string LayerToName(int layer) => (uint)layer < Count ? _names[layer] ?? "" : "";

    /// <summary>The number of a named layer, or -1 when no layer has that name.</summary>
    public int NameToLayer(string name)
    {
        for (int i = 0; i < Count; i++)
            if (_names[i] == name) return i;
        return -1;
    }

    /// <summary>A bit mask of the named layers; unknown names are skipped.</summary>
    public int GetMask(params string[] names)
    {
        int mask = 0;
        foreach (var n in names)
        {
            int l = NameToLayer(n);
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }

    /// <summary>The named layers in number order.</summary>
    public IEnumerable<(int Layer, string Name)> Named()
    {
        for (int i = 0; i < Count; i++)
            if (_names[i] is { } n) yield return (i, n);
    }

    /// <summary>Whether bodies on layers a and b meet.</summary>
    public bool Collide(int a, int b) => (uint)a < Count && (uint)b < Count && (_matrix[a] & (1u << b)) != 0;

    /// <summary>The collision matrix: row a has bit b set when layers a and b collide. A fresh copy, so that each
    /// physics world may change its own.</summary>
    public uint[] CollisionMatrix() => (uint[])_matrix.Clone();

    /// <summary>Whether a trigger on layer a reports overlaps with colliders on layer b.</summary>
    public bool Triggers(int a, int b) => (uint)a < Count && (uint)b < Count && (_triggerMatrix[a] & (1u << b)) != 0;

    /// <summary>The trigger matrix (the collision matrix less the no-trigger pairs), a fresh copy.</summary>
    public uint[] TriggerMatrix() => (uint[])_triggerMatrix.Clone();
}
