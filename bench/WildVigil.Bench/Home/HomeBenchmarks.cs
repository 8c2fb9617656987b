using System.Numerics;
using BenchmarkDotNet.Attributes;
using WildVigil.Engine;
using WildVigil.Engine.Input;
using WildVigil.Engine.Rendering;

namespace WildVigil.Bench.Home;

/// <summary>A headless city: a 750 × 1334 screen, the tilted orthographic rig over a scope box, and 500 buildings.</summary>
internal static class HomeCity
{
    public static CameraScript Rig(EngineHost host)
    {
        var scope = new GameObject("scope") { Layer = Layer.CityScope };
        var box = scope.AddComponent<BoxCollider>();
        box.Size = new Vector3(120, 1, 120);
        box.IsTrigger = true;
        var rig = new GameObject("rig");
        var camGo = new GameObject("cam") { Tag = Tag.MainCamera };
        camGo.Transform.SetParent(rig.Transform, false);
        camGo.Transform.LocalRotation = MathEx.Euler(50, 0, 0);
        camGo.Transform.LocalPosition = -camGo.Transform.Forward * 40f;
        var cam = camGo.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 10f;
        var script = rig.AddComponent<CameraScript>();
        script.cameraTrans = camGo.Transform;
        script.cityScope = box;
        host.Step(1f / 64f);
        return script;
    }

    /// <summary>500 buildings of 2 × 2 on a 25 × 20 lattice three units apart, centred on the origin.</summary>
    public static void Buildings()
    {
        for (int i = 0; i < 500; i++)
        {
            var go = new GameObject("b" + i);
            var box = go.AddComponent<BoxCollider>();
            box.Size = new Vector3(2, 1.5f, 2);
            box.Center = box.Size / 2f;
            var m = go.AddComponent<MovableScript>();
            m.Init(i + 1, (i % 25) * 3 - 37, (i / 25) * 3 - 30, 0, true);
            m.SetUnlock(true);
        }
    }
}

/// <summary>Repainting the fog mask of a 200 × 200-block city (a 398 × 398 mask) with its outer ring of blocks locked (target: at most 2 ms, no allocation besides the upload).</summary>
[MemoryDiagnoser]
public class FogRepaintBenchmarks
{
    EngineHost _host = null!;
    FogOfWar _fog = null!;
    Vector3[] _locked = null!;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.Echo = false;
        _host = new EngineHost();
        var all = new List<Vector3>();
        var locked = new List<Vector3>();
        for (int z = -100; z < 100; z++)
            for (int x = -100; x < 100; x++)
            {
                all.Add(new Vector3(x, 0, z));
                if (Math.Abs(x) > 50 || Math.Abs(z) > 50) locked.Add(new Vector3(x, 0, z));
            }
        _locked = locked.ToArray();
        _fog = PrimitiveMesh.CreatePrimitive(PrimitiveType.Plane, "fog").AddComponent<FogOfWar>();
        _fog.Init(all.ToArray());
    }

    [Benchmark]
    public void SetBlock() => _fog.SetBlock(_locked);

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}

/// <summary>Picking the building under a touch among 500 (target: at most 20 µs), and one headless city frame with a finger panning (target: at most 1 ms).</summary>
[MemoryDiagnoser]
public class CityBenchmarks
{
    EngineHost _host = null!;
    CameraScript _rig = null!;
    TouchState _touches = null!;
    bool _flip;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.Echo = false;
        _host = new EngineHost();
        _rig = HomeCity.Rig(_host);
        HomeCity.Buildings();
        new GameObject("city").AddComponent<CityScript>().Init(_rig);
        _touches = TouchState.For(_host);
        _touches.Press(0, new Vector2(375, 667));
        _host.Step(1f / 64f);
        _host.Step(1f / 64f);
        if (_rig.TouchMovable == null) throw new InvalidOperationException("no building under the touch");
    }

    [Benchmark]
    public MovableScript? PickBuilding() => _rig.TouchMovable;

    /// <summary>The finger swings 30 px left and right each frame: the city pans back and forth.</summary>
    [Benchmark]
    public void CityFrame()
    {
        _flip = !_flip;
        _touches.MoveTo(0, new Vector2(_flip ? 405 : 435, 667));
        _host.Step(1f / 64f);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
