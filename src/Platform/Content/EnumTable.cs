using System.Collections.Concurrent;
using System.Reflection;

namespace Platform.Content;

/// <summary>The names and values of an enum type as content writes them, read once per type from its constant
/// fields. The runtime's own enum parsing builds and sorts a table of every enum it meets through code the start would
/// otherwise compile for it; a few fields read here give content the same answers. An enum a setting of generated code
/// has comes with its table written at compile time, so it is not read at all.</summary>
internal sealed class EnumTable
{
    static readonly ConcurrentDictionary<Type, EnumTable> Tables = new();

    readonly Type _type;
    readonly ulong[] _bits;
    // Makes a value of bits without the runtime's boxing by type; null when read by reflection.
    readonly Func<ulong, object>? _box;
    // Boxed once each, when first given.
    readonly object?[] _values;

    /// <summary>The names in the order of their values, as <see cref="Enum.GetNames(Type)"/> lists them.</summary>
    public string[] Names { get; }

    /// <summary>Whether several names may be given at once, separated by commas.</summary>
    public bool Flags { get; }

    public static EnumTable Of(Type enumType) => Tables.GetOrAdd(enumType, static t => new EnumTable(t));

    /// <summary>Takes the table written at compile time for <paramref name="enumType"/>, unless one is known.</summary>
    internal static void Register(Type enumType, string[] names, ulong[] bits, bool flags, Func<ulong, object> box) =>
        Tables.TryAdd(enumType, new EnumTable(enumType, names, bits, flags, box));

    /// <summary>The table of <paramref name="enumType"/> read from its fields, whatever is registered.</summary>
    internal static EnumTable Reflected(Type enumType) => new(enumType);

    EnumTable(Type type, string[] names, ulong[] bits, bool flags, Func<ulong, object> box)
    {
        if (names.Length != bits.Length) throw new ArgumentException($"{names.Length} names for {bits.Length} values of {type.Name}", nameof(bits));
        (_type, Names, _bits, Flags, _box) = (type, names, bits, flags, box);
        _values = new object?[names.Length];
    }

    /// <summary>The bits of every name, in the order of <see cref="Names"/>.</summary>
    internal IReadOnlyList<ulong> AllBits => _bits;

    EnumTable(Type type)
    {
        _type = type;
        var fields = type.GetFields(BindingFlags.Public | BindingFlags.Static);
        Names = new string[fields.Length];
        _bits = new ulong[fields.Length];
        _values = new object?[fields.Length];
        for (int i = 0; i < fields.Length; i++)
        {
            // Kept in order of the values as unsigned numbers, the order the runtime lists them in.
            var (name, bits) = (fields[i].Name, Bits(fields[i].GetRawConstantValue()!));
            int at = i;
            for (; at > 0 && _bits[at - 1] > bits; at--)
            {
                Names[at] = Names[at - 1];
                _bits[at] = _bits[at - 1];
            }
            (Names[at], _bits[at]) = (name, bits);
        }
        Flags = type.IsDefined(typeof(FlagsAttribute), false);
    }

    static ulong Bits(object raw) => raw switch
    {
        int v => (ulong)v,
        uint v => v,
        long v => (ulong)v,
        ulong v => v,
        short v => (ulong)v,
        ushort v => v,
        sbyte v => (ulong)v,
        byte v => v,
        char v => v,
        bool v => v ? 1UL : 0UL,
        _ => throw new ArgumentException($"an enum constant of type {raw.GetType().Name}", nameof(raw)),
    };

    /// <summary>The bits of the value named <paramref name="name"/> (exactly as declared); false for a name it does not have.</summary>
    public bool TryGetBits(string name, out ulong bits)
    {
        int i = Array.IndexOf(Names, name);
        bits = i >= 0 ? _bits[i] : 0;
        return i >= 0;
    }

    /// <summary>The boxed value of <paramref name="bits"/>: a declared value shared, a combination made.</summary>
    public object Value(ulong bits)
    {
        int i = Array.IndexOf(_bits, bits);
        if (i < 0) return Box(bits);
        // Another thread may box the same value at once; either box is the value.
        return _values[i] ??= Box(bits);
    }

    object Box(ulong bits) => _box is not null ? _box(bits) : Enum.ToObject(_type, bits);
}
