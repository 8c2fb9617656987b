/*
 * Gives camera effects their support checks and the handling of materials they make.
 * ImageEffectsBase checks the device by itself in Start, while MLImageEffectsBase waits for a
 * subclass or caller to run CheckSupport and ask for shaders and materials. Both make materials
 * through EffectMaterials, which records them in the effect's own list, and OnDestroy destroys
 * what that list holds. A subclass that overrides OnDestroy must therefore call the base, or its
 * materials outlive it.
 */
using System.Numerics;
using WildVigil.Engine;
using WildVigil.Engine.Rendering;

/// <summary>
/// The lean base of camera image effects: switched off before its first frame on devices without image
/// effects. Materials it makes are kept and destroyed with the effect.
/// </summary>
public class ImageEffectsBase : Behaviour
{
    /// <summary>Saved with nothing and never unloaded as unused (the value scene data writes: 52).</summary>
    internal const HideFlags MadeMaterialFlags = HideFlags.DontSave;

    /// <summary>
    /// Holds only materials made here; one passed in and handed back is not added, so it stays with
    /// its owner.
    /// </summary>
    readonly List<Material> _made = new();

    /// <summary>
    /// A subclass with its own Start has to call this one or CheckResources, or the device check is
    /// skipped.
    /// </summary>
    protected override void Start() => CheckResources();

    protected void CheckResources()
    {
        if (!CheckSupport()) NotSupported();
    }

    protected bool CheckSupport()
    {
        if (SystemInfo.SupportsImageEffects) return true;
        EngineLog.LogWarning("This platform does not support image effects.");
        return false;
    }

    protected void NotSupported() => Enabled = false;

    /// <summary>
    /// Returns null for a missing or unsupported shader, the given material if it already uses the
    /// shader, and otherwise a new one. Callers should store the result and pass it in next time,
    /// since each new material lives until OnDestroy.
    /// </summary>
    protected Material? CheckShaderAndCreateMaterial(Shader? shader, Material? material)
    {
        if (shader == null || shader.IsDestroyed) return null;
        if (!shader.IsSupported) return null;
        if (material != null && !material.IsDestroyed && ReferenceEquals(material.Shader, shader)) return material;
        return EffectMaterials.Make(shader, _made);
    }

    protected override void OnDestroy() => EffectMaterials.DestroyAll(_made);
}

/// <summary>
/// The fuller base (colour grading): records the device's capabilities, finds shaders by name with readable
/// errors and makes materials; a material it makes is destroyed with the effect.
/// </summary>
public class MLImageEffectsBase : Behaviour
{
    public bool supportHDRTextures = true;
    public bool supportDX11;
    public bool isSupported = true;
    public GraphicsTier graphicsTier;
    protected Camera? m_Camera;

    readonly List<Material> _made = new();

    public bool CheckSupport() => CheckSupport(false);

    public bool CheckSupport(bool needDepth)
    {
        // Reset so that a repeated check starts afresh; Enabled is not switched back on after an
        // earlier failure.
        isSupported = true;
        supportHDRTextures = SystemInfo.SupportsRenderTextureFormat(RenderTextureFormat.ARGBHalf);
        supportDX11 = SystemInfo.GraphicsShaderLevel >= 50 && SystemInfo.SupportsComputeShaders;
        graphicsTier = SystemInfo.GraphicsTier;
        if (SystemInfo.SupportsImageEffects)
        {
            if (!needDepth) return true;
            // When depth is needed but its format is missing, control falls through to
            // NotSupported, just as on a device without image effects.
            if (SystemInfo.SupportsRenderTextureFormat(RenderTextureFormat.Depth))
            {
                var cam = GetComponent<Camera>();
                // Adds the depth flag to the present mode, so flags set for other effects on the
                // same camera survive.
                if (cam != null) cam.DepthTextureMode |= DepthTextureMode.Depth;
                return true;
            }
        }
        NotSupported();
        return false;
    }

    public bool CheckSupport(bool needDepth, bool needHdr)
    {
        // Has to run first, because it refreshes supportHDRTextures, which the next test reads.
        if (!CheckSupport(needDepth)) return false;
        if (needHdr && !supportHDRTextures)
        {
            NotSupported();
            return false;
        }
        return true;
    }

    protected Camera? GetCamera()
    {
        // The lookup is cached and repeated only when the camera is missing or has been destroyed.
        if (m_Camera == null || m_Camera.IsDestroyed) m_Camera = GetComponent<Camera>();
        return m_Camera;
    }

    /// <summary>
    /// An unsupported shader is logged but still returned, so callers must check IsSupported
    /// themselves or go through the material methods.
    /// </summary>
    protected Shader? LoadShaderLikeML(string shaderName)
    {
        var s = Shader.Find(shaderName);
        if (s == null) EngineLog.LogError("Shader is null, Please check shader name of " + shaderName);
        else if (!s.IsSupported) EngineLog.LogError("Shader is not supported, Please check shader name of " + shaderName);
        return s;
    }

    /// <summary>
    /// Reuses or makes a material, and switches the effect off on failure. A missing shader clears
    /// only Enabled, while an unsupported one goes through NotSupported and clears isSupported too.
    /// </summary>
    public Material? CheckShaderAndCreateMaterial(Shader? s, Material? m2Create)
    {
        if (s == null || s.IsDestroyed)
        {
            EngineLog.Log("Missing shader in " + GameObject.Name);
            Enabled = false;
            return null;
        }
        if (s.IsSupported && m2Create != null && !m2Create.IsDestroyed && ReferenceEquals(m2Create.Shader, s)) return m2Create;
        if (s.IsSupported) return EffectMaterials.Make(s, _made);
        NotSupported();
        EngineLog.Log("The shader " + s + " on effect " + this + " is not supported on this platform!");
        return null;
    }

    /// <summary>
    /// Follows the same reuse rule as CheckShaderAndCreateMaterial but leaves the effect enabled
    /// when it returns null, so the caller decides what happens then.
    /// </summary>
    public Material? CreateMaterial(Shader? s, Material? m2Create)
    {
        if (s == null || s.IsDestroyed)
        {
            EngineLog.Log("Missing shader in " + this);
            return null;
        }
        if (m2Create != null && !m2Create.IsDestroyed && ReferenceEquals(m2Create.Shader, s) && s.IsSupported) return m2Create;
        return s.IsSupported ? EffectMaterials.Make(s, _made) : null;
    }

    public void NotSupported()
    {
        Enabled = false;
        isSupported = false;
    }

    public bool Dx11Support() => supportDX11;

    public void ReportAutoDisable() =>
        EngineLog.LogWarning("The image effect " + this + " has been disabled as it's not supported on the current platform.");

    public bool CheckShader(Shader? s)
    {
        EngineLog.Log("The shader " + s + " on effect " + this + " is part of the outdated effects suite and should be replaced.");
        if (s == null || !s.IsSupported) NotSupported();
        return false;
    }

    public void DrawBorder(RenderTexture dest, Material material)
    {
        // One pixel as a fraction of the target, so a width of 200 gives 0.005; the lower limit of
        // 1 prevents a division by zero.
        float px = 1f / Math.Max(1, dest.Width), py = 1f / Math.Max(1, dest.Height);
        ReadOnlySpan<ScreenQuad> edges =
        [
            new(new Rect(0, 0, px, 1), 0.1f),
            new(new Rect(1 - px, 0, px, 1), 0.1f),
            new(new Rect(0, 0, 1, py), 0.1f),
            new(new Rect(0, 1 - py, 1, py), 0.1f),
        ];
        // The active target is shared state, so it is put back afterwards to keep the caller's
        // later draws going where they did before.
        var previous = RenderTexture.Active;
        RenderTexture.Active = dest;
        Graphics.DrawQuads(dest, material, -1, edges);
        RenderTexture.Active = previous;
    }

    protected float FocalDistance01(float distance)
    {
        var cam = GetCamera();
        if (cam == null) return 0f;
        var t = cam.Transform;
        // Takes a point ahead of the camera, at the distance less the near plane, and divides its
        // viewport depth by the span from near to far plane. Without a camera the result is 0.
        var p = cam.WorldToViewportPoint(t.Position + t.Forward * (distance - cam.NearClipPlane));
        return p.Z / (cam.FarClipPlane - cam.NearClipPlane);
    }

    /// <summary>
    /// Blurs tex in place: each round goes through a temporary with hPass and back with vPass, and
    /// the same texture is returned. With zero iterations it comes back unchanged.
    /// </summary>
    protected RenderTexture? BlurTex(RenderTexture? tex, Material? mat, int hPass, int vPass, int iterations, RenderTextureFormat rtFormat)
    {
        if (tex == null || mat == null) return null;
        for (int i = 0; i < iterations; i++)
        {
            var tmp = RenderTexture.GetTemporary(tex.Width, tex.Height, 0, rtFormat);
            Graphics.Blit(tex, tmp, mat, hPass);
            // The picture is already in tmp and tex is about to be overwritten, so its old
            // contents need not be kept.
            tex.DiscardContents();
            Graphics.Blit(tmp, tex, mat, vPass);
            RenderTexture.ReleaseTemporary(tmp);
        }
        return tex;
    }

    protected override void OnDestroy() => EffectMaterials.DestroyAll(_made);
}

/// <summary>Materials the effect bases make for themselves, and the size rules the effects share.</summary>
internal static class EffectMaterials
{
    public static Material Make(Shader shader, List<Material> made)
    {
        // Drops materials destroyed elsewhere, so the list does not grow with dead entries when an
        // effect makes materials repeatedly.
        made.RemoveAll(static m => m.IsDestroyed);
        var m = new Material(shader) { HideFlags = ImageEffectsBase.MadeMaterialFlags };
        made.Add(m);
        return m;
    }

    public static void DestroyAll(List<Material> made)
    {
        foreach (var m in made) EngineObject.DestroyImmediate(m);
        // Emptied so that a second call does not destroy the same materials again.
        made.Clear();
    }

    /// <summary>A picture size divided by a factor of at least 1, never below one pixel.</summary>
    public static int Scaled(int size, int factor) => Math.Max(1, size / Math.Max(1, factor));

    /// <summary>A curve's value, 0 for a missing curve.</summary>
    public static float Eval(WildVigil.Engine.Animation.AnimationCurve? curve, float t) => curve?.Evaluate(t) ?? 0f;

    /// <summary>
    /// Turns pixels into fractions of the screen: (960, 270) on 1920x1080 gives (0.5, 0.25). Points
    /// outside the screen are not clamped.
    /// </summary>
    public static Vector4 ScreenFraction(Vector2 pixels)
    {
        float w = Math.Max(1, Screen.Width), h = Math.Max(1, Screen.Height);
        return new Vector4(pixels.X / w, pixels.Y / h, 0, 0);
    }
}
