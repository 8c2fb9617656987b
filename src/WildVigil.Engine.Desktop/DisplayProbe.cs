using System.Runtime.InteropServices;

namespace WildVigil.Engine.Desktop;

/// <summary>
/// Asks whether a window can be opened before the window library tries: on Linux that library crashes
/// the process when it finds no display instead of reporting it.
/// </summary>
public static class DisplayProbe
{
    /// <summary>True when a display is reachable (always true off Linux); otherwise <paramref name="reason"/> says why not.</summary>
    public static bool Available(out string reason)
    {
        reason = "";
        if (!OperatingSystem.IsLinux()) return true;
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name))
        {
            reason = "DISPLAY is not set";
            return false;
        }
        if (!NativeLibrary.TryLoad("libX11.so.6", out var lib))
        {
            reason = "the X client library (libX11) is not installed";
            return false;
        }
        // The library stays loaded: the window library loads it again right after.
        {
            if (!NativeLibrary.TryGetExport(lib, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(lib, "XCloseDisplay", out var close))
            {
                reason = "the X client library lacks its display calls";
                return false;
            }
            nint display = Open(open, 0);
            if (display == 0)
            {
                reason = $"the display '{name}' cannot be opened";
                return false;
            }
            Close(close, display);
            return true;
        }
    }

    static unsafe nint Open(nint fn, nint displayName) => ((delegate* unmanaged<nint, nint>)fn)(displayName);
    static unsafe int Close(nint fn, nint display) => ((delegate* unmanaged<nint, int>)fn)(display);
}
