namespace Platform.Scenes;

/// <summary>List operations for the frame loop.</summary>
public static class ListExtensions
{
    /// <summary>Removes the first entry that is <paramref name="item"/> itself. A list's own Remove compares through
    /// its type's default comparer, which is made at the first removal: for a soldier or an enemy, in the middle of
    /// play.</summary>
    /// <returns>Whether the item was there.</returns>
    public static bool RemoveSame<T>(this List<T> list, T item) where T : class
    {
        for (int i = 0; i < list.Count; i++)
        {
            if (!ReferenceEquals(list[i], item)) continue;
            list.RemoveAt(i);
            return true;
        }
        return false;
    }

    /// <summary>The index of the last entry that is <paramref name="item"/> itself, or -1; searched from the end,
    /// without the type's default comparer.</summary>
    public static int LastIndexOfSame<T>(this List<T> list, T item) where T : class
    {
        for (int i = list.Count - 1; i >= 0; i--)
            if (ReferenceEquals(list[i], item)) return i;
        return -1;
    }

    /// <summary>Whether <paramref name="item"/> itself is in the list, without the type's default comparer.</summary>
    public static bool ContainsSame<T>(this List<T> list, T item) where T : class => list.LastIndexOfSame(item) >= 0;
}
