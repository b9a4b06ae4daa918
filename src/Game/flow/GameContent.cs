using System.Reflection;
using Platform.Content;

/// <summary>Opens a content folder as the game reads it: with the game's component types, layers and sounds.</summary>
public static class GameContent
{
    /// <summary>The assemblies whose component types the game's content names.</summary>
    public static readonly IReadOnlyList<Assembly> Assemblies = new[] { typeof(GameContent).Assembly };

    public static ContentLibrary Open(string root) => new(root, Assemblies, GameLayers.Table, GameSounds.Bank);

    /// <summary>The folder as a run reads it: the levels of the list, and their worlds, are read when first played.</summary>
    public static ContentLibrary OpenForPlay(string root) => new(root, Assemblies, GameLayers.Table, GameSounds.Bank) { ReadOnUse = true };

    /// <summary>Reads every file of the folder and lists its problems, then checks that every level of the list
    /// can be played (<see cref="LevelCheck"/>); 0 when all are fine.</summary>
    public static int Check(string root, TextWriter output) =>
        ContentCheck.Run(root, output, Assemblies, GameLayers.Table, GameSounds.Bank, LevelCheck.Check);
}
