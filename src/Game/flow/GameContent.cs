using System.Reflection;
using Platform.Content;

/// <summary>Opens a content folder as the game reads it: with the game's component types, layers and sounds.</summary>
public static class GameContent
{
    /// <summary>The assemblies whose component types the game's content names.</summary>
    public static readonly IReadOnlyList<Assembly> Assemblies = new[] { typeof(GameContent).Assembly };

    public static ContentLibrary Open(string root) => new(root, Assemblies, GameLayers.Table, GameSounds.Bank);

    /// <summary>The settings marked <see cref="Platform.Scenes.ReadOnUseAttribute"/>, by name: the files they name a
    /// start only peeks at, so the prefetch leaves them unparsed without loading a type to find out.</summary>
    public static readonly IReadOnlyList<string> ReadOnUseKeys = new[] { nameof(Level.LevelTemplate), nameof(Level.World) };

    static ContentPrefetch? _prefetch;

    /// <summary>Starts reading, on another core, the files a run's start reads, from the scene template
    /// <paramref name="scene"/> on, in the content folder <paramref name="root"/> (none: nothing is read); the next
    /// <see cref="OpenForPlay"/> of that folder takes them.</summary>
    public static void Prefetch(string? root, string scene)
    {
        if (root is null) return;
        Interlocked.Exchange(ref _prefetch, ContentPrefetch.Start(root, new[] { "@templates/" + scene }, ReadOnUseKeys))?.Stop();
    }

    /// <summary>The folder as a run reads it: the levels of the list, and their worlds, are read when first played.
    /// Takes the files <see cref="Prefetch"/> read ahead, when it read this folder.</summary>
    public static ContentLibrary OpenForPlay(string root)
    {
        var library = new ContentLibrary(root, Assemblies, GameLayers.Table, GameSounds.Bank) { ReadOnUse = true, Prefetch = Volatile.Read(ref _prefetch) };
        if (library.Prefetch is { } taken) Interlocked.CompareExchange(ref _prefetch, null, taken);
        return library;
    }

    /// <summary>Reads every file of the folder and lists its problems, then checks that every level of the list
    /// can be played (<see cref="LevelCheck"/>); 0 when all are fine.</summary>
    public static int Check(string root, TextWriter output) =>
        ContentCheck.Run(root, output, Assemblies, GameLayers.Table, GameSounds.Bank, LevelCheck.Check);
}
