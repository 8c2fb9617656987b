/*
 * Builds the exploration demo from code: a scrollable map view, a sea scene with its own camera,
 * and a debug room that can be toggled. BuildMap and BuildScene each return what they built for
 * the caller to drive, and they divide the screen between them, the map taking the part above 0.4
 * of its height and the sea camera the part below. ToggleDebug keeps no reference to its room but
 * finds it again by name. Rect and Shape create the UI nodes and the primitive meshes for these
 * builders. The debug room's walker carries AnimationMatchWalk, which reads the navigation agent
 * each frame, bobs the body to match and reverses the target at either end.
 */
using System.Numerics;
using AnimationPreview;
using WildVigil.Engine;
using WildVigil.Engine.Animation;
using WildVigil.Engine.Lua;
using WildVigil.Engine.Rendering;
using WildVigil.Engine.UI;

/// <summary>
/// Stands in for the exploration feature's archives in the sample game: a map view (paths, cells, route
/// line, team icon, bag entrance) and a small sea scene with buoys and boats, plus a debug room (labelled
/// grid, outline, a walker whose step follows its navigation speed). The scripts wire them up.
/// </summary>
[ScriptCallable]
public static class ExplorationSample
{
    public const string MapName = "explore_map";
    public const string SceneName = "ExploreSample";
    /// <summary>
    /// Serves as the room's only record: ToggleDebug searches for this name to decide between
    /// building and removing.
    /// </summary>
    public const string DebugName = "ExploreDebugRoom";
    public const int BoatCount = 2, SlotsPerBoat = 3;

    /// <summary>Waypoints of the three map paths in content units; the third is laid out from its far end.</summary>
    internal static readonly Vector2[][] Paths =
    [
        [new(-520, -520), new(-330, -380), new(-120, -450), new(0, -230)],
        [new(0, -230), new(170, -40), new(60, 180), new(260, 330)],
        [new(560, 380), new(440, 500), new(260, 330)],
    ];

    /// <summary>The map view under <paramref name="screen"/>, covering its upper part.</summary>
    public static GameObject BuildMap(Transform screen)
    {
        var panel = Rect("explore_map", screen, new Color(0.08f, 0.16f, 0.26f, 1f));
        // The lower edge at 0.4 must equal the height of the sea camera's viewport in BuildScene,
        // or the two views overlap or leave a gap.
        panel.AnchorMin = new Vector2(0f, 0.4f);
        panel.AnchorMax = Vector2.One;
        panel.SizeDelta = Vector2.Zero;

        var view = Rect("view", panel, null);
        view.AnchorMin = Vector2.Zero;
        view.AnchorMax = Vector2.One;
        view.SizeDelta = Vector2.Zero;
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.Movement = ScrollRect.MovementType.Clamped;

        var content = Rect("content", view, new Color(0.16f, 0.36f, 0.5f, 1f));
        // Half the side is 700, so the waypoints, which range from -520 to 560 around the centre,
        // stay inside with room for the 70-unit cells.
        content.SizeDelta = new Vector2(1400, 1400);
        scroll.Content = content;
        var paths = Rect("paths", content, null);
        for (int i = 0; i < Paths.Length; i++)
        {
            var path = Rect("path_" + (i + 1), paths, null);
            foreach (var p in Paths[i])
            {
                var point = Rect("point", path, null);
                point.AnchoredPosition = p;
            }
            // The point children exist by now, in walking order, and their anchored positions are
            // the path's waypoints.
            path.GameObject.AddComponent<WaypointPath>();
        }
        var line = Rect("route", content, new Color(1f, 0.85f, 0.35f, 1f), typeof(UILineRenderer));
        line.GameObject.GetComponent<UILineRenderer>()!.LineThickness = 8f;
        // The line lies over the content, so it must not catch pointer input meant for the map
        // below it. The team icon is treated the same way.
        line.GameObject.GetComponent<Graphic>()!.RaycastTarget = false;
        line.GameObject.AddComponent<CityExploreMapPathRenderer>();

        // Cells stand at the start, the two joints and the end of the route. Because the third
        // path runs backwards, its last point (260, 330) is the joint with the second path, and
        // its first point (560, 380) is the finish.
        var cells = new[] { Paths[0][0], Paths[1][0], Paths[2][2], Paths[2][0] };
        for (int i = 0; i < cells.Length; i++)
        {
            var cell = Rect("cell_" + (i + 1), content, new Color(0.9f, 0.95f, 1f, 1f));
            cell.SizeDelta = new Vector2(70, 70);
            cell.AnchoredPosition = cells[i];
            var grid = cell.GameObject.AddComponent<CityExploreGrid>();
            // With four cells, index 0 is the start, 3 the finish, and 1 and 2 are normal; their
            // event ids run from 100 to 103.
            grid.Type = i == 0 ? CityExploreGridType.Start : i == cells.Length - 1 ? CityExploreGridType.Finish : CityExploreGridType.Normal;
            grid.EventID1 = 100 + i;
        }
        var team = Rect("team", content, new Color(0.95f, 0.35f, 0.25f, 1f));
        team.SizeDelta = new Vector2(44, 44);
        team.GameObject.GetComponent<Graphic>()!.RaycastTarget = false;
        team.GameObject.AddComponent<CityExploreMapTeamMovingScript>();

        var bag = Rect("bag_entrance", panel, new Color(0.45f, 0.3f, 0.18f, 0.95f));
        // With anchors and pivot at zero, the position below is the offset of the bag's lower left
        // corner from that of the panel.
        bag.AnchorMin = bag.AnchorMax = bag.Pivot = Vector2.Zero;
        bag.SizeDelta = new Vector2(300, 80);
        bag.AnchoredPosition = new Vector2(CityExploreTeamBagEntranceItemScript.HiddenX, 3);
        Label(bag, "探索背包", 30);
        bag.GameObject.AddComponent<CityExploreTeamBagEntranceItemScript>().tweenRectTransform = bag;

        // Added last, once the paths, route, cells and team icon are in place under the view. The
        // bag entrance is outside its subtree, directly under the panel.
        view.GameObject.AddComponent<CityExploreMapScript>();
        return panel.GameObject;
    }

    /// <summary>The sea with buoys and boats, seen by its own camera in the lower part of the screen.</summary>
    public static ExploreScript BuildScene()
    {
        var root = new GameObject(SceneName);
        var camGo = new GameObject("Main Camera") { Tag = Tag.MainCamera };
        camGo.Transform.SetParent(root.Transform, false);
        camGo.Transform.Position = new Vector3(0, 7.5f, -7.5f);
        camGo.Transform.LookAt(new Vector3(0, 0, 1.2f));
        var cam = camGo.AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = new Color(0.1f, 0.12f, 0.16f, 1f);
        // Every layer but the UI one, so this camera does not draw the map's objects.
        cam.CullingMask = ~(1 << LaunchScene.UiLayer);
        camGo.AddComponent<CameraAdapt>();
        // Read after CameraAdapt is added, so the horizontal extent in force at that point is
        // kept; only the vertical one is replaced, with the bottom 0.4 of the screen.
        var band = cam.Rect;
        cam.Rect = new Rect(band.X, 0f, band.Width, 0.4f);

        var light = new GameObject("Light");
        light.Transform.SetParent(root.Transform, false);
        light.Transform.Rotation = MathEx.Euler(50, -30, 0);
        light.AddComponent<Light>();
        Shape(PrimitiveType.Plane, "Sea", root.Transform, new Vector3(0, -0.1f, 0), new Vector3(3, 1, 2), new Color(0.2f, 0.45f, 0.65f, 1f));

        var buoys = new GameObject[3];
        for (int i = 0; i < buoys.Length; i++)
            buoys[i] = Shape(PrimitiveType.Sphere, "buoy" + (i + 1), root.Transform, new Vector3(-6 + 6 * i, 0.3f, 4), new Vector3(0.6f, 0.6f, 0.6f), new Color(0.95f, 0.5f, 0.15f, 1f));

        var boats = new ExploreBoatScript[BoatCount];
        for (int b = 0; b < BoatCount; b++)
        {
            var hull = Shape(PrimitiveType.Cube, "boat" + (b + 1), root.Transform, new Vector3(-3.5f + 7 * b, 0.25f, -2.6f), new Vector3(1, 1, 1), new Color(0.55f, 0.38f, 0.22f, 1f));
            // Kept inactive while it is assembled, because ExploreBoatScript.Awake looks up the
            // anchor and reaches the animation script through the animator field. On an active
            // object Awake would run inside AddComponent, before that field is set, and
            // GetAnimScript would stay null.
            hull.SetActive(false);
            var body = Shape(PrimitiveType.Cube, "hull", hull.Transform, Vector3.Zero, new Vector3(4, 0.5f, 1.6f), new Color(0.55f, 0.38f, 0.22f, 1f));
            body.Transform.LocalPosition = Vector3.Zero;
            // The parent cube is only an unscaled pivot, and the child draws the boat. Scaling the
            // parent to 4 by 0.5 by 1.6 instead would stretch the offsets of the anchor and slots.
            hull.GetComponent<MeshRenderer>()!.Enabled = false;
            var anchor = new GameObject(ExploreBoatScript.AnchorName).Transform;
            anchor.SetParent(hull.Transform, false);
            anchor.LocalPosition = new Vector3(0, 1.6f, 0);
            var slots = new Transform[SlotsPerBoat];
            for (int s = 0; s < SlotsPerBoat; s++)
            {
                slots[s] = new GameObject("slot" + (s + 1)).Transform;
                slots[s].SetParent(hull.Transform, false);
                // Slots lie at x -1.2, 0 and 1.2, at the top of the hull, which is 0.5 high and
                // centred on the pivot.
                slots[s].LocalPosition = new Vector3(-1.2f + 1.2f * s, 0.25f, 0);
            }
            var boat = hull.AddComponent<ExploreBoatScript>();
            boat.slotTransforms = slots;
            boat.animator = hull.AddComponent<Animator>();
            hull.AddComponent<ExploreBoatAnimScript>();
            // Awake runs here, with the anchor, animator and animation script present.
            hull.SetActive(true);
            boats[b] = boat;
        }
        var explore = root.AddComponent<ExploreScript>();
        // Array order defines the ids scripts use, counted from 1: GetBouy(1) returns the buoy at
        // x -6, GetBouy(3) the one at x 6, and GetBouy(4) null.
        explore._bouys = buoys;
        explore._boats = boats;
        return explore;
    }

    /// <summary>Shows or removes the debug room over the sea; true when it is shown afterwards.</summary>
    public static bool ToggleDebug()
    {
        if (GameObject.Find(DebugName) is { } old)
        {
            // The floor, surface, cell template, room and walker are parented under this root, so
            // they go with it.
            EngineObject.Destroy(old);
            return false;
        }
        var root = new GameObject(DebugName);
        // The cells lie at world positions around the origin: 6 columns from x -3, 4 rows from z 2.
        var centre = new Vector3(-0.5f, 0f, 0.5f);
        // The top of the floor is at -0.07 + 0.05 = -0.02, level with the underside of a 0.04
        // thick cell centred at height 0.
        var floor = Shape(PrimitiveType.Cube, "floor", root.Transform, centre + new Vector3(0, -0.07f, 0), new Vector3(6, 0.1f, 4), new Color(0.3f, 0.3f, 0.3f, 1f));
        // Must be the layer in the surface's WalkableMask below, otherwise the floor does not
        // count as walkable.
        floor.Layer = Layer.Scene;
        floor.AddComponent<BoxCollider>();
        floor.AddComponent<GizmosDrawOutLine>();
        var surface = new GameObject("surface").AddComponent<NavSurface>();
        surface.Transform.SetParent(root.Transform, false);
        surface.Transform.Position = centre;
        surface.Size = new Vector2(6, 4);
        surface.WalkableMask = 1 << Layer.Scene;
        surface.AgentRadius = 0.2f;
        // Runs after the floor has its layer and collider and the surface its place, size and
        // mask, and before the walker's agent becomes active.
        surface.Build();

        var template = Shape(PrimitiveType.Cube, "cell", root.Transform, Vector3.Zero, new Vector3(0.9f, 0.04f, 0.9f), new Color(0.85f, 0.9f, 0.85f, 1f));
        template.SetActive(false);
        template.AddComponent<RoomGrid>();
        var labelGo = new GameObject("label");
        labelGo.Transform.SetParent(template.Transform, false);
        labelGo.Transform.LocalPosition = new Vector3(0, 0.3f, 0);
        var label = labelGo.AddComponent<WorldTextLabel>();
        label.CharacterSize = 0.3f;
        label.Color = new Color(0.1f, 0.1f, 0.1f, 1f);
        var room = new GameObject("room").AddComponent<RoomDebug>();
        room.Transform.SetParent(root.Transform, false);
        room._templateGrid = template;
        room.StartRoom(6, 4);
        room.ShowBlock(2, 3, true);
        room.ShowBlock(3, 5, true);

        var walker = new GameObject("walker");
        // Inactive until the body, agent and first target are set, so its components start with
        // complete data.
        walker.SetActive(false);
        walker.Transform.SetParent(root.Transform, false);
        walker.Transform.Position = new Vector3(-3f, 0f, 0.5f);
        var body = Shape(PrimitiveType.Capsule, "body", walker.Transform, Vector3.Zero, new Vector3(0.4f, 0.25f, 0.4f), new Color(0.95f, 0.8f, 0.3f, 1f));
        body.Transform.LocalPosition = new Vector3(0, AnimationMatchWalk.BodyHeight, 0);
        var agent = walker.AddComponent<NavAgent>();
        agent.Radius = 0.2f;
        var aid = walker.AddComponent<EditorAnimationMatchScript>();
        // The far end of the walk. AnimationMatchWalk mirrors x as -1 - x, so 2 becomes -3, the
        // starting x, and -3 becomes 2 again. The two ends must therefore add up to -1, twice the
        // floor's centre x.
        aid.movePosition = new Vector3(2f, 0f, 0.5f);
        walker.AddComponent<AnimationMatchWalk>();
        walker.SetActive(true);
        return true;
    }

    /// <summary>
    /// A null colour gives a bare container without a graphic, and the graphic type is then
    /// ignored. A type passed with a colour must derive from Graphic, or the cast fails.
    /// </summary>
    static RectTransform Rect(string name, Transform parent, Color? colour, Type? graphic = null)
    {
        var go = new GameObject(name, typeof(RectTransform)) { Layer = LaunchScene.UiLayer };
        go.Transform.SetParent(parent, false);
        if (colour is { } c) ((Graphic)go.AddComponent(graphic ?? typeof(Image))).Color = c;
        return (RectTransform)go.Transform;
    }

    static void Label(RectTransform parent, string text, int size)
    {
        var rt = Rect("m_text", parent, null);
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        var t = rt.GameObject.AddComponent<Text>();
        t.TextValue = text;
        t.FontSize = size;
        t.Color = new Color(1, 1, 1, 1);
        t.Alignment = TextAnchor.MiddleCenter;
        t.RaycastTarget = false;
    }

    /// <summary>
    /// The position is in world space while the scale is local, so callers that nest a shape under
    /// a moved parent set LocalPosition afterwards.
    /// </summary>
    static GameObject Shape(PrimitiveType type, string name, Transform parent, Vector3 at, Vector3 scale, Color colour)
    {
        var go = PrimitiveMesh.CreatePrimitive(type, name);
        go.Transform.SetParent(parent, false);
        go.Transform.Position = at;
        go.Transform.LocalScale = scale;
        go.GetComponent<MeshRenderer>()!.Material!.Color = colour;
        return go;
    }
}

/// <summary>
/// The animation-matching aid at work: the walker's step (a bob of its body) runs at the speed the
/// navigation agent actually moves, and it walks back and forth across the debug room.
/// </summary>
public sealed class AnimationMatchWalk : Behaviour
{
    /// <summary>
    /// Height of the body's centre at rest, shared by ToggleDebug and Update so that the bob starts
    /// from where the body was placed.
    /// </summary>
    public const float BodyHeight = 0.25f;

    NavAgent _agent = null!;
    EditorAnimationMatchScript _aid = null!;
    Transform _body = null!;
    /// <summary>
    /// Accumulated frame by frame instead of computed from total time, so a change of speed alters
    /// the step rate without making the body jump.
    /// </summary>
    float _phase;

    /// <summary>Step rate against the agent's set speed: 0 standing, 1 at full speed.</summary>
    public float AnimSpeed { get; private set; }

    protected override void Start()
    {
        _agent = GetComponent<NavAgent>()!;
        _aid = GetComponent<EditorAnimationMatchScript>()!;
        // Depends on the child name given in ToggleDebug; Update uses the result without a null
        // check.
        _body = Transform.Find("body")!;
    }

    /// <summary>
    /// Animates first, then checks for arrival. The remaining distance counts only while a finished
    /// path exists, so a path still being planned cannot trigger a second turn.
    /// </summary>
    protected override void Update()
    {
        // An agent with speed zero counts as standing, which avoids dividing by zero.
        AnimSpeed = _agent.Speed > 0f ? _agent.Velocity.Length() / _agent.Speed : 0f;
        _phase += AnimSpeed * Time.deltaTime * 10f;
        // The absolute sine gives one hop per half wave, and speed scales both rate and height. At
        // half speed the phase grows by 5 per second and the hop peaks at 0.25 + 0.06 = 0.31; at
        // rest the body settles at BodyHeight whatever the phase.
        _body.LocalPosition = new Vector3(0f, BodyHeight + MathF.Abs(MathF.Sin(_phase)) * 0.12f * AnimSpeed, 0f);
        // At either end, turn round: the aid sends the agent to the edited target.
        if (_agent.HasPath && !_agent.PathPending && _agent.RemainingDistance < 0.05f)
            _aid.movePosition = new Vector3(-1f - _aid.movePosition.X, 0f, _aid.movePosition.Z);
    }
}
