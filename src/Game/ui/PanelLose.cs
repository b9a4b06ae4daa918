using System.Globalization;
using Platform.Scenes;
using Platform.Services;
using Platform.UI;

/// <summary>The lose screen: shows the failed level, plays the lose sound, and its restart button reloads the level.</summary>
public class PanelLose : Component
{
    Panel? _panel;
    [Required] [Setting] Label? _levelText = null;
    [Required] [Setting] Button? _restartButton = null;

    public Panel? Panel => _panel;

    bool _bound;
    string? _text;
    int _textLevel = -1;

    protected override void Awake() => Prepare();

    /// <summary>Binds the restart button and writes the text for the level in play, ahead of the loss: the screen
    /// starts inactive and first wakes in the frame the last soldier falls.</summary>
    public void Prepare()
    {
        _panel ??= GetComponent<Panel>();
        _panel?.Prepare();
        if (!_bound)
        {
            _bound = true;
            _restartButton!.OnClick.AddListener(HandleOnRestartClick);
        }
        if (LevelManager.Default is { } levels) TextFor(levels.CurrentLevelCount);
    }

    string TextFor(int level)
    {
        if (_textLevel != level || _text is null)
        {
            _text = ("level " + level.ToString(CultureInfo.InvariantCulture) + " failed!").ToUpperInvariant();
            _textLevel = level;
        }
        return _text;
    }

    protected override void OnEnable()
    {
        _levelText!.Text = TextFor(LevelManager.Default!.CurrentLevelCount);
        SoundManager.Default!.Lose();
    }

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
