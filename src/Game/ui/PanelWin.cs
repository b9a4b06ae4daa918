using System.Globalization;
using Platform.Scenes;
using Platform.Services;
using Platform.UI;

/// <summary>The win screen: shows the passed level, plays the win sound, and its next button moves on.</summary>
public partial class PanelWin : Component
{
    Panel? _panel;
    [Required] [Setting] Label? _levelText = null;
    [Required] [Setting] Button? _nextButton = null;

    public Panel? Panel => _panel;

    readonly LevelLabel _label = new(" passed!");

    // The screen is awake from the start (hidden on its first frame), so nothing here runs as it first opens.
    protected override void Awake()
    {
        _panel = GetComponent<Panel>();
        _nextButton!.OnClick.AddListener(HandleOnNextClick);
        if (_panel is not null) _panel.OnPanelShow += Shown;
    }

    void Shown()
    {
        _levelText!.Text = _label.For(LevelManager.Default!.CurrentLevelCount);
        SoundManager.Default!.Win();
    }

    /// <summary>Makes the line for the level being played, as it begins.</summary>
    public void PrepareText() => _label.For(LevelManager.Default!.CurrentLevelCount);

    /// <summary>Complete event for the level just won, then the next level and the start screen.</summary>
    public void HandleOnNextClick()
    {
        if (_panel is not null && !_panel.TakesPresses) return;
        var levels = LevelManager.Default!;
        var name = levels.CurrentLevelCount.ToString(CultureInfo.InvariantCulture);
        Engine!.GetService<IAnalyticsService>()?.NewProgressionEvent(ProgressionStatus.Complete, name);
        Engine.Log.Info($"{ProgressionStatus.Complete} level {name}");
        levels.NextLevel();
        levels.Wining = false;
        UIManager.Default!.CurState = UIManager.State.Start;
        UIManager.Default.Click();
        var sound = SoundManager.Default!;
        sound.MusicVolume(0.25f, 1f);
        sound.FinishMusicState(false);
    }
}
