/*
 * Checks the camera's conversions between world, screen and viewport space, its pixel rectangle,
 * and the lookup of the main camera and of all cameras. The geometry tests compare conversions
 * with their inverses, with rays and matrices, and with values worked out by hand. Each test
 * creates a TestHost before its cameras, since screen size and camera lists belong to the running
 * host. World units, pixels and viewport fractions are kept apart: the viewport runs from 0 to 1,
 * and a screen point's Z is the distance in front of the camera.
 */
using System.Numerics;
using WildVigil.Engine.Rendering;

namespace WildVigil.Engine.Tests.Rendering;

public class CameraTests
{
    /// <summary>
    /// Sets both the orthographic size and the field of view, so a test can switch projection later
    /// without setting up the other one.
    /// </summary>
    static Camera MakeCamera(bool ortho, Rect viewport, Vector3 pos, Vector3 euler)
    {
        var go = new GameObject("cam");
        var cam = go.AddComponent<Camera>();
        cam.Orthographic = ortho;
        cam.OrthographicSize = 4f;
        cam.FieldOfView = 50f;
        cam.Rect = viewport;
        go.Transform.Position = pos;
        go.Transform.EulerAngles = euler;
        return cam;
    }

    /// <summary>
    /// Both projections, each with a full viewport and with an offset partial one, where a
    /// forgotten viewport origin or scale would show.
    /// </summary>
    public static TheoryData<bool, float, float, float, float> Setups => new()
    {
        { false, 0, 0, 1, 1 },
        { true, 0, 0, 1, 1 },
        { false, 0.25f, 0.1f, 0.5f, 0.6f },
        { true, 0.25f, 0.1f, 0.5f, 0.6f },
    };

    [Theory, MemberData(nameof(Setups))]
    public void WorldScreenAndViewportRoundTrip(bool ortho, float x, float y, float w, float h)
    {
        using var th = new TestHost();
        ScreenState.For(th.Host).SetSize(1080, 1920);
        var cam = MakeCamera(ortho, new Rect(x, y, w, h), new Vector3(3, 10, -7), new Vector3(40, 25, 0));
        // The fixed seed gives the same 50 points on each run, so a failure can be repeated. They
        // lie 2 to 52 units along the view direction, shifted by up to 3 on each axis.
        var rnd = new Random(7);
        for (int i = 0; i < 50; i++)
        {
            var world = cam.Transform.Position + cam.Transform.Forward * (2f + (float)rnd.NextDouble() * 50f)
                        + new Vector3((float)rnd.NextDouble() - 0.5f, (float)rnd.NextDouble() - 0.5f, (float)rnd.NextDouble() - 0.5f) * 6f;
            var screen = cam.WorldToScreenPoint(world);
            Assert.True(screen.Z > 0);
            var back = cam.ScreenToWorldPoint(screen);
            Assert.True(Vector3.Distance(world, back) < 1e-3f, $"{world} -> {screen} -> {back}");
            var vp = cam.WorldToViewportPoint(world);
            Assert.True(Vector3.Distance(cam.ViewportToScreenPoint(vp), screen) < 1e-2f);
            Assert.True(Vector3.Distance(cam.ScreenToViewportPoint(screen), vp) < 1e-4f);

            // The ray through the screen point passes through the world point.
            var ray = cam.ScreenPointToRay(screen);
            var toPoint = world - ray.Origin;
            var along = Vector3.Dot(toPoint, ray.Direction);
            // Taking away the part along the ray leaves the point's perpendicular distance from
            // it, which should be nearly zero.
            Assert.True((toPoint - ray.Direction * along).Length() < 2e-3f);

            // The matrices agree with the conversions.
            var clip = Vector4.Transform(new Vector4(world, 1f), cam.ViewProjectionMatrix);
            var ndc = new Vector2(clip.X / clip.W, clip.Y / clip.W);
            // Viewport 0 to 1 corresponds to -1 to 1 after the divide by W; 0.25, for example,
            // becomes -0.5.
            Assert.True(MathF.Abs(ndc.X - (vp.X * 2 - 1)) < 1e-3f && MathF.Abs(ndc.Y - (vp.Y * 2 - 1)) < 1e-3f);
        }
    }

    [Fact]
    public void KnownPerspectiveAndOrthographicValues()
    {
        using var th = new TestHost();
        ScreenState.For(th.Host).SetSize(800, 400);
        var cam = MakeCamera(false, new Rect(0, 0, 1, 1), Vector3.Zero, Vector3.Zero);
        cam.FieldOfView = 90f;
        Assert.Equal(2f, cam.Aspect);
        Assert.Equal(new Vector3(400, 200, 10), cam.WorldToScreenPoint(new Vector3(0, 0, 10)));
        // Top edge of a 90 degree view at distance 10 is 10 up; right edge is 20 across at aspect 2.
        var top = cam.WorldToScreenPoint(new Vector3(20, 10, 10));
        Assert.True(MathF.Abs(top.X - 800) < 1e-3f && MathF.Abs(top.Y - 400) < 1e-3f);
        // Near clip maps to -1, far to +1 in clip space.
        var pn = Vector4.Transform(new Vector4(0, 0, cam.NearClipPlane, 1), cam.ProjectionMatrix);
        var pf = Vector4.Transform(new Vector4(0, 0, cam.FarClipPlane, 1), cam.ProjectionMatrix);
        Assert.Equal(-1f, pn.Z / pn.W, 4);
        Assert.Equal(1f, pf.Z / pf.W, 4);

        cam.Orthographic = true;
        cam.OrthographicSize = 5f;
        // The orthographic size is half the height: 5 up, and 5 * 2 = 10 across at aspect 2. The
        // point (10, 5) is therefore the top right corner, pixel (800, 400), at any depth.
        var s = cam.WorldToScreenPoint(new Vector3(10, 5, 3));
        Assert.Equal(new Vector3(800, 400, 3), s);
        var ray = cam.ScreenPointToRay(new Vector2(0, 0));
        // Pixel (0, 0) is the bottom left corner, so the ray starts 10 left and 5 down, on the
        // near plane.
        Assert.Equal(new Vector3(-10, -5, cam.NearClipPlane), ray.Origin);
        Assert.Equal(Vector3.UnitZ, ray.Direction);

        // A perspective ray starts on the near plane and leaves from the camera.
        cam.Orthographic = false;
        var pr = cam.ScreenPointToRay(new Vector2(400, 200));
        Assert.Equal(cam.NearClipPlane, pr.Origin.Z, 5);
        Assert.Equal(Vector3.UnitZ, pr.Direction);
    }

    [Fact]
    public void PointBehindCameraHasNegativeDepth()
    {
        using var th = new TestHost();
        var cam = MakeCamera(false, new Rect(0, 0, 1, 1), Vector3.Zero, Vector3.Zero);
        Assert.True(cam.WorldToScreenPoint(new Vector3(1, 1, -5)).Z < 0);
        // At Z 0 the point lies in the camera's own plane, where the perspective divide would be
        // by zero; the result still has to be finite.
        Assert.True(float.IsFinite(cam.WorldToScreenPoint(new Vector3(1, 1, 0)).X));
    }

    [Fact]
    public void TargetTextureAndViewportDrivePixelRect()
    {
        using var th = new TestHost();
        ScreenState.For(th.Host).SetSize(1000, 500);
        var cam = MakeCamera(false, new Rect(0.5f, -0.5f, 1f, 1f), Vector3.Zero, Vector3.Zero);
        // On a 1000 by 500 screen the rectangle spans X 500 to 1500 and Y -250 to 250. Cut to the
        // screen, that leaves 500 to 1000 and 0 to 250.
        Assert.Equal(new Rect(500, 0, 500, 250), cam.PixelRect); // clamped to the target
        cam.TargetTexture = new RenderTexture(64, 32);
        cam.Rect = new Rect(0, 0, 1, 1);
        Assert.Equal(64, cam.PixelWidth);
        Assert.Equal(32, cam.PixelHeight);
        Assert.Equal(2f, cam.Aspect);
    }

    [Fact]
    public void ReadingTheCamerasWhileNothingChangedAllocatesNothing()
    {
        // Backends read them every frame, per camera and per draw.
        using var th = new TestHost();
        var a = MakeCamera(false, new Rect(0, 0, 1, 1), Vector3.Zero, Vector3.Zero);
        MakeCamera(false, new Rect(0, 0, 1, 1), Vector3.Zero, Vector3.Zero).Depth = 2;
        a.GameObject.Tag = Camera.MainCameraTag;
        Assert.Equal(2, Camera.AllCameras.Count);
        Assert.Same(a, Camera.Main);
        _ = a.GetScreenProjection(); // first uses fill caches
        int found = 0;
        float sum = 0f;
        // Counts this thread's allocations only, so tests running in parallel do not disturb the
        // result. The loop avoids asserts, which could allocate themselves.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            if (Camera.Main == a) found++;
            found += Camera.AllCameras.Count;
            sum += a.GetScreenProjection().WorldToScreen(Vector3.One).X;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // 100 matches of the main camera plus 100 times the 2 cameras in the list.
        Assert.Equal(300, found);
        Assert.Equal(a.WorldToScreenPoint(Vector3.One).X * 100, sum, 1f); // the projection taken once maps as the camera does
    }

    [Fact]
    public void MainCameraIsTheEnabledTaggedOneAndAllCamerasSortByDepth()
    {
        using var th = new TestHost();
        var a = MakeCamera(false, new Rect(0, 0, 1, 1), Vector3.Zero, Vector3.Zero);
        var b = MakeCamera(false, new Rect(0, 0, 1, 1), Vector3.Zero, Vector3.Zero);
        var c = MakeCamera(false, new Rect(0, 0, 1, 1), Vector3.Zero, Vector3.Zero);
        // a and c share a depth on purpose, so the checks below also settle how ties are ordered.
        a.Depth = 5; b.Depth = -1; c.Depth = 5;
        Assert.Null(Camera.Main);
        a.GameObject.Tag = Camera.MainCameraTag;
        c.GameObject.Tag = Camera.MainCameraTag;
        Assert.Same(a, Camera.Main);
        a.Enabled = false;
        Assert.Same(c, Camera.Main);
        Assert.Equal(new[] { b, c }, Camera.AllCameras);
        a.Enabled = true;
        // Enabling a again puts it behind c, so cameras of equal depth are ordered by when they
        // were enabled, not by when they were created.
        Assert.Equal(new[] { b, c, a }, Camera.AllCameras);
        b.Depth = 10;
        Assert.Equal(new[] { c, a, b }, Camera.AllCameras);
        // Deactivating the object takes its camera out of the search just as disabling the
        // component does, which leaves a as the only candidate.
        c.GameObject.SetActive(false);
        Assert.Same(a, Camera.Main);
        EngineObject.Destroy(a.GameObject);
        // Gives the destruction a frame to take effect; c is still inactive, so no main camera
        // remains.
        th.Frames(1);
        Assert.Null(Camera.Main);
    }
}
