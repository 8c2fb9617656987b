using System.Numerics;
using WildVigil.Engine;
using WildVigil.Engine.Rendering;

namespace WildVigil.Game.Tests.home;

public sealed class FogOfWarTests : IDisposable
{
    readonly TestHost _t = new();

    public void Dispose() => _t.Dispose();

    static FogOfWar Fog()
    {
        var go = PrimitiveMesh.CreatePrimitive(PrimitiveType.Plane, "fog");
        return go.AddComponent<FogOfWar>();
    }

    /// <summary>The mask as rows of letters, top row (highest j) first: W white, B black, G gray.</summary>
    static string[] Picture(Texture2D tex)
    {
        var rows = new string[tex.Height];
        for (int j = 0; j < tex.Height; j++)
        {
            var chars = new char[tex.Width];
            for (int i = 0; i < tex.Width; i++)
            {
                var c = tex.GetPixel(i, j);
                chars[i] = c.R > 0.9f ? 'W' : c.R < 0.1f ? 'B' : MathF.Abs(c.R - 0.5f) < 0.01f ? 'G' : '?';
            }
            rows[tex.Height - 1 - j] = new string(chars);
        }
        return rows;
    }

    [Fact]
    public void One_block_paints_its_square_over_its_ring_and_the_ring_clips_at_the_edge()
    {
        var fog = Fog();
        // Extremes (0, 0) and (4, 2) along the diagonal; the middle one lies between them.
        fog.Init([new Vector3(2, 0, 1), new Vector3(0, 0, 0), new Vector3(4, 0, 2)]);
        Assert.Equal((8, 4), (fog.MaskWidth, fog.MaskHeight));
        var tex = fog.MaskTexture!;
        Assert.Same(tex, fog.GetComponent<MeshRenderer>()!.Material!.GetTexture(FogOfWar.MaskProperty));
        Assert.Equal(FilterMode.Bilinear, tex.FilterMode);
        int version = tex.ContentVersion;

        fog.SetBlock([new Vector3(1, 0, 1)]);
        Assert.True(tex.ContentVersion > version, "the mask was not uploaded");
        // Square at i 4..5, j 0..1; ring at i 3..6, j 2 and down the sides over the border (j = -1 is clipped).
        Assert.Equal(
        [
            "BBBBBBBB",
            "BWWGGGGB",
            "BWWGBBGB",
            "BBBGBBGB",
        ], Picture(tex));
    }

    [Fact]
    public void Neighbouring_squares_cover_each_others_rings_in_an_L()
    {
        var fog = Fog();
        fog.Init([new Vector3(-3, 0, -3), new Vector3(3, 0, 3)]);
        Assert.Equal((12, 12), (fog.MaskWidth, fog.MaskHeight));
        // a = 3, c = 2: block (x, z) has its corner at (2 (x + 2), 2 (z + 1)).
        fog.SetBlock([new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(0, 0, 1)]);
        Assert.Equal(
        [
            "BBBBBBBBBBBB",
            "BWWWWWWWWWWB",
            "BWWWWWWWWWWB",
            "BWWWWWWWWWWB",
            "BWWWWWWWWWWB",
            "BWWGGGGWWWWB",
            "BWWGBBGWWWWB",
            "BWWGBBGGGWWB",
            "BWWGBBBBGWWB",
            "BWWGBBBBGWWB",
            "BWWGGGGGGWWB",
            "BBBBBBBBBBBB",
        ], Picture(fog.MaskTexture!));
    }

    [Fact]
    public void Empty_and_degenerate_layouts_do_no_harm_and_a_second_init_replaces_the_texture()
    {
        var fog = Fog();
        fog.Init([]);
        fog.SetBlock([new Vector3(1, 0, 1)]);
        Assert.Null(fog.MaskTexture);
        Assert.Empty(_t.Errors);

        fog.Init([new Vector3(2, 0, 2)]); // one block: no extent either way
        Assert.Equal((1, 1), (fog.MaskWidth, fog.MaskHeight));
        Assert.Single(_t.Errors);
        fog.SetBlock([new Vector3(2, 0, 2)]);

        var first = fog.MaskTexture!;
        fog.Init([new Vector3(0, 0, 0), new Vector3(4, 0, 2)]);
        Assert.True(first.IsDestroyed);
        var second = fog.MaskTexture!;
        fog.SetBlock([]); // nothing to paint: the mask stays as it was
        EngineObject.Destroy(fog.GameObject);
        _t.Frames(1);
        Assert.True(second.IsDestroyed);
    }
}
