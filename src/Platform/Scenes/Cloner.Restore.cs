using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Platform.Scenes;

internal static partial class Cloner
{
    /// <summary>Brings a parked copy back to its template's state: names, flags, local poses and every component's
    /// settings, restored in place (arrays and lists keep their storage), then each component's own reset, once the
    /// whole tree is restored (so a reset may read the poses of the copy's other parts).</summary>
    public static void Restore(SceneObject template, Dictionary<object, object> map)
    {
        RestoreTree(template, map);
        Reset(template, map);
    }

    static void RestoreTree(SceneObject template, Dictionary<object, object> map)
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
        }
        var children = st.ChildList;
        for (int i = 0; i < children.Count; i++) RestoreTree(children[i].SceneObject, map);
    }

    static void Reset(SceneObject template, Dictionary<object, object> map)
    {
        for (int i = 0; i < template.ComponentList.Count; i++)
        {
            var dc = (Component)map[template.ComponentList[i]];
            // A reserved copy has not lived yet: it is as fresh as a new clone.
            if (dc.Awoken) ((IReusable)dc).OnReuse();
        }
        var children = template.Transform.ChildList;
        for (int i = 0; i < children.Count; i++) Reset(children[i].SceneObject, map);
    }

    /// <summary>Brings a pooled copy to the state of <paramref name="source"/>, a live object of the copy's shape (a
    /// clone of the same template): as <see cref="Restore"/> from a template, with references inside the source
    /// pointed at the copy's own parts. The copy's records and lists are paired with the source's by position (the
    /// copy holds its template's state), so they are restored in place. <paramref name="map"/> is scratch, filled
    /// here and kept filled for the caller's lookups.</summary>
    public static void RestoreFrom(SceneObject source, SceneObject copy, PairingMap map)
    {
        map.Clear();
        PairTree(source, copy, map);
        Restore(source, map);
    }

    static void PairTree(SceneObject source, SceneObject copy, Dictionary<object, object> map)
    {
        map[source] = copy;
        map[source.Transform] = copy.Transform;
        for (int i = 0; i < source.ComponentList.Count; i++) map[source.ComponentList[i]] = copy.ComponentList[i];
        var children = source.Transform.ChildList;
        var copies = copy.Transform.ChildList;
        for (int i = 0; i < children.Count; i++) PairTree(children[i].SceneObject, copies[i].SceneObject, map);
    }

    /// <summary>The map of a restore from a live object rather than a template: the source's records not met yet are
    /// paired with the copy's.</summary>
    internal sealed class PairingMap() : Dictionary<object, object>(ReferenceEqualityComparer.Instance);

    /// <summary>Compiles the restores of a template's component types ahead of their first use, with those of the
    /// records its settings hold and what restoring their arrays asks of the element types.</summary>
    public static void PrepareRestore(SceneObject template)
    {
        for (int i = 0; i < template.ComponentList.Count; i++) PrepareValues(template.ComponentList[i], 0);
        var children = template.Transform.ChildList;
        for (int i = 0; i < children.Count; i++) PrepareRestore(children[i].SceneObject);
    }

    /// <summary>Restores a throwaway copy of <paramref name="template"/> out of any engine, from the template and as
    /// from a live object, so that what a first restore of its parts does once (type lookups, records' restores
    /// made ready) is done now rather than with the first reuse in play.</summary>
    public static void Rehearse(SceneObject template)
    {
        var copy = CloneTree(template, null, out var map);
        Restore(template, map);
        RestoreFrom(template, copy, new PairingMap());
    }

    // Records nest only a few deep in content; the bound stops a record that holds itself.
    const int DeepestRecord = 8;

    static void PrepareValues(object holder, int depth)
    {
        var type = holder.GetType();
        RestorerOf(type);
        if (depth >= DeepestRecord) return;
        if (GeneratedSettings.LevelsOf(type) is { } levels)
        {
            // Read through the generated getters, each setting's type from its generated shape.
            for (int k = 0; k < levels.Length; k++)
            {
                var level = levels[k];
                var shapes = level.Shapes;
                for (int i = 0; i < shapes.Length; i++)
                    if (!AsksNothing(shapes[i]?.Type ?? level.FieldOf(i).FieldType)) PrepareValue(level.Get(holder, i), depth);
            }
            return;
        }
        var settings = SettingsOf(type);
        for (int i = 0; i < settings.Length; i++)
            if (!AsksNothing(settings[i].FieldType)) PrepareValue(settings[i].GetValue(holder), depth);
    }

    // A plain value or a text asks nothing of a restore: not read (a read boxes it).
    static bool AsksNothing(Type declared) => declared == typeof(string) || (declared.IsValueType && KindOf(declared) == ValueKind.Shared);

    static void PrepareValue(object? value, int depth)
    {
        // How each value is copied is settled now, not at its first reuse in play.
        if (value is not null) KindOf(value.GetType());
        if (value is Array array)
        {
            if (!array.GetType().GetElementType()!.IsValueType)
                for (int k = 0; k < array.Length; k++) PrepareRecord(array.GetValue(k), depth);
        }
        else if (value is IList list) for (int k = 0; k < list.Count; k++) PrepareRecord(list[k], depth);
        else PrepareRecord(value, depth);
    }

    static void PrepareRecord(object? value, int depth)
    {
        if (value is null) return;
        KindOf(value.GetType());
        if (IsRecord(value.GetType())) PrepareValues(value, depth + 1);
    }

    static readonly ConcurrentDictionary<Type, Action<object, object, Dictionary<object, object>>> Restorers = new();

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
            switch (KindOf(src.GetType()))
            {
                case ValueKind.PlainArray: Array.Copy(src, dst, src.Length); break;
                case ValueKind.ReferenceArray:
                {
                    var from = (object?[])src;
                    var to = (object?[])dst;
                    for (int i = 0; i < from.Length; i++) to[i] = CopyValue(from[i], map);
                    break;
                }
                default: for (int i = 0; i < src.Length; i++) dst.SetValue(CopyValue(src.GetValue(i), map), i); break;
            }
            return dst;
        }
        if (value is IList list && current is IList held && !ReferenceEquals(list, held) && held.GetType() == list.GetType() && IsList(list.GetType()))
        {
            if (map is PairingMap)
                for (int i = 0; i < list.Count && i < held.Count; i++) Pair(list[i], held[i], map);
            held.Clear();
            for (int i = 0; i < list.Count; i++) held.Add(RestoreElement(list[i], map));
            return held;
        }
        if (value is not null && current is not null && IsRecord(value.GetType()))
        {
            if (map is PairingMap) Pair(value, current, map);
            if (map.TryGetValue(value, out var done) && ReferenceEquals(done, current))
            {
                RestorerOf(value.GetType())(value, done, map);
                return done;
            }
        }
        return CopyValue(value, map);
    }

    static readonly ConcurrentDictionary<Type, bool> Records = new(), PlainLists = new();

    static bool IsList(Type type) => PlainLists.GetOrAdd(type, static t => t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>));

    // Text is marked serializable too, but it is a plain value: a copy takes it as it is. The mark is a flag of the
    // type itself, read without looking through its attributes.
    static bool IsRecord(Type type) => Records.TryGetValue(type, out bool known) ? known :
        Records.GetOrAdd(type, static t => !t.IsValueType && t != typeof(string) && (t.Attributes & SerializableFlag) != 0);

    // The flag the compiler writes for [Serializable]; marked obsolete only as a warning against formatters.
#pragma warning disable SYSLIB0050
    const TypeAttributes SerializableFlag = TypeAttributes.Serializable;
#pragma warning restore SYSLIB0050

    // A record of the source not met yet becomes the copy's record in the same place, when it is of the same kind.
    static void Pair(object? value, object? mine, Dictionary<object, object> map)
    {
        if (value is null || mine is null || value.GetType() != mine.GetType() || !IsRecord(value.GetType())) return;
        map.TryAdd(value, mine);
    }

    // A list's record that the copy already holds is restored in place, as a record setting is; anything else is copied.
    static object? RestoreElement(object? value, Dictionary<object, object> map)
    {
        if (value is not null && IsRecord(value.GetType()) && map.TryGetValue(value, out var mine))
        {
            RestorerOf(value.GetType())(value, mine, map);
            return mine;
        }
        return CopyValue(value, map);
    }
}
