using System.Numerics;
using WildVigil.Engine;
using WildVigil.Engine.Input;
using WildVigil.Engine.Lua;
using WildVigil.Engine.Rendering;
using WildVigil.Engine.UI;

/// <summary>
/// A walled room in three parts joined by two doorways, six walkers and a goal: the walkers find their
/// way round the walls to the goal, which circles in the far room until the floor is tapped (then it
/// stays where the tap fell). A carving block slides through the lower doorway, so paths are planned
/// again while they walk. The debug view draws the walkable outline and every walker's path.
/// </summary>
public static class NavigationSample
{
    public const float HalfX = 9f, HalfZ = 7f;

    /// <summary>Builds the room in the active scene and returns its root (scripts: Native.NavigationSample.Build()).</summary>
    [ScriptCallable]
    public static GameObject Build()
    {
        var root = new GameObject("NavigationSample");

        var camera = new GameObject("Main Camera") { Tag = Tag.MainCamera };
        camera.Transform.SetParent(root.Transform, false);
        camera.Transform.Position = new Vector3(0, 19, -11);
        camera.Transform.LookAt(new Vector3(0, 0, 0.5f));
        var cam = camera.AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = new Color(0.1f, 0.12f, 0.15f, 1);

        var light = new GameObject("Light");
        light.Transform.SetParent(root.Transform, false);
        light.Transform.Rotation = MathEx.Euler(55, -20, 0);
        light.AddComponent<Light>();

        var floor = Solid(PrimitiveType.Cube, "Floor", root, new Vector3(0, -0.5f, 0), new Vector3(2 * HalfX, 1, 2 * HalfZ), new Color(0.3f, 0.34f, 0.3f, 1));
        floor.Layer = Layer.Scene;
        floor.AddComponent<BoxCollider>();

        var wall = new Color(0.55f, 0.5f, 0.45f, 1);
        Wall(root, new Vector3(0, 0.5f, HalfZ + 0.5f), new Vector3(2 * HalfX + 2, 1, 1), wall);
        Wall(root, new Vector3(0, 0.5f, -HalfZ - 0.5f), new Vector3(2 * HalfX + 2, 1, 1), wall);
        Wall(root, new Vector3(HalfX + 0.5f, 0.5f, 0), new Vector3(1, 1, 2 * HalfZ), wall);
        Wall(root, new Vector3(-HalfX - 0.5f, 0.5f, 0), new Vector3(1, 1, 2 * HalfZ), wall);
        // Inner walls: the left one open at the top, the right one open at the bottom.
        Wall(root, new Vector3(-3, 0.5f, -2), new Vector3(0.6f, 1, 10), wall);
        Wall(root, new Vector3(3, 0.5f, 2), new Vector3(0.6f, 1, 10), wall);

        var surfaceGo = new GameObject("Surface");
        surfaceGo.Transform.SetParent(root.Transform, false);
        var surface = surfaceGo.AddComponent<NavSurface>();
        surface.Size = new Vector2(2 * HalfX, 2 * HalfZ);
        surface.WalkableMask = 1 << Layer.Scene;
        surface.ObstacleMask = 1 << Layer.TileWall;
        surface.AgentRadius = 0.4f;
        surface.Build();

        var block = Solid(PrimitiveType.Cube, "SlidingBlock", root, new Vector3(3, 0.5f, -5), new Vector3(0.8f, 1, 1.2f), new Color(0.8f, 0.45f, 0.2f, 1));
        var obstacle = block.AddComponent<NavObstacle>();
        obstacle.Carving = true;

        var goal = Solid(PrimitiveType.Sphere, "Goal", root, new Vector3(6, 0.4f, 0), new Vector3(0.6f, 0.6f, 0.6f), new Color(1f, 0.85f, 0.2f, 1));
        var demo = root.AddComponent<NavigationSampleDemo>();
        demo.Goal = goal.Transform;
        demo.Block = block.Transform;

        var colours = new[] { new Color(0.3f, 0.7f, 0.9f, 1), new Color(0.9f, 0.4f, 0.4f, 1), new Color(0.5f, 0.8f, 0.4f, 1) };
        for (int i = 0; i < 6; i++)
        {
            var at = new Vector3(-7.5f + (i % 2) * 2.2f, 0.5f, -5 + (i / 2) * 2.6f);
            var walker = Solid(PrimitiveType.Capsule, "Walker" + i, root, at, new Vector3(0.7f, 0.5f, 0.7f), colours[i % 3]);
            var agent = walker.AddComponent<NavAgent>();
            agent.Radius = 0.4f;
            agent.Speed = 2.5f + 0.3f * i;
            agent.StoppingDistance = 0.9f;
            agent.AngularSpeed = 360f;
            demo.Walkers.Add(agent);
        }
        return root;
    }

    /// <summary>Shows or hides the walkable outline and the paths (and the window's debug lines with them); returns the new state.</summary>
    [ScriptCallable]
    public static bool ToggleDebug()
    {
        bool show = !Navigation.ShowDebug;
        Navigation.ShowDebug = show;
        DebugDraw.Show = show;
        return show;
    }

    static GameObject Solid(PrimitiveType type, string name, GameObject parent, Vector3 at, Vector3 scale, Color colour)
    {
        var go = PrimitiveMesh.CreatePrimitive(type, name);
        go.Transform.SetParent(parent.Transform, false);
        go.Transform.Position = at;
        go.Transform.LocalScale = scale;
        go.GetComponent<MeshRenderer>()!.Material!.Color = colour;
        return go;
    }

    static void Wall(GameObject parent, Vector3 at, Vector3 size, Color colour)
    {
        var go = Solid(PrimitiveType.Cube, "Wall", parent, at, size, colour);
        go.Layer = Layer.TileWall;
        go.AddComponent<BoxCollider>();
    }
}

/// <summary>Moves the goal and the sliding block, sends the walkers to the goal and turns floor taps into goals.</summary>
public sealed class NavigationSampleDemo : Behaviour
{
    public Transform Goal = null!;
    public Transform Block = null!;
    public readonly List<NavAgent> Walkers = new();
    /// <summary>True once a tap placed the goal; it stops circling then.</summary>
    public bool GoalPlaced;
    float _nextSend;

    protected override void Update()
    {
        float t = Time.time;
        if (!GoalPlaced) Goal.Position = new Vector3(6 + 1.8f * MathF.Cos(t * 0.6f), 0.4f, 1.5f * MathF.Sin(t * 0.6f) + 1.5f);
        // Through the lower doorway of the right wall and back.
        Block.Position = new Vector3(3, 0.5f, -5 + 1.6f * MathF.Sin(t * 0.5f));
        ReadTaps();
        if (t < _nextSend) return;
        _nextSend = t + 0.25f;
        foreach (var w in Walkers) w.SetDestination(Goal.Position);
    }

    void ReadTaps()
    {
        var cam = Camera.Main;
        if (cam == null) return;
        for (int i = 0; i < TouchInput.TouchCount; i++)
        {
            var touch = TouchInput.GetTouch(i);
            if (touch.Phase != TouchPhase.Began) continue;
            if (EventSystem.Current is { } es && es.IsPointerOverGameObject(touch.FingerId)) continue;
            if (!Physics.Raycast(cam.ScreenPointToRay(touch.Position), out var hit, 200f, 1 << Layer.Scene)) continue;
            PlaceGoal(hit.Point);
        }
    }

    /// <summary>Puts the goal at a floor point and keeps it there (also for scripts and tests).</summary>
    public void PlaceGoal(Vector3 point)
    {
        GoalPlaced = true;
        Goal.Position = new Vector3(point.X, 0.4f, point.Z);
        _nextSend = 0f;
    }
}
