using System.Numerics;
using WildVigil.Engine.Input;

namespace WildVigil.Engine.Tests.Input;

public class TouchTests
{
    static string Frame(TouchState t) =>
        string.Join(",", t.Touches.Select(x => $"{x.FingerId}{x.Phase.ToString()[0]}{(x.Phase == TouchPhase.Moved ? $"({x.DeltaPosition.X})" : "")}"));

    // Steps per frame, separated by '|': "p<id>@x" press, "m<id>@x" move, "r<id>" release, "c<id>" cancel, "" nothing.
    // Expected: the touches seen in each frame.
    public static TheoryData<string, string[]> Sequences => new()
    {
        { "p0@10|||r0|", ["0B", "0S", "0S", "0E", ""] },
        { "p0@10|m0@15|m0@15|m0@12|r0", ["0B", "0M(5)", "0S", "0M(-3)", "0E"] },
        // Pressed and released between two frames: Began then Ended, each for one frame.
        { "p0@10 r0||", ["0B", "0E", ""] },
        // Several moves between frames add up.
        { "p0@0|m0@3 m0@7|r0@9|", ["0B", "0M(7)", "0E", ""] },
        { "p0@0|p1@50|m0@5 m1@40|r0|r1|", ["0B", "0S,1B", "0M(5),1M(-10)", "0E,1S", "1E", ""] },
        { "p0@0|c0|", ["0B", "0C", ""] },
        // The same finger pressed again right after lifting begins again in the next frame.
        { "p0@0|r0|p0@20|", ["0B", "0E", "0B", "0S"] },
        // Two taps of one finger between frames: neither is lost, and one id is never reported twice in a frame.
        { "p0@0 r0 p0@5 r0|||", ["0B", "0E", "0B", "0E"] },
        // Pressing a finger id that is still down lifts it first.
        { "p0@0|p0@9||", ["0B", "0E", "0B", "0S"] },
    };

    [Theory, MemberData(nameof(Sequences))]
    public void PhasesFollowInjectedFingers(string steps, string[] expected)
    {
        using var th = new TestHost();
        var t = TouchState.For(th.Host);
        var seen = new List<string>();
        foreach (var frame in steps.Split('|'))
        {
            foreach (var op in frame.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                int id = op[1] - '0';
                float x = op.Contains('@') ? float.Parse(op[(op.IndexOf('@') + 1)..]) : 0f;
                switch (op[0])
                {
                    case 'p': t.Press(id, new Vector2(x, 0)); break;
                    case 'm': t.MoveTo(id, new Vector2(x, 0)); break;
                    case 'r': if (op.Contains('@')) t.Release(id, new Vector2(x, 0)); else t.Release(id); break;
                    case 'c': t.Cancel(id); break;
                }
            }
            th.Frames(1);
            seen.Add(Frame(t));
        }
        Assert.Equal(expected, seen);
    }

    [Fact]
    public void SingleTouchModeIgnoresExtraFingersUntilTheyLift()
    {
        using var th = new TestHost();
        var t = TouchState.For(th.Host);
        TouchInput.MultiTouchEnabled = false;
        t.Press(0, Vector2.Zero);
        th.Frames(1);
        t.Press(1, Vector2.One);
        th.Frames(1);
        Assert.Equal("0S", Frame(t));
        t.Release(0);
        th.Frames(1);
        Assert.Equal("0E", Frame(t));
        th.Frames(1);
        Assert.Equal(0, TouchInput.TouchCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => TouchInput.GetTouch(0));
    }

    [Fact]
    public void TouchPositionsAndDeltasAreReadable()
    {
        using var th = new TestHost();
        var t = TouchState.For(th.Host);
        t.Press(7, new Vector2(10, 20));
        th.Frames(1);
        t.MoveTo(7, new Vector2(13, 24));
        th.Frames(1);
        var touch = TouchInput.GetTouch(0);
        Assert.Equal(7, touch.FingerId);
        Assert.Equal(new Vector2(13, 24), touch.Position);
        Assert.Equal(new Vector2(3, 4), touch.DeltaPosition);
        Assert.Equal(TestHost.Step, touch.DeltaTime);
    }

    [Fact]
    public void MouseAdapterMakesOneFingerAndAMirroredPinchFinger()
    {
        using var th = new TestHost();
        var t = TouchState.For(th.Host);
        var mouse = new MouseTouchAdapter(t);
        mouse.Update(new Vector2(100, 100), true, false);
        th.Frames(1);
        Assert.Equal("0B", Frame(t));
        mouse.Update(new Vector2(110, 100), true, true);
        th.Frames(1);
        Assert.Equal("0M(10),1B", Frame(t));
        mouse.Update(new Vector2(130, 100), true, true);
        th.Frames(1);
        var f1 = t.GetTouch(1);
        Assert.Equal(new Vector2(91, 101), f1.Position); // mirrored through (110, 100), one pixel apart
        Assert.Equal(TouchPhase.Moved, f1.Phase);
        mouse.Update(new Vector2(130, 100), true, false);
        th.Frames(1);
        Assert.Equal("0S,1E", Frame(t));
        mouse.Update(new Vector2(130, 100), false, false);
        th.Frames(1);
        Assert.Equal("0E", Frame(t));
        th.Frames(1);
        Assert.Equal(0, t.TouchCount);
    }
}
