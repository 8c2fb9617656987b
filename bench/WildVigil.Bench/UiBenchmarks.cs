/*
 * Times interface work on a canvas of 20 panels with 25 rows each, every row holding an image, a
 * button and a label. UiBenchmarks keeps a finger down and times a whole frame, a single raycast
 * and a forced layout. UiFrameBenchmarks builds the same canvas with no finger and compares an
 * idle frame with one in which a label changes. Setup steps the host before timing, so the first
 * layout is not part of the figures.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using WildVigil.Engine;
using WildVigil.Engine.Input;
using WildVigil.Engine.UI;

namespace WildVigil.Bench;

/// <summary>
/// Interface cost per frame: a 750×1334 overlay canvas holding 20 panels of 25 images and labels each
/// (1000 graphics) in vertical layout groups, with one finger held down so the event system raycasts.
/// </summary>
[MemoryDiagnoser]
public class UiBenchmarks
{
    EngineHost _host = null!;
    EventSystem _events = null!;
    RectTransform _panel = null!;
    TouchState _touches = null!;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.Echo = false;
        _host = new EngineHost();
        // Set before the first step, so the first layout already works with this screen size.
        ScreenState.For(_host).SetSize(750, 1334);
        var canvasGo = new GameObject("Canvas", typeof(RectTransform));
        canvasGo.AddComponent<Canvas>();
        canvasGo.AddComponent<GraphicRaycaster>();
        _events = new GameObject("EventSystem").AddComponent<EventSystem>();
        // 20 panels of 25 images and 25 labels make 1,000 graphics, and the panels' own background
        // images add 20 more. No panel is given a position of its own, so they lie on top of each
        // other and a point in the middle meets many of them.
        for (int p = 0; p < 20; p++)
        {
            var panel = new GameObject("panel" + p, typeof(RectTransform));
            panel.Transform.SetParent(canvasGo.Transform, false);
            ((RectTransform)panel.Transform).SizeDelta = new Vector2(700, 1200);
            panel.AddComponent<Image>();
            var g = panel.AddComponent<VerticalLayoutGroup>();
            g.ChildForceExpandHeight = false;
            for (int i = 0; i < 25; i++)
            {
                var row = new GameObject("row" + i, typeof(RectTransform));
                row.Transform.SetParent(panel.Transform, false);
                row.AddComponent<Image>();
                row.AddComponent<Button>();
                var label = new GameObject("label", typeof(RectTransform));
                label.Transform.SetParent(row.Transform, false);
                var t = label.AddComponent<Text>();
                t.TextValue = "Item " + i + " <color=#ffcc00>gold</color>";
                // With the labels opted out, 520 images remain as raycast targets: 500 rows and 20
                // panels.
                t.RaycastTarget = false;
            }
            if (p == 0) _panel = (RectTransform)panel.Transform;
        }
        _touches = TouchState.For(_host);
        // The middle of the 750 by 1334 screen. Pressed before the step below, so the finger is
        // already down when timing starts, and Frame must move the same finger, number 0.
        _touches.Press(0, new Vector2(375, 667));
        _host.Step(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Description = "frame: interface step, layout, raycast of one held finger, mesh checks")]
    public void Frame()
    {
        // The lowest bit of the frame count moves x between 375 and 376, so the finger keeps
        // moving by one unit without wandering off its target.
        _touches.MoveTo(0, new Vector2(375 + (_host.Time.FrameCount & 1), 667));
        _host.Step(1f / 60f);
    }

    [Benchmark(Description = "raycast all under a point (1000 graphics)")]
    public int RaycastAll() => _events.RaycastAll(new Vector2(375, 667)).Count;

    /// <summary>
    /// Works on the first panel only. The rebuild is forced because nothing has changed between
    /// calls.
    /// </summary>
    [Benchmark(Description = "force layout of one panel of 25 rows")]
    public void LayoutPanel() => LayoutRebuilder.ForceRebuildLayoutImmediate(_panel);
}

/// <summary>
/// One headless host frame of the same 1,000-graphic overlay canvas without a finger down: nothing
/// changed (target at most 0.1 ms, 0 B), or one label's text changed, which lays the canvas out again and
/// checks every mesh (target at most 0.5 ms, 0 B beyond the new text's own mesh).
/// </summary>
[MemoryDiagnoser]
public class UiFrameBenchmarks
{
    EngineHost _host = null!;
    Text _label = null!;
    /// <summary>
    /// Built ahead so that no string is created while timing. The two differ, so switching between
    /// them is a real change of text, and the first equals the label's text from Setup.
    /// </summary>
    readonly string[] _texts = ["Item 0 <color=#ffcc00>gold</color>", "Item 0 <color=#ffcc00>silver</color>"];

    public enum Change { Nothing, OneText }

    [Params(Change.Nothing, Change.OneText)]
    public Change What;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.Echo = false;
        _host = new EngineHost();
        ScreenState.For(_host).SetSize(750, 1334);
        var canvasGo = new GameObject("Canvas", typeof(RectTransform));
        canvasGo.AddComponent<Canvas>();
        canvasGo.AddComponent<GraphicRaycaster>();
        new GameObject("EventSystem").AddComponent<EventSystem>();
        for (int p = 0; p < 20; p++)
        {
            var panel = new GameObject("panel" + p, typeof(RectTransform));
            panel.Transform.SetParent(canvasGo.Transform, false);
            ((RectTransform)panel.Transform).SizeDelta = new Vector2(700, 1200);
            panel.AddComponent<Image>();
            var g = panel.AddComponent<VerticalLayoutGroup>();
            g.ChildForceExpandHeight = false;
            for (int i = 0; i < 25; i++)
            {
                var row = new GameObject("row" + i, typeof(RectTransform));
                row.Transform.SetParent(panel.Transform, false);
                row.AddComponent<Image>();
                row.AddComponent<Button>();
                var label = new GameObject("label", typeof(RectTransform));
                label.Transform.SetParent(row.Transform, false);
                var t = label.AddComponent<Text>();
                t.TextValue = "Item " + i + " <color=#ffcc00>gold</color>";
                t.RaycastTarget = false;
                // Only the first label of the first panel is ever changed, so the OneText case
                // shows what a single edit costs the whole canvas.
                if (p == 0 && i == 0) _label = t;
            }
        }
        // Several steps let the work of building the canvas settle, as the Nothing case is meant
        // to time frames with no change pending.
        for (int i = 0; i < 3; i++) _host.Step(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Description = "frame: 1000 graphics, no finger down")]
    public void Frame()
    {
        // Even frame counts pick gold and odd ones silver. The count has to advance between calls
        // for the text to differ, which is why the assignment comes before the step and the index
        // follows the host's own counter.
        if (What == Change.OneText) _label.TextValue = _texts[_host.Time.FrameCount & 1];
        _host.Step(1f / 60f);
    }
}
