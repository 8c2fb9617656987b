namespace WildVigil.Engine;

/// <summary>The host's clocks. Scaled time stops at time scale 0; real time always runs.</summary>
public sealed class TimeState
{
    internal float _time, _deltaTime, _unscaledTime, _unscaledDeltaTime, _fixedTime, _realtime;
    internal bool _inFixedStep;
    float _timeScale = 1f;
    float _fixedDeltaTime = 0.02f;

    /// <summary>Scaled seconds since start (the fixed step's time inside a physics step).</summary>
    public float Time => _inFixedStep ? _fixedTime : _time;

    /// <summary>Scaled frame time (the fixed step inside a physics step).</summary>
    public float DeltaTime => _inFixedStep ? _fixedDeltaTime : _deltaTime;

    public float UnscaledTime => _unscaledTime;
    public float UnscaledDeltaTime => _unscaledDeltaTime;

    /// <summary>Real seconds since the host started.</summary>
    public float RealtimeSinceStartup => _realtime;

    public float FixedTime => _fixedTime;

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = float.IsFinite(value) ? Math.Max(0f, value) : 1f;
    }

    public float FixedDeltaTime
    {
        get => _fixedDeltaTime;
        set => _fixedDeltaTime = value > 0f && float.IsFinite(value) ? value : 0.02f;
    }

    /// <summary>Longest scaled step that one frame may advance the physics clock (avoids a spiral of steps).</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    public int FrameCount { get; internal set; }

    public bool InFixedTimeStep => _inFixedStep;
}

/// <summary>Static access to the running host's clocks.</summary>
public static class Time
{
    static TimeState S => EngineHost.Current.Time;
    public static float time => S.Time;
    public static float deltaTime => S.DeltaTime;
    public static float unscaledTime => S.UnscaledTime;
    public static float unscaledDeltaTime => S.UnscaledDeltaTime;
    public static float realtimeSinceStartup => S.RealtimeSinceStartup;
    public static float fixedTime => S.FixedTime;
    public static int frameCount => S.FrameCount;
    public static float timeScale { get => S.TimeScale; set => S.TimeScale = value; }
    public static float fixedDeltaTime { get => S.FixedDeltaTime; set => S.FixedDeltaTime = value; }
}
