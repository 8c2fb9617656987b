/*
 * Checks when routines and delayed calls advance, by stepping a test host a known number of frames
 * and comparing logs and counters with frame numbers worked out by hand. xUnit creates a new
 * instance of the class for each test, so the host, its clock and the log start fresh. A frame
 * lasts 1/16 s, so the waits used here end exactly on a frame. A routine's first step runs inside
 * StartRoutine; later steps need a call to Frames.
 */
using System.Collections;
using WildVigil.Engine;

namespace WildVigil.Engine.Tests.Core;

public class RoutineTests : IDisposable
{
    readonly TestHost _t = new();
    readonly List<string> _log = new();

    public void Dispose() => _t.Dispose();

    sealed class Holder : Behaviour { }

    /// <summary>
    /// Setting IsDone does not resume the waiting routine at once; it goes on in the next frame.
    /// </summary>
    sealed class Flag : IAwaitable { public bool IsDone { get; set; } }

    Holder NewHolder() => new GameObject("h").AddComponent<Holder>();

    string Stamp(string what) => $"{what}@{_t.Host.Time.FrameCount}";

    IEnumerator Body(Flag flag)
    {
        _log.Add(Stamp("start"));
        yield return null;
        _log.Add(Stamp("next"));
        yield return new WaitForSeconds(0.25f);       // 4 frames of 1/16
        _log.Add(Stamp("scaled"));
        // The nested routine takes its first step in this same frame (6), and this body resumes in
        // the frame where the nested one ends (7), so nesting costs no extra frame.
        yield return Nested();
        _log.Add(Stamp("after-nested"));
        yield return new WaitUntil(() => _t.Host.Time.FrameCount >= 12);
        _log.Add(Stamp("until"));
        yield return flag;
        _log.Add(Stamp("awaited"));
    }

    IEnumerator Nested()
    {
        _log.Add(Stamp("nested"));
        yield return null;
        _log.Add(Stamp("nested-end"));
    }

    [Fact]
    public void Yields_resume_on_the_expected_frames()
    {
        var h = NewHolder();
        _t.Frames(1); // frame 1
        var flag = new Flag();
        var r = h.StartRoutine(Body(flag))!;
        Assert.Equal(new[] { "start@1" }, _log); // first step inside the start call
        // Ends at frame 15, past the condition at 12, so the body is held only by the flag and
        // resumes at 16.
        _t.Frames(14);
        flag.IsDone = true;
        _t.Frames(1);
        Assert.Equal(new[]
        {
            "start@1", "next@2", "scaled@6", "nested@6", "nested-end@7", "after-nested@7", "until@12", "awaited@16",
        }, _log);
        Assert.True(r.IsDone);
    }

    [Fact]
    public void Scaled_waits_stop_at_time_scale_zero_and_real_waits_do_not()
    {
        var h = NewHolder();
        bool scaled = false, real = false;
        h.StartRoutine(Wait(new WaitForSeconds(0.5f), () => scaled = true));
        h.StartRoutine(Wait(new WaitForSecondsRealtime(0.5f), () => real = true));
        _t.Host.Time.TimeScale = 0f;
        // Nine frames are 0.5625 s, enough for the real wait of 0.5 s, while scaled time stands
        // still.
        _t.Frames(9);
        Assert.False(scaled);
        Assert.True(real);
        _t.Host.Time.TimeScale = 1f;
        _t.Frames(8);
        Assert.True(scaled);
    }

    static IEnumerator Wait(object wait, Action done)
    {
        yield return wait;
        done();
    }

    [Fact]
    public void Routines_end_with_deactivation_but_not_with_disabling()
    {
        var h = NewHolder();
        int ticks = 0;
        var r = h.StartRoutine(Forever(() => ticks++))!;
        _t.Frames(2);
        h.Enabled = false;
        _t.Frames(2);
        Assert.Equal(5, ticks); // the first step plus four frames
        h.GameObject.SetActive(false);
        _t.Frames(2);
        Assert.True(r.IsDone);
        Assert.Equal(5, ticks);
        // An inactive object cannot start a routine: a logged error and no handle.
        Assert.Null(h.StartRoutine(Forever(() => ticks++)));
        Assert.Contains(_t.Errors, e => e.Contains("inactive"));
        Assert.Equal(5, ticks);
    }

    static IEnumerator Forever(Action tick)
    {
        while (true) { tick(); yield return null; }
    }

    [Fact]
    public void An_exception_ends_only_that_routine_and_stop_ends_one_or_all()
    {
        var h = NewHolder();
        int a = 0, b = 0;
        var failing = h.StartRoutine(Failing())!;
        var ra = h.StartRoutine(Forever(() => a++))!;
        var rb = h.StartRoutine(Forever(() => b++))!;
        // Failing yields once first, so it throws during these frames and not out of StartRoutine.
        _t.Frames(2);
        Assert.True(failing.IsDone);
        Assert.Contains(_t.Log, l => l.type == LogType.Exception && l.text.Contains("routine failed"));
        // Both counters stand at 3 here, one step from the start call and two from frames; only b
        // gains another.
        h.StopRoutine(ra);
        _t.Frames(1);
        Assert.Equal(3, a);
        Assert.Equal(4, b);
        h.StopAllRoutines();
        _t.Frames(1);
        Assert.Equal(4, b);
        Assert.True(rb.IsDone);
    }

    static IEnumerator Failing()
    {
        yield return null;
        throw new InvalidOperationException("routine failed");
    }

    sealed class Ticker : Behaviour
    {
        public readonly List<float> Times = new();
        public void Tick() => Times.Add(EngineHost.Current.Time.Time);
    }

    [Fact]
    public void Repeating_calls_fire_after_the_delay_then_every_interval_and_stop_on_destroy()
    {
        var t = new GameObject("t").AddComponent<Ticker>();
        t.InvokeRepeating(nameof(Ticker.Tick), 0.25f, 0.5f);
        t.Invoke(nameof(Ticker.Tick), 0.125f);
        // The repeating call is due at 0.25, 0.75 and 1.25 s; the next, at 1.75 s, is still
        // pending, which keeps IsInvoking true.
        _t.Frames(24); // 1.5 s
        Assert.Equal(new[] { 0.125f, 0.25f, 0.75f, 1.25f }, t.Times);
        Assert.True(t.IsInvoking(nameof(Ticker.Tick)));
        EngineObject.Destroy(t.GameObject);
        // Runs on to 2.5 s, past the calls due at 1.75 and 2.25 s, so an unchanged count shows
        // that destruction cancelled them.
        _t.Frames(16);
        Assert.Equal(4, t.Times.Count);
    }
}
