using System.Reflection;
using WildVigil.Engine;
using WildVigil.Engine.Animation;
using WildVigil.Engine.Tweening;

namespace WildVigil.Bench.Tweening;

/// <summary>
/// The tween and animator steps are internal to the engine; the benchmarks call them directly (through
/// delegates bound once) so the figures hold only that step, without the rest of a host frame.
/// </summary>
static class Internals
{
    const BindingFlags Any = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static;

    /// <summary>The running host's tween step: (scaled delta, unscaled delta, frame number).</summary>
    public static Action<float, float, int> TweenStep()
    {
        var type = typeof(Tweens).Assembly.GetType("WildVigil.Engine.Tweening.TweenRunner", true)!;
        var runner = type.GetProperty("Current", Any)!.GetValue(null)!;
        return type.GetMethod("Step", Any)!.CreateDelegate<Action<float, float, int>>(runner);
    }

    /// <summary>The host's animator step: (scaled delta).</summary>
    public static Action<float> AnimatorStep(EngineHost host)
    {
        var type = typeof(Animator).Assembly.GetType("WildVigil.Engine.Animation.AnimatorSystem", true)!;
        var system = type.GetMethod("For", Any)!.Invoke(null, [host])!;
        return type.GetMethod("Step", Any)!.CreateDelegate<Action<float>>(system);
    }
}
