using System.Globalization;
using Platform.Scenes;
using Platform.UI;

/// <summary>Writes "LEVEL n" into the label on its object each time it is enabled (the play screen's number).</summary>
public class LevelNumberText : Component
{
    Label? _label;

    protected override void Awake() => _label = GetComponent<Label>();

    protected override void OnEnable()
    {
        var levels = LevelManager.Default;
        if (_label is null || levels is null) return;
        _label.Text = ("level " + levels.CurrentLevelCount.ToString(CultureInfo.InvariantCulture)).ToUpperInvariant();
    }
}
