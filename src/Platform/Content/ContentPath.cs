namespace Platform.Content;

/// <summary>The kinds of content, each a folder of content/, and how a reference names a file.</summary>
public static class ContentKinds
{
    public const string Templates = "templates";
    public const string Levels = "levels";
    public const string Materials = "materials";
    public const string Clips = "clips";
    public const string Sounds = "sounds";

    public static readonly IReadOnlyList<string> All = new[] { Templates, Levels, Materials, Clips, Sounds };

    public static bool IsKnown(string kind)
    {
        for (int i = 0; i < All.Count; i++)
            if (All[i] == kind) return true;
        return false;
    }
}

/// <summary>A checked reference to a content file: "@kind/name" inside the content root.</summary>
internal readonly record struct ContentRef(string Kind, string Name, string FullPath)
{
    // Taken once: the runtime makes a new array at each call, and a start checks some five thousand characters.
    static readonly char[] InvalidNameChars = Path.GetInvalidFileNameChars();

    public string Key => Kind + "/" + Name;
    public string Reference => "@" + Key;

    /// <summary>Checks "@kind/name" without touching the disk: a reference that would leave the root is refused here.</summary>
    public static bool TryParse(string text, string rootFull, out ContentRef result, out string error)
    {
        result = default;
        if (!text.StartsWith('@'))
        {
            error = $"'{text}' is not a content reference (write @kind/name, e.g. @templates/bot)";
            return false;
        }
        var body = text[1..];
        if (body.EndsWith(".json", StringComparison.Ordinal)) body = body[..^5];
        int slash = body.IndexOf('/');
        if (slash <= 0 || slash == body.Length - 1)
        {
            error = $"'{text}' is not a content reference (write @kind/name, e.g. @templates/bot)";
            return false;
        }
        var kind = body[..slash];
        var name = body[(slash + 1)..];
        if (!ContentKinds.IsKnown(kind))
        {
            error = $"unknown content kind '{kind}' in '{text}'" + Suggest.Nearest(kind, ContentKinds.All) +
                    $" (kinds: {string.Join(", ", ContentKinds.All)})";
            return false;
        }
        foreach (var part in name.Split('/'))
        {
            if (part is "" or "." or ".." || part.Contains('\\') || part.Contains(':') || Path.IsPathRooted(part))
            {
                error = $"reference '{text}' leaves content/; refused";
                return false;
            }
            foreach (var ch in part)
                if (char.IsControl(ch) || Array.IndexOf(InvalidNameChars, ch) >= 0)
                {
                    error = $"reference '{text}' has a character that cannot be in a file name";
                    return false;
                }
        }
        var full = Path.GetFullPath(Path.Combine(rootFull, kind, name + ".json"));
        if (!full.StartsWith(rootFull + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            error = $"reference '{text}' leaves content/; refused";
            return false;
        }
        result = new ContentRef(kind, name, full);
        error = "";
        return true;
    }
}
