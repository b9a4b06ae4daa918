/*
 * Starts the program on the display that the "window" collection supplies and judges it from
 * outside, by exit code, error output, run summary and screenshot. The picture tests get their
 * image through Shot and sample its pixels against loose thresholds, so small drawing changes do
 * not break them. The other two compare a window run with its headless replay and check an early
 * refusal.
 */
namespace Desktop.Tests;

/// <summary>The real program in its window, under Xvfb when no X server is around.</summary>
[Collection("window")]
public class WindowRunTests(XDisplay display)
{
    /// <summary>
    /// Blue must be bright and clearly ahead of red: (110, 170, 230) passes, while white (255, 255,
    /// 255) fails because 255 is not above 255 + 15. White text and clouds therefore do not count
    /// as sky.
    /// </summary>
    static bool SkyLike((byte R, byte G, byte B) c) => c.B > 150 && c.B > c.R + 15 && c.B >= c.G;

    /// <summary>
    /// Fails the calling test here, with the run's output, if the program did not exit cleanly or
    /// left no image.
    /// </summary>
    Png Shot(TempDir dir, int frames = 120)
    {
        var path = dir.File("shot.png");
        var r = ProgramRun.Run(new[] { "--frames", frames.ToString(), "--screenshot", path, "--data-dir", dir.File("data") }, display.Name);
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.True(File.Exists(path), $"no screenshot written\n{r}");
        return Png.Read(path);
    }

    [WindowFact]
    public void The_screenshot_is_a_drawn_scene_with_sky_and_ui_text()
    {
        using var dir = new TempDir();
        var png = Shot(dir);
        Assert.Equal((1280, 720), (png.Width, png.Height));

        var colours = new HashSet<int>();
        int white = 0;
        for (int y = 0; y < png.Height; y += 2)
            for (int x = 0; x < png.Width; x += 2)
            {
                var c = png[x, y];
                // Keeps the top five bits of each channel, so shades within the same step of 8
                // count as one colour and faint gradients do not inflate the total.
                colours.Add((c.R >> 3) << 10 | (c.G >> 3) << 5 | (c.B >> 3));
                if (c.R > 235 && c.G > 235 && c.B > 235) white++;
            }
        Assert.True(colours.Count > 40, $"only {colours.Count} colours: not a drawn scene");

        // Sky along the top edge.
        int sky = 0;
        for (int x = 0; x < png.Width; x += 4) if (SkyLike(png[x, 4])) sky++;
        // At 1280 wide there are 320 samples, so at least 257 must look like sky.
        Assert.True(sky > png.Width / 4 * 0.8, $"the top edge is not sky ({sky} of {png.Width / 4} samples)");

        // The white, outlined title text.
        Assert.True(white > 400, $"no UI text to be seen ({white} white samples)");
    }

    [WindowFact]
    public void The_screenshot_shows_ground_below_the_sky()
    {
        using var dir = new TempDir();
        var png = Shot(dir);
        int ground = 0, samples = 0;
        // Rows 540 to 716 in steps of 4 give 45 rows of 320 samples, 14,400 in all, of which more
        // than 4,800 must not be sky.
        for (int y = png.Height * 3 / 4; y < png.Height; y += 4)
            for (int x = 0; x < png.Width; x += 4)
            {
                samples++;
                if (!SkyLike(png[x, y])) ground++;
            }
        Assert.True(ground > samples / 3, $"the bottom quarter is sky: {ground} of {samples} samples are not sky-coloured");
    }

    [WindowFact]
    public void A_window_run_recorded_with_record_replays_headless_to_the_same_state()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("script.txt"), "5 left\n30 up\n");
        var window = ProgramRun.RunWithSummary(new[] { "--frames", "60", "--input", dir.File("script.txt"), "--record", dir.File("rec.txt"), "--data-dir", dir.File("data") }, display.Name);
        Assert.True(window.ExitCode == 0, window.ToString());
        // The window run's recording is the input here, so equal scene and run state shows that it
        // captured all that mattered.
        var headless = ProgramRun.RunWithSummary(new[] { "--headless", "--frames", "60", "--input", dir.File("rec.txt"), "--data-dir", dir.File("data") });
        Assert.True(headless.ExitCode == 0, headless.ToString());
        Assert.Equal((60, window.End.Scene, window.End.Run), (headless.End.Frames, headless.End.Scene, headless.End.Run));
    }

    [WindowFact]
    public void A_screenshot_that_cannot_be_saved_is_refused_before_the_window_opens()
    {
        using var dir = new TempDir();
        // A plain file stands where the path needs a folder, so the screenshot cannot be created
        // below it.
        File.WriteAllText(dir.File("file"), "");
        // With two billion frames the run would not finish within the timeout, so exit code 1 has
        // to come from the early check.
        var r = ProgramRun.Run(new[] { "--frames", "2000000000", "--screenshot", dir.File("file") + "/shot.png", "--data-dir", dir.File("data") },
            display.Name, timeoutSeconds: 60);
        Assert.True(r.ExitCode == 1, r.ToString());
        Assert.Contains($"cannot write --screenshot {dir.File("file")}/shot.png: {dir.File("file")} is a file, not a folder", r.Stderr);
    }
}
