/*
 * Times sphere casts, rays and trigger handling against scenes built once in setup. CastBenchmarks
 * fills a host with colliders and draws the query origins and directions up front, so the timed
 * methods only move colliders, cast and count. TriggerBenchmarks lays triggers on a grid, scatters
 * actors over it and times a whole host step after nudging each actor. Both use fixed random
 * seeds, so runs see the same scene, and both step the host once in setup to keep first-step work
 * out of the figures.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using WildVigil.Engine;

namespace WildVigil.Bench.Physics;

using Phys = WildVigil.Engine.Physics;

/// <summary>
/// One frame of queries: 1,000 sphere casts and 1,000 rays against 2,000 mixed colliders scattered
/// over a 100 x 100 field (target: at most 2 ms per frame on one core).
/// </summary>
[MemoryDiagnoser]
public class CastBenchmarks
{
    EngineHost _host = null!;
    Vector3[] _origins = null!, _dirs = null!;
    Transform[] _movers = null!;
    readonly RaycastHit[] _buffer = new RaycastHit[20];
    int _frame;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.Echo = false;
        _host = new EngineHost();
        // Scene and queries are drawn from this one generator in sequence, so adding, removing or
        // reordering a draw changes everything after it and makes figures incomparable with
        // earlier ones.
        var rng = new Random(7);
        var movers = new List<Transform>();
        for (int i = 0; i < 2000; i++)
        {
            var go = new GameObject("c" + i) { Layer = i % 4 };
            go.Transform.Position = new Vector3(rng.NextSingle() * 100 - 50, rng.NextSingle() * 2, rng.NextSingle() * 100 - 50);
            go.Transform.Rotation = MathEx.Euler(0, rng.NextSingle() * 360, 0);
            // The remainder deals the shapes out evenly: 667 spheres, 667 boxes and 666 capsules.
            switch (i % 3)
            {
                case 0: go.AddComponent<SphereCollider>().Radius = 0.3f + rng.NextSingle(); break;
                case 1: go.AddComponent<BoxCollider>().Size = new Vector3(0.5f + rng.NextSingle() * 2, 1f, 0.5f + rng.NextSingle() * 2); break;
                default: go.AddComponent<CapsuleCollider>().Radius = 0.3f + rng.NextSingle() * 0.4f; break;
            }
            // Every tenth collider moves, 200 in all. Since 10 leaves remainder 1 when divided by
            // 3, the movers cycle through all three shapes.
            if (i % 10 == 0) movers.Add(go.Transform);
        }
        _movers = movers.ToArray();
        _origins = new Vector3[2000];
        _dirs = new Vector3[2000];
        for (int i = 0; i < 2000; i++)
        {
            _origins[i] = new Vector3(rng.NextSingle() * 100 - 50, 1f, rng.NextSingle() * 100 - 50);
            float a = rng.NextSingle() * MathF.Tau;
            // Sine and cosine of one angle give a flat direction of length 1, so queries stay at
            // height 1, within the 0 to 2 range of the collider centres.
            _dirs[i] = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
        }
        _host.Step(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Description = "1000 sphere casts + 1000 rays, 2000 colliders")]
    public int CastFrame()
    {
        // Sphere casts use entries 0 to 999 and rays 1000 to 1999, so the two kinds share no
        // origin or direction.
        int hits = 0;
        for (int i = 0; i < 1000; i++)
            if (Phys.SphereCast(_origins[i], 0.4f, _dirs[i], out _, 20f, -1)) hits++;
        for (int i = 1000; i < 2000; i++)
            if (Phys.Raycast(_origins[i], _dirs[i], out _, 30f, -1)) hits++;
        return hits;
    }

    [Benchmark(Description = "same frame after 200 colliders moved")]
    public int CastFrameAfterMoves()
    {
        // Odd calls shift by -0.05 and even calls by +0.05, so colliders swing between two places
        // instead of drifting out of the field over many calls.
        float s = (++_frame & 1) == 0 ? 0.05f : -0.05f;
        foreach (var t in _movers) t.Position += new Vector3(s, 0, s);
        return CastFrame();
    }

    [Benchmark(Description = "1000 all-hits sphere casts into a 20-entry buffer")]
    public int AllHitsFrame()
    {
        int n = 0;
        // All casts share one buffer, so only the returned counts are used and no array is
        // allocated here.
        for (int i = 0; i < 1000; i++) n += Phys.SphereCastAll(_origins[i], 0.4f, _dirs[i], _buffer, 20f, -1);
        return n;
    }
}

/// <summary>
/// One physics step with 500 trigger colliders and 500 moving actors (target: at most 1 ms per step).
/// </summary>
[MemoryDiagnoser]
public class TriggerBenchmarks
{
    sealed class Counter : Behaviour
    {
        /// <summary>
        /// Static so that all 500 counters add to one total, which Step clears before each measured
        /// step.
        /// </summary>
        public static int Calls;
        protected override void OnTriggerStay(Collider other) => Calls++;
    }

    EngineHost _host = null!;
    Transform[] _actors = null!;
    int _step;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.Echo = false;
        _host = new EngineHost();
        // Equals the delta passed to Step below. As 1/64 is a power of two, adding it up in floats
        // brings in no rounding that could make the two drift apart.
        _host.Time.FixedDeltaTime = 1f / 64f;
        var rng = new Random(11);
        for (int i = 0; i < 500; i++)
        {
            var go = new GameObject("trap" + i);
            // 25 columns by 20 rows, 4 apart: x runs from -50 to 46 and z from -40 to 36. Trap 27,
            // for example, sits at x -42, z -36.
            go.Transform.Position = new Vector3((i % 25) * 4f - 50f, 0f, (i / 25) * 4f - 40f);
            Collider c = i % 2 == 0 ? go.AddComponent<SphereCollider>() : go.AddComponent<BoxCollider>();
            if (c is SphereCollider s) s.Radius = 1.2f; else ((BoxCollider)c).Size = new Vector3(2f, 2f, 2f);
            c.IsTrigger = true;
            go.AddComponent<Counter>();
        }
        _actors = new Transform[500];
        for (int i = 0; i < 500; i++)
        {
            var go = new GameObject("actor" + i) { Layer = 8 };
            go.Transform.Position = new Vector3(rng.NextSingle() * 100 - 50, 0.5f, rng.NextSingle() * 80 - 40);
            go.AddComponent<CapsuleCollider>().Radius = 0.4f;
            _actors[i] = go.Transform;
        }
        _host.Step(1f / 64f);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Description = "physics step: 500 triggers x 500 moving actors")]
    public int Step()
    {
        // The sign flips on each call, so actors move every step yet stay around their starting
        // places and the overlap load stays steady.
        float s = (++_step & 1) == 0 ? 0.1f : -0.1f;
        foreach (var t in _actors) t.Position += new Vector3(s, 0, 0);
        Counter.Calls = 0;
        _host.Step(1f / 64f);
        return Counter.Calls;
    }
}
