using System.Numerics;
using Platform.Maths;
using Platform.Rendering;
using Platform.Scenes;
using Platform.Tweens;

/// <summary>A blast-radius marker: a flat ring lying on the ground. A grenade makes it pulse (shrink for 0.5 s,
/// spring back in 0.1 s) over its landing point; a mine makes it blink (alpha to 0.1 and back, 0.1 s each way)
/// once it is armed. Both loops run until the marker's object is removed.</summary>
[RequireComponent(typeof(SpriteRenderer))]
public class RadiusObject : Component, IReusable
{
    const float PulseLow = 0.9f;
    const float ShrinkTime = 0.5f;
    const float GrowTime = 0.1f;
    const float BlinkAlpha = 0.1f;
    const float BlinkTime = 0.1f;

    SpriteRenderer _sprite = null!;
    float _currenAlpha;
    // The size the pulse swings about: the scale the marker had when the pulse began, so a marker scaled to a
    // blast radius keeps showing that radius.
    Vector3 _pulseScale = Vector3.One;
    bool _pulsing;
    readonly Action _scaleUp, _scaling, _alphaToNormal, _activate;

    /// <summary>The ring's alpha at its first frame, to which the blink returns.</summary>
    internal float RestAlpha => _currenAlpha;

    // Bound as the copy is made: a reserved marker's first use is its first life, in the middle of play.
    public RadiusObject()
    {
        _scaleUp = ScaleUp;
        _scaling = Pulse;
        _alphaToNormal = AlphaToNormal;
        _activate = Activate;
    }

    protected override void Awake()
    {
        _sprite = GetComponent<SpriteRenderer>()!;
        _currenAlpha = _sprite.Color.A;
    }

    protected override void Start() => _currenAlpha = _sprite.Color.A;

    void IReusable.OnReuse()
    {
        _currenAlpha = _sprite.Color.A;
        _pulseScale = Vector3.One;
        _pulsing = false;
    }

    /// <summary>Starts the endless pulse about the marker's present scale.</summary>
    public void Scaling()
    {
        if (!_pulsing) _pulseScale = Transform.LocalScale;
        _pulsing = true;
        Pulse();
    }

    void Pulse() => Transform.TweenScale(_pulseScale * PulseLow, ShrinkTime).OnComplete(_scaleUp);

    void ScaleUp() => Transform.TweenScale(_pulseScale, GrowTime).OnComplete(_scaling);

    /// <summary>Starts the endless blink.</summary>
    public void Activate() => ((IColorTweenable)_sprite).TweenColor(WithAlpha(BlinkAlpha), BlinkTime).OnComplete(_alphaToNormal);

    void AlphaToNormal() => ((IColorTweenable)_sprite).TweenColor(WithAlpha(_currenAlpha), BlinkTime).OnComplete(_activate);

    // The blink runs on colour tweens, which the runner hands out again: an armed mine blinks without allocating.
    Color WithAlpha(float alpha) => _sprite.Color with { A = alpha };
}
