namespace WildVigil.Engine.Rendering;

public partial class Camera
{
    /// <summary>Renders this camera now (also a disabled one), into its target texture or viewport.</summary>
    public void Render() => Graphics.RenderCamera(this, null, null);

    /// <summary>
    /// Renders this camera now with <paramref name="shader"/> in place of every renderer's shader; with a
    /// tag ("RenderType"), only renderers whose shader has the same value for it as the replacement are drawn.
    /// </summary>
    public void RenderWithShader(Shader shader, string? replacementTag)
    {
        if (EngineObject.IsMissing(shader)) { EngineLog.LogError("RenderWithShader: the shader is missing."); return; }
        Graphics.RenderCamera(this, shader, string.IsNullOrEmpty(replacementTag) ? null : replacementTag);
    }
}
