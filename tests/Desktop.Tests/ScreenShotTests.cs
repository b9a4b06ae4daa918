/*
 * Runs the program in a window for 90 frames per test, has it save a screenshot, and checks the
 * picture by colour instead of against a stored image. Each test measures what share of a
 * horizontal band is close to an expected colour: above a threshold the text or button counts as
 * shown, below a much smaller one as gone. The win and lose screens are requested directly with
 * --ui-state.
 */
namespace Desktop.Tests;

/// <summary>A screenshot of each of the four screens, in the real window; kept in screens/ beside the tests.</summary>
[Collection("window")]
public class ScreenShotTests(XDisplay display)
{
    static readonly string Kept = Path.Combine(AppContext.BaseDirectory, "screens");

    Png Shot(string name, params string[] args)
    {
        // The folder goes away when the method returns, so the picture is copied to the kept
        // folder first, replacing that of an earlier run.
        using var dir = new TempDir();
        var path = dir.File(name + ".png");
        var r = ProgramRun.Run([.. args, "--frames", "90", "--screenshot", path, "--data-dir", dir.File("data")], display.Name);
        Assert.True(r.ExitCode == 0, r.ToString());
        Directory.CreateDirectory(Kept);
        File.Copy(path, Path.Combine(Kept, name + ".png"), true);
        return Png.Read(path);
    }

    /// <summary>Share of sampled pixels of a region that are near a colour.</summary>
    static double Share(Png png, (byte R, byte G, byte B) colour, double top, double bottom, int tolerance = 40)
    {
        // Top and bottom are fractions of the height, counted from row 0. Sampling alternate rows
        // and columns reads about a quarter of the pixels. An empty band would give 0/0, which is
        // NaN and fails both > and < checks.
        int hit = 0, all = 0;
        for (int y = (int)(png.Height * top); y < (int)(png.Height * bottom); y += 2)
            for (int x = 0; x < png.Width; x += 2)
            {
                all++;
                var c = png[x, y];
                // The tolerance bounds the sum over the three channels: white against HintYellow
                // differs by 0 + 19 + 165 = 184 and is no hit at 40.
                if (Math.Abs(c.R - colour.R) + Math.Abs(c.G - colour.G) + Math.Abs(c.B - colour.B) < tolerance) hit++;
            }
        return hit / (double)all;
    }

    static readonly (byte, byte, byte) White = (255, 255, 255), HintYellow = (255, 236, 90), PassedYellow = (255, 225, 77),
        NextGreen = (54, 194, 90), FailedRed = (255, 90, 74), RestartOrange = (240, 138, 36);

    [WindowFact]
    public void The_start_screen_shows_the_level_and_the_swipe_hint()
    {
        var png = Shot("start");
        Assert.True(Share(png, White, 0.12, 0.32) > 0.01, "no white level text in the upper part");
        Assert.True(Share(png, HintYellow, 0.76, 0.88) > 0.005, "no yellow hint in the lower part");
    }

    [WindowFact]
    public void The_play_screen_after_a_swipe_shows_only_the_level_number_at_the_top()
    {
        using var dir = new TempDir();
        // The swipe comes at frame 10, well before the 90 frames end.
        File.WriteAllText(dir.File("swipe.txt"), "10 up\n");
        var png = Shot("play", "--input", dir.File("swipe.txt"));
        Assert.True(Share(png, White, 0.02, 0.12) > 0.01, "no level number at the top");
        Assert.True(Share(png, HintYellow, 0.76, 0.88) < 0.001, "the start hint is still there");
        Assert.True(Share(png, White, 0.16, 0.3) < 0.002, "the big start title is still there");
    }

    [WindowFact]
    public void The_win_screen_shows_the_passed_text_and_the_green_next_button()
    {
        var png = Shot("win", "--ui-state", "Win");
        // The text above the dancing squad, the button below it.
        Assert.True(Share(png, PassedYellow, 0.09, 0.21) > 0.01, "no passed text");
        Assert.True(Share(png, NextGreen, 0.81, 0.95, 60) > 0.03, "no next button");
        // PassedYellow is only 0 + 11 + 13 = 24 away from HintYellow, so the default tolerance of
        // 40 would take one for the other; 20 keeps them apart.
        Assert.True(Share(png, HintYellow, 0.78, 0.86, 20) < 0.001, "the start hint is still there");
    }

    [WindowFact]
    public void The_lose_screen_shows_the_failed_text_and_the_orange_restart_button()
    {
        var png = Shot("lose", "--ui-state", "Lose");
        Assert.True(Share(png, FailedRed, 0.24, 0.36, 60) > 0.01, "no failed text");
        Assert.True(Share(png, RestartOrange, 0.62, 0.78, 60) > 0.03, "no restart button");
    }
}
