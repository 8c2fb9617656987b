/*
 * Times the tween runner's step alone with 10,000 tweens or sequences of the chosen kind. Setup
 * creates the host, binds the step delegate, starts the tweens and steps once. Each timed call
 * then advances them by 1/60 second under a new frame number.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using WildVigil.Engine;
using WildVigil.Engine.Tweening;

namespace WildVigil.Bench.Tweening;

/// <summary>One tween step with 10,000 running tweens (endless yoyo loops, so none ends during the run).</summary>
[MemoryDiagnoser]
public class TweenBenchmarks
{
    const int Count = 10_000;
    EngineHost _host = null!;
    Action<float, float, int> _step = null!;
    int _frame;

    [Params("float setter", "transform position", "sequence")]
    public string Kind { get; set; } = "float setter";

    sealed class Holder { public float Value; }

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.Echo = false;
        _host = new EngineHost();
        // TweenStep takes the runner from a static property, so the host has to be created first.
        _step = Internals.TweenStep();
        var eases = Enum.GetValues<Ease>();
        for (int i = 0; i < Count; i++)
        {
            var ease = eases[i % eases.Length];
            // Durations run from 0.5 to 2 seconds in steps of 0.25, so the tweens reach their ends
            // on different frames.
            float d = 0.5f + (i % 7) * 0.25f;
            switch (Kind)
            {
                case "float setter":
                    var h = new Holder();
                    Tweens.To(() => h.Value, v => h.Value = v, 1f, d, h).SetEase(ease).SetLoops(-1, LoopType.Yoyo);
                    break;
                case "transform position":
                    var t = new GameObject("t" + i).Transform;
                    t.TweenPosition(new Vector3(i, 1, 2), d).SetEase(ease).SetLoops(-1, LoopType.Yoyo);
                    break;
                default:
                    var a = new Holder();
                    // The value goes to 1, rests 0.1 seconds and returns to 0, so each loop begins
                    // where the last ended. With d = 0.5 one loop takes 1.1 seconds.
                    Tweens.Sequence()
                        .Append(Tweens.To(() => a.Value, v => a.Value = v, 1f, d, a).SetEase(ease))
                        .AppendInterval(0.1f)
                        .Append(Tweens.To(() => a.Value, v => a.Value = v, 0f, d, a))
                        .SetLoops(-1);
                    break;
            }
        }
        // One step so every tween has started (start values read, sequences laid out).
        _step(1f / 60f, 1f / 60f, ++_frame);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Description = "tween step, 10,000 running")]
    public void Step() => _step(1f / 60f, 1f / 60f, ++_frame);
}
