using System.Numerics;
using Platform.Maths;
using Platform.Scenes;

namespace Platform.Tweens;

/// <summary>What part of a transform a <see cref="TransformTween"/> drives.</summary>
internal enum TransformChannel { Position, LocalPosition, Height, LocalHeight, Rotation, LocalRotation, LookAt, LocalScale }

/// <summary>A tween of one part of a transform, read and written directly, with no getter and setter closures.
/// The runner hands an ended one out again, so the many moves started on event frames allocate nothing.</summary>
internal sealed class TransformTween : Tween
{
    Transform _t = null!;
    TransformChannel _channel;
    Vector3 _fromV, _toV;
    Quaternion _fromQ, _toQ;
    // For a look-at: the point faced, turned into a rotation when the tween begins.
    Vector3 _point;

    TransformTween() : base(0f) { }

    internal override bool Reusable => !InSequence;

    /// <summary>One made ahead of use; it is set up when handed out.</summary>
    internal static TransformTween Spare() => new();

    static TransformTween Make(TweenRunner runner, Transform t, TransformChannel channel, float duration)
    {
        var tween = runner.Spare<TransformTween>() ?? new TransformTween();
        tween.Reset(duration);
        tween._t = t;
        tween._channel = channel;
        tween._fromV = tween._toV = tween._point = default;
        tween._fromQ = tween._toQ = Quaternion.Identity;
        tween.SetLink(t.SceneObject);
        return tween;
    }

    internal static TransformTween Move(TweenRunner runner, Transform t, TransformChannel channel, Vector3 end, float duration)
    {
        var tween = Make(runner, t, channel, duration);
        tween._toV = end;
        return tween;
    }

    internal static TransformTween Height(TweenRunner runner, Transform t, TransformChannel channel, float end, float duration)
    {
        var tween = Make(runner, t, channel, duration);
        tween._toV = new Vector3(0f, end, 0f);
        return tween;
    }

    internal static TransformTween Turn(TweenRunner runner, Transform t, TransformChannel channel, Quaternion end, float duration)
    {
        var tween = Make(runner, t, channel, duration);
        tween._toQ = end;
        return tween;
    }

    internal static TransformTween LookAt(TweenRunner runner, Transform t, Vector3 point, float duration)
    {
        var tween = Make(runner, t, TransformChannel.LookAt, duration);
        tween._point = point;
        return tween;
    }

    protected override void Begin()
    {
        switch (_channel)
        {
            case TransformChannel.Position: _fromV = _t.Position; break;
            case TransformChannel.LocalPosition: _fromV = _t.LocalPosition; break;
            case TransformChannel.Height: _fromV = new Vector3(0f, _t.Position.Y, 0f); break;
            case TransformChannel.LocalHeight: _fromV = new Vector3(0f, _t.LocalPosition.Y, 0f); break;
            case TransformChannel.LocalScale: _fromV = _t.LocalScale; break;
            case TransformChannel.Rotation: _fromQ = _t.Rotation; break;
            case TransformChannel.LocalRotation: _fromQ = _t.LocalRotation; break;
            case TransformChannel.LookAt:
                _fromQ = _t.Rotation;
                var dir = _point - _t.Position;
                _toQ = dir.LengthSquared() < 1e-12f ? _t.Rotation : MathX.LookRotation(dir, Vector3.UnitY);
                break;
        }
    }

    protected override void Apply(float e)
    {
        switch (_channel)
        {
            case TransformChannel.Position: _t.Position = Vector3.Lerp(_fromV, _toV, e); break;
            case TransformChannel.LocalPosition: _t.LocalPosition = Vector3.Lerp(_fromV, _toV, e); break;
            case TransformChannel.LocalScale: _t.LocalScale = Vector3.Lerp(_fromV, _toV, e); break;
            case TransformChannel.Height:
            {
                var p = _t.Position;
                _t.Position = new Vector3(p.X, _fromV.Y + (_toV.Y - _fromV.Y) * e, p.Z);
                break;
            }
            case TransformChannel.LocalHeight:
            {
                var p = _t.LocalPosition;
                _t.LocalPosition = new Vector3(p.X, _fromV.Y + (_toV.Y - _fromV.Y) * e, p.Z);
                break;
            }
            case TransformChannel.Rotation:
            case TransformChannel.LookAt: _t.Rotation = Tweening.SlerpUnclamped(_fromQ, _toQ, e); break;
            case TransformChannel.LocalRotation: _t.LocalRotation = Tweening.SlerpUnclamped(_fromQ, _toQ, e); break;
        }
    }

    // Incremental loops of a height move step on by the same rise, as a float tween does.
    protected override void Advance()
    {
        if (_channel is not (TransformChannel.LocalHeight or TransformChannel.Height)) return;
        float d = _toV.Y - _fromV.Y;
        _fromV.Y = _toV.Y;
        _toV.Y += d;
    }
}
