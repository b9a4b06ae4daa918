using Platform.Maths;

namespace Platform.Tweens;

/// <summary>A tween of one float of a target through accessors that take the target. The runner hands an ended one
/// out again, so with static accessors (bound once, capturing nothing) starting one on an event frame allocates
/// nothing.</summary>
public sealed class TargetFloatTween<T> : Tween where T : class
{
    T _target = null!;
    Func<T, float> _get = null!;
    Action<T, float> _set = null!;
    float _from;
    float _to;

    TargetFloatTween() : base(0f) { }

    /// <summary>One made ahead of use; it is set up when handed out.</summary>
    internal static TargetFloatTween<T> Spare() => new();

    internal override bool Reusable => !InSequence;

    internal static TargetFloatTween<T> Make(TweenRunner runner, T target, Func<T, float> getter, Action<T, float> setter,
        float endValue, float duration)
    {
        var tween = runner.Spare<TargetFloatTween<T>>() ?? new TargetFloatTween<T>();
        tween.Reset(duration);
        tween._target = target;
        tween._get = getter;
        tween._set = setter;
        tween._from = 0f;
        tween._to = endValue;
        return tween;
    }

    protected override void Begin() => _from = _get(_target);
    protected override void Apply(float e) => _set(_target, _from + (_to - _from) * e);
    protected override void Advance() { float d = _to - _from; _from = _to; _to += d; }
}

/// <summary>A tween of a colour, read and written on its target directly; the runner hands an ended one out again.</summary>
internal sealed class ColorTween : Tween
{
    IColorTweenable _target = null!;
    Color _from;
    Color _to;

    ColorTween() : base(0f) { }

    /// <summary>One made ahead of use; it is set up when handed out.</summary>
    internal static ColorTween Spare() => new();

    internal override bool Reusable => !InSequence;

    internal static ColorTween Make(TweenRunner runner, IColorTweenable target, Color end, float duration)
    {
        var tween = runner.Spare<ColorTween>() ?? new ColorTween();
        tween.Reset(duration);
        tween._target = target;
        tween._to = end;
        return tween;
    }

    protected override void Begin() => _from = _target.Color;
    protected override void Apply(float e) => _target.Color = Color.LerpUnclamped(_from, _to, e);
}
