using System.Globalization;

namespace WildVigil.Engine.Desktop;

/// <summary>How the desktop backend runs: window size and scale, headless, frame pacing, screenshots.</summary>
public sealed class DesktopOptions
{
    /// <summary>Logical window size (portrait phone by default); the window is this times <see cref="Scale"/>.</summary>
    public int Width { get; set; } = 375;
    public int Height { get; set; } = 667;
    public float Scale { get; set; } = 1f;
    public bool Headless { get; set; }
    /// <summary>Frame rate used while the application asks for none (its target frame rate is -1).</summary>
    public int DefaultFrameRate { get; set; } = 60;
    /// <summary>
    /// Frame rate that wins over the application's own target (--fps; 0: none). A large value leaves
    /// headless tool runs practically unpaced.
    /// </summary>
    public int FrameRateOverride { get; set; }

    public const int MaxFrameRate = 1_000_000;

    /// <summary>The rate to pace to: the override, else the application's target, else the default.</summary>
    public int PaceFor(int applicationTarget) =>
        FrameRateOverride > 0 ? FrameRateOverride : applicationTarget > 0 ? applicationTarget : DefaultFrameRate;
    /// <summary>Stop after this many frames (0: run until closed or quit).</summary>
    public int MaxFrames { get; set; }
    /// <summary>Save a PNG of the window after <see cref="ScreenshotAfterFrames"/> frames, then quit.</summary>
    public string? ScreenshotPath { get; set; }
    public int ScreenshotAfterFrames { get; set; } = 5;
    public string Title { get; set; } = "WildVigil";
    /// <summary>Draw the recorded debug lines over the scene (also the "DebugLines" setting); off by default.</summary>
    public bool DebugLines { get; set; }

    /// <summary>The setting that turns debug lines on as the flag does ("true" or "1").</summary>
    public const string DebugLinesSetting = "DebugLines";

    public int WindowWidth => Math.Max(1, (int)MathF.Round(Width * Scale));
    public int WindowHeight => Math.Max(1, (int)MathF.Round(Height * Scale));

    public static readonly string Usage = string.Join(Environment.NewLine,
        "         --headless (run without a window)",
        "         --size WxH (window size in pixels; default 375x667)",
        "         --scale S (window scale, above 0 and at most 8)",
        "         --fps N (frames per second, over the game's own rate; a large N runs unpaced)",
        "         --frames N (stop after N frames)",
        "         --screenshot FILE.png [--screenshot-after N (default 5)] (save the window after frame N, then quit)",
        "         --debug-lines (draw the debug lines; also the setting DebugLines)");

    /// <summary>Reads command-line flags; unknown or malformed flags are errors (nothing starts).</summary>
    public static DesktopOptions Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = new DesktopOptions();
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string? Next()
            {
                if (i + 1 < args.Count) return args[++i];
                return null;
            }
            switch (a)
            {
                case "--headless": o.Headless = true; break;
                case "--debug-lines": o.DebugLines = true; break;
                case "--size":
                {
                    var v = Next();
                    var parts = v?.Split('x', 'X');
                    if (parts is not { Length: 2 } || !PositiveInt(parts[0], out int w) || !PositiveInt(parts[1], out int h) || w > 8192 || h > 8192)
                    { error = $"--size needs WIDTHxHEIGHT in pixels (1..8192), got '{v}'."; return o; }
                    o.Width = w; o.Height = h;
                    break;
                }
                case "--scale":
                {
                    var v = Next();
                    if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float s) || !(s > 0f) || s > 8f)
                    { error = $"--scale needs a number above 0 and at most 8, got '{v}'."; return o; }
                    o.Scale = s;
                    break;
                }
                case "--fps":
                    if (!PositiveInt(Next(), out int fps) || fps > MaxFrameRate) { error = $"--fps needs a whole number from 1 to {MaxFrameRate}."; return o; }
                    o.FrameRateOverride = fps;
                    break;
                case "--frames":
                    if (!PositiveInt(Next(), out int n)) { error = "--frames needs a whole number above 0."; return o; }
                    o.MaxFrames = n;
                    break;
                case "--screenshot":
                {
                    var v = Next();
                    if (string.IsNullOrWhiteSpace(v) || !v.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                    { error = "--screenshot needs a file name ending in .png."; return o; }
                    o.ScreenshotPath = Path.GetFullPath(v);
                    break;
                }
                case "--screenshot-after":
                    if (!PositiveInt(Next(), out int k)) { error = "--screenshot-after needs a whole number above 0."; return o; }
                    o.ScreenshotAfterFrames = k;
                    break;
                default:
                    error = $"Unknown option '{a}'.";
                    return o;
            }
        }
        if (o.ScreenshotPath != null && o.MaxFrames > 0 && o.MaxFrames < o.ScreenshotAfterFrames)
            error = $"--frames {o.MaxFrames} stops before the screenshot frame {o.ScreenshotAfterFrames}.";
        return o;
    }

    static bool PositiveInt(string? s, out int v) =>
        int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out v) && v > 0;
}
