using Platform.Maths;

namespace Platform.Tweens;

/// <summary>A tween of one float of a target through accessors that take the target. With static accessors
/// (bound once, capturing nothing) starting one allocates the tween alone, which matters for tweens started on
/// event frames.</summary>
public sealed class TargetFloatTween<T> : Tween where T : class
{
    readonly T _target;
    readonly Func<T, float> _get;
    readonly Action<T, float> _set;
    float _from;
    float _to;

    public TargetFloatTween(T target, Func<T, float> getter, Action<T, float> setter, float endValue, float duration) : base(duration)
    {
        _target = target; _get = getter; _set = setter; _to = endValue;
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

    /// <summary>An ended tween made ahead of use.</summary>
    internal static ColorTween Spare() => new();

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
