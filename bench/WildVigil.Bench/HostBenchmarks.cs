/*
 * Times one host step over 1,000 objects whose Update turns their own transform, so the figure
 * covers both calling the behaviours and a small transform change; Setup steps once beforehand to
 * keep first-frame work out of it.
 */
using BenchmarkDotNet.Attributes;
using WildVigil.Engine;

namespace WildVigil.Bench;

/// <summary>Cost of one host frame with many behaviours that each take a frame step.</summary>
[MemoryDiagnoser]
public class HostBenchmarks
{
    EngineHost _host = null!;

    sealed class Spinner : Behaviour
    {
        protected override void Update() => Transform.Rotate(new System.Numerics.Vector3(0, 1, 0), 1f);
    }

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.Echo = false;
        _host = new EngineHost();
        for (int i = 0; i < 1000; i++) new GameObject("s" + i).AddComponent<Spinner>();
        _host.Step(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Description = "frame with 1000 behaviours")]
    public void Frame() => _host.Step(1f / 60f);
}
