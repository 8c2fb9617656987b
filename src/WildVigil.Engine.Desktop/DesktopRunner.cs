using System.Diagnostics;
using System.Runtime.InteropServices;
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
        using var signals = new QuitSignals();
        if (options.Headless)
        {
            if (options.ScreenshotPath != null)
            {
                EngineLog.LogError("A screenshot needs a window; it is not taken in headless mode.");
                return ExitBadArguments;
            }
            ScreenState.For(host).SetSize(options.WindowWidth, options.WindowHeight);
            ready?.Invoke(host, null);
            RunHeadless(host, options, signals);
            return ExitOk;
        }
        return RunWindowed(host, options, ready, signals);
    }

    static int TargetFps(EngineHost host, DesktopOptions o) => o.PaceFor(host.App.TargetFrameRate);

    /// <summary>Frames to run before stopping (0: no limit); the screenshot frame ends the run too.</summary>
    static int FrameLimit(DesktopOptions o)
    {
        int limit = o.MaxFrames;
        if (o.ScreenshotPath != null) limit = limit > 0 ? Math.Min(limit, o.ScreenshotAfterFrames) : o.ScreenshotAfterFrames;
        return limit;
    }

    /// <summary>
    /// Ctrl+C and SIGTERM ask for the same quit as closing the window, so the quit steps run and the
    /// preferences are saved; a second signal ends the process the default way.
    /// </summary>
    sealed class QuitSignals : IDisposable
    {
        readonly List<PosixSignalRegistration> _regs = new();
        int _count;

        public QuitSignals()
        {
            foreach (var sig in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM })
            {
                try { _regs.Add(PosixSignalRegistration.Create(sig, OnSignal)); }
                catch (PlatformNotSupportedException) { }
            }
        }

        void OnSignal(PosixSignalContext ctx)
        {
            if (Interlocked.Increment(ref _count) == 1) ctx.Cancel = true;
        }

        public bool Requested => Volatile.Read(ref _count) > 0;

        public void Dispose()
        {
            foreach (var r in _regs) r.Dispose();
        }
    }

    static void RunHeadless(EngineHost host, DesktopOptions o, QuitSignals signals)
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
            if (limit > 0 && frame >= limit || signals.Requested) host.App.Quit();
            host.Step(dt);
            next += 1.0 / TargetFps(host, o);
            double wait = next - clock.Elapsed.TotalSeconds;
            if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
            else next = clock.Elapsed.TotalSeconds;
        }
    }

    static int RunWindowed(EngineHost host, DesktopOptions o, Action<EngineHost, DesktopBackend?>? ready, QuitSignals signals)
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
            if (window.CloseRequested || signals.Requested) host.App.Quit();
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
