namespace Desktop.Tests;

/// <summary>The shipped levels played by the real program with the scripted routes of the game tests.</summary>
public class SquadRunTests
{
    public static string Route(string name) => Path.Combine(ProgramRun.RepoRoot, "tests", "Game.Tests", "Squad", "Routes", name);

    /// <summary>The number of <paramref name="level"/> in the shipped level list, from 1 (as --level takes it): tests
    /// name their level, so that the list can be reordered.</summary>
    public static int LevelNumber(string level)
    {
        int entry = LevelRoutesTests.ListedLevels().IndexOf(level);
        return entry >= 0 ? entry + 1 : throw new InvalidOperationException($"{level} is not in content/levels/list.json");
    }

    /// <summary>A data folder whose stored progress puts the game at level entry <paramref name="completed"/>.</summary>
    public static string DataAt(TempDir dir, int completed)
    {
        var data = dir.File("data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "preferences.json"), $"{{ \"CurrentLevelCount\": {completed} }}");
        return data;
    }

    [Fact]
    public void Level_picks_the_list_entry_and_leaves_the_stored_progress_alone()
    {
        using var dir = new TempDir();
        var data = DataAt(dir, 1);
        var prefs = Path.Combine(data, "preferences.json");
        File.WriteAllText(prefs, "{ \"CurrentLevelCount\": 1, \"LastLevelIndex\": 1, \"SOUND_SETTINGS\": 1 }");
        var before = File.ReadAllText(prefs);
        int level = LevelNumber("long-road");

        var r = ProgramRun.RunWithSummary(new[] { "--level", level.ToString(), "--headless", "--frames", "2300", "--input", Route("long-road.txt"), "--data-dir", data });
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.True(r.End.Won, r.Screen);
        Assert.Equal((level, level - 1), (r.End.Level, r.End.LevelIndex));
        // The squad has left the column for its formation at the finish.
        Assert.Equal(0, r.End.Bots);
        Assert.InRange(r.End.Finished, 1, 100);
        Assert.Equal(before, File.ReadAllText(prefs));

        // Won and moved on with NEXT: the level after it loads, and still nothing is stored.
        File.WriteAllText(dir.File("next.txt"), File.ReadAllText(Route("long-road.txt")) + "\n2250 click UI/Win/Next\n");
        var next = ProgramRun.RunWithSummary(new[] { "--level", level.ToString(), "--headless", "--frames", "2260", "--input", dir.File("next.txt"), "--data-dir", data });
        Assert.True(next.ExitCode == 0, next.ToString());
        Assert.Equal($"Start: LEVEL {level + 1} | SWIPE TO START", next.Screen);
        Assert.Equal(before, File.ReadAllText(prefs));
    }
}

/// <summary>The column in the window, under Xvfb when no X server is around.</summary>
[Collection("window")]
public class SquadWindowTests(XDisplay display)
{
    // The squad colour (#2F7FE0) under the light: blue well above red, in any brightness.
    static bool SquadLike((byte R, byte G, byte B) c) => c.B > 110 && c.B > c.R + 70 && c.B > c.G + 25 && c.G > c.R;

    [WindowFact]
    public void A_column_of_nine_follows_the_leader_round_a_corner()
    {
        using var dir = new TempDir();
        var path = Path.Combine(ProgramRun.RepoRoot, "tests", "Desktop.Tests", "bin", "squad-corner.png");
        if (File.Exists(path)) File.Delete(path);
        // The fourth corner of the turning road, a moment after the leader has turned north with nine bots behind it.
        var r = ProgramRun.Run(new[] { "--frames", "1050", "--input", SquadRunTests.Route("turning-road.txt"), "--screenshot", path,
            "--data-dir", SquadRunTests.DataAt(dir, SquadRunTests.LevelNumber("turning-road") - 1) }, display.Name);
        Assert.True(r.ExitCode == 0, r.ToString());
        var png = Png.Read(path);

        // Squad-coloured pixels, and the rows and columns of the picture they fall in.
        int squad = 0;
        var rows = new HashSet<int>();
        var columns = new HashSet<int>();
        for (int y = 0; y < png.Height; y += 2)
            for (int x = 0; x < png.Width; x += 2)
                if (SquadLike(png[x, y]))
                {
                    squad++;
                    rows.Add(y / 40);
                    columns.Add(x / 40);
                }
        Assert.True(squad > 600, $"only {squad} squad-coloured samples: no column to be seen");
        // A bent column spans both across and up the picture.
        Assert.True(columns.Count >= 5 && rows.Count >= 3, $"squad colour in {columns.Count} columns and {rows.Count} rows of 40 px");
    }
}
