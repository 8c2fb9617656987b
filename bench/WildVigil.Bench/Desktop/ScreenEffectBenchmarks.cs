/*
 * Measures what each screen effect adds to a rendered frame of one fixed scene. The benchmark
 * bodies are identical; the difference lies in the set-up that BenchmarkDotNet pairs with each by
 * name. Every set-up calls Open first, since the later steps need its camera and loaded shaders,
 * then adds its effects and finally runs Warm. The plain frame is the baseline for the ratios.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using WildVigil.Engine;
using WildVigil.Engine.Desktop;
using WildVigil.Engine.Rendering;
using WildVigil.Engine.Resources;
using WildVigil.Engine.UI;
using WildVigil.Pack;
using WildVigil.TestSupport;

namespace WildVigil.Bench.Desktop;

/// <summary>
/// One frame of the sample battle room in a 1280×720 window (run under an X display, e.g. Xvfb) with the
/// shipped screen effects, against the plain frame in the same run: colour grading, the default background
/// blur, grading + blur + ripple together, and an interface image whose shader grabs the screen.
/// </summary>
public class ScreenEffectBenchmarks
{
    EngineHost _host = null!;
    DesktopWindow _window = null!;
    Camera _cam = null!;

    /// <summary>
    /// The window is opened on the host, so the host comes first. The shader archive is loaded
    /// before any Shader.Find in the set-ups. A missing display or a failed load throws, so nothing
    /// is timed without them.
    /// </summary>
    void Open()
    {
        EngineLog.Echo = false;
        _host = new EngineHost();
        _window = DesktopWindow.Open(_host, new DesktopOptions { Width = 1280, Height = 720, Title = "bench" })
            ?? throw new InvalidOperationException("no display: run under Xvfb");
        if (ResourceArchive.LoadFromMemory(ShippedShaders(), out string? error) == null) throw new InvalidOperationException(error);
        BattleRoomSample.Build();
        // A steady scene: the shooter stays still, so every frame draws the same.
        foreach (var demo in GameObject.FindAll<BattleRoomDemo>()) demo.Enabled = false;
        _cam = Camera.Main!;
    }

    /// <summary>
    /// Packs the repository's shader files into an archive in memory. The bytes are taken before
    /// the temporary folder is disposed on return.
    /// </summary>
    static byte[] ShippedShaders()
    {
        // Climbs from the binary's folder until a parent holds content/shaders; past the root,
        // Parent is null and the loop ends.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !Directory.Exists(Path.Combine(dir.FullName, "content", "shaders"))) dir = dir.Parent;
        if (dir == null) throw new InvalidOperationException("content/shaders not found above " + AppContext.BaseDirectory);
        using var content = new TempFolder();
        foreach (var f in Directory.GetFiles(Path.Combine(dir.FullName, "content", "shaders")))
            content.Write("shaders/" + Path.GetFileName(f), File.ReadAllBytes(f));
        content.Write("pack.json", """{ "appVersion": "1", "resVersion": "1", "channel": "b", "archives": [ { "path": "shaders" } ] }""");
        return Packer.Build(new PackOptions { ContentFolder = content.Path }).Archives.Single(a => a.Name == "shaders.assetbundle").Bytes;
    }

    /// <summary>
    /// Runs five untimed frames after the effects are in place, which keeps their first-use work
    /// out of the measurement.
    /// </summary>
    void Warm()
    {
        for (int i = 0; i < 5; i++) _window.Frame(1f / 60f);
    }

    void AddGrading()
    {
        // The component is added and given its table while the camera object is inactive, so it
        // becomes active with the table already set.
        _cam.GameObject.SetActive(false);
        _cam.GameObject.AddComponent<MLPEColorGrading3DLUT>().SetIdentityLut();
        _cam.GameObject.SetActive(true);
    }

    void AddBlur() => BgBlurEffect.ApplyEffect(new Material(Shader.Find("Hidden/Effects/BgBlur")), _cam);

    void AddRipple()
    {
        var fx = _cam.GameObject.AddComponent<WaterWaveEffect>();
        fx.material = new Material(Shader.Find("Hidden/Effects/WaterWave"));
        // Half of 1280 by 720, the middle of the window.
        fx.Play(new Vector2(640, 360));
    }

    [GlobalSetup(Target = nameof(Plain))]
    public void SetupPlain() { Open(); Warm(); }

    [GlobalSetup(Target = nameof(Grading))]
    public void SetupGrading() { Open(); AddGrading(); Warm(); }

    [GlobalSetup(Target = nameof(Blur))]
    public void SetupBlur() { Open(); AddBlur(); Warm(); }

    [GlobalSetup(Target = nameof(GradingBlurRipple))]
    public void SetupAll() { Open(); AddGrading(); AddBlur(); AddRipple(); Warm(); }

    [GlobalSetup(Target = nameof(GrabCopy))]
    public void SetupGrab()
    {
        Open();
        var canvas = new GameObject("Canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        // RectTransform is requested at construction, which the cast on the next line relies on.
        var go = new GameObject("grab", typeof(RectTransform));
        var rt = (RectTransform)go.Transform;
        rt.SetParent(canvas.Transform, false);
        rt.SizeDelta = new Vector2(16, 16);
        var image = go.AddComponent<Image>();
        image.Material.Shader = Shader.Find("Ostra/SimpleGrabPassBlur");
        image.Material.SetFloat("_Size", 0f);
        Warm();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Runs after every set-up, including those without blur, and before the window and host
        // are disposed.
        BgBlurEffect.StopBgBlurEffect();
        _window.Dispose();
        _host.Dispose();
    }

    [Benchmark(Baseline = true, Description = "battle room frame, 1280×720")]
    public void Plain() => _window.Frame(1f / 60f);

    [Benchmark(Description = "+ colour grading")]
    public void Grading() => _window.Frame(1f / 60f);

    [Benchmark(Description = "+ background blur (defaults)")]
    public void Blur() => _window.Frame(1f / 60f);

    [Benchmark(Description = "+ grading, blur and ripple")]
    public void GradingBlurRipple() => _window.Frame(1f / 60f);

    [Benchmark(Description = "+ interface grab copy")]
    public void GrabCopy() => _window.Frame(1f / 60f);
}
