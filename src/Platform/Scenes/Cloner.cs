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
        if (type.IsPrimitive || type.IsEnum || (type.IsValueType && !HasReferences(type))) return value;
        if (value is Delegate) return null;
        if (value is Array arr)
        {
            var copy = Array.CreateInstance(type.GetElementType()!, arr.Length);
            for (int i = 0; i < arr.Length; i++) copy.SetValue(CopyValue(arr.GetValue(i), map), i);
            return copy;
        }
        if (value is IList list && type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var copy = Lists.New(type, list.Count);
            for (int i = 0; i < list.Count; i++) copy.Add(CopyValue(list[i], map));
            return copy;
        }
        if (IsRecord(type))
        {
            // A plain record held by value: each clone gets its own copy.
            if (map.TryGetValue(value, out var done)) return done;
            var copy = GeneratedSettings.Create(type, nonPublic: true);
            map[value] = copy;
            CopierOf(type).Copy(value, copy, map);
            return copy;
        }
        if (type.IsValueType)
        {
            object boxed = value; // struct with references: copy field by field
            foreach (var f in SettingsOf(type)) f.SetValue(boxed, CopyValue(f.GetValue(value), map));
            return boxed;
        }
        return value; // an asset shared by reference
    }

    static readonly ConcurrentDictionary<Type, bool> RefCache = new();

    internal static bool HasReferences(Type t) => RefCache.GetOrAdd(t, static type =>
        type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .Any(f => !f.FieldType.IsPrimitive && !f.FieldType.IsEnum && (!f.FieldType.IsValueType || HasReferences(f.FieldType))));

    static readonly ConcurrentDictionary<Type, FieldInfo[]> Settings = new();

    /// <summary>Settings of a type: public instance fields and fields marked [Setting], up to the component base. Named by
    /// the generated code where every class on the way has it, so that no attribute is looked at.</summary>
    public static FieldInfo[] SettingsOf(Type type) => Settings.GetOrAdd(type, static t => GeneratedSettings.SettingsOf(t) ?? ReflectedSettingsOf(t));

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
