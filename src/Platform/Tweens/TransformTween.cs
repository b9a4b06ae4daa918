using System.Numerics;
using Platform.Maths;
using Platform.Scenes;

namespace Platform.Tweens;

/// <summary>What part of a transform a <see cref="TransformTween"/> drives.</summary>
internal enum TransformChannel { Position, LocalPosition, Height, LocalHeight, Rotation, LocalRotation, LookAt, LocalScale }

/// <summary>A tween of one part of a transform, read and written directly: starting one allocates the tween
/// alone, with no getter and setter closures, which matters for the many moves started on event frames.</summary>
internal sealed class TransformTween : Tween
{
    readonly Transform _t;
    readonly TransformChannel _channel;
    Vector3 _fromV, _toV;
    Quaternion _fromQ, _toQ;
    // For a look-at: the point faced, turned into a rotation when the tween begins.
    readonly Vector3 _point;

    TransformTween(Transform t, TransformChannel channel, float duration) : base(duration)
    {
        _t = t;
        _channel = channel;
        SetLink(t.SceneObject);
    }

    internal static TransformTween Move(Transform t, TransformChannel channel, Vector3 end, float duration) =>
        new(t, channel, duration) { _toV = end };

    internal static TransformTween Height(Transform t, TransformChannel channel, float end, float duration) =>
        new(t, channel, duration) { _toV = new Vector3(0f, end, 0f) };

    internal static TransformTween Turn(Transform t, TransformChannel channel, Quaternion end, float duration) =>
        new(t, channel, duration) { _toQ = end };

    internal static TransformTween LookAt(Transform t, Vector3 point, float duration) => new(t, point, duration);

    TransformTween(Transform t, Vector3 point, float duration) : this(t, TransformChannel.LookAt, duration) { _point = point; }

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
