namespace WildVigil.Engine.Rendering;

public enum ColorSpace { Gamma, Linear }

public enum GraphicsTier { Tier1, Tier2, Tier3 }

/// <summary>
/// What the drawing device can do, as effects ask it. Headless the record is whatever a test sets; a
/// backend installs the facts of the device it really drives (nothing it cannot build).
/// </summary>
public sealed record GraphicsCapabilities
{
    public bool SupportsImageEffects { get; init; } = true;
    public bool Supports3DTextures { get; init; } = true;
    public bool SupportsComputeShaders { get; init; }
    /// <summary>Shader model times ten (30, 35, 50, ...).</summary>
    public int ShaderLevel { get; init; } = 35;
    public GraphicsTier Tier { get; init; } = GraphicsTier.Tier2;
    public IReadOnlySet<RenderTextureFormat> RenderTextureFormats { get; init; } =
        new HashSet<RenderTextureFormat> { RenderTextureFormat.Default, RenderTextureFormat.ARGB32, RenderTextureFormat.ARGBHalf, RenderTextureFormat.Depth, RenderTextureFormat.R8 };

    public bool SupportsRenderTextureFormat(RenderTextureFormat f) => RenderTextureFormats.Contains(f);
}

/// <summary>The running device's capabilities (see <see cref="GraphicsCapabilities"/>).</summary>
public static class SystemInfo
{
    static readonly GraphicsCapabilities s_headless = new();
    static GraphicsCapabilities? s_current;

    /// <summary>Set by a backend or a test; null puts the headless defaults back.</summary>
    public static GraphicsCapabilities Capabilities
    {
        get => s_current ?? s_headless;
        set => s_current = value;
    }

    public static bool SupportsImageEffects => Capabilities.SupportsImageEffects;
    public static bool Supports3DTextures => Capabilities.Supports3DTextures;
    public static bool SupportsComputeShaders => Capabilities.SupportsComputeShaders;
    public static int GraphicsShaderLevel => Capabilities.ShaderLevel;
    public static GraphicsTier GraphicsTier => Capabilities.Tier;
    public static bool SupportsRenderTextureFormat(RenderTextureFormat f) => Capabilities.SupportsRenderTextureFormat(f);
}

/// <summary>Project-wide drawing settings.</summary>
public static class GraphicsSettings
{
    /// <summary>The colour space shaders work in; gamma unless the project says otherwise.</summary>
    public static ColorSpace ActiveColorSpace { get; set; } = ColorSpace.Gamma;
}
