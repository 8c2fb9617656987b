using System.Numerics;
using WildVigil.Engine;
using WildVigil.TestSupport;

namespace WildVigil.Engine.Tests.Navigation;

/// <summary>A headless host with a floor of 20 × 20 units (top at y 0, the only ground) and a surface over it; walls added per test.</summary>
public sealed class NavRoom : IDisposable
{
    public const float Step = 1f / 32f;
    public readonly TestHost T = new();
    public readonly NavSurface Surface;
    public const int FloorLayer = 3;

    public NavRoom(float size = 20f)
    {
        var floor = new GameObject("Floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(size, 1, size);
        floor.Layer = FloorLayer;
        var go = new GameObject("Surface");
        Surface = go.AddComponent<NavSurface>();
        Surface.WalkableMask = 1 << FloorLayer;
        Surface.Size = new Vector2(size, size);
    }

    public GameObject Wall(Vector3 centre, Vector3 size)
    {
        var go = new GameObject("Wall");
        go.Transform.Position = centre;
        go.AddComponent<BoxCollider>().Size = size;
        return go;
    }

    public NavGrid Build()
    {
        Surface.Build();
        return Surface.Grid!;
    }

    public NavAgent Agent(Vector3 at, string name = "Agent")
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        return go.AddComponent<NavAgent>();
    }

    public void Frames(int n) => T.Frames(n, Step);

    /// <summary>Steps until the condition holds or the frame bound is reached; true when it held.</summary>
    public bool FramesUntil(Func<bool> done, int bound)
    {
        for (int i = 0; i < bound; i++)
        {
            if (done()) return true;
            T.Host.Step(Step);
        }
        return done();
    }

    public void Dispose() => T.Dispose();
}
