using Platform.Scenes;
using Platform.Tweens;
using Platform.UI;

namespace Platform.Animation;

/// <summary>A fade clip: the alpha of a canvas group from one value to another over a time.</summary>
[Serializable]
public sealed class FadeState
{
    public string Name = "";
    public float From;
    public float To = 1f;
    public float Duration = 0.3f;
    public Ease Ease = Ease.Linear;
}

/// <summary>A small state animator for UI: named states that each play a fade clip on a canvas group.
/// Play switches at once, without a cross-fade, and starts the clip from its beginning. The states and their
/// names are the user's (content or the component that drives the animator).</summary>
public sealed class UiStateAnimator : Component
{
    /// <summary>The states by name; empty until content or the driving component fills it.</summary>
    public List<FadeState> States = new();

    /// <summary>The group faded; the one on the same scene object when not set.</summary>
    public CanvasGroup? Target;
    /// <summary>Run in real time, so that a paused game still fades its UI.</summary>
    public bool UnscaledTime;

    FadeState? _state;
    float _time;

    /// <summary>The name of the state played last, or an empty string before any.</summary>
    public string CurrentState => _state?.Name ?? "";
    /// <summary>Progress of the current clip, 0 to 1.</summary>
    public float NormalizedTime => _state is null ? 0f : _state.Duration <= 0f ? 1f : Math.Clamp(_time / _state.Duration, 0f, 1f);
    public bool IsPlaying => _state is not null && _time < _state.Duration;

    public bool HasState(string name) => Find(name) is not null;

    /// <summary>Switches to the named state and plays its clip from the start; an unknown name is logged and ignored.</summary>
    public void Play(string stateName)
    {
        var s = Find(stateName);
        if (s is null)
        {
            (Engine ?? Engine.CurrentOrNull)?.Log.Warning($"'{Name}' has no animator state named '{stateName}'");
            return;
        }
        _state = s;
        _time = 0f;
        Apply();
    }

    FadeState? Find(string name)
    {
        for (int i = 0; i < States.Count; i++)
            if (States[i].Name == name) return States[i];
        return null;
    }

    protected override void Awake() => Target ??= GetComponent<CanvasGroup>();

    protected override void Update()
    {
        if (_state is null || _time >= _state.Duration) return;
        var t = Engine!.Time;
        _time += UnscaledTime ? t.UnscaledDeltaTime : t.DeltaTime;
        Apply();
    }

    void Apply()
    {
        if (_state is null) return;
        Target ??= GetComponent<CanvasGroup>();
        if (Target is null) return;
        float e = Easing.Evaluate(_state.Ease, NormalizedTime);
        Target.Alpha = _state.From + (_state.To - _state.From) * e;
    }
}
