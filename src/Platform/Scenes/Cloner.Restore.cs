using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Platform.Scenes;

internal static partial class Cloner
{
    /// <summary>Brings a parked copy back to its template's state: names, flags, local poses and every component's
    /// settings, restored in place (arrays and lists keep their storage), then each component's own reset.</summary>
    public static void Restore(SceneObject template, Dictionary<object, object> map)
    {
        var dst = (SceneObject)map[template];
        dst.Revive();
        dst.Name = template.Name;
        dst.Tag = template.Tag;
        dst.Layer = template.Layer;
        dst.SetActiveSelfRaw(template.ActiveSelf);
        var st = template.Transform;
        dst.Transform.SetLocalPositionAndRotation(st.LocalPosition, st.LocalRotation);
        dst.Transform.LocalScale = st.LocalScale;
        for (int i = 0; i < template.ComponentList.Count; i++)
        {
            var sc = template.ComponentList[i];
            var dc = (Component)map[sc];
            dc.Revive(sc.Enabled);
            RestorerOf(sc.GetType())(sc, dc, map);
            // A reserved copy has not lived yet: it is as fresh as a new clone.
            if (dc.Awoken) ((IReusable)dc).OnReuse();
        }
        var children = st.ChildList;
        for (int i = 0; i < children.Count; i++) Restore(children[i].SceneObject, map);
    }

    /// <summary>Compiles the restores of a template's component types ahead of their first use.</summary>
    public static void PrepareRestore(SceneObject template)
    {
        for (int i = 0; i < template.ComponentList.Count; i++) RestorerOf(template.ComponentList[i].GetType());
        var children = template.Transform.ChildList;
        for (int i = 0; i < children.Count; i++) PrepareRestore(children[i].SceneObject);
    }

    static readonly ConcurrentDictionary<Type, Action<object, object, Dictionary<object, object>>> Restorers = new();
    static readonly MethodInfo RestoreValueMethod = typeof(Cloner).GetMethod(nameof(RestoreValue), BindingFlags.Static | BindingFlags.NonPublic)!;
    static readonly MethodInfo RestoreFieldMethod = typeof(Cloner).GetMethod(nameof(RestoreField), BindingFlags.Static | BindingFlags.NonPublic)!;

    // Compiled once per pooled type: plain values are assigned without boxing; a reference setting is restored
    // into what the copy already holds where it can be, so a reuse allocates nothing.
    static Action<object, object, Dictionary<object, object>> RestorerOf(Type type) =>
        Restorers.GetOrAdd(type, static t => GeneratedSettings.Chain(t, restore: true) ?? EmitSettingsMethod(t, SettingsOf(t), restore: true));

    static void RestoreField(FieldInfo f, object src, object dst, Dictionary<object, object> map) =>
        f.SetValue(dst, RestoreValue(f.GetValue(src), f.GetValue(dst), map));

    internal static object? RestoreValue(object? value, object? current, Dictionary<object, object> map)
    {
        if (value is Array src && current is Array dst && !ReferenceEquals(src, dst) && dst.GetType() == src.GetType() && dst.Length == src.Length)
        {
            var element = src.GetType().GetElementType()!;
            if (element.IsValueType && !HasReferences(element)) Array.Copy(src, dst, src.Length);
            else for (int i = 0; i < src.Length; i++) dst.SetValue(CopyValue(src.GetValue(i), map), i);
            return dst;
        }
        if (value is IList list && current is IList held && !ReferenceEquals(list, held) && held.GetType() == list.GetType() &&
            list.GetType().IsGenericType && list.GetType().GetGenericTypeDefinition() == typeof(List<>))
        {
            held.Clear();
            for (int i = 0; i < list.Count; i++) held.Add(CopyValue(list[i], map));
            return held;
        }
        if (value is not null && current is not null && !value.GetType().IsValueType &&
            value.GetType().IsDefined(typeof(SerializableAttribute), false) && map.TryGetValue(value, out var done) && ReferenceEquals(done, current))
        {
            RestorerOf(value.GetType())(value, done, map);
            return done;
        }
        return CopyValue(value, map);
    }
}
