using System.Numerics;
using Raylib_cs;
using WildVigil.Engine.Input;

namespace WildVigil.Engine.Desktop;

/// <summary>
/// Reads the mouse at the start of each frame, turns it into engine screen coordinates (pixels, origin
/// bottom-left: the one place where window y is flipped) and feeds the toolkit's mouse-to-touch adapter:
/// the left button is finger 0; holding Ctrl with it adds a mirrored second finger for pinches.
/// </summary>
internal sealed class MouseInput : IEngineSystem
{
    readonly MouseTouchAdapter _adapter;

    public MouseInput(EngineHost host) => _adapter = new MouseTouchAdapter(TouchState.For(host));

    // Before the touches of the frame are built from what was fed.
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
        bool pinch = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        _adapter.Update(Position, Down, pinch);
    }

    /// <summary>Lifts every finger as cancelled (the window lost focus).</summary>
    public void Cancel() => _adapter.Reset();
}
