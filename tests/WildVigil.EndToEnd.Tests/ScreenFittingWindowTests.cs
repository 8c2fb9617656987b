/*
 * Opens a square window and checks that a UI image stretched over its whole canvas appears only in
 * a centred upright band. A scene camera and a UI camera, each with its adapting component, draw
 * one over the other, and pixels along the middle row are compared with the expected colours.
 * Adapt.Measure runs once the window has its size, before the cameras are built, and again at the
 * end when the size is put back.
 */
using System.Numerics;
using WildVigil.Engine;
using WildVigil.Engine.Desktop;
using WildVigil.Engine.Desktop.Tests;
using WildVigil.Engine.Rendering;
using WildVigil.Engine.UI;
using WildVigil.TestSupport;

namespace WildVigil.EndToEnd.Tests;

/// <summary>A window wider than the design aspect: the game shows in the centred band with black bars.</summary>
[Collection("Display")]
public class ScreenFittingWindowTests(DisplayFixture display)
{
    [DisplayFact]
    public void A_full_screen_white_image_on_the_fitted_camera_fills_only_the_band_between_black_bars()
    {
        display.Display.UseInThisProcess();
        using var t = new TestHost();
        using var win = DesktopWindow.Open(t.Host, new DesktopOptions { Width = 1000, Height = 1000, Title = "fitting" });
        Assert.NotNull(win);
        try
        {
            // The band has the proportions 750 : 1334, the size restored at the end: 1000 × 750 /
            // 1334 ≈ 562.2 wide, which leaves (1000 - 562.2) / 2 ≈ 218.9 on either side. The
            // probes at 210 and 230 stand just outside and just inside that edge.
            Adapt.Measure();
            Assert.Equal((1000, 1000), (Screen.Width, Screen.Height));

            // The scene camera narrows to the band and clears the bars; its own view is red.
            var scene = new GameObject("Main Camera") { Tag = Tag.MainCamera };
            var sceneCam = scene.AddComponent<Camera>();
            sceneCam.ClearFlags = CameraClearFlags.SolidColor;
            sceneCam.BackgroundColor = new Color(1, 0, 0, 1);
            sceneCam.CullingMask = 0;
            scene.AddComponent<CameraAdapt>();

            var uiGo = new GameObject("UICamera") { Layer = LaunchScene.UiLayer };
            var ui = uiGo.AddComponent<Camera>();
            ui.Orthographic = true;
            ui.Depth = 1;
            // Clearing only depth keeps the scene camera's picture underneath, so a part of the
            // band that the white image misses would show red.
            ui.ClearFlags = CameraClearFlags.Depth;
            ui.CullingMask = 1 << LaunchScene.UiLayer;
            uiGo.AddComponent<UICameraAdapt>();
            var canvasGo = new GameObject("Canvas", typeof(RectTransform)) { Layer = LaunchScene.UiLayer };
            var canvas = canvasGo.AddComponent<Canvas>();
            canvas.RenderMode = RenderMode.ScreenSpaceCamera;
            canvas.WorldCamera = ui;
            var white = new GameObject("white", typeof(RectTransform)) { Layer = LaunchScene.UiLayer };
            var rt = (RectTransform)white.Transform;
            rt.SetParent(canvasGo.Transform, false);
            rt.AnchorMin = Vector2.Zero;
            rt.AnchorMax = Vector2.One;
            rt.SizeDelta = Vector2.Zero;
            white.AddComponent<Image>().Color = new Color(1, 1, 1, 1);

            Picture? shot = null;
            for (int i = 0; i < 3; i++)
                win!.Frame(TestHost.Step, i == 2 ? () => { var (b, w, h) = DesktopWindow.ReadScreen(); shot = new Picture(b, w, h); } : null);
            if (Environment.GetEnvironmentVariable("WV_SHOT") is { Length: > 0 } file) File.WriteAllBytes(file, PngWriter.Rgba(shot!.Width, shot.Height, shot.Rgba));

            // The band: x from 218.9 to 781.1 of 1000.
            foreach (var (x, colour) in new[] { (100f, new Color(0, 0, 0)), (210f, new Color(0, 0, 0)), (230f, new Color(1, 1, 1)), (500f, new Color(1, 1, 1)), (770f, new Color(1, 1, 1)), (900f, new Color(0, 0, 0)) })
                Assert.True(Picture.Near(shot!.At(x, 500), colour), $"x {x}: {shot.At(x, 500)}");
            Assert.Empty(t.Errors);
        }
        finally
        {
            // Runs even when a check fails. The size is set before measuring, so that the static
            // Adapt does not carry this window's proportions into later tests.
            ScreenState.For(t.Host).SetSize(750, 1334);
            Adapt.Measure();
        }
    }
}
