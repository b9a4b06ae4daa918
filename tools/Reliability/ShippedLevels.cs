using System.Text.Json;

namespace Reliability;

/// <summary>The levels of the shipped level list, in play order, with the scripted route that wins each.</summary>
public static class ShippedLevels
{
    public static string RepoRoot { get; } = FindRoot();

    static string FindRoot()
    {
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
            for (var d = new DirectoryInfo(start); d is not null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "Game.sln"))) return d.FullName;
        throw new InvalidOperationException("the repository root (Game.sln) is not above the program nor the working folder");
    }

    public static string Content => Path.Combine(RepoRoot, "content");

    /// <summary>Level file names ("straight-road") in the list's order.</summary>
    public static IReadOnlyList<string> Names()
    {
        var text = File.ReadAllText(Path.Combine(Content, "levels", "list.json"));
        using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var names = new List<string>();
        foreach (var c in doc.RootElement.GetProperty("components").EnumerateArray())
        {
            if (!c.TryGetProperty("Levels", out var levels)) continue;
            foreach (var entry in levels.EnumerateArray())
                if (entry.TryGetProperty("LevelTemplate", out var t) && t.GetString() is { } r && r.StartsWith("@levels/", StringComparison.Ordinal))
                    names.Add(r["@levels/".Length..]);
        }
        return names;
    }

    /// <summary>The route that wins a level, or null when the level has none yet.</summary>
    public static string? Route(string level)
    {
        var path = Path.Combine(RepoRoot, "tests", "Game.Tests", "Squad", "Routes", level + ".txt");
        return File.Exists(path) ? path : null;
    }

    /// <summary>A data folder whose stored progress opens the level at <paramref name="index"/> of the list.</summary>
    public static string DataFolderAt(string parent, int index)
    {
        Directory.CreateDirectory(parent);
        File.WriteAllText(Path.Combine(parent, "preferences.json"), $"{{ \"CurrentLevelCount\": {index} }}");
        return parent;
    }
}
