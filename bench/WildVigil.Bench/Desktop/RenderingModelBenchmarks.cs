/*
 * Times three pieces of rendering work on the CPU, with no window opened. Setup fills a particle
 * emitter and a fixed list of points once, and the benchmarks then work from those. The particle
 * benchmark carries its state from call to call, while the strip is built from the same input each
 * time.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using WildVigil.Engine;
using WildVigil.Engine.Rendering;

namespace WildVigil.Bench.Desktop;

/// <summary>Per-frame CPU work of the rendering components that the desktop backend draws.</summary>
[MemoryDiagnoser]
public class RenderingModelBenchmarks
{
    EngineHost _host = null!;
    ParticleEmitter _particles = null!;
    readonly List<Vector3> _points = new();
    readonly List<Ribbon.Vertex> _verts = new();
    readonly List<int> _tris = new();

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.Echo = false;
        _host = new EngineHost();
        _particles = new GameObject("fx").AddComponent<ParticleEmitter>();
        _particles.PlayOnAwake = false;
        _particles.MaxParticles = 1000;
        // At 1/60 a call, a lifetime of 1e6 spans about 60 million calls, so particles do not
        // expire early in the run.
        _particles.Lifetime = 1e6f;
        _particles.Gravity = new Vector3(0, -9.8f, 0);
        _particles.Emit(1000);
        // A helix of radius 1: the last point is at 19.9 radians, just over three turns.
        for (int i = 0; i < 200; i++) _points.Add(new Vector3(MathF.Cos(i * 0.1f), i * 0.05f, MathF.Sin(i * 0.1f)));
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Description = "simulate 1000 particles one frame")]
    public void Particles() => _particles.Simulate(1f / 60f);

    [Benchmark(Description = "viewer-facing strip of 200 points")]
    public int Strip()
    {
        Ribbon.Build(_points, new Vector3(0, 5, -10), t => 0.1f, t => Color.White, _verts, _tris);
        return _tris.Count;
    }

    [Benchmark(Description = "build the sphere mesh")]
    public Mesh Sphere() => PrimitiveMesh.Build(PrimitiveType.Sphere);
}
