/*
 * Checks the small shared helpers: colour parsing, plane geometry, timestamps, JSON text, child
 * lookup, template creation and material modes. The tests are independent of one another and
 * mostly compare a helper's result with a value worked out by hand. The time tests replace the
 * static clock and zone in TimeUtil, which Dispose puts back, and the tests that use engine
 * objects rely on the test host held by the class.
 */
using System.Numerics;
using Common.Utility;
using WildVigil.Engine;
using WildVigil.Engine.Rendering;
using WildVigil.Engine.Resources;

namespace WildVigil.Game.Tests.framework;

public class SharedHelperTests : IDisposable
{
    readonly TestHost _t = new();

    /// <summary>
    /// The clock and the zone are static, so a test's replacements would leak into later tests if
    /// they were not restored here.
    /// </summary>
    public void Dispose()
    {
        TimeUtil.UtcNow = () => DateTime.UtcNow;
        TimeUtil.Zone = TimeZoneInfo.Local;
        _t.Dispose();
    }

    /// <summary>
    /// Surrounding spaces and leading # signs are dropped, and six digits get "FF" in front as
    /// alpha: "#FF0000" is read as FFFF0000, opaque red. With eight digits the first pair is alpha,
    /// so "80FF0000" has alpha 0x80 = 128 of 255. "#123" and empty text give opaque black and no
    /// exception.
    /// </summary>
    public static TheoryData<string, float, float, float, float> Colors => new()
    {
        { "#FF0000", 1, 0, 0, 1 },
        { "80FF0000", 1, 0, 0, 128 / 255f },
        { "  #00ff00  ", 0, 1, 0, 1 },
        { "#123", 0, 0, 0, 1 },
        { "", 0, 0, 0, 1 },
        { "##00FF00", 0, 1, 0, 1 },
    };

    [Theory, MemberData(nameof(Colors))]
    public void ToColor_reads_AARRGGBB(string text, float r, float g, float b, float a) =>
        Assert.Equal(new Color(r, g, b, a), ColorUtil.ToColor(text));

    [Theory]
    [InlineData("#12345")]  // 7 after "FF" is not prefixed: too short
    [InlineData("GGHHIIJJ")]
    public void ToColor_rejects_what_is_not_hex(string text) =>
        Assert.ThrowsAny<Exception>(() => ColorUtil.ToColor(text));

    [Fact]
    public void Html_colours()
    {
        Assert.Equal(new Color(1, 0, 0, 1), ColorUtil.TryParseHtmlString("#F00"));
        // Here alpha is the last pair, 0x44, whereas ToColor takes it from the first pair.
        Assert.Equal(Color.FromBytes(0x11, 0x22, 0x33, 0x44), ColorUtil.TryParseHtmlString("#11223344"));
        Assert.Equal(new Color(0, 0, 1, 1), ColorUtil.TryParseHtmlString("blue"));
        // Text that cannot be parsed gives opaque black, not an exception.
        Assert.Equal(new Color(0, 0, 0, 1), ColorUtil.TryParseHtmlString("nonsense"));
    }

    [Fact]
    public void Geometry()
    {
        // The two diagonals of a 2 by 2 square meet in its middle, (1, 1).
        Assert.True(MathUtil.getCrossPoint(new(0, 0), new(2, 2), new(0, 2), new(2, 0), out var hit));
        Assert.Equal(new Vector2(1, 1), hit);
        // Parallel segments have no crossing, and the out value is then the zero vector.
        Assert.False(MathUtil.getCrossPoint(new(0, 0), new(2, 0), new(0, 1), new(2, 1), out var none));
        Assert.Equal(Vector2.Zero, none);
        Assert.False(MathUtil.getCrossPoint(new(0, 0), new(1, 0), new(2, -1), new(2, 1), out _)); // would cross beyond the end
        // The rectangle is given by centre and size, so it spans -1 to 1 on both axes; x = -1 lies
        // on the border and counts as outside.
        Assert.False(MathUtil.pointInRect(new(-1, 0), Vector2.Zero, new(2, 2))); // on the left edge
        Assert.True(MathUtil.pointInRect(new(0.99f, 0.99f), Vector2.Zero, new(2, 2)));
        // The factor scales the way from the first point to the second and is not clamped: 1.5 *
        // 10 = 15 lies beyond the end, and -0.5 below gives -5, before the start.
        Assert.Equal(new Vector3(15, 0, 0), MathUtil.BetweenPoint(Vector3.Zero, new Vector3(10, 0, 0), 1.5f));
        // Points about a millionth apart count as the same: the start comes back unchanged even
        // with a factor of 5.
        Assert.Equal(new Vector3(1, 1, 1), MathUtil.BetweenPoint(new Vector3(1, 1, 1), new Vector3(1, 1, 1.000001f), 5f));
        Assert.Equal(new Vector2(-5, 0), MathUtil.BetweenPoint(Vector2.Zero, new Vector2(10, 0), -0.5f));
        // Equal points have no direction, so the start is returned and not a NaN from normalising
        // a zero vector.
        Assert.Equal(new Vector2(3, 3), MathUtil.BetweenPoint(new Vector2(3, 3), new Vector2(3, 3), 2f));
        // The differences are 2, 3 and 4, so the sum of squares is 4 + 9 + 16 = 29; no root is
        // taken.
        Assert.Equal(29f, MathUtil.DistanceSquare(new Vector3(1, 2, 3), new Vector3(3, 5, 7)));
    }

    [Theory]
    [InlineData(0.5, 0)]
    [InlineData(1.5, 2)]
    [InlineData(2.5, 2)]
    [InlineData(2.6, 3)]
    public void Timestamps_round_half_to_even(double seconds, int expected)
    {
        // A fixed clock this many seconds after the Unix epoch. A tie goes to the even neighbour:
        // 0.5 gives 0, while 1.5 and 2.5 both give 2.
        TimeUtil.UtcNow = () => new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc).AddSeconds(seconds);
        Assert.Equal(expected, TimeUtil.GetTimestamp());
        Assert.Equal((long)Math.Round(seconds * 1000, MidpointRounding.ToEven), TimeUtil.GetTimestampMilliseconds());
    }

    [Fact]
    public void Local_timestamps_use_the_zone_offset_of_one_reading()
    {
        // A custom zone with a constant offset keeps the result independent of the machine: 8 *
        // 3600 = 28800 seconds, so 1000 becomes 29800.
        var zone = TimeZoneInfo.CreateCustomTimeZone("east8", TimeSpan.FromHours(8), "east8", "east8");
        TimeUtil.Zone = zone;
        TimeUtil.UtcNow = () => new DateTime(2026, 12, 26, 0, 0, 10, DateTimeKind.Utc);
        int utc = TimeUtil.GetTimestamp();
        Assert.Equal(utc + 8 * 3600, TimeUtil.GetLocalTimestamp());
        Assert.Equal(1000 + 8 * 3600, TimeUtil.TimestampToLocal(1000));
    }

    [Fact]
    public void Json_of_a_text_map()
    {
        Assert.Equal("{}", CommonTool.DictionaryToJson(null));
        Assert.Equal("{}", CommonTool.DictionaryToJson(new Dictionary<string, string>()));
        Assert.Equal("{\"k\":\"v\"}", CommonTool.DictionaryToJson(new Dictionary<string, string> { ["k"] = "v" }));
        // Covers a quote in a key and a backslash, a newline and a control character in a value.
        // Those are escaped, while the non-ASCII letter is written as it is.
        var json = CommonTool.DictionaryToJson(new Dictionary<string, string> { ["a\"b"] = "c\\d\n\u0001", ["x"] = "中" });
        Assert.Equal("{\"a\\\"b\":\"c\\\\d\\n\\u0001\",\"x\":\"中\"}", json);
        // Parsing the text again shows that the escapes give back the original characters.
        using var doc = System.Text.Json.JsonDocument.Parse(json);
        Assert.Equal("c\\d\n\u0001", doc.RootElement.GetProperty("a\"b").GetString());
    }

    [Fact]
    public void FindChild_searches_by_path_then_depth_first()
    {
        var root = new GameObject("root").Transform;
        Transform Add(Transform p, string n) { var t = new GameObject(n).Transform; t.SetParent(p); return t; }
        var a = Add(root, "a");
        var deepX = Add(Add(a, "b"), "x");
        var laterX = Add(Add(root, "c"), "x");
        Assert.Same(deepX, FindChildTool.FindChild(root, "x"));      // first in index order, depth first
        Assert.Same(laterX, FindChildTool.FindChild(root, "c/x"));    // a path from the start
        Assert.Null(FindChildTool.FindChild(root, "nothing"));
        // The child "x" exists but has no such component yet, so the typed search gives null until
        // one is added.
        Assert.Null(FindChildTool.FindChild<Silent2>(root, "x"));
        var s = deepX.GameObject.AddComponent<Silent2>();
        Assert.Same(s, FindChildTool.FindChild<Silent2>(root, "x"));
        Assert.True(EngineObjectExtention.IsNull(null));
        EngineObject.DestroyImmediate(deepX.GameObject);
        // The C# reference is still set here; IsNull also reports true for an engine object that
        // has been destroyed.
        Assert.True(EngineObjectExtention.IsNull(deepX));
    }

    public sealed class Silent2 : Behaviour { }

    [Fact]
    public void SceneObjectTool_walks_direct_children_and_instantiates_persistent_templates()
    {
        var root = new GameObject("root");
        GameObject Add(GameObject p, string n) { var g = new GameObject(n); g.Transform.SetParent(p.Transform); return g; }
        var a = Add(root, "a");
        var c = Add(Add(a, "b"), "c");
        // Sits under "a", not under the root, so the single-part search for "deep" below must
        // fail.
        Add(a, "deep");
        Assert.Same(c, SceneObjectTool.Find(root, "a/b/c"));
        Assert.Same(a, SceneObjectTool.Find(root, "a"));
        Assert.Null(SceneObjectTool.Find(root, "a/x/c"));      // a missing middle part
        Assert.Null(SceneObjectTool.Find(root, "deep"));       // direct children only
        Assert.Null(SceneObjectTool.Find(root, ""));
        Assert.Null(SceneObjectTool.Find(null, "a"));

        // The registration outlives the test host, so the finally block removes it even when an
        // assertion fails.
        BuiltInResources.Register("test/tool", ObjectTemplate.FromJson("""{ "name": "Made" }"""));
        try
        {
            var made = SceneObjectTool.Instantiate("test/tool");
            Assert.NotNull(made);
            Assert.Same(_t.Host.Scenes.PersistentScene, made.Scene);
            Assert.Null(SceneObjectTool.Instantiate("test/none"));
        }
        finally { BuiltInResources.Unregister("test/tool"); }
    }

    [Fact]
    public void Scripts_create_a_Base64Tool()
    {
        var lua = new WildVigil.Engine.Lua.LuaState();
        var made = lua.DoString("return Native.Base64Tool()")[0];
        Assert.IsType<Base64Tool>(made);
        lua.Close();
    }

    [Fact]
    public void Rendering_modes_set_blend_values_keywords_and_queue()
    {
        var m = new Material(Shader.Find("Standard"));
        MaterialUtility.ChangeRenderingMode(m, RenderingMode.Fade);
        Assert.Equal((5, 10, 0), (m.GetInt("_SrcBlend"), m.GetInt("_DstBlend"), m.GetInt("_ZWrite")));
        Assert.True(m.IsKeywordEnabled("_ALPHABLEND_ON"));
        Assert.Equal(3000, m.RenderQueue);
        MaterialUtility.ChangeRenderingMode(m, RenderingMode.Cutout);
        // Changing the mode must switch off the keyword of the previous one, or both would stay
        // enabled on the material.
        Assert.False(m.IsKeywordEnabled("_ALPHABLEND_ON"));
        Assert.True(m.IsKeywordEnabled("_ALPHATEST_ON"));
        Assert.Equal(2450, m.RenderQueue);
        // The value 9 matches no handled mode, so the queue stays at the 2450 set by Cutout.
        MaterialUtility.ChangeRenderingMode(m, (RenderingMode)9);
        Assert.Equal(2450, m.RenderQueue);
        MaterialUtility.ChangeRenderingMode(m, RenderingMode.Transparent);
        Assert.Equal((1, 10, 0), (m.GetInt("_SrcBlend"), m.GetInt("_DstBlend"), m.GetInt("_ZWrite")));
        Assert.True(m.IsKeywordEnabled("_ALPHAPREMULTIPLY_ON"));
        // A null material is accepted without an exception.
        MaterialUtility.ChangeRenderingMode(null, RenderingMode.Opaque);
        Assert.Equal(17408, Layer.StaticBlockLayer);
        Assert.Equal(256, Layer.PlayerCampLayer);
    }
}
