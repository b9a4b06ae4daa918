namespace Platform.Content;

/// <summary>Finds the content folder: "content" next to the program (where the desktop build copies it),
/// else the "content" folder of the source tree above it (tests, benchmarks and tools run from there).</summary>
public static class ContentRoot
{
    public static string? TryFind(string? start = null)
    {
        var from = Path.GetFullPath(start ?? AppContext.BaseDirectory);
        var beside = Path.Combine(from, "content");
        if (Directory.Exists(beside)) return beside;
        for (var dir = new DirectoryInfo(from); dir is not null; dir = dir.Parent)
        {
            var content = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(dir.FullName, "Game.sln")) && Directory.Exists(content)) return content;
        }
        return null;
    }

    public static string Find(string? start = null) => TryFind(start) ??
        throw new DirectoryNotFoundException($"no content folder next to {start ?? AppContext.BaseDirectory} nor in a source tree above it");
}
