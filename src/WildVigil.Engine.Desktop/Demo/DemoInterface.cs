/*
 * Builds the demo panel as a tree of interface objects and returns its root. DemoScene.Layout is
 * asked for the rectangles at the reference size of 375 by 667, where its scale is 1, so they
 * serve as design units, and the canvas scaler fits them to the real screen. Those rectangles all
 * count from the screen's corner, so Child turns each into an offset from its parent.
 */
using System.Numerics;
using WildVigil.Engine.Rendering;
using WildVigil.Engine.UI;

namespace WildVigil.Engine.Desktop.Demo;

/// <summary>The demo's interface built from the toolkit: an overlay canvas scaled to a 375-wide design.</summary>
public static class DemoInterface
{
    public static GameObject Build()
    {
        var root = new GameObject("Interface", typeof(RectTransform));
        var canvas = root.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceOverlay;
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(375, 667);
        // Follows the width alone, as DemoScene.Layout does with its width / 375.
        scaler.MatchWidthOrHeight = 0f;

        // Design units: the layout at a 375-pixel-wide screen.
        var (panelR, imageR, barR, captionR, labelR) = DemoScene.Layout(375, 667);
        // The panel hangs directly under the canvas, so its origin is zero and it lands at (20,
        // 20), 335 wide and 150 high.
        var panel = Child(root, "Panel", panelR, default);
        panel.AddComponent<Image>().Color = DemoScene.PanelColor;

        var picture = Child(panel, "Picture", imageR, panelR.Position);
        picture.AddComponent<Image>().Sprite = Sprite.Create(DemoScene.MakeImage());

        var bar = Child(panel, "Progress", barR, panelR.Position);
        bar.AddComponent<Image>().Color = DemoScene.BarBack;
        // Same rectangle as the bar, with the bar's own position as origin, so the offset is zero
        // and the fill covers the bar exactly.
        var fill = Child(bar, "Fill", new Rect(barR.Position, barR.Size), barR.Position);
        var fillImage = fill.AddComponent<Image>();
        fillImage.Color = DemoScene.BarFill;
        fillImage.Type = ImageType.Filled;
        fillImage.FillMethod = FillMethod.Horizontal;
        // The object keeps the bar's full width of 311 units; at 0.6 about 187 of them are
        // painted.
        fillImage.FillAmount = DemoScene.Progress;

        var caption = Child(panel, "Caption", captionR, panelR.Position).AddComponent<WildVigil.Engine.UI.Text>();
        caption.TextValue = DemoScene.Caption;
        caption.FontSize = (int)DemoScene.CaptionSize;
        caption.Color = DemoScene.TextColor;

        var label = Child(panel, "Label", labelR, panelR.Position).AddComponent<RichTextLabel>();
        label.TextValue = DemoScene.Label;
        label.FontSize = (int)DemoScene.LabelSize;
        label.Color = Color.White;
        // The gradient label: dark blue at the top to dark purple at the bottom.
        label.SetGradient(DemoScene.TextColor, DemoScene.TextColor, new Color(0.3f, 0.05f, 0.3f), new Color(0.3f, 0.05f, 0.3f));
        return root;
    }

    /// <summary>A child anchored at its parent's bottom-left corner, placed by a rectangle in design units.</summary>
    static GameObject Child(GameObject parent, string name, Rect r, Vector2 parentOrigin)
    {
        // Created with a RectTransform, which the cast on the next line relies on.
        var go = new GameObject(name, typeof(RectTransform));
        var rt = (RectTransform)go.Transform;
        rt.SetParent(parent.Transform, false);
        // With both anchors on one point, SizeDelta is the size itself and does not depend on the
        // parent's size.
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.SizeDelta = r.Size;
        // For the picture, (32, 90) minus the panel's (20, 20) gives (12, 70).
        rt.AnchoredPosition = r.Position - parentOrigin;
        return go;
    }
}
