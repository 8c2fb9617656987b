/*
 * Checks where rectangle masks let raycasts through, when a graphic gets a material of its own,
 * which vertices a thick polyline builds, and which world points a path of child objects gives.
 * The UI tests place objects by centre and size in a UiFixture; the waypoint test needs only a
 * TestHost. Within a test the steps build on each other, as later checks rely on masks switched
 * off, materials copied or points replaced earlier, so their order matters.
 */
using System.Numerics;
using WildVigil.Engine.Rendering;
using WildVigil.Engine.UI;

namespace WildVigil.Engine.Tests.UI;

public class ClipAndLineTests
{
    /// <summary>
    /// Gives the names in the order RaycastAll returns its results, so an expected array fixes both
    /// which objects are hit and their order.
    /// </summary>
    static string[] Hits(UiFixture f, Vector2 p) => f.Events.RaycastAll(p).Select(r => r.GameObject!.Name).ToArray();

    [Fact]
    public void Masks_refuse_raycasts_outside_their_rectangle_and_nested_masks_intersect()
    {
        using var f = new UiFixture();
        // outer mask 400..600 on x; inner mask 500..700 on x; a wide child under both.
        var outer = f.Add<RectMask>("outer", null, new Vector2(500, 500), new Vector2(200, 200));
        var inner = f.Add<RectMask>("inner", outer.Transform, new Vector2(600, 500), new Vector2(200, 200));
        var child = f.AddImage("child", new Vector2(500, 500), new Vector2(800, 100), inner.Transform);
        // Spans 100..900 on x like "child", but only 440..460 on y, so it is out of reach of the
        // probes at y = 500.
        var free = f.AddImage("free", new Vector2(500, 450), new Vector2(800, 20), inner.Transform);
        free.Maskable = false;
        f.Th.Frames(1);

        Assert.Equal(["child"], Hits(f, new Vector2(550, 500)));      // inside both
        Assert.Empty(Hits(f, new Vector2(450, 500)));                  // inside the outer only
        Assert.Empty(Hits(f, new Vector2(650, 500)));                  // inside the inner only
        Assert.Equal(["free"], Hits(f, new Vector2(850, 450)));       // not maskable: hit beyond both

        // With the inner mask off only the outer one, 400..600, still clips, so x = 450 now
        // reaches the child.
        inner.Enabled = false;
        Assert.Equal(["child"], Hits(f, new Vector2(450, 500)));
        // Deactivating the object, unlike disabling the mask component, takes its whole subtree
        // out of raycasting. The result is empty although no mask clips the point any more.
        outer.GameObject.SetActive(false);
        Assert.Empty(Hits(f, new Vector2(450, 500)));
    }

    [Fact]
    public void Reading_a_graphics_material_gives_it_an_own_copy_and_never_touches_the_shared_default()
    {
        using var f = new UiFixture();
        var a = f.AddImage("a", new Vector2(100, 100), new Vector2(10, 10));
        var b = f.AddImage("b", new Vector2(200, 100), new Vector2(10, 10));
        var shared = Graphic.DefaultGraphicMaterial;
        // MaterialForRendering must not make a copy; the HasOwnMaterial check that follows depends
        // on this.
        Assert.Same(shared, a.MaterialForRendering);
        Assert.False(a.HasOwnMaterial);

        // Taken before the first read of Material, because that read makes the copy and the
        // version must rise across it.
        int version = a.MaterialVersion;
        a.Material.SetFloat("_HalfWidth", 30f);
        Assert.True(a.HasOwnMaterial);
        Assert.True(a.MaterialVersion > version);
        Assert.Same(a.Material, a.Material);                              // copied once
        Assert.Same(a.Material, a.MaterialForRendering);
        Assert.Equal(30f, a.MaterialForRendering.GetFloat("_HalfWidth"));
        Assert.False(shared.HasProperty("_HalfWidth"));
        Assert.Same(shared, b.MaterialForRendering);

        // A shared material set from outside is copied on first read too, and the copy dies with the graphic.
        var hole = new Material(Shader.Find("UI/Default")) { Name = "hole" };
        hole.SetFloat("_HalfWidth", 5f);
        b.Material = hole;
        Assert.Same(hole, b.SharedMaterial);
        var own = b.Material;
        own.SetFloat("_HalfWidth", 9f);
        Assert.Equal(5f, hole.GetFloat("_HalfWidth"));
        Assert.Equal(9f, b.MaterialForRendering.GetFloat("_HalfWidth"));
        // Destroying the graphic also destroys the copy it made, but not the material it was
        // given, which stays with the caller.
        EngineObject.DestroyImmediate(b.GameObject);
        Assert.True(own.IsDestroyed);
        Assert.False(hole.IsDestroyed);
    }

    [Fact]
    public void A_polyline_builds_one_strip_with_mitred_corners_and_u_along_its_length()
    {
        using var f = new UiFixture();
        var line = f.Add<UILineRenderer>("route", null, new Vector2(500, 500), new Vector2(100, 100));
        line.LineThickness = 4f;
        line.Color = new Color(1, 0, 0, 1);
        line.Points = [new(0, 0), new(10, 0), new(10, 30)];
        var mesh = line.Mesh;
        var v = mesh.Vertices;
        // Two vertices for each of the three points, and two triangles for each of the two
        // segments: 2 × 2 × 3 = 12 indices.
        Assert.Equal(6, v.Length);
        Assert.Equal(12, mesh.Triangles.Length);
        // Start: straight across the first segment; corner: the mitre reaches (8, 2) and (12, -2).
        Assert.Equal(new Vector3(0, -2, 0), v[0]);
        Assert.Equal(new Vector3(0, 2, 0), v[1]);
        // Even indices lie to the right of the direction of travel, odd ones to the left. Corner
        // vertices are compared with a tolerance because the mitre is calculated, while the ends
        // are expected exactly.
        Assert.True(Vector3.Distance(new Vector3(12, -2, 0), v[2]) < 1e-4f, $"{v[2]}");
        Assert.True(Vector3.Distance(new Vector3(8, 2, 0), v[3]) < 1e-4f, $"{v[3]}");
        Assert.Equal(new Vector3(12, 30, 0), v[4]);
        Assert.Equal(new Vector3(8, 30, 0), v[5]);
        // The corner lies 10 along a total length of 10 + 30 = 40, so both its vertices get u = 10
        // / 40 = 0.25.
        Assert.Equal([0f, 0f, 0.25f, 0.25f, 1f, 1f], mesh.Uv.Select(u => u.X).ToArray());
        Assert.All(mesh.Colors, c => Assert.Equal(new Color(1, 0, 0, 1), c));

        // A line that turns straight back keeps a bounded width; fewer than two points draw nothing.
        line.Points = [new(0, 0), new(10, 0), new(0, 0)];
        // At a full reversal the two segment normals cancel out and an unlimited mitre would have
        // no finite length. The limit checked is 4, twice the half width of 2.
        Assert.All(line.Mesh.Vertices, p => Assert.True(MathF.Abs(p.Y) <= 4f + 1e-4f, $"{p}"));
        line.Points = [new(5, 5)];
        Assert.Empty(line.Mesh.Triangles);
        line.Points = null!;
        Assert.Empty(line.Mesh.Triangles);
    }

    [Fact]
    public void A_waypoint_path_gives_its_childrens_world_points_in_order()
    {
        using var t = new TestHost();
        var root = new GameObject("path");
        root.Transform.Position = new Vector3(10, 0, 0);
        var path = root.AddComponent<WaypointPath>();
        foreach (var p in new[] { new Vector3(0, 0, 1), new Vector3(0, 0, 2), new Vector3(3, 0, 2) })
        {
            var wp = new GameObject("wp");
            wp.Transform.SetParent(root.Transform, false);
            wp.Transform.LocalPosition = p;
        }
        Assert.Equal([new(10, 0, 1), new(10, 0, 2), new(13, 0, 2)], path.GetWorldPoints());
        root.Transform.GetChild(0).SetAsLastSibling();
        // Starts with a point that is not on the path, to show that the overload clears the
        // caller's list before filling it.
        var list = new List<Vector3> { Vector3.One };
        path.GetWorldPoints(list);
        Assert.Equal([new(10, 0, 2), new(13, 0, 2), new(10, 0, 1)], list);
    }
}
