using Platform.Scenes;

/// <summary>Lets level objects subscribe to the moment play begins, and can erase all stored progress.</summary>
public class LayerDefault : Singleton<LayerDefault>
{
    PanelStart? _panelStart;
    // The handlers in the order added, run as one handler of the start screen's event: a patrol leaving with its
    // level then takes its handler out of a list instead of rebuilding a delegate chain.
    readonly List<Action> _onStart = new();
    readonly List<Action> _running = new();
    Action? _runOnStart;

    /// <summary>Handlers waiting for the start of play.</summary>
    public int StartActionCount => _onStart.Count;

    protected override void Awake()
    {
        _panelStart = Engine!.FindFirstObjectByType<PanelStart>();
        _runOnStart = RunOnStart;
        if (_panelStart is not null) _panelStart.OnStart += _runOnStart;
    }

    protected override void OnDestroy()
    {
        if (_panelStart.IsAlive() && _runOnStart is not null) _panelStart!.OnStart -= _runOnStart;
    }

    /// <summary>Adds a handler to the start screen's start event.</summary>
    public void AddOnStartAction(Action action)
    {
        if (_panelStart is null) return;
        _onStart.Add(action);
        if (_running.Capacity < _onStart.Count) _running.Capacity = _onStart.Capacity;
    }

    /// <summary>Takes out the handler added last that equals <paramref name="action"/>.</summary>
    public void RemoveOnStartAction(Action action)
    {
        // Compared by hand: a list's own search makes its comparer at the first removal, in the middle of play.
        for (int i = _onStart.Count - 1; i >= 0; i--)
        {
            if (_onStart[i] != action) continue;
            _onStart.RemoveAt(i);
            return;
        }
    }

    // Handlers added or removed by a handler take effect from the next start, as for an event.
    void RunOnStart()
    {
        _running.Clear();
        _running.AddRange(_onStart);
        for (int i = 0; i < _running.Count; i++) _running[i]();
        _running.Clear();
    }

    /// <summary>Deletes every stored key: the level progress and the sound setting alike.</summary>
    public void ResetProgress() => Engine!.Preferences.DeleteAll();
}
