namespace WildVigil.Engine.Rendering;

/// <summary>What a drawing backend carries out for <see cref="Graphics"/>. Headless, nothing is drawn.</summary>
public interface IGraphicsDevice
{
    /// <summary>Draws <paramref name="source"/> over all of <paramref name="destination"/> (null: the current camera target)
    /// through a material pass (null material: a plain copy; pass -1: every pass).</summary>
    void Blit(Texture source, RenderTexture? destination, Material? material, int pass);

    /// <summary>Renders one camera now, outside the frame's own camera loop; with a replacement shader, only
    /// renderers whose shader's <paramref name="tag"/> value equals the replacement's are drawn, with it.</summary>
    void RenderCamera(Camera camera, Shader? replacement, string? tag) { }

    /// <summary>Draws quads (rectangles as fractions of the target, at a depth) into a target through one material pass.</summary>
    void DrawQuads(RenderTexture? destination, Material material, int pass, ReadOnlySpan<ScreenQuad> quads) => destination?.MarkChanged();
}

/// <summary>A rectangle as fractions of the target (0..1, origin bottom-left) at a depth, texture coordinates 0..1 across it.</summary>
public readonly record struct ScreenQuad(Rect Rect, float Depth);

/// <summary>Model-side drawing calls; the installed backend device performs them.</summary>
public static class Graphics
{
    sealed class HeadlessDevice : IGraphicsDevice
    {
        public void Blit(Texture source, RenderTexture? destination, Material? material, int pass) => destination?.MarkChanged();
    }

    static readonly IGraphicsDevice s_headless = new HeadlessDevice();
    static IGraphicsDevice? s_device;

    /// <summary>The backend's device; headless when none is installed.</summary>
    public static IGraphicsDevice Device
    {
        get => s_device ?? s_headless;
        set => s_device = value;
    }

    /// <summary>Blits made since start (diagnostics and tests).</summary>
    public static int BlitCount { get; private set; }

    public static void Blit(Texture source, RenderTexture? destination) => Blit(source, destination, null, -1);

    public static void Blit(Texture source, RenderTexture? destination, Material? material, int pass = -1)
    {
        if (EngineObject.IsMissing(source)) { EngineLog.LogError("Blit: the source texture is missing."); return; }
        if (destination is not null && destination.IsDestroyed) { EngineLog.LogError("Blit: the destination texture was destroyed."); return; }
        if (material is not null && material.IsDestroyed) material = null;
        if (material != null && pass >= material.PassCount)
        {
            EngineLog.LogError($"Blit: material '{material.Name}' has {material.PassCount} pass(es); pass {pass} does not exist.");
            return;
        }
        BlitCount++;
        Device.Blit(source, destination, material, pass);
    }

    /// <summary>Camera renders asked for with <see cref="Camera.Render"/> (diagnostics and tests).</summary>
    public static int CameraRenderCount { get; private set; }

    internal static void RenderCamera(Camera camera, Shader? replacement, string? tag)
    {
        CameraRenderCount++;
        Device.RenderCamera(camera, replacement, tag);
    }

    public static void DrawQuads(RenderTexture? destination, Material material, int pass, ReadOnlySpan<ScreenQuad> quads)
    {
        if (EngineObject.IsMissing(material)) return;
        Device.DrawQuads(destination, material, pass, quads);
    }
}
