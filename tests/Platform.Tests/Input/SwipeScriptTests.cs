using Platform.Input;

namespace Platform.Tests.Input;

public class SwipeScriptTests
{
    [Fact]
    public void Text_form_round_trips_and_skips_comments_and_blank_lines()
    {
        var text = "# a run\n\n0 up\n  12 LEFT \n30\tdown\n31 right\n";
        var s = SwipeScript.Parse(new StringReader(text));
        Assert.Equal(new[]
        {
            new ScriptedSwipe(0, SwipeDirection.Up), new ScriptedSwipe(12, SwipeDirection.Left),
            new ScriptedSwipe(30, SwipeDirection.Down), new ScriptedSwipe(31, SwipeDirection.Right),
        }, s.Swipes);
        Assert.Equal("0 up\n12 left\n30 down\n31 right\n", s.ToString());
        Assert.Equal(s.Swipes, SwipeScript.Parse(new StringReader(s.ToString())).Swipes);
    }

    [Theory]
    [InlineData("up 5", 1, "not a frame number")]
    [InlineData("5 sideways", 1, "not a direction")]
    [InlineData("5", 1, "expected 'frame direction'")]
    [InlineData("-1 up", 1, "not a frame number")]
    [InlineData("5 up\n3 down", 2, "comes before frame 5")]
    [InlineData("5 up\n# note\n5 down", 3, "already has a swipe")]
    [InlineData("99999999999 up", 1, "not a frame number")]
    public void A_bad_line_names_the_file_and_line(string text, int line, string message)
    {
        var ex = Assert.Throws<FormatException>(() => SwipeScript.Parse(new StringReader(text), "moves.txt"));
        Assert.StartsWith($"moves.txt:{line}: ", ex.Message);
        Assert.Contains(message, ex.Message);
    }

    [Fact]
    public void Script_backend_reports_each_swipe_in_its_frame_only()
    {
        var s = SwipeScript.Parse(new StringReader("0 up\n2 left\n"));
        var b = new ScriptInputBackend(s);
        var seen = new List<SwipeDirection>();
        for (int f = 0; f < 4; f++)
        {
            var frame = new InputFrame();
            b.Poll(f, ref frame);
            seen.Add(frame.Scripted);
        }
        Assert.Equal(new[] { SwipeDirection.Up, SwipeDirection.None, SwipeDirection.Left, SwipeDirection.None }, seen);
    }

    [Fact]
    public void Save_and_load_give_the_same_script()
    {
        var s = new SwipeScript();
        s.Add(3, SwipeDirection.Right);
        s.Add(9, SwipeDirection.Up);
        var dir = Path.Combine(Path.GetTempPath(), "swipes-" + Guid.NewGuid().ToString("N"));
        var path = Path.Combine(dir, "sub", "run.txt");
        try
        {
            s.Save(path);
            Assert.Equal(s.Swipes, SwipeScript.Load(path).Swipes);
        }
        finally { Directory.Delete(dir, true); }
    }
}
