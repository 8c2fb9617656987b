using System.Numerics;
using BenchmarkDotNet.Attributes;
using WildVigil.Engine;
using WildVigil.Engine.Desktop;
using WildVigil.Engine.Rendering;
using WildVigil.Engine.UI;

namespace WildVigil.Bench.Desktop;

/// <summary>
/// One interface frame in a real window (run under an X display, e.g. Xvfb): 1,000 images drawn with the
/// shared default material, or with 10 distinct materials (100 consecutive images each, as siblings that
/// share a look are laid out). Each case runs in its own process, so both open their own window.
/// </summary>
[MemoryDiagnoser]
public class InterfaceMaterialBenchmarks
{
    EngineHost _host = null!;
    DesktopWindow _window = null!;

    [Params(false, true)]
    public bool TenMaterials { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.Echo = false;
        _host = new EngineHost();
        _window = DesktopWindow.Open(_host, new DesktopOptions { Width = 375, Height = 667, Title = "bench" })
            ?? throw new InvalidOperationException("no display: run under Xvfb");
        var cam = new GameObject("cam") { Tag = "MainCamera" }.AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        var root = new GameObject("Canvas", typeof(RectTransform));
        root.AddComponent<Canvas>();
        var materials = new Material[10];
        for (int i = 0; i < materials.Length; i++)
        {
            materials[i] = new Material(Shader.Find("UI/Default")) { Name = "m" + i, Color = new Color(1f, i / 10f, 0.5f, 1f) };
            materials[i].SetFloat("_Strength", i);
        }
        for (int i = 0; i < 1000; i++)
        {
            var go = new GameObject("g" + i, typeof(RectTransform));
            var rt = (RectTransform)go.Transform;
            rt.SetParent(root.Transform, false);
            rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
            rt.SizeDelta = new Vector2(10, 10);
            rt.AnchoredPosition = new Vector2(i % 30 * 12, i / 30 * 12);
            var image = go.AddComponent<Image>();
            if (TenMaterials) image.Material = materials[i / 100];
        }
        for (int i = 0; i < 3; i++) _window.Frame(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _window.Dispose();
        _host.Dispose();
    }

    [Benchmark(Description = "interface frame, 1000 images")]
    public void Frame() => _window.Frame(1f / 60f);
}

/// <summary>
/// Registering 20 game shaders and drawing each for the first time (compiling them) in one frame. Fresh
/// sources are new to the driver too (a first start); repeated sources are the same text each round, as a
/// later start of the same game is (the driver's own shader cache may serve them).
/// </summary>
public class ShaderStartupBenchmarks
{
    [Params(true, false)]
    public bool FreshSources { get; set; }

    EngineHost _host = null!;
    DesktopWindow _window = null!;
    int _round;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.Echo = false;
        _host = new EngineHost();
        _window = DesktopWindow.Open(_host, new DesktopOptions { Width = 200, Height = 200, Title = "bench" })
            ?? throw new InvalidOperationException("no display: run under Xvfb");
        var cam = new GameObject("cam") { Tag = "MainCamera" }.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -5);
        _window.Frame(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _window.Dispose();
        _host.Dispose();
    }

    [Benchmark(Description = "register and first-draw 20 shaders")]
    public void RegisterAndDraw()
    {
        int round = ++_round;
        var quads = new GameObject[20];
        for (int i = 0; i < quads.Length; i++)
        {
            // New names every round so the backend compiles again; fresh sources also differ in their text.
            int salt = FreshSources ? round : 0;
            var glsl = $"#ifdef FRAGMENT\nuniform vec4 _Tint;\nout vec4 finalColor;\nvoid main() {{ finalColor = _Tint * {salt}.0 * {i + 1}.0; }}\n#endif\n";
            var shader = Shader.Register(new ShaderSource($"Bench/S{round}_{i}", [ShaderSource.PassFromCombined(glsl, standardVertex: true)]));
            quads[i] = PrimitiveMesh.CreatePrimitive(PrimitiveType.Quad);
            quads[i].Transform.Position = new Vector3(i * 0.05f - 0.5f, 0, 0);
            quads[i].GetComponent<MeshRenderer>()!.SharedMaterial = new Material(shader);
        }
        _window.Frame(1f / 60f);
        foreach (var q in quads) EngineObject.DestroyImmediate(q);
    }
}
