/*
 * Checks the screen proportions that Adapt measures and the coordinate conversions of UITool. The
 * first class sets a screen size, calls Measure and compares the static results. The second builds
 * an interface camera, a main camera and a canvas, places rectangles at known offsets and converts
 * their positions. UITool.Init must run before a conversion can use the interface camera, and one
 * test compares results from before and after that call.
 */
using System.Numerics;
using WildVigil.Engine;
using WildVigil.Engine.Rendering;
using WildVigil.Engine.UI;

namespace WildVigil.Game.Tests.framework;

public class AdaptTests : IDisposable
{
    readonly TestHost _t = new();
    public void Dispose() => _t.Dispose();

    /// <summary>
    /// The screen rate is height divided by width, and the width rate is that value divided by the
    /// design rate 1334 / 750 = 1.7787. For 1080 x 2340 this is 2.1667 / 1.7787 = 1.2181, and the
    /// height rate is the inverse, 0.8209. The flag is true in the rows whose screen rate is below
    /// the design rate.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 1.7778f, true, 0.99950f, 1.00050f)]
    [InlineData(1080, 2340, 2.1667f, false, 1.2181f, 0.8209f)]
    [InlineData(1536, 2048, 1.3333f, true, 0.7496f, 1.334f)]
    public void Proportions_against_the_design_resolution(int w, int h, float rate, bool sideBars, float widthRate, float heightRate)
    {
        ScreenState.For(_t.Host).SetSize(w, h);
        Adapt.Measure();
        Assert.Equal(rate, Adapt.ScreenRate, 4);
        Assert.Equal(sideBars, Adapt.WidthBlackAdapt);
        Assert.Equal(widthRate, Adapt.CameraRectWidthRate, 4);
        Assert.Equal(heightRate, Adapt.CameraRectHeightRate, 4);
        Assert.Equal(1334f / 750f, Adapt.DevRate);
        Assert.Equal(Adapt.ScreenRate / Adapt.DevRate, Adapt.CameraRectWidthRate, 5);
    }
}

public class UIToolTests : IDisposable
{
    readonly TestHost _t = new();
    readonly Canvas _canvas;
    readonly Camera _ui;

    public UIToolTests()
    {
        ScreenState.For(_t.Host).SetSize(750, 1334);
        var camGo = new GameObject("UICamera") { Tag = Tag.GuiCamera };
        _ui = camGo.AddComponent<Camera>();
        _ui.Orthographic = true;
        // 667 is half of 1334, so one world unit equals one pixel at this screen size and expected
        // offsets can be written in pixels.
        _ui.OrthographicSize = 667;
        camGo.Transform.Position = new Vector3(400, 300, -100);
        var main = new GameObject("Main") { Tag = Tag.MainCamera }.AddComponent<Camera>();
        main.Transform.Position = new Vector3(0, 0, -10);
        var go = new GameObject("Canvas", typeof(RectTransform));
        _canvas = go.AddComponent<Canvas>();
        _canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        _canvas.WorldCamera = _ui;
        // Applies the canvas size and placement now; the tests place and convert rectangles
        // without running a frame first.
        Canvas.ForceUpdateCanvases();
    }

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Anchors the rectangle to the middle of the canvas, so the anchored position is the offset of
    /// its pivot from the canvas centre.
    /// </summary>
    RectTransform Rect(string name, Vector2 size, Vector2 pivot, Vector2 anchored)
    {
        var rt = (RectTransform)new GameObject(name, typeof(RectTransform)).Transform;
        rt.SetParent(_canvas.RectTransform, false);
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0.5f);
        rt.Pivot = pivot;
        rt.SizeDelta = size;
        rt.AnchoredPosition = anchored;
        return rt;
    }

    [Fact]
    public void Centre_of_a_rectangle_in_another_one_corrects_for_its_pivot()
    {
        UITool.Init();
        Assert.Same(_ui, UITool.camera);
        var to = Rect("to", new Vector2(750, 1334), new Vector2(0.5f, 0.5f), Vector2.Zero);
        // A zero pivot is the lower left corner, so the centre lies half the size, (50, 20), from
        // the converted pivot point.
        var from = Rect("from", new Vector2(100, 40), Vector2.Zero, new Vector2(30, -50));
        var centred = Rect("centred", new Vector2(100, 40), new Vector2(0.5f, 0.5f), new Vector2(30, -50));
        var pivotPoint = UITool.UIPositionTrans(from, to);
        Assert.True(Vector2.Distance(new Vector2(30, -50), pivotPoint) < 0.05f, pivotPoint.ToString());
        var centre = UITool.CalcRectCenterInOtherRect(from, to);
        Assert.True(Vector2.Distance(pivotPoint + new Vector2(50, 20), centre) < 1e-3f);
        // With the pivot already in the middle the correction is zero and both methods agree
        // exactly.
        Assert.Equal(UITool.UIPositionTrans(centred, to), UITool.CalcRectCenterInOtherRect(centred, to));
    }

    [Fact]
    public void Conversions_use_the_interface_camera_only_after_Init()
    {
        var to = Rect("to", new Vector2(750, 1334), new Vector2(0.5f, 0.5f), Vector2.Zero);
        var from = Rect("from", new Vector2(10, 10), new Vector2(0.5f, 0.5f), new Vector2(100, 200));
        // Without Init, the rectangle conversions see no camera (overlay rules): a scene point lands elsewhere.
        Assert.Null(UITool.camera);
        var before = UITool.ScenePositionTrans(Vector3.Zero, to);
        UITool.Init();
        var after = UITool.UIPositionTrans(from, to);
        Assert.True(Vector2.Distance(new Vector2(100, 200), after) < 0.05f);
        // The world origin is straight ahead of the main camera and should land near the
        // rectangle's middle; a length above 1 shows that it does not without Init.
        Assert.True(before.Length() > 1f, before.ToString());

        // A scene point in front of the main camera lands inside the full-screen rectangle.
        Assert.True(UITool.CheckWorldPositionToLocalRect(to, Vector3.Zero, out var local));
        Assert.True(local.Length() < 0.5f);
        Assert.Equal(local, UITool.WorldPositionToLocalRect(to, Vector3.Zero));
        Assert.Equal(local, UITool.ScenePositionTrans(Vector3.Zero, to));
        var viewport = UITool.UIPositionToWorldViewportPoint(from);
        // The viewport runs from 0 to 1 with its middle at 0.5: 100 of 750 pixels to the right
        // gives about 0.633, and 200 of 1334 upwards gives about 0.650.
        Assert.Equal(0.5f + 100f / 750f, viewport.X, 3);
        Assert.Equal(0.5f + 200f / 1334f, viewport.Y, 3);
        Assert.Equal("-1200", UITool.CastNumToUIText(-1200, "x"));
    }
}
