/*
 * Times the animator system's step alone, without the rest of a host frame. Setup builds one
 * controller with three states, shares it among 1,000 animators and runs two seconds of steps, so
 * measurement starts with animation under way. The timed method then calls the delegate that
 * Internals binds to this host's animator system.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using WildVigil.Engine;
using WildVigil.Engine.Animation;

namespace WildVigil.Bench.Tweening;

/// <summary>One animator step with 1,000 animators whose looping clips carry events (and, in one case, transform keys).</summary>
[MemoryDiagnoser]
public class AnimatorBenchmarks
{
    const int Count = 1_000;
    EngineHost _host = null!;
    Action<float> _step = null!;

    [Params(false, true)]
    public bool TransformKeys { get; set; }

    sealed class Relay : Behaviour
    {
        public int Hits, Steps;
        /// <summary>
        /// The clips in Setup refer to AnimHit and AnimStep by name in strings, so a rename here
        /// must be made there too.
        /// </summary>
        public void AnimHit(string muzzle) { if (muzzle.Length > 0) Hits++; }
        public void AnimStep() => Steps++;
    }

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.Echo = false;
        _host = new EngineHost();
        var c = new AnimatorController("bench");
        c.AddParameter("Run", AnimatorParameterType.Bool);
        c.AddParameter("Attack", AnimatorParameterType.Trigger);
        c.AddParameter("RunSpeed", AnimatorParameterType.Float, 1f);
        // Clip lengths are no whole number of frames, so events fall on different frames per animator.
        var idleClip = new AnimationClip("idle", 0.5f, loop: true).AddEvent(0.1f, "AnimHit", "muzzle").AddEvent(0.3f, "AnimStep");
        // The curves span 0 to 0.5 seconds, the length of the idle clip, and must be changed along
        // with it.
        if (TransformKeys)
        {
            var flat = AnimationCurve.Constant(0f, 0.5f, 0f);
            idleClip.SetCurve("", TransformProperty.LocalPosition, flat, AnimationCurve.EaseInOut(0f, 0f, 0.5f, 0.2f), flat);
            idleClip.SetCurve("", TransformProperty.LocalRotation, flat, AnimationCurve.Linear(0f, 0f, 0.5f, 30f), flat);
        }
        var idle = c.AddState("Idle", idleClip);
        var run = c.AddState("Run", new AnimationClip("run", 0.4f, loop: true).AddEvent(0.2f, "AnimStep"));
        var attack = c.AddState("Attack", new AnimationClip("attack", 0.6f).AddEvent(0.3f, "AnimHit", "muzzle1"));
        idle.AddTransition(run).AddCondition(AnimatorConditionMode.If, "Run");
        run.AddTransition(idle).AddCondition(AnimatorConditionMode.IfNot, "Run");
        // Nothing here sets Attack, so this transition is present on the controller without its
        // trigger being raised.
        c.AddAnyStateTransition(attack).AddCondition(AnimatorConditionMode.If, "Attack");
        attack.AddTransition(idle).SetExitTime(1f);
        for (int i = 0; i < Count; i++)
        {
            var go = new GameObject("a" + i);
            go.AddComponent<Relay>();
            var a = go.AddComponent<Animator>();
            a.Controller = c;
            // Speeds run from 0.8 to 1.2 in steps of 0.1, which keeps the animators from moving in
            // lockstep.
            a.Speed = 0.8f + (i % 5) * 0.1f;
            // 334 animators get Run set and it is never cleared, so both looping states are
            // populated.
            if (i % 3 == 0) a.SetBool("Run", true);
        }
        _step = Internals.AnimatorStep(_host);
        for (int i = 0; i < 120; i++) _step(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Description = "animator step, 1,000 animators")]
    public void Step() => _step(1f / 60f);
}
