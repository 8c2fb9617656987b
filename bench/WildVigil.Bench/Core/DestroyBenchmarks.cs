using BenchmarkDotNet.Attributes;
using WildVigil.Engine;

namespace WildVigil.Bench.Core;

/// <summary>
/// One frame in which many root objects that carry a frame-step behaviour are destroyed (target: 10,000
/// in at most 5 ms, and linear in their number). Each operation builds a fresh set first (not timed).
/// </summary>
[MemoryDiagnoser]
[InvocationCount(1)]
public class DestroyBenchmarks
{
    EngineHost _host = null!;
    GameObject[] _objects = [];

    sealed class Stepper : Behaviour
    {
        public int Steps;
        protected override void Update() => Steps++;
    }

    [Params(1_000, 4_000, 10_000, 16_000)]
    public int Count;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.Echo = false;
        _host = new EngineHost();
        // A running game destroys objects every frame, so its destroy path is optimised code. The few
        // single-frame iterations of a short job would otherwise time the runtime's first, unoptimised
        // tier (three to four times slower): destroy small batches until the tiered compiler has caught up.
        for (int pass = 0; pass < 4; pass++)
        {
            for (int round = 0; round < 50; round++)
            {
                var batch = new GameObject[200];
                for (int i = 0; i < batch.Length; i++) (batch[i] = new GameObject("w" + i)).AddComponent<Stepper>();
                _host.Step(1f / 60f);
                foreach (var go in batch) EngineObject.Destroy(go);
                _host.Step(1f / 60f);
            }
            Thread.Sleep(250); // the compiler promotes hot methods in the background after a quiet spell
        }
    }

    [IterationSetup]
    public void Build()
    {
        _objects = new GameObject[Count];
        for (int i = 0; i < Count; i++)
        {
            _objects[i] = new GameObject("o" + i);
            _objects[i].AddComponent<Stepper>();
        }
        _host.Step(1f / 60f); // started and registered
        // The set-up's own garbage is collected here, not billed to the measured frame.
        GC.Collect();
        GC.WaitForPendingFinalizers();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Description = "destroy N behaviour objects, then the frame that carries it out")]
    public void DestroyAllInOneFrame()
    {
        foreach (var go in _objects) EngineObject.Destroy(go);
        _host.Step(1f / 60f);
    }
}
