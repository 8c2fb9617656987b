using System.Numerics;
using BenchmarkDotNet.Attributes;
using WildVigil.Engine;

namespace WildVigil.Bench.Battle;

/// <summary>
/// 200 lasers and 200 drawn lines in 40 lanes among 400 pawns; target at most 1 ms per frame. Half the
/// lanes hold pawns (those beams sweep every half second), the other half are empty (those sweep every
/// frame). Lifetimes are long, so the frame is the steady state: it should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class BeamBenchmarks
{
    EngineHost _host = null!;
    int _hits;

    [GlobalSetup]
    public void Setup()
    {
        _host = FlightRoom.Host();
        int id = 0;
        for (int lane = 0; lane < 40; lane++)
        {
            float x = lane * 3 - 60;
            if (lane % 2 == 0)
                for (int k = 0; k < 20; k++) FlightRoom.Pawn(++id, new Vector3(x, 0.5f, 2 + k * 1.5f));
            for (int l = 0; l < 5; l++)
            {
                var muzzle = new GameObject("muzzle");
                muzzle.Transform.Position = new Vector3(x + (l - 2) * 0.1f, 0.5f, -l * 0.2f);
                var fx = new GameObject("fx");
                var laser = new GameObject("laser").AddComponent<LaserScript>();
                laser.onHit.AddListener((_, _, _) => _hits++);
                laser.Init(muzzle, fx, new LaserParam { Time = 1e9f, Length = 30, Radius = 0.3f, TargetLayerMask = 1 << Layer.Monster });

                var line = new GameObject("line").AddComponent<DrawLineScript>();
                line.onHit.AddListener(_ => _hits++);
                line.Init(muzzle, new GameObject("lineFx"), new GameObject("pointFx"), new GameObject("tailFx"), new DrawLineParam
                {
                    // Already 30 units out and creeping: the length stays about the same for the whole run.
                    Origin = muzzle.Transform.Position + new Vector3(0, 0, 30), Dir = Vector3.UnitZ, DrawTime = 1e9f, DrawDis = 1e6f,
                    TargetLayerMask = 1 << Layer.Monster,
                });
            }
        }
        for (int i = 0; i < 60; i++) _host.Step(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
    }

    [Benchmark(Description = "frame: 200 lasers + 200 drawn lines")]
    public bool Frame() => _host.Step(1f / 60f);
}

/// <summary>1,000 drops stepped every frame; target at most 0.3 ms per frame.</summary>
[MemoryDiagnoser]
public class DropBenchmarks
{
    EngineHost _host = null!;
    readonly List<DropItemScript> _drops = new();
    GameObject _near = null!;

    /// <summary>
    /// False: every drop flies to a collector too far to reach during the run (the steady state, no
    /// movement ends, so nothing should be allocated). True: each drop loops throw, settle, collect,
    /// arrive, throw again, as the scripts drive loot; each new movement is one small object.
    /// </summary>
    [Params(false, true)]
    public bool Restart;

    [GlobalSetup]
    public void Setup()
    {
        _host = FlightRoom.Host();
        var rng = new Random(3);
        var far = new GameObject("far");
        far.Transform.Position = new Vector3(0, 0, 1e9f);
        _near = new GameObject("collector");
        _near.Transform.Position = new Vector3(0, 0.5f, 0);
        for (int i = 0; i < 1000; i++)
        {
            var go = new GameObject("drop");
            go.Transform.Position = new Vector3(rng.NextSingle() * 40 - 20, 0, rng.NextSingle() * 40 - 20);
            var drop = go.AddComponent<DropItemScript>();
            bool collecting = false;
            drop.onMoveEnd.AddListener(() =>
            {
                if (!Restart) return;
                collecting = !collecting;
                if (collecting) drop.MoveStraightTo(_near, Vector3.Zero);
                else drop.MoveThrow(drop.Transform.Position + new Vector3(8, 0, 5), 0);
            });
            if (Restart) drop.MoveThrow(go.Transform.Position + new Vector3(4, 0, 3), rng.NextSingle());
            else drop.MoveStraightTo(far, Vector3.Zero);
            _drops.Add(drop);
        }
        for (int i = 0; i < 120; i++) _host.Step(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Description = "frame: 1000 drops")]
    public bool Frame() => _host.Step(1f / 60f);
}

/// <summary>
/// 200 sphere traps and 300 actors in a 40 x 40 room (each actor stands in one or two traps); one
/// physics step per frame; target at most 0.5 ms per step. With Moving the actors walk, so the step
/// also refreshes their place in the physics tree.
/// </summary>
[MemoryDiagnoser]
public class TrapBenchmarks
{
    EngineHost _host = null!;
    readonly List<Transform> _actors = new();
    int _reports;

    [Params(false, true)]
    public bool Moving;

    [GlobalSetup]
    public void Setup()
    {
        _host = FlightRoom.Host();
        _host.Time.FixedDeltaTime = 1f / 60f;
        var rng = new Random(7);
        Vector3 Point() => new(rng.NextSingle() * 40 - 20, 0.5f, rng.NextSingle() * 40 - 20);
        for (int i = 0; i < 200; i++)
        {
            var go = new GameObject("trap") { Layer = Layer.IgnoreRaycast };
            go.Transform.Position = Point() with { Y = 0 };
            go.AddComponent<SphereCollider>().Radius = 1;
            var trap = go.AddComponent<TrapScript>();
            trap.onCollideMaster.AddListener(_ => _reports++);
            trap.ResizeSphere(2);
            trap.Init(1, 1 << Layer.Monster);
        }
        for (int i = 0; i < 300; i++) _actors.Add(FlightRoom.Pawn(i + 1, Point()).Transform);
        for (int i = 0; i < 60; i++) Frame();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Description = "physics step: 200 traps x 300 actors")]
    public bool Frame()
    {
        if (Moving)
        {
            float t = Time.time;
            for (int i = 0; i < _actors.Count; i++)
            {
                var p = _actors[i].Position;
                _actors[i].Position = new Vector3(p.X + MathF.Sin(t + i) * 0.05f, p.Y, p.Z + MathF.Cos(t + i) * 0.05f);
            }
        }
        return _host.Step(1f / 60f);
    }
}
