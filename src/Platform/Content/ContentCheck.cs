using System.Reflection;
using Platform.Scenes;

namespace Platform.Content;

/// <summary>Reads every content file and reports every problem; for the program's --check-content.</summary>
public static class ContentCheck
{
    /// <returns>0 when every file reads ("content ok: N files"), else 1 after listing the problems.</returns>
    public static int Run(string contentRoot, TextWriter output) => Run(contentRoot, output, null);

    /// <param name="assemblies">The assemblies whose component types the content names (the game's).</param>
    /// <param name="layers">The project's layers, which the content names.</param>
    /// <param name="sounds">The game's sounds, which the sound files name.</param>
    /// <param name="more">The project's own checks, run on the same library once every file reads.</param>
    public static int Run(string contentRoot, TextWriter output, IEnumerable<Assembly>? assemblies, LayerTable? layers = null,
        Audio.SoundBank? sounds = null, Func<ContentLibrary, IEnumerable<ContentError>>? more = null)
    {
        if (!Directory.Exists(contentRoot))
        {
            output.WriteLine($"content folder not found: {contentRoot}");
            return 1;
        }
        var library = new ContentLibrary(contentRoot, assemblies, layers, sounds);
        var problems = Check(library, out int files);
        if (problems.Count == 0 && more is not null) problems = more(library).ToList();
        if (problems.Count == 0)
        {
            output.WriteLine($"content ok: {files} files");
            return 0;
        }
        foreach (var p in problems) output.WriteLine(p);
        int broken = problems.Select(p => p.File).Distinct().Count();
        output.WriteLine($"{problems.Count} content problem(s) in {broken} of {files} files");
        return 1;
    }

    /// <summary>Every problem of every file under the library's root, each listed once, by file and line.</summary>
    public static IReadOnlyList<ContentError> Check(ContentLibrary library, out int files)
    {
        var root = library.RootFull;
        var paths = Directory.EnumerateFiles(root, "*.json", SearchOption.AllDirectories).ToList();
        paths.Sort(StringComparer.Ordinal);
        files = paths.Count;
        var problems = new List<ContentError>();
        foreach (var path in paths)
        {
            var rel = Path.GetRelativePath(root, path).Replace('\\', '/');
            int slash = rel.IndexOf('/');
            var kind = slash < 0 ? "" : rel[..slash];
            if (!ContentKinds.IsKnown(kind))
            {
                problems.Add(new ContentError(library.Display(path), 0, 0, "",
                    $"not in a content folder ({string.Join(", ", ContentKinds.All)}), so nothing can refer to it"));
                continue;
            }
            if (!ContentRef.TryParse("@" + rel[..^5], root, out var r, out var err))
            {
                problems.Add(new ContentError(library.Display(path), 0, 0, "", err));
                continue;
            }
            problems.AddRange(library.OwnProblems(r));
        }
        return problems;
    }
}
