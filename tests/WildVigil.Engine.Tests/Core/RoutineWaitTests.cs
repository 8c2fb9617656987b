using System.Collections;
using WildVigil.Engine;

namespace WildVigil.Engine.Tests.Core;

/// <summary>On which frame each kind of wait lets a routine go on.</summary>
public class RoutineWaitTests : IDisposable
{
    readonly TestHost _t = new();
    public void Dispose() => _t.Dispose();

    sealed class Holder : Behaviour { }

    /// <summary>Starts a routine from its own frame step, before the host's routine pass of that frame.</summary>
    sealed class StartsInUpdate : Behaviour
    {
        public Func<IEnumerator>? Body;
        protected override void Update()
        {
            if (Body == null) return;
            StartRoutine(Body());
            Body = null;
        }
    }

    int Frame => _t.Host.Time.FrameCount;

    /// <summary>Frame numbers of every step of a routine that yields <paramref name="wait"/> between steps.</summary>
    IEnumerator Steps(List<int> frames, Func<object?> wait, int count)
    {
        for (int i = 0; i < count; i++)
        {
            frames.Add(Frame);
            yield return wait();
        }
        frames.Add(Frame);
    }

    [Fact]
    public void Real_time_wait_lasts_its_real_seconds_whatever_the_frame_time()
    {
        var h = new GameObject("h").AddComponent<Holder>();
        var frames = new List<int>();
        h.StartRoutine(Steps(frames, () => new WaitForSecondsRealtime(0.5f), 1));
        // Frames of 1/16 s of game time but only 1/64 s of real time: 32 of them make the half second.
        for (int i = 0; i < 40; i++) _t.Host.Step(1f / 16, 1f / 64);
        Assert.Equal([0, 32], frames);
    }

    [Fact]
    public void Wait_while_goes_on_on_the_first_frame_the_condition_is_false()
    {
        var h = new GameObject("h").AddComponent<Holder>();
        var frames = new List<int>();
        h.StartRoutine(Steps(frames, () => new WaitWhile(() => Frame < 5), 1));
        _t.Frames(8);
        Assert.Equal([0, 5], frames);

        // A condition that is false at once still waits for the next frame.
        var again = new List<int>();
        h.StartRoutine(Steps(again, () => new WaitWhile(() => false), 1));
        _t.Frames(1);
        Assert.Equal([8, 9], again);
    }

    public static TheoryData<string, Func<object?>> OtherValues => new()
    {
        { "number", () => 5 },
        { "text", () => "later" },
        { "bool", () => true },
        { "object", () => new object() },
    };

    [Theory]
    [MemberData(nameof(OtherValues))]
    public void Any_other_yielded_value_waits_exactly_one_frame(string what, Func<object?> value)
    {
        var h = new GameObject("h").AddComponent<Holder>();
        var frames = new List<int>();
        _t.Frames(2);
        h.StartRoutine(Steps(frames, value, 3));
        _t.Frames(4);
        Assert.True(new[] { 2, 3, 4, 5 }.SequenceEqual(frames), what + ": " + string.Join(",", frames));
    }

    [Fact]
    public void A_routine_started_before_the_routine_pass_steps_once_in_that_frame()
    {
        var s = new GameObject("s").AddComponent<StartsInUpdate>();
        var frames = new List<int>();
        _t.Frames(1);
        s.Body = () => Steps(frames, () => null, 3);
        _t.Frames(1); // frame 2: started in the update step, then the routine pass runs
        Assert.Equal([2], frames);
        _t.Frames(3);
        Assert.Equal([2, 3, 4, 5], frames);
    }

    [Fact]
    public void A_wait_condition_that_throws_ends_that_routine_once_and_is_logged()
    {
        var h = new GameObject("h").AddComponent<Holder>();
        int checks = 0;
        var frames = new List<int>();
        var failing = h.StartRoutine(Steps(frames, () => new WaitUntil(() => { checks++; throw new InvalidOperationException("bad wait"); }), 1))!;
        var other = new List<int>();
        h.StartRoutine(Steps(other, () => null, 3));
        _t.Frames(4);
        Assert.True(failing.IsDone);
        Assert.Equal([0], frames); // never went on past the wait
        Assert.Equal(1, checks);
        Assert.Single(_t.Log, l => l.type == LogType.Exception && l.text.Contains("bad wait"));
        Assert.Equal([0, 1, 2, 3], other);
    }
}
