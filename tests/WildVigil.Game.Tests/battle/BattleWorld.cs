/*
 * Builds the small physical scenes that the battle tests share and records what a projectile
 * reports. Each helper creates an object, sets its layer and position and adds what a sweep needs
 * to find it; the layer must be in the projectile's mask for it to be met. Tests usually make a
 * bullet, attach a Recorder, call Init and then run frames.
 */
using System.Numerics;
using WildVigil.Engine;

namespace WildVigil.Game.Tests.battle;

/// <summary>A small collider world for battle tests: pawns, walls, plain obstacles and projectiles.</summary>
internal static class BattleWorld
{
    /// <summary>
    /// Layers are bit positions and masks are sets of bits, so masks can be joined with | to target
    /// several layers.
    /// </summary>
    public const int PawnMask = 1 << Layer.Monster;
    public const int WallMask = 1 << Layer.TileWall;

    public static PawnScript Pawn(int id, Vector3 at, float radius = 0.5f, string type = PawnType.Monster, int layer = Layer.Monster)
    {
        var go = new GameObject("pawn" + id) { Layer = layer };
        go.Transform.Position = at;
        go.AddComponent<SphereCollider>().Radius = radius;
        var p = go.AddComponent<PawnScript>();
        // Hit events carry this id, so tests with several pawns need distinct ones to tell them
        // apart.
        p.PawnID = id;
        p.PawnType = type;
        return p;
    }

    /// <summary>An axis-aligned wall box on the wall layer.</summary>
    public static GameObject Wall(Vector3 centre, Vector3 size, int layer = Layer.TileWall)
    {
        var go = new GameObject("wall") { Layer = layer };
        // The position is the centre: a wall at z = 11 with depth 2 has its near face at z = 10.
        go.Transform.Position = centre;
        go.AddComponent<BoxCollider>().Size = size;
        return go;
    }

    /// <summary>
    /// Has a collider but no PawnScript, so a sweep can meet it without finding a pawn id.
    /// </summary>
    public static GameObject Ball(Vector3 at, float radius, int layer)
    {
        var go = new GameObject("ball") { Layer = layer };
        go.Transform.Position = at;
        go.AddComponent<SphereCollider>().Radius = radius;
        return go;
    }

    /// <summary>
    /// The bullet has no collider and no flight yet; the test must call Init, and add a collider if
    /// other sweeps should meet it.
    /// </summary>
    public static BulletScript Bullet(Vector3 at)
    {
        var go = new GameObject("bullet") { Layer = Layer.Bullet };
        go.Transform.Position = at;
        return go.AddComponent<BulletScript>();
    }

    public static BulletScriptParam Straight(Vector3 dir, float speed, int mask, float maxDistance = 100f) => new()
    {
        ID = 1,
        Radius = 0.5f,
        FlyType = 1,
        Direction = dir,
        Speed = speed,
        MaxDistance = maxDistance,
        TargetLayerMask = mask,
    };

    /// <summary>Records every event of a projectile in order.</summary>
    public sealed class Recorder
    {
        public readonly List<BulletHitInfo> Hits = new();
        public readonly List<Vector3> Ends = new();
        public readonly List<string> Order = new();

        /// <summary>
        /// Create the recorder before Init, or events raised during Init would be missed. Order
        /// keeps hits and ends interleaved, which the two separate lists cannot show.
        /// </summary>
        public Recorder(BulletScript b)
        {
            b.onHit.AddListener(h => { Hits.Add(h); Order.Add("hit" + h.PawnID); });
            b.onMoveEnd.AddListener(p => { Ends.Add(p); Order.Add("end"); });
        }
    }

    public static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");
}
