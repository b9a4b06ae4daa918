using System.Collections;
using System.Globalization;
using Platform.Input;
using Platform.Scenes;
using Platform.Services;
using Platform.Time;
using Platform.UI;

/// <summary>The start screen: shows the level number and starts play on a swipe.</summary>
public partial class PanelStart : Singleton<PanelStart>
{
    const float TextRefreshDelay = 0.1f;
    static readonly WaitSeconds TextRefreshWait = new(TextRefreshDelay);

    Panel? _panel;
    [Required] [Setting] Label? _levelText = null;

    /// <summary>Raised by the start action; level objects subscribe through <see cref="LayerDefault"/>.</summary>
    public Action? OnStart = static () => { };

    public Panel? Panel => _panel;

    protected override void Awake() => _panel = GetComponent<Panel>();

    protected override void OnEnable()
    {
        SetText();
        StartRoutine(RefreshText());
    }

    // Read again a moment later, so a level counted in the same frame shows its new number.
    IEnumerator RefreshText()
    {
        yield return TextRefreshWait;
        SetText();
    }

    void SetText() => _levelText!.Text = ("level " + LevelManager.Default!.CurrentLevelCount.ToString(CultureInfo.InvariantCulture)).ToUpperInvariant();

    protected override void Update()
    {
        if (SwipeDetector.For(Engine!).IsSwiping) HandleOnStartClick();
    }

    /// <summary>The start action: analytics start event, click, play begins, UI state Play, then <see cref="OnStart"/>.</summary>
    public void HandleOnStartClick()
    {
        if (_panel is not null && !_panel.TakesPresses) return;
        var levels = LevelManager.Default!;
        int n = levels.CurrentLevelCount;
        var name = n.ToString(CultureInfo.InvariantCulture);
        Engine!.GetService<IAnalyticsService>()?.NewProgressionEvent(ProgressionStatus.Start, name);
        Engine.Log.Info($"{ProgressionStatus.Start} level {name}");
        UIManager.Default!.Click();
        levels.Playing = true;
        UIManager.Default.CurState = UIManager.State.Play;
        OnStart?.Invoke();
    }
}
