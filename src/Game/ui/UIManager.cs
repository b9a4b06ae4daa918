using Platform.Audio;
using Platform.Scenes;
using Platform.UI;

/// <summary>Holds the UI state and switches the four screens: entering a state opens its panel, leaving it
/// closes the panel. Everyone changes the state by assigning <see cref="CurState"/> on <see cref="Default"/>.</summary>
// The screens drive these single instances of the game scene without a null check.
[RequireInTree(typeof(LevelManager), typeof(SoundManager), typeof(CameraController), typeof(ProcessorDeferredOperation))]
public class UIManager : Component
{
    public enum State
    {
        None = 0,
        Start = 1,
        Play = 2,
        Lose = 3,
        Win = 4,
    }

    [Required] public Panel? PanelStart;
    [Required] public Panel? PanelPlay;
    [Required] public Panel? PanelLose;
    [Required] public Panel? PanelWin;

    AudioSource? _audioSource;
    State curState = State.None;
    readonly Dictionary<int, StateDefault> statesMap;

    /// <summary>The UI manager constructed last; no search, no liveness test.</summary>
    public static UIManager? Default => Engine.CurrentOrNull?.GetService<UIManager>();

    public UIManager()
    {
        statesMap = new Dictionary<int, StateDefault>();
        // Kept by the engine, so an ended engine is not held alive through this one.
        Engine.CurrentOrNull?.SetService(this);
        Functions.AddState(statesMap, (int)State.None, static () => { }, static _ => { });
        SetupStateStart();
        SetupStatePlay();
        SetupStateLose();
        SetupStateWin();
    }

    /// <summary>The current state; assigning runs the state change (the same state, or an unknown one, does nothing).</summary>
    public State CurState
    {
        get => curState;
        set
        {
            if (Functions.ChangeState(statesMap, (int)curState, (int)value)) curState = value;
        }
    }

    void SetupStateStart() => Functions.AddState(statesMap, (int)State.Start, StateStartOnStart, StateStartOnEnd);
    void SetupStatePlay() => Functions.AddState(statesMap, (int)State.Play, StatePlayOnStart, StatePlayOnEnd);
    void SetupStateLose() => Functions.AddState(statesMap, (int)State.Lose, StateLoseOnStart, StateLoseOnEnd);
    void SetupStateWin() => Functions.AddState(statesMap, (int)State.Win, StateWinOnStart, StateWinOnEnd);

    void StateStartOnStart() => PanelStart!.OpenPanel();
    void StateStartOnEnd(int stateTo) => PanelStart!.ClosePanel();
    void StatePlayOnStart() => PanelPlay!.OpenPanel();
    void StatePlayOnEnd(int stateTo) => PanelPlay!.ClosePanel();
    void StateLoseOnStart() => PanelLose!.OpenPanel();
    void StateLoseOnEnd(int stateTo) => PanelLose!.ClosePanel();
    void StateWinOnStart() => PanelWin!.OpenPanel();
    void StateWinOnEnd(int stateTo) => PanelWin!.ClosePanel();

    protected override void Awake() => _audioSource = GetComponent<AudioSource>();

    protected override void Start() => CurState = State.Start;

    /// <summary>Plays the click sound from its start.</summary>
    public void Click()
    {
        if (_audioSource is null || _audioSource.IsDestroyed) return;
        _audioSource.Play();
    }

    /// <summary>Asks the program to quit.</summary>
    public void ExitGame() => Engine?.GetService<Platform.Services.IApplicationQuit>()?.Quit();

    /// <summary>With <paramref name="arg"/> true draws <paramref name="go"/> above the rest of its canvas; false undoes it.</summary>
    public void SetHighlightUIElement(SceneObject go, bool arg)
    {
        if (arg)
        {
            var canvas = go.AddComponent<Canvas>();
            canvas.OverrideSorting = true;
            canvas.SortingOrder = 1;
        }
        else
        {
            Destroy(go.GetComponent<Canvas>());
        }
    }
}
