using System.Numerics;
using Platform.Maths;
using Platform.Scenes;
using Platform.Tweens;

namespace Brindlecrest.BarrierTransitions;

/// <summary>A barrier that swings like a pendulum or a gate: from its rest rotation out by an angle about one axis
/// and back, each swing in two eased halves through the half-way rotation, with a pause at each end. It hurts
/// nobody itself; the colliders and blades it carries do.</summary>
public partial class BarrierSwingTransition : Component
{
    public enum RotationAxis { y = 0, x = 1, z = 2 }

    // Options
    [Setting] SceneObject? _transitionObject = null;
    [Setting] RotationAxis _axis = RotationAxis.y;
    [Setting] float _angle = 90f;
    [Setting] float _durationTo = 1f;
    [Setting] float _durationFrom = 1f;
    [Setting] float _pauseStart = 0.5f;
    [Setting] float _pauseEnd = 0.5f;
    // Activator
    [RequireWhenSet(Settings = new[] { nameof(_activator) })] [Setting] bool _useActivator = false;
    [Setting] BarrierActivator? _activator = null;
    // Animation Settings
    [Setting] Ease _easeTo = Ease.Linear;
    [Setting] Ease _easeFrom = Ease.Linear;

    bool _moveTo = true;
    Vector3 _startRotation;
    Action _launch = null!;
    Action _swing = null!;
    Action _secondHalf = null!;
    float _half;
    Quaternion _endRotation;

    Transform Target => (_transitionObject ?? SceneObject).Transform;

    /// <summary>The object that swings: from its rotation at the first frame, about <see cref="SwingAxis"/> in its
    /// parent's frame, by <see cref="Angle"/> degrees and back.</summary>
    public Transform Swung => Target;
    public Vector3 SwingAxis => AxisVector(_axis);
    public float Angle => _angle;

    bool Subscribes => _activator is not null && _useActivator;

    // The same members and values as the spinning barrier's axes.
    static Vector3 AxisVector(RotationAxis axis) => BarrierRotateTransition.AxisVector((BarrierRotateTransition.RotationAxis)axis);

    /// <summary>The rotation of Euler angles in degrees (x pitch, y yaw, z roll).</summary>
    public static Quaternion ToQ(Vector3 v) => ToQ(v.Y, v.X, v.Z);

    /// <summary>The rotation about z by roll, then about x by pitch, then about y by yaw, in degrees.</summary>
    public static Quaternion ToQ(float yaw, float pitch, float roll) => MathX.ToQ(yaw, pitch, roll);

    protected override void Awake()
    {
        _launch = Launch;
        _swing = Swing;
        _secondHalf = SecondHalf;
    }

    protected override void Start()
    {
        _startRotation = Target.LocalEulerAngles;
        if (Subscribes) _activator!.onTriggered += _launch;
        else Launch();
    }

    protected override void OnDestroy()
    {
        if (Subscribes && _activator.IsAlive()) _activator!.onTriggered -= _launch;
    }

    void Launch() => Swing();

    // One swing, then a timed call for the next; each passes the half-way rotation at half its duration, so a
    // swing wider than 180 degrees still goes the long way round.
    void Swing()
    {
        var a = AxisVector(_axis);
        float d, e;
        Vector3 end;
        if (_moveTo) { d = _durationTo; e = _pauseStart; end = _startRotation + a * _angle; }
        else { d = _durationFrom; e = _pauseEnd; end = _startRotation; }
        var mid = _startRotation + a * (_angle / 2f);
        _half = d * 0.5f;
        _endRotation = ToQ(end);
        Target.TweenLocalRotate(ToQ(mid), _half).SetEase(_easeFrom).OnComplete(_secondHalf);
        _moveTo = !_moveTo;
        CallAfter(d + e, _swing);
    }

    // The second half of the swing under way: the next swing is set up only once this one and its pause are over.
    void SecondHalf() => Target.TweenLocalRotate(_endRotation, _half).SetEase(_easeTo);
}
