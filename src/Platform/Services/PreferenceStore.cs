namespace Platform.Services;

/// <summary>The preferences' keys and values, kept sorted by key (ordinal) in two plain lists: the file is written
/// in key order, and a sorted dictionary's generic types cost the start more than every lookup of a run.</summary>
internal sealed class PreferenceStore
{
    readonly List<string> _keys = new();
    readonly List<int> _values = new();

    public int Count => _keys.Count;
    public string KeyAt(int index) => _keys[index];
    public int ValueAt(int index) => _values[index];

    public bool TryGet(string key, out int value)
    {
        int i = IndexOf(key);
        value = i >= 0 ? _values[i] : 0;
        return i >= 0;
    }

    /// <summary>Sets a key's value; false when it already had this value.</summary>
    public bool Set(string key, int value)
    {
        int i = IndexOf(key);
        if (i >= 0)
        {
            if (_values[i] == value) return false;
            _values[i] = value;
            return true;
        }
        _keys.Insert(~i, key);
        _values.Insert(~i, value);
        return true;
    }

    public bool Remove(string key)
    {
        int i = IndexOf(key);
        if (i < 0) return false;
        _keys.RemoveAt(i);
        _values.RemoveAt(i);
        return true;
    }

    public void Clear()
    {
        _keys.Clear();
        _values.Clear();
    }

    // The key's index, or the complement of where it would go.
    int IndexOf(string key)
    {
        int lo = 0, hi = _keys.Count - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            int c = string.CompareOrdinal(_keys[mid], key);
            if (c == 0) return mid;
            if (c < 0) lo = mid + 1;
            else hi = mid - 1;
        }
        return ~lo;
    }
}
