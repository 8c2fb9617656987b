using System.Numerics;
using WildVigil.Engine;
using WildVigil.Engine.Animation;
using WildVigil.Engine.Input;
using WildVigil.Engine.Lua;
using WildVigil.Engine.Rendering;
using WildVigil.Engine.UI;

/// <summary>
/// The sample game's door to the screen effects, whose own classes stay unbound: a warm grading toggle, a
/// swirl, a ripple at each tap, a background blur, projectile glow through the sky light, and the parts of
/// a dialog that opens with an iris over a background that blurs in. Shaders come from the shaders archive.
/// </summary>
public static class EffectsSample
{
    static Material? Make(string shader) => Shader.Find(shader) is { } s ? new Material(s) : null;

    static AnimationCurve Curve(params (float t, float v)[] keys) => new(keys.Select(k => new Keyframe(k.t, k.v)).ToArray());

    /// <summary>Switches grading through <paramref name="strip"/> (the warm table) on the main camera on or off; returns whether it is on.</summary>
    [ScriptCallable]
    public static bool ToggleGrading(Texture2D? strip)
    {
        var cam = Camera.Main;
        if (cam == null) return false;
        if (cam.GetComponent<MLPEColorGrading3DLUT>() is { } on) { EngineObject.Destroy(on); return false; }
        if (strip == null || strip.IsDestroyed) { EngineLog.LogWarning("The grading table is not loaded."); return false; }
        var go = cam.GameObject;
        bool wasActive = go.ActiveSelf;
        go.SetActive(false);
        go.AddComponent<MLPEColorGrading3DLUT>().lutTex = strip;
        go.SetActive(wasActive);
        return true;
    }

    /// <summary>A swirl on the main camera that winds down to a clear picture (opening a room).</summary>
    [ScriptCallable]
    public static void Swirl()
    {
        var cam = Camera.Main;
        if (cam == null) return;
        var fx = cam.GetComponent<RotationDistortEffect>() ?? cam.GameObject.AddComponent<RotationDistortEffect>();
        fx.material ??= Make("Hidden/Effects/RotationDistort");
        fx.passThoughTime = 1.2f;
        fx.rotationCurve = Curve((0, 1.2f), (0.5f, 0.5f), (1, 0));
        fx.distortCurve = Curve((0, 0.3f), (1, 0));
        fx.StartPassThoughEffect();
    }

    /// <summary>Ripples on the main camera wherever a finger comes down, until <see cref="StopRipples"/>.</summary>
    [ScriptCallable]
    public static void RippleOnTap()
    {
        var cam = Camera.Main;
        if (cam == null || cam.GetComponent<WaterWaveEffect>() != null) return;
        var fx = cam.GameObject.AddComponent<WaterWaveEffect>();
        fx.material = Make("Hidden/Effects/WaterWave");
        fx.totalFactor = 2f;
        fx.waveWidth = 0.12f;
        fx.waveSpeed = 0.6f;
        fx._waveStartTime = -100f;   // no ring until the first tap
        cam.GameObject.AddComponent<TapRipple>();
    }

    [ScriptCallable]
    public static void StopRipples()
    {
        var cam = Camera.Main;
        if (cam == null) return;
        if (cam.GetComponent<TapRipple>() is { } tap) EngineObject.Destroy(tap);
        if (cam.GetComponent<WaterWaveEffect>() is { } fx) EngineObject.Destroy(fx);
    }

    /// <summary>Blurs the main camera's picture (behind a dialog) or stops the blur.</summary>
    [ScriptCallable]
    public static void BlurBackground(bool on)
    {
        if (!on) { BgBlurEffect.StopBgBlurEffect(); return; }
        if (Make("Hidden/Effects/BgBlur") is { } m) BgBlurEffect.ApplyEffect(m, Camera.Main);
    }

    /// <summary>Makes the projectiles under <paramref name="room"/> glow: a bloom camera draws only them, the sky light adds the glow.</summary>
    [ScriptCallable]
    public static void GlowProjectiles(GameObject room)
    {
        var cam = Camera.Main;
        var sky = Make("Hidden/Effects/SkyLight");
        if (cam == null || sky == null || cam.GetComponent<SkyLight>() != null) return;
        var bloomGo = new GameObject("BloomCamera");
        bloomGo.Transform.SetParent(cam.Transform, false);
        var bloomCam = bloomGo.AddComponent<Camera>();
        bloomCam.ClearFlags = CameraClearFlags.SolidColor;
        bloomCam.BackgroundColor = new Color(0, 0, 0, 1);
        var target = new RenderTexture(Math.Max(1, Screen.Width / 2), Math.Max(1, Screen.Height / 2), 24) { Name = "Bloom" };
        bloomCam.TargetTexture = target;
        var bloom = bloomGo.AddComponent<BloomRenderer>();
        bloom.mainCamera = cam;
        bloom.renderBloomTexShader = Shader.Find("Hidden/Effects/BloomTex");
        sky.SetTexture("_BloomTex", target);
        cam.GameObject.AddComponent<SkyLight>().SkyLightMaterial = sky;
        var glow = room.AddComponent<ProjectileGlow>();
        glow.Owned = [target, sky];
    }

    /// <summary>Gives an interface image the hole mask and its opening curves; the script calls Play on the result.</summary>
    [ScriptCallable]
    public static HollowMaskEffect? AddIris(GameObject maskImage)
    {
        var image = maskImage.GetComponent<Image>();
        var shader = Shader.Find("UI/HollowMask");
        if (image == null || shader == null) return null;
        image.Material.Shader = shader;
        var fx = maskImage.AddComponent<HollowMaskEffect>();
        fx.hollowRadiusCurve = Curve((0, 0), (1, 12));
        fx.blendWidthCurve = Curve((0, 0.3f), (1, 1));
        return fx;
    }

    /// <summary>Gives an interface image the grab-pass blur that fades in each time it is shown.</summary>
    [ScriptCallable]
    public static void AddBlurFade(GameObject backgroundImage, float size)
    {
        var image = backgroundImage.GetComponent<Image>();
        var shader = Shader.Find(BlurBGFade.ShaderName);
        if (image == null || shader == null) return;
        image.Material.Shader = shader;
        image.Material.SetFloat("_Size", size);
        bool wasActive = backgroundImage.ActiveSelf;
        backgroundImage.SetActive(false);
        backgroundImage.AddComponent<BlurBGFade>().totalTime = 0.6f;
        backgroundImage.SetActive(wasActive);
    }
}

/// <summary>Starts the camera's ripple at each new touch.</summary>
public sealed class TapRipple : Behaviour
{
    protected override void Update()
    {
        var fx = GetComponent<WaterWaveEffect>();
        if (fx == null) return;
        foreach (var t in TouchInput.Touches)
            if (t.Phase == TouchPhase.Began) fx.Play(t.Position);
    }
}

/// <summary>While the sample room stands, draws its projectiles' balls and beams with the glowing shader the bloom camera picks out.</summary>
public sealed class ProjectileGlow : Behaviour
{
    readonly List<Renderer> _found = new();

    /// <summary>The bloom texture and composite material made for the room; they go with it.</summary>
    internal EngineObject[] Owned = [];

    protected override void OnDestroy()
    {
        foreach (var o in Owned) EngineObject.DestroyImmediate(o);
    }

    protected override void LateUpdate()
    {
        var glow = Shader.Find("Effects/Glow");
        if (glow == null) return;
        Renderer.GetEnabled(_found);
        foreach (var r in _found)
            if (r is MeshRenderer && r.GameObject.Name is "Ball" or "Beam" && r.Transform.Parent?.GameObject.Name == "Bullet"
                && r.Material is { } m && !ReferenceEquals(m.Shader, glow))
                m.Shader = glow;
    }
}
