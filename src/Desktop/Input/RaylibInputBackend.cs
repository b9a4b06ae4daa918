using Platform.Input;
using Raylib_cs;

namespace Desktop.Input;

/// <summary>The keys pressed in one frame of the window.</summary>
public readonly record struct WindowKeys(bool Pause, bool Fullscreen, SwipeDirection Direction)
{
    /// <summary>Drains the frame's queue of presses, which also holds a key tapped and let go within one frame.</summary>
    public static WindowKeys Read()
    {
        bool pause = false, full = false;
        var dir = SwipeDirection.None;
        int key;
        while ((key = Raylib.GetKeyPressed()) != 0)
        {
            var k = (KeyboardKey)key;
            if (k == KeyboardKey.Escape) pause = !pause;
            else if (k == KeyboardKey.F11) full = !full;
            else if (dir == SwipeDirection.None) dir = DirectionOf(k);
        }
        return new WindowKeys(pause, full, dir);
    }

    static SwipeDirection DirectionOf(KeyboardKey k) => k switch
    {
        KeyboardKey.Up or KeyboardKey.W => SwipeDirection.Up,
        KeyboardKey.Down or KeyboardKey.S => SwipeDirection.Down,
        KeyboardKey.Left or KeyboardKey.A => SwipeDirection.Left,
        KeyboardKey.Right or KeyboardKey.D => SwipeDirection.Right,
        _ => SwipeDirection.None,
    };
}

/// <summary>Live input from the window: mouse drags, touch drags, and the direction keys the loop read.</summary>
public sealed class RaylibInputBackend : IInputBackend
{
    /// <summary>The direction key of the current frame, from <see cref="WindowKeys.Read"/>.</summary>
    public SwipeDirection PendingKey { get; set; }

    public void Poll(int frame, ref InputFrame input)
    {
        input.ScreenWidth = Raylib.GetScreenWidth();
        input.ScreenHeight = Raylib.GetScreenHeight();

        // The edges since the last poll travel with the state, so a click shorter than a frame is still a click.
        bool mouseDown = Raylib.IsMouseButtonDown(MouseButton.Left);
        bool pressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
        bool released = Raylib.IsMouseButtonReleased(MouseButton.Left);
        if (!mouseDown && !pressed && !released && Raylib.GetTouchPointCount() > 0)
        {
            input.PointerHeld = true;
            input.PointerPosition = Raylib.GetTouchPosition(0);
        }
        else
        {
            input.PointerHeld = mouseDown;
            input.PointerPressed = pressed;
            input.PointerReleased = released;
            input.PointerPosition = Raylib.GetMousePosition();
        }

        input.Key = PendingKey;
        PendingKey = SwipeDirection.None;
    }
}
