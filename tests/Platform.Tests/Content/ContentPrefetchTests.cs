using System.Text;
using Platform.Content;
using Platform.Scenes;

namespace Platform.Tests.Content;

/// <summary>Files read ahead on the prefetch's thread are handed to the library once: ready ones taken, the one in
/// hand waited for, ones not begun read by the library itself, and what reading or parsing threw raised as the
/// library would raise it. The "on-use" fixture: a campaign whose stages and backdrops the start only peeks at.</summary>
public class ContentPrefetchTests
{
    static readonly string[] Keys = { "Stage", "Backdrop" };

    static ContentLibrary Library(ContentPrefetch? prefetch, string folder = "on-use") =>
        new(Fixtures.Root(folder), new[] { typeof(StageList).Assembly }, TestLayers.Table) { ReadOnUse = true, Prefetch = prefetch };

    /// <summary>Reads for the prefetch, noting each file; can hold one back, fail one, and mark what it read (every
    /// object named "Ahead ..."), so a test sees whose copy the library built.</summary>
    sealed class Reader
    {
        readonly List<string> _read = new();
        public string? HoldAt;
        public readonly ManualResetEventSlim Holding = new(), Release = new();
        public (string Name, Exception Error)? Fail;
        public bool Mark = true;

        public IReadOnlyList<string> Read { get { lock (_read) return _read.ToArray(); } }

        public byte[] ReadFile(string path)
        {
            var name = Path.GetFileNameWithoutExtension(path);
            lock (_read) _read.Add(name);
            if (name == HoldAt)
            {
                Holding.Set();
                Assert.True(Release.Wait(TimeSpan.FromSeconds(30)), "the test never released the held file");
            }
            if (Fail is { } f && f.Name == name) throw f.Error;
            var bytes = File.ReadAllBytes(path);
            return Mark ? Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(bytes).Replace("\"name\": \"", "\"name\": \"Ahead ")) : bytes;
        }
    }

    static ContentPrefetch Start(Reader reader, string start = "@templates/campaign", string folder = "on-use") =>
        ContentPrefetch.Start(Fixtures.Root(folder), new[] { start }, Keys, reader.ReadFile);

    [Fact]
    public void Ready_files_are_taken_as_made_the_peeked_ones_unparsed_and_nothing_else_is_read()
    {
        _ = new Engine();
        var reader = new Reader();
        var prefetch = Start(reader);
        prefetch.WaitUntilIdle();
        // The campaign, then the files its settings name, each once; the stages' own references wait for their use.
        Assert.Equal(new[] { "campaign", "first", "backdrop", "broken" }, reader.Read);

        var lib = Library(prefetch);
        var campaign = lib.Template("campaign");
        Assert.Equal("Ahead Campaign", campaign.Name);
        var list = campaign.GetComponent<StageList>()!;
        Assert.Equal("Ahead Backdrop", list.Plain!.Name);
        var first = list.Stages[0].Stage!;
        Assert.False(first.IsRead);
        Assert.Equal("Ahead First", first.Name);
        Assert.Equal(1, Scene.Instantiate(first, null).GetComponent<StageMark>()!.Number);
    }

    [Fact]
    public void A_library_takes_the_same_files_and_counts_the_same_reads_as_one_alone()
    {
        _ = new Engine();
        var prefetch = Start(new Reader { Mark = false });
        prefetch.WaitUntilIdle();
        var (with, alone) = (Library(prefetch), Library(null));
        foreach (var lib in new[] { with, alone })
        {
            var stage = lib.Template("campaign").GetComponent<StageList>()!.Stages[0].Stage!;
            Scene.Instantiate(stage, null);
        }
        Assert.Equal(alone.FilesRead, with.FilesRead);
        Assert.NotNull(with.Level("first").Transform.Find("Road"));
    }

    [Fact]
    public void The_file_in_hand_is_waited_for_then_taken()
    {
        _ = new Engine();
        var reader = new Reader { HoldAt = "campaign" };
        var prefetch = Start(reader);
        Assert.True(reader.Holding.Wait(TimeSpan.FromSeconds(30)));
        var lib = Library(prefetch);
        object? result = null;
        var load = new Thread(() =>
        {
            _ = new Engine();
            try { result = lib.Template("campaign").Name; }
            catch (Exception e) { result = e; }
        });
        load.Start();
        // Reading the file itself, the library would be done long before this.
        Assert.False(load.Join(TimeSpan.FromMilliseconds(300)));
        reader.Release.Set();
        Assert.True(load.Join(TimeSpan.FromSeconds(30)));
        Assert.Equal("Ahead Campaign", result);
    }

    [Fact]
    public void A_file_not_begun_is_read_by_the_library_and_then_left_alone()
    {
        _ = new Engine();
        var reader = new Reader { HoldAt = "campaign" };
        var prefetch = Start(reader);
        Assert.True(reader.Holding.Wait(TimeSpan.FromSeconds(30)));
        var lib = Library(prefetch);
        Assert.Equal("Backdrop", lib.Template("backdrop").Name);
        reader.Release.Set();
        prefetch.WaitUntilIdle();
        Assert.DoesNotContain("backdrop", reader.Read);
        Assert.Equal("Ahead Campaign", lib.Template("campaign").Name);
        // The backdrop the library read is the one the campaign names.
        Assert.Same(lib.Template("backdrop"), lib.Template("campaign").GetComponent<StageList>()!.Plain);
    }

    public static TheoryData<Exception, string> ReadErrors => new()
    {
        { new IOException("the disk is on fire"), "cannot read the file: the disk is on fire" },
        { new UnauthorizedAccessException("no entry"), "cannot read the file: no entry" },
        { new FileNotFoundException("gone"), "no content file for '@templates/backdrop'" },
    };

    [Theory, MemberData(nameof(ReadErrors))]
    public void What_reading_threw_is_reported_as_the_library_reports_its_own_read(Exception error, string message)
    {
        _ = new Engine();
        var prefetch = Start(new Reader { Fail = ("backdrop", error) });
        prefetch.WaitUntilIdle();
        var lib = Library(prefetch);
        var problems = lib.TryLoad("@templates/backdrop", out var value);
        Assert.Null(value);
        Assert.Equal(new ContentError("on-use/templates/backdrop.json", 0, 0, "", message), Assert.Single(problems));
        Assert.Equal(0, lib.FilesRead);
    }

    [Theory]
    [InlineData("@templates/garbled-campaign", "@templates/garbled-campaign")] // a stage the peek refuses is parsed at once
    [InlineData("@levels/garbled", "@levels/garbled")]                         // a file read whole
    [InlineData("@templates/campaign", "@levels/broken")]                      // a problem found building the file
    public void Syntax_and_content_errors_are_the_ones_the_library_alone_finds(string start, string load)
    {
        _ = new Engine();
        var prefetch = Start(new Reader { Mark = false }, start);
        prefetch.WaitUntilIdle();
        var (with, alone) = (Library(prefetch), Library(null));
        var expected = alone.TryLoad(load, out _);
        Assert.NotEmpty(expected);
        Assert.Equal(expected, with.TryLoad(load, out _));
        Assert.Equal(alone.FilesRead, with.FilesRead);
    }

    [Fact]
    public void Opening_a_peeked_file_reads_ahead_what_it_references()
    {
        var reader = new Reader();
        var prefetch = Start(reader);
        prefetch.WaitUntilIdle();
        // The start only peeks at a stage until it is used.
        Assert.Equal((true, false), prefetch.Take("levels/broken") is { } broken ? (broken.Peeked, broken.Parsed) : default);
        prefetch.Follow("@levels/first", File.ReadAllBytes(Path.Combine(Fixtures.Root("on-use"), "levels", "first.json")));
        prefetch.WaitUntilIdle();
        Assert.Equal("road", reader.Read[^1]);
        Assert.True(prefetch.Take("templates/road")?.Parsed);
    }

    [Fact]
    public void A_prefetch_serves_neither_another_folder_nor_reads_after_the_first_frame()
    {
        var engine = new Engine();
        var elsewhere = Start(new Reader(), "@templates/game", folder: "good");
        Assert.Null(Library(elsewhere).Prefetch);

        var prefetch = Start(new Reader());
        prefetch.WaitUntilIdle();
        var lib = Library(prefetch);
        engine.Tick(1 / 60f);
        Assert.Equal("Campaign", lib.Template("campaign").Name);
    }
}
