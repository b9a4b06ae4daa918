/*
 * Checks the --preview option by drawing a small known level and reading the picture back. The
 * constructor builds a content folder whose level list holds only the probe level, each test runs
 * the program on it, and Png.Read with Px finds the colour at a world position. The refusal tests
 * look for the message and for the absence of a picture. xUnit makes a new instance for each test,
 * so each has its own folder and may change it, and Dispose removes it afterwards.
 */
namespace Desktop.Tests;

/// <summary>The level preview, drawn by the real program from a copy of the shipped content whose list names one
/// small level written here, with one of each thing the preview shows at a known place.</summary>
public sealed class PreviewTests : IDisposable
{
    readonly TempDir _dir = new();
    readonly string _content;

    // Road x -3..3, z -3..43; the picture spans the road and 6 units round it at 10 pixels a unit, +z up.
    const string Probe = """
        {
          "name": "Probe", "components": [{"type": "LevelSettings", "_finish": "#Finish:Finish"}],
          "children": [
            {"template": "@templates/ground", "name": "Road", "position": [0, -0.5, 20], "scale": [6, 1, 46]},
            {"template": "@templates/leader", "name": "Leader", "position": [0, 0, 0]},
            {"template": "@templates/bot", "name": "Recruit", "position": [1.5, 0, 10], "rotation": [0, 180, 0]},
            {"template": "@templates/blade", "name": "Blade", "position": [-1.6, 0.85, 15]},
            {"template": "@templates/mine", "name": "Mine", "position": [0, 0, 20]},
            {"template": "@templates/enemy-rifleman", "name": "Rifleman", "position": [-1.5, 0, 30], "rotation": [0, 180, 0]},
            {"template": "@templates/spinning-bar", "name": "Bar", "position": [0, 0, 34]},
            {"template": "@templates/finish", "name": "Finish", "position": [0, 0, 40]},
          ],
        }
        """;

    public PreviewTests()
    {
        var shipped = Path.Combine(ProgramRun.RepoRoot, "content");
        _content = _dir.File("content");
        // Only the JSON files are copied, so the preview has to manage with those.
        foreach (var f in Directory.EnumerateFiles(shipped, "*.json", SearchOption.AllDirectories))
        {
            var target = Path.Combine(_content, Path.GetRelativePath(shipped, f));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(f, target);
        }
        // Written after the copy, because list.json replaces the shipped list. With one entry in
        // it, --level 1 is the probe.
        File.WriteAllText(Path.Combine(_content, "levels", "probe.json"), Probe);
        File.WriteAllText(Path.Combine(_content, "levels", "list.json"),
            """{ "name": "Levels", "components": [ { "type": "LevelManager", "Levels": [ { "LevelTemplate": "@levels/probe" } ] } ] }""");
    }

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Turns a world position into a pixel. The left edge is x = -3 - 6 = -9 and the top edge z =
    /// 43 + 6 = 49; z is subtracted because pixel rows grow downwards. The finish at (0, 40) lands
    /// on pixel (90, 90).
    /// </summary>
    static (int X, int Y) Px(float x, float z) => ((int)((x + 9) * 10), (int)((49 - z) * 10));

    [Fact]
    public void A_preview_draws_each_thing_of_the_level_where_it_stands_without_a_window()
    {
        // The folder "sub" does not exist yet, so the program has to create it to save the
        // picture.
        var path = _dir.File("sub/level.png");
        var r = ProgramRun.Run(new[] { "--preview", path, "--level", "1", "--content", _content });
        Assert.True(r.ExitCode == 0, r.ToString());
        var png = Png.Read(path);
        // From -9 to 9 is 18 units and from -9 to 49 is 58, at 10 pixels each.
        Assert.Equal((180, 580), (png.Width, png.Height));

        // Points just beside each centre, clear of the tick that shows which way a character faces.
        var expected = new (string What, float X, float Z, Raylib_cs.Color Colour)[]
        {
            ("the void beside the road", 5, 0, LevelPreview.Void),
            ("the road", 2, 5, LevelPreview.Road),
            ("the leader", 0, -0.4f, LevelPreview.Leader),
            ("the recruit", 1.5f, 10, LevelPreview.Recruit),
            ("the blade", -1.6f, 15, LevelPreview.Blade),
            ("the mine", 0, 20, LevelPreview.Mine),
            ("the mine's ring", 2.15f, 20, LevelPreview.Mine),
            ("inside the mine's ring", 1.2f, 20, LevelPreview.Road),
            ("the rifleman", -1.5f, 30.35f, LevelPreview.Enemy),
            ("the bar's sweep", 1.2f, 35.2f, LevelPreview.Reach),
            ("the bar", 1.5f, 34, LevelPreview.Barrier),
            ("the finish", 0, 40, LevelPreview.Finish),
        };
        // Wrong points are collected instead of stopping at the first, so one failure shows
        // whether a single thing or the whole picture is off.
        var wrong = new List<string>();
        foreach (var (what, x, z, colour) in expected)
        {
            var (px, py) = Px(x, z);
            var got = png[px, py];
            // The match is exact, without a tolerance, so a point has to lie inside a plain area
            // and not on a blended edge.
            if (got != (colour.R, colour.G, colour.B)) wrong.Add($"{what} at pixel {px},{py}: {got}, expected ({colour.R}, {colour.G}, {colour.B})");
        }
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    /// <summary>
    /// Level 2 is a proper number but past the one-entry list, 0 is no level number at all, and the
    /// third case fails on the file's extension. Each must leave no file behind.
    /// </summary>
    [Theory]
    [InlineData("level.png", "2", 2, "outside the level list (1 to 1)")]
    [InlineData("level.png", "0", 2, "--level must be a whole number")]
    [InlineData("level.jpg", "1", 2, "writes a PNG picture")]
    public void A_preview_that_cannot_be_drawn_is_refused_with_a_message(string file, string level, int code, string message)
    {
        var path = _dir.File(file);
        var r = ProgramRun.Run(new[] { "--preview", path, "--level", level, "--content", _content });
        Assert.Equal(code, r.ExitCode);
        Assert.Contains(message, r.Stderr);
        Assert.False(File.Exists(path));
    }

    [Fact]
    public void A_preview_of_a_level_that_does_not_read_names_the_file_and_line()
    {
        File.WriteAllText(Path.Combine(_content, "levels", "probe.json"), Probe.Replace("\"@templates/mine\"", "\"@templates/no-such-mine\""));
        var path = _dir.File("level.png");
        // No --level is given here, and the message shows that the list's one entry is still the
        // level read.
        var r = ProgramRun.Run(new[] { "--preview", path, "--content", _content });
        Assert.Equal(1, r.ExitCode);
        Assert.Contains("levels/probe.json:8:", r.Stderr.Replace('\\', '/'));
        Assert.False(File.Exists(path));
    }
}
