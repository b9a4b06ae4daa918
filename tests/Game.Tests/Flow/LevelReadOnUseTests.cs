using Platform.Audio;
using Platform.Content;
using Platform.Scenes;
using Platform.Services;

namespace Game.Tests.Flow;

/// <summary>The level list as a run reads it: each level's file is read when the level is first loaded.</summary>
public sealed class LevelReadOnUseTests : IDisposable
{
    readonly string _temp = Path.Combine(Path.GetTempPath(), "levels-on-use-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_temp)) Directory.Delete(_temp, true);
    }

    // The shipped content with the second level of the list given a setting its component does not have.
    string ContentWithBrokenSecondLevel(out int line)
    {
        var shipped = ContentRoot.Find();
        var copy = Path.Combine(_temp, "content");
        foreach (var f in Directory.EnumerateFiles(shipped, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(copy, Path.GetRelativePath(shipped, f));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(f, target);
        }
        var level = Path.Combine(copy, "levels", "fork-road.json");
        var lines = File.ReadAllLines(level);
        int at = Array.FindIndex(lines, l => l.Contains("\"_finish\""));
        lines[at] = lines[at].Replace("\"_finish\"", "\"_finnish\"");
        File.WriteAllLines(level, lines);
        line = at + 1;
        return copy;
    }

    [Fact]
    public void Only_the_level_played_is_read_and_one_that_cannot_be_read_leaves_the_level_in_play()
    {
        var content = GameContent.OpenForPlay(ContentWithBrokenSecondLevel(out int line));
        var sink = new MemorySink();
        var engine = new Engine(new EngineOptions { Log = new Log(sink), Preferences = Preferences.InMemory(), Layers = GameLayers.Table });
        AudioSystem.For(engine).Bank = GameSounds.Bank;

        // The list reads with the broken level in it: that file is not read yet.
        var list = content.Level("list");
        var entries = list.GetComponent<LevelManager>()!.Levels;
        Assert.All(entries, e => Assert.False(e.LevelTemplate!.IsRead));

        var manager = Scene.Instantiate(list, null).GetComponent<LevelManager>()!;
        Assert.Null(manager.LoadFailure);
        Assert.Equal("First Steps", manager.Transform.GetChild(0).Name);
        Assert.True(entries[0].LevelTemplate!.IsRead);
        Assert.False(entries[2].LevelTemplate!.IsRead);

        manager.SelectLevel(1, false);
        Assert.Equal(0, manager.CurrentLevelIndex);
        Assert.Equal("First Steps", manager.Transform.GetChild(0).Name);
        var failure = Assert.Single(manager.LoadFailure!.Errors);
        Assert.Equal(("content/levels/fork-road.json", line), (failure.File, failure.Line));
        Assert.Contains(sink.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("level 2 cannot be loaded") && l.Message.Contains("_finnish"));

        // The next good level loads as usual and clears the failure.
        manager.SelectLevel(2, false);
        Assert.Equal(2, manager.CurrentLevelIndex);
        Assert.Null(manager.LoadFailure);
    }
}
