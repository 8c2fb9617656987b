using WildVigil.Engine;
using WildVigil.Engine.Lua;
using WildVigil.Engine.Rendering;

/// <summary>
/// Keeps the engine's quality level in the preference store, measures the frame rate between
/// <see cref="StartCalc"/> and <see cref="CalcQualityLevel"/> and picks a level from the slowest
/// samples, asks for a lower rendering resolution and rebuilds the role camera's texture two frames
/// later, and tells the scripts when the application loses focus.
/// </summary>
[Patchable]
public partial class AutoSetGameQuality : Behaviour
{
    public const string QualityLevelKey = "QualityLevel";
    public const string RoleCameraName = "role_camera";

    /// <summary>The application lost focus while it was not paused.</summary>
    [ScriptCallable]
    public static EngineEvent OnLostFocusEvent = new();

    public static float MAX_WIDTH = 10800f;
    public static float MIN_WIDTH = 480f;

    const int fpsArrayLen = 40;
    const int calcFPSNum = 10;
    const int standardFPS = 40;
    const int lowFPS = 20;

    float _updateInterval = 1f;
    float _lastInterval;
    int _frames;
    internal readonly float[] _fpsArray = new float[fpsArrayLen];
    int _fpsIndex;
    internal bool _isRunning;
    bool _isPause;
    bool _changedResolution;
    int _delayFrameCount;
    int _resolutionWidth;
    int _resolutionHeight;
    // Samples taken since the last StartCalc: without any, a measurement keeps the level it has.
    internal int _samplesTaken;

    public AutoSetGameQuality()
    {
        PatchSlots.ctor?.Invoke(this);
    }

    protected override void Start()
    {
        if (PatchSlots.Start is { } p) { p(this); return; }
        GameObject.DontDestroyOnLoad(GameObject);
        SetQualityLevel(Prefs.GetInt(QualityLevelKey, 2));
    }

    /// <summary>Stores the level (kept within the engine's levels) and makes it the engine's level.</summary>
    [ScriptCallable]
    public void SetQualityLevel(int qualityLevel)
    {
        if (PatchSlots.SetQualityLevel is { } p) { p(this, qualityLevel); return; }
        int level = Math.Clamp(qualityLevel, 0, Screen.QualityNames.Count - 1);
        Prefs.SetInt(QualityLevelKey, level);
        Screen.QualityLevel = level;
    }

    [ScriptCallable]
    public int GetQualityLevel()
    {
        if (PatchSlots.GetQualityLevel is { } p) return p(this);
        return Screen.QualityLevel;
    }

    /// <summary>Starts sampling: every sample reads 60 until measured, and the first sample counts from now.</summary>
    [ScriptCallable]
    public void StartCalc()
    {
        if (PatchSlots.StartCalc is { } p) { p(this); return; }
        Array.Fill(_fpsArray, 60f);
        // Measuring from the last sample (or start-up) would make the first sample one frame over the
        // whole idle time, a near-zero rate that always lands among the lowest ten.
        _lastInterval = Time.realtimeSinceStartup;
        _frames = 0;
        _samplesTaken = 0;
        _isRunning = true;
    }

    /// <summary>Stops sampling and sets the level from the mean of the ten lowest samples: 2 from 50, 1 from 30, else 0.</summary>
    [ScriptCallable]
    public void CalcQualityLevel()
    {
        if (PatchSlots.CalcQualityLevel is { } p) { p(this); return; }
        _isRunning = false;
        if (_samplesTaken == 0) return;
        Array.Sort(_fpsArray);
        int n = Math.Min(fpsArrayLen, calcFPSNum);
        float sum = 0f;
        for (int i = 0; i < n; i++) sum += _fpsArray[i];
        float mean = sum / n;
        SetQualityLevel(mean >= 50f ? 2 : mean >= 30f ? 1 : 0);
    }

    /// <summary>Asks for a full-screen resolution <paramref name="width"/> wide (480..10800) at the screen's aspect.</summary>
    [ScriptCallable]
    public void SetResolution(float width)
    {
        if (PatchSlots.SetResolution is { } p) { p(this, width); return; }
        float w = Math.Min(Math.Max(width, MIN_WIDTH), MAX_WIDTH);
        int h = (int)(w * ((float)Screen.Height / Screen.Width));
        Screen.SetResolution((int)w, h, true);
        _delayFrameCount = 1;
        _changedResolution = true;
        _resolutionWidth = (int)w;
        _resolutionHeight = h;
    }

    protected override void Update()
    {
        if (PatchSlots.Update is { } p) { p(this); return; }
        if (_isRunning) SampleStep();
        if (!_changedResolution) return;
        if (_delayFrameCount > 0) { _delayFrameCount--; return; }
        var role = GameObject.Find(RoleCameraName);
        if (role != null && role.GetComponent<RenderTextureCamera>() is { } rtc)
            rtc.GenRenderTexture(_resolutionWidth, _resolutionHeight);
        _changedResolution = false;
    }

    void SampleStep()
    {
        if (PatchSlots.SampleStep is { } p) { p(this); return; }
        _frames++;
        float now = Time.realtimeSinceStartup;
        if (now > _lastInterval + _updateInterval)
        {
            float sample = _frames / (now - _lastInterval);
            _frames = 0;
            _lastInterval = now;
            _fpsArray[_fpsIndex] = sample;
            _fpsIndex = (_fpsIndex + 1) % fpsArrayLen;
            _samplesTaken++;
        }
    }

    protected override void OnApplicationFocus(bool focused)
    {
        if (PatchSlots.OnApplicationFocus is { } p) { p(this, focused); return; }
        if (!focused && !_isPause) OnLostFocusEvent.Invoke();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (PatchSlots.OnApplicationPause is { } p) { p(this, paused); return; }
        _isPause = paused;
    }
}
