using System.Numerics;

namespace Platform.Input;

/// <summary>What a backend saw in one frame. Positions are window pixels, y down.</summary>
public struct InputFrame
{
    /// <summary>A mouse button or a finger is down.</summary>
    public bool PointerHeld;
    public Vector2 PointerPosition;
    /// <summary>A direction key (arrow or W/A/S/D) went down this frame.</summary>
    public SwipeDirection Key;
    /// <summary>A swipe given whole: a script line or a replayed recording.</summary>
    public SwipeDirection Scripted;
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
    void PointerUp(Vector2 position);
}
