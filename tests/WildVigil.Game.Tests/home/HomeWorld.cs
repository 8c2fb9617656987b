using System.Numerics;
using WildVigil.Engine;
using WildVigil.Engine.Input;
using WildVigil.Engine.Rendering;

namespace WildVigil.Game.Tests.home;

/// <summary>
/// A small city for the rig and input tests: a 200 × 100 pixel screen, an orthographic camera of size 5
/// looking straight down from 20 units, so ground point = ((sx − 100) / 10, 0, (sy − 50) / 10), and a scope
/// box of 40 × 20 around the origin.
/// </summary>
internal sealed class HomeWorld : IDisposable
{
    public const int ScreenW = 200, ScreenH = 100;
    public const float Dt = 1f / 32f;
    public readonly TestHost T = new();
    public readonly CameraScript Rig;
    public readonly Camera Camera;
    public readonly TouchState Touches;

    public HomeWorld(float pitch = 90f, Vector3? scopeSize = null, float scopeHeight = 0f)
    {
        ScreenState.For(T.Host).SetSize(ScreenW, ScreenH);
        Touches = TouchState.For(T.Host);
        var scope = new GameObject("scope");
        scope.Transform.LocalPosition = new Vector3(0, scopeHeight, 0);
        var box = scope.AddComponent<BoxCollider>();
        box.Size = scopeSize ?? new Vector3(40, 1, 20);
        box.IsTrigger = true;
        scope.Layer = Layer.CityScope;

        var rig = new GameObject("rig");
        var camGo = new GameObject("cam");
        camGo.Transform.SetParent(rig.Transform, false);
        camGo.Transform.LocalRotation = MathEx.Euler(pitch, 0, 0);
        camGo.Transform.LocalPosition = -camGo.Transform.Forward * 20f;
        Camera = camGo.AddComponent<Camera>();
        Camera.Orthographic = true;
        Camera.OrthographicSize = 5f;
        Camera.FarClipPlane = 100f;
        var second = new GameObject("second");
        second.Transform.SetParent(camGo.Transform, false);
        var sc = second.AddComponent<Camera>();
        sc.Orthographic = true;
        sc.OrthographicSize = 5f;
        Rig = rig.AddComponent<CameraScript>();
        Rig.cameraTrans = camGo.Transform;
        Rig.SecondaryCameraTrans = second.Transform;
        Rig.minCameraSize = 3f;
        Rig.maxCameraSize = 10f;
        Rig.cityScope = box;
        Step(); // the rig's start step
    }

    public Camera Secondary => Rig.SecondaryCameraTrans!.GetComponent<Camera>()!;

    public void Step(int frames = 1, float dt = Dt)
    {
        for (int i = 0; i < frames; i++) T.Host.Step(dt);
    }

    /// <summary>Screen point over a ground point of this world (rig at the origin).</summary>
    public static Vector2 ScreenOf(float x, float z) => new(100 + x * 10, 50 + z * 10);

    /// <summary>A 2 × h × 2 building whose corner stands at (x, z); its box covers x..x+2, z..z+2.</summary>
    public static MovableScript Building(int id, float x, float z, bool dragable = true, bool unlock = true)
    {
        var go = new GameObject("building" + id);
        var box = go.AddComponent<BoxCollider>();
        box.Size = new Vector3(2, 1, 2);
        box.Center = new Vector3(1, 0.5f, 1);
        var m = go.AddComponent<MovableScript>();
        m.Init(id, x, z, 0, dragable);
        m.SetUnlock(unlock);
        return m;
    }

    /// <summary>A flat block of 4 × 4 centred on (x, z).</summary>
    public static BlockScript Block(int key, float x, float z)
    {
        var go = new GameObject("block" + key) { Layer = Layer.Block };
        go.Transform.Position = new Vector3(x, 0, z);
        var box = go.AddComponent<BoxCollider>();
        box.Size = new Vector3(4, 0.2f, 4);
        box.Center = new Vector3(0, -0.1f, 0);
        var b = go.AddComponent<BlockScript>();
        b.Init(key);
        return b;
    }

    public static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");

    public void Dispose()
    {
        MiscData.Guiding = false;
        T.Dispose();
    }
}
