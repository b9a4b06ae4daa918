using System.Numerics;
using Platform.Scenes;

namespace Platform.Input;

/// <summary>Turns drags, taps, direction keys and scripts into swipes. A swipe is reported in exactly the
/// frame in which it is recognised: the queries are true for that one frame. Presses that the UI takes
/// (a button) are never swipes.</summary>
public sealed class SwipeDetector : IEngineModule
{
    readonly Engine _engine;
    IInputBackend? _backend;
    InputFrame _input;
    SwipeDirection _current;
    bool _wasHeld;
    bool _tracking;      // a drag that may still become a swipe
    bool _captured;      // a press that the UI took
    Vector2 _start;
    SwipeScript? _recording;

    /// <summary>A drag is a swipe once it has gone this fraction of the window's shorter side...</summary>
    public float ThresholdFraction = 0.05f;
    /// <summary>...but never less than this many pixels.</summary>
    public float MinThresholdPixels = 24f;

    SwipeDetector(Engine engine) { _engine = engine; }

    /// <summary>The engine's detector, made (without a backend: no swipes) on first use.</summary>
    public static SwipeDetector For(Engine engine)
    {
        var d = engine.GetModule<SwipeDetector>();
        if (d is not null) return d;
        d = new SwipeDetector(engine);
        engine.AddModule(d);
        return d;
    }

    /// <summary>The detector of the engine running on this thread.</summary>
    public static SwipeDetector Current => For(Engine.Current);

    public IInputBackend? Backend { get => _backend; set { _backend = value; ResetGesture(); } }

    /// <summary>While set, nothing is read: no swipes and no UI presses (the window is paused).</summary>
    public bool Suspended { get; set; }

    public SwipeDirection Swipe => _current;
    public bool IsSwiping => _current != SwipeDirection.None;
    public bool IsSwipeUp => _current == SwipeDirection.Up;
    public bool IsSwipeDown => _current == SwipeDirection.Down;
    public bool IsSwipeLeft => _current == SwipeDirection.Left;
    public bool IsSwipeRight => _current == SwipeDirection.Right;

    /// <summary>The window size the last backend poll reported (for thresholds).</summary>
    public int ScreenWidth => _input.ScreenWidth;
    public int ScreenHeight => _input.ScreenHeight;

    /// <summary>Starts keeping every reported swipe and every click with its frame, to be saved as a replay.</summary>
    public SwipeScript StartRecording() => _recording = new SwipeScript();
    public SwipeScript? Recording => _recording;

    /// <summary>The drag distance in pixels at which a drag becomes a swipe.</summary>
    public float ThresholdPixels
    {
        get
        {
            int w = _input.ScreenWidth > 0 ? _input.ScreenWidth : 1280;
            int h = _input.ScreenHeight > 0 ? _input.ScreenHeight : 720;
            return MathF.Max(MinThresholdPixels, ThresholdFraction * Math.Min(w, h));
        }
    }

    void ResetGesture()
    {
        _wasHeld = false;
        _tracking = false;
        _captured = false;
    }

    void IEngineModule.ReadInput()
    {
        _current = SwipeDirection.None;
        if (_backend is null || Suspended) return;
        int frame = _engine.Time.FrameCount;
        int w = _input.ScreenWidth, h = _input.ScreenHeight;
        _input = default;
        _input.ScreenWidth = w;
        _input.ScreenHeight = h;
        _backend.Poll(frame, ref _input);

        ReadPointer(frame);
        if (_input.Click is { } control) ScriptedClick(frame, control);
        if (_current == SwipeDirection.None && _input.Key != SwipeDirection.None) _current = _input.Key;
        if (_input.Scripted != SwipeDirection.None) _current = _input.Scripted;

        if (_current != SwipeDirection.None && _recording is not null) _recording.Add(frame, _current);
    }

    void ScriptedClick(int frame, string control)
    {
        var handler = _engine.GetService<IPointerHandler>();
        if (handler is not null && handler.Click(control))
        {
            _recording?.AddClick(frame, control);
            return;
        }
        _engine.Log.Warning($"frame {frame}: the script clicks '{control}', which cannot be pressed now");
    }

    // A press and a release may both fall between two polls (a quick click): the press is served first, so the
    // button under it still clicks. A release and a new press since the last poll end the old gesture first.
    void ReadPointer(int frame)
    {
        bool held = _input.PointerHeld;
        var pos = _input.PointerPosition;
        bool down = _wasHeld;
        if (down && held && _input.PointerReleased)
        {
            Release(frame, pos);
            down = false;
        }
        if (!down && (held || _input.PointerPressed))
        {
            Press(pos);
            down = true;
        }
        else if (down && held && _captured)
        {
            _engine.GetService<IPointerHandler>()?.PointerMove(pos);
        }

        if (_tracking)
        {
            var d = pos - _start;
            float t = ThresholdPixels;
            if (d.LengthSquared() >= t * t)
            {
                _current = MathF.Abs(d.X) >= MathF.Abs(d.Y)
                    ? (d.X > 0 ? SwipeDirection.Right : SwipeDirection.Left)
                    : (d.Y > 0 ? SwipeDirection.Down : SwipeDirection.Up);
                _tracking = false; // one swipe per drag
            }
        }

        if (down && !held)
        {
            Release(frame, pos);
            down = false;
        }
        _wasHeld = down;
    }

    void Press(Vector2 pos)
    {
        var handler = _engine.GetService<IPointerHandler>();
        _captured = handler is not null && handler.PointerDown(pos);
        _tracking = !_captured;
        _start = pos;
    }

    void Release(int frame, Vector2 pos)
    {
        if (_captured && _engine.GetService<IPointerHandler>() is { } handler && handler.PointerUp(pos) && _recording is not null)
            _recording.AddClick(frame, handler.LastClickedName);
        _captured = false;
        _tracking = false;
    }
}
