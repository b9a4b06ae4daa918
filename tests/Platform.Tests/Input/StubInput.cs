using System.Numerics;
using Platform.Input;

namespace Platform.Tests.Input;

/// <summary>Input that a test sets frame by frame.</summary>
public sealed class StubInput : IInputBackend
{
    public bool Held;
    public Vector2 Position;
    public SwipeDirection Key;
    /// <summary>Edges since the last poll, for presses shorter than a frame; each lasts one poll.</summary>
    public bool Pressed, Released;
    /// <summary>A click by control name, as a script gives it; lasts one poll.</summary>
    public string? Click;
    public int Width = 1280, Height = 720;

    public void Poll(int frame, ref InputFrame input)
    {
        input.PointerHeld = Held;
        input.PointerPosition = Position;
        input.Key = Key;
        input.PointerPressed = Pressed;
        input.PointerReleased = Released;
        input.Click = Click;
        input.ScreenWidth = Width;
        input.ScreenHeight = Height;
        Key = SwipeDirection.None; // a key press lasts one frame
        Pressed = Released = false;
        Click = null;
    }
}
