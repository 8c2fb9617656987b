/*
 * Checks the exploration map and its widgets by building real engine objects and stepping time by
 * frames, 16 of which the tests count as one second. MapFixture sets up the screen, canvas, scroll
 * view and an initialised map; a test then adds waypoint paths under PathRoot, registers them by
 * id and hands an ordered id list to the line renderer or the team mover. Positions are compared
 * in the content's own coordinates. Both test classes own one fixture, which xUnit creates anew
 * for each test case and disposes afterwards.
 */
using System.Numerics;
using WildVigil.Engine;
using WildVigil.Engine.Animation;
using WildVigil.Engine.UI;

namespace WildVigil.Game.Tests.home.exploration;

/// <summary>
/// A map on an overlay canvas (no interface camera: world = screen pixels) of a 750 × 1334 screen: a
/// 1400 × 1400 content centred in its scroll view, so content-local points are screen points less the centre.
/// </summary>
public sealed class MapFixture : IDisposable
{
    public readonly TestHost T = new();
    public readonly RectTransform Content, PathRoot, View;
    public readonly CityExploreMapScript Map;

    public MapFixture()
    {
        // The logger's pending errors are static, so they are cleared here and again in Dispose;
        // otherwise one test's messages could appear in another's exact comparison.
        Logger.ResetForTests();
        // The screen gets its size before Adapt measures it, because the scroll limits expected
        // below depend on 750 × 1334.
        ScreenState.For(T.Host).SetSize(750, 1334);
        Adapt.Measure();
        UITool.Init();
        var canvas = Rect("Canvas", null);
        canvas.GameObject.AddComponent<Canvas>();
        View = Rect("View", canvas, new Vector2(750, 1334));
        var scroll = View.GameObject.AddComponent<ScrollRect>();
        Content = Rect("Content", View, new Vector2(1400, 1400));
        scroll.Content = Content;
        PathRoot = Rect("paths", Content);
        Map = View.GameObject.AddComponent<CityExploreMapScript>();
        // Init comes before any path exists: paths are looked up under PathRoot only at
        // registration, so tests may add them later.
        Map.Init(PathRoot, View);
    }

    /// <summary>
    /// The parent is set without keeping the world position, then size and position are written, so
    /// both are relative to the parent. A missing size or position means zero.
    /// </summary>
    public static RectTransform Rect(string name, RectTransform? parent, Vector2? size = null, Vector2? at = null)
    {
        var rt = (RectTransform)new GameObject(name, typeof(RectTransform)).Transform;
        if (parent != null) rt.SetParent(parent, false);
        rt.SizeDelta = size ?? Vector2.Zero;
        rt.AnchoredPosition = at ?? Vector2.Zero;
        return rt;
    }

    /// <summary>
    /// Child order is the order of the route. The component goes on last, when the point children
    /// are already in place.
    /// </summary>
    public WaypointPath Path(string name, params Vector2[] points)
    {
        var rt = Rect(name, PathRoot);
        foreach (var p in points) Rect("p", rt, null, p);
        return rt.GameObject.AddComponent<WaypointPath>();
    }

    public void Dispose()
    {
        Logger.ResetForTests();
        T.Dispose();
    }
}

public class ExplorationMapTests : IDisposable
{
    readonly MapFixture _m = new();
    public void Dispose() => _m.Dispose();

    /// <summary>
    /// A is 100 + 100 = 200 units long and B is 200 + 200 = 400, so together they make the 600 used
    /// below. A ends where B begins, at (100, 100), which leaves no gap when both are walked
    /// forward.
    /// </summary>
    static readonly Vector2[] A = [new(0, 0), new(100, 0), new(100, 100)];
    static readonly Vector2[] B = [new(100, 100), new(100, 300), new(-100, 300)];

    [Fact]
    public void Paths_register_by_id_and_missing_objects_or_components_are_logged_with_the_id()
    {
        var a = _m.Path("a", A);
        MapFixture.Rect("plain", _m.PathRoot);
        _m.Map.RegisterPath(1, "a");
        _m.Map.RegisterPath(7, "nowhere");
        _m.Map.RegisterPath(8, "plain");
        // The two failures have different messages: id 7 names no object, while id 8 finds an
        // object that lacks a WaypointPath. Neither throws.
        Assert.Equal(["can not find path transform,path id=>7", "can not find path mgr,path id=>8"], Logger.PendingErrors);
        Assert.Same(a, _m.Map.GetWaypointPath(1));
        Assert.Null(_m.Map.GetWaypointPath(7));

        var b = _m.Path("b", B);
        // A repeated id is refused with an exception, unlike a missing path, and the first
        // registration stays in force.
        var e = Assert.Throws<ArgumentException>(() => _m.Map.RegisterPath(1, "b"));
        Assert.Contains("same key", e.Message);
        Assert.Same(a, _m.Map.GetWaypointPath(1));
        Assert.NotNull(b);
    }

    [Fact]
    public void The_route_line_joins_the_paths_in_order_walking_a_reversed_one_from_its_end()
    {
        _m.Path("a", A);
        _m.Path("b", B);
        _m.Map.RegisterPath(1, "a");
        _m.Map.RegisterPath(2, "b");
        var line = MapFixture.Rect("line", _m.Content);
        var lr = line.GameObject.AddComponent<UILineRenderer>();
        var renderer = line.GameObject.AddComponent<CityExploreMapPathRenderer>();
        renderer.Init(_m.Map);
        // The line object was created with zero size, so this size comes from Init, which makes it
        // match the content.
        Assert.Equal(new Vector2(1400, 1400), line.Rect.Size);

        renderer.DrawPath(new CityExploreMapPathParam().Add(1, false).Add(9, false).Add(2, true));   // 9: not registered, skipped
        // Joining adds and merges no points: (0,0), (100,0), (100,100), then B from its end,
        // (-100,300), (100,300), (100,100). The line therefore jumps straight from A's end to B's
        // end.
        Assert.Equal([.. A, .. B.Reverse()], lr.Points);
    }

    (CityExploreMapTeamMovingScript mover, RectTransform icon) Team()
    {
        _m.Path("a", A);
        _m.Path("b", B);
        _m.Map.RegisterPath(1, "a");
        _m.Map.RegisterPath(2, "b");
        var icon = MapFixture.Rect("team", _m.Content, new Vector2(40, 40));
        var mover = icon.GameObject.AddComponent<CityExploreMapTeamMovingScript>();
        mover.Init(_m.Map);
        return (mover, icon);
    }

    static void Near(Vector2 expected, Vector2 actual, float tol = 0.01f) =>
        Assert.True(Vector2.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    /// <summary>
    /// Progress 0.5 means 300 of 600 units: 200 use up A and the other 100 lead up B's first
    /// segment from (100,100) to (100,200). NaN and negative progress count as the start.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]          // the whole route from its first point
    [InlineData(0.5f, 100f, 200f)]    // halfway along its 600 units of length
    [InlineData(float.NaN, 0f, 0f)]
    [InlineData(-2f, 0f, 0f)]
    public void The_team_starts_at_its_progress_and_travels_the_rest_in_the_given_time(float progress, float x, float y)
    {
        var (mover, icon) = Team();
        mover.DoPathMove(new CityExploreMapTeamMovingParam { progress = progress, time = 2f }.Add(1, false).Add(2, false));
        Near(new Vector2(x, y), icon.AnchoredPosition);
        Assert.Equal(new Vector3(x, y, 0), mover._route[0]);
        // The two seconds apply to whatever part of the route is left, so in every case the icon
        // is still under way after 16 frames and at the end after 32.
        _m.T.Frames(16);
        Assert.NotEqual(new Vector2(-100, 300), icon.AnchoredPosition);
        _m.T.Frames(16);
        Near(new Vector2(-100, 300), icon.AnchoredPosition);
    }

    [Fact]
    public void A_finished_route_a_single_point_and_no_route_need_no_move()
    {
        var (mover, icon) = Team();
        // Progress beyond 1 puts the icon on the last point within the call, and no tween is
        // created.
        mover.DoPathMove(new CityExploreMapTeamMovingParam { progress = 1.5f, time = 2f }.Add(1, false).Add(2, false));
        Assert.Equal(new Vector2(-100, 300), icon.AnchoredPosition);
        Assert.Null(mover._tween);

        _m.Path("one", new Vector2(30, 40));
        _m.Map.RegisterPath(3, "one");
        // One point gives a route of zero length, so the icon is placed there with nothing to
        // animate.
        mover.DoPathMove(new CityExploreMapTeamMovingParam { progress = 0f, time = 2f }.Add(3, false));
        Assert.Equal(new Vector2(30, 40), icon.AnchoredPosition);
        Assert.Null(mover._tween);

        // Id 42 is not registered, which leaves the route empty; the icon keeps the place the
        // previous move gave it.
        mover.DoPathMove(new CityExploreMapTeamMovingParam { time = 2f }.Add(42, false));
        Assert.Equal(new Vector2(30, 40), icon.AnchoredPosition);
        Assert.Empty(_m.T.Errors);
    }

    [Fact]
    public void A_new_move_replaces_the_running_one_and_disabling_the_icon_stops_it()
    {
        var (mover, icon) = Team();
        mover.DoPathMove(new CityExploreMapTeamMovingParam { time = 2f }.Add(1, false));
        _m.T.Frames(8);
        // The old move is only half a second into its two. The new one sets the icon on B's end at
        // once, and a surviving old tween would pull it off that way during the following second.
        mover.DoPathMove(new CityExploreMapTeamMovingParam { time = 1f }.Add(2, true));
        Assert.Equal(new Vector2(-100, 300), icon.AnchoredPosition);
        _m.T.Frames(16);
        Near(new Vector2(100, 100), icon.AnchoredPosition);

        // The icon is disabled a quarter of the way along. Enabling it again must not resume the
        // move, so a further full second leaves it where it was.
        mover.DoPathMove(new CityExploreMapTeamMovingParam { time = 1f }.Add(1, false));
        _m.T.Frames(4);
        icon.GameObject.SetActive(false);
        var held = icon.AnchoredPosition;
        icon.GameObject.SetActive(true);
        _m.T.Frames(16);
        Assert.Equal(held, icon.AnchoredPosition);
    }

    /// <summary>
    /// The route is 200 units long, so 0.25 cuts at 50, inside the first segment, and three points
    /// remain. At 0.75 the cut is at 150, 50 units up the second segment, and only the cut and the
    /// end remain.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 3)]
    [InlineData(0.25f, 50f, 0f, 3)]       // within the first segment: its start is replaced by the cut
    [InlineData(0.5f, 100f, 0f, 2)]       // exactly at a corner: the cut is the corner itself
    [InlineData(0.75f, 100f, 50f, 2)]
    public void The_cut_lies_on_the_segment_reached_and_drops_the_points_before_it(float progress, float x, float y, int left)
    {
        var pts = new List<Vector3> { new(0, 0, 0), new(100, 0, 0), new(100, 100, 0) };
        // The list is changed in place: the cut becomes its first element and the last point is
        // kept.
        CityExploreMapTeamMovingScript.CutAtProgress(pts, progress);
        Assert.Equal(new Vector3(x, y, 0), pts[0]);
        Assert.Equal(left, pts.Count);
        Assert.Equal(new Vector3(100, 100, 0), pts[^1]);
    }

    [Fact]
    public void Centring_moves_the_content_at_once_or_by_tween_and_stops_at_the_scroll_limits()
    {
        var near = MapFixture.Rect("near", _m.Content, new Vector2(10, 10), new Vector2(-100, 50));
        var edge = MapFixture.Rect("edge", _m.Content, new Vector2(10, 10), new Vector2(650, -690));
        // Content 1400 wide on a 750-wide canvas: 325 either way; 1400 high against 1334: 33.
        _m.Map.AlignNodeRectTransform(near, 0f);
        // The content moves opposite to the node: (-100, 50) asks for (100, -50), and the vertical
        // part is held at -33.
        Assert.Equal(new Vector2(100, -33), _m.Content.AnchoredPosition);

        _m.Map.AlignNodeRectTransform(edge, 0f);
        // The node asks for (-650, 690), which exceeds both limits.
        Assert.Equal(new Vector2(-325, 33), _m.Content.AnchoredPosition);

        // With a duration the call itself moves nothing. The tween takes one second, and the 17th
        // frame is a margin.
        _m.Map.AlignNodeRectTransform(near, 1f);
        Assert.Equal(new Vector2(-325, 33), _m.Content.AnchoredPosition);
        _m.T.Frames(17);
        Near(new Vector2(100, -33), _m.Content.AnchoredPosition);
    }

    [Fact]
    public void A_screen_without_width_gives_no_vertical_scroll_instead_of_a_division_by_zero()
    {
        Adapt.ScreenWidth = 0;
        // Adapt is static, so the real width has to be measured again even if an assertion fails,
        // or later tests would run with zero.
        try
        {
            _m.Map.Init(_m.PathRoot, _m.View);
            var node = MapFixture.Rect("n", _m.Content, null, new Vector2(0, 400));
            _m.Map.AlignNodeRectTransform(node, 0f);
            Assert.Equal(0f, _m.Content.AnchoredPosition.Y);
        }
        finally { Adapt.Measure(); }
    }
}

/// <summary>
/// Borrows the map fixture for its test host and for a content to hang the widgets on; the map
/// itself is not exercised here.
/// </summary>
public class ExplorationWidgetTests : IDisposable
{
    readonly MapFixture _m = new();
    public void Dispose() => _m.Dispose();

    [Fact]
    public void The_bag_entrance_slides_in_stays_four_seconds_and_slides_out_and_a_new_slide_restarts()
    {
        var rt = MapFixture.Rect("bag", _m.Content, new Vector2(100, 100), new Vector2(50, 50));
        var bag = rt.GameObject.AddComponent<CityExploreTeamBagEntranceItemScript>();
        bag.tweenRectTransform = rt;
        bag.DoSlide();
        // The slide begins with a jump to its hidden place, whatever position the item had before.
        Assert.Equal(new Vector2(-340, 3), rt.AnchoredPosition);
        var xs = new List<float>();
        // One sample a second: in place after the first, still there after the fifth, and hidden
        // again after the sixth.
        for (int s = 0; s < 7; s++) { _m.T.Frames(16); xs.Add(MathF.Round(rt.AnchoredPosition.X, 2)); }
        Assert.Equal([0f, 0f, 0f, 0f, 0f, -340f, -340f], xs);

        bag.DoSlide();
        _m.T.Frames(8);
        bag.DoSlide();                       // the first sequence is gone: no slide out at its time
        // These 84 frames are 5.25 seconds after the restart, a quarter of a second into the
        // second slide's way out. At 100 frames, or 6.25 seconds, it has finished.
        _m.T.Frames(16 * 5 + 4);
        Assert.True(rt.AnchoredPosition.X > -340f, $"x {rt.AnchoredPosition.X}");
        _m.T.Frames(16);
        Assert.Equal(-340f, rt.AnchoredPosition.X, 2);
    }

    [Fact]
    public void A_cell_is_clicked_logged_greyed_and_ignores_its_clear_pixels()
    {
        var rt = MapFixture.Rect("cell_3", _m.Content, new Vector2(80, 80));
        var img = rt.GameObject.AddComponent<Image>();
        var cell = rt.GameObject.AddComponent<CityExploreGrid>();
        cell.Type = CityExploreGridType.Finish;
        cell.Init();
        Assert.Equal(0.5f, img.AlphaHitTestMinimumThreshold);
        // The cell declares its own GetType, which hides the one from object and returns the kind
        // as a number, here 2 for Finish.
        Assert.Equal(2, cell.GetType());
        int clicks = 0;
        cell.onClick.AddListener(() => clicks++);
        // The click handler must work without event data, since null is passed.
        cell.OnPointerClick(null!);
        Assert.Equal(1, clicks);
        Assert.Contains(_m.T.Log, l => l.text == "cell_3");
        // The scripts read the kind through the cell's own GetType (object's is not bound).
        using (var lua = new WildVigil.Engine.Lua.LuaState())
        {
            lua.SetGlobal("cell", cell);
            // Lua integers come back as long, hence 2L for both the method and the property.
            Assert.Equal([2L, 2L], lua.DoString("return cell:GetType(), cell.Type"));
            Assert.Throws<WildVigil.Engine.Lua.LuaScriptException>(() => lua.DoString("return cell.Transform:GetType()"));
        }
        cell.SetGray(true);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1), img.Color);
        cell.SetGray(false);
        Assert.Equal(new Color(1, 1, 1, 1), img.Color);
    }

    [Fact]
    public void Boats_and_buoys_count_from_one_and_a_boat_gives_its_slots_anchor_and_leave_event()
    {
        var boats = new List<ExploreBoatScript>();
        for (int i = 0; i < 2; i++)
        {
            var go = new GameObject("boat" + i);
            // The boat stays inactive until its anchor, slots and components exist, so whatever
            // they do on activation finds a complete object.
            go.SetActive(false);
            go.Transform.Position = new Vector3(i * 10, 0, 0);
            var anchor = new GameObject(ExploreBoatScript.AnchorName).Transform;
            anchor.SetParent(go.Transform, false);
            anchor.LocalPosition = new Vector3(0, 2, 0);
            var slot = new GameObject("slot").Transform;
            slot.SetParent(go.Transform, false);
            var boat = go.AddComponent<ExploreBoatScript>();
            boat.slotTransforms = [slot];
            boat.animator = go.AddComponent<Animator>();
            go.AddComponent<ExploreBoatAnimScript>();
            go.SetActive(true);
            boats.Add(boat);
        }
        var scene = new GameObject("explore").AddComponent<ExploreScript>();
        // The scene's arrays are filled directly and are zero-based, while the lookups take 1 for
        // the first entry and return null outside the range.
        scene._boats = [.. boats];
        scene._bouys = [new GameObject("buoy1")];

        Assert.Same(boats[0], scene.GetBoatScript(1));
        Assert.Null(scene.GetBoatScript(0));
        Assert.Null(scene.GetBoatScript(3));
        Assert.Equal("buoy1", scene.GetBouy(1)!.Name);
        Assert.Null(scene.GetBouy(2));

        var second = scene.GetBoatScript(2)!;
        // The anchor's local (0, 2, 0) is added to the second boat's position (10, 0, 0), so the
        // result is in world space.
        Assert.Equal(new Vector3(10, 2, 0), second.GetTeamAnchorPosition());
        Assert.Same(second.slotTransforms[0], second.GetSlotTransform(1));
        Assert.Null(second.GetSlotTransform(0));
        Assert.Null(second.GetSlotTransform(2));
        Assert.Same(second.animator, second.GetAnimator());
        int left = 0;
        second.GetAnimScript()!.onBoatLeaveComplete.AddListener(() => left++);
        second.GetAnimScript()!.LeaveComplete();
        Assert.Equal(1, left);
    }
}
