using System.Numerics;
using Platform.Audio;
using Platform.Maths;
using Platform.Scenes;
using Platform.Tweens;

namespace Brindlecrest.BarrierTransitions;

/// <summary>A barrier that spins about one of its own axes by a fixed angle every physics step, so its turn rate
/// follows the physics clock and not the frame rate. <see cref="Stop"/> brings it to rest over a second. Bots that
/// touch its colliders tagged "Rotate" are hurt and thrown off.</summary>
public partial class BarrierRotateTransition : Component
{
    public enum RotationDirection { Normal = 0, Inverse = 1 }
    public enum RotationAxis { y = 0, x = 1, z = 2 }

    const float StopDuration = 1f;

    // Options
    [Setting] SceneObject? _transitionObject = null;
    [Setting] float _speed = 2f;
    [Setting] RotationDirection _direction = RotationDirection.Normal;
    [Setting] RotationAxis _axis = RotationAxis.y;
    // Activator
    [RequireWhenSet(Settings = new[] { nameof(_activator) })] [Setting] bool _useActivator = false;
    [Setting] BarrierActivator? _activator = null;

    bool _stoped;
    float _curentSpeed;
    Action _launch = null!;

    /// <summary>Degrees turned each physics step just now.</summary>
    public float CurrentSpeed => _curentSpeed;

    Transform Target => (_transitionObject ?? SceneObject).Transform;

    bool Subscribes => _activator is not null && _useActivator;

    /// <summary>The unit vector of a local axis.</summary>
    public static Vector3 AxisVector(RotationAxis axis) => axis switch
    {
        RotationAxis.x => Vector3.UnitX,
        RotationAxis.z => Vector3.UnitZ,
        _ => Vector3.UnitY,
    };

    protected override void Awake() => _launch = Launch;

    protected override void Start()
    {
        if (Subscribes) _activator!.onTriggered += _launch;
        else _curentSpeed = _speed;
        if (GetComponent<AudioSource>() is { } audio) SoundManager.Default!.AddAudioSource(audio);
    }

    protected override void FixedUpdate()
    {
        if (_curentSpeed == 0f) return;
        float sign = _direction == RotationDirection.Normal ? 1f : -1f;
        var step = MathX.Euler(AxisVector(_axis) * (sign * _curentSpeed));
        var t = Target;
        t.LocalRotation = t.LocalRotation * step;
    }

    protected override void OnDestroy()
    {
        if (Subscribes && _activator.IsAlive()) _activator!.onTriggered -= _launch;
    }

    void Launch() => _curentSpeed = _speed;

    /// <summary>Slows the spin to rest over one second; only the first call counts.</summary>
    public void Stop()
    {
        if (_stoped) return;
        _stoped = true;
        Tweening.To(() => _curentSpeed, v => _curentSpeed = v, 0f, StopDuration).SetLink(this);
    }
}
