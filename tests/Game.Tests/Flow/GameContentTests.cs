/*
 * Checks that the read-on-use keys match the fields marked with the attribute, and that reading
 * ahead does not change which files a start reads. Prefetch has to be called before OpenForPlay,
 * and the first open takes its result, so a second open has none.
 */
using System.Reflection;
using Platform.Audio;
using Platform.Content;
using Platform.Scenes;
using Platform.Services;

namespace Game.Tests.Flow;

/// <summary>The shipped folder as a run opens it, with its files read ahead.</summary>
public sealed class GameContentTests
{
    [Fact]
    public void The_read_on_use_keys_are_the_settings_marked_so()
    {
        // DeclaredOnly reports a field at the type that declares it, not again at each subclass.
        // Names shared by several types merge in the set.
        const BindingFlags Fields = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        var marked = new[] { typeof(GameContent).Assembly, typeof(Component).Assembly }
            .SelectMany(a => a.GetTypes())
            .SelectMany(t => t.GetFields(Fields))
            .Where(f => f.IsDefined(typeof(ReadOnUseAttribute), false))
            .Select(f => f.Name)
            .ToHashSet();
        Assert.Equal(marked.Order(), GameContent.ReadOnUseKeys.Order());
    }

    [Fact]
    public void A_start_read_ahead_reads_the_same_files_as_one_reading_alone()
    {
        var root = ContentRoot.Find();
        GameContent.Prefetch(root, "game");
        var with = GameContent.OpenForPlay(root);
        Assert.NotNull(with.Prefetch);
        var alone = GameContent.OpenForPlay(root);
        Assert.Null(alone.Prefetch);

        // Both contents go through the same steps on a fresh engine, so any difference in
        // FilesRead comes from the reading ahead.
        foreach (var content in new[] { with, alone })
        {
            var engine = new Engine(new EngineOptions { Log = new Log(new MemorySink()), Preferences = Preferences.InMemory(), Layers = GameLayers.Table });
            AudioSystem.For(engine).Bank = GameSounds.Bank;
            content.Template("game");
            Scene.Instantiate(content.Level("list"), null);
        }
        Assert.Equal(alone.FilesRead, with.FilesRead);
        Assert.True(with.Level("first-steps").IsRead);
    }
}
