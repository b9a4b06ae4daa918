/// <summary>The screen shown during play; it only holds its panel.</summary>
public class PanelPlay : Singleton<PanelPlay>
{
    Panel? _panel;

    public Panel? Panel => _panel;

    protected override void Awake() => _panel = GetComponent<Panel>();
}
