namespace Desktop.Tests;

/// <summary>Whole sessions, button clicks included, recorded by one process and replayed by another.</summary>
public class SessionReplayTests
{
    // The straight road won straight on and NEXT clicked; the turning road after it started, steered off the road and lost;
    // RESTART clicked and the turning road started again.
    const string Session =
        "# a session across a win, NEXT, a loss and RESTART\n" +
        "40 up\n" +
        "1500 click UI/Win/Next\n" +
        "1580 up\n" +
        "1640 right\n" +
        "1880 click UI/Lose/Restart\n" +
        "1980 up\n";

    [Fact]
    public void A_session_across_a_win_next_a_loss_and_restart_replays_to_the_same_summary()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("session.txt"), Session);
        int start = SquadRunTests.LevelNumber("straight-road");
        Assert.True(SquadRunTests.LevelNumber("turning-road") == start + 1, "the session needs the turning road right after the straight road");
        var data = SquadRunTests.DataAt(dir, start - 1);
        var played = ProgramRun.RunWithSummary(new[] { "--headless", "--frames", "2080", "--input", dir.File("session.txt"),
            "--record", dir.File("rec.txt"), "--data-dir", data });
        Assert.True(played.ExitCode == 0, played.ToString());
        // Where the session got to: the turning road, restarted and under way again.
        Assert.Equal($"Play: LEVEL {start + 1}", played.Screen);
        Assert.Equal((start + 1, start), (played.End.Level, played.End.LevelIndex));
        Assert.False(played.End.Won || played.End.Lost);
        Assert.Equal("", played.Stderr); // every click found its button

        var recording = File.ReadAllText(dir.File("rec.txt"));
        Assert.Equal($"level {start}\nframes 2080\n40 up\n1500 click UI/Win/Next\n1580 up\n1640 right\n1880 click UI/Lose/Restart\n1980 up\n", recording);

        // A new process on a data folder that the session's NEXT has moved on: the recording still starts where it did,
        // and lasts as long as the session did.
        var replay = ProgramRun.RunWithSummary(new[] { "--headless", "--input", dir.File("rec.txt"), "--data-dir", data });
        Assert.True(replay.ExitCode == 0, replay.ToString());
        Assert.Equal(System.Text.Json.JsonSerializer.Serialize(Comparable(played.End)), System.Text.Json.JsonSerializer.Serialize(Comparable(replay.End)));
    }

    // Everything but the allocation figure, which is a measurement and not game state.
    static object Comparable(RunSummary s) =>
        new { s.Frames, s.Scene, s.Run, s.UiState, s.Texts, s.Level, s.LevelIndex, s.Bots, s.Finished, s.Enemies, s.Won, s.Lost, s.Stopped };

    [Fact]
    public void A_click_on_a_button_that_is_not_shown_does_nothing_and_says_so()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("early.txt"), "10 click UI/Win/Next\n");
        var r = ProgramRun.RunWithSummary(new[] { "--headless", "--frames", "30", "--input", dir.File("early.txt"), "--data-dir", dir.File("data") });
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Equal("Start: LEVEL 1 | SWIPE TO START", r.Screen);
        Assert.Contains("frame 10: the script clicks 'UI/Win/Next', which cannot be pressed now", r.Stderr);
    }

    [Fact]
    public void The_sound_switch_clicked_by_a_script_is_stored_and_recorded_by_its_name_with_spaces()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("sound.txt"), "10 click UI/Start/Sound Switch/Icon\n");
        var r = ProgramRun.RunWithSummary(new[] { "--headless", "--frames", "30", "--input", dir.File("sound.txt"), "--record", dir.File("rec.txt"),
            "--data-dir", dir.File("data") });
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Equal("", r.Stderr);
        Assert.Equal("level 1\nframes 30\n10 click UI/Start/Sound Switch/Icon\n", File.ReadAllText(dir.File("rec.txt")));
        Assert.Contains("\"SOUND_SETTINGS\": 1", File.ReadAllText(Path.Combine(dir.File("data"), "preferences.json")));
    }
}
