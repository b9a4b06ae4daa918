namespace Desktop.Tests;

public sealed class PreviewTests
{
    static int Count(Png png, Func<(byte R, byte G, byte B), bool> match)
    {
        int n = 0;
        for (int y = 0; y < png.Height; y++)
            for (int x = 0; x < png.Width; x++)
                if (match(png[x, y])) n++;
        return n;
    }

    [Fact]
    public void A_preview_draws_the_level_from_above_without_a_window()
    {
        using var dir = new TempDir();
        var path = dir.File("sub/level.png");
        // The combined level: road, mines, riflemen, recruits, the leader and the finish.
        int entry = LevelRoutesTests.ListedLevels().IndexOf("last-stand") + 1;
        Assert.True(entry > 0, "the campaign has no last-stand level");
        var r = ProgramRun.Run(new[] { "--preview", path, "--level", entry.ToString() });
        Assert.True(r.ExitCode == 0, r.ToString());
        var png = Png.Read(path);
        // Taller than wide: the road runs up the picture.
        Assert.True(png.Height > png.Width, $"{png.Width} x {png.Height}");
        Assert.True(Count(png, c => c is { R: 232, G: 226, B: 208 }) > png.Width * png.Height / 10, "no road to be seen");
        Assert.True(Count(png, c => c is { R: 255, G: 140, B: 0 }) > 50, "no mines");
        Assert.True(Count(png, c => c is { R: 216, G: 64, B: 47 }) > 50, "no enemies");
        Assert.True(Count(png, c => c is { R: 170, G: 170, B: 170 }) > 50, "no recruits");
        Assert.True(Count(png, c => c is { R: 47, G: 127, B: 224 }) > 20, "no leader");
        Assert.True(Count(png, c => c is { R: 60, G: 200, B: 110 }) > 50, "no finish");
    }

    [Theory]
    [InlineData("999", 2, "outside the level list")]
    [InlineData("0", 2, "--level must be a whole number")]
    public void A_preview_of_a_level_that_is_not_in_the_list_is_refused(string level, int code, string message)
    {
        using var dir = new TempDir();
        var r = ProgramRun.Run(new[] { "--preview", dir.File("x.png"), "--level", level });
        Assert.Equal(code, r.ExitCode);
        Assert.Contains(message, r.Stderr);
        Assert.False(File.Exists(dir.File("x.png")));
    }
}
