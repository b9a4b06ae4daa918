namespace Desktop.Tests;

public class HeadlessRunTests
{
    const string Script = "# two turns\n10 up\n40 right\n75 down\n";

    [Fact]
    public void Help_lists_every_option()
    {
        var r = ProgramRun.Run(new[] { "--help" });
        Assert.Equal(0, r.ExitCode);
        foreach (var o in new[] { "--headless", "--frames", "--seed", "--screenshot", "--input", "--record", "--data-dir", "--ui-state", "--check-content", "--help" })
            Assert.Contains(o, r.Stdout);
        Assert.Contains("Esc pauses", r.Stdout);
    }

    [Fact]
    public void A_recorded_run_replays_to_the_same_scene_frame_for_frame()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("script.txt"), Script);
        var first = ProgramRun.Run(new[] { "--headless", "--frames", "120", "--input", dir.File("script.txt"), "--record", dir.File("rec.txt"), "--data-dir", dir.File("data") });
        Assert.True(first.ExitCode == 0, first.ToString());
        Assert.Equal("10 up\n40 right\n75 down\n", File.ReadAllText(dir.File("rec.txt")));

        var replay = ProgramRun.Run(new[] { "--headless", "--frames", "120", "--input", dir.File("rec.txt"), "--data-dir", dir.File("data") });
        Assert.True(replay.ExitCode == 0, replay.ToString());
        Assert.Equal(first.Digest, replay.Digest);
        Assert.Equal(120, replay.Digest.Frames);

        // The digest does see the swipes: a script that starts play later makes another run.
        File.WriteAllText(dir.File("other.txt"), "25 up\n40 left\n75 down\n");
        var other = ProgramRun.Run(new[] { "--headless", "--frames", "120", "--input", dir.File("other.txt"), "--data-dir", dir.File("data") });
        Assert.NotEqual(first.Digest.Run, other.Digest.Run);
    }

    [Theory]
    [InlineData("5 up\n3 left\n", "script.txt:2: frame 3 comes before frame 5")]
    [InlineData("5 jump\n", "script.txt:1: 'jump' is not a direction")]
    public void A_bad_input_script_stops_with_its_file_and_line(string text, string message)
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("script.txt"), text);
        var r = ProgramRun.Run(new[] { "--headless", "--frames", "5", "--input", dir.File("script.txt"), "--data-dir", dir.File("data") });
        Assert.Equal(2, r.ExitCode);
        Assert.Contains(message, r.Stderr);
    }

    [Theory]
    [InlineData(new[] { "--headless", "--screenshot", "x.png" }, "--screenshot needs the window")]
    [InlineData(new[] { "--headless", "--frames", "-3" }, "--frames must be 0 or more")]
    [InlineData(new[] { "--frames", "many" }, "many")]
    [InlineData(new[] { "--headless", "--ui-state", "Paused" }, "--ui-state must be")]
    public void Wrong_or_unavailable_options_fail_with_a_message(string[] args, string message)
    {
        using var dir = new TempDir();
        var r = ProgramRun.Run([.. args, "--data-dir", dir.File("data")]);
        Assert.NotEqual(0, r.ExitCode);
        Assert.Contains(message, r.Stdout + r.Stderr);
    }

    [Fact]
    public void Content_check_passes_on_the_shipped_content_and_names_file_and_line_of_a_broken_copy()
    {
        var ok = ProgramRun.Run(new[] { "--check-content" });
        Assert.True(ok.ExitCode == 0, ok.ToString());
        Assert.Matches(@"content ok: \d+ files", ok.Stdout);

        using var dir = new TempDir();
        var shipped = Platform.Content.ContentRoot.Find();
        var copy = dir.File("content");
        foreach (var f in Directory.EnumerateFiles(shipped, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(copy, Path.GetRelativePath(shipped, f));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(f, target);
        }
        // Break one field of one material: a colour that is not a colour.
        var material = Directory.EnumerateFiles(Path.Combine(copy, "materials"), "*.json").Order().First();
        var lines = File.ReadAllLines(material);
        int at = Array.FindIndex(lines, l => l.Contains("\"Color\""));
        Assert.True(at >= 0, $"no Color field in {material}");
        lines[at] = System.Text.RegularExpressions.Regex.Replace(lines[at], "\"Color\"\\s*:\\s*[^,}]+", "\"Color\": \"not a colour\"");
        File.WriteAllLines(material, lines);

        var bad = ProgramRun.Run(new[] { "--check-content", "--content", copy });
        Assert.Equal(1, bad.ExitCode);
        var name = "materials/" + Path.GetFileName(material);
        Assert.Contains($"{name}:{at + 1}:", (bad.Stdout + bad.Stderr).Replace('\\', '/'));
        Assert.Contains("Color", bad.Stdout + bad.Stderr);
    }

    [Fact]
    public void A_headless_run_keeps_its_log_in_the_data_folder()
    {
        using var dir = new TempDir();
        var r = ProgramRun.Run(new[] { "--headless", "--frames", "3", "--seed", "7", "--data-dir", dir.File("data") });
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Equal(3, r.Digest.Frames);
        Assert.Contains("ran 3 frames", File.ReadAllText(Path.Combine(dir.File("data"), "game.log")));
    }
}
