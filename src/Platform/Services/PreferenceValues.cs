/*
 * Wraps the live PreferenceStore in both dictionary interfaces without copying it, so lookups, the
 * count and enumeration show later changes made through Preferences. Preferences makes one view on
 * the first use of its Values property and keeps it. Reads go to the store's binary search or its
 * index order, and mutators throw.
 */
using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace Platform.Services;

/// <summary>A read-only view of the preferences' values, in key order, that compares as a dictionary. Made only
/// when asked for, so that a run that only reads and sets a few keys never loads its generic types.</summary>
internal sealed class PreferenceValues(PreferenceStore store) : IReadOnlyDictionary<string, int>, IDictionary<string, int>
{
    public int this[string key]
    {
        // Unlike GetInt, which falls back to a default, a missing key throws here, as dictionary
        // callers expect.
        get => store.TryGet(key, out var v) ? v : throw new KeyNotFoundException($"no preference '{key}'");
        set => throw ReadOnly();
    }

    public int Count => store.Count;
    public bool IsReadOnly => true;

    public IEnumerable<string> Keys => KeyList();
    public IEnumerable<int> Values => ValueList();
    ICollection<string> IDictionary<string, int>.Keys => KeyList();
    ICollection<int> IDictionary<string, int>.Values => ValueList();

    /// <summary>
    /// A fresh array on each call, so it stays as it was when the store changes later; ValueList
    /// uses the same index order, so position i matches in both.
    /// </summary>
    string[] KeyList()
    {
        var keys = new string[store.Count];
        for (int i = 0; i < keys.Length; i++) keys[i] = store.KeyAt(i);
        return keys;
    }

    int[] ValueList()
    {
        var values = new int[store.Count];
        for (int i = 0; i < values.Length; i++) values[i] = store.ValueAt(i);
        return values;
    }

    public bool ContainsKey(string key) => store.TryGet(key, out _);
    public bool TryGetValue(string key, [MaybeNullWhen(false)] out int value) => store.TryGet(key, out value);
    /// <summary>
    /// The found flag must be tested first: a missing key yields v = 0, which would otherwise match
    /// a pair whose value is 0.
    /// </summary>
    public bool Contains(KeyValuePair<string, int> item) => store.TryGet(item.Key, out var v) && v == item.Value;

    public void CopyTo(KeyValuePair<string, int>[] array, int arrayIndex)
    {
        for (int i = 0; i < store.Count; i++) array[arrayIndex + i] = new(store.KeyAt(i), store.ValueAt(i));
    }

    /// <summary>
    /// Runs lazily over live indexes, so adding or removing a key mid-walk shifts the entries still
    /// to come.
    /// </summary>
    public IEnumerator<KeyValuePair<string, int>> GetEnumerator()
    {
        for (int i = 0; i < store.Count; i++) yield return new(store.KeyAt(i), store.ValueAt(i));
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    // Changes go through the preferences, which save them.
    static NotSupportedException ReadOnly() => new("the preferences' values are read-only here: use SetInt or DeleteKey");
    public void Add(string key, int value) => throw ReadOnly();
    public void Add(KeyValuePair<string, int> item) => throw ReadOnly();
    public bool Remove(string key) => throw ReadOnly();
    public bool Remove(KeyValuePair<string, int> item) => throw ReadOnly();
    public void Clear() => throw ReadOnly();
}
