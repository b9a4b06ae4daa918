using System.Text;
using Platform.Content;
using Platform.Scenes;
using Platform.Services;
using Platform.UI;

namespace Desktop;

/// <summary>The persistent scene, read from content and cloned into the engine, and what the program tells
/// the engine about the outside: analytics, the social network, quitting.</summary>
public static class GameScene
{
    public const string TemplateName = "game";
    /// <summary>The content files without which the game cannot start: the persistent scene and the level list it holds.</summary>
    public static readonly string[] RequiredFiles = { "templates/" + TemplateName + ".json", "levels/list.json" };

    /// <summary>The content folder given on the command line, or content/ found next to the program; null after
    /// telling <paramref name="error"/> which folder is missing.</summary>
    public static string? FindContent(string? given, TextWriter error)
    {
        if (LocateContent(given) is { } found) return found;
        if (given is null)
        {
            error.WriteLine("error: no content/ folder found next to the program or above it; --content DIR names one");
            return null;
        }
        var full = Path.GetFullPath(given);
        error.WriteLine(File.Exists(full)
            ? $"error: the content folder {full} is a file, not a folder"
            : $"error: the content folder {full} does not exist");
        return null;
    }

    /// <summary>The content folder given on the command line, or content/ found next to the program; null, saying
    /// nothing, when there is none (<see cref="FindContent"/> says why).</summary>
    public static string? LocateContent(string? given)
    {
        if (given is null) return ContentRoot.TryFind();
        var full = Path.GetFullPath(given);
        return Directory.Exists(full) ? full : null;
    }

    /// <summary>True when the folder holds every required file; else names each missing one on <paramref name="output"/>.</summary>
    public static bool HasRequiredFiles(string contentRoot, TextWriter output)
    {
        bool ok = true;
        foreach (var f in RequiredFiles)
        {
            if (File.Exists(Path.Combine(contentRoot, f))) continue;
            output.WriteLine($"{f}: missing; the game needs it to start (content folder {contentRoot})");
            ok = false;
        }
        return ok;
    }

    /// <summary>Sets the services, then clones content/templates/game.json; its creation loads the first level.</summary>
    /// <exception cref="ContentException">The scene or the first level cannot be read.</exception>
    public static SceneObject Load(Engine engine, ContentLibrary content, string dataFolder, Log log, IApplicationQuit quit)
    {
        engine.MakeCurrent();
        engine.SetService<IAnalyticsService>(new FileAnalyticsService(dataFolder, log));
        engine.SetService<ISocialService>(new LocalSocialService(log));
        engine.SetService(quit);
        var template = content.Template(TemplateName);
        var scene = Scene.Instantiate(template, null);
        // The first level is read as it loads; one that cannot be read stops the start like the scene itself.
        if (LevelManager.Default?.LoadFailure is { } failure) throw failure;
        return scene;
    }

    /// <summary>The UI state and the texts of the open screens, oldest first, for the end-of-run line.</summary>
    public static string DescribeScreen()
    {
        var sb = new StringBuilder("ui ");
        sb.Append(UIManager.Default?.CurState.ToString() ?? "none");
        var sep = ": ";
        foreach (var text in ScreenTexts())
        {
            sb.Append(sep).Append(text);
            sep = " | ";
        }
        return sb.ToString();
    }

    /// <summary>The texts shown on the open screens, oldest screen first.</summary>
    public static List<string> ScreenTexts()
    {
        var texts = new List<string>();
        var labels = new List<Label>();
        foreach (var panel in Panel.curShowedPanels)
        {
            if (panel.IsDestroyed) continue;
            labels.Clear();
            panel.GetComponentsInChildren(labels);
            foreach (var l in labels)
            {
                if (!l.IsActiveAndEnabled || string.IsNullOrWhiteSpace(l.Text)) continue;
                texts.Add(l.Text);
            }
        }
        return texts;
    }

    /// <summary>Entries in the shipped level list (content/levels/list.json).</summary>
    public static int LevelCount(ContentLibrary content) =>
        content.Level("list").GetComponent<LevelManager>()?.Levels.Count ?? 0;

    /// <summary>Preferences for a run that starts at a chosen level: the stored values (the sound setting among them)
    /// with the progress set so that level <paramref name="level"/> loads first, kept in memory only, so neither
    /// the choice nor anything the run completes changes the stored progress.</summary>
    public static Preferences ScratchPreferences(Preferences stored, int level)
    {
        var scratch = Preferences.InMemory();
        foreach (var (key, value) in stored.Values) scratch.SetInt(key, value);
        scratch.SetInt(LevelManager.PREFS_KEY_LEVEL_ID, level - 1);
        scratch.SetInt(LevelManager.PREFS_KEY_LAST_INDEX, level - 1);
        return scratch;
    }

    /// <summary>Parses a UI state name for --ui-state.</summary>
    public static bool TryParseState(string text, out UIManager.State state) =>
        Enum.TryParse(text, ignoreCase: true, out state) && Enum.IsDefined(state) && !int.TryParse(text, out _);
}
