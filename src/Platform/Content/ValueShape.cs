using System.Collections;
using System.ComponentModel;
using System.Numerics;
using Platform.Animation;
using Platform.Audio;
using Platform.Maths;
using Platform.Rendering;
using Platform.Scenes;

namespace Platform.Content;

/// <summary>What reading content needs to know of a setting's type, found once per type: how content writes it, its
/// items' shape, how to make a list of them, the zero that counts as not given. A class's generated code states the
/// shapes of its settings, so reading them asks nothing of reflection; any other type is looked at once here. Not for
/// hand-written code.</summary>
[EditorBrowsable(EditorBrowsableState.Never)]
public sealed class ValueShape
{
    // Read far more than written, from any thread: a dictionary that takes no lock to read.
    static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, ValueShape> Known = new();
    // The types the reader itself names; a type's reflected shape starts from these.
    static readonly Dictionary<Type, ValueShape> Builtins = new();

    readonly Func<object?[], object>? _make;
    readonly Func<object>? _zeroOf;
    object? _zero;

    /// <summary>The type itself.</summary>
    public Type Type { get; }

    /// <summary>How content writes a value of it.</summary>
    public ValueKind Kind { get; }

    /// <summary>Whether a value of it is never null (a struct, an enum, a number, a <c>T?</c>).</summary>
    public bool IsValueType { get; }

    /// <summary>The shape of the items of an array or list, the underlying one of a <c>T?</c>; else null.</summary>
    public ValueShape? Element { get; }

    ValueShape(Type type, ValueKind kind, bool isValueType, ValueShape? element, Func<object?[], object>? make, Func<object>? zeroOf)
    {
        Type = type;
        Kind = kind;
        IsValueType = isValueType;
        Element = element;
        _make = make;
        _zeroOf = zeroOf;
    }

    static ValueShape()
    {
        // The types the reader itself names, so they are never looked at.
        Add(typeof(string), ValueKind.Text, false);
        Add(typeof(object), ValueKind.Any, false);
        Add(typeof(bool), ValueKind.Bool, true);
        Add(typeof(float), ValueKind.Float, true);
        Add(typeof(double), ValueKind.Double, true);
        Add(typeof(int), ValueKind.Int32, true);
        Add(typeof(long), ValueKind.Int64, true);
        Add(typeof(short), ValueKind.Int16, true);
        Add(typeof(byte), ValueKind.Byte, true);
        Add(typeof(uint), ValueKind.UInt32, true);
        Add(typeof(ushort), ValueKind.UInt16, true);
        Add(typeof(sbyte), ValueKind.SByte, true);
        Add(typeof(ulong), ValueKind.UInt64, true);
        Add(typeof(Vector2), ValueKind.Vector2, true);
        Add(typeof(Vector3), ValueKind.Vector3, true);
        Add(typeof(Vector4), ValueKind.Vector4, true);
        Add(typeof(Quaternion), ValueKind.Quaternion, true);
        Add(typeof(Color), ValueKind.Color, true);
        Add(typeof(AuthoredEvent), ValueKind.Event, false);
        Add(typeof(AuthoredCall), ValueKind.Call, false);
    }

    static void Add(Type type, ValueKind kind, bool isValueType)
    {
        var shape = new ValueShape(type, kind, isValueType, null, null, null);
        Builtins.Add(type, shape);
        Known[type] = shape;
    }

    // The first shape made for a type is the one every caller gets.
    static ValueShape Intern(ValueShape shape) => Known.GetOrAdd(shape.Type, shape);

    static ValueShape? Find(Type type) => Known.TryGetValue(type, out var known) ? known : null;

    /// <summary>A type without items nor constants: a number, a vector, a reference, one content cannot give.</summary>
    public static ValueShape Plain(Type type, ValueKind kind, bool isValueType) =>
        Find(type) ?? Intern(new ValueShape(type, kind, isValueType, null, null, null));

    /// <summary><c>T?</c> of <paramref name="underlying"/>.</summary>
    public static ValueShape Nullable(Type type, ValueShape underlying) =>
        Find(type) ?? Intern(new ValueShape(type, ValueKind.Nullable, true, underlying, null, null));

    /// <summary>An array or list of <paramref name="element"/> items, made from the items by <paramref name="make"/>.</summary>
    public static ValueShape Sequence(Type type, ValueKind kind, ValueShape element, Func<object?[], object> make) =>
        Find(type) ?? Intern(new ValueShape(type, kind, false, element, make, null));

    /// <summary>A record: a struct whose default <paramref name="zero"/> makes, or a class (no zero).</summary>
    public static ValueShape Record(Type type, bool isValueType, Func<object>? zero) =>
        Find(type) ?? Intern(new ValueShape(type, ValueKind.Record, isValueType, null, null, zero));

    /// <summary>An enum with its constants as content names them: <paramref name="names"/> in the order of their
    /// <paramref name="bits"/> (as unsigned numbers), and <paramref name="box"/>, which makes a value of bits.</summary>
    public static ValueShape Enum(Type type, string[] names, ulong[] bits, bool flags, Func<ulong, object> box)
    {
        if (Find(type) is { } known) return known;
        EnumTable.Register(type, names, bits, flags, box);
        return Intern(new ValueShape(type, ValueKind.Enum, true, null, null, null));
    }

    /// <summary>The shape of <paramref name="type"/>: as generated code stated it, else read from the type once.</summary>
    public static ValueShape Of(Type type) => Find(type) ?? Intern(Reflected(type));

    /// <summary>The shape of <paramref name="type"/> read from the type itself, in the order the reader tries the kinds;
    /// its items' shapes too when <paramref name="alone"/>, else as <see cref="Of"/> gives them.</summary>
    internal static ValueShape Reflected(Type type, bool alone = false)
    {
        ValueShape Inner(Type t) => alone ? Reflected(t, true) : Of(t);
        if (System.Nullable.GetUnderlyingType(type) is { } underlying) return new ValueShape(type, ValueKind.Nullable, true, Inner(underlying), null, null);
        if (Builtins.TryGetValue(type, out var builtin)) return builtin;
        if (typeof(EngineObject).IsAssignableFrom(type) || type == typeof(Transform) || type == typeof(Material) || type == typeof(AnimationClip) || type == typeof(SoundClip))
            return new ValueShape(type, ValueKind.Reference, type.IsValueType, null, null, null);
        if (type.IsEnum) return new ValueShape(type, ValueKind.Enum, true, null, null, null);
        if (type.IsArray)
        {
            var element = type.GetElementType()!;
            return new ValueShape(type, ValueKind.Array, false, Inner(element), items =>
            {
                var array = System.Array.CreateInstance(element, items.Length);
                for (int i = 0; i < items.Length; i++) array.SetValue(items[i], i);
                return array;
            }, null);
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            return new ValueShape(type, ValueKind.List, false, Inner(type.GetGenericArguments()[0]), items =>
            {
                var list = Lists.New(type, items.Length);
                foreach (var item in items) list.Add(item);
                return list;
            }, null);
        bool record = (type.IsClass && !type.IsAbstract && type.IsDefined(typeof(SerializableAttribute), false) && !typeof(Delegate).IsAssignableFrom(type)) ||
            (type.IsValueType && !type.IsPrimitive && !type.IsEnum);
        return new ValueShape(type, record ? ValueKind.Record : ValueKind.Unsupported, type.IsValueType, null, null, null);
    }

    /// <summary>A new array or list of this shape holding <paramref name="items"/>.</summary>
    internal object Make(object?[] items) => _make!(items);

    /// <summary>The default value of a value type, boxed once: what counts as not given.</summary>
    internal object Zero => _zero ??= Kind switch
    {
        ValueKind.Bool => false,
        ValueKind.Float => 0f,
        ValueKind.Double => 0d,
        ValueKind.Int32 => 0,
        ValueKind.Int64 => 0L,
        ValueKind.Int16 => (short)0,
        ValueKind.Byte => (byte)0,
        ValueKind.UInt32 => 0u,
        ValueKind.UInt16 => (ushort)0,
        ValueKind.SByte => (sbyte)0,
        ValueKind.UInt64 => 0UL,
        ValueKind.Enum => EnumTable.Of(Type).Value(0),
        ValueKind.Vector2 => default(Vector2),
        ValueKind.Vector3 => default(Vector3),
        ValueKind.Vector4 => default(Vector4),
        ValueKind.Quaternion => default(Quaternion),
        ValueKind.Color => default(Color),
        _ when _zeroOf is not null => _zeroOf(),
        _ => Activator.CreateInstance(Type)!,
    };

    /// <summary>The same facts another way found: the generated shape of a type against the reflected one.</summary>
    internal bool SameAs(ValueShape other) =>
        Type == other.Type && Kind == other.Kind && IsValueType == other.IsValueType &&
        (Element is null ? other.Element is null : other.Element is not null && Element.SameAs(other.Element));

    public override string ToString() => Element is null ? $"{Kind} {Type.Name}" : $"{Kind} {Type.Name} of ({Element})";
}
