/*
 * Checks the disk and text services (preferences store, UTC stamp, data folder, log markup and
 * file sink) and the calls that scene objects receive from authored events. Preference tests save
 * through one store, or plant a file by hand, and then open a second store on the same folder, so
 * that only what reached the disk counts. The log made by MakeLog writes into one memory sink per
 * test, where warnings about a bad file are looked up. Tests on odd files open them on a
 * background thread with a time limit. The event tests create an Engine first, then bind methods
 * of Target by name.
 */
using System.Runtime.InteropServices;
using Platform.Scenes;
using Platform.Services;

namespace Platform.Tests.Core;

public sealed class ServicesTests : IDisposable
{
    /// <summary>
    /// The test framework builds a new instance for each test and each theory row, so no two share
    /// a folder. Only the path is made here: a test that plants a file has to create the folder
    /// first.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "prefs-" + Guid.NewGuid().ToString("N"));
    readonly MemorySink _sink = new();
    Log MakeLog() => new(_sink);

    /// <summary>
    /// A test that never touched the disk has no folder to delete; the resulting
    /// DirectoryNotFoundException is an IOException and is swallowed, so it cannot fail the test.
    /// </summary>
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    [Fact]
    public void Values_survive_a_reopen_and_missing_keys_read_zero()
    {
        // The folder does not exist yet, so a missing file has to read as an empty store. Nothing
        // calls a save below: the second store sees the values because SetInt itself writes them
        // out.
        var p = Preferences.Open(_dir, MakeLog());
        Assert.Equal(0, p.GetInt("CurrentLevelCount"));
        p.SetInt("CurrentLevelCount", 3);
        p.SetInt("SOUND_SETTINGS", 1);
        var again = Preferences.Open(_dir, MakeLog());
        Assert.Equal(3, again.GetInt("CurrentLevelCount"));
        Assert.Equal(1, again.GetInt("SOUND_SETTINGS"));
        // Deleting has to reach the disk too, which is why a third store is opened instead of
        // asking this one.
        again.DeleteAll();
        Assert.Equal(0, Preferences.Open(_dir, MakeLog()).GetInt("CurrentLevelCount"));
    }

    [Fact]
    public void A_write_cut_short_leaves_the_old_content()
    {
        var p = Preferences.Open(_dir, MakeLog());
        // Leaves a good file with the value 2, beside which the half-written temporary file is
        // planted.
        p.SetInt("LastLevelIndex", 2);
        // The process died after writing half of the temporary file, before the rename.
        File.WriteAllText(Path.Combine(_dir, Preferences.FileName + ".tmp"), "{ \"LastLevelIndex\": 7, \"Curr");
        // The temporary file says 7 and the real one 2. Opening must take the real one, remove the
        // leftover and log nothing, since an interrupted save has cost no saved value.
        var again = Preferences.Open(_dir, MakeLog());
        Assert.Equal(2, again.GetInt("LastLevelIndex"));
        Assert.False(File.Exists(Path.Combine(_dir, Preferences.FileName + ".tmp")));
        Assert.Empty(_sink.Lines);
    }

    /// <summary>
    /// Each row has to be refused as a whole. The row with a second object shows this best: its
    /// first object is valid and says 3, yet the store must read 0.
    /// </summary>
    [Theory]
    [InlineData("{ \"CurrentLevelCount\": 3, ")]        // truncated
    [InlineData("not json at all")]
    [InlineData("[1, 2, 3]")]                            // not an object
    [InlineData("{ \"CurrentLevelCount\": \"three\" }")] // not an integer
    [InlineData("{ \"CurrentLevelCount\": 1.5 }")]
    [InlineData("{ \"CurrentLevelCount\": { \"value\": 3 } }")] // nested
    [InlineData("{ \"CurrentLevelCount\": 3 } { \"Other\": 1 }")] // something after the object
    [InlineData("")]
    public void A_corrupt_file_is_set_aside_reported_and_replaced_by_defaults(string content)
    {
        Directory.CreateDirectory(_dir);
        var path = Path.Combine(_dir, Preferences.FileName);
        File.WriteAllText(path, content);
        var p = Preferences.Open(_dir, MakeLog());
        Assert.Equal(0, p.GetInt("CurrentLevelCount"));
        Assert.NotNull(p.SetAsidePath);
        Assert.Equal(content, File.ReadAllText(p.SetAsidePath!)); // nothing lost
        Assert.Contains(_sink.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains(p.SetAsidePath!));
        // The bad file must not block its own path: the next save has to produce a good file
        // there.
        p.SetInt("CurrentLevelCount", 1);
        Assert.Equal(1, Preferences.Open(_dir, MakeLog()).GetInt("CurrentLevelCount"));
    }

    /// <summary>
    /// Returns 0 on success, which the callers assert, so a failure to make the FIFO is not taken
    /// for a result of the test. The mode is passed as 0x1b6 because C# has no octal literals: it
    /// is 438, or octal 666.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    static extern int mkfifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int mode);

    /// <summary>
    /// Each entry pairs a label for the failure message with an action that puts the trouble at the
    /// given path. Opening a FIFO to read normally waits for a writer, and /dev/zero never reaches
    /// an end. The huge file is valid JSON of over 200,000 characters, so only its size can rule it
    /// out. The bytes 0xFF and 0xFE never occur in UTF-8.
    /// </summary>
    public static TheoryData<string, Action<string>> OddFiles() => new()
    {
        { "a FIFO", path => Assert.Equal(0, mkfifo(path, 0x1b6)) },
        { "a link to an endless device", path => File.CreateSymbolicLink(path, "/dev/zero") },
        { "a link to nowhere", path => File.CreateSymbolicLink(path, path + ".gone") },
        { "a huge file", path => File.WriteAllText(path, "{ \"CurrentLevelCount\": 3" + new string(' ', 200_000) + "}") },
        { "invalid UTF-8", path => File.WriteAllBytes(path, [.. "{ \"Curr"u8, 0xFF, 0xFE, .. "\": 3 }"u8]) },
    };

    [Theory]
    [MemberData(nameof(OddFiles))]
    public void A_preferences_file_that_is_not_a_small_regular_file_is_set_aside_without_waiting(string what, Action<string> make)
    {
        // Elsewhere the rows pass without checking anything, since mkfifo and /dev/zero are needed
        // to build them.
        if (!OperatingSystem.IsLinux()) return;
        Directory.CreateDirectory(_dir);
        var path = Path.Combine(_dir, Preferences.FileName);
        make(path);
        Preferences? p = null;
        // On a thread of its own, so that a hang fails the test instead of stopping the run.
        var open = new Thread(() => p = Preferences.Open(_dir, MakeLog())) { IsBackground = true };
        open.Start();
        // A successful Join also guarantees that the value the thread stored in p is seen here.
        Assert.True(open.Join(TimeSpan.FromSeconds(20)), $"opening {what} did not return");
        Assert.NotNull(p);
        Assert.Equal(0, p.GetInt("CurrentLevelCount"));
        Assert.Contains(_sink.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("could not be read"));
        // The game goes on and saves a real file in its place.
        p.SetInt("CurrentLevelCount", 2);
        Assert.Equal(2, Preferences.Open(_dir, MakeLog()).GetInt("CurrentLevelCount"));
    }

    [Fact]
    public void A_link_to_a_regular_file_is_read()
    {
        Directory.CreateDirectory(_dir);
        var real = Path.Combine(_dir, "real.json");
        File.WriteAllText(real, "\uFEFF{ \"CurrentLevelCount\": 4 }");
        File.CreateSymbolicLink(Path.Combine(_dir, Preferences.FileName), real);
        var p = Preferences.Open(_dir, MakeLog());
        Assert.Equal(4, p.GetInt("CurrentLevelCount"));
        Assert.Null(p.SetAsidePath);
    }

    [Fact]
    public void A_repeated_key_keeps_its_last_value()
    {
        Directory.CreateDirectory(_dir);
        // A appears as 1 and then as -3: the later value wins, and the repetition does not count
        // as corruption.
        File.WriteAllText(Path.Combine(_dir, Preferences.FileName), "{ \"A\": 1, \"B\": 2, \"A\": -3 }");
        var p = Preferences.Open(_dir, MakeLog());
        Assert.Equal((-3, 2), (p.GetInt("A"), p.GetInt("B")));
        Assert.Null(p.SetAsidePath);
    }

    /// <summary>
    /// The keys hold characters JSON must escape (quote, backslash, control characters), text
    /// beyond ASCII including a surrogate pair, and HTML signs; the values include both ends of the
    /// int range.
    /// </summary>
    [Theory]
    [InlineData("quote\"d", int.MinValue)]
    [InlineData("back\\slash", int.MaxValue)]
    [InlineData("line\nbreak\ttab\u0001", -1)]
    [InlineData("niveau é ✓ 😀", 0)]
    [InlineData("<html & 'quotes'>", 42)]
    public void Any_key_and_value_survive_a_save_and_a_reopen(string key, int value)
    {
        var p = Preferences.Open(_dir, MakeLog());
        // A second key makes the order visible. Ordinally 'P' comes before the lower-case keys but
        // after '<', so the last row is the one where Plain comes second.
        p.SetInt("Plain", 5);
        p.SetInt(key, value);
        var again = Preferences.Open(_dir, MakeLog());
        Assert.Null(again.SetAsidePath);
        // In ordinal key order, as the file is written.
        Assert.Equal(new Dictionary<string, int> { ["Plain"] = 5, [key] = value }.OrderBy(kv => kv.Key, StringComparer.Ordinal), again.Values);
        Assert.Empty(_sink.Lines);
    }

    [Fact]
    public void An_emptied_store_is_saved_as_an_empty_object_that_reads_back()
    {
        var p = Preferences.Open(_dir, MakeLog());
        p.SetInt("A", 1);
        p.DeleteAll();
        Assert.Equal("{}", File.ReadAllText(Path.Combine(_dir, Preferences.FileName)));
        var again = Preferences.Open(_dir, MakeLog());
        Assert.Empty(again.Values);
        Assert.Null(again.SetAsidePath);
    }

    /// <summary>
    /// The second row is there for padding: year 987 must give 0987 and 5 milliseconds .005, so
    /// that stamps keep one width.
    /// </summary>
    [Theory]
    [InlineData(2031, 5, 6, 7, 8, 9, 250, DateTimeKind.Utc, "2031-05-06T07:08:09.250Z")]
    [InlineData(987, 12, 31, 23, 59, 59, 5, DateTimeKind.Utc, "0987-12-31T23:59:59.005Z")]
    public void Stamps_are_utc_to_the_millisecond_with_every_digit(int y, int mo, int d, int h, int mi, int s, int ms, DateTimeKind kind, string stamp) =>
        Assert.Equal(stamp, UtcStamp.Format(new DateTime(y, mo, d, h, mi, s, ms, kind)));

    [Fact]
    public void A_local_time_is_stamped_as_the_same_instant_in_utc()
    {
        // ToLocalTime keeps the instant but changes the clock digits and the Kind, so Format has
        // to convert by Kind instead of printing the digits it is given.
        var utc = new DateTime(2031, 5, 6, 7, 8, 9, 250, DateTimeKind.Utc);
        Assert.Equal(UtcStamp.Format(utc), UtcStamp.Format(utc.ToLocalTime()));
    }

    [Fact]
    public void Data_folder_override_wins()
    {
        // An override comes back as a full path with nothing appended, while null selects a
        // default location that ends in the application's folder name.
        Assert.Equal(Path.GetFullPath(_dir), DataFolder.Resolve(_dir));
        Assert.EndsWith(DataFolder.AppFolderName, DataFolder.Resolve(null));
    }

    /// <summary>
    /// Known tags go even when unpaired or oddly closed, as in &lt;/color=x&gt;. Unknown ones such
    /// as &lt;bold&gt; and &lt;s&gt; stay, and so does a '&lt;' that no '&gt;' follows. In
    /// &lt;&lt;b&gt;&gt; only the inner &lt;b&gt; is removed, and the &lt;&gt; left over is not
    /// examined again.
    /// </summary>
    [Theory]
    [InlineData("<color=red>Level has no template</color>", "Level has no template")]
    [InlineData("<color=#FF0000>a</color> and <b>b</b>", "a and b")]
    [InlineData("plain", "plain")]
    [InlineData("<size=40><i>big</i></size> <color>c</color=x>", "big c")]
    [InlineData("<bold>x</bold> <s>y</s>", "<bold>x</bold> <s>y</s>")]
    [InlineData("a < b <b and <color=open", "a < b <b and <color=open")]
    [InlineData("<<b>>", "<>")]
    public void Colour_markup_is_stripped_for_plain_sinks(string message, string plain) =>
        Assert.Equal(plain, Log.StripMarkup(message));

    [Fact]
    public void Colour_markup_becomes_ansi_colour()
    {
        // Escape code 31 switches to red and code 0 resets, so the colour does not run on into
        // later output.
        var ansi = Log.ToAnsi("<color=red>bad</color>");
        Assert.Equal("\u001b[31mbad\u001b[0m", ansi);
    }

    [Fact]
    public void File_log_gets_plain_lines()
    {
        Directory.CreateDirectory(_dir);
        var path = Path.Combine(_dir, "game.log");
        // The block closes the sink before the file is read back, so everything written has been
        // flushed and the file is released.
        using (var sink = new FileSink(path))
        {
            var log = new Log(sink);
            log.Error("<color=red>it broke</color>");
        }
        var text = File.ReadAllText(path);
        Assert.Contains("error", text);
        Assert.Contains("it broke", text);
        Assert.DoesNotContain("<color", text);
    }

    [Fact]
    public void The_file_log_appends_to_what_is_there_and_makes_the_file_for_new_lines_only()
    {
        Directory.CreateDirectory(_dir);
        var path = Path.Combine(_dir, "game.log");
        File.WriteAllText(path, "earlier line\n");
        // Each sink is disposed at the end of its statement, so the second has to open a file that
        // already has content and add to it.
        using (var sink = new FileSink(path)) new Log(sink).Info("first");
        using (var sink = new FileSink(path)) new Log(sink).Warning("second");
        var lines = File.ReadAllLines(path);
        Assert.Equal(3, lines.Length);
        Assert.Equal("earlier line", lines[0]);
        // The level is padded to seven characters, the length of "warning", and one space follows:
        // "info" is therefore followed by four spaces. EndsWith leaves out whatever precedes the
        // level.
        Assert.EndsWith(" info    first", lines[1]);
        Assert.EndsWith(" warning second", lines[2]);
    }

    /// <summary>
    /// Opening a FIFO to write normally waits for a reader, which never comes here; a folder cannot
    /// be opened as a file at all.
    /// </summary>
    public static TheoryData<string, Action<string>> OddLogFiles() => new()
    {
        { "a FIFO nobody reads", path => Assert.Equal(0, mkfifo(path, 0x1b6)) },
        { "a folder", path => Directory.CreateDirectory(path) },
    };

    [Theory]
    [MemberData(nameof(OddLogFiles))]
    public void A_log_file_that_is_not_a_regular_file_is_refused_without_waiting(string what, Action<string> make)
    {
        if (!OperatingSystem.IsLinux()) return;
        Directory.CreateDirectory(_dir);
        var path = Path.Combine(_dir, "game.log");
        make(path);
        Exception? error = null;
        // On a thread of its own, so that a hang fails the test instead of stopping the run.
        var open = new Thread(() =>
        {
            // Disposing at once covers the case where opening succeeds. The exception is carried
            // out by hand, because one left unhandled on a thread would end the whole test
            // process.
            try { new FileSink(path).Dispose(); }
            catch (Exception e) { error = e; }
        }) { IsBackground = true };
        open.Start();
        Assert.True(open.Join(TimeSpan.FromSeconds(20)), $"opening {what} did not return");
        Assert.True(error is IOException or UnauthorizedAccessException, $"{what}: {error?.GetType().Name ?? "no error"}");
    }

    /// <summary>
    /// The receiver of the authored calls. Its methods are found by name and must stay public; they
    /// record their arguments as text, so Calls shows both order and values.
    /// </summary>
    public sealed class Target : Component
    {
        public readonly List<string> Calls = new();
        public void Shot(bool loud) => Calls.Add($"Shot({loud})");
        public void Move(float x, string why) => Calls.Add($"Move({x},{why})");
        public void Fail() => throw new InvalidOperationException("authored failure");
        public void Place(float x, float y, float z) => Calls.Add($"Place({x},{y},{z})");
        /// <summary>
        /// Only increments a number, because the allocation test counts bytes and the text the
        /// other methods build would show up there.
        /// </summary>
        public void Count() => _count++;
        public int Counted => _count;
        int _count;
    }

    // Arguments the bound delegates do not take as they are still reach the method, as reflection passes them.
    public static TheoryData<string, object?[], string> OddArguments() => new()
    {
        { "Move", new object?[] { 2, "widened" }, "Move(2,widened)" },
        { "Move", new object?[] { 1.5f, null }, "Move(1.5,)" },
        { "Place", new object?[] { 1f, 2f, 3f }, "Place(1,2,3)" },
    };

    [Theory]
    [MemberData(nameof(OddArguments))]
    public void An_authored_call_passes_widened_null_and_many_arguments(string method, object?[] args, string expected)
    {
        // The sink is handed to the engine, and the event is never given a log: anything it
        // reports arrives through the engine created before it.
        var sink = new MemorySink();
        _ = new Engine(new EngineOptions { Log = new Log(sink) });
        var t = new SceneObject("t").AddComponent<Target>();
        var ev = new AuthoredEvent();
        ev.Add(t, method, args);
        ev.Invoke();
        Assert.Equal(new[] { expected }, t.Calls);
        Assert.Empty(sink.Lines);
    }

    [Fact]
    public void A_repeated_authored_call_allocates_nothing()
    {
        _ = new Engine();
        var t = new SceneObject("t").AddComponent<Target>();
        var ev = new AuthoredEvent();
        ev.Add(t, "Count");
        // The first call does the one-time work of binding and compiling, and is kept out of the
        // measurement.
        ev.Invoke();
        // The counter covers this thread only, so tests running in parallel do not disturb it.
        // Asserts come after the second reading because they may allocate.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) ev.Invoke();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, bytes);
        // One warming call and the 100 measured ones.
        Assert.Equal(101, t.Counted);
    }

    [Fact]
    public void Authored_events_call_in_order_with_arguments_and_survive_a_failing_call()
    {
        var sink = new MemorySink();
        _ = new Engine(new EngineOptions { Log = new Log(sink) });
        var t = new SceneObject("t").AddComponent<Target>();
        var ev = new AuthoredEvent();
        // Four calls, of which the second throws and the fourth names no method. Shot and Move
        // must still arrive in order, and each of the other two must leave its own line in the
        // log.
        ev.Add(t, "Shot", false);
        ev.Add(t, "Fail");
        ev.Add(t, "Move", 2.5f, "because");
        ev.Add(t, "Missing");
        ev.Invoke();
        Assert.Equal(new[] { "Shot(False)", "Move(2.5,because)" }, t.Calls);
        Assert.True(sink.Contains("authored failure"));
        Assert.True(sink.Contains("no public operation 'Missing'"));
        new AuthoredEvent().Invoke(); // empty: nothing happens
    }
}
