/*
 * Times the follow step of the widgets by calling it directly, outside a host frame. Setup gives
 * each actor one health bar and one hit number under the same canvas, then steps the host once so
 * that first-frame work is not measured. Each measured call moves the actors first and the widgets
 * after them, so the widgets follow fresh positions.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using WildVigil.Engine;
using WildVigil.Engine.Rendering;
using WildVigil.Engine.UI;

namespace WildVigil.Bench;

/// <summary>
/// The after-frame follow step of 200 actor widgets (100 health bars, 100 hit numbers) over moving actors,
/// placed as in the game: projected through a perspective main camera into a camera-mode canvas drawn
/// by an orthographic interface camera.
/// </summary>
[MemoryDiagnoser]
public class ActorWidgetBenchmarks
{
    EngineHost _host = null!;
    readonly List<UIPawnScript> _bars = new();
    readonly List<UIHitNumScript> _numbers = new();
    readonly List<Transform> _actors = new();
    int _frame;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.Echo = false;
        _host = new EngineHost();
        ScreenState.For(_host).SetSize(750, 1334);
        var uiGo = new GameObject("UICamera") { Tag = Tag.GuiCamera };
        var ui = uiGo.AddComponent<Camera>();
        ui.Orthographic = true;
        // Half of the 1334 screen height set above; with a size that counts half the view's
        // height, one world unit covers one pixel.
        ui.OrthographicSize = 667;
        uiGo.Transform.Position = new Vector3(0, 0, -1000);
        var mainGo = new GameObject("Main Camera") { Tag = Tag.MainCamera };
        var main = mainGo.AddComponent<Camera>();
        mainGo.Transform.Position = new Vector3(0, 18, -12);
        mainGo.Transform.LookAt(Vector3.Zero);
        var canvasGo = new GameObject("Layer", typeof(RectTransform));
        var canvas = canvasGo.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = ui;
        UITool.Init();
        var layer = (RectTransform)canvasGo.Transform;
        for (int i = 0; i < 100; i++)
        {
            var actor = new GameObject("actor" + i).Transform;
            // Ten actors to a row: i = 37 gives x = 7 - 5 = 2 and, by integer division, z = 3 - 5
            // = -2.
            actor.Position = new Vector3(i % 10 - 5, 0, i / 10 - 5);
            _actors.Add(actor);
            var bar = ActorWidgetTemplates.HealthBar(layer).AddComponent<UIPawnScript>();
            bar.Init(layer, actor.GameObject, true, true, main);
            _bars.Add(bar);
            var number = ActorWidgetTemplates.HitNumber(layer).AddComponent<UIHitNumScript>();
            number.Init(layer, actor.GameObject, new Vector3(0, 1.2f, 0));
            _numbers.Add(number);
        }
        _host.Step(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Follow200()
    {
        // The counter's low bit flips the direction, so the actors move on each call but return on
        // every second one and do not drift out of view over a long run.
        float dx = (_frame++ & 1) == 0 ? 0.01f : -0.01f;
        foreach (var a in _actors) a.Position += new Vector3(dx, 0, 0);
        foreach (var b in _bars) b.LateUpdateFollow();
        foreach (var n in _numbers) n.Follow();
    }
}
