using System.Diagnostics;
using Raylib_cs;

namespace WildVigil.Engine.Desktop;

/// <summary>
/// Runs an engine host on the desktop: in a window (drawn through the GL backend, mouse as touch) or
/// headless (the same frames without a window). Frames are paced to the --fps rate when given, else to
/// the application's target frame rate (the options' default when it asks for none), and stepped with
/// the real time they took.
/// </summary>
public static class DesktopRunner
{
    public const int ExitOk = 0, ExitBadArguments = 2, ExitNoWindow = 3, ExitScreenshotFailed = 4;

    /// <summary>Runs until the window closes, a quit is asked for, or the frame limit is reached. Returns an exit code.</summary>
    public static int Run(EngineHost host, DesktopOptions options, Action<EngineHost, DesktopBackend?>? ready = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(options);
        if (options.Headless)
        {
            if (options.ScreenshotPath != null)
            {
                EngineLog.LogError("A screenshot needs a window; it is not taken in headless mode.");
                return ExitBadArguments;
            }
            ScreenState.For(host).SetSize(options.WindowWidth, options.WindowHeight);
            ready?.Invoke(host, null);
            RunHeadless(host, options);
            return ExitOk;
        }
        return RunWindowed(host, options, ready);
    }

    static int TargetFps(EngineHost host, DesktopOptions o) => o.PaceFor(host.App.TargetFrameRate);

    /// <summary>Frames to run before stopping (0: no limit); the screenshot frame ends the run too.</summary>
    static int FrameLimit(DesktopOptions o)
    {
        int limit = o.MaxFrames;
        if (o.ScreenshotPath != null) limit = limit > 0 ? Math.Min(limit, o.ScreenshotAfterFrames) : o.ScreenshotAfterFrames;
        return limit;
    }

    static void RunHeadless(EngineHost host, DesktopOptions o)
    {
        var clock = Stopwatch.StartNew();
        double last = 0, next = 0;
        int frame = 0, limit = FrameLimit(o);
        while (host.IsRunning)
        {
            double now = clock.Elapsed.TotalSeconds;
            float dt = frame == 0 ? 1f / TargetFps(host, o) : (float)(now - last);
            last = now;
            frame++;
            // Asking before the last frame lets that frame carry out the quit (quit steps, preferences saved).
            if (limit > 0 && frame >= limit) host.App.Quit();
            host.Step(dt);
            next += 1.0 / TargetFps(host, o);
            double wait = next - clock.Elapsed.TotalSeconds;
            if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
            else next = clock.Elapsed.TotalSeconds;
        }
    }

    static int RunWindowed(EngineHost host, DesktopOptions o, Action<EngineHost, DesktopBackend?>? ready)
    {
        using var window = DesktopWindow.Open(host, o);
        if (window == null) return ExitNoWindow;
        ready?.Invoke(host, window.Backend);
        int code = ExitOk;
        var clock = Stopwatch.StartNew();
        double last = 0;
        int frame = 0, limit = FrameLimit(o);
        bool taken = false;
        while (host.IsRunning)
        {
            window.Pace(TargetFps(host, o));
            if (window.CloseRequested) host.App.Quit();
            double now = clock.Elapsed.TotalSeconds;
            float dt = frame == 0 ? 1f / TargetFps(host, o) : (float)(now - last);
            last = now;
            frame++;
            if (limit > 0 && frame >= limit) host.App.Quit();
            bool shoot = o.ScreenshotPath != null && frame == o.ScreenshotAfterFrames;
            if (shoot) taken = true;
            window.Frame(dt, shoot ? () => { if (!SaveScreenshot(o.ScreenshotPath!)) code = ExitScreenshotFailed; } : null);
        }
        if (o.ScreenshotPath != null && !taken)
        {
            EngineLog.LogError($"The run ended after {frame} frame(s), before the screenshot frame {o.ScreenshotAfterFrames}; no screenshot was saved.");
            code = ExitScreenshotFailed;
        }
        return code;
    }

    /// <summary>Saves what the window shows now as a PNG (rows top first, as image files have them).</summary>
    internal static bool SaveScreenshot(string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableFramebuffer();
            var img = Raylib.LoadImageFromScreen();
            bool ok = Raylib.ExportImage(img, path);
            Raylib.UnloadImage(img);
            if (!ok) EngineLog.LogError($"The screenshot could not be written to '{path}'.");
            else EngineLog.Log($"Screenshot saved: {path}");
            return ok;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.LogError($"The screenshot could not be written to '{path}': {e.Message}");
            return false;
        }
    }
}
