/*
 * Picks the known name closest to a misspelt one. Nearest scores case-only and prefix matches
 * itself, leaves other pairs to Distance, and drops a winner too far off for its length.
 */
namespace Platform.Content;

/// <summary>"did you mean" for misspelt names.</summary>
internal static class Suggest
{
    /// <summary>"; did you mean 'x'?" for the closest known name, or an empty string when none is close.</summary>
    public static string Nearest(string wrong, IEnumerable<string> known)
    {
        string? best = null;
        int bestDistance = int.MaxValue;
        foreach (var k in known)
        {
            // Distance is case-sensitive and counts each missing letter, so "cam" against "Camera"
            // would score 4; as a prefix it scores 1.
            int d = string.Equals(k, wrong, StringComparison.OrdinalIgnoreCase) ? 0
                : Math.Min(wrong.Length, k.Length) >= 3 && (k.StartsWith(wrong, StringComparison.OrdinalIgnoreCase) || wrong.StartsWith(k, StringComparison.OrdinalIgnoreCase)) ? 1
                : Distance(wrong, k);
            // On a tie the earlier name stays.
            if (d < bestDistance) { bestDistance = d; best = k; }
        }
        if (best is null) return "";
        // The longer name sets the limit: 8 letters allow 2 edits, 12 allow 4.
        int allowed = Math.Max(2, Math.Max(wrong.Length, best.Length) / 3);
        return bestDistance <= allowed ? $"; did you mean '{best}'?" : "";
    }

    /// <summary>Edit distance (insert, delete, replace, swap of neighbours).</summary>
    public static int Distance(string a, string b)
    {
        // d[i, j] compares the first i characters of a with the first j of b.
        var d = new int[a.Length + 1, b.Length + 1];
        for (int i = 0; i <= a.Length; i++) d[i, 0] = i;
        for (int j = 0; j <= b.Length; j++) d[0, j] = j;
        for (int i = 1; i <= a.Length; i++)
            for (int j = 1; j <= b.Length; j++)
            {
                int cost = a[i - 1] == b[j - 1] ? 0 : 1;
                int v = Math.Min(Math.Min(d[i - 1, j] + 1, d[i, j - 1] + 1), d[i - 1, j - 1] + cost);
                // Swapped neighbours cost one edit: "ab" to "ba" is 1, not 2.
                if (i > 1 && j > 1 && a[i - 1] == b[j - 2] && a[i - 2] == b[j - 1]) v = Math.Min(v, d[i - 2, j - 2] + 1);
                d[i, j] = v;
            }
        return d[a.Length, b.Length];
    }
}
