/*
 * Runs the shipped persistent scene for the UI tests without a screen, a speaker or a player. The
 * constructor prepares the engine, backends and services and then instantiates the scene. Tests
 * advance it with Run, Seconds and Swipe, reach objects by path through Find and its shorthands,
 * and end a level with Win or Lose, which set the flow state directly.
 */
using Platform.Audio;
using Platform.Content;
using Platform.Input;
using Platform.Scenes;
using Platform.Services;
using Platform.UI;

namespace Game.Tests.UI;

/// <summary>A real engine running the shipped persistent scene (content/templates/game.json), with recorded
/// sound and analytics and swipes given by the test.</summary>
public sealed class GameSceneRig
{
    public const float Frame = 1f / 60f;

    sealed class TestSwipes : IInputBackend
    {
        public SwipeDirection Next;
        public void Poll(int frame, ref InputFrame input)
        {
            // Passing the swipe on and clearing it at once limits it to a single frame.
            input.Scripted = Next;
            Next = SwipeDirection.None;
        }
    }

    readonly TestSwipes _swipes = new();

    public readonly MemorySink Sink = new();
    public readonly Preferences Prefs;
    public readonly Engine Engine;
    public readonly RecordingAudioBackend Audio = new();
    public readonly RecordingAnalyticsService Analytics = new();
    public readonly LocalSocialService Social;
    public readonly SceneObject Root;

    public GameSceneRig(Preferences? prefs = null, int seed = 1)
    {
        // Without a store the rig starts with empty progress; handing one store to two rigs in
        // turn imitates a relaunch.
        Prefs = prefs ?? Preferences.InMemory();
        var log = new Log(Sink);
        Engine = new Engine(new EngineOptions { Seed = seed, Log = log, Preferences = Prefs, Layers = GameLayers.Table });
        var audio = AudioSystem.For(Engine);
        audio.Bank = GameSounds.Bank;
        audio.Backend = Audio;
        UiModule.For(Engine);
        SwipeDetector.For(Engine).Backend = _swipes;
        Social = new LocalSocialService(log);
        // Services are registered before the scene is instantiated, so that its components find
        // the recording ones when they start.
        Engine.SetService<IAnalyticsService>(Analytics);
        Engine.SetService<ISocialService>(Social);
        var content = GameContent.Open(ContentRoot.Find());
        Root = Scene.Instantiate(content.Template("game"), null);
    }

    /// <summary>
    /// These go through static references and not through Root, so work with one running rig at a
    /// time.
    /// </summary>
    public LevelManager Levels => LevelManager.Default!;
    public UIManager Ui => UIManager.Default!;

    public void Run(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Engine.Tick(Frame);
    }

    /// <summary>
    /// Rounds up, so at least the requested time passes, unlike a rounding to the nearest frame.
    /// </summary>
    public void Seconds(float s) => Run((int)MathF.Ceiling(s / Frame));

    public void Swipe(SwipeDirection d = SwipeDirection.Up)
    {
        _swipes.Next = d;
        Run();
    }

    public SceneObject Find(string path)
    {
        var t = Root.Transform;
        // Goes down one level per name and also finds inactive objects, which tests need for
        // hidden screens. The first sibling with a matching name wins, and a missing one is named
        // in the exception.
        foreach (var name in path.Split('/'))
        {
            Transform? next = null;
            for (int i = 0; i < t.ChildCount; i++)
                if (t.GetChild(i).Name == name) { next = t.GetChild(i); break; }
            t = next ?? throw new InvalidOperationException($"no '{name}' under '{t.Name}'");
        }
        return t.SceneObject;
    }

    public Panel Screen(string name) => Find("UI/" + name).GetComponent<Panel>()!;
    public string Text(string screen) => Find($"UI/{screen}/Level Text").GetComponent<Label>()!.Text;
    public Button Button(string path) => Find("UI/" + path).GetComponent<Button>()!;

    /// <summary>The screens whose objects are active, in sibling order.</summary>
    public string ActiveScreens => string.Join(",", new[] { "Start", "Play", "Win", "Lose" }.Where(s => Find("UI/" + s).ActiveSelf));

    /// <summary>
    /// Relies on the loaded level being the level manager's first child.
    /// </summary>
    public string Loaded => Levels.Transform.GetChild(0).Name;

    public List<string> Events() => Analytics.Events.Select(e => $"{e.Status} {e.Progression}").ToList();

    public int Plays(string clip) => Audio.Starts().Count(c => c == clip);

    /// <summary>What the finish does to the flow when the leader crosses it.</summary>
    public void Win()
    {
        // The flags are set before the state, so whatever reacts to the state change sees them
        // already updated.
        Levels.Playing = false;
        Levels.Wining = true;
        Ui.CurState = UIManager.State.Win;
        Run();
    }

    /// <summary>What the column does to the flow when its last bot is removed.</summary>
    public void Lose()
    {
        Levels.Playing = false;
        Ui.CurState = UIManager.State.Lose;
        Run();
    }
}
