using System.Reflection;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;

namespace WildVigil.Engine.Platform;

/// <summary>What the renderer knows about its graphics device; the desktop backend supplies one.</summary>
public sealed record GraphicsDeviceFacts(int DeviceId, string Name, string Vendor, int VendorId, string Version, int MemoryMegabytes)
{
    /// <summary>The facts of a host without a renderer.</summary>
    public static GraphicsDeviceFacts Headless { get; } = new(0, "Null Device", "none", 0, "headless", 0);
}

/// <summary>Kinds of device, named as the crash report lists them.</summary>
public enum DeviceType { Unknown, Handheld, Console, Desktop }

/// <summary>An immutable snapshot of the device facts, taken on the main thread and readable from any thread.</summary>
public sealed record DeviceFacts(
    int ScreenWidth,
    int ScreenHeight,
    string DeviceModel,
    string DeviceName,
    DeviceType DeviceType,
    string DeviceUniqueIdentifier,
    GraphicsDeviceFacts Graphics,
    int SystemMemoryMegabytes,
    string EngineVersion);

/// <summary>
/// The device facts of a host. The unique identifier is a SHA-256 digest of the machine id (or, where
/// the system has none, of a random seed kept in the writable folder), never the raw id.
/// Screen size and graphics facts come from sources that the window and renderer set; a headless host
/// reports 0 × 0 and <see cref="GraphicsDeviceFacts.Headless"/>.
/// </summary>
public sealed class DeviceInfo
{
    const string IdPrefix = "wildvigil-device-id|";
    const string SeedFileName = "device-seed.txt";

    readonly EngineHost _host;
    readonly object _lock = new();
    volatile DeviceFacts? _current;
    Func<(int width, int height)>? _screen;
    Func<GraphicsDeviceFacts>? _graphics;
    string? _uniqueId;

    volatile bool _stale;

    /// <summary>Made on the main thread when the platform layer is installed; takes the first snapshot.</summary>
    internal DeviceInfo(EngineHost host)
    {
        _host = host;
        _current = Capture();
    }

    /// <summary>The screen size in pixels, read on the main thread; a change is picked up at the next frame.</summary>
    public Func<(int width, int height)>? ScreenSizeSource { get => _screen; set { _screen = value; _stale = true; } }

    /// <summary>The renderer's graphics-device facts, read on the main thread at the next frame.</summary>
    public Func<GraphicsDeviceFacts>? GraphicsSource { get => _graphics; set { _graphics = value; _stale = true; } }

    /// <summary>The latest snapshot, readable from any thread (the crash reporter reads it on its own).</summary>
    public DeviceFacts Current => _current!;

    /// <summary>Takes a new snapshot; main thread only (screen and renderer are main-thread objects).</summary>
    public DeviceFacts Capture()
    {
        if (!_host.IsMainThread)
            throw new InvalidOperationException("Device facts are read on the engine's main thread; other threads use the last snapshot.");
        var (w, h) = _screen?.Invoke() ?? (0, 0);
        var facts = new DeviceFacts(
            Math.Max(0, w), Math.Max(0, h),
            DeviceModel(), Environment.MachineName, DeviceType.Desktop,
            UniqueIdentifier(),
            _graphics?.Invoke() ?? GraphicsDeviceFacts.Headless,
            (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024)),
            EngineVersion);
        _current = facts;
        _stale = false;
        return facts;
    }

    internal void RefreshIfChanged()
    {
        var c = _current;
        if (c == null || _stale) { Capture(); return; }
        if (_screen == null) return;
        var (w, h) = _screen();
        if (w != c.ScreenWidth || h != c.ScreenHeight) Capture();
    }

    static string DeviceModel() => $"{RuntimeInformation.OSDescription.Trim()} ({RuntimeInformation.OSArchitecture})";

    public static string EngineVersion { get; } =
        (typeof(EngineHost).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
         ?? typeof(EngineHost).Assembly.GetName().Version?.ToString() ?? "0").Split('+')[0];

    /// <summary>The hashed device identifier (40 lower-case hex digits); stable for one machine.</summary>
    public string UniqueIdentifier()
    {
        lock (_lock)
        {
            if (_uniqueId != null) return _uniqueId;
            string raw = ReadMachineId() ?? ReadOrMakeSeed();
            _uniqueId = HashIdentifier(raw);
            return _uniqueId;
        }
    }

    /// <summary>The digest that stands in for a raw machine id.</summary>
    public static string HashIdentifier(string raw) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(IdPrefix + raw)))[..40];

    /// <summary>Where the system keeps its machine id; tests point this elsewhere.</summary>
    internal static string[] MachineIdFiles = ["/etc/machine-id", "/var/lib/dbus/machine-id"];

    static string? ReadMachineId()
    {
        foreach (var p in MachineIdFiles)
        {
            try
            {
                if (!File.Exists(p)) continue;
                string s = File.ReadAllText(p).Trim();
                if (s.Length > 0) return s;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return null;
    }

    string ReadOrMakeSeed()
    {
        string path = Path.Combine(_host.App.WritableFolder, SdkRecorder.FolderName, SeedFileName);
        try
        {
            if (File.Exists(path) && File.ReadAllText(path).Trim() is { Length: > 0 } s) return s;
            string seed = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, seed);
            return seed;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.LogWarning($"Device seed '{path}' cannot be kept ({e.Message}); the device id changes with every run.");
            return Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        }
    }
}
