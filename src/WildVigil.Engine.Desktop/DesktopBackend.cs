using Raylib_cs;
using WildVigil.Engine.Desktop.Audio;
using WildVigil.Engine.Desktop.Gl;
using WildVigil.Engine.Desktop.Interface;
using WildVigil.Engine.Desktop.Text;
using WildVigil.Engine.Desktop.Video;
using WildVigil.Engine.Rendering;

namespace WildVigil.Engine.Desktop;

/// <summary>
/// The drawing side attached to a host while a window is open: GPU copies, programs, the scene renderer,
/// the interface painter, fonts and mouse input. Made after the window exists; disposed before it closes.
/// </summary>
public sealed class DesktopBackend : IDisposable
{
    readonly EngineHost _host;
    readonly GpuResources _gpu;
    readonly ProgramCache _programs;
    readonly GlRenderer _renderer;
    readonly InterfacePainter _interface;
    readonly MouseInput _mouse;
    readonly IGraphicsDevice? _previousDevice;
    readonly CanvasPainter _canvases;
    readonly UI.ITextMeasurer _previousMeasurer;
    readonly DesktopAudio _audio;
    readonly WildVigil.Engine.Video.IVideoDecoder? _previousDecoder;
    bool _disposed;

    internal DesktopBackend(EngineHost host)
    {
        _host = host;
        ShaderLibrary.EnsureRegistered();
        _gpu = new GpuResources();
        _programs = new ProgramCache();
        _renderer = new GlRenderer(_gpu, _programs);
        Fonts = new FontSystem(_gpu);
        _interface = new InterfacePainter(_gpu, _programs, Fonts, _renderer);
        // World labels lie under the interface; the toolkit's canvases paint next; texts are laid out with the real fonts from now on.
        _interface.Add(new WorldTextPainter().Paint);
        _canvases = new CanvasPainter();
        _interface.Add(_canvases.Paint);
        _previousMeasurer = UI.Text.Measurer;
        UI.Text.Measurer = new FontMeasurer(Fonts);
        _mouse = new MouseInput(host);
        _previousDevice = Graphics.Device;
        Graphics.Device = _renderer;
        _previousCapabilities = SystemInfo.Capabilities;
        SystemInfo.Capabilities = DeviceCapabilities();
        host.AddSystem(_mouse);
        host.AddSystem(_renderer);
        host.AddSystem(_interface);
        _audio = DesktopAudio.Attach(host);
        var video = WildVigil.Engine.Video.VideoState.For(host);
        _previousDecoder = video.Decoder;
        video.Decoder = new FfmpegVideoDecoder();
    }

    public FontSystem Fonts { get; }

    /// <summary>The sound device (or its absence) the host plays on while the window is open.</summary>
    public DesktopAudio AudioDevice => _audio;

    /// <summary>The interface painter (canvases and other screen-space drawing after the scene).</summary>
    public InterfacePainter Interface => _interface;

    internal GlRenderer Renderer => _renderer;

    readonly GraphicsCapabilities _previousCapabilities;

    /// <summary>What this backend really builds: colour targets of 8 bits per channel (no half-float, no
    /// sampleable depth), GLSL 330 programs without compute, volume textures when the GL calls are there.</summary>
    static GraphicsCapabilities DeviceCapabilities() => new()
    {
        SupportsImageEffects = true,
        Supports3DTextures = Gl.GlVolume.Available,
        SupportsComputeShaders = false,
        ShaderLevel = 40,
        RenderTextureFormats = new HashSet<RenderTextureFormat> { RenderTextureFormat.Default, RenderTextureFormat.ARGB32 },
    };

    /// <summary>Whether the recorded debug lines are drawn over the scene (the --debug-lines flag or setting).</summary>
    public bool DrawDebugLines { get => DebugDraw.IsShown(_host); set => DebugDraw.SetShown(_host, value); }

    internal MouseInput Mouse => _mouse;

    /// <summary>Model textures that have a GPU copy now.</summary>
    internal int GpuTextureCount => _gpu.TextureCount;

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _host.RemoveSystem(_mouse);
        _host.RemoveSystem(_renderer);
        _host.RemoveSystem(_interface);
        _audio.Dispose();
        WildVigil.Engine.Video.VideoState.For(_host).Decoder = _previousDecoder;
        if (ReferenceEquals(Graphics.Device, _renderer)) Graphics.Device = _previousDevice ?? Graphics.Device;
        SystemInfo.Capabilities = _previousCapabilities;
        UI.Text.Measurer = _previousMeasurer;
        Fonts.Dispose();
        _programs.Dispose();
        _gpu.Dispose();
    }

    /// <summary>The backend of the window now open, if any.</summary>
    public static DesktopBackend? Current { get; internal set; }
}
