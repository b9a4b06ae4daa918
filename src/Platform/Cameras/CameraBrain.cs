using System.Numerics;
using Platform.Maths;
using Platform.Rendering;
using Platform.Scenes;
using Platform.Tweens;

namespace Platform.Cameras;

/// <summary>Drives the main camera from the rigs, after the late-frame callbacks: the live rig activated most
/// recently wins; a change of rig blends the camera from where it is over the new rig's blend time.</summary>
public sealed class CameraBrain : IEngineModule
{
    readonly Engine _engine;
    readonly List<VirtualCamera> _live = new();
    VirtualCamera? _current;
    bool _blending;
    float _blendElapsed;
    float _blendDuration;
    Ease _blendEase;
    Vector3 _fromPosition;
    Quaternion _fromRotation;
    float _fromFov;

    CameraBrain(Engine engine) { _engine = engine; }

    /// <summary>The brain of an engine, joining its tick on first use.</summary>
    public static CameraBrain Of(Engine engine)
    {
        var b = engine.GetModule<CameraBrain>();
        if (b is null)
        {
            b = new CameraBrain(engine);
            engine.AddModule(b);
        }
        return b;
    }

    /// <summary>The rig the camera is on or blending to; null when no rig is active.</summary>
    public VirtualCamera? ActiveRig => _current;
    public bool IsBlending => _blending;
    /// <summary>Eased progress of the running blend, 1 when none runs.</summary>
    public float BlendProgress => _blending ? Easing.Evaluate(_blendEase, _blendElapsed / _blendDuration) : 1f;

    internal void Activated(VirtualCamera rig)
    {
        _live.Remove(rig);
        _live.Add(rig);
    }

    internal void Deactivated(VirtualCamera rig) => _live.Remove(rig);

    /// <summary>The live rig activated most recently.</summary>
    VirtualCamera? Chosen => _live.Count > 0 ? _live[^1] : null;

    void IEngineModule.LateFrame(float delta) => Step(delta);

    /// <summary>One frame: rigs follow their targets, then the camera takes the chosen rig's pose or blends toward it.</summary>
    public void Step(float delta)
    {
        for (int i = 0; i < _live.Count; i++) _live[i].UpdateState(delta);

        var chosen = Chosen;
        var camera = RenderWorld.Of(_engine).MainCamera;
        if (chosen != _current)
        {
            var previous = _current;
            _current = chosen;
            _blending = false;
            // The first rig of a run is a cut; later switches blend from the camera's pose of the moment.
            if (chosen is not null && previous is not null && camera is not null && chosen.BlendTime > 0f)
            {
                _blending = true;
                _blendElapsed = 0f;
                _blendDuration = chosen.BlendTime;
                _blendEase = chosen.BlendEase;
                _fromPosition = camera.Transform.Position;
                _fromRotation = camera.Transform.Rotation;
                _fromFov = camera.FieldOfView;
            }
        }
        if (chosen is null || camera is null) return;

        var pos = chosen.State;
        var rot = chosen.StateRotation;
        float fov = chosen.FieldOfView;
        if (_blending)
        {
            _blendElapsed += delta;
            // A little slack: frame times summed in floats fall just short of the blend time.
            if (_blendElapsed >= _blendDuration - 1e-4f) _blending = false;
            else
            {
                float t = Easing.Evaluate(_blendEase, _blendElapsed / _blendDuration);
                pos = Vector3.Lerp(_fromPosition, pos, t);
                rot = Quaternion.Slerp(_fromRotation, rot, t);
                fov = MathX.Lerp(_fromFov, fov, t);
            }
        }
        camera.Transform.SetPositionAndRotation(pos, rot);
        camera.FieldOfView = fov;
    }
}
