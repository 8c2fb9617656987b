/*
 * Draws camera picture effects from values held in public fields. In the four ImageEffectsBase
 * classes OnRenderImage draws the source through a material, or copies it unchanged when that
 * material is missing or destroyed. RotationDistortEffect and PassThroughEffect change their
 * fields over time in a routine and send the common ones through DistortValues. WaterWaveEffect
 * keeps only a start time and works out the ring's distance at each draw. BloomRenderer stands
 * apart: it filters no picture but renders a second camera from LateUpdate.
 */
using System.Collections;
using System.Numerics;
using WildVigil.Engine;
using WildVigil.Engine.Animation;
using WildVigil.Engine.Rendering;

/// <summary>A rotating distortion of the camera's picture whose strength follows two curves over one run.</summary>
public sealed class RotationDistortEffect : ImageEffectsBase
{
    public float distortFactor = 1f;
    public Vector2 distortCenter = new(0.5f, 0.5f);
    public Texture? NoiseTexture;
    public float distortStrength = 1f;
    public Material? material;
    public float passThoughTime = 3f;
    public float currentTime;
    public float rotationCurveFactor = 10f;
    public AnimationCurve? rotationCurve;
    public float distortCurveFactor = 0.1f;
    public AnimationCurve? distortCurve;

    /// <summary>
    /// Handle of the latest run, kept so that the next start can stop it before two routines write
    /// the same fields.
    /// </summary>
    Routine? _run;

    protected override void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        if (material == null || material.IsDestroyed) { Graphics.Blit(source, destination); return; }
        DistortValues.Set(material, NoiseTexture, distortFactor, distortCenter, distortStrength);
        Graphics.Blit(source, destination, material, -1);
    }

    /// <summary>Runs the curves once from the start; a run still going is replaced rather than doubled.</summary>
    public void StartPassThoughEffect()
    {
        StopRoutine(_run);
        // Must come before the routine starts: after a finished run currentTime is at or past
        // passThoughTime, and Run would end on its first check.
        currentTime = 0f;
        _run = StartRoutine(Run());
    }

    IEnumerator Run()
    {
        // A length of zero or less ends the run here and leaves the distortion fields as they
        // were, without the final reset to zero.
        if (currentTime >= passThoughTime) yield break;
        while (currentTime < passThoughTime)
        {
            currentTime += Time.deltaTime;
            // The last step can pass 1: at 2.99 of 3 a frame of 0.02 gives 3.01 / 3, about 1.003,
            // so the curves are also read slightly beyond their nominal end.
            float t = currentTime / passThoughTime;
            // The curve value is scaled, so 0.5 with a factor of 10 gives 5. A missing curve
            // counts as 0 and overwrites whatever was set in the field before the run.
            distortFactor = EffectMaterials.Eval(rotationCurve, t) * rotationCurveFactor;
            distortStrength = EffectMaterials.Eval(distortCurve, t) * distortCurveFactor;
            yield return null;
        }
        // Reached one frame after the last step, and clears the distortion even when the curves do
        // not end at 0. The component stays enabled and goes on drawing through the material.
        distortFactor = 0f;
        distortStrength = 0f;
    }
}

/// <summary>A pass-through distortion (the picture drawn toward its centre) with black bands at the top and bottom.</summary>
public sealed class PassThroughEffect : ImageEffectsBase
{
    [WildVigil.Engine.Lua.ScriptCallable] public float distortFactor = 1f;
    [WildVigil.Engine.Lua.ScriptCallable] public Vector2 distortCenter = new(0.5f, 0.5f);
    [WildVigil.Engine.Lua.ScriptCallable] public Texture? NoiseTexture;
    [WildVigil.Engine.Lua.ScriptCallable] public float distortStrength;
    [WildVigil.Engine.Lua.ScriptCallable] public float passThoughTime = 4f;
    public float currentTime;
    [WildVigil.Engine.Lua.ScriptCallable] public float scaleCurveFactor = 0.2f;
    [WildVigil.Engine.Lua.ScriptCallable] public AnimationCurve? scaleCurve;
    /// <summary>
    /// Starts at 0, which holds distortStrength at 0 for a whole run, whatever distortCurve says,
    /// until a caller sets it.
    /// </summary>
    [WildVigil.Engine.Lua.ScriptCallable] public float distortCurveFactor;
    [WildVigil.Engine.Lua.ScriptCallable] public AnimationCurve? distortCurve;
    /// <summary>
    /// Run overwrites both mask rates on each step and leaves them at 0, so values set by hand last
    /// only while no run is going.
    /// </summary>
    [WildVigil.Engine.Lua.ScriptCallable] public float maskTopRate;
    [WildVigil.Engine.Lua.ScriptCallable] public float maskBottomRate;
    [WildVigil.Engine.Lua.ScriptCallable] public float maskRateFactor = 1f;
    [WildVigil.Engine.Lua.ScriptCallable] public AnimationCurve? maskTopRateCurve;
    [WildVigil.Engine.Lua.ScriptCallable] public AnimationCurve? maskBottomRateCurve;
    [WildVigil.Engine.Lua.ScriptCallable] public Material? material;

    static readonly int s_top = Shader.PropertyToID("_MaskTopRate"), s_bottom = Shader.PropertyToID("_MaskBottomRate");
    Routine? _run;

    protected override void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        if (material == null || material.IsDestroyed) { Graphics.Blit(source, destination); return; }
        DistortValues.Set(material, NoiseTexture, distortFactor, distortCenter, distortStrength);
        // The band rates are sent here because DistortValues carries only what both distortion
        // effects share.
        material.SetFloat(s_top, maskTopRate);
        material.SetFloat(s_bottom, maskBottomRate);
        Graphics.Blit(source, destination, material, -1);
    }

    /// <summary>Runs the curves once from the start; a run still going is replaced rather than doubled.</summary>
    [WildVigil.Engine.Lua.ScriptCallable]
    public void Play()
    {
        StopRoutine(_run);
        currentTime = 0f;
        _run = StartRoutine(Run());
    }

    IEnumerator Run()
    {
        // Leaves before the reset at the end, so with a length of zero or less the four animated
        // fields keep their present values.
        if (currentTime >= passThoughTime) yield break;
        while (currentTime < passThoughTime)
        {
            currentTime += Time.deltaTime;
            float t = currentTime / passThoughTime;
            // Four curves are read at the same t, so the distortion and the bands stay in step; a
            // curve value of 0.5 with scaleCurveFactor 0.2 gives 0.1.
            distortFactor = EffectMaterials.Eval(scaleCurve, t) * scaleCurveFactor;
            distortStrength = EffectMaterials.Eval(distortCurve, t) * distortCurveFactor;
            maskTopRate = EffectMaterials.Eval(maskTopRateCurve, t) * maskRateFactor;
            maskBottomRate = EffectMaterials.Eval(maskBottomRateCurve, t) * maskRateFactor;
            yield return null;
        }
        // Ends the bands together with the distortion, so no black edge stays behind if a mask
        // curve finishes above 0.
        distortFactor = distortStrength = maskTopRate = maskBottomRate = 0f;
    }
}

/// <summary>
/// Sends the values that RotationDistortEffect and PassThroughEffect have in common to their
/// material, which keeps the shader property names for both in one place.
/// </summary>
internal static class DistortValues
{
    static readonly int s_noise = Shader.PropertyToID("_NoiseTex"), s_factor = Shader.PropertyToID("_DistortFactor"),
        s_center = Shader.PropertyToID("_DistortCenter"), s_strength = Shader.PropertyToID("_DistortStrength");

    public static void Set(Material m, Texture? noise, float factor, Vector2 center, float strength)
    {
        m.SetTexture(s_noise, noise);
        m.SetFloat(s_factor, factor);
        // The shader property is a four-part vector, so the centre fills the first two parts and
        // the rest are 0.
        m.SetVector(s_center, new Vector4(center.X, center.Y, 0, 0));
        m.SetFloat(s_strength, strength);
    }
}

/// <summary>A water-wave ripple spreading from a screen point; it keeps spreading from the last start.</summary>
public sealed class WaterWaveEffect : ImageEffectsBase
{
    /// <summary>
    /// Play copies the first four values into the underscored fields, so changing them affects only
    /// the next ripple. waveSpeed is read at each draw, so changing it also moves a ring already
    /// spreading.
    /// </summary>
    public float distanceFactor = 60f, timeFactor = -30f, totalFactor = 1f, waveWidth = 0.3f, waveSpeed = 0.3f;
    public float roarDistanceFactor = 60f, roarTimeFactor = -30f, roarTotalFactor = 1f, roarWaveWidth = 0.3f, roarWaveSpeed = 0.3f;
    public Material? material;
    public Vector4 _startPos = new(0.5f, 0.5f, 0, 0);
    public float _waveStartTime;
    /// <summary>
    /// The set in use, and what OnRenderImage sends; Awake, Play and PlayRoar replace all four
    /// together.
    /// </summary>
    public float _distanceFactor, _timeFactor, _totalFactor, _waveWidth;

    static readonly int s_distance = Shader.PropertyToID("_distanceFactor"), s_time = Shader.PropertyToID("_timeFactor"),
        s_total = Shader.PropertyToID("_totalFactor"), s_width = Shader.PropertyToID("_waveWidth"),
        s_cur = Shader.PropertyToID("_curWaveDis"), s_start = Shader.PropertyToID("_startPos");

    /// <summary>
    /// Fills the set in use before any ripple is started, so that draws ahead of the first Play do
    /// not run on zeros.
    /// </summary>
    protected override void Awake() =>
        (_distanceFactor, _timeFactor, _totalFactor, _waveWidth) = (roarDistanceFactor, roarTimeFactor, roarTotalFactor, roarWaveWidth);

    /// <summary>Starts a ripple at a screen point (pixels) with the normal set.</summary>
    public void Play(Vector2 center)
    {
        Begin(center);
        (_distanceFactor, _timeFactor, _totalFactor, _waveWidth) = (distanceFactor, timeFactor, totalFactor, waveWidth);
    }

    /// <summary>Starts a ripple at a screen point (pixels) with the roar set.</summary>
    public void PlayRoar(Vector2 center)
    {
        Begin(center);
        (_distanceFactor, _timeFactor, _totalFactor, _waveWidth) = (roarDistanceFactor, roarTimeFactor, roarTotalFactor, roarWaveWidth);
    }

    void Begin(Vector2 center)
    {
        _startPos = EffectMaterials.ScreenFraction(center);
        // Restarting the clock puts the ring back at distance 0, so a new ripple replaces the one
        // before it; only one is tracked.
        _waveStartTime = Time.time;
    }

    protected override void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        if (material == null || material.IsDestroyed) { Graphics.Blit(source, destination); return; }
        material.SetFloat(s_distance, _distanceFactor);
        material.SetFloat(s_time, _timeFactor);
        material.SetFloat(s_total, _totalFactor);
        material.SetFloat(s_width, _waveWidth);
        // Distance grows evenly with the time since the start: 2 seconds at a speed of 0.3 gives
        // 0.6. Nothing caps it or ends the effect.
        material.SetFloat(s_cur, (Time.time - _waveStartTime) * waveSpeed);
        material.SetVector(s_start, _startPos);
        Graphics.Blit(source, destination, material, -1);
    }
}

/// <summary>Draws the camera's picture through one material (the glow composite of the bloom camera).</summary>
public sealed class SkyLight : ImageEffectsBase
{
    /// <summary>
    /// Supplied by the caller and only read here; this class does not destroy it.
    /// </summary>
    public Material? SkyLightMaterial;

    protected override void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        if (SkyLightMaterial == null || SkyLightMaterial.IsDestroyed) { Graphics.Blit(source, destination); return; }
        Graphics.Blit(source, destination, SkyLightMaterial, -1);
    }
}

/// <summary>
/// Renders its own (switched-off) camera once a frame with a replacement shader, sub-shaders chosen by
/// "RenderType"; the projection follows the main camera at every render, so a zoom stays matched.
/// </summary>
public sealed class BloomRenderer : Behaviour
{
    public Camera? mainCamera;
    public Shader? renderBloomTexShader;
    Camera? _myCamera;

    protected override void Start()
    {
        _myCamera = GetComponent<Camera>();
        if (_myCamera == null) return;
        // Stops the camera from drawing by itself as well; LateUpdate asks for its picture.
        _myCamera.Enabled = false;
        CopyProjection();
    }

    void CopyProjection()
    {
        // Without a main camera the last copied projection stays in force and rendering goes on
        // with it.
        if (_myCamera == null || mainCamera == null || mainCamera.IsDestroyed) return;
        // Only the projection is copied. Position and rotation have to come from elsewhere, such
        // as parenting this object under the main camera.
        _myCamera.Orthographic = mainCamera.Orthographic;
        _myCamera.OrthographicSize = mainCamera.OrthographicSize;
        _myCamera.NearClipPlane = mainCamera.NearClipPlane;
        _myCamera.FarClipPlane = mainCamera.FarClipPlane;
        _myCamera.FieldOfView = mainCamera.FieldOfView;
    }

    protected override void LateUpdate()
    {
        // Checked every frame because the camera or shader can be destroyed after Start.
        if (_myCamera == null || _myCamera.IsDestroyed || renderBloomTexShader == null || renderBloomTexShader.IsDestroyed) return;
        CopyProjection();
        _myCamera.RenderWithShader(renderBloomTexShader, "RenderType");
    }
}
