using System.Numerics;
using Platform.Audio;
using Platform.Maths;
using Platform.Scenes;
using Platform.Time;
using Platform.Tweens;

namespace Brindlecrest.BarrierTransitions;

/// <summary>A barrier that shuttles between a left and a right point for ever, pausing at each end. The first
/// move heads for the start side. It hurts nobody itself: bots touching its "Press" colliders read
/// <see cref="OnRightSide"/> and <see cref="PauseDuration"/> and are crushed at the right end.</summary>
public partial class BarrierMoveTransition : Component
{
    // Options
    [Setting] SceneObject? _transitionObject = null;
    [Setting] bool _startOnLeftSide = true;
    [Setting] float _transitDuration = 1f;
    [Setting] float _pauseStart = 1f;
    [Setting] float _pauseEnd = 1f;
    [Required] [Setting] Transform? _leftPoint = null;
    [Required] [Setting] Transform? _rightPoint = null;
    // Activator
    [RequireWhenSet(Settings = new[] { nameof(_activator) })] [Setting] bool _useActivator = false;
    [Setting] BarrierActivator? _activator = null;
    // Animation Settings
    [Setting] Ease _easeToLeft = Ease.OutBack;
    [Setting] Ease _easeToRight = Ease.OutBack;
    // Sound Settings
    [RequireWhenSet(typeof(AudioSource), Settings = new[] { nameof(_sound) })] [Setting] bool _playSound = false;
    [Setting] SoundClip? _sound = null;

    Vector3 _leftPosition;
    Vector3 _rightPosition;
    bool _onRightSide;
    bool _isLeftSide;
    AudioSource? _audio;
    // The move under way, null once it has arrived: an ended tween may be handed out again, so none is kept.
    Tween? _move;
    Action? _delayedStart;
    // The side the pause under way heads back to, and the call that ends it.
    bool _pauseToLeft;
    Action? _headBack;
    Action _launch = null!;
    Action _arrived = null!;

    /// <summary>True while the move under way, or the last one, heads for the right point.</summary>
    public bool OnRightSide => _onRightSide;

    /// <summary>The pause that follows the move under way (or the last one).</summary>
    public float PauseDuration => _isLeftSide == _startOnLeftSide ? _pauseEnd : _pauseStart;

    Transform Target => (_transitionObject ?? SceneObject).Transform;

    /// <summary>The object that slides, and the two points it slides between.</summary>
    public Transform Moved => Target;
    public Transform? LeftPoint => _leftPoint;
    public Transform? RightPoint => _rightPoint;

    // Units per second of a full move, from where the points stand now.
    float Speed => Vector3.Distance(_leftPoint!.Position, _rightPoint!.Position) / _transitDuration;

    bool Subscribes => _activator is not null && _useActivator;

    protected override void Awake()
    {
        _audio = GetComponent<AudioSource>();
        _launch = Launch;
        _arrived = Arrived;
        _headBack = HeadBack;
        _delayedStart = DelayedStart;
    }

    protected override void Start()
    {
        _leftPosition = _leftPoint!.Position;
        _rightPosition = _rightPoint!.Position;
        if (Subscribes) _activator!.onTriggered += _launch;
        else Transition(_startOnLeftSide, _transitDuration);
        if (_audio is not null) SoundManager.Default!.AddAudioSource(_audio);
        else if (_playSound) Engine!.Log.Error($"sliding barrier '{Name}' plays a move sound but has no audio source");
    }

    protected override void OnDestroy()
    {
        if (Subscribes && _activator.IsAlive()) _activator!.onTriggered -= _launch;
    }

    void Launch() => Transition(_startOnLeftSide, _transitDuration);

    /// <summary>Ends a pause (or a delayed start) for good; a move under way runs to its end and schedules the
    /// next pause as usual.</summary>
    public void Stop() => StopAllRoutines();

    /// <summary>Freezes the move under way where it is and, after <paramref name="time"/> seconds, resumes it from
    /// there at the barrier's normal speed.</summary>
    public void DelayStart(float time)
    {
        if (_move is not null)
        {
            _move.Pause();
            _move.Kill();
            _move = null;
        }
        CallAfter(time, _delayedStart!);
    }

    void DelayedStart()
    {
        var destination = _isLeftSide ? _leftPosition : _rightPosition;
        float distance = Vector3.Distance(Target.Position, destination);
        Transition(_isLeftSide, distance / Speed);
    }

    void Transition(bool isLeftSide, float duration)
    {
        if (_playSound) _audio?.PlayOneShot(_sound);
        _isLeftSide = isLeftSide;
        var destination = isLeftSide ? _leftPosition : _rightPosition;
        _onRightSide = MathX.Approximately(destination, _rightPosition);
        var move = Target.TweenMove(destination, duration).SetEase(isLeftSide ? _easeToLeft : _easeToRight);
        move.OnComplete(_arrived);
        _move = move;
    }

    // The move is over: pause at this end, then head back.
    void Arrived()
    {
        _move = null;
        _pauseToLeft = !_isLeftSide;
        CallAfter(PauseDuration, _headBack!);
    }

    void HeadBack() => Transition(_pauseToLeft, _transitDuration);
}
