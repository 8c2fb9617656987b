/*
 * Times redrawing a route together with the host frame that follows. Setup builds a scroll view
 * whose content holds both the waypoints, registered with the map script, and the line that shows
 * them. Each measured call passes the same request to the path renderer, then steps the host.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using WildVigil.Engine;
using WildVigil.Engine.UI;

namespace WildVigil.Bench.Game;

/// <summary>
/// One headless frame of the exploration map redrawing a route of 1,000 waypoints: projecting every point
/// into the line's rectangle, replacing the line's points and rebuilding its mesh (target: at most 1 ms).
/// </summary>
[MemoryDiagnoser]
public class ExplorationRouteBenchmarks
{
    EngineHost _host = null!;
    CityExploreMapPathRenderer _renderer = null!;
    UILineRenderer _line = null!;
    /// <summary>
    /// The 1 is the id under which Setup registers the path, so the two must change together.
    /// </summary>
    readonly CityExploreMapPathParam _param = new CityExploreMapPathParam().Add(1, false);

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.Echo = false;
        _host = new EngineHost();
        ScreenState.For(_host).SetSize(750, 1334);
        UITool.Init();
        var canvas = Rect("Canvas", null);
        canvas.GameObject.AddComponent<Canvas>();
        var view = Rect("view", canvas);
        view.GameObject.AddComponent<ScrollRect>().Content = Rect("content", view);
        var content = view.GameObject.GetComponent<ScrollRect>()!.Content!;
        content.SizeDelta = new Vector2(1400, 1400);
        var paths = Rect("paths", content);
        var path = Rect("path", paths);
        // x runs from -600 to 598.8 and y stays within ±400, in about eight waves, since one takes
        // 2π / 0.05 ≈ 126 points.
        for (int i = 0; i < 1000; i++)
            Rect("p", path).AnchoredPosition = new Vector2(-600 + 1.2f * i, 400 * MathF.Sin(i * 0.05f));
        path.GameObject.AddComponent<WaypointPath>();
        var map = view.GameObject.AddComponent<CityExploreMapScript>();
        map.Init(paths, view);
        map.RegisterPath(1, "path");
        var line = Rect("route", content);
        _line = line.GameObject.AddComponent<UILineRenderer>();
        _renderer = line.GameObject.AddComponent<CityExploreMapPathRenderer>();
        _renderer.Init(map);
        _host.Step(1f / 64f);
    }

    /// <summary>
    /// A null parent leaves the object at the root, as for the canvas.
    /// </summary>
    static RectTransform Rect(string name, Transform? parent)
    {
        var rt = (RectTransform)new GameObject(name, typeof(RectTransform)).Transform;
        if (parent != null) rt.SetParent(parent, false);
        return rt;
    }

    [Benchmark]
    public int DrawRouteAndStep()
    {
        _renderer.DrawPath(_param);
        _host.Step(1f / 64f);
        // Returning a value that depends on the mesh keeps the work observable to the benchmark
        // runner.
        return _line.Mesh.Vertices.Length;
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
