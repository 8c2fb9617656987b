using System.Numerics;
using BenchmarkDotNet.Attributes;
using WildVigil.Engine;
using WildVigil.Engine.Rendering;

namespace WildVigil.Bench.Game;

/// <summary>
/// One headless frame of the sample city with 200 residents walking on its navigation surface (the whole
/// 20 × 20 ground, four buildings cut out) from building to building: each walks after a waypoint of its
/// own, which jumps to a spot by another building when it arrives, so the walk never ends and no order is
/// given in steady state (target: 1.5 ms and 0 B per frame).
/// </summary>
[MemoryDiagnoser]
public class ResidentBenchmarks
{
    EngineHost _host = null!;
    int _arrivals;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.Echo = false;
        _host = new EngineHost();
        WildVigil.Engine.Physics.AutoSyncTransforms = false;
        EngineRandom.InitState(11);
        var root = CitySample.Build(null);
        CityResidentsSample.AddSurface(root, CitySample.Cells * CitySample.CellSize / 2);
        // Spots round the buildings, spread so that arrivals do not crowd one point.
        var buildings = root.GetComponentsInChildren<MovableScript>();
        var sides = new List<Vector3>();
        for (int i = 0; i < 509; i++) sides.Add(Vector3.Clamp(CityResidentsSample.PointNear(buildings[i % buildings.Length], 0.4f + 2.5f * EngineRandom.Value), new Vector3(-8.5f, 0, -8.5f), new Vector3(8.5f, 0, 8.5f)));
        var rng = new Random(5);
        for (int i = 0; i < 200; i++)
        {
            var at = new Vector3(rng.NextSingle() * 18 - 9, 0, rng.NextSingle() * 18 - 9);
            var r = CityResidentsSample.Resident(root, "Resident" + i, at, new Color(1, 1, 1, 1));
            var waypoint = new GameObject("waypoint" + i).Transform;
            waypoint.Position = sides[rng.Next(sides.Count)];
            int next = rng.Next(sides.Count);
            r.onMoveEnd.AddListener(() =>
            {
                _arrivals++;
                next = (next + 37) % sides.Count;
                waypoint.Position = sides[next];
            });
            r.WalkToTransform(1.5f + rng.NextSingle(), waypoint, 0.7f);
        }
        for (int i = 0; i < 60; i++) _host.Step(1f / 60f); // first paths, animator states and tweens settled
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Description = "frame: 200 residents walking between buildings")]
    public bool Frame() => _host.Step(1f / 60f);
}
