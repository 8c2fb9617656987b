using System.Numerics;
using WildVigil.Engine.Rendering;

namespace WildVigil.Engine.Desktop.Interface;

/// <summary>
/// Draws the world's text labels after the scene and before the interface: each projected with the main
/// camera, centred on its object, facing the camera or lying in its object's x-y plane. Labels behind the
/// camera are skipped.
/// </summary>
internal sealed class WorldTextPainter
{
    readonly List<WorldTextLabel> _labels = new();

    public void Paint(InterfaceDrawList list)
    {
        WorldTextLabel.GetEnabled(_labels);
        if (_labels.Count == 0) return;
        var cam = Camera.Main;
        if (cam == null || !cam.IsActiveAndEnabled) return;
        foreach (var label in _labels)
        {
            try { Draw(list, cam, label); }
            catch (Exception e) { EngineLog.LogException(e); }
        }
    }

    static void Draw(InterfaceDrawList list, Camera cam, WorldTextLabel label)
    {
        float size = label.CharacterSize;
        if (string.IsNullOrEmpty(label.Text) || size <= 0f) return;
        var t = label.Transform;
        var centre = t.Position;
        if (cam.WorldToScreenPoint(centre).Z <= 0f) return;
        var right = label.FaceCamera ? cam.Transform.Right : t.Right;
        var up = label.FaceCamera ? cam.Transform.Up : t.Up;
        Vector2 ToScreen(Vector2 p)
        {
            var s = cam.WorldToScreenPoint(centre + right * p.X + up * p.Y);
            return new Vector2(s.X, s.Y);
        }
        float ppu = Vector2.Distance(ToScreen(Vector2.Zero), ToScreen(Vector2.UnitY));
        if (!(ppu > 0f)) return;
        int px = Math.Clamp((int)MathF.Round(size * ppu), 4, 256);
        float k = size / px;
        var lines = label.Text.Split('\n');
        float lineHeight = size * 1.2f;
        float top = lines.Length * lineHeight * 0.5f;
        foreach (var line in lines)
        {
            float width = 0f;
            foreach (var r in line.EnumerateRunes()) width += list.Fonts.Advance(r.Value, px) * k;
            list.Glyphs(line, -width * 0.5f, top, lineHeight, size, ppu, label.Color, ToScreen);
            top -= lineHeight;
        }
    }
}
