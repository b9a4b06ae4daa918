/*
 * Runs GameContent.Check on a temporary copy of the shipped content and reads its exit code and
 * report. The constructor makes the copy and Dispose removes it, once per case, so tests can
 * overwrite level files freely. A case writes a probe level and a list naming only that level,
 * runs the check, and then expects either a clean exit or a problem at a given file and line. The
 * last test breaks the list itself instead of a level.
 */
using Platform.Content;

namespace Game.Tests.Flow;

/// <summary>The playability part of the content check, on a copy of the shipped content whose level list names one
/// small level written here.</summary>
public sealed class LevelCheckTests : IDisposable
{
    readonly string _root = Path.Combine(Path.GetTempPath(), "level-check-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The whole tree of JSON files is copied, not just the levels, because the probe level refers
    /// to shipped templates that must resolve.
    /// </summary>
    public LevelCheckTests()
    {
        var shipped = ContentRoot.Find();
        foreach (var f in Directory.EnumerateFiles(shipped, "*.json", SearchOption.AllDirectories))
        {
            var target = Path.Combine(_root, Path.GetRelativePath(shipped, f));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(f, target);
        }
    }

    public void Dispose()
    {
        // Failing to clean up the copy must not fail the test.
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    /// <summary>
    /// The piece is centred on z 20 and 46 long, so it covers z -3 to 43 and x -3 to 3, with its
    /// top at height 0. The cases are placed against these edges: z -9 and z 60 are over the void,
    /// and x 3.1 still counts as the edge.
    /// </summary>
    const string Road = """{"template": "@templates/ground", "name": "Road 1", "position": [0, -0.5, 20], "scale": [6, 1, 46]},""";
    /// <summary>
    /// Like the other children it ends in a comma, so a case can combine them in any selection; the
    /// check has to accept the comma left after the last one.
    /// </summary>
    const string Leader = """{"template": "@templates/leader", "name": "Leader", "position": [0, 0, 0]},""";
    const string Finish = """{"template": "@templates/finish", "name": "Finish", "position": [0, 0, 40]},""";
    /// <summary>
    /// Points _finish at the finish object. Cases that swap this for bare settings test a level
    /// whose finish is missing or not named.
    /// </summary>
    const string Settings = """{"type": "LevelSettings", "_finish": "#Finish:Finish"}""";

    // The probe level: its own entry on line 1, its components on line 2, its children from line 4 on, one a line.
    static string Probe(string components, string[] children) =>
        "{\n  \"name\": \"Probe\", \"components\": [" + components + "],\n  \"children\": [\n" +
        string.Join("\n", children.Select(c => "    " + c)) + "\n  ],\n}\n";

    // Each level's problem is at the line and field of the object to mend; line 0 means no problem.
    public static TheoryData<string, string, string[], int, string> Levels() => new()
    {
        { "playable", Settings, new[] { Road, Leader, Finish }, 0, "" },
        { "no finish", """{"type": "LevelSettings"}""", new[] { Road, Leader }, 1, "Probe: the level has no finish" },
        // The reading check already refuses a level without a leader, at the registry that needs one.
        { "no leader", Settings, new[] { Road, Finish }, 2, "LevelSettings needs a PlayerMovement" },
        { "two leaders", Settings, new[] { Road, Leader, """{"template": "@templates/leader", "name": "Leader 2", "position": [1, 0, 2]},""", Finish }, 6,
            "Probe/Leader 2: a second leader: a level has exactly one, the first is Probe/Leader" },
        { "finish not named", """{"type": "LevelSettings"}""", new[] { Road, Leader, Finish }, 1, "Probe:LevelSettings._finish: names none of the level's finishes" },
        { "leader over the void", Settings, new[] { Road, """{"template": "@templates/leader", "name": "Leader", "position": [0, 0, -9]},""", Finish }, 5,
            "Probe/Leader.position: the leader starts over the void at x 0, z -9" },
        { "recruit over the void", Settings, new[] { Road, Leader, """{"template": "@templates/bot", "name": "Lost", "position": [9, 0, 10]},""", Finish }, 6,
            "Probe/Lost.position: the recruit stands over the void at x 9, z 10" },
        { "enemy over the void", Settings, new[] { Road, Leader, """{"template": "@templates/enemy-rifleman", "name": "Sniper", "position": [0, 0, 60]},""", Finish }, 6,
            "Probe/Sniper.position: the enemy stands over the void at x 0, z 60" },
        { "enemy column over the void", Settings, new[] { Road, Leader, """{"template": "@templates/enemy-column", "name": "March", "position": [-8, 0, 30]},""", Finish }, 6,
            "Probe/March.position: the enemy column starts over the void at x -8, z 30" },
        // A recruit at the very edge of the road still stands on it.
        { "recruit at the edge", Settings, new[] { Road, Leader, """{"template": "@templates/bot", "name": "Edge", "position": [3.1, 0, 10]},""", Finish }, 0, "" },
        { "finish past a gap", Settings, new[] { Road, Leader, """{"template": "@templates/ground", "name": "Far", "position": [0, -0.5, 55], "scale": [6, 1, 20]},""",
            """{"template": "@templates/finish", "name": "Finish", "position": [0, 0, 60]},""" }, 7,
            "Probe/Finish.position: the finish at x 0, z 60 cannot be reached from the leader over ground" },
        // Pieces that meet at a seam are one road, also round a corner.
        { "finish past a seam", Settings, new[] { Road, Leader, """{"template": "@templates/ground", "name": "Next", "position": [0, -0.5, 53.1], "scale": [6, 1, 20]},""",
            """{"template": "@templates/finish", "name": "Finish", "position": [0, 0, 60]},""" }, 0, "" },
        { "finish round a corner", Settings, new[] { Road, Leader, """{"template": "@templates/ground", "name": "Cross", "position": [10, -0.5, 40], "scale": [14, 1, 6]},""",
            """{"template": "@templates/ground", "name": "Up", "position": [20, -0.5, 52], "scale": [6, 1, 20]},""",
            """{"template": "@templates/finish", "name": "Finish", "position": [20, 0, 58]},""" }, 0, "" },
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_level_of_the_list_is_checked_for_what_makes_it_playable(string what, string components, string[] children, int line, string message)
    {
        File.WriteAllText(Path.Combine(_root, "levels", "probe.json"), Probe(components, children));
        // Replaces the shipped list so that the probe is the only level listed; its problems are
        // then the ones that decide the exit code.
        File.WriteAllText(Path.Combine(_root, "levels", "list.json"),
            """{ "name": "Levels", "components": [ { "type": "LevelManager", "Levels": [ { "LevelTemplate": "@levels/probe" } ] } ] }""");

        var output = new StringWriter();
        int code = GameContent.Check(_root, output);
        // Paths are brought to forward slashes so the same expectations hold on Windows.
        var report = output.ToString().Replace('\\', '/');
        if (line == 0)
        {
            Assert.True(code == 0, $"{what}:\n{report}");
            return;
        }
        Assert.True(code == 1, $"{what}:\n{report}");
        // Place and message are looked for separately, so the report may word the rest of the line
        // freely and hold further lines.
        Assert.Contains($"levels/probe.json:{line}:", report);
        Assert.Contains(message, report);
    }

    [Fact]
    public void A_level_the_list_names_that_does_not_exist_is_reported_at_its_line_in_the_list()
    {
        File.WriteAllText(Path.Combine(_root, "levels", "list.json"),
            "{ \"name\": \"Levels\", \"components\": [ { \"type\": \"LevelManager\", \"Levels\": [\n" +
            "  { \"LevelTemplate\": \"@levels/straight-road\" },\n" +
            "  { \"LevelTemplate\": \"@levels/nowhere\" },\n" +
            "] } ] }\n");
        var output = new StringWriter();
        Assert.Equal(1, GameContent.Check(_root, output));
        var report = output.ToString().Replace('\\', '/');
        Assert.Contains("levels/list.json:3:", report);
        Assert.Contains("Levels[1].LevelTemplate", report);
        Assert.Contains("nowhere", report);
    }
}
