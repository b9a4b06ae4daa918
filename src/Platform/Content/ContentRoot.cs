namespace Platform.Content;

/// <summary>Finds the content folder: the "content" folder of a source tree above the program (so a run
/// from a checkout reads the files being edited, not the build's copy, which keeps files since deleted),
/// else "content" next to the program (where the desktop build copies it for a shipped build).</summary>
public static class ContentRoot
{
    public static string? TryFind(string? start = null)
    {
        var from = Path.GetFullPath(start ?? AppContext.BaseDirectory);
        for (var dir = new DirectoryInfo(from); dir is not null; dir = dir.Parent)
        {
            var content = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(dir.FullName, "Game.sln")) && Directory.Exists(content)) return content;
        }
        var beside = Path.Combine(from, "content");
        return Directory.Exists(beside) ? beside : null;
    }

    public static string Find(string? start = null) => TryFind(start) ??
        throw new DirectoryNotFoundException($"no content folder next to {start ?? AppContext.BaseDirectory} nor in a source tree above it");

    /// <summary>The full path of a file named relative to the content folder, or null when the name would
    /// leave the folder (such a file is never opened).</summary>
    public static string? ResolveInside(string root, string relative)
    {
        if (string.IsNullOrEmpty(relative) || Path.IsPathRooted(relative)) return null;
        var full = Path.GetFullPath(root).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        var path = Path.GetFullPath(Path.Combine(full, relative));
        return path.StartsWith(full, StringComparison.Ordinal) ? path : null;
    }
}
