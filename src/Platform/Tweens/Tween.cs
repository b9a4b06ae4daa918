using Platform.Scenes;
using Platform.Services;

namespace Platform.Tweens;

public enum LoopType { Restart, Yoyo, Incremental }

/// <summary>A timed change of a value. Starts values are read when the tween first runs (after its delay).</summary>
public abstract class Tween
{
    Action? _onComplete;
    Action? _onUpdate;
    Action? _onKill;
    float _elapsed;
    bool _begun;
    int _loops = 1;
    LoopType _loopType = LoopType.Restart;
    bool _unscaled;

    protected Tween(float duration) { Duration = MathF.Max(0f, duration); }

    /// <summary>Whether the runner may hand this tween out again once it has ended: its kind can be set up anew
    /// (<see cref="Reset"/>) and it was never put in a sequence (a sequence keeps its tweens).</summary>
    internal virtual bool Reusable => false;

    /// <summary>Back to the state of a new tween of <paramref name="duration"/>, for a reuse.</summary>
    private protected void Reset(float duration)
    {
        _onComplete = _onUpdate = _onKill = null;
        _elapsed = 0f;
        _begun = false;
        _loops = 1;
        _loopType = LoopType.Restart;
        _unscaled = false;
        Duration = MathF.Max(0f, duration);
        Delay = 0f;
        Ease = Ease.OutQuad;
        Link = null;
        IsActive = true;
        IsPlaying = true;
        IsComplete = false;
        CompletedLoops = 0;
        Log = null;
    }

    public float Duration { get; protected set; }
    public float Delay { get; private set; }
    public Ease Ease { get; private set; } = Ease.OutQuad;
    /// <summary>The object whose removal stops the tween without completion.</summary>
    public EngineObject? Link { get; private set; }
    public bool IsActive { get; private set; } = true;
    public bool IsPlaying { get; private set; } = true;
    public bool IsComplete { get; private set; }
    public float Elapsed => _elapsed;
    internal bool InSequence { get; set; }
    /// <summary>Where a failing callback is reported; set by the runner that owns the tween.</summary>
    internal Log? Log { get; set; }
    internal bool Unscaled => _unscaled;
    public int CompletedLoops { get; private set; }

    /// <summary>Time from start to end, delay and loops included; infinite for endless loops.</summary>
    public float FullDuration => _loops < 0 ? float.PositiveInfinity : Delay + Duration * _loops;

    public Tween SetEase(Ease ease) { Ease = ease; return this; }
    public Tween SetDelay(float seconds) { Delay = MathF.Max(0f, seconds); return this; }
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart) { _loops = loops == 0 ? 1 : loops; _loopType = type; return this; }
    public Tween SetLink(EngineObject? target) { Link = target; return this; }
    /// <summary>Run in real time instead of game time.</summary>
    public Tween SetUpdate(bool unscaledTime) { _unscaled = unscaledTime; return this; }
    public Tween OnComplete(Action action) { _onComplete += action; return this; }
    public Tween OnUpdate(Action action) { _onUpdate += action; return this; }
    public Tween OnKill(Action action) { _onKill += action; return this; }

    public void Pause() => IsPlaying = false;
    public void Play() => IsPlaying = true;

    /// <summary>Stops the tween where it is; with complete, it jumps to its end and runs its completion first.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete && _loops >= 0) { Render(FullDuration); Finish(); return; }
        IsActive = false;
        Guard(_onKill, "kill");
    }

    /// <summary>Jumps to the end and completes.</summary>
    public void Complete() => Kill(true);

    protected bool TargetGone => Link is not null && Link.IsDestroyed;

    /// <summary>Reads the start values.</summary>
    protected abstract void Begin();
    /// <summary>Sets the value at eased progress e (0 start, 1 end; may overshoot).</summary>
    protected abstract void Apply(float e);
    /// <summary>For incremental loops: moves the start to the current end.</summary>
    protected virtual void Advance() { }

    // Returns false when the tween is done (completed, killed or orphaned).
    internal bool Step(float dt)
    {
        if (!IsActive) return false;
        if (TargetGone) { IsActive = false; return false; }
        if (!IsPlaying) return true;
        _elapsed += dt;
        Render(_elapsed);
        if (!IsActive) return false;
        if (_loops >= 0 && _elapsed >= FullDuration) { Finish(); return false; }
        return true;
    }

    /// <summary>Puts the tween at time t from its start (delay included).</summary>
    internal void Render(float t)
    {
        if (!IsActive) return;
        if (TargetGone) { IsActive = false; return; }
        if (t < Delay) return;
        float local = t - Delay;
        float progress;
        if (Duration <= 0f) progress = 1f;
        else
        {
            int loop = (int)(local / Duration);
            if (_loops >= 0 && loop >= _loops) { loop = _loops - 1; local = Duration * _loops; }
            while (CompletedLoops < loop)
            {
                CompletedLoops++;
                if (_loopType == LoopType.Incremental) { Apply(1f); Advance(); }
            }
            float within = local - loop * Duration;
            progress = Math.Clamp(within / Duration, 0f, 1f);
            if (_loopType == LoopType.Yoyo && (loop & 1) == 1) progress = 1f - progress;
        }
        try
        {
            if (!_begun) { _begun = true; Begin(); }
            Apply(Easing.Evaluate(Ease, progress));
            _onUpdate?.Invoke();
        }
        catch (Exception) when (TargetGone) { IsActive = false; }
        catch (Exception e) { Report("update", e); } // like a component callback: logged, the tween and the frame go on
    }

    internal void CompleteInSequence() { if (IsActive) Finish(); }

    internal void DropIfOrphaned() { if (TargetGone) IsActive = false; }

    void Finish()
    {
        IsActive = false;
        IsComplete = true;
        Guard(_onComplete, "completion");
        Guard(_onKill, "kill");
    }

    /// <summary>Calls each handler on its own, so one that throws is logged and the others still run.</summary>
    internal void Guard(Action? handlers, string what)
    {
        if (handlers is null) return;
        foreach (var handler in Delegate.EnumerateInvocationList(handlers))
        {
            try { handler(); }
            catch (Exception e) { Report(what, e); }
        }
    }

    void Report(string what, Exception e) =>
        (Log ?? Engine.CurrentOrNull?.Log ?? Log.Fallback).Error($"exception in a tween's {what} callback: {e}");
}

/// <summary>A tween of one float through a getter and a setter; the runner hands an ended one out again, so with
/// accessors bound once starting one allocates nothing.</summary>
public sealed class FloatTween : Tween
{
    Func<float> _get = null!;
    Action<float> _set = null!;
    float _from;
    float _to;

    FloatTween() : base(0f) { }

    /// <summary>One made ahead of use; it is set up when handed out.</summary>
    internal static FloatTween Spare() => new();

    internal override bool Reusable => !InSequence;

    internal static FloatTween Make(TweenRunner runner, Func<float> getter, Action<float> setter, float endValue, float duration)
    {
        var tween = runner.Spare<FloatTween>() ?? new FloatTween();
        tween.Reset(duration);
        tween._get = getter;
        tween._set = setter;
        tween._from = 0f;
        tween._to = endValue;
        return tween;
    }

    protected override void Begin() => _from = _get();
    protected override void Apply(float e) => _set(_from + (_to - _from) * e);
    protected override void Advance() { float d = _to - _from; _from = _to; _to += d; }
}

/// <summary>A tween of any value between a start read at begin and an end.</summary>
public sealed class ValueTween<T> : Tween
{
    readonly Func<T> _get;
    readonly Action<T> _set;
    readonly Func<T, T, float, T> _lerp;
    readonly Func<T>? _endFn;
    T _from = default!;
    T _to;

    public ValueTween(Func<T> getter, Action<T> setter, T endValue, float duration, Func<T, T, float, T> lerp, EngineObject? link)
        : base(duration)
    {
        _get = getter; _set = setter; _to = endValue; _lerp = lerp;
        SetLink(link);
    }

    /// <summary>An end value computed when the tween begins (look-at, relative moves).</summary>
    public ValueTween(Func<T> getter, Action<T> setter, Func<T> endAtBegin, float duration, Func<T, T, float, T> lerp, EngineObject? link)
        : this(getter, setter, default(T)!, duration, lerp, link)
    {
        _endFn = endAtBegin;
    }

    protected override void Begin()
    {
        _from = _get();
        if (_endFn is not null) _to = _endFn();
    }

    protected override void Apply(float e) => _set(_lerp(_from, _to, e));
}
