using Platform.Scenes;
using Raylib_cs;

namespace Desktop.Rendering;

/// <summary>Draws the 3D scene of an engine into the current Raylib frame (UI is drawn after it).</summary>
public sealed class SceneRenderer : IDisposable
{
    /// <summary>Call once the window (and so the GL context) exists.</summary>
    public void Init() { }

    /// <summary>Draws sky and world; call between BeginDrawing and EndDrawing.</summary>
    public void Draw(Engine engine, int width, int height)
    {
        _ = engine;
        Raylib.DrawRectangleGradientV(0, 0, width, height, new Color(110, 170, 235, 255), new Color(205, 230, 250, 255));
    }

    public void Dispose() { }
}
