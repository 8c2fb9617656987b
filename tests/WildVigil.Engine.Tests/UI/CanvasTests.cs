/*
 * Checks how a canvas gets its scale, size and place, and how screen points are converted to and
 * from its rectangle. Most tests set a screen size, build a canvas or a bare rectangle, run a
 * frame so the canvas takes up the screen, and then compare rectangles and corners. Scale factors
 * and point conversions are also called directly, without a frame. With no camera, world units are
 * screen pixels; with a camera, points go through its view.
 */
using System.Numerics;
using WildVigil.Engine.Rendering;
using WildVigil.Engine.UI;

namespace WildVigil.Engine.Tests.UI;

public class CanvasTests
{
    /// <summary>
    /// Against the 750 x 1334 design, 1080 x 2340 gives 1080 / 750 = 1.44 by width and 2340 / 1334
    /// = 1.754 by height. Match 0 takes the first and match 1 the second. At 0.5 the result is
    /// their geometric mean, √(1.44 * 1.754) = 1.589, not the plain average of 1.597.
    /// </summary>
    [Theory]
    [InlineData(1080, 2340, 0f, 1.44f)]
    [InlineData(1080, 2340, 1f, 1.7541229f)]
    [InlineData(1536, 2048, 0f, 2.048f)]
    [InlineData(1536, 2048, 1f, 1.5352324f)]
    [InlineData(1080, 2340, 0.5f, 1.5893196f)]
    public void ScalerMatchesWidthOrHeightAgainstTheDesignResolution(int w, int h, float match, float expected)
    {
        using var th = new TestHost();
        ScreenState.For(th.Host).SetSize(w, h);
        var go = new GameObject("Canvas", typeof(RectTransform));
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(750, 1334);
        scaler.MatchWidthOrHeight = match;
        var canvas = go.AddComponent<Canvas>();
        th.Frames(1);
        Assert.Equal(expected, canvas.ScaleFactor, 4);
        var rt = canvas.RectTransform;
        // The rectangle is measured in design units, so pixels are divided by the scale: 1080 /
        // 1.44 = 750.
        Assert.Equal(w / expected, rt.Rect.Width, 2);
        Assert.Equal(h / expected, rt.Rect.Height, 2);
        // Overlay world space is screen pixels: the canvas covers the screen exactly.
        var corners = rt.GetWorldCorners();
        Assert.True(Vector3.Distance(Vector3.Zero, corners[0]) < 0.05f);
        Assert.True(Vector3.Distance(new Vector3(w, h, 0), corners[2]) < 0.05f);
    }

    /// <summary>
    /// Expand takes the smaller of the two ratios and Shrink the larger, whatever the match value,
    /// which is still 1 here. Constant pixel size returns the set factor and ignores the screen.
    /// </summary>
    [Fact]
    public void MatchIsClampedAndOtherModesWork()
    {
        using var th = new TestHost();
        var scaler = new GameObject("s", typeof(RectTransform)).AddComponent<CanvasScaler>();
        scaler.MatchWidthOrHeight = 3f;
        Assert.Equal(1f, scaler.MatchWidthOrHeight);
        scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(750, 1334);
        scaler.ScreenMatchMode = ScreenMatchMode.Expand;
        Assert.Equal(1.44f, scaler.ComputeScaleFactor(new Vector2(1080, 2340)), 4);
        scaler.ScreenMatchMode = ScreenMatchMode.Shrink;
        Assert.Equal(1.7541229f, scaler.ComputeScaleFactor(new Vector2(1080, 2340)), 4);
        scaler.UiScaleMode = ScaleMode.ConstantPixelSize;
        scaler.ScaleFactor = 2f;
        Assert.Equal(2f, scaler.ComputeScaleFactor(new Vector2(1, 1)));
    }

    /// <summary>
    /// The canvas is placed in front of the camera at the plane distance: z is -10 + 50 = 40, with
    /// x and y those of the camera. Its rectangle still measures 800 x 600, so its world scale must
    /// make the corners land on the screen's corners.
    /// </summary>
    [Fact]
    public void CameraCanvasFillsTheCameraViewAndConvertsThroughIt()
    {
        using var th = new TestHost();
        ScreenState.For(th.Host).SetSize(800, 600);
        var camGo = new GameObject("ui cam");
        var cam = camGo.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 3f;
        camGo.Transform.Position = new Vector3(5, 5, -10);
        var go = new GameObject("Canvas", typeof(RectTransform));
        var canvas = go.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = cam;
        canvas.PlaneDistance = 50f;
        go.AddComponent<GraphicRaycaster>();
        th.Frames(1);
        var rt = canvas.RectTransform;
        Assert.Equal(new Vector2(800, 600), rt.Rect.Size);
        Assert.Equal(new Vector3(5, 5, 40), rt.Position);
        var corners = rt.GetWorldCorners();
        var bl = cam.WorldToScreenPoint(corners[0]);
        var tr = cam.WorldToScreenPoint(corners[2]);
        Assert.True(MathF.Abs(bl.X) < 1e-2f && MathF.Abs(bl.Y) < 1e-2f, bl.ToString());
        Assert.True(MathF.Abs(tr.X - 800) < 1e-2f && MathF.Abs(tr.Y - 600) < 1e-2f, tr.ToString());
        Assert.Same(cam, canvas.EventCamera);

        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, new Vector2(600, 450), cam, out var local));
        // Local points count from the canvas centre in canvas units: (600, 450) - (400, 300) =
        // (200, 150).
        Assert.True(Vector2.Distance(new Vector2(200, 150), local) < 1e-2f, local.ToString());
        Assert.True(RectTransformUtility.ScreenPointToWorldPointInRectangle(rt, new Vector2(400, 300), cam, out var world));
        Assert.True(Vector3.Distance(new Vector3(5, 5, 40), world) < 1e-3f);
    }

    /// <summary>
    /// A conversion that fails returns false and leaves zero in the out value, so callers have to
    /// test the result before using the point.
    /// </summary>
    [Fact]
    public void LocalPointConversionFailsOffThePlane()
    {
        using var th = new TestHost();
        var camGo = new GameObject("cam");
        var cam = camGo.AddComponent<Camera>();
        var rt = (RectTransform)new GameObject("r", typeof(RectTransform)).Transform;
        // Edge-on to the camera: the ray runs inside the plane.
        rt.Position = new Vector3(0, 0, 10);
        rt.Rotation = MathEx.Euler(0, 90, 0);
        Assert.False(RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, new Vector2(375, 667), cam, out var local));
        Assert.Equal(Vector2.Zero, local);
        // Behind the camera.
        rt.Rotation = System.Numerics.Quaternion.Identity;
        rt.Position = new Vector3(0, 0, -10);
        Assert.False(RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, new Vector2(375, 667), cam, out _));
        // Overlay (no camera) contains-test, minimum edges in and maximum edges out.
        rt.Position = new Vector3(100, 100, 0);
        rt.SizeDelta = new Vector2(20, 20);
        // The rectangle is 20 wide around (100, 100) and so spans 90 to 110: 90 is inside and 110
        // is not. Two rectangles that touch therefore never both contain a point on the shared
        // edge.
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(rt, new Vector2(90, 90), null));
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(rt, new Vector2(110, 100), null));
        Assert.Equal(new Vector2(1, 2), RectTransformUtility.WorldToScreenPoint(null, new Vector3(1, 2, 3)));
    }

    /// <summary>
    /// The request is made between frames and the following frame must carry it through to the
    /// children. The stretched child shows this, as its size comes entirely from its parent.
    /// </summary>
    [Fact]
    public void AResolutionRequestResizesTheCanvasInTheNextFrame()
    {
        using var th = new TestHost();
        var go = new GameObject("Canvas", typeof(RectTransform));
        var canvas = go.AddComponent<Canvas>();
        var stretch = new GameObject("full", typeof(RectTransform));
        stretch.Transform.SetParent(go.Transform, false);
        var rt = (RectTransform)stretch.Transform;
        // Anchors at the parent's corners with no extra size make the child exactly as large as
        // the canvas.
        rt.AnchorMin = Vector2.Zero; rt.AnchorMax = Vector2.One; rt.SizeDelta = Vector2.Zero;
        th.Frames(1);
        Assert.Equal(new Vector2(750, 1334), rt.Rect.Size);
        Screen.SetResolution(480, 1040, true);
        th.Frames(1);
        Assert.Equal(new Vector2(480, 1040), rt.Rect.Size);
        // Half of 480 x 1040, the screen centre in pixels.
        Assert.Equal(new Vector3(240, 520, 0), rt.Position);
    }
}
