/*
 * Checks the text form of a scripted run: what the parser accepts, the normal form written back,
 * the errors for bad lines, playback through the script backend and loading from disk. Level and
 * length lines come before the events, which follow in frame order with at most one swipe and one
 * click a frame. The round-trip tests parse text, write it and parse the result, which holds
 * reader and writer to one grammar.
 */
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
        // The writer gives one normal form whatever the spacing and case of the source: one space,
        // lower case and a newline after each event.
        Assert.Equal("0 up\n12 left\n30 down\n31 right\n", s.ToString());
        Assert.Equal(s.Swipes, SwipeScript.Parse(new StringReader(s.ToString())).Swipes);
    }

    [Fact]
    public void Level_length_and_clicks_round_trip_with_a_frames_click_before_its_swipe_and_comments_dropped()
    {
        // Frame 720 has its swipe before its click here, and the written form turns them round.
        // Frames count from 0, so 899 is the last one a run of 900 can hold.
        var s = SwipeScript.Parse(new StringReader("level 2\nframes 900 # fifteen seconds\n40 up\n720 right\n720 click UI/Win/Next\n899 left\n"));
        Assert.Equal((2, 900), (s.StartLevel, s.Frames));
        Assert.Equal(new[] { new ScriptedClick(720, "UI/Win/Next") }, s.Clicks);
        Assert.Equal("level 2\nframes 900\n40 up\n720 click UI/Win/Next\n720 right\n899 left\n", s.ToString());
        var again = SwipeScript.Parse(new StringReader(s.ToString()));
        Assert.Equal((s.StartLevel, s.Frames), (again.StartLevel, again.Frames));
        Assert.Equal(s.Swipes, again.Swipes);
        Assert.Equal(s.Clicks, again.Clicks);
    }

    [Fact]
    public void A_length_shorter_than_the_events_is_refused()
    {
        var s = SwipeScript.Parse(new StringReader("10 up\n"));
        // An event in frame 10 needs frames 0 to 10, which makes 11 the shortest length allowed
        // and frame 11 the first that Add refuses.
        Assert.Throws<ArgumentOutOfRangeException>(() => s.Frames = 10);
        s.Frames = 11;
        Assert.Throws<ArgumentException>(() => s.Add(11, SwipeDirection.Left));
    }

    [Theory]
    [InlineData("frames 100\n100 up", 2, "past the end of the run")]
    [InlineData("5 up\nframes 100", 2, "must come before every swipe and click")]
    [InlineData("frames 10\nframes 20", 2, "must come before every swipe and click")]
    [InlineData("frames 0", 1, "not a number of frames")]
    [InlineData("frames 1e3", 1, "not a number of frames")]
    [InlineData("level 0", 1, "not a level number")]
    [InlineData("5 up\nlevel 2", 2, "must come before every swipe and click")]
    [InlineData("5 click", 1, "needs the control's name")]
    [InlineData("5 click A\n5 click B", 2, "already has a click")]
    [InlineData("up 5", 1, "not a frame number")]
    [InlineData("5 sideways", 1, "not a direction")]
    [InlineData("5", 1, "expected 'frame direction'")]
    [InlineData("-1 up", 1, "not a frame number")]
    [InlineData("5 up\n3 down", 2, "comes before frame 5")]
    [InlineData("5 up\n# note\n5 down", 3, "already has a swipe")]
    [InlineData("99999999999 up", 1, "not a frame number")]
    public void A_bad_line_names_the_file_and_line(string text, int line, string message)
    {
        // The second argument only labels the errors; the text comes from the reader and no such
        // file is opened.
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
            // A fresh frame for each poll, so a swipe left from the poll before cannot pass for a
            // new one.
            var frame = new InputFrame();
            b.Poll(f, ref frame);
            seen.Add(frame.Scripted);
        }
        Assert.Equal(new[] { SwipeDirection.Up, SwipeDirection.None, SwipeDirection.Left, SwipeDirection.None }, seen);
    }

    [Fact]
    public void Load_reads_the_written_form_from_a_file()
    {
        var s = new SwipeScript();
        s.Add(3, SwipeDirection.Right);
        s.Add(9, SwipeDirection.Up);
        // A unique folder keeps concurrent runs apart and lets the cleanup delete the whole tree,
        // "sub" included.
        var dir = Path.Combine(Path.GetTempPath(), "swipes-" + Guid.NewGuid().ToString("N"));
        var path = Path.Combine(dir, "sub", "run.txt");
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, s.ToString());
            Assert.Equal(s.Swipes, SwipeScript.Load(path).Swipes);
        }
        finally { Directory.Delete(dir, true); }
    }
}
