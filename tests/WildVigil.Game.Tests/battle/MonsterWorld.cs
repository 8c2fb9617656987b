using System.Numerics;
using WildVigil.Engine;

namespace WildVigil.Game.Tests.battle;

/// <summary>Monsters for the tests: a capsule of radius 0.5 and height 2 standing on its transform.</summary>
internal static class MonsterWorld
{
    /// <summary>Binary-exact frame length, so timed orders end on a known frame.</summary>
    public const float Dt = 1f / 32f;

    public static MonsterScript Monster(Vector3 at, bool nav = false, Collider? melee = null, bool capsule = true)
    {
        var go = new GameObject("monster") { Layer = Layer.Monster };
        go.Transform.Position = at;
        if (capsule)
        {
            var c = go.AddComponent<CapsuleCollider>();
            c.Center = new Vector3(0, 1, 0);
        }
        if (nav)
        {
            go.AddComponent<NavAgent>().Radius = 0.4f;
            go.AddComponent<NavObstacle>().Shape = NavObstacleShape.Capsule;
        }
        var pawn = go.AddComponent<PawnScript>();
        pawn.PawnType = PawnType.Monster;
        var m = go.AddComponent<MonsterScript>();
        if (melee != null)
        {
            melee.Transform.SetParent(go.Transform, false);
            m.meleeCollider = melee;
        }
        m.Init(0, Vector3.UnitZ);
        return m;
    }

    /// <summary>A floor on the scene layer (top at y 0) with a navigation surface over it.</summary>
    public static NavSurface Floor(Vector3 centre, Vector2 size, Vector2 surfaceSize)
    {
        var floor = new GameObject("floor") { Layer = Layer.Scene };
        floor.Transform.Position = centre - new Vector3(0, 0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(size.X, 1, size.Y);
        var go = new GameObject("surface");
        go.Transform.Position = new Vector3(centre.X, 0, centre.Z);
        var s = go.AddComponent<NavSurface>();
        s.Size = surfaceSize;
        s.WalkableMask = 1 << Layer.Scene;
        s.ObstacleMask = 1 << Layer.TileWall;
        s.AgentRadius = 0.4f;
        s.Build();
        return s;
    }

    public static List<bool> Ends(MonsterScript m)
    {
        var ends = new List<bool>();
        m.onMoveEnd.AddListener(ends.Add);
        return ends;
    }
}
