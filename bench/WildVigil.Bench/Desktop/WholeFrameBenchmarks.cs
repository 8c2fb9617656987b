/*
 * Measures one frame of the booted game, with or without a window. Setup packs the repository's
 * content into a temporary folder, boots the game from it and runs frames until the wanted scene
 * exists. Frame serves both that waiting and the measurement, stepping the host directly when
 * _window is null. Cleanup releases the window before the host it was opened on, and the temporary
 * folder last.
 */
using BenchmarkDotNet.Attributes;
using WildVigil.Engine;
using WildVigil.Engine.Desktop;
using WildVigil.Engine.UI;
using WildVigil.Pack;
using WildVigil.TestSupport;

namespace WildVigil.Bench.Desktop;

/// <summary>
/// Whole frames of the game as the app runs it: the repository's content packed as the built-in archives,
/// booted offline, then one frame of the sample screen standing idle or of the battle room. Headless, or
/// in a window (needs a display: run under Xvfb with DISPLAY set). Reports frame time and bytes per frame.
/// </summary>
[MemoryDiagnoser]
public class WholeFrameBenchmarks
{
    const string GameScreen = "UIRoot/LuanchLayer/ui_game";
    EngineHost _host = null!;
    DesktopWindow? _window;
    TempFolder _temp = null!;

    [Params("sample screen idle", "battle room")]
    public string Scene = "";

    [Params(false, true)]
    public bool Windowed;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.Echo = false;
        var content = FindContent();
        _temp = new TempFolder();
        _host = new EngineHost();
        _host.App.BuiltInFolder = _temp.Combine("builtin");
        _host.App.WritableFolder = _temp.Combine("data");
        // The packer takes the Lua key from the same settings file that is copied beside the
        // archives below, so the two agree.
        string key = BuildSettings.Load(content).Get(LuaManager.LuaKeySetting);
        Packer.Build(new PackOptions { ContentFolder = content, BuiltInFolder = _host.App.BuiltInFolder, LuaKey = key });
        File.Copy(Path.Combine(content, BuildSettings.FileName), Path.Combine(_host.App.BuiltInFolder, BuildSettings.FileName), true);
        // A loopback address keeps the start-up URL on this machine, so the boot does not depend
        // on a remote server; it must be set before the boot begins.
        _host.Settings.Set(URLSetting.StartUpBaseSetting, "http://127.0.0.1:" + SilentTcpListener.ClosedPort());
        if (Windowed)
        {
            if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
                throw new InvalidOperationException("The windowed frames need a display (run under Xvfb with DISPLAY set).");
            _window = DesktopWindow.Open(_host, new DesktopOptions()) ?? throw new InvalidOperationException("No window could be opened.");
            _window.Pace(DesktopOptions.MaxFrameRate);
        }
        else ScreenState.For(_host).SetSize(375, 667);
        GameBoot.Prepare(_host, windowed: Windowed);
        Pump(() => GameObject.Find(GameScreen) != null, "the game screen");
        if (Scene == "battle room")
        {
            GameObject.Find(GameScreen + "/battle")!.GetComponent<Button>()!.OnClick.Invoke();
            Pump(() => GameObject.Find("BattleRoomSample") != null, "the battle room");
        }
        for (int i = 0; i < 120; i++) Frame(); // settled: first draws, glyphs rasterised, collections paced
    }

    /// <summary>
    /// Tests the condition before each frame, so one that already holds costs no frame. The limit
    /// is wall-clock time, checked only between frames, so a frame that blocks is not cut short.
    /// </summary>
    void Pump(Func<bool> done, string what)
    {
        var until = DateTime.UtcNow.AddSeconds(60);
        while (!done())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException(what + " did not appear within 60 s.");
            Frame();
        }
    }

    static string FindContent()
    {
        // Climbs from the program's folder to the root. A "content" folder counts only when it
        // holds both marker files, so an unrelated folder of that name is passed over.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var c = Path.Combine(d.FullName, "content");
            if (File.Exists(Path.Combine(c, BuildSettings.FileName)) && File.Exists(Path.Combine(c, Packer.DescriptionFileName))) return c;
        }
        throw new DirectoryNotFoundException("The repository's content folder was not found above " + AppContext.BaseDirectory);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _window?.Dispose();
        _host.Dispose();
        _temp.Dispose();
    }

    [Benchmark(Description = "one whole frame of the game")]
    public void Frame()
    {
        if (_window != null) _window.Frame(1f / 60f);
        else _host.Step(1f / 60f);
    }
}
