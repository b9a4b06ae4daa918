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

    /// <summary>Sets the services, then clones content/templates/game.json; its creation loads the first level.</summary>
    public static SceneObject Load(Engine engine, ContentLibrary content, string dataFolder, Log log, IApplicationQuit quit)
    {
        engine.MakeCurrent();
        engine.SetService<IAnalyticsService>(new FileAnalyticsService(dataFolder, log));
        engine.SetService<ISocialService>(new LocalSocialService(log));
        engine.SetService(quit);
        var template = content.Template(TemplateName);
        return Scene.Instantiate(template, null);
    }

    /// <summary>The UI state and the texts of the open screens, oldest first, for the end-of-run report.</summary>
    public static string DescribeScreen(Engine engine)
    {
        var sb = new StringBuilder("ui ");
        sb.Append(UIManager.Default?.CurState.ToString() ?? "none");
        var sep = ": ";
        var labels = new List<Label>();
        foreach (var panel in Panel.curShowedPanels)
        {
            if (panel.IsDestroyed) continue;
            labels.Clear();
            panel.GetComponentsInChildren(labels);
            foreach (var l in labels)
            {
                if (!l.IsActiveAndEnabled || string.IsNullOrWhiteSpace(l.Text)) continue;
                sb.Append(sep).Append(l.Text);
                sep = " | ";
            }
        }
        return sb.ToString();
    }

    /// <summary>Parses a UI state name for --ui-state.</summary>
    public static bool TryParseState(string text, out UIManager.State state) =>
        Enum.TryParse(text, ignoreCase: true, out state) && Enum.IsDefined(state) && !int.TryParse(text, out _);
}

/// <summary>A quit request that the frame loop reads.</summary>
public sealed class QuitFlag : IApplicationQuit
{
    public bool Requested { get; private set; }
    public void Quit() => Requested = true;
}
