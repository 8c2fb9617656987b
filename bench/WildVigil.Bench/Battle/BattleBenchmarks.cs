using System.Numerics;
using BenchmarkDotNet.Attributes;
using WildVigil.Engine;

namespace WildVigil.Bench.Battle;

/// <summary>
/// One headless frame of a busy room: 1,000 straight-flying projectiles (piercing, bouncing without
/// limit) among 200 pawns and 100 walls in a closed 100 x 100 arena (target: at most 3 ms per frame).
/// Physics syncs once per step, as the start-up configures it; the sweeps' debug lines are measured
/// both off (a release configuration) and on (development).
/// </summary>
[MemoryDiagnoser]
public class StraightFlightBenchmarks
{
    EngineHost _host = null!;
    int _hits, _ends;

    [Params(false, true)]
    public bool DebugLines;

    [Params(false, true)]
    public bool AutoSync;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.Echo = false;
        _host = new EngineHost();
        WildVigil.Engine.Physics.AutoSyncTransforms = AutoSync;
        BulletScript.DrawSweepLines = DebugLines;
        var rng = new Random(11);
        const float half = 50f;

        // 4 boundary walls and 96 pillars: 100 wall colliders.
        Wall(new Vector3(0, 0.5f, half + 1), new Vector3(2 * half + 4, 2, 2));
        Wall(new Vector3(0, 0.5f, -half - 1), new Vector3(2 * half + 4, 2, 2));
        Wall(new Vector3(half + 1, 0.5f, 0), new Vector3(2, 2, 2 * half));
        Wall(new Vector3(-half - 1, 0.5f, 0), new Vector3(2, 2, 2 * half));
        for (int i = 0; i < 96; i++)
            Wall(new Vector3(rng.NextSingle() * 90 - 45, 0.5f, rng.NextSingle() * 90 - 45),
                new Vector3(1 + rng.NextSingle() * 3, 2, 1 + rng.NextSingle() * 3));

        for (int i = 0; i < 200; i++)
        {
            var go = new GameObject("pawn" + i) { Layer = Layer.Monster };
            go.Transform.Position = new Vector3(rng.NextSingle() * 96 - 48, 0.5f, rng.NextSingle() * 96 - 48);
            go.AddComponent<SphereCollider>().Radius = 0.5f;
            var pawn = go.AddComponent<PawnScript>();
            pawn.PawnID = i + 1;
            pawn.PawnType = i % 20 == 0 ? PawnType.Destruction : PawnType.Monster;
            pawn.Init(0.5f);
        }

        for (int i = 0; i < 1000; i++)
        {
            var go = new GameObject("bullet" + i) { Layer = Layer.Bullet };
            go.Transform.Position = new Vector3(rng.NextSingle() * 90 - 45, 0.5f, rng.NextSingle() * 90 - 45);
            var b = go.AddComponent<BulletScript>();
            b.onHit.AddListener(_ => _hits++);
            b.onMoveEnd.AddListener(_ => _ends++);
            float a = rng.NextSingle() * MathF.Tau;
            b.Init(new BulletScriptParam
            {
                ID = i + 1,
                FlyType = 1,
                Direction = new Vector3(MathF.Sin(a), 0, MathF.Cos(a)),
                Speed = 8 + rng.NextSingle() * 8,
                MaxDistance = 1e9f,
                TargetLayerMask = (1 << Layer.Monster) | (1 << Layer.TileWall),
                BounceCount = int.MaxValue,
                Pierce = true,
            });
        }
        for (int i = 0; i < 30; i++) _host.Step(1f / 60f); // settle: first sweeps done, tree built
    }

    static void Wall(Vector3 centre, Vector3 size)
    {
        var go = new GameObject("wall") { Layer = Layer.TileWall };
        go.Transform.Position = centre;
        go.AddComponent<BoxCollider>().Size = size;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose(); // the sync setting belongs to the host
        BulletScript.DrawSweepLines = true;
    }

    [Benchmark(Description = "frame: 1000 straight projectiles, 200 pawns, 100 walls")]
    public bool Frame() => _host.Step(1f / 60f);
}
