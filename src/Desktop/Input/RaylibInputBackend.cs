using Platform.Input;
using Raylib_cs;

namespace Desktop.Input;

/// <summary>Live input from the window: mouse drags, touch drags, arrow keys and W/A/S/D.</summary>
public sealed class RaylibInputBackend : IInputBackend
{
    public void Poll(int frame, ref InputFrame input)
    {
        input.ScreenWidth = Raylib.GetScreenWidth();
        input.ScreenHeight = Raylib.GetScreenHeight();

        if (Raylib.GetTouchPointCount() > 0)
        {
            input.PointerHeld = true;
            input.PointerPosition = Raylib.GetTouchPosition(0);
        }
        else
        {
            // A press counts as held in its own frame, so a click shorter than a frame is still seen.
            input.PointerHeld = Raylib.IsMouseButtonDown(MouseButton.Left) || Raylib.IsMouseButtonPressed(MouseButton.Left);
            input.PointerPosition = Raylib.GetMousePosition();
        }

        if (Raylib.IsKeyPressed(KeyboardKey.Up) || Raylib.IsKeyPressed(KeyboardKey.W)) input.Key = SwipeDirection.Up;
        else if (Raylib.IsKeyPressed(KeyboardKey.Down) || Raylib.IsKeyPressed(KeyboardKey.S)) input.Key = SwipeDirection.Down;
        else if (Raylib.IsKeyPressed(KeyboardKey.Left) || Raylib.IsKeyPressed(KeyboardKey.A)) input.Key = SwipeDirection.Left;
        else if (Raylib.IsKeyPressed(KeyboardKey.Right) || Raylib.IsKeyPressed(KeyboardKey.D)) input.Key = SwipeDirection.Right;
    }
}
