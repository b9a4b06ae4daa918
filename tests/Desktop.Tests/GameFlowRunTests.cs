/*
 * Runs the real program without a window on a new temporary folder per test and judges it by what
 * it leaves behind: the screen text of its summary, analytics.jsonl, game.log and
 * preferences.json. A test prepares a script or a stored preference where it needs one, calls
 * ProgramRun.RunWithSummary, checks the exit code first, and then compares. Analytics turns the
 * event file into JSON elements for the tests that look at events.
 */
using System.Text.Json;

namespace Desktop.Tests;

/// <summary>The game's screen flow in headless runs of the real program on an empty data folder.</summary>
public class GameFlowRunTests
{
    static List<JsonElement> Analytics(TempDir dir)
    {
        var path = Path.Combine(dir.File("data"), "analytics.jsonl");
        Assert.True(File.Exists(path), "no analytics file in the data folder");
        // The file holds one JSON object per line. Clone frees each element from its JsonDocument,
        // and ToList reads the file now, so a later run that appends does not change the result.
        return File.ReadAllLines(path).Where(l => l.Length > 0).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();
    }

    [Fact]
    public void An_empty_data_folder_starts_on_the_start_screen_at_LEVEL_1_with_analytics_initialised()
    {
        using var dir = new TempDir();
        var r = ProgramRun.RunWithSummary(new[] { "--headless", "--frames", "30", "--data-dir", dir.File("data") });
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Equal("Start: LEVEL 1 | SWIPE TO START", r.Screen);
        // Single also fails on a second event, so a run that only waits on the start screen may
        // log nothing but initialize.
        var e = Assert.Single(Analytics(dir));
        Assert.Equal("initialize", e.GetProperty("event").GetString());
        Assert.True(DateTime.TryParse(e.GetProperty("time").GetString(), out _));
        Assert.Contains("social SDK: app activated", File.ReadAllText(Path.Combine(dir.File("data"), "game.log")));
    }

    [Fact]
    public void A_scripted_swipe_starts_level_1_and_the_analytics_file_gets_its_start_event()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("swipe.txt"), "20 up\n");
        var r = ProgramRun.RunWithSummary(new[] { "--headless", "--frames", "120", "--input", dir.File("swipe.txt"), "--data-dir", dir.File("data") });
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Equal("Play: LEVEL 1", r.Screen);
        var start = Assert.Single(Analytics(dir), e => e.GetProperty("event").GetString() == "progression");
        Assert.Equal("start", start.GetProperty("status").GetString());
        Assert.Equal("1", start.GetProperty("progression").GetString());

        // The next run on the same folder appends; the level is still level 1 (nothing was completed).
        var again = ProgramRun.RunWithSummary(new[] { "--headless", "--frames", "120", "--input", dir.File("swipe.txt"), "--data-dir", dir.File("data") });
        Assert.True(again.ExitCode == 0, again.ToString());
        // The file now holds the events of both runs. The filter drops the initialize events and
        // leaves one "status level" text per run, in the order written.
        var starts = Analytics(dir).Where(e => e.GetProperty("event").GetString() == "progression")
            .Select(e => e.GetProperty("status").GetString() + " " + e.GetProperty("progression").GetString());
        Assert.Equal(new[] { "start 1", "start 1" }, starts);
        Assert.Contains("\"LastLevelIndex\": 0", File.ReadAllText(Path.Combine(dir.File("data"), "preferences.json")));
    }

    [Theory]
    [InlineData("Win", "Win: LEVEL 1 PASSED! | NEXT")]
    [InlineData("Lose", "Lose: LEVEL 1 FAILED! | RESTART")]
    [InlineData("Play", "Play: LEVEL 1")]
    public void The_debug_switch_opens_one_screen_and_closes_the_start_screen(string state, string expected)
    {
        using var dir = new TempDir();
        var r = ProgramRun.RunWithSummary(new[] { "--headless", "--frames", "90", "--ui-state", state, "--data-dir", dir.File("data") });
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Equal(expected, r.Screen);
        // Opening a screen by the switch is not starting a level: even Play, which a swipe reaches
        // with a start event, must log none here.
        Assert.DoesNotContain(Analytics(dir), e => e.GetProperty("event").GetString() == "progression");
    }

    [Fact]
    public void A_stored_completed_count_starts_on_the_next_level()
    {
        using var dir = new TempDir();
        // The program has not run yet, so the test makes the folder itself before it can store a
        // preference there.
        Directory.CreateDirectory(dir.File("data"));
        // The label is the completed count plus one: 1 gives LEVEL 2, as the empty folder gives
        // LEVEL 1.
        File.WriteAllText(Path.Combine(dir.File("data"), "preferences.json"), "{ \"CurrentLevelCount\": 1 }");
        var r = ProgramRun.RunWithSummary(new[] { "--headless", "--frames", "10", "--data-dir", dir.File("data") });
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Equal("Start: LEVEL 2 | SWIPE TO START", r.Screen);
    }
}
