using System.Numerics;
using BenchmarkDotNet.Attributes;
using WildVigil.Engine;

namespace WildVigil.Bench.Battle;

/// <summary>
/// One headless frame of many monsters. Walk: 500 monsters walking along directions (a ray and a capsule
/// sweep each, against 100 walls and each other) in a 100 x 100 arena (target: 2 ms per frame). Aim: the
/// same 500 standing and turning toward a circling target. Chase: 300 monsters on a navigation surface
/// chasing a player circling at 5 units a second, re-targeted every frame (target: 1.5 ms per frame). Physics syncs once per
/// step, as the start-up configures it.
/// </summary>
[MemoryDiagnoser]
public class MonsterBenchmarks
{
    EngineHost _host = null!;
    GameObject _target = null!;
    float _angle;
    int _blocked;

    [Params("walk", "aim", "chase")]
    public string Mode = "walk";

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.Echo = false;
        _host = new EngineHost();
        WildVigil.Engine.Physics.AutoSyncTransforms = false;
        var rng = new Random(7);
        const float half = 50f;
        int walls = (1 << Layer.TileWall) | (1 << Layer.Monster);

        var floor = new GameObject("floor") { Layer = Layer.Scene };
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(2 * half, 1, 2 * half);
        Wall(new Vector3(0, 0.5f, half + 1), new Vector3(2 * half + 4, 2, 2));
        Wall(new Vector3(0, 0.5f, -half - 1), new Vector3(2 * half + 4, 2, 2));
        Wall(new Vector3(half + 1, 0.5f, 0), new Vector3(2, 2, 2 * half));
        Wall(new Vector3(-half - 1, 0.5f, 0), new Vector3(2, 2, 2 * half));
        for (int i = 0; i < 96; i++)
            Wall(new Vector3(rng.NextSingle() * 90 - 45, 0.5f, rng.NextSingle() * 90 - 45),
                new Vector3(1 + rng.NextSingle() * 3, 2, 1 + rng.NextSingle() * 3));

        _target = new GameObject("player") { Layer = Layer.Player };
        bool chase = Mode == "chase";
        if (chase)
        {
            var surface = new GameObject("surface").AddComponent<NavSurface>();
            surface.Size = new Vector2(2 * half, 2 * half);
            surface.WalkableMask = 1 << Layer.Scene;
            surface.ObstacleMask = 1 << Layer.TileWall;
            surface.AgentRadius = 0.4f;
            surface.Build();
        }

        int count = chase ? 300 : 500;
        for (int i = 0; i < count; i++)
        {
            var go = new GameObject("monster" + i) { Layer = Layer.Monster };
            go.Transform.Position = new Vector3(rng.NextSingle() * 90 - 45, 0, rng.NextSingle() * 90 - 45);
            var capsule = go.AddComponent<CapsuleCollider>();
            capsule.Radius = 0.4f;
            capsule.Height = 1.6f;
            capsule.Center = new Vector3(0, 0.8f, 0);
            if (chase)
            {
                go.AddComponent<NavAgent>().Radius = 0.4f;
                go.AddComponent<NavObstacle>().Shape = NavObstacleShape.Capsule;
            }
            var m = go.AddComponent<MonsterScript>();
            m.Init(1 << Layer.TileWall, Vector3.UnitZ);
            m.onMoveEnd.AddListener(ok => { if (!ok) _blocked++; });
            float a = rng.NextSingle() * MathF.Tau;
            switch (Mode)
            {
                case "walk": m.MoveToDir(1e9f, new Vector3(MathF.Sin(a), 0, MathF.Cos(a)), 2 + rng.NextSingle() * 2, walls, false, 0); break;
                case "aim": m.StartAim(_target); break;
                default: m.MoveNav(1e9f, 3 + rng.NextSingle(), _target, 0.5f, 0); break;
            }
        }
        for (int i = 0; i < 30; i++) Step(); // settle: trees built, first paths found, tweens of the orders done
    }

    static void Wall(Vector3 centre, Vector3 size)
    {
        var go = new GameObject("wall") { Layer = Layer.TileWall };
        go.Transform.Position = centre;
        go.AddComponent<BoxCollider>().Size = size;
    }

    bool Step()
    {
        _angle += 5f / 60f / 20f;          // 5 units a second round a circle of radius 20
        _target.Transform.Position = new Vector3(20 * MathF.Cos(_angle), 0, 20 * MathF.Sin(_angle));
        return _host.Step(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Description = "frame: monsters (walk 500 / aim 500 / chase 300)")]
    public bool Frame() => Step();
}
