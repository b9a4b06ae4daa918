using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Platform.Scenes;

/// <summary>Copies a scene-object tree with its components and their settings. References that point
/// inside the tree are pointed at the copies; references outside it (templates, materials) are shared.</summary>
internal static partial class Cloner
{
    public static SceneObject CloneTree(SceneObject original, Engine? engine, out Dictionary<object, object> map)
    {
        original.ReadIfUnread();
        map = new Dictionary<object, object>(MapSize(original), ReferenceEqualityComparer.Instance);
        var copy = CopyObjects(original, engine, null, map);
        CopySettings(original, map);
        return copy;
    }

    // Sized up front: growing the map step by step costs more than the walk.
    static int MapSize(SceneObject o)
    {
        int n = 2 + o.ComponentList.Count;
        var children = o.Transform.ChildList;
        for (int i = 0; i < children.Count; i++) n += MapSize(children[i].SceneObject);
        return n;
    }

    static SceneObject CopyObjects(SceneObject src, Engine? engine, Transform? parent, Dictionary<object, object> map)
    {
        var dst = SceneObject.CreateDetached(src.Name, engine);
        dst.Origin = src.IsTemplate && src.Transform.Parent is null ? src : src.Origin;
        dst.Tag = src.Tag;
        dst.Layer = src.Layer;
        dst.SetActiveSelfRaw(src.ActiveSelf);
        var st = src.Transform;
        var dt = dst.Transform;
        dt.LocalPosition = st.LocalPosition;
        dt.LocalRotation = st.LocalRotation;
        dt.LocalScale = st.LocalScale;
        if (parent is not null) dt.AttachWithoutCallbacks(parent);
        map[src] = dst;
        map[st] = dt;
        for (int i = 0; i < src.ComponentList.Count; i++)
        {
            var sc = src.ComponentList[i];
            if (sc.IsDestroyed) continue;
            var dc = (Component)GeneratedSettings.Create(sc.GetType());
            dc.SetEnabledRaw(sc.Enabled);
            dst.AttachComponent(dc);
            map[sc] = dc;
        }
        var children = st.ChildList;
        for (int i = 0; i < children.Count; i++)
            if (!children[i].SceneObject.IsDestroyed) CopyObjects(children[i].SceneObject, engine, dt, map);
        return dst;
    }

    static void CopySettings(SceneObject src, Dictionary<object, object> map)
    {
        for (int i = 0; i < src.ComponentList.Count; i++)
        {
            var sc = src.ComponentList[i];
            if (sc.IsDestroyed) continue;
            CopierOf(sc.GetType()).Copy(sc, map[sc], map);
        }
        var children = src.Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
            if (!children[i].SceneObject.IsDestroyed) CopySettings(children[i].SceneObject, map);
    }

    internal static object? CopyValue(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null: return null;
            case string: return value;
            case EngineObject or Transform:
                return map.TryGetValue(value, out var inside) ? inside : value;
        }
        var type = value.GetType();
        switch (KindOf(type))
        {
            case ValueKind.Shared: return value;
            case ValueKind.Dropped: return null;
            case ValueKind.PlainArray: return ((Array)value).Clone();
            case ValueKind.ReferenceArray:
            {
                // Elements of a reference type: the clone's array reads and writes as object[] without boxing.
                var copy = (object?[])((Array)value).Clone();
                for (int i = 0; i < copy.Length; i++) copy[i] = CopyValue(copy[i], map);
                return copy;
            }
            case ValueKind.StructArray:
            {
                var arr = (Array)value;
                var copy = Array.CreateInstance(type.GetElementType()!, arr.Length);
                for (int i = 0; i < arr.Length; i++) copy.SetValue(CopyValue(arr.GetValue(i), map), i);
                return copy;
            }
            case ValueKind.List:
            {
                var list = (IList)value;
                var copy = Lists.New(type, list.Count);
                for (int i = 0; i < list.Count; i++) copy.Add(CopyValue(list[i], map));
                return copy;
            }
            case ValueKind.Record:
            {
                // A plain record held by value: each clone gets its own copy.
                if (map.TryGetValue(value, out var done)) return done;
                var copy = GeneratedSettings.Create(type, nonPublic: true);
                map[value] = copy;
                CopierOf(type).Copy(value, copy, map);
                return copy;
            }
            default:
            {
                object boxed = value; // struct with references: copy field by field
                foreach (var f in SettingsOf(type)) f.SetValue(boxed, CopyValue(f.GetValue(value), map));
                return boxed;
            }
        }
    }

    /// <summary>How <see cref="CopyValue"/> copies a value of one type.</summary>
    enum ValueKind : byte
    {
        /// <summary>Taken as it is: a plain value, or an asset shared by reference.</summary>
        Shared,
        /// <summary>A delegate: bound to the original's objects, so the copy has none.</summary>
        Dropped,
        /// <summary>An array of plain values.</summary>
        PlainArray,
        /// <summary>An array of a reference type.</summary>
        ReferenceArray,
        /// <summary>An array of structs that hold references.</summary>
        StructArray,
        /// <summary>A <c>List&lt;T&gt;</c>.</summary>
        List,
        /// <summary>A plain record, copied for each clone.</summary>
        Record,
        /// <summary>A struct that holds references.</summary>
        Struct,
    }

    // A clone copies thousands of values of a few dozen types: each type is looked at once.
    static readonly ConcurrentDictionary<Type, ValueKind> Kinds = new();

    static ValueKind KindOf(Type type) => Kinds.TryGetValue(type, out var kind) ? kind : Kinds.GetOrAdd(type, static t => Classify(t));

    static ValueKind Classify(Type type)
    {
        if (IsPlain(type)) return ValueKind.Shared;
        if (typeof(Delegate).IsAssignableFrom(type)) return ValueKind.Dropped;
        if (type.IsArray)
        {
            var element = type.GetElementType()!;
            // string elements and other shared values come out as they are, so the array is copied whole.
            if (IsPlain(element) || element == typeof(string)) return ValueKind.PlainArray;
            return element.IsValueType ? ValueKind.StructArray : ValueKind.ReferenceArray;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) return ValueKind.List;
        if (IsRecord(type)) return ValueKind.Record;
        return type.IsValueType ? ValueKind.Struct : ValueKind.Shared;
    }

    static bool IsPlain(Type type) => type.IsPrimitive || type.IsEnum || (type.IsValueType && !HasReferences(type));

    static readonly ConcurrentDictionary<Type, bool> RefCache = new();

    internal static bool HasReferences(Type t) => RefCache.TryGetValue(t, out bool known) ? known : RefCache.GetOrAdd(t, static type => LooksInside(type));

    // The maths values settings hold most are known to be plain, so their fields are never searched.
    static bool LooksInside(Type type)
    {
        if (type == typeof(System.Numerics.Vector2) || type == typeof(System.Numerics.Vector3) || type == typeof(System.Numerics.Vector4) ||
            type == typeof(System.Numerics.Quaternion) || type == typeof(Platform.Maths.Color)) return false;
        var fields = type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        for (int i = 0; i < fields.Length; i++)
        {
            var ft = fields[i].FieldType;
            if (!ft.IsPrimitive && !ft.IsEnum && (!ft.IsValueType || HasReferences(ft))) return true;
        }
        return false;
    }

    // Made on first use: the settings of a class with generated code are reached through it, without their fields.
    static class SettingsCache
    {
        public static readonly ConcurrentDictionary<Type, FieldInfo[]> Known = new();
    }

    /// <summary>Settings of a type: public instance fields and fields marked [Setting], up to the component base. Named by
    /// the generated code where every class on the way has it, so that no attribute is looked at.</summary>
    public static FieldInfo[] SettingsOf(Type type) => SettingsCache.Known.GetOrAdd(type, static t => GeneratedSettings.SettingsOf(t) ?? ReflectedSettingsOf(t));

    /// <summary><see cref="SettingsOf"/> found by reflection alone.</summary>
    internal static FieldInfo[] ReflectedSettingsOf(Type t)
    {
        var result = new List<FieldInfo>();
        for (var cur = t; cur is not null && cur != typeof(Component) && cur != typeof(EngineObject) && cur != typeof(object); cur = cur.BaseType)
        {
            foreach (var f in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly && !f.IsDefined(typeof(SettingAttribute))) continue;
                if (f.IsDefined(typeof(RuntimeStateAttribute))) continue;
                if (f.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute))) continue;
                if (typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                if (f.IsPublic || f.IsDefined(typeof(SettingAttribute))) result.Add(f);
            }
        }
        return result.ToArray();
    }
}
