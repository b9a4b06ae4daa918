using Desktop;
using Platform.Audio;
using Platform.Content;
using Platform.Input;
using Platform.Scenes;
using Platform.Services;
using Platform.UI;

namespace Reliability;

/// <summary>The game as the program runs it headless, in this process: the persistent scene from a content folder,
/// fixed 1/60 s frames, scripted swipes, and every error the log reports kept for the caller.</summary>
public sealed class HeadlessGame : IDisposable
{
    const float FixedDelta = 1f / 60f;

    /// <summary>Keeps the errors only, a bounded number of them: a long run must not grow the log.</summary>
    sealed class ErrorSink : ILogSink
    {
        public readonly List<string> Errors = new();
        public int Count;
        public void Write(LogLevel level, string message)
        {
            if (level != LogLevel.Error) return;
            if (++Count <= 20) Errors.Add(message);
        }
    }

    readonly ErrorSink _errors = new();
    readonly string _data;
    readonly List<Button> _buttons = new();

    public Engine Engine { get; }
    public SwipeDetector Swipes { get; }
    public int Frame { get; private set; }
    /// <summary>Errors logged so far (exceptions in callbacks among them).</summary>
    public int ErrorCount => _errors.Count;
    public IReadOnlyList<string> FirstErrors => _errors.Errors;

    /// <summary>Loads the game scene; throws ContentException when the content cannot be used.</summary>
    public HeadlessGame(string contentRoot, int levelEntry, int seed, SwipeScript? script)
    {
        _data = Path.Combine(Path.GetTempPath(), "headless-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_data);
        var log = new Log(_errors);
        var prefs = Preferences.InMemory();
        if (levelEntry > 0) prefs.SetInt("CurrentLevelCount", levelEntry);
        Engine = new Engine(new EngineOptions { Seed = seed, Log = log, Preferences = prefs, Layers = GameLayers.Table });
        AudioSystem.For(Engine).Bank = GameSounds.Bank;
        GameSounds.Bank.PrepareAll();
        UiModule.For(Engine);
        Swipes = SwipeDetector.For(Engine);
        if (script is not null) Swipes.Backend = new ScriptInputBackend(script);
        GameScene.Load(Engine, GameContent.Open(contentRoot), _data, log, new QuitFlag());
    }

    public void Tick()
    {
        Engine.Tick(FixedDelta);
        Frame++;
    }

    /// <summary>The UI state now.</summary>
    public UIManager.State Screen => UIManager.Default?.CurState ?? UIManager.State.None;

    /// <summary>Presses one of the active buttons of the UI, picked by <paramref name="rnd"/>; false when none is there.</summary>
    public bool PressAny(Random rnd)
    {
        if (UIManager.Default is not { } ui) return false;
        _buttons.Clear();
        ui.GetComponentsInChildren(_buttons);
        _buttons.RemoveAll(b => !b.IsActiveAndEnabled || !b.Interactable);
        if (_buttons.Count == 0) return false;
        _buttons[rnd.Next(_buttons.Count)].Click();
        return true;
    }

    public void Dispose()
    {
        Engine.Shutdown();
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }
}
