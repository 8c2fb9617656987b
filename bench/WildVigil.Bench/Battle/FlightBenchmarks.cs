using System.Numerics;
using BenchmarkDotNet.Attributes;
using WildVigil.Engine;

namespace WildVigil.Bench.Battle;

/// <summary>Builds the benchmark rooms: pawns, walls and projectiles without renderers.</summary>
internal static class FlightRoom
{
    public static void Wall(Vector3 centre, Vector3 size)
    {
        var go = new GameObject("wall") { Layer = Layer.TileWall };
        go.Transform.Position = centre;
        go.AddComponent<BoxCollider>().Size = size;
    }

    public static PawnScript Pawn(int id, Vector3 at, string type = PawnType.Monster)
    {
        var go = new GameObject("pawn" + id) { Layer = Layer.Monster };
        go.Transform.Position = at;
        go.AddComponent<SphereCollider>().Radius = 0.5f;
        var pawn = go.AddComponent<PawnScript>();
        pawn.PawnID = id;
        pawn.PawnType = type;
        pawn.Init(0.5f);
        return pawn;
    }

    public static BulletScript Bullet(Vector3 at)
    {
        var go = new GameObject("bullet") { Layer = Layer.Bullet };
        go.Transform.Position = at;
        return go.AddComponent<BulletScript>();
    }

    public static EngineHost Host()
    {
        EngineLog.Echo = false;
        var host = new EngineHost();
        WildVigil.Engine.Physics.AutoSyncTransforms = false;
        DebugDraw.Show = false;
        return host;
    }
}

/// <summary>
/// 1,000 projectiles of all thirteen fly types (about 77 each) among 200 pawns in a walled 100 x 100
/// arena; target at most 2 ms per frame. With Relaunch the listeners act like the scripts: a shot whose
/// end fired more than a second ago is launched anew (a few per frame; each launch makes its strategy
/// object). Without it the flights run on after their ends, as they do until the scripts stop them:
/// the steady state, where a frame should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class MixedFlightBenchmarks
{
    EngineHost _host = null!;
    readonly List<BulletScript> _bullets = new();
    readonly List<PawnScript> _pawns = new();
    readonly Queue<int> _ended = new();
    readonly float[] _endedAt = new float[1000];
    readonly bool[] _queued = new bool[1000];
    Random _rng = null!;
    int _hits;

    [Params(false, true)]
    public bool Relaunch;

    [GlobalSetup]
    public void Setup()
    {
        _host = FlightRoom.Host();
        _rng = new Random(5);
        const float half = 50f;
        FlightRoom.Wall(new Vector3(0, 0.5f, half + 1), new Vector3(2 * half + 4, 2, 2));
        FlightRoom.Wall(new Vector3(0, 0.5f, -half - 1), new Vector3(2 * half + 4, 2, 2));
        FlightRoom.Wall(new Vector3(half + 1, 0.5f, 0), new Vector3(2, 2, 2 * half));
        FlightRoom.Wall(new Vector3(-half - 1, 0.5f, 0), new Vector3(2, 2, 2 * half));
        for (int i = 0; i < 46; i++)
            FlightRoom.Wall(new Vector3(_rng.NextSingle() * 90 - 45, 0.5f, _rng.NextSingle() * 90 - 45),
                new Vector3(1 + _rng.NextSingle() * 3, 2, 1 + _rng.NextSingle() * 3));
        for (int i = 0; i < 200; i++)
            _pawns.Add(FlightRoom.Pawn(i + 1, RandomPoint(48), i % 20 == 0 ? PawnType.Destruction : PawnType.Monster));
        for (int i = 0; i < 1000; i++)
        {
            var b = FlightRoom.Bullet(Vector3.Zero);
            int index = i;
            b.onHit.AddListener(_ => _hits++);
            b.onMoveEnd.AddListener(_ =>
            {
                if (_queued[index]) return;
                _queued[index] = true;
                _endedAt[index] = Time.time;
                _ended.Enqueue(index);
            });
            _bullets.Add(b);
            Launch(index);
        }
        for (int i = 0; i < 30; i++) Frame();
    }

    Vector3 RandomPoint(float half) => new(_rng.NextSingle() * 2 * half - half, 0.5f, _rng.NextSingle() * 2 * half - half);

    void Launch(int i)
    {
        var b = _bullets[i];
        int type = i % 13 + 1;
        b.Transform.Position = RandomPoint(44);
        b.Transform.LocalScale = Vector3.One;
        var target = _pawns[_rng.Next(_pawns.Count)];
        b.SetTrackTarget(target.GameObject);
        float a = _rng.NextSingle() * MathF.Tau;
        var p = new BulletScriptParam
        {
            ID = i + 1, Radius = 0.3f, FlyType = type, Direction = new Vector3(MathF.Sin(a), 0, MathF.Cos(a)),
            TargetPosition = target.GetPosition(), Speed = 8, MaxDistance = 30,
            TargetLayerMask = (1 << Layer.Monster) | (1 << Layer.TileWall), BounceCount = 3,
        };
        switch (type)
        {
            case 1: p.Pierce = true; p.BounceCount = int.MaxValue; p.MaxDistance = 1e9f; break;
            case 3: p.FlyParam1 = 0.2f; p.Speed = 30; break;
            case 5: p.MaxDistance = 20; break;
            case 6: p.Speed = 0.1f; p.MaxDistance = 5; break;
            case 7: p.FlyParam1 = 30; p.FlyParam2 = 90; break;
            case 8: p.FlyParam1 = 180; p.FlyParam2 = 1; break;
            case 9: p.FlyParam1 = 3; p.FlyParam2 = 1; break;
            case 10: p.Speed = 2; p.FlyParam2 = 3; break;
            case 11: p.FlyParam1 = 0.1f; p.Speed = 4; p.MaxDistance = 8; break;
            case 13: p.FlyParam1 = 0.3f; break;
        }
        b.Init(p);
        _queued[i] = false;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
    }

    [Benchmark(Description = "frame: 1000 projectiles of all 13 flights, 200 pawns")]
    public bool Frame()
    {
        if (Relaunch)
        {
            float now = Time.time;
            for (int n = 0; n < 20 && _ended.Count > 0 && now - _endedAt[_ended.Peek()] > 1f; n++) Launch(_ended.Dequeue());
        }
        return _host.Step(1f / 60f);
    }
}

/// <summary>500 lasers, each beam through 25 pawns so every all-hits sweep fills its 20-entry buffer; target at most 1.5 ms per frame.</summary>
[MemoryDiagnoser]
public class LaserFlightBenchmarks
{
    EngineHost _host = null!;
    int _hits;

    /// <summary>Off: the walks ignore the tree's per-node layers, as before they were kept (the comparison).</summary>
    [Params(false, true)]
    public bool NodeLayers;

    [GlobalSetup]
    public void Setup()
    {
        _host = FlightRoom.Host();
        PhysicsWorld.IgnoreNodeLayers = !NodeLayers;
        int id = 0;
        for (int lane = 0; lane < 50; lane++)
        {
            float x = lane * 3 - 75;
            for (int k = 0; k < 25; k++) FlightRoom.Pawn(++id, new Vector3(x, 0.5f, 2 + k * 1.5f));
            for (int l = 0; l < 10; l++)
            {
                var b = FlightRoom.Bullet(new Vector3(x + (l - 4.5f) * 0.05f, 0.5f, -l * 0.2f));
                b.onHit.AddListener(_ => _hits++);
                b.Init(new BulletScriptParam
                {
                    ID = lane * 10 + l + 1, Radius = 0.3f, FlyType = 5, Direction = Vector3.UnitZ, MaxDistance = 60,
                    TargetLayerMask = 1 << Layer.Monster,
                });
            }
        }
        for (int i = 0; i < 10; i++) _host.Step(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        PhysicsWorld.IgnoreNodeLayers = false;
        _host.Dispose();
    }

    [Benchmark(Description = "frame: 500 lasers, 20 hits each")]
    public bool Frame() => _host.Step(1f / 60f);
}

/// <summary>200 track-thorns hopping every frame toward moving targets (each hop restarts the object); target at most 1 ms per frame.</summary>
[MemoryDiagnoser]
public class ThornFlightBenchmarks
{
    EngineHost _host = null!;
    readonly List<GameObject> _targets = new();
    int _hits;

    [GlobalSetup]
    public void Setup()
    {
        _host = FlightRoom.Host();
        for (int i = 0; i < 200; i++)
        {
            var target = new GameObject("target" + i);
            target.Transform.Position = new Vector3(i % 20 * 4, 0, i / 20 * 4);
            _targets.Add(target);
            var b = FlightRoom.Bullet(target.Transform.Position + new Vector3(1.5f, 0, 0));
            b.onHit.AddListener(_ => _hits++);
            b.SetTrackTarget(target);
            b.Init(new BulletScriptParam
            {
                ID = i + 1, FlyType = 11, FlyParam1 = 0, Direction = Vector3.UnitX, Speed = 3, MaxDistance = 1e9f,
            });
        }
        for (int i = 0; i < 10; i++) Frame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
    }

    [Benchmark(Description = "frame: 200 track-thorns hopping")]
    public bool Frame()
    {
        // The targets circle, so the thorns keep hopping a full step instead of standing on them.
        float t = Time.time;
        for (int i = 0; i < _targets.Count; i++)
        {
            var c = new Vector3(i % 20 * 4, 0, i / 20 * 4);
            _targets[i].Transform.Position = c + new Vector3(MathF.Cos(t + i), 0, MathF.Sin(t + i)) * 1.5f;
        }
        return _host.Step(1f / 60f);
    }
}
