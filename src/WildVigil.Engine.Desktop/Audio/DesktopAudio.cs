using Raylib_cs;
using WildVigil.Engine.Audio;

namespace WildVigil.Engine.Desktop.Audio;

/// <summary>
/// Opens the sound device for a host and makes it the host's audio output. A machine without a sound
/// device gives one warning per run and gets an output on which nothing plays; everything else goes on.
/// </summary>
public sealed class DesktopAudio : IDisposable
{
    static int s_warned;
    static bool s_deviceFailed;   // a machine without a device is asked once per run, not at every window

    readonly AudioState _state;
    readonly IAudioOutput _previous;
    readonly RaylibAudioOutput? _output;
    bool _disposed;

    DesktopAudio(AudioState state, IAudioOutput previous, RaylibAudioOutput? output)
    {
        _state = state;
        _previous = previous;
        _output = output;
    }

    /// <summary>True when a device was opened.</summary>
    public bool HasDevice => _output != null;

    /// <summary>Opens the device (or, for tests, asks <paramref name="openDevice"/> whether one opened).</summary>
    public static DesktopAudio Attach(EngineHost host, Func<bool>? openDevice = null)
    {
        var state = AudioState.For(host);
        var previous = state.Output;
        bool ok = (openDevice ?? OpenRaylibDevice)();
        if (!ok)
        {
            if (Interlocked.Exchange(ref s_warned, 1) == 0)
                EngineLog.LogWarning("No sound device could be opened; the game goes on without sound.");
            state.Output = new UnavailableAudioOutput();
            return new DesktopAudio(state, previous, null);
        }
        var output = new RaylibAudioOutput();
        state.Output = output;
        return new DesktopAudio(state, previous, output);
    }

    /// <summary>Lets a test see the one warning again.</summary>
    internal static void ForgetWarning() => Interlocked.Exchange(ref s_warned, 0);

    static bool OpenRaylibDevice()
    {
        if (Raylib.IsAudioDeviceReady()) return true;
        if (s_deviceFailed) return false;
        // Without a sound card the sound library prints a page of its own errors before it gives up: ask first.
        if (NoSoundCard()) { s_deviceFailed = true; return false; }
        // The device's own failure lines would repeat the one warning given above.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        try { Raylib.InitAudioDevice(); }
        finally { Raylib.SetTraceLogLevel(TraceLogLevel.Warning); }
        s_deviceFailed = !Raylib.IsAudioDeviceReady();
        return !s_deviceFailed;
    }

    /// <summary>
    /// True on Linux when the kernel lists no sound card and neither a sound server nor a sound
    /// configuration of the user's (which may define a software device) is there.
    /// </summary>
    static bool NoSoundCard()
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            const string cards = "/proc/asound/cards";
            if (File.Exists(cards) && !File.ReadAllText(cards).Contains("no soundcards")) return false;
            if (Environment.GetEnvironmentVariable("PULSE_SERVER") is { Length: > 0 }) return false;
            if (Environment.GetEnvironmentVariable("ALSA_CONFIG_PATH") is { Length: > 0 }) return false;
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            if (File.Exists("/etc/asound.conf") || (home.Length > 0 && File.Exists(Path.Combine(home, ".asoundrc")))) return false;
            var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
            return string.IsNullOrEmpty(runtime)
                || (!File.Exists(Path.Combine(runtime, "pulse", "native")) && !File.Exists(Path.Combine(runtime, "pipewire-0")));
        }
        catch (IOException) { return false; }
        catch (UnauthorizedAccessException) { return false; }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _state.Output = _previous;
        if (_output == null) return;
        _output.Dispose();
        Raylib.CloseAudioDevice();
    }
}
