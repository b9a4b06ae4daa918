using System.Text.Json;

namespace Platform.Content;

/// <summary>The short texts content repeats (keys, type names, references), made into strings once and shared by
/// every file read after: a start reads the same few hundred of them thousands of times.</summary>
internal static class JsonTexts
{
    const int Slots = 1024;
    /// <summary>Longer texts are rarely repeated; they are made each time.</summary>
    const int Longest = 48;

    sealed record Entry(byte[] Utf8, string Text);

    // Filled as texts are met; a slot is overwritten by a text of the same hash. Entries never change, so readers on
    // other threads (tests read content in parallel) see either an old entry or a new one, both whole.
    static readonly Entry?[] Table = new Entry?[Slots];

    /// <summary>The current token's text (a key or a string value), shared when it was met before.</summary>
    public static string Get(ref Utf8JsonReader r)
    {
        var span = r.ValueSpan;
        if (r.ValueIsEscaped || r.HasValueSequence || span.Length > Longest) return r.GetString()!;
        uint hash = 2166136261;
        for (int i = 0; i < span.Length; i++) hash = (hash ^ span[i]) * 16777619;
        int slot = (int)(hash & (Slots - 1));
        var entry = Volatile.Read(ref Table[slot]);
        if (entry is not null && span.SequenceEqual(entry.Utf8)) return entry.Text;
        var text = r.GetString()!;
        Volatile.Write(ref Table[slot], new Entry(span.ToArray(), text));
        return text;
    }
}
