/// <summary>Lets level objects subscribe to the moment play begins, and can erase all stored progress.</summary>
public class LayerDefault : Singleton<LayerDefault>
{
    PanelStart? _panelStart;

    protected override void Awake() => _panelStart = Engine!.FindFirstObjectByType<PanelStart>();

    /// <summary>Adds a handler to the start screen's start event.</summary>
    public void AddOnStartAction(Action action)
    {
        if (_panelStart is not null) _panelStart.OnStart += action;
    }

    public void RemoveOnStartAction(Action action)
    {
        if (_panelStart is not null) _panelStart.OnStart -= action;
    }

    /// <summary>Deletes every stored key: the level progress and the sound setting alike.</summary>
    public void ResetProgress() => Engine!.Preferences.DeleteAll();
}
