using System.Reflection;

namespace Platform.Scenes;

/// <summary>Room made ahead of use in the runtime's own cast cache. The runtime keeps the answer of each type test its
/// shared generic code makes (a <c>GetComponent&lt;T&gt;</c>, a search of a list of T) in one table, which it doubles,
/// up to a fixed size, when a new answer finds no free slot near its hash; the hashes come from where the types lie
/// in memory, so in some processes the last doubling (a 96 KB table) falls in the middle of play, at the first test
/// of a pair seen late (a finish line meeting the column). Asking it the answers for the types the scene has used
/// takes it to its full size at once. The table is found by name once. A runtime without it (a future version that
/// renames it) only loses the head start: the game plays on, the table grows where it would have, and
/// <see cref="Available"/> says so, which the tests check so that a rename is seen at once.</summary>
public static class RuntimeRoom
{
    static readonly FieldInfo? CastTable =
        typeof(object).Assembly.GetType("System.Runtime.CompilerServices.CastHelpers", throwOnError: false)
            ?.GetField("s_table", BindingFlags.Static | BindingFlags.NonPublic) is { FieldType.IsArray: true } f ? f : null;

    /// <summary>Whether this runtime's cast table was found, so that <see cref="FillCastCache"/> can fill it.</summary>
    public static bool Available => CastTable is not null;

    static bool _castCacheFull;

    /// <summary>Fills the cast cache with the answers for the component types made so far (and their bases), against
    /// one another and the interfaces they and the runtime's collections use, until the table stops growing: once it
    /// has taken more new answers than it has entries without doubling, it is as large as it gets. Call it once the
    /// scene is loaded, outside counted frames; it does its work once per process.</summary>
    /// <returns>Whether the table was seen to reach the size where it stops growing; false, doing nothing, on a runtime
    /// without the table.</returns>
    public static bool FillCastCache()
    {
        if (_castCacheFull) return true;
        if (CastTable is null) return false;
        var sources = new List<Type>();
        var targets = new List<Type>
        {
            typeof(System.Collections.IEnumerable), typeof(System.Collections.IEnumerator), typeof(IDisposable),
            typeof(IComparable), typeof(IFormattable), typeof(ICloneable), typeof(System.Collections.ICollection),
            typeof(System.Collections.IList), typeof(IAsyncDisposable), typeof(IServiceProvider),
        };
        foreach (var type in CallbackTable.Known())
            for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
            {
                if (sources.Contains(t)) break;
                sources.Add(t);
                foreach (var i in t.GetInterfaces())
                    if (!i.ContainsGenericParameters && !targets.Contains(i)) targets.Add(i);
            }
        // A sealed type's test is a plain comparison that the table never holds.
        for (int s = 0; s < sources.Count; s++)
            if (!sources[s].IsSealed && !sources[s].ContainsGenericParameters) targets.Add(sources[s]);

        // An entry takes at least two type handles of the table's ints, so a quarter of its length is more than the
        // entries it has: that many new answers without a doubling means it has none left to make.
        int length = TableLength(), since = 0;
        for (int i = 0; i < targets.Count; i++)
            for (int s = 0; s < sources.Count; s++)
            {
                if (targets[i] == sources[s]) continue;
                _ = targets[i].IsAssignableFrom(sources[s]);
                int now = TableLength();
                if (now != length) { length = now; since = 0; }
                else if (++since > length / 4) return _castCacheFull = true;
            }
        return false;
    }

    static int TableLength() => CastTable!.GetValue(null) is int[] table ? table.Length : 0;
}
