using System.Numerics;
using Raylib_cs;

namespace WildVigil.Engine.Desktop;

/// <summary>
/// Reads the mouse at the start of each frame and turns it into engine screen coordinates (pixels,
/// origin bottom-left): the one place where window y (top-down) is flipped.
/// </summary>
internal sealed class MouseInput : IEngineSystem
{
    public int Order => -900;

    /// <summary>The last sample: position in engine screen pixels and whether the left button is held.</summary>
    public Vector2 Position { get; private set; }
    public bool Down { get; private set; }

    public static Vector2 ToEngine(Vector2 window, int screenHeight) => new(window.X, screenHeight - window.Y);

    public void BeforeFrame(EngineHost host)
    {
        var p = Raylib.GetMousePosition();
        Position = ToEngine(p, Raylib.GetRenderHeight());
        Down = Raylib.IsMouseButtonDown(MouseButton.Left);
    }
}
