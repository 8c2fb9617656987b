/*
 * Registers Paint with the open window's interface painter while enabled, and does nothing when
 * there is no backend. Rectangles are worked out anew at each paint, so they follow the screen
 * size.
 */
using System.Numerics;
using WildVigil.Engine.Desktop.Interface;
using WildVigil.Engine.Rendering;

namespace WildVigil.Engine.Desktop.Demo;

/// <summary>Paints the demo's interface panel through the interface painter while a window is open.</summary>
public sealed class DemoPanel : Behaviour
{
    Texture2D? _image;
    Action<InterfaceDrawList>? _paint;

    protected override void OnEnable()
    {
        // Kept through disabling and enabling again; only OnDestroy releases it.
        _image ??= DemoScene.MakeImage();
        // Stored so that OnDisable removes the same delegate that was added here.
        _paint ??= Paint;
        DesktopBackend.Current?.Interface.Add(_paint);
    }

    protected override void OnDisable()
    {
        if (_paint != null) DesktopBackend.Current?.Interface.Remove(_paint);
    }

    protected override void OnDestroy() => EngineObject.Destroy(_image);

    void Paint(InterfaceDrawList ui)
    {
        var (panel, image, bar, caption, label) = DemoScene.Layout(ui.ScreenWidth, ui.ScreenHeight);
        // Layout scales only the rectangles, so text sizes need the same factor: a 750-pixel width
        // gives 2 and a caption size of 52.
        float s = ui.ScreenWidth / 375f;
        ui.Quad(panel, DemoScene.PanelColor);
        ui.Quad(image, Color.White, _image);
        ui.Quad(bar, DemoScene.BarBack);
        var fill = new Rect(bar.X, bar.Y, bar.Width * DemoScene.Progress, bar.Height);
        ui.Quad(fill, DemoScene.BarFill);
        ui.Text(DemoScene.Caption, caption, DemoScene.CaptionSize * s, DemoScene.TextColor, new Vector2(0, 1));
        ui.Text(DemoScene.Label, label, DemoScene.LabelSize * s, DemoScene.TextColor, new Vector2(0, 1));
    }
}
