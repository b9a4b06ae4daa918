using System.Numerics;
using Platform.Audio;
using Platform.Content;
using Platform.Input;
using Platform.Scenes;
using Platform.Services;

namespace Game.Tests.Squad;

/// <summary>The shipped persistent scene and levels, played with a scripted route on a real engine.</summary>
public sealed class PlayedLevel
{
    public const float Dt = 1f / 60f;
    static readonly object Gate = new();
    static ContentLibrary? _content;

    public readonly MemorySink Logged = new();
    public readonly Engine Engine;
    public readonly SceneObject Game;

    /// <summary>The shipped content, read once for every test (templates are only cloned).</summary>
    public static ContentLibrary Content
    {
        get
        {
            lock (Gate) return _content ??= GameContent.Open(ContentRoot.Find());
        }
    }

    /// <summary>Reads from the shipped content under its lock (the library loads files on first use).</summary>
    public static T Shipped<T>(Func<ContentLibrary, T> read)
    {
        lock (Gate) return read(Content);
    }

    /// <summary>A route file of tests/Game.Tests/Squad/Routes, read from the repository.</summary>
    public static string RouteFile(string name)
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Game.sln"))) return Path.Combine(d.FullName, "tests", "Game.Tests", "Squad", "Routes", name);
        throw new InvalidOperationException("the repository root (Game.sln) is not above the test output");
    }

    /// <summary>The shipped level list's level file names, in play order.</summary>
    public static List<string> Listed()
    {
        var list = File.ReadAllText(Path.Combine(ContentRoot.Find(), "levels", "list.json"));
        return System.Text.RegularExpressions.Regex.Matches(list, "@levels/([a-z0-9-]+)").Select(m => m.Groups[1].Value).ToList();
    }

    /// <summary>The place of <paramref name="level"/> (a file name in content/levels) in the shipped level list, from 0:
    /// tests name their level, so that the list can be reordered.</summary>
    public static int Entry(string level)
    {
        int entry = Listed().IndexOf(level);
        return entry >= 0 ? entry : throw new InvalidOperationException($"{level} is not in content/levels/list.json");
    }

    /// <summary>Loads the game at the level a route is named after ("mine-field-lose.txt" plays mine-field).</summary>
    public static PlayedLevel OnItsLevel(string route)
    {
        var level = Path.GetFileNameWithoutExtension(route);
        if (level.EndsWith("-lose", StringComparison.Ordinal)) level = level[..^"-lose".Length];
        return new PlayedLevel(Entry(level), route);
    }

    /// <summary>Loads the game at level entry <paramref name="completed"/> (the stored completed count).</summary>
    public PlayedLevel(int completed, string route)
    {
        Engine = new Engine(new EngineOptions { Log = new Log(Logged), Layers = GameLayers.Table });
        AudioSystem.For(Engine).Bank = GameSounds.Bank;
        Engine.Preferences.SetInt(LevelManager.PREFS_KEY_LEVEL_ID, completed);
        SwipeDetector.For(Engine).Backend = new ScriptInputBackend(SwipeScript.Load(RouteFile(route)));
        SceneObject template;
        lock (Gate) template = Content.Template("game");
        Game = Scene.Instantiate(template, null);
    }

    public void Tick(int frames)
    {
        for (int i = 0; i < frames; i++) Engine.Tick(Dt);
    }

    public string Problems => string.Join("\n", Logged.Lines.Where(l => l.Level != LogLevel.Info).Select(l => l.Message));
}
