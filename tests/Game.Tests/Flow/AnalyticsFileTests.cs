/*
 * Checks that FileAnalyticsService appends each event as one JSON line and reads it back, also
 * across instances, with awkward names and when writing fails. xUnit makes a new instance of the
 * class for each case, so each works in its own temporary folder, which Dispose removes. The clock
 * and the log sink are passed in, which lets the timestamp and messages be asserted.
 */
using Platform.Services;

namespace Game.Tests.Flow;

public sealed class AnalyticsFileTests : IDisposable
{
    /// <summary>
    /// Only a path: the folder is not created here, so the service has to make it when it writes.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "analytics-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A folder that is missing or still in use must not turn a finished test into a failure.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void Initialisation_and_each_progression_event_append_one_json_line_with_a_utc_timestamp()
    {
        var sink = new MemorySink();
        var clock = new DateTime(2031, 5, 6, 7, 8, 9, 250, DateTimeKind.Utc);
        var service = new FileAnalyticsService(_dir, new Log(sink), () => clock);
        service.Initialize();
        service.Initialize(); // once only
        service.NewProgressionEvent(ProgressionStatus.Start, "1");
        service.NewProgressionEvent(ProgressionStatus.Complete, "1");
        service.NewProgressionEvent(ProgressionStatus.Fail, "12");

        var lines = File.ReadAllLines(Path.Combine(_dir, FileAnalyticsService.FileName));
        // One initialize line and three events; the second Initialize adds none.
        Assert.Equal(4, lines.Length);
        Assert.Equal("{\"time\":\"2031-05-06T07:08:09.250Z\",\"event\":\"initialize\"}", lines[0]);
        var events = FileAnalyticsService.ReadAll(service.FilePath);
        // Skips the initialize line, which has no status or progression to read.
        Assert.Equal(new[] { "start/1", "complete/1", "fail/12" },
            events.Skip(1).Select(e => e.GetProperty("status").GetString() + "/" + e.GetProperty("progression").GetString()));
        Assert.True(service.IsInitialized);
        Assert.True(sink.Contains("analytics initialised"));
    }

    [Fact]
    public void A_later_run_appends_to_the_same_file()
    {
        // Each instance stands for one run, and neither calls Initialize first.
        new FileAnalyticsService(_dir, new Log()).NewProgressionEvent(ProgressionStatus.Start, "1");
        new FileAnalyticsService(_dir, new Log()).NewProgressionEvent(ProgressionStatus.Start, "2");
        Assert.Equal(2, FileAnalyticsService.ReadAll(Path.Combine(_dir, FileAnalyticsService.FileName)).Count);
    }

    [Theory]
    [InlineData("a\"b\nc")]
    [InlineData("back\\slash\ttab\u0001\u001f\r")]
    [InlineData("niveau \u00e9t\u00e9 \u2014 \U0001F600 <&>")]
    public void A_progression_name_with_quotes_or_control_characters_stays_one_valid_line(string name)
    {
        var service = new FileAnalyticsService(_dir, new Log());
        service.NewProgressionEvent(ProgressionStatus.Start, name);
        // A raw line break in the name would split the entry in two; reading the name back below
        // shows the escaping loses nothing.
        Assert.Single(File.ReadAllLines(service.FilePath));
        var e = Assert.Single(FileAnalyticsService.ReadAll(service.FilePath));
        Assert.Equal(name, e.GetProperty("progression").GetString());
    }

    [Fact]
    public void A_write_that_fails_is_logged_and_does_not_stop_the_game()
    {
        Directory.CreateDirectory(_dir);
        // An ordinary file sits where the service expects its folder, so the write must fail; the
        // call still has to return and leave an error in the log.
        var blocker = Path.Combine(_dir, "not-a-folder");
        File.WriteAllText(blocker, "");
        var sink = new MemorySink();
        var service = new FileAnalyticsService(blocker, new Log(sink));
        service.NewProgressionEvent(ProgressionStatus.Start, "1");
        Assert.Contains(sink.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("analytics event"));
    }
}
