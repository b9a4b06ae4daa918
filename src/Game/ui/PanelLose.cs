using System.Globalization;
using Platform.Scenes;
using Platform.Services;
using Platform.UI;

/// <summary>The lose screen: shows the failed level, plays the lose sound, and its restart button reloads the level.</summary>
public partial class PanelLose : Component
{
    Panel? _panel;
    [Required] [Setting] Label? _levelText = null;
    [Required] [Setting] Button? _restartButton = null;

    public Panel? Panel => _panel;

    readonly LevelLabel _label = new(" failed!");

    // The screen is awake from the start (hidden on its first frame), so nothing here runs as it first opens.
    protected override void Awake()
    {
        _panel = GetComponent<Panel>();
        _restartButton!.OnClick.AddListener(HandleOnRestartClick);
        if (_panel is not null) _panel.OnPanelShow += Shown;
    }

    void Shown()
    {
        _levelText!.Text = _label.For(LevelManager.Default!.CurrentLevelCount);
        SoundManager.Default!.Lose();
    }

    /// <summary>Makes the line for the level being played, as it begins.</summary>
    public void PrepareText() => _label.For(LevelManager.Default!.CurrentLevelCount);

    /// <summary>Fail event for the level just lost, then the same level afresh and the start screen.</summary>
    public void HandleOnRestartClick()
    {
        if (_panel is not null && !_panel.TakesPresses) return;
        var levels = LevelManager.Default!;
        var name = levels.CurrentLevelCount.ToString(CultureInfo.InvariantCulture);
        Engine!.GetService<IAnalyticsService>()?.NewProgressionEvent(ProgressionStatus.Fail, name);
        Engine.Log.Info($"{ProgressionStatus.Fail} level {name}");
        levels.SelectLevel(levels.CurrentLevelIndex, false);
        UIManager.Default!.CurState = UIManager.State.Start;
        UIManager.Default.Click();
    }
}
