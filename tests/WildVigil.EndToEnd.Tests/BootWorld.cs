using System.Text.Json.Nodes;
using AssetBundles;
using GameChannel;
using WildVigil.Engine;
using WildVigil.Engine.UI;
using WildVigil.Pack;
using WildVigil.TestSupport;

namespace WildVigil.EndToEnd.Tests;

/// <summary>
/// One in-process boot of the game as the app does it: the repository's content/ (or a changed copy)
/// packed into the host's built-in folder with content/settings.json, the first scene built by
/// <see cref="GameBoot.Prepare"/>, and frames stepped with a wall-clock bound.
/// </summary>
public sealed class BootWorld : IDisposable
{
    public const string StartUpPath = "wild_vigil/release/AssetBundleServerUrl.txt";
    public readonly TestHost T;
    readonly List<TempFolder> _temps = new();
    int _logMark;

    public BootWorld(string? writableFolder = null)
    {
        ResetStatics();
        T = new TestHost();
        if (writableFolder != null) T.Host.App.WritableFolder = writableFolder;
    }

    /// <summary>The static state the game classes keep between hosts in one process.</summary>
    public static void ResetStatics()
    {
        Logger.ResetForTests();
        Loom.ResetForTests();
        UINoticeTip.ResetForTests();
        ChannelManager.Release();
        RewardedVideo.Testing.Reset();
        DeviceBridge.ResetForTests();
        LedgerfoxSDK.ResetForTests();
        PushNotification.ResetForTests();
        URLSetting.SERVER_RESOURCE_URL = null;
        URLSetting.NOTICE_URL = null;
        URLSetting.APP_DOWNLOAD_URL = null;
        Config.AntiAddictionChannels = null;
        Config.AntiAddictionOnlyNewbieEnable = true;
    }

    public static string LuaKey => BuildSettings.Load(Paths.Content).Get(LuaManager.LuaKeySetting);

    public TempFolder Temp()
    {
        var t = new TempFolder();
        _temps.Add(t);
        return t;
    }

    /// <summary>A copy of content/ changed by <paramref name="change"/> (given the copy's folder).</summary>
    public string ContentCopy(Action<string> change)
    {
        var copy = Temp().Combine("content");
        Paths.CopyTree(Paths.Content, copy);
        change(copy);
        return copy;
    }

    /// <summary>Rewrites one field of a content folder's pack.json.</summary>
    public static void SetPackField(string content, string field, string value)
    {
        var file = Path.Combine(content, Packer.DescriptionFileName);
        var json = JsonNode.Parse(File.ReadAllText(file))!;
        json[field] = value;
        File.WriteAllText(file, json.ToJsonString());
    }

    /// <summary>Packs a content folder (default: the repository's) as the built-in archives, with the settings file.</summary>
    public void PackBuiltIn(string? content = null)
    {
        content ??= Paths.Content;
        Packer.Build(new PackOptions { ContentFolder = content, BuiltInFolder = T.Host.App.BuiltInFolder, LuaKey = LuaKey });
        File.Copy(Path.Combine(Paths.Content, BuildSettings.FileName), Path.Combine(T.Host.App.BuiltInFolder, BuildSettings.FileName), true);
    }

    /// <summary>The sample's development signing key (its public key is in content/settings.json).</summary>
    public static string DevSigningKey => Path.Combine(Paths.RepoRoot, "tools", "WildVigil.Pack", "dev-keys", "manifest-signing.DEVELOPMENT-ONLY.pem");

    /// <summary>
    /// Packs a content folder as a server tree under <paramref name="serverFolder"/> (built-in output goes
    /// to scratch), its manifest signed with the development key unless <paramref name="sign"/> is false.
    /// </summary>
    public void PackServer(string content, string serverFolder, bool sign = true)
    {
        Packer.Build(new PackOptions { ContentFolder = content, BuiltInFolder = Temp().Path, ServerFolder = serverFolder, LuaKey = LuaKey });
        if (sign) ManifestSigning.SignServerTree(serverFolder, DevSigningKey);
    }

    public void Boot(string startUpBase)
    {
        T.Host.Settings.Set(URLSetting.StartUpBaseSetting, startUpBase.TrimEnd('/'));
        lock (T.Log) _logMark = T.Log.Count;
        // The screen's proportions are taken once per process; each boot here stands for a fresh one.
        Adapt.Measure();
        GameBoot.Prepare(T.Host, windowed: false);
    }

    /// <summary>Steps frames of 1/16 s until done or the wall-clock bound passes; <paramref name="eachFrame"/> runs after every frame.</summary>
    public bool Pump(Func<bool> done, double seconds = 20, Action? eachFrame = null)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            if (done()) return true;
            T.Host.Step(TestHost.Step);
            eachFrame?.Invoke();
            Thread.Sleep(1);
        }
        return done();
    }

    /// <summary>
    /// Lets the game run for at least <paramref name="seconds"/> of wall-clock time and of game time alike, so a
    /// loaded machine that steps fewer frames in the time still moves the game as far; bounded either way.
    /// </summary>
    public void Run(double seconds)
    {
        int frames = (int)Math.Ceiling(seconds / TestHost.Step), stepped = -1;
        var until = DateTime.UtcNow.AddSeconds(seconds);
        // Pump asks before every frame, so the count of its questions less one is the frames stepped.
        Pump(() => ++stepped >= frames && DateTime.UtcNow >= until, seconds + 60);
    }

    /// <summary>Log lines since the boot, in order.</summary>
    public List<string> Lines
    {
        get { lock (T.Log) return T.Log.Skip(_logMark).Select(l => l.text).ToList(); }
    }

    public bool Logged(string text) => Lines.Contains(text);

    public int Count(string text) => Lines.Count(l => l == text);

    public bool GameStarted => Logged("GameMain.Start()");

    public GameObject? Dialog => UINoticeTip.Instance.UISceneObject;

    public bool DialogShowing => Dialog is { } d && !EngineObject.IsMissing(d) && UINoticeTip.Instance.IsShowing && d.ActiveSelf;

    public static string TextAt(GameObject root, string path) => root.Transform.Find(path)!.GameObject.GetComponent<Text>()!.TextValue;

    /// <summary>Presses the dialog's one button (every dialog of the update check has one).</summary>
    public void PressDialog() => Dialog!.Transform.Find("ContentRoot/ButtonTwo/Button")!.GameObject.GetComponent<Button>()!.Press();

    public void Dispose()
    {
        // The Lua state is native memory: close it before the host goes.
        LuaManager.Instance.DestroySelf();
        ResetStatics();
        T.Dispose();
        foreach (var t in _temps) t.Dispose();
    }
}
