using System.Numerics;
using Platform.Input;

namespace Platform.Tests.Input;

/// <summary>Input that a test sets frame by frame.</summary>
public sealed class StubInput : IInputBackend
{
    public bool Held;
    public Vector2 Position;
    public SwipeDirection Key;
    public int Width = 1280, Height = 720;

    public void Poll(int frame, ref InputFrame input)
    {
        input.PointerHeld = Held;
        input.PointerPosition = Position;
        input.Key = Key;
        input.ScreenWidth = Width;
        input.ScreenHeight = Height;
        Key = SwipeDirection.None; // a key press lasts one frame
    }
}
