/*
 * Checks which graphics a screen point hits, and in what order, by running the event system's
 * raycast against small scenes built with UiFixture. The tests place images in canvas coordinates,
 * step a frame, and compare the names returned by Hits with a list written front to back. Some
 * then change sibling order, thresholds or canvas sorting and ask again. The last test goes
 * through simulated touches instead and asks which finger is over the interface.
 */
using System.Numerics;
using WildVigil.Engine.Rendering;
using WildVigil.Engine.UI;

namespace WildVigil.Engine.Tests.UI;

public class RaycastTests
{
    /// <summary>
    /// Names keep the order RaycastAll returned, so comparing arrays checks both what was hit and
    /// what lies in front. The null-forgiving operator means a result without a GameObject would
    /// throw here.
    /// </summary>
    static string[] Hits(UiFixture f, Vector2 p) =>
        f.Events.RaycastAll(p).Select(r => r.GameObject!.Name).ToArray();

    [Fact]
    public void ResultsComeFrontToBackInDrawingOrder()
    {
        // All three are centred on (500, 500): "back" covers 300 to 700 on both axes, "mid" 400 to
        // 600 and "child" 475 to 525. So (320, 320) lies in "back" alone and (10, 10) in none.
        using var f = new UiFixture();
        var back = f.AddImage("back", new Vector2(500, 500), new Vector2(400, 400));
        var mid = f.AddImage("mid", new Vector2(500, 500), new Vector2(200, 200));
        var child = f.AddImage("child", new Vector2(500, 500), new Vector2(50, 50), back.Transform);
        f.Th.Frames(1);
        // "child" is under "back", which is drawn before "mid": mid is in front of child.
        Assert.Equal(new[] { "mid", "child", "back" }, Hits(f, new Vector2(500, 500)));
        Assert.Equal(new[] { "back" }, Hits(f, new Vector2(320, 320)));
        Assert.Empty(Hits(f, new Vector2(10, 10)));

        // No frame is stepped before the next raycast, so the new sibling order has to show at
        // once. "child" moves ahead together with its parent.
        mid.Transform.SetAsFirstSibling();
        Assert.Equal(new[] { "child", "back", "mid" }, Hits(f, new Vector2(500, 500)));
    }

    sealed class HoleFilter : Behaviour, ICanvasRaycastFilter
    {
        /// <summary>
        /// Rejects x strictly between 450 and 550, so the probe at x 500 falls in the hole. The
        /// filter sits on "holder", which shows that an ancestor's filter also decides for the
        /// graphics below it.
        /// </summary>
        public bool IsRaycastLocationValid(Vector2 sp, Camera? cam) => !(sp.X > 450 && sp.X < 550);
    }

    public static TheoryData<string, string[]> FilterCases => new()
    {
        { "plain", ["top", "bottom"] },
        { "not a target", ["bottom"] },
        { "group blocks nothing", ["bottom"] },
        { "inner group ignores parents", ["top", "bottom"] },
        { "disabled group", ["top", "bottom"] },
        { "filter on ancestor", ["bottom"] },
        { "inactive", ["bottom"] },
        { "disabled graphic", ["bottom"] },
    };

    /// <summary>
    /// The point lies inside both images in every case. "bottom" is a sibling of "holder", so
    /// nothing done to the holder may remove it; the setup only decides whether "top" is hit as
    /// well.
    /// </summary>
    [Theory, MemberData(nameof(FilterCases))]
    public void TargetsGroupsAndFiltersDecideWhatIsHit(string setup, string[] expected)
    {
        using var f = new UiFixture();
        f.AddImage("bottom", new Vector2(500, 500), new Vector2(300, 300));
        // The holder has a RectTransform and no graphic, so it never appears in the expected names
        // itself.
        var holder = f.Add<RectTransform>("holder", null, new Vector2(500, 500), new Vector2(300, 300)).GameObject;
        var top = f.AddImage("top", new Vector2(500, 500), new Vector2(100, 100), holder.Transform);
        // "plain" has no branch and leaves the scene as built, which is the baseline for the other
        // cases.
        switch (setup)
        {
            case "not a target": top.RaycastTarget = false; break;
            case "group blocks nothing": holder.AddComponent<CanvasGroup>().BlocksRaycasts = false; break;
            case "inner group ignores parents":
                holder.AddComponent<CanvasGroup>().BlocksRaycasts = false;
                top.GameObject.AddComponent<CanvasGroup>().IgnoreParentGroups = true;
                break;
            case "disabled group":
                var g = holder.AddComponent<CanvasGroup>();
                g.BlocksRaycasts = false;
                // The group still says it blocks nothing, but a disabled group must be ignored, so
                // "top" is hit again.
                g.Enabled = false;
                break;
            case "filter on ancestor": holder.AddComponent<HoleFilter>(); break;
            case "inactive": top.GameObject.SetActive(false); break;
            case "disabled graphic": top.Enabled = false; break;
        }
        f.Th.Frames(1);
        Assert.Equal(expected, Hits(f, new Vector2(500, 500)));
    }

    [Fact]
    public void AlphaThresholdHitsOnlyOpaquePixels()
    {
        using var f = new UiFixture();
        var tex = new Texture2D(2, 1);
        tex.SetPixel(0, 0, new Color(1, 1, 1, 0f));
        tex.SetPixel(1, 0, new Color(1, 1, 1, 1f));
        // The image spans x 400 to 600 and the texture is two pixels wide, so x 450 samples the
        // transparent left pixel and x 550 the opaque right one.
        var img = f.AddImage("img", new Vector2(500, 500), new Vector2(200, 100));
        img.Sprite = Sprite.Create(tex);
        f.Th.Frames(1);
        // With the threshold untouched, a fully transparent pixel still counts as a hit.
        Assert.Single(Hits(f, new Vector2(450, 500)));
        img.AlphaHitTestMinimumThreshold = 0.5f;
        Assert.Empty(Hits(f, new Vector2(450, 500)));
        Assert.Single(Hits(f, new Vector2(550, 500)));
        // A threshold above 1 can't be reached by any alpha, so even the opaque pixel misses.
        img.AlphaHitTestMinimumThreshold = 1.5f;
        Assert.Empty(Hits(f, new Vector2(550, 500)));
    }

    [Fact]
    public void OverlayCanvasesSortByOrderAndComeBeforeCameraCanvases()
    {
        using var f = new UiFixture();
        f.AddImage("base", new Vector2(500, 500), new Vector2(100, 100));

        var camGo = new GameObject("cam");
        var cam = camGo.AddComponent<Camera>();
        cam.Orthographic = true;
        var camCanvasGo = new GameObject("CamCanvas", typeof(RectTransform));
        var camCanvas = camCanvasGo.AddComponent<Canvas>();
        camCanvas.RenderMode = RenderMode.ScreenSpaceCamera;
        camCanvas.WorldCamera = cam;
        camCanvasGo.AddComponent<GraphicRaycaster>();
        var inCam = new GameObject("incam", typeof(RectTransform));
        inCam.Transform.SetParent(camCanvasGo.Transform, false);
        inCam.AddComponent<Image>();
        ((RectTransform)inCam.Transform).SizeDelta = new Vector2(2000, 2000);

        var topGo = new GameObject("TopCanvas", typeof(RectTransform));
        var topCanvas = topGo.AddComponent<Canvas>();
        topCanvas.SortingOrder = 5;
        topGo.AddComponent<GraphicRaycaster>();
        // The popup is given no position or size; the expected lists need its default rectangle to
        // cover the middle of the screen.
        var popup = new GameObject("popup", typeof(RectTransform));
        popup.Transform.SetParent(topGo.Transform, false);
        popup.AddComponent<Image>();
        f.Th.Frames(1);
        Assert.Equal(new[] { "popup", "base", "incam" }, Hits(f, new Vector2(500, 500)));
        // Order -1 puts the popup behind "base" in the other overlay canvas, yet still ahead of
        // "incam": the render mode is compared before the sorting order.
        topCanvas.SortingOrder = -1;
        f.Th.Frames(1);
        Assert.Equal(new[] { "base", "popup", "incam" }, Hits(f, new Vector2(500, 500)));
    }

    [Fact]
    public void PointerOverInterfaceIsReportedPerFinger()
    {
        using var f = new UiFixture();
        // The button covers 50 to 150 on both axes, so finger 3 is on it and finger 4 at (800,
        // 800) is over nothing.
        f.AddImage("button", new Vector2(100, 100), new Vector2(100, 100));
        f.Touches.Press(3, new Vector2(100, 100));
        f.Touches.Press(4, new Vector2(800, 800));
        f.Th.Frames(1);
        Assert.True(f.Events.IsPointerOverGameObject(3));
        Assert.False(f.Events.IsPointerOverGameObject(4));
        f.Touches.Release(3);
        f.Th.Frames(1);
        // Still reported in the frame the touch ends, so that frame's input can be ignored.
        Assert.True(f.Events.IsPointerOverGameObject(3));
        f.Th.Frames(1);
        Assert.False(f.Events.IsPointerOverGameObject(3));
    }
}
