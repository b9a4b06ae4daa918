using System.Collections;
using System.Numerics;
using Platform.Animation;
using Platform.Scenes;
using Platform.Tweens;
using Platform.UI;

/// <summary>Shows and hides one UI screen: showing activates it, brings it to the front and plays its fade-in;
/// hiding plays its fade-out and deactivates it one second of game time later.</summary>
public class Panel : Component
{
    public enum State
    {
        None = 0,
        Opened = 1,
        Closed = 2,
    }

    public enum FadeMode
    {
        In = 0,
        Out = 1,
    }

    /// <summary>A group of panels opened or closed together.</summary>
    [Serializable]
    public class PanelList
    {
        public List<Panel> list = new();

        public void OpenPanels()
        {
            for (int i = 0; i < list.Count; i++) list[i].OpenPanel();
        }

        public void ClosePanels()
        {
            for (int i = 0; i < list.Count; i++) list[i].ClosePanel();
        }
    }

    public const string AnimKeyPanelFadeIn = "Panel In";
    public const string AnimKeyPanelFadeOut = "Panel Out";
    const float FadeTime = 0.3f;
    const float DeactivateDelay = 1f;

    /// <summary>Plays the states "Panel In" and "Panel Out"; one that content gave no states gets
    /// <see cref="DefaultFades"/> on its first fade.</summary>
    [Required] public UiStateAnimator? animator;
    /// <summary>The panel shades the screen behind it (see <see cref="UpperShaded"/>).</summary>
    public bool fading;
    /// <summary>What the panel does on its first frame if nobody opened or closed it before.</summary>
    public bool hideOnStart = true;
    /// <summary>False: the layout position is moved onto the anchors on the first frame.</summary>
    public bool saveInitialPosition;

    public event Action OnPanelShow = static () => { };
    public event Action OnPanelHide = static () => { };

    State curState = State.None;
    readonly List<object> blockersToShow = new();
    Action? _deactivate;

    public State CurState => curState;

    /// <summary>Only a shown screen acts on presses: one fading out has already acted on the press that closed it,
    /// so a second tap (NEXT, RESTART, a swipe to start) must not run its action again.</summary>
    public bool TakesPresses => curState == State.Opened;

    /// <summary>The panels shown now, oldest first; one list per engine, so parallel runs do not share it.</summary>
    static List<Panel> CurShowedPanels(Engine engine)
    {
        var shown = engine.GetService<ShownPanels>();
        if (shown is null) engine.SetService(shown = new ShownPanels());
        return shown.List;
    }

    sealed class ShownPanels { public readonly List<Panel> List = new(); }

    /// <summary>The panels shown now, oldest first.</summary>
    public static IReadOnlyList<Panel> curShowedPanels => CurShowedPanels(Engine.Current);

    /// <summary>The last shown panel that shades the screen, or null.</summary>
    public static Panel? UpperShaded
    {
        get
        {
            var list = CurShowedPanels(Engine.Current);
            for (int i = list.Count - 1; i >= 0; i--)
                if (list[i].fading) return list[i];
            return null;
        }
    }

    public void OpenPanel()
    {
        SceneObject.SetActive(true);
        PanelFade(FadeMode.In);
    }

    public void ClosePanel() => PanelFade(FadeMode.Out);

    public void TogglePanel(bool arg)
    {
        if (arg) OpenPanel();
        else ClosePanel();
    }

    /// <summary>While any blocker is registered, showing the panel waits.</summary>
    public void SetBlock(object blocker, bool arg)
    {
        if (arg)
        {
            if (!blockersToShow.Contains(blocker)) blockersToShow.Add(blocker);
        }
        else
        {
            blockersToShow.Remove(blocker);
        }
    }

    void PanelFade(FadeMode fadeMode)
    {
        switch (curState, fadeMode)
        {
            case (State.Opened, FadeMode.In):
            case (State.Closed, FadeMode.Out):
                return;
            case (_, FadeMode.In):
                Show();
                return;
            default:
                Hide();
                return;
        }
    }

    void Show()
    {
        if (blockersToShow.Count > 0)
        {
            StartRoutine(WaitToShow());
            return;
        }
        CurShowedPanels(Engine!).Add(this);
        Transform.SetAsLastSibling();
        curState = State.Opened;
        OnPanelShow();
        EndFade(AnimKeyPanelFadeIn);
    }

    void Hide()
    {
        CurShowedPanels(Engine ?? Engine.Current).Remove(this);
        curState = State.Closed;
        OnPanelHide();
        EndFade(AnimKeyPanelFadeOut);
    }

    IEnumerator WaitToShow()
    {
        do yield return null;
        while (blockersToShow.Count > 0);
        PanelFade(FadeMode.In);
    }

    void EndFade(string clip)
    {
        // One deactivation check a second after every show or hide; it acts only if the panel is still closed then.
        _deactivate ??= DeactivateIfClosed;
        ProcessorDeferredOperation.Default!.Add(_deactivate, true, false, DeactivateDelay);
        GiveDefaultFades();
        animator!.Play(clip);
    }

    void GiveDefaultFades()
    {
        if (animator!.States.Count == 0) animator.States = DefaultFades();
    }

    void DeactivateIfClosed()
    {
        if (curState == State.Closed && !SceneObject.IsDestroyed) SceneObject.SetActive(false);
    }

    /// <summary>A screen's two fades: in from clear to opaque and out again, 0.3 s each, easing out.</summary>
    public static List<FadeState> DefaultFades() => new()
    {
        new FadeState { Name = AnimKeyPanelFadeIn, From = 0f, To = 1f, Duration = FadeTime, Ease = Ease.OutQuad },
        new FadeState { Name = AnimKeyPanelFadeOut, From = 1f, To = 0f, Duration = FadeTime, Ease = Ease.OutQuad },
    };

    // Bound and filled as the screen loads, so that its first show (a win, say) allocates nothing.
    protected override void Awake()
    {
        _deactivate = DeactivateIfClosed;
        if (animator is not null) GiveDefaultFades();
    }

    protected override void Start()
    {
        var rect = GetComponent<RectTransform>();
        if (rect is not null && !saveInitialPosition) rect.AnchoredPosition = Vector2.Zero;
        if (curState != State.None) return;
        if (!hideOnStart)
        {
            OpenPanel();
            return;
        }
        PanelFade(FadeMode.Out);
        SceneObject.SetActive(false);
    }
}
