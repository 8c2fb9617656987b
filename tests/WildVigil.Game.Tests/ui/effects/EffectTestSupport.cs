/*
 * Gives the effect tests a device that draws nothing and only notes what it was asked to draw. It
 * puts itself into the static Graphics.Device when created and puts the earlier device and
 * capabilities back on Dispose, so a test should hold it in a using. The helpers build a camera or
 * shader and push one frame through an effect.
 */
using WildVigil.Engine;
using WildVigil.Engine.Rendering;

namespace WildVigil.Game.Tests.ui.effects;

/// <summary>A drawing device that records each blit (source and target sizes, material, pass, a value read at the time).</summary>
public sealed class RecordingDevice : IGraphicsDevice, IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so these two hold the state from before
    /// this device takes over.
    /// </summary>
    readonly IGraphicsDevice _previous = Graphics.Device;
    readonly GraphicsCapabilities _caps = SystemInfo.Capabilities;
    public readonly List<(int sw, int sh, int dw, int dh, string? material, int pass)> Blits = new();

    public RecordingDevice(GraphicsCapabilities? caps = null)
    {
        Graphics.Device = this;
        if (caps != null) SystemInfo.Capabilities = caps;
    }

    public void Blit(Texture source, RenderTexture? destination, Material? material, int pass)
    {
        // A null destination is recorded as -1 × -1, and a blit without a material as a null name,
        // which is how tests recognise a plain copy.
        lock (Blits) Blits.Add((source.Width, source.Height, destination?.Width ?? -1, destination?.Height ?? -1, material?.Shader?.Name, pass));
        destination?.MarkChanged();
    }

    public void Dispose()
    {
        Graphics.Device = _previous;
        SystemInfo.Capabilities = _caps;
    }
}

public static class EffectHelpers
{
    public static Camera Camera(string name = "cam") => new GameObject(name).AddComponent<Camera>();

    /// <summary>
    /// Two passes, so that an effect can choose pass 0 or 1.
    /// </summary>
    public static Shader TwoPassShader(string name) =>
        Shader.Register(new ShaderSource(name, [new ShaderPass(ShaderSource.StandardVertex, "x"), new ShaderPass(ShaderSource.StandardVertex, "y")]));

    public static void Draw(Behaviour effect, int w = 64, int h = 32)
    {
        var src = new RenderTexture(w, h) { Name = "src" };
        var dst = new RenderTexture(w, h) { Name = "dst" };
        RenderHooks.RenderImage(effect, src, dst);
    }
}
