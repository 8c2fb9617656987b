/*
 * Tests three debugging aids: a grid of labelled room cells, a box outline drawn in lines, and an
 * aid that turns a camera around a walking agent. The room tests share a hidden template cell and
 * call StartRoom, ShowBlock and StopRoom directly, looking into the room's table of cells by key.
 * The other tests build a small scene, run frames and read the drawn lines or the positions that
 * result. Each class ends by disposing its host.
 */
using System.Numerics;
using AnimationPreview;
using WildVigil.Engine;
using WildVigil.Engine.Rendering;
using WildVigil.Engine.UI;

namespace WildVigil.Game.Tests.home.cameras;

public class RoomDebugTests : IDisposable
{
    readonly TestHost _t = new();
    readonly RoomDebug _room;

    /// <summary>
    /// Builds an inactive template cell with a RoomGrid and a child label for the room to copy. The
    /// logger is reset first because its pending errors are static and one test compares the full
    /// list.
    /// </summary>
    public RoomDebugTests()
    {
        Logger.ResetForTests();
        var template = PrimitiveMesh.CreatePrimitive(PrimitiveType.Cube, "cell");
        template.SetActive(false);
        template.AddComponent<RoomGrid>();
        var label = new GameObject("label");
        label.Transform.SetParent(template.Transform, false);
        label.AddComponent<WorldTextLabel>();
        _room = new GameObject("room").AddComponent<RoomDebug>();
        _room._templateGrid = template;
    }

    public void Dispose()
    {
        Logger.ResetForTests();
        _t.Dispose();
    }

    [Fact]
    public void Three_by_two_cells_lie_by_column_and_row_under_their_keys_with_their_labels()
    {
        _room.StartRoom(3, 2);
        // A key is row * 10000 + column, both counted from 1, so width 3 gives columns 1 to 3 and
        // height 2 gives rows 1 and 2.
        Assert.Equal([10001, 10002, 10003, 20001, 20002, 20003], _room._grids.Keys.Order());
        foreach (var (key, g) in _room._grids)
        {
            Assert.Equal(key, RoomDebug.Key(g.row, g.col));
            // At this size column 2 and row 2 lie on the axes: cell (1, 1) stands at (-1, 0, 1),
            // with rows running towards lower z.
            Assert.Equal(new Vector3(g.col - 2, 0, 2 - g.row), g.Transform.Position);
            Assert.Equal($"({g.row},{g.col})", g.Label!.Text);
            // The template is inactive, so each copy has to be switched on.
            Assert.True(g.GameObject.ActiveInHierarchy);
            Assert.NotNull(g.GetComponent<MeshFilter>()!.SharedMesh);     // drawn like the template
            Assert.Same(_room.Transform, g.Transform.Parent);
        }
        Assert.Equal(new Vector3(1, 0, 0), _room._grids[20003].Transform.Position);
        Assert.Equal("(2,3)", _room._grids[20003].Label!.Text);
    }

    [Fact]
    public void A_blocked_cell_turns_red_and_stays_so_and_a_missing_cell_is_ignored()
    {
        _room.StartRoom(2, 2);
        var cell = _room._grids[RoomDebug.Key(1, 2)].GetComponent<MeshRenderer>()!;
        var before = cell.Material!.GetColor("_Color");
        _room.ShowBlock(1, 2, false);
        // Passing false to a cell that was never blocked leaves its colour alone.
        Assert.Equal(before, cell.Material!.GetColor("_Color"));
        _room.ShowBlock(1, 2, true);
        // False after true must not bring the old colour back: red is kept for the life of the
        // cell.
        _room.ShowBlock(1, 2, false);
        Assert.Equal(new Color(1, 0, 0, 1), cell.Material!.GetColor("_Color"));
        // The neighbour keeps its colour, which shows that the red is not written to a material
        // shared by the cells.
        Assert.Equal(before, _room._grids[RoomDebug.Key(2, 2)].GetComponent<MeshRenderer>()!.Material!.GetColor("_Color"));
        // A 2 x 2 room has no cell (5, 5), and the call must pass without throwing.
        _room.ShowBlock(5, 5, true);
    }

    [Fact]
    public void A_second_start_is_refused_before_any_cell_is_made_and_stop_clears_the_room()
    {
        _room.StartRoom(2, 1);
        // The new room would need keys 10001 and 10002, which are taken. The child count below
        // also catches a copy made but never entered in the table.
        Assert.Throws<ArgumentException>(() => _room.StartRoom(3, 1));
        Assert.Equal(2, _room._grids.Count);
        Assert.Equal(2, _room.Transform.ChildCount);
        _room.StopRoom();
        // Removed cells only leave the hierarchy once a frame has completed their destruction.
        _t.Frames(1);
        Assert.Empty(_room._grids);
        Assert.Equal(0, _room.Transform.ChildCount);
        _room.StartRoom(3, 1);
        Assert.Equal(3, _room._grids.Count);
    }

    /// <summary>
    /// A width of 0 gives no cells and no error, while 101 x 100 is 10100 cells, over the limit of
    /// 10000, and is refused with one logged error.
    /// </summary>
    [Theory]
    [InlineData(0, 5, "")]
    [InlineData(101, 100, "RoomDebug: 101 x 100 cells is more than 10000")]
    public void Empty_or_oversized_rooms_make_nothing(int width, int height, string error)
    {
        _room.StartRoom(width, height);
        Assert.Empty(_room._grids);
        Assert.Equal(error.Length == 0 ? [] : [error], Logger.PendingErrors);
    }
}

public class EditorAidTests : IDisposable
{
    readonly TestHost _t = new();
    public void Dispose() => _t.Dispose();

    [Fact]
    public void The_outline_is_twelve_white_edges_of_the_world_scale_unless_hidden()
    {
        var go = new GameObject("box");
        go.Transform.Position = new Vector3(1, 2, 3);
        go.Transform.LocalScale = new Vector3(2, 4, 6);
        var outline = go.AddComponent<GizmosDrawOutLine>();
        _t.Frames(1);
        var lines = DebugDraw.Lines;
        Assert.Equal(12, lines.Count);
        Assert.All(lines, l => Assert.Equal(new Color(1, 1, 1, 1), l.Color));
        Assert.Equal(48f, lines.Sum(l => Vector3.Distance(l.Start, l.End)), 3);   // 4 edges of each length 2, 4, 6
        // The box is centred at y = 2 with a height of 4, so its edges run from 0 to 4.
        Assert.All(lines, l => Assert.InRange(l.Start.Y, 0f, 4f));

        outline.hide = true;
        // Lines from before the switch must have gone too, so more than one frame is run.
        _t.Frames(2);
        Assert.Empty(DebugDraw.Lines);
    }

    /// <summary>
    /// Makes a button under the given parent. The aid receives only the UI root, so it has to find
    /// its buttons below that.
    /// </summary>
    static Button Btn(Transform parent, string name)
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.Transform.SetParent(parent, false);
        go.AddComponent<Image>();
        return go.AddComponent<Button>();
    }

    [Fact]
    public void The_buttons_turn_the_camera_around_the_agent_and_it_walks_to_each_new_target()
    {
        var floor = PrimitiveMesh.CreatePrimitive(PrimitiveType.Cube, "floor");
        floor.Transform.LocalScale = new Vector3(20, 1, 20);
        // A floor of height 1 centred at -0.5 has its top at y = 0, the level of the agent's
        // targets.
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.Layer = Layer.Scene;
        floor.AddComponent<BoxCollider>();
        var surface = new GameObject("surface").AddComponent<NavSurface>();
        surface.Size = new Vector2(20, 20);
        // The surface takes in only the Scene layer, so the floor needs that layer and its
        // collider before Build runs.
        surface.WalkableMask = 1 << Layer.Scene;
        surface.Build();

        var ui = new GameObject("ui", typeof(RectTransform));
        ui.AddComponent<Canvas>();
        var pre = Btn(ui.Transform, "BtnPreAngle");
        var next = Btn(ui.Transform, "BtnNextAngle");
        var agentGo = new GameObject("agent");
        // Kept inactive until the camera, agent and aid settings are in place, so that the aid
        // starts up with all of them set.
        agentGo.SetActive(false);
        var camGo = new GameObject("Camera");
        camGo.Transform.SetParent(agentGo.Transform, false);
        camGo.Transform.LocalPosition = new Vector3(0, 3, -5);
        camGo.AddComponent<Camera>();
        var agent = agentGo.AddComponent<NavAgent>();
        agent.UpdateRotation = false;                 // the camera is a child: only the buttons turn it
        var aid = agentGo.AddComponent<EditorAnimationMatchScript>();
        aid.uiRoot = ui.Transform;
        aid.rotationCameraInterval = 90f;
        aid.movePosition = new Vector3(4, 0, 0);
        agentGo.SetActive(true);
        _t.Frames(1);
        Assert.Equal(1f, agent.Speed);

        // The camera rides on the agent, so its offset from the agent is what turns.
        Vector3 Offset() => camGo.Transform.Position - agentGo.Transform.Position;
        Assert.True(Vector3.Distance(new Vector3(0, 3, -5), Offset()) < 1e-3f, $"{Offset()}");
        pre.Press();
        // One press turns the offset by the 90 degree interval, from (0, 3, -5) to (-5, 3, 0),
        // with the height unchanged.
        Assert.True(Vector3.Distance(new Vector3(-5, 3, 0), Offset()) < 1e-3f, $"{Offset()}");
        // The first press undoes the turn above and the second goes 90 degrees past the start, to
        // (5, 3, 0).
        next.Press();
        next.Press();
        Assert.True(Vector3.Distance(new Vector3(5, 3, 0), Offset()) < 1e-3f, $"{Offset()}");

        _t.Frames(16 * 6);
        // The agent need not stop exactly on its target, hence the wide margin of 0.3.
        Assert.True(Vector3.Distance(new Vector3(4, 0, 0), agentGo.Transform.Position) < 0.3f, $"at {agentGo.Transform.Position}");
        // Only the field changes here, so the aid has to notice the new target by itself during
        // the following frames.
        aid.movePosition = new Vector3(4, 0, 3);
        _t.Frames(16 * 5);
        Assert.True(Vector3.Distance(new Vector3(4, 0, 3), agentGo.Transform.Position) < 0.3f, $"at {agentGo.Transform.Position}");
    }

    [Fact]
    public void Without_buttons_camera_or_agent_the_aid_does_nothing()
    {
        var aid = new GameObject("bare").AddComponent<EditorAnimationMatchScript>();
        aid.movePosition = Vector3.One;
        _t.Frames(2);
        // There are no buttons to press, so the handlers are called directly to reach the path
        // without a camera.
        aid.OnNextCameraAngle();
        aid.OnPreCameraAngle();
        Assert.Empty(_t.Errors);
    }
}
