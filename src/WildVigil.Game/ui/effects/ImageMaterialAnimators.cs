using System.Collections;
using System.Numerics;
using WildVigil.Engine;
using WildVigil.Engine.Animation;
using WildVigil.Engine.Lua;
using WildVigil.Engine.Rendering;
using WildVigil.Engine.UI;

/// <summary>
/// Opens, reverses or closes a round soft-edged hole in a mask image, in real time. The image draws with
/// its own material copy, so two masks never write each other's values; a new run replaces the one going.
/// </summary>
public sealed class HollowMaskEffect : Behaviour
{
    [ScriptCallable] public float totalTime = 1f;
    [ScriptCallable] public float hollowRadiusFactor = 0.1f;
    [ScriptCallable] public AnimationCurve? hollowRadiusCurve;
    [ScriptCallable] public float blendWidthFactor = 0.1f;
    [ScriptCallable] public AnimationCurve? blendWidthCurve;
    public float currentTime;
    public float hollowRadius;
    public float blendWidth;

    static readonly int s_center = Shader.PropertyToID("_CenterPos"), s_radius = Shader.PropertyToID("_Radius"), s_blend = Shader.PropertyToID("_BlendWidth");
    Vector4 _center;
    Routine? _run;

    enum Kind { Open, Reverse, Close }

    protected override void Awake()
    {
        var image = GetComponent<Image>();
        if (image != null) image.Material.SetFloat(s_radius, 10f);
    }

    /// <summary>Opens the hole around a screen point (pixels; z unused) over <paramref name="time"/> seconds.</summary>
    [ScriptCallable]
    public void Play(Vector3 cameraCenter, float time)
    {
        _center = EffectMaterials.ScreenFraction(new Vector2(cameraCenter.X, cameraCenter.Y));
        Begin(time, Kind.Open);
    }

    /// <summary>Closes the hole from its current size over <paramref name="time"/> seconds, centred on the point.</summary>
    [ScriptCallable]
    public void PlayHollowClose(Vector3 cameraCenter, float time)
    {
        _center = EffectMaterials.ScreenFraction(new Vector2(cameraCenter.X, cameraCenter.Y));
        Begin(time, Kind.Close);
    }

    /// <summary>Runs the opening backwards over <paramref name="time"/> seconds around the centre already set.</summary>
    [ScriptCallable]
    public void ReversePlay(float time) => Begin(time, Kind.Reverse);

    void Begin(float time, Kind kind)
    {
        StopRoutine(_run);
        totalTime = time;
        currentTime = 0f;
        _run = StartRoutine(Run(kind));
    }

    IEnumerator Run(Kind kind)
    {
        var image = GetComponent<Image>();
        if (image == null) yield break;
        var m = image.Material;
        if (kind != Kind.Reverse) m.SetVector(s_center, _center);
        if (totalTime <= 0f)
        {
            // No time to animate: the run's end values at once.
            if (kind == Kind.Close) hollowRadius = blendWidth = 0f;
            else Sample(kind == Kind.Open ? 1f : 0f);
            Write(m);
            yield break;
        }
        float radiusRate = hollowRadius / totalTime, blendRate = blendWidth / totalTime;
        while (currentTime < totalTime)
        {
            float dt = Time.unscaledDeltaTime;
            currentTime += dt;
            switch (kind)
            {
                case Kind.Open: Sample(currentTime / totalTime); break;
                case Kind.Reverse: Sample(1f - currentTime / totalTime); break;
                default:
                    hollowRadius = Math.Max(0f, hollowRadius - radiusRate * dt);
                    blendWidth = Math.Max(0f, blendWidth - blendRate * dt);
                    break;
            }
            Write(m);
            yield return null;
        }
    }

    void Sample(float t)
    {
        hollowRadius = EffectMaterials.Eval(hollowRadiusCurve, t) * hollowRadiusFactor;
        blendWidth = EffectMaterials.Eval(blendWidthCurve, t) * blendWidthFactor;
    }

    void Write(Material m)
    {
        m.SetFloat(s_radius, hollowRadius);
        m.SetFloat(s_blend, blendWidth);
    }
}

/// <summary>Fades in the blur of a background image each time it is shown (real time).</summary>
public sealed class BlurBGFade : Behaviour
{
    public static readonly string ShaderName = "Ostra/SimpleGrabPassBlur";
    public static readonly int BlurSize = Shader.PropertyToID("_Size");
    Material? _blurMat;
    float _blurSize;
    public float totalTime = 1f;
    public float currentTime;
    Routine? _run;

    protected override void Awake()
    {
        var image = GetComponent<Image>();
        if (image == null || image.SharedMaterial.Shader?.Name != ShaderName) return;
        // The image's own copy: sibling images sharing the material fade on their own.
        _blurMat = image.Material;
        _blurSize = _blurMat.GetFloat(BlurSize);
        _blurMat.SetFloat(BlurSize, 0f);
    }

    protected override void OnEnable()
    {
        StopRoutine(_run);
        currentTime = 0f;
        if (_blurMat != null && GameObject.ActiveInHierarchy) _run = StartRoutine(Fade());
    }

    IEnumerator Fade()
    {
        if (totalTime <= 0f) { _blurMat?.SetFloat(BlurSize, _blurSize); yield break; }
        while (currentTime < totalTime)
        {
            currentTime += Time.unscaledDeltaTime;
            _blurMat?.SetFloat(BlurSize, currentTime / totalTime * _blurSize);
            yield return null;
        }
    }
}
