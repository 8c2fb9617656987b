using System.Numerics;
using WildVigil.Engine;
using WildVigil.Engine.Animation;

namespace WildVigil.Game.Tests.home.residents;

/// <summary>
/// Residents for the tests: a capsule of radius 0.3, an agent and an obstacle, a pawn with its aim point
/// 1 unit up, and one animator that knows the flags the orders set. A floor of blocks with a surface over it.
/// </summary>
internal static class ResidentWorld
{
    /// <summary>Binary-exact frame length, so timed orders end on a known frame.</summary>
    public const float Dt = 1f / 32f;

    public static AnimatorController Controller()
    {
        var c = new AnimatorController("resident");
        foreach (var b in new[] { "Run", "Walk", "OrderTransfer" }) c.AddParameter(b, AnimatorParameterType.Bool);
        c.AddParameter("RunSpeed", AnimatorParameterType.Float, -1f);
        c.AddParameter("OrderReceive", AnimatorParameterType.Trigger);
        c.AddParameter("Fly", AnimatorParameterType.Trigger);
        c.AddState("Idle");
        return c;
    }

    public static ResidentScript Resident(Vector3 at, bool nav = true, bool capsule = true, bool pawn = true, bool aim = true, bool orderBox = false)
    {
        var go = new GameObject("resident");
        go.Transform.Position = at;
        if (capsule)
        {
            var c = go.AddComponent<CapsuleCollider>();
            c.Radius = 0.3f;
            c.Center = new Vector3(0, 0.6f, 0);
        }
        if (nav)
        {
            go.AddComponent<NavAgent>().Radius = 0.3f;
            var o = go.AddComponent<NavObstacle>();
            o.Shape = NavObstacleShape.Capsule;
            o.Radius = 0.3f;
        }
        if (pawn)
        {
            var p = go.AddComponent<PawnScript>();
            if (aim)
            {
                var a = new GameObject("aim");
                a.Transform.SetParent(go.Transform, false);
                a.Transform.LocalPosition = new Vector3(0, 1, 0);
                p.AimTransform = a.Transform;
            }
        }
        go.AddComponent<Animator>().Controller = Controller();
        var r = go.AddComponent<ResidentScript>();
        if (orderBox)
        {
            var box = new GameObject("OrderBox");
            box.Transform.SetParent(go.Transform, false);
            box.Transform.LocalPosition = new Vector3(0, 1.5f, 0);
            box.Transform.LocalScale = new Vector3(0.5f);
            box.AddComponent<Animator>().Controller = Controller();
            box.SetActive(false);
            r.OrderBox = box.Transform;
        }
        r.Init();
        return r;
    }

    public static HouseNpcScript HouseNpc(Vector3 at, bool nav = true)
    {
        var go = new GameObject("npc");
        go.Transform.Position = at;
        if (nav) go.AddComponent<NavAgent>().Radius = 0.3f;
        go.AddComponent<Animator>().Controller = Controller();
        var npc = go.AddComponent<HouseNpcScript>();
        npc.Init();
        return npc;
    }

    /// <summary>Ground on the block layer (top at y 0) of 2·half square, a surface over it that buildings cut.</summary>
    public static NavSurface Floor(float half = 10f)
    {
        var floor = new GameObject("floor") { Layer = Layer.Block };
        floor.Transform.Position = new Vector3(0, -0.1f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(2 * half, 0.2f, 2 * half);
        var go = new GameObject("surface");
        var s = go.AddComponent<NavSurface>();
        s.Size = new Vector2(2 * half, 2 * half);
        s.WalkableMask = 1 << Layer.Block;
        s.ObstacleMask = 1 << Layer.Movable;
        s.AgentRadius = 0.3f;
        s.Build();
        return s;
    }

    /// <summary>A building of footprint w × w with its corner at (x, z).</summary>
    public static MovableScript Building(int id, float x, float z, float w = 2f)
    {
        var go = new GameObject("building" + id);
        var box = go.AddComponent<BoxCollider>();
        box.Size = new Vector3(w, 1, w);
        box.Center = box.Size / 2f;
        var m = go.AddComponent<MovableScript>();
        m.Init(id, x, z, 0, true);
        return m;
    }

    public static List<int> Ends(ResidentScript r)
    {
        var ends = new List<int>();
        r.onMoveEnd.AddListener(() => ends.Add(Time.frameCount));
        return ends;
    }

    public static Animator AnimatorOf(Component c) => c.GetComponent<Animator>()!;

    public static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");
}
