using System.Numerics;
using GameLogic.Home.UI.Tool;
using WildVigil.Engine;
using WildVigil.Engine.Desktop;
using WildVigil.Engine.Desktop.Tests;
using WildVigil.Engine.Rendering;
using WildVigil.Engine.UI;
using WildVigil.TestSupport;

namespace WildVigil.EndToEnd.Tests;

/// <summary>The scene freeze and the circle graphic in a real window.</summary>
[Collection("Display")]
public class WidgetWindowTests(DisplayFixture display)
{
    static readonly Color Red = new(0.9f, 0.1f, 0.1f), Green = new(0.1f, 0.8f, 0.2f), Black = new(0, 0, 0), White = new(1, 1, 1);

    static GameObject Canvas()
    {
        var root = new GameObject("Canvas", typeof(RectTransform));
        root.AddComponent<Canvas>();
        return root;
    }

    static RectTransform Fill(string name, Transform parent)
    {
        var rt = (RectTransform)new GameObject(name, typeof(RectTransform)).Transform;
        rt.SetParent(parent, false);
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        return rt;
    }

    [DisplayFact]
    public void The_freeze_keeps_the_old_picture_after_the_scene_changes_until_it_is_disabled()
    {
        display.Display.UseInThisProcess();
        using var t = new TestHost();
        using var win = DesktopWindow.Open(t.Host, new DesktopOptions { Width = 200, Height = 200, Title = "freeze" });
        Assert.NotNull(win);
        var cam = new GameObject("Main Camera") { Tag = Tag.MainCamera }.AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = Red;
        cam.CullingMask = 0;
        var panel = Fill("freeze", Canvas().Transform);
        panel.GameObject.SetActive(false);
        Fill("bg", panel).GameObject.AddComponent<RawImage>();
        panel.GameObject.AddComponent<UISceneCameraRestScript>();
        Picture Frame()
        {
            Picture? p = null;
            win!.Frame(TestHost.Step, () => { var (b, w, h) = DesktopWindow.ReadScreen(); p = new Picture(b, w, h); });
            return p!;
        }
        Frame();
        // Enabled during a frame, as a button press does: the camera draws into the texture that frame.
        new GameObject("press").AddComponent<InFrame>().Run = () => panel.GameObject.SetActive(true);
        Frame();
        cam.BackgroundColor = Green;                   // the scene changes behind the frozen picture
        Frame();
        var frozen = Frame();
        Assert.False(cam.Enabled);
        Assert.True(Picture.Near(frozen.At(100, 100), Red, 0.08f), $"frozen picture shows {frozen.At(100, 100)}");
        Assert.True(Picture.Near(frozen.At(5, 195), Red, 0.08f), $"frozen corner shows {frozen.At(5, 195)}");
        panel.GameObject.SetActive(false);
        var live = Frame();
        Assert.True(Picture.Near(live.At(100, 100), Green, 0.08f), $"live picture shows {live.At(100, 100)}");
        Assert.Empty(t.Errors);
    }

    /// <summary>Runs an action once, in the next frame's update step.</summary>
    sealed class InFrame : Behaviour
    {
        public Action? Run;
        protected override void Update()
        {
            var r = Run;
            Run = null;
            r?.Invoke();
        }
    }

    [DisplayFact]
    public void A_disc_filled_to_a_quarter_lights_one_quadrant_only()
    {
        display.Display.UseInThisProcess();
        using var t = new TestHost();
        using var win = DesktopWindow.Open(t.Host, new DesktopOptions { Width = 200, Height = 200, Title = "circle" });
        Assert.NotNull(win);
        var circle = Fill("circle", Canvas().Transform).GameObject.AddComponent<GizmosUIDrawCircle>();
        circle.Color = White;
        circle.FillAmount = 0.25f;
        Picture? p = null;
        for (int i = 0; i < 2; i++)
            win!.Frame(TestHost.Step, i == 1 ? () => { var (b, w, h) = DesktopWindow.ReadScreen(); p = new Picture(b, w, h); } : null);
        // Pivot at the centre, radius 100: the bottom-left quadrant is lit, the other three are not.
        Assert.True(Picture.Near(p!.At(50, 50), White), $"lit quadrant shows {p.At(50, 50)}");
        Assert.True(Picture.Near(p.At(20, 96), White) && Picture.Near(p.At(96, 20), White), "the quadrant's edges");
        foreach (var (x, y) in new[] { (150, 50), (50, 150), (150, 150), (104, 20), (20, 104) })
            Assert.True(Picture.Near(p.At(x, y), Black), $"({x}, {y}) shows {p.At(x, y)}");
        Assert.Equal(0, p.Count(new Rect(0, 0, 200, 200), c => Picture.Near(c, White)) - p.Count(new Rect(0, 0, 100, 100), c => Picture.Near(c, White)));
        Assert.Empty(t.Errors);
    }
}
