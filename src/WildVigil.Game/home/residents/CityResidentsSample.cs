using System.Numerics;
using WildVigil.Engine;
using WildVigil.Engine.Animation;
using WildVigil.Engine.Lua;
using WildVigil.Engine.Rendering;

/// <summary>
/// Residents for the sample city, built from primitive shapes: a navigation surface over the city's ground
/// that rebuilds where a building was moved, residents (capsule, agent, obstacle, pawn with an aim point,
/// animators and an order box whose copy flies forward into the building it faces) and house residents.
/// The scripts (Samples/CityResidents.lua) give them their orders.
/// </summary>
public static class CityResidentsSample
{
    public const float AgentRadius = 0.3f;

    /// <summary>A surface of 2 × halfSize square over the blocks under <paramref name="root"/>, buildings cut out.</summary>
    [ScriptCallable]
    public static NavSurface AddSurface(GameObject root, float halfSize)
    {
        var go = new GameObject("ResidentSurface");
        go.Transform.SetParent(root.Transform, false);
        var surface = go.AddComponent<NavSurface>();
        surface.Size = new Vector2(2 * halfSize, 2 * halfSize);
        surface.WalkableMask = 1 << Layer.Block;
        surface.ObstacleMask = 1 << Layer.Movable;
        surface.AgentRadius = AgentRadius;
        surface.Build();
        go.AddComponent<ResidentSurfaceKeeper>().Watch(root);
        return surface;
    }

    /// <summary>The building with an id under <paramref name="root"/>, or none.</summary>
    [ScriptCallable]
    public static MovableScript? Movable(GameObject root, int id)
    {
        foreach (var m in root.GetComponentsInChildren<MovableScript>())
            if (m.ID == id) return m;
        return null;
    }

    /// <summary>A resident standing at <paramref name="at"/>, set up by its Init.</summary>
    [ScriptCallable]
    public static ResidentScript Resident(GameObject root, string name, Vector3 at, Color colour)
    {
        var go = Walker(root, name, at, colour, ResidentController);
        var capsule = go.AddComponent<CapsuleCollider>();
        capsule.Radius = AgentRadius;
        capsule.Height = 1.2f;
        capsule.Center = new Vector3(0, 0.6f, 0);
        var obstacle = go.AddComponent<NavObstacle>();
        obstacle.Shape = NavObstacleShape.Capsule;
        obstacle.Radius = AgentRadius;
        var aim = new GameObject("aim");
        aim.Transform.SetParent(go.Transform, false);
        aim.Transform.LocalPosition = new Vector3(0, 0.9f, 0);
        var pawn = go.AddComponent<PawnScript>();
        pawn.AimTransform = aim.Transform;
        var resident = go.AddComponent<ResidentScript>();
        resident.OrderBox = OrderBox(go.Transform);
        resident.Init();
        return resident;
    }

    /// <summary>A house resident standing at <paramref name="at"/>, set up by its Init.</summary>
    [ScriptCallable]
    public static HouseNpcScript HouseNpc(GameObject root, string name, Vector3 at, Color colour)
    {
        var go = Walker(root, name, at, colour, HouseController);
        go.Transform.LocalScale = new Vector3(0.8f);
        var npc = go.AddComponent<HouseNpcScript>();
        npc.Init();
        return npc;
    }

    /// <summary>A ground point <paramref name="reach"/> to <paramref name="reach"/> + 1 units from the building's footprint, in a random direction.</summary>
    [ScriptCallable]
    public static Vector3 PointNear(MovableScript building, float reach)
    {
        var size = building.Size;
        float a = EngineRandom.Range(0f, MathF.Tau);
        float r = MathF.Max(size.X, size.Z) * 0.5f + reach + EngineRandom.Value;
        var c = building.Transform.Position + new Vector3(size.X / 2, 0, size.Z / 2);
        return new Vector3(c.X + r * MathF.Cos(a), 0, c.Z + r * MathF.Sin(a));
    }

    static GameObject Walker(GameObject root, string name, Vector3 at, Color colour, AnimatorController controller)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(root.Transform, false);
        go.Transform.Position = new Vector3(at.X, 0, at.Z);
        var toon = Shader.Find("Toon/Lit");
        var body = Part(go.Transform, "body", PrimitiveType.Capsule, new Vector3(0, 0.5f, 0), new Vector3(0.5f), colour, toon);
        // A nose, so that the way a walker faces shows from above.
        Part(body.Transform, "nose", PrimitiveType.Cube, new Vector3(0, 0.3f, 0.45f), new Vector3(0.35f, 0.25f, 0.35f), new Color(0.2f, 0.2f, 0.25f, 1), toon);
        body.AddComponent<Animator>().Controller = controller;
        var agent = go.AddComponent<NavAgent>();
        agent.Radius = AgentRadius;
        return go;
    }

    static GameObject Part(Transform parent, string name, PrimitiveType type, Vector3 at, Vector3 scale, Color colour, Shader? shader)
    {
        var part = PrimitiveMesh.CreatePrimitive(type, name);
        part.Transform.SetParent(parent, false);
        part.Transform.LocalPosition = at;
        part.Transform.LocalScale = scale;
        var r = part.GetComponent<MeshRenderer>()!;
        if (shader != null) r.Material!.Shader = shader;
        r.Material!.Color = colour;
        return part;
    }

    /// <summary>A hidden box above the head; its animator's "Fly" sends the inner box forward in an arc, shrinking.</summary>
    static Transform OrderBox(Transform parent)
    {
        var go = new GameObject("OrderBox");
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = new Vector3(0, 1.5f, 0);
        Part(go.Transform, "box", PrimitiveType.Cube, Vector3.Zero, new Vector3(0.4f), new Color(0.95f, 0.6f, 0.2f, 1), Shader.Find("Toon/Lit"));
        go.AddComponent<Animator>().Controller = OrderBoxController;
        go.SetActive(false);
        return go.Transform;
    }

    static AnimatorController? s_resident, s_house, s_box;

    /// <summary>Idle, walk and run, by the flags "Walk" and "Run"; the run's bob follows "RunSpeed" only through the scripts.</summary>
    static AnimatorController ResidentController => s_resident is { IsDestroyed: false } c ? c : s_resident = WalkerController(true);

    static AnimatorController HouseController => s_house is { IsDestroyed: false } c ? c : s_house = WalkerController(false);

    static AnimatorController WalkerController(bool resident)
    {
        var c = new AnimatorController(resident ? "resident" : "house resident");
        c.AddParameter("Walk", AnimatorParameterType.Bool);
        if (resident)
        {
            c.AddParameter("Run", AnimatorParameterType.Bool);
            c.AddParameter("RunSpeed", AnimatorParameterType.Float, 1f);
            c.AddParameter("AttackSpeed", AnimatorParameterType.Float, 1f);
            c.AddParameter("Break", AnimatorParameterType.Trigger);
            c.AddParameter("OrderReceive", AnimatorParameterType.Trigger);
            c.AddParameter("OrderTransfer", AnimatorParameterType.Bool);
        }
        var idle = c.AddState("Idle", Bob("idle", 1f, 0f));
        var walk = c.AddState("Walk", Bob("walk", 0.5f, 0.06f));
        c.AddAnyStateTransition(walk).AddCondition(AnimatorConditionMode.If, "Walk").CanTransitionToSelf = false;
        if (resident)
        {
            var run = c.AddState("Run", Bob("run", 0.3f, 0.1f));
            var runTransition = c.AddAnyStateTransition(run).AddCondition(AnimatorConditionMode.If, "Run");
            runTransition.CanTransitionToSelf = false;
            walk.AddTransition(idle).AddCondition(AnimatorConditionMode.IfNot, "Walk");
            run.AddTransition(idle).AddCondition(AnimatorConditionMode.IfNot, "Run");
        }
        else walk.AddTransition(idle).AddCondition(AnimatorConditionMode.IfNot, "Walk");
        return c;
    }

    static AnimationClip Bob(string name, float period, float height)
    {
        var y = new AnimationCurve(new Keyframe(0, 0.5f), new Keyframe(period / 2, 0.5f + height), new Keyframe(period, 0.5f));
        return new AnimationClip(name, period, loop: true)
            .SetCurve("", TransformProperty.LocalPosition, new AnimationCurve(new Keyframe(0, 0)), y, new AnimationCurve(new Keyframe(0, 0)));
    }

    static AnimatorController OrderBoxController
    {
        get
        {
            if (s_box is { IsDestroyed: false } b) return b;
            var c = new AnimatorController("order box");
            c.AddParameter("Fly", AnimatorParameterType.Trigger);
            c.AddState("Idle");
            var fly = c.AddState("Fly", new AnimationClip("fly", 1f)
                .SetCurve("box", TransformProperty.LocalPosition,
                    new AnimationCurve(new Keyframe(0, 0)),
                    new AnimationCurve(new Keyframe(0, 0), new Keyframe(0.4f, 0.6f), new Keyframe(0.9f, -0.6f)),
                    AnimationCurve.Linear(0, 0, 0.9f, 1.4f))
                .SetCurve("box", TransformProperty.LocalScale,
                    AnimationCurve.Linear(0, 0.4f, 0.9f, 0.05f), AnimationCurve.Linear(0, 0.4f, 0.9f, 0.05f), AnimationCurve.Linear(0, 0.4f, 0.9f, 0.05f)));
            c.AddAnyStateTransition(fly).AddCondition(AnimatorConditionMode.If, "Fly").CanTransitionToSelf = false;
            return s_box = c;
        }
    }
}

/// <summary>
/// Rebuilds the residents' surface where a building settled somewhere new: the cells it left and the cells
/// it now covers. Checked once per frame before the navigation step, so paths planned that frame see it.
/// </summary>
public sealed class ResidentSurfaceKeeper : Behaviour
{
    readonly List<(MovableScript building, Vector3 settled)> _buildings = new();
    NavSurface? _surface;

    internal int Rebuilds { get; private set; }

    public void Watch(GameObject root)
    {
        _surface = GetComponent<NavSurface>();
        _buildings.Clear();
        foreach (var m in root.GetComponentsInChildren<MovableScript>()) _buildings.Add((m, m.SettleGrid));
    }

    protected override void Update()
    {
        if (_surface == null) return;
        for (int i = 0; i < _buildings.Count; i++)
        {
            var (m, settled) = _buildings[i];
            if (m.IsMissing() || m.SettleGrid == settled) continue;
            var size = m.Size;
            var region = Bounds.FromMinMax(settled, settled + size);
            region.Encapsulate(Bounds.FromMinMax(m.SettleGrid, m.SettleGrid + size));
            _surface.UpdateRegion(region);
            _buildings[i] = (m, m.SettleGrid);
            Rebuilds++;
        }
    }
}
