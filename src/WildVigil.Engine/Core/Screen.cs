namespace WildVigil.Engine;

/// <summary>
/// The screen of one host: size in pixels, full-screen flag, quality level and frame-rate target.
/// Headless, every value is settable; a resolution request is applied at the start of the next frame
/// (before input), as a device would. The desktop backend reports window sizes with <see cref="SetSize"/>
/// and listens to <see cref="ResolutionRequested"/> to resize its window (reporting the size it got).
/// </summary>
public sealed class ScreenState
{
    /// <summary>Headless start size: the interface's design resolution, portrait.</summary>
    public const int DefaultWidth = 750, DefaultHeight = 1334;

    static readonly string[] s_qualityNames = ["Low", "Medium", "High"];

    readonly EngineHost _host;
    int _width = DefaultWidth, _height = DefaultHeight;
    int _quality = s_qualityNames.Length - 1;
    (int w, int h, bool full)? _pending;
    bool _reported;

    ScreenState(EngineHost host) => _host = host;

    public static ScreenState For(EngineHost host) => HostLocal<ScreenState>.Get(host, static h => new ScreenState(h));

    public int Width => _width;
    public int Height => _height;
    public bool FullScreen { get; set; } = true;

    /// <summary>Dots per inch reported to callers that size things physically (0 when unknown).</summary>
    public float Dpi { get; set; } = 0f;

    /// <summary>Raised after the size changed (by a request or a backend report).</summary>
    public event Action<ScreenState>? Changed;

    /// <summary>Raised when a resolution request is applied, for the backend to resize its window.</summary>
    public event Action<int, int, bool>? ResolutionRequested;

    /// <summary>Sets the size at once (backends report the window size; tests set a device size).</summary>
    public void SetSize(int width, int height)
    {
        _reported = true;
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        if (width == _width && height == _height) return;
        _width = width;
        _height = height;
        try { Changed?.Invoke(this); }
        catch (Exception e) { EngineLog.LogException(e); }
    }

    /// <summary>Asks for a resolution; it takes effect at the start of the next frame. Sizes below 1 are refused.</summary>
    public void SetResolution(int width, int height, bool fullScreen)
    {
        if (width < 1 || height < 1)
        {
            EngineLog.LogError($"Screen resolution {width}x{height} refused: sizes must be at least 1.");
            return;
        }
        _pending = (width, height, fullScreen);
        _host.AddSystem(ApplySystem.Instance);
    }

    /// <summary>The request waiting for the next frame, if any.</summary>
    public (int Width, int Height, bool FullScreen)? PendingResolution => _pending;

    internal void ApplyPending()
    {
        if (_pending is not { } p) return;
        _pending = null;
        FullScreen = p.full;
        // A backend that could not give the size asked for (a window larger than the monitor) reports
        // the size it got with SetSize inside its handler; that size stands.
        _reported = false;
        try { ResolutionRequested?.Invoke(p.w, p.h, p.full); }
        catch (Exception e) { EngineLog.LogException(e); }
        if (!_reported) SetSize(p.w, p.h);
    }

    // ------------------------------------------------------------ quality

    public IReadOnlyList<string> QualityNames => s_qualityNames;

    /// <summary>0 (low) to 2 (high); values outside are clamped.</summary>
    public int QualityLevel
    {
        get => _quality;
        set => _quality = Math.Clamp(value, 0, s_qualityNames.Length - 1);
    }

    /// <summary>Frames per second the backend aims at; -1 lets it run free. Shared with the application state.</summary>
    public int TargetFrameRate
    {
        get => _host.App.TargetFrameRate;
        set => _host.App.TargetFrameRate = value < 0 ? -1 : value;
    }

    sealed class ApplySystem : IEngineSystem
    {
        public static readonly ApplySystem Instance = new();
        public int Order => -1000;
        public void BeforeFrame(EngineHost host) => For(host).ApplyPending();
    }
}

/// <summary>Static access to the running host's screen. Pixels, origin bottom-left, y up.</summary>
public static class Screen
{
    static ScreenState S => ScreenState.For(EngineHost.Current);
    public static int Width => S.Width;
    public static int Height => S.Height;
    public static bool FullScreen { get => S.FullScreen; set => S.FullScreen = value; }
    public static float Dpi => S.Dpi;
    public static void SetResolution(int width, int height, bool fullScreen) => S.SetResolution(width, height, fullScreen);
    public static int QualityLevel { get => S.QualityLevel; set => S.QualityLevel = value; }
    public static IReadOnlyList<string> QualityNames => S.QualityNames;
    public static int TargetFrameRate { get => S.TargetFrameRate; set => S.TargetFrameRate = value; }
}
