using Raylib_cs;

namespace WildVigil.Engine.Desktop;

/// <summary>
/// An open window with the backend attached to a host. One frame: the host steps (its render steps draw),
/// an optional capture runs on the finished picture, and the picture is shown.
/// </summary>
public sealed class DesktopWindow : IDisposable
{
    readonly EngineHost _host;
    readonly ScreenState _screen;
    int _fps = -1;
    bool _disposed, _minimised;
    bool? _focused;   // unknown until the first frame: the first reading is not a change

    DesktopWindow(EngineHost host, DesktopBackend backend)
    {
        _host = host;
        Backend = backend;
        _screen = ScreenState.For(host);
        _screen.ResolutionRequested += OnResolution;
        _screen.SetSize(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
    }

    public DesktopBackend Backend { get; }

    /// <summary>Opens the window; null (with an error logged) when no display can be had.</summary>
    public static DesktopWindow? Open(EngineHost host, DesktopOptions o)
    {
        if (DesktopBackend.Current != null) throw new InvalidOperationException("A window is already open.");
        if (!DisplayProbe.Available(out var why))
        {
            EngineLog.LogError($"Could not open a window: {why}. Use --headless to run without one.");
            return null;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(o.WindowWidth, o.WindowHeight, o.Title);
        if (!Raylib.IsWindowReady())
        {
            EngineLog.LogError("Could not open a window (is there a display?). Use --headless to run without one.");
            return null;
        }
        // Escape belongs to the game (a back button), not to closing the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        var backend = new DesktopBackend(host);
        var setting = host.Settings.Get(DesktopOptions.DebugLinesSetting);
        // Only switches the lines on: the game may have switched them on already.
        if (o.DebugLines || setting is "1" || setting.Equals("true", StringComparison.OrdinalIgnoreCase)) backend.DrawDebugLines = true;
        DesktopBackend.Current = backend;
        return new DesktopWindow(host, backend);
    }

    /// <summary>Raised when the window gains or loses focus, before the behaviours hear of it.</summary>
    public event Action<bool>? FocusChanged;

    /// <summary>True once the window's close button was pressed.</summary>
    public bool CloseRequested => Raylib.WindowShouldClose();

    /// <summary>Sets the frame rate the end of each frame waits for.</summary>
    public void Pace(int fps)
    {
        if (fps == _fps) return;
        _fps = fps;
        Raylib.SetTargetFPS(fps);
    }

    public void Frame(float deltaTime, Action? capture = null)
    {
        _screen.SetSize(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        // Focus and minimising reach the behaviours as focus and pause, as on a phone.
        bool focused = Raylib.IsWindowFocused(), minimised = Raylib.IsWindowMinimized();
        if (_focused is { } was && focused != was)
        {
            if (!focused) Backend.Mouse.Cancel();
            FocusChanged?.Invoke(focused);
            _host.SendFocus(focused);
        }
        _focused = focused;
        if (minimised != _minimised) { _minimised = minimised; _host.SendPause(minimised); }
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        _host.Step(deltaTime);
        if (capture != null)
        {
            try { capture(); }
            catch (Exception e) { EngineLog.LogException(e); }
        }
        Raylib.EndDrawing();
    }

    /// <summary>The picture drawn so far this frame: RGBA bytes, rows top first, and its size.</summary>
    public static unsafe (byte[] rgba, int width, int height) ReadScreen()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableFramebuffer();
        var img = Raylib.LoadImageFromScreen();
        try
        {
            var bytes = new byte[img.Width * img.Height * 4];
            new ReadOnlySpan<byte>(img.Data, bytes.Length).CopyTo(bytes);
            return (bytes, img.Width, img.Height);
        }
        finally { Raylib.UnloadImage(img); }
    }

    /// <summary>
    /// Resizes the window (full screen is not switched: the window stands for the phone's screen). A size
    /// larger than the monitor is cut to it, and the size the window got is reported as the screen size.
    /// </summary>
    void OnResolution(int w, int h, bool full)
    {
        int monitor = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
        if (mw > 0 && mh > 0 && (w > mw || h > mh))
        {
            EngineLog.LogWarning($"Resolution {w}x{h} is larger than the monitor ({mw}x{mh}); the window is cut to it.");
            w = Math.Min(w, mw);
            h = Math.Min(h, mh);
        }
        Raylib.SetWindowSize(w, h);
        _screen.SetSize(w, h);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _screen.ResolutionRequested -= OnResolution;
        DesktopBackend.Current = null;
        Backend.Dispose();
        Raylib.CloseWindow();
    }
}
