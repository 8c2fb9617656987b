/*
 * Blurs a camera's finished picture by drawing it into a smaller texture and running pairs of
 * material passes over that. ApplyEffect adds the behaviour to the camera's object on first use
 * and gives it a fresh material copy; later calls swap the copy on the same instance.
 * OnRenderImage reads the fields at each draw, and StopBgBlurEffect or OnDestroy frees the copy
 * and clears the shared static instance. Each method first looks for a delegate in PatchSlots and,
 * when one is set, runs it instead of its own body.
 */
using WildVigil.Engine;
using WildVigil.Engine.Lua;
using WildVigil.Engine.Rendering;

/// <summary>
/// Blurs the picture of a blur camera (a background behind a dialog): at most one lives at a time, made
/// by the first <see cref="ApplyEffect"/> with a camera and owning its own copy of the material.
/// </summary>
[Patchable]
public sealed partial class BgBlurEffect : Behaviour
{
    /// <summary>More passes than this add cost without visible change.</summary>
    public const int MaxIterations = 8;

    static BgBlurEffect? s_instance;
    [ScriptCallable] public Material? m_material;
    [ScriptCallable] public Camera? m_mainCamera;
    [ScriptCallable] public int iterations = 1;
    [ScriptCallable] public float blurSpread = 3f;
    [ScriptCallable] public int downSample = 2;

    static readonly int s_blurSize = Shader.PropertyToID("_BlurSize");

    public BgBlurEffect() { PatchSlots.ctor?.Invoke(this); }

    [ScriptCallable]
    public static void ApplyEffect(Material? mat, Camera? blurCamera)
    {
        if (PatchSlots.ApplyEffect is { } p) { p(mat, blurCamera); return; }
        if (mat == null || mat.IsDestroyed) return;
        // An instance that went with its camera's object is no instance.
        if (s_instance != null && s_instance.IsDestroyed) s_instance = null;
        if (s_instance == null)
        {
            if (blurCamera == null || blurCamera.IsDestroyed) return;
            s_instance = blurCamera.GameObject.AddComponent<BgBlurEffect>();
        }
        // Init only overwrites the field, so the previous copy has to be destroyed first or it
        // would be left without an owner.
        if (s_instance.m_material != null) DestroyImmediate(s_instance.m_material);
        s_instance.Init(new Material(mat), blurCamera);
    }

    [ScriptCallable]
    public void Init(Material? mat, Camera? blurCamera)
    {
        if (PatchSlots.Init is { } p) { p(this, mat, blurCamera); return; }
        m_material = mat;
        m_mainCamera = blurCamera;
    }

    [ScriptCallable]
    public static void StopBgBlurEffect()
    {
        if (PatchSlots.StopBgBlurEffect is { } p) { p(); return; }
        if (s_instance == null) return;
        if (!s_instance.IsDestroyed)
        {
            s_instance.StopEffect();
            Destroy(s_instance);
        }
        s_instance = null;
    }

    public void StopEffect()
    {
        if (PatchSlots.StopEffect is { } p) { p(this); return; }
        m_mainCamera = null;
        if (m_material != null) DestroyImmediate(m_material);
        m_material = null;
    }

    protected override void OnDestroy()
    {
        if (PatchSlots.OnDestroy is { } p) { p(this); return; }
        StopEffect();
        // An instance destroyed after a newer one took the static field must not clear that newer
        // one.
        if (ReferenceEquals(s_instance, this)) s_instance = null;
    }

    protected override void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        if (PatchSlots.OnRenderImage is { } p) { p(this, source, destination); return; }
        if (m_material == null || m_material.IsDestroyed) { Graphics.Blit(source, destination); return; }
        // A 1920x1080 source with downSample 2 is blurred at 960x540; a factor below 1 counts as
        // 1.
        int w = EffectMaterials.Scaled(source.Width, downSample), h = EffectMaterials.Scaled(source.Height, downSample);
        var current = RenderTexture.GetTemporary(w, h, 0);
        current.FilterMode = FilterMode.Bilinear;
        Graphics.Blit(source, current);
        // Zero or negative iterations skip the loop, which leaves only the scaled-down copy
        // stretched back over the destination.
        int n = Math.Clamp(iterations, 0, MaxIterations);
        for (int i = 0; i < n; i++)
        {
            // The size grows with each round: a blurSpread of 3 gives 1, 4, 7 and so on.
            m_material.SetFloat(s_blurSize, blurSpread * i + 1f);
            var across = RenderTexture.GetTemporary(w, h, 0);
            Graphics.Blit(current, across, m_material, 0);
            // Each texture goes back as soon as it has been read, so no more than two are held at
            // once; current is the one still owned when the loop ends.
            RenderTexture.ReleaseTemporary(current);
            var down = RenderTexture.GetTemporary(w, h, 0);
            Graphics.Blit(across, down, m_material, 1);
            RenderTexture.ReleaseTemporary(across);
            current = down;
        }
        Graphics.Blit(current, destination);
        RenderTexture.ReleaseTemporary(current);
    }
}
