using System.Numerics;

namespace Platform.Input;

/// <summary>What a backend saw in one frame. Positions are window pixels, y down.</summary>
public struct InputFrame
{
    /// <summary>A mouse button or a finger is down.</summary>
    public bool PointerHeld;
    /// <summary>The pointer went down since the last poll, even if it is up again (a click shorter than a frame).</summary>
    public bool PointerPressed;
    /// <summary>The pointer came up since the last poll, even if it is down again.</summary>
    public bool PointerReleased;
    public Vector2 PointerPosition;
    /// <summary>A direction key (arrow or W/A/S/D) went down this frame.</summary>
    public SwipeDirection Key;
    /// <summary>A swipe given whole: a script line or a replayed recording.</summary>
    public SwipeDirection Scripted;
    /// <summary>A click given whole, on the control of this name: a script line or a replayed recording.</summary>
    public string? Click;
    public int ScreenWidth;
    public int ScreenHeight;
}

/// <summary>Where the swipe detector gets its input: the window, a script or a replay.</summary>
public interface IInputBackend
{
    /// <summary>Fills what happened in this frame; <paramref name="frame"/> is the engine's frame number.</summary>
    void Poll(int frame, ref InputFrame input);
}

/// <summary>Gets pointer presses before the swipe detector does: the UI takes presses that land on a button.</summary>
public interface IPointerHandler
{
    /// <summary>True when the press belongs to the handler; the gesture is then not a swipe.</summary>
    bool PointerDown(Vector2 position);
    void PointerMove(Vector2 position);
    /// <summary>Ends a press the handler took; true when the release clicked a control.</summary>
    bool PointerUp(Vector2 position);
    /// <summary>The name of the control the last release clicked, as <see cref="Click"/> takes it.</summary>
    string LastClickedName { get; }
    /// <summary>A press and release on the named control, where the player would press it; false when there is no
    /// such control or it cannot be pressed now (hidden, covered, not interactable).</summary>
    bool Click(string name);
}
