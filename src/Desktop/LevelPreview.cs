using System.Numerics;
using Platform.Content;
using Platform.Maths;
using Platform.Rendering;
using Platform.Scenes;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Desktop;

/// <summary>A picture of a level seen from straight above, for reviewing a level without playing it: the void,
/// the road, barriers, hazards and the finish as they are placed, and a dot for the leader, every recruit and
/// every enemy. Forward (+z) is up the picture. Drawn on the CPU, so it needs no window.</summary>
public static partial class LevelPreview
{
    /// <summary>Draws entry <paramref name="level"/> (1-based) of the level list to <paramref name="file"/>.</summary>
    /// <returns>The program's exit code: 0, or 1 with a message when the content or the file fails.</returns>
    public static int Run(string? contentDir, int level, string file, TextWriter output, TextWriter error)
    {
        if (!file.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
        {
            error.WriteLine($"error: --preview writes a PNG picture; name the file *.png, not '{file}'");
            return Program.ExitUsage;
        }
        var root = GameScene.FindContent(contentDir, error);
        if (root is null || !GameScene.HasRequiredFiles(root, error)) return Program.ExitFailed;
        SceneObject template;
        try
        {
            var content = GameContent.Open(root);
            var levels = content.Level("list").GetComponent<LevelManager>()?.Levels;
            int count = levels?.Count ?? 0;
            if (level < 1 || level > count)
            {
                error.WriteLine($"error: --level {level} is outside the level list (1 to {count})");
                return Program.ExitUsage;
            }
            if (levels![level - 1]?.LevelTemplate is not { } t)
            {
                error.WriteLine($"error: entry {level} of the level list has no level");
                return Program.ExitFailed;
            }
            template = t;
        }
        catch (ContentException e)
        {
            error.WriteLine(e.Message);
            return Program.ExitFailed;
        }

        try
        {
            Draw(template, file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"error: cannot write the preview '{file}': {e.Message}");
            return Program.ExitFailed;
        }
        output.WriteLine($"preview of level {level} ({template.Name}) written to {file}");
        return Program.ExitOk;
    }
}
