using System.Diagnostics;
using System.Runtime.InteropServices;

namespace WildVigil.Engine.Desktop.Tests;

/// <summary>
/// An X display for window tests: a private Xvfb on a display number it picks itself (waited for at
/// most 15 s, stopped at the end of the run), or, when Xvfb is not installed, the display in DISPLAY.
/// Window tests are skipped only when neither can be had.
/// </summary>
public sealed class XDisplay : IDisposable
{
    static readonly Lazy<string?> s_xvfb = new(() => FindOnPath("Xvfb"));

    Process? _xvfb;

    public string Name { get; }

    XDisplay(string name, Process? xvfb) { Name = name; _xvfb = xvfb; }

    /// <summary>Why no display can be had, or null when one can.</summary>
    public static string? UnavailableReason =>
        s_xvfb.Value != null || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            ? null
            : "Skipped: no display can be had (Xvfb is not installed and DISPLAY is not set). Install xvfb to run the window tests.";

    public static XDisplay Start()
    {
        if (s_xvfb.Value is not { } xvfb)
        {
            var existing = Environment.GetEnvironmentVariable("DISPLAY");
            if (string.IsNullOrEmpty(existing)) throw new InvalidOperationException(UnavailableReason);
            return new XDisplay(existing, null);
        }
        // -displayfd: the server picks a free display number itself and writes it to our pipe once it
        // accepts connections, so there is no guessing at numbers and no race with stale socket files.
        var psi = new ProcessStartInfo(xvfb) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp", "-noreset" }) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        var errors = new List<string>();
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (errors) errors.Add(e.Data); };
        p.BeginErrorReadLine();
        var line = p.StandardOutput.ReadLineAsync();
        if (line.Wait(TimeSpan.FromSeconds(15)) && int.TryParse(line.Result?.Trim(), out int n) && !p.HasExited)
            return new XDisplay($":{n}", p);
        Stop(p);
        lock (errors) throw new InvalidOperationException("Xvfb did not start within 15 s: " + string.Join(" | ", errors.TakeLast(5)));
    }

    /// <summary>Ends the server politely so it removes its socket and lock file; forcefully after 5 s.</summary>
    static void Stop(Process p)
    {
        try
        {
            if (!p.HasExited)
            {
                kill(p.Id, 15);
                if (!p.WaitForExit(5000)) p.Kill();
            }
            p.WaitForExit(5000);
        }
        catch (InvalidOperationException) { }
        p.Dispose();
    }

    [DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int signal);

    /// <summary>Points this process's native side (the window library reads DISPLAY) at the display.</summary>
    public void UseInThisProcess()
    {
        Environment.SetEnvironmentVariable("DISPLAY", Name);
        setenv("DISPLAY", Name, 1);
    }

    [DllImport("libc", CharSet = CharSet.Ansi)]
    static extern int setenv(string name, string value, int overwrite);

    static string? FindOnPath(string exe)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var f = Path.Combine(dir, exe);
            if (File.Exists(f)) return f;
        }
        return null;
    }

    public void Dispose()
    {
        if (_xvfb == null) return;
        Stop(_xvfb);
        _xvfb = null;
    }
}

/// <summary>A test that needs a display; skipped with the reason when none can be had.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (XDisplay.UnavailableReason is { } why) Skip = why;
    }
}

/// <summary>A table of cases that needs a display; skipped with the reason when none can be had.</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        if (XDisplay.UnavailableReason is { } why) Skip = why;
    }
}

/// <summary>One display for all window tests in the run.</summary>
public sealed class DisplayFixture : IDisposable
{
    readonly Lazy<XDisplay> _display = new(XDisplay.Start);

    public XDisplay Display => _display.Value;

    public void Dispose()
    {
        if (_display.IsValueCreated) _display.Value.Dispose();
    }
}

[CollectionDefinition("Display")]
public sealed class DisplayCollection : ICollectionFixture<DisplayFixture> { }

/// <summary>An RGBA picture with rows top first (as PNG files and screen reads give them), read bottom-up.</summary>
public sealed class Picture
{
    public Picture(byte[] rgba, int width, int height) { Rgba = rgba; Width = width; Height = height; }

    public byte[] Rgba { get; }
    public int Width { get; }
    public int Height { get; }

    public static Picture FromPng(string path)
    {
        var img = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(path), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        return new Picture(img.Data, img.Width, img.Height);
    }

    /// <summary>The pixel at engine screen coordinates (origin bottom-left).</summary>
    public Color At(float x, float y)
    {
        int px = Math.Clamp((int)x, 0, Width - 1), py = Math.Clamp(Height - 1 - (int)y, 0, Height - 1);
        int i = (py * Width + px) * 4;
        return Color.FromBytes(Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
    }

    public static bool Near(Color a, Color b, float tol = 0.06f) =>
        MathF.Abs(a.R - b.R) <= tol && MathF.Abs(a.G - b.G) <= tol && MathF.Abs(a.B - b.B) <= tol;

    /// <summary>How many pixels inside a rectangle (engine coordinates) satisfy a test.</summary>
    public int Count(Rect r, Func<Color, bool> test)
    {
        int n = 0;
        for (int y = (int)r.YMin; y < (int)r.YMax; y++)
            for (int x = (int)r.XMin; x < (int)r.XMax; x++)
                if (test(At(x, y))) n++;
        return n;
    }
}
