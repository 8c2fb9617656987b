using WildVigil.Engine;
using WildVigil.Engine.Lua;
using WildVigil.Engine.UI;

/// <summary>
/// Fills the image on its object by the share of a wall-clock span that has passed. The times are kept in
/// milliseconds as 64-bit values (seconds × 1000 does not fit 32 bits today); the bar keeps updating, full,
/// once the span is over.
/// </summary>
public class UIProgressScript : Behaviour
{
    bool _runing;
    long _startTime;
    long _costTime;
    Image? _image;

    /// <summary>Starts the bar: <paramref name="startTime"/> in whole seconds since 1970 (UTC), <paramref name="costTime"/> in seconds.</summary>
    [ScriptCallable]
    public void Run(int startTime, int costTime)
    {
        _startTime = startTime * 1000L;
        _costTime = costTime * 1000L;
        _runing = true;
        _image = GetComponent<Image>();
        Apply();
    }

    /// <summary>The fill for a clock reading in milliseconds (not clamped: the image clamps).</summary>
    internal float FillAt(long nowMilliseconds)
    {
        long passed = nowMilliseconds - _startTime;
        // A span of no length is full once it has begun instead of a division by zero.
        if (_costTime <= 0) return passed >= 0 ? 1f : 0f;
        return (float)(passed / (double)_costTime);
    }

    protected override void Update()
    {
        if (_runing) Apply();
    }

    void Apply()
    {
        if (EngineObject.IsMissing(_image)) return;
        _image.FillAmount = FillAt(TimeUtil.GetTimestampMilliseconds());
    }
}
