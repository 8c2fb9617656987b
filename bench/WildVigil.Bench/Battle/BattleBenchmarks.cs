using System.Numerics;
using BenchmarkDotNet.Attributes;
using WildVigil.Engine;

namespace WildVigil.Bench.Battle;

/// <summary>
/// One headless frame of a busy room: straight-flying projectiles (piercing, three bounces) among pawns and
/// 100 walls in a closed 100 x 100 arena. Nothing overlaps at the start, and a projectile whose flight
/// ended is fired again from a free spot at the end of the frame, as the game's scripts recycle theirs, so
/// the room stays full of projectiles that actually fly. Targets: 1,000 among 200 pawns at most 3 ms, with
/// automatic sync within 1.2x of sync off; 4,000 among 800 at most 4 ms with automatic sync.
/// </summary>
[MemoryDiagnoser]
public class StraightFlightBenchmarks
{
    EngineHost _host = null!;
    Relauncher _relauncher = null!;

    [Params(1000, 4000)]
    public int Projectiles;

    [Params(false, true)]
    public bool DebugLines;

    [Params(false, true)]
    public bool AutoSync;

    /// <summary>Off: the walks ignore the tree's per-node layers, as before they were kept (the comparison).</summary>
    [Params(false, true)]
    public bool NodeLayers;

    /// <summary>Fires ended projectiles again after the frame's steps, as the game's scripts would.</summary>
    sealed class Relauncher : Behaviour
    {
        public readonly List<BulletScript> Ended = new();
        public readonly List<(Vector3 min, Vector3 max)> Blocked = new();
        public Random Rng = new(5);
        public int Launches, Fired;

        protected override void LateUpdate()
        {
            foreach (var b in Ended) Fire(b);
            Ended.Clear();
        }

        public Vector3 FreeSpot(float clearance)
        {
            for (int tries = 0; ; tries++)
            {
                var p = new Vector3(Rng.NextSingle() * 94 - 47, 0.5f, Rng.NextSingle() * 94 - 47);
                bool free = true;
                foreach (var (min, max) in Blocked)
                    if (p.X > min.X - clearance && p.X < max.X + clearance && p.Z > min.Z - clearance && p.Z < max.Z + clearance) { free = false; break; }
                if (free || tries > 1000) return p;
            }
        }

        public void Fire(BulletScript b)
        {
            b.Transform.Position = FreeSpot(0.5f);
            float a = Rng.NextSingle() * MathF.Tau;
            b.Init(new BulletScriptParam
            {
                ID = ++Launches,
                FlyType = 1,
                Direction = new Vector3(MathF.Sin(a), 0, MathF.Cos(a)),
                Speed = 8 + Rng.NextSingle() * 8,
                MaxDistance = 60,
                TargetLayerMask = (1 << Layer.Monster) | (1 << Layer.TileWall),
                BounceCount = 3,
                Pierce = true,
            });
            Fired++;
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.Echo = false;
        _host = new EngineHost();
        WildVigil.Engine.Physics.AutoSyncTransforms = AutoSync;
        PhysicsWorld.IgnoreNodeLayers = !NodeLayers;
        DebugDraw.Show = DebugLines;
        var rng = new Random(11);
        const float half = 50f;
        _relauncher = new GameObject("relauncher").AddComponent<Relauncher>();

        // 4 boundary walls and 96 pillars: 100 wall colliders.
        Wall(new Vector3(0, 0.5f, half + 1), new Vector3(2 * half + 4, 2, 2));
        Wall(new Vector3(0, 0.5f, -half - 1), new Vector3(2 * half + 4, 2, 2));
        Wall(new Vector3(half + 1, 0.5f, 0), new Vector3(2, 2, 2 * half));
        Wall(new Vector3(-half - 1, 0.5f, 0), new Vector3(2, 2, 2 * half));
        for (int i = 0; i < 96; i++)
        {
            var size = new Vector3(1 + rng.NextSingle() * 3, 2, 1 + rng.NextSingle() * 3);
            Wall(_relauncher.FreeSpot(MathF.Max(size.X, size.Z)) with { Y = 0.5f }, size);
        }

        int pawns = Projectiles / 5;
        for (int i = 0; i < pawns; i++)
        {
            var go = new GameObject("pawn" + i) { Layer = Layer.Monster };
            var at = _relauncher.FreeSpot(0.6f);
            go.Transform.Position = at;
            _relauncher.Blocked.Add((at - new Vector3(0.5f), at + new Vector3(0.5f)));
            go.AddComponent<SphereCollider>().Radius = 0.5f;
            var pawn = go.AddComponent<PawnScript>();
            pawn.PawnID = i + 1;
            pawn.PawnType = i % 20 == 0 ? PawnType.Destruction : PawnType.Monster;
            pawn.Init(0.5f);
        }

        for (int i = 0; i < Projectiles; i++)
        {
            var go = new GameObject("bullet" + i) { Layer = Layer.Bullet };
            var b = go.AddComponent<BulletScript>();
            b.onMoveEnd.AddListener(_ => _relauncher.Ended.Add(b));
            _relauncher.Fire(b);
        }
        for (int i = 0; i < 30; i++) _host.Step(1f / 60f); // settle: first sweeps done, tree built
    }

    void Wall(Vector3 centre, Vector3 size)
    {
        var go = new GameObject("wall") { Layer = Layer.TileWall };
        go.Transform.Position = centre;
        go.AddComponent<BoxCollider>().Size = size;
        _relauncher.Blocked.Add((centre - size / 2, centre + size / 2));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The room must still be flying after all the measured frames: count projectiles that stood still.
        var bullets = GameObject.FindAll<BulletScript>();
        var before = bullets.Select(b => b.Transform.Position).ToArray();
        for (int i = 0; i < 10; i++) _host.Step(1f / 60f);
        int still = bullets.Where((b, i) => Vector3.Distance(before[i], b.Transform.Position) < 0.5f).Count();
        Console.WriteLine($"// after {_host.Time.FrameCount} frames: {still} of {bullets.Count} projectiles stood still over 10 frames; " +
                          $"{(_relauncher.Fired - Projectiles) / (double)_host.Time.FrameCount:F1} fired again per frame");
        PhysicsWorld.IgnoreNodeLayers = false;
        _host.Dispose(); // the sync and debug-lines settings belong to the host
    }

    [Benchmark(Description = "frame: straight projectiles among pawns and 100 walls")]
    public bool Frame() => _host.Step(1f / 60f);
}
