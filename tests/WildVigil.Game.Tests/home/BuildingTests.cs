/*
 * Checks movable buildings and blocks against the engine: settling on the grid, dragging, render
 * layers, the shake, the material flash and the lookup of grid points. Several tests start from
 * LayeredBuilding, which hands back a building already passed through Init, with an active and an
 * inactive child on layers of their own. A drag is played by hand as StartDrag, a write to
 * Transform.Position, then StopDrag, where true keeps the new place and false returns to the last
 * settled one. Tweened effects are checked by running frames on the test host and then reading the
 * scale or the material value.
 */
using System.Numerics;
using WildVigil.Engine;
using WildVigil.Engine.Rendering;
using WildVigil.Engine.Tweening;
using static WildVigil.Game.Tests.home.HomeWorld;

namespace WildVigil.Game.Tests.home;

public sealed class BuildingTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each gets its own host, and
    /// Dispose ends it.
    /// </summary>
    readonly TestHost _t = new();

    public void Dispose() => _t.Dispose();

    /// <summary>A building whose root draws too, with a child on its own layer and an inactive child.</summary>
    static (MovableScript m, GameObject child, GameObject hidden) LayeredBuilding()
    {
        var go = PrimitiveMesh.CreatePrimitive(PrimitiveType.Cube, "house");
        go.AddComponent<BoxCollider>().Size = new Vector3(2, 1, 2);
        var child = PrimitiveMesh.CreatePrimitive(PrimitiveType.Sphere, "roof");
        child.Transform.SetParent(go.Transform, false);
        child.Layer = 4;
        var hidden = PrimitiveMesh.CreatePrimitive(PrimitiveType.Sphere, "scaffold");
        hidden.Transform.SetParent(go.Transform, false);
        hidden.Layer = 6;
        // Inactive before any drag starts, so a drag has to leave its layer at 6.
        hidden.SetActive(false);
        var m = go.AddComponent<MovableScript>();
        // Init rounds 2.4 and −0.6 to the grid point (2, −1). It also puts the root on
        // Layer.Movable, while the child stays on 4.
        m.Init(7, 2.4f, -0.6f, 90, true);
        return (m, child, hidden);
    }

    [Fact]
    public void Init_settles_on_the_grid_and_a_drag_lifts_then_puts_down_or_sends_back()
    {
        var (m, _, _) = LayeredBuilding();
        Assert.Equal(new Vector3(2, 0, -1), m.Transform.Position);
        Assert.Equal(new Vector3(2, 0, -1), m.SettleGrid);
        Assert.Equal(Layer.Movable, m.GameObject.Layer);
        Assert.False(m.Dragable); // dragable, but not unlocked yet
        m.SetUnlock(true);
        Assert.True(m.Dragable);

        m.StartDrag();
        Near(new Vector3(2, 0.1f, -1), m.Transform.Position);
        // Both halves round to the even neighbour, 2.5 to 2 and 3.5 to 4; rounding halves up would
        // give x = 3 and fail.
        m.Transform.Position = new Vector3(2.5f, 0.1f, 3.5f);
        m.StopDrag(true);
        Assert.Equal(new Vector3(2, 0, 4), m.Transform.Position);
        Assert.Equal(new Vector3(2, 0, 4), m.SettleGrid);

        m.StartDrag();
        m.Transform.Position = new Vector3(9, 0.1f, 9);
        m.StopDrag(false);
        Assert.Equal(new Vector3(2, 0, 4), m.Transform.Position);
        Assert.Equal(new Vector3(2, 0, 4), m.CurGrid);
        // Center is the grid point plus half the collider size: (2, 0, 4) + (1, 0.5, 1).
        Near(new Vector3(3, 0.5f, 5), m.Center);
    }

    [Fact]
    public void A_drag_puts_every_renderer_on_the_drag_layer_and_gives_each_its_own_layer_back()
    {
        var (m, child, hidden) = LayeredBuilding();
        m.StartDrag();
        Assert.Equal([Layer.DragMovable, Layer.DragMovable, 6], new[] { m.GameObject.Layer, child.Layer, hidden.Layer });
        m.StartDrag(); // ignored: it must not record the drag layer as the original
        Near(new Vector3(2, 0.1f, -1), m.Transform.Position);
        m.StopDrag(true);
        Assert.Equal([Layer.Movable, 4, 6], new[] { m.GameObject.Layer, child.Layer, hidden.Layer });

        // A drag never stopped is undone by the next Init.
        m.StartDrag();
        m.Init(7, 0, 0, 0, true);
        Assert.Equal([Layer.Movable, 4], new[] { m.GameObject.Layer, child.Layer });
    }

    [Fact]
    public void Shake_squashes_up_and_back_and_a_missing_collider_gives_no_footprint()
    {
        var go = new GameObject("bare");
        var m = go.AddComponent<MovableScript>();
        m.Init(1, 0, 0, 0, false);
        Assert.Equal(Vector3.Zero, m.Size);
        m.Shake();
        _t.Frames(4, 0.05f); // 0.2 s: at the top
        Assert.Equal(1.2f, go.Transform.LocalScale.Y, 3);
        // Now 0.45 s in all, by which time the squash is over and Y is back at its starting scale.
        _t.Frames(5, 0.05f);
        Assert.Equal(1f, go.Transform.LocalScale.Y, 3);
        Assert.Equal(1f, go.Transform.LocalScale.X);
    }

    [Theory]
    [InlineData("Toon/Lit", null, true)]
    [InlineData("toon/lit", null, true)]
    [InlineData("Standard", null, false)]
    [InlineData("Cel/Lit", "cel", true)]
    [InlineData("Toon/Lit", "Cel", false)]
    public void The_flash_pulses_materials_of_the_toon_family_only(string shaderName, string? family, bool flashes)
    {
        // A null family leaves the setting alone, so those rows test the default, which takes Toon
        // shaders in either letter case and rejects Standard.
        if (family != null) _t.Host.Settings.Set(MovableFlash.FamilySetting, family);
        var shader = Shader.Register(shaderName);
        var (m, _, _) = LayeredBuilding();
        var renderer = m.GetComponent<MeshRenderer>()!;
        renderer.SharedMaterial = new Material(shader);
        m.PlayFlash(true);
        m.PlayFlash(true); // one flash only
        var material = renderer.Material!;
        if (!flashes)
        {
            Assert.False(Tweens.IsTweening(material));
            return;
        }
        // No frame has run yet, so PlayFlash itself must write 1.2 before the tween takes over.
        Assert.Equal(1.2f, material.GetFloat(MovableFlash.SColor));
        Assert.True(Tweens.IsTweening(material));
        _t.Frames(4); // a quarter second into the pulse down toward 0.8
        float mid = material.GetFloat(MovableFlash.SColor);
        Assert.True(mid < 1.1f && mid > 0.8f, $"pulse at {mid}");
        // A single stop must end the tween and write 1 back even after two starts.
        m.PlayFlash(false);
        Assert.False(Tweens.IsTweening(material));
        Assert.Equal(1f, material.GetFloat(MovableFlash.SColor));
        m.PlayFlash(false); // no flash: nothing
    }

    [Fact]
    public void Blocks_hand_out_their_grid_points_by_lua_index_clamped_to_the_ends()
    {
        var go = new GameObject("block");
        var grid = new GameObject("grid");
        grid.Transform.SetParent(go.Transform, false);
        var a = new GameObject("a");
        a.Transform.SetParent(grid.Transform, false);
        var a1 = new GameObject("a1");
        a1.Transform.SetParent(a.Transform, false);
        var off = new GameObject("off");
        off.Transform.SetParent(grid.Transform, false);
        off.SetActive(false);
        var b = new GameObject("b");
        b.Transform.SetParent(grid.Transform, false);
        var block = go.AddComponent<BlockScript>();
        block.Init(42);
        Assert.Equal(42, block.Key);
        // Indices start at 1 and run depth first over active objects, parent before child: grid 1,
        // a 2, a1 3, b 4. The inactive one takes no number. 0 and −3 clamp to 1, and 99 clamps to
        // 4.
        foreach (var (index, name) in new[] { (0, "grid"), (1, "grid"), (2, "a"), (3, "a1"), (4, "b"), (99, "b"), (-3, "grid") })
            Assert.Equal(name, block.GetGridTransform(index)!.GameObject.Name);

        // With no children there is nothing to clamp to, so the lookup gives null.
        var bare = new GameObject("bare").AddComponent<BlockScript>();
        Assert.Null(bare.GetGridTransform(1));
    }
}
