/*
 * Starts the real program with different command lines and checks what its caller sees: the exit
 * code, both output streams and the files written. ProgramRun.Run serves runs that are refused or
 * judged by their output, while RunWithSummary also gives the digests and counters of a finished
 * run in End. In these tests exit code 2 stands for a wrong option or input script and 1 for
 * content that cannot be used. Tests that need broken content change a copy from
 * CopyOfShippedContent or fill a folder of their own, so the shipped files stay as they are.
 */
namespace Desktop.Tests;

public class HeadlessRunTests
{
    /// <summary>
    /// A line is a frame number and a direction, with the frames in rising order. The # line is a
    /// comment and does not come back in the recording. The last swipe, at frame 75, leaves room
    /// before the 120 frames of the recorded run end.
    /// </summary>
    const string Script = "# two turns\n10 up\n40 right\n75 down\n";

    [Fact]
    public void Help_lists_every_option()
    {
        var r = ProgramRun.Run(new[] { "--help" });
        Assert.Equal(0, r.ExitCode);
        foreach (var o in new[] { "--headless", "--frames", "--seed", "--level", "--screenshot", "--input", "--record", "--summary", "--data-dir",
                     "--content", "--ui-state", "--verbose", "--check-content", "--preview", "--help", "--version" })
            Assert.Contains(o, r.Stdout);
        Assert.Contains("Esc pauses", r.Stdout);
    }

    [Fact]
    public void Version_prints_the_program_version_and_runs_nothing()
    {
        using var dir = new TempDir();
        // --headless and --data-dir would be enough to start a run, so the missing data folder
        // afterwards shows that --version won over them.
        var r = ProgramRun.Run(new[] { "--version", "--headless", "--data-dir", dir.File("data") });
        Assert.True(r.ExitCode == 0, r.ToString());
        // The pattern is tied to the start of the output only, so a suffix after the three numbers
        // is accepted.
        Assert.Matches(@"^\d+\.\d+\.\d+", r.Stdout);
        Assert.False(Directory.Exists(dir.File("data")), "--version started the game");
    }

    [Fact]
    public void A_recorded_run_replays_to_the_same_scene_frame_for_frame()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("script.txt"), Script);
        var first = ProgramRun.RunWithSummary(new[] { "--headless", "--frames", "120", "--input", dir.File("script.txt"), "--record", dir.File("rec.txt"), "--data-dir", dir.File("data") });
        Assert.True(first.ExitCode == 0, first.ToString());
        // The recording starts with the level the run began at and its length, so it replays from there and to
        // there whatever the data folder holds and without --frames.
        Assert.Equal("level 1\nframes 120\n10 up\n40 right\n75 down\n", File.ReadAllText(dir.File("rec.txt")));

        var replay = ProgramRun.RunWithSummary(new[] { "--headless", "--input", dir.File("rec.txt"), "--data-dir", dir.File("data") });
        Assert.True(replay.ExitCode == 0, replay.ToString());
        // Scene and Run are compared as a pair with the first run's values, so the replay has to
        // match in both.
        Assert.Equal((first.End.Scene, first.End.Run), (replay.End.Scene, replay.End.Run));
        Assert.Equal(120, replay.End.Frames);

        // The digest does see the swipes: a script that starts play later makes another run.
        File.WriteAllText(dir.File("other.txt"), "25 up\n40 left\n75 down\n");
        // Same length and data folder as the first run, so what differs on the command line is the
        // script and the recording.
        var other = ProgramRun.RunWithSummary(new[] { "--headless", "--frames", "120", "--input", dir.File("other.txt"), "--data-dir", dir.File("data") });
        Assert.NotEqual(first.End.Run, other.End.Run);
    }

    [Theory]
    [InlineData("5 up\n3 left\n", "script.txt:2: frame 3 comes before frame 5")]
    [InlineData("5 jump\n", "script.txt:1: 'jump' is not a direction")]
    [InlineData("5 click\n", "script.txt:1: 'click' needs the control's name")]
    public void A_bad_input_script_stops_with_its_file_and_line(string text, string message)
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("script.txt"), text);
        var r = ProgramRun.Run(new[] { "--headless", "--frames", "5", "--input", dir.File("script.txt"), "--data-dir", dir.File("data") });
        Assert.Equal(2, r.ExitCode);
        Assert.Contains(message, r.Stderr);
    }

    // Every option that takes a value, given one it cannot take: a usage error naming the option, never a stack trace.
    [Theory]
    [InlineData(new[] { "--headless", "--screenshot", "x.png" }, "--screenshot needs the window")]
    [InlineData(new[] { "--headless", "--frames", "-3" }, "--frames must be a whole number from 0")]
    [InlineData(new[] { "--frames", "many" }, "--frames must be a whole number from 0 to 2147483647, not 'many'")]
    [InlineData(new[] { "--headless", "--frames", "abc" }, "not 'abc'")]
    [InlineData(new[] { "--headless", "--frames", "1e3" }, "not '1e3'")]
    [InlineData(new[] { "--headless", "--frames", "99999999999" }, "not '99999999999'")]
    [InlineData(new[] { "--headless", "--frames", "2.5" }, "not '2.5'")]
    [InlineData(new[] { "--headless", "--frames" }, "--frames")]
    [InlineData(new[] { "--headless", "--seed", "abc" }, "--seed must be a whole number")]
    [InlineData(new[] { "--headless", "--seed", "99999999999" }, "--seed must be a whole number")]
    [InlineData(new[] { "--headless", "--level", "0" }, "--level must be a whole number from 1")]
    [InlineData(new[] { "--headless", "--level", "x" }, "--level must be a whole number from 1")]
    [InlineData(new[] { "--headless", "--level", "1000" }, "--level 1000 is past the end of the level list")]
    [InlineData(new[] { "--headless", "--ui-state", "Paused" }, "--ui-state must be")]
    [InlineData(new[] { "--headless", "--input", "" }, "--input needs a file name")]
    [InlineData(new[] { "--headless", "--record", " " }, "--record needs a file name")]
    [InlineData(new[] { "--headless", "--summary", "" }, "--summary needs a file name")]
    [InlineData(new[] { "--headless", "--content", "" }, "--content needs a folder name")]
    [InlineData(new[] { "--headless", "--input", "/nonexistent/script.txt" }, "cannot read the input script")]
    [InlineData(new[] { "--headless", "--input", "/" }, "cannot read the input script: / is a folder")]
    [InlineData(new[] { "--headless", "--frobnicate" }, "--frobnicate")]
    public void Wrong_or_unavailable_options_fail_with_a_usage_error(string[] args, string message)
    {
        using var dir = new TempDir();
        // The data folder comes after the arguments under test. For the case that ends in a bare
        // --frames the next argument is therefore --data-dir, and the message must still name
        // --frames.
        var r = ProgramRun.Run([.. args, "--data-dir", dir.File("data")]);
        Assert.True(r.ExitCode == 2, r.ToString());
        Assert.Contains(message, r.Stderr);
        // .NET prints these two texts for an exception that nothing caught, the second in front of
        // each stack frame. Their absence shows that the program reported the error in its own
        // words.
        Assert.DoesNotContain("Unhandled exception", r.Stderr);
        Assert.DoesNotContain("   at ", r.Stderr);
    }

    [Fact]
    public void Content_check_passes_on_the_shipped_content_and_names_file_and_line_of_a_broken_copy()
    {
        // The shipped content has to pass first; otherwise the failure of the changed copy would
        // prove nothing about the change.
        var ok = ProgramRun.Run(new[] { "--check-content" });
        Assert.True(ok.ExitCode == 0, ok.ToString());
        Assert.Matches(@"content ok: \d+ files", ok.Stdout);

        using var dir = new TempDir();
        var copy = CopyOfShippedContent(dir);
        // Break one field of one material: a colour that is not a colour.
        var material = Directory.EnumerateFiles(Path.Combine(copy, "materials"), "*.json").Order().First();
        var lines = File.ReadAllLines(material);
        // The index counts from 0 and the program's messages count lines from 1, hence at + 1 in
        // the expected text. The edit below stays within this line, so the number still holds
        // after the file is written back.
        int at = Array.FindIndex(lines, l => l.Contains("\"Color\""));
        Assert.True(at >= 0, $"no Color field in {material}");
        // The pattern takes the value up to the next comma or closing brace and leaves that
        // character in place. A line such as "Color": "red", becomes "Color": "not a colour", so
        // the JSON still parses and the value is what gets refused.
        lines[at] = System.Text.RegularExpressions.Regex.Replace(lines[at], "\"Color\"\\s*:\\s*[^,}]+", "\"Color\": \"not a colour\"");
        File.WriteAllLines(material, lines);

        var bad = ProgramRun.Run(new[] { "--check-content", "--content", copy });
        Assert.Equal(1, bad.ExitCode);
        var name = "materials/" + Path.GetFileName(material);
        // The message may come on either stream and with either kind of slash, so the streams are
        // joined and backslashes turned before the search.
        Assert.Contains($"{name}:{at + 1}:", (bad.Stdout + bad.Stderr).Replace('\\', '/'));
        Assert.Contains("Color", bad.Stdout + bad.Stderr);
    }

    [Fact]
    public void A_level_that_cannot_be_read_stops_the_run_that_plays_it_by_file_and_line_and_no_other()
    {
        using var dir = new TempDir();
        var copy = CopyOfShippedContent(dir);
        // The second entry of the list, with a setting its component does not have.
        var level = Path.Combine(copy, "levels", "fork-road.json");
        var lines = File.ReadAllLines(level);
        // The search includes the quotes, so it finds the key itself and not a longer name that
        // contains it.
        int at = Array.FindIndex(lines, l => l.Contains("\"_finish\""));
        Assert.True(at >= 0, $"no _finish in {level}");
        // Only the key changes, so the file is still well-formed JSON, and the error has to come
        // from matching the setting to its component.
        lines[at] = lines[at].Replace("\"_finish\"", "\"_finnish\"");
        File.WriteAllLines(level, lines);

        var broken = ProgramRun.Run(new[] { "--headless", "--frames", "3", "--level", "2", "--content", copy, "--data-dir", dir.File("data") });
        // Bad content gives 1, unlike the 2 of a wrong option: the command line itself is in order
        // here.
        Assert.True(broken.ExitCode == 1, broken.ToString());
        Assert.Contains($"levels/fork-road.json:{at + 1}:", broken.Stderr.Replace('\\', '/'));
        Assert.Contains("_finnish", broken.Stderr);
        Assert.DoesNotContain("   at ", broken.Stderr);

        // A run of another level never reads that file.
        var other = ProgramRun.Run(new[] { "--headless", "--frames", "3", "--level", "1", "--content", copy, "--data-dir", dir.File("data") });
        Assert.True(other.ExitCode == 0, other.ToString());
    }

    /// <summary>
    /// Copies the whole shipped content tree to "content" in the given folder and returns that
    /// path, keeping the relative paths that the error messages show. File.Copy does not overwrite,
    /// so a second call with the same TempDir would throw.
    /// </summary>
    static string CopyOfShippedContent(TempDir dir)
    {
        var shipped = Platform.Content.ContentRoot.Find();
        var copy = dir.File("content");
        foreach (var f in Directory.EnumerateFiles(shipped, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(copy, Path.GetRelativePath(shipped, f));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(f, target);
        }
        return copy;
    }

    // A content folder the game cannot start from is an error, for the check and for a run alike.
    public static TheoryData<string, string[], string> UnusableContent() => new()
    {
        { "missing", new string[0], "does not exist" },
        { "empty", new[] { "" }, "templates/game.json: missing" },
        { "no level list", new[] { "templates/game.json" }, "levels/list.json: missing" },
    };

    [Theory]
    [MemberData(nameof(UnusableContent))]
    public void A_content_folder_without_the_game_scene_or_level_list_is_refused_by_name(string what, string[] files, string message)
    {
        using var dir = new TempDir();
        var content = dir.File("content-" + what.Replace(' ', '-'));
        // The array decides how much of the folder exists: no entries leave it uncreated, an empty
        // name creates it and copies nothing, and a path copies that one shipped file. So the
        // third case has the game scene and fails on the level list.
        foreach (var f in files)
        {
            Directory.CreateDirectory(content);
            if (f.Length == 0) continue;
            var path = Path.Combine(content, f);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.Copy(Path.Combine(Platform.Content.ContentRoot.Find(), f), path);
        }
        var check = ProgramRun.Run(new[] { "--check-content", "--content", content });
        Assert.True(check.ExitCode == 1, check.ToString());
        Assert.Contains(message, check.Stdout + check.Stderr);
        // The refusal must also name the folder, so that the user sees which one was looked at.
        Assert.Contains(content, check.Stdout + check.Stderr);
        Assert.DoesNotContain("content ok", check.Stdout);

        // The same folder is now given to a run, which must refuse it with the same message and
        // not start a game without content.
        var run = ProgramRun.Run(new[] { "--headless", "--frames", "5", "--content", content, "--data-dir", dir.File("data") });
        Assert.True(run.ExitCode == 1, run.ToString());
        Assert.Contains(message, run.Stderr);
        Assert.DoesNotContain("next to the program", run.Stderr);
    }

    [Fact]
    public void A_normal_run_keeps_the_console_quiet_and_its_log_in_the_data_folder()
    {
        using var dir = new TempDir();
        // The seed is fixed so that the verbose run below can be expected to reach the same
        // digests.
        var r = ProgramRun.RunWithSummary(new[] { "--headless", "--frames", "3", "--seed", "7", "--data-dir", dir.File("data") });
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Equal(3, r.End.Frames);
        Assert.Equal(0, r.End.SoundsMade); // a start synthesises no sound, as nothing is heard
        Assert.Equal("", r.Stdout);
        Assert.Equal("", r.Stderr);
        var log = File.ReadAllText(Path.Combine(dir.File("data"), "game.log"));
        Assert.Contains("ran 3 frames", log);
        // The log line must carry the digests that the summary reported, so the two accounts of
        // one run agree.
        Assert.Contains($"frames 3 scene {r.End.Scene} run {r.End.Run}", log);

        // Frames and seed repeat those of the quiet run, so its Scene and Run values can be looked
        // for in this console output. RunWithSummary is not needed, as the text itself is under
        // test.
        var verbose = ProgramRun.Run(new[] { "--headless", "--frames", "3", "--seed", "7", "--verbose", "--data-dir", dir.File("data") });
        // With --verbose the digest and screen lines go to standard output and the log message to
        // standard error, so the streams are checked apart.
        Assert.Contains($"frames 3 scene {r.End.Scene} run {r.End.Run}", verbose.Stdout);
        Assert.Contains("ui Start: LEVEL 1 | SWIPE TO START", verbose.Stdout);
        Assert.Contains("ran 3 frames", verbose.Stderr);
    }
}
