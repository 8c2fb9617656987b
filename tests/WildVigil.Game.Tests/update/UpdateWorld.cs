using System.Text;
using AssetBundles;
using GameChannel;
using WildVigil.Engine;
using WildVigil.Engine.UI;
using WildVigil.Pack;
using WildVigil.TestSupport;

namespace WildVigil.Game.Tests.update;

/// <summary>
/// A launch with real archives: built-in archives packed from one content version, a resource server
/// (127.0.0.1) holding another, the archive layer initialised as the start-up does, a notice dialog and a
/// launch screen. The Lua host runs the packed scripts, which print "ran: ..." lines that tell what ran.
/// </summary>
public sealed class UpdateWorld : IDisposable
{
    public const int ArchiveCount = 7;
    public readonly TestHost T = new();
    public readonly TempFolder ServerRoot = new();
    readonly TempFolder _builtInContent = new();
    readonly TempFolder _serverContent = new();
    readonly TempFolder _scratch = new();
    public StaticFileServer Server { get; }
    public GameObject Dialog { get; private set; } = null!;
    public AssetbundleUpdater Updater { get; private set; } = null!;
    public Text Status { get; private set; } = null!;
    public Image Progress { get; private set; } = null!;
    /// <summary>What the scripts reported since the check began, in order.</summary>
    public List<string> Ran
    {
        get { lock (T.Log) return T.Log.Skip(_logMark).Select(l => l.text).Where(t => t.StartsWith("ran: ", StringComparison.Ordinal)).Select(t => t[5..]).ToList(); }
    }
    int _logMark;
    public readonly List<(string title, string text, string button)> Dialogs = new();
    public readonly List<float> ProgressSeen = new();
    public bool GameStarted => LuaManager.Instance.HasGameStart;

    public const string StartUpPath = "wild_vigil/release/AssetBundleServerUrl.txt";
    public string ResourceBase => Server.BaseUrl + "res/";

    public UpdateWorld()
    {
        UpdateFixture.ResetStatics();
        Server = new StaticFileServer(ServerRoot.Path);
        T.Host.Settings.Set(LuaManager.LuaKeySetting, GameFixture.LuaKey);
    }

    /// <summary>Lua, then UI/A1 … UI/A6 (all changed between the two versions), then UI/A7 (unchanged).</summary>
    static void WriteContent(TempFolder c, string resVersion, string tag, int changed)
    {
        var archives = new StringBuilder("""{ "path": "Lua" }""");
        for (int i = 1; i <= ArchiveCount; i++) archives.Append($$""", { "path": "UI/A{{i}}" }""");
        c.Write("pack.json", $$"""{ "appVersion": "1.0.0", "resVersion": "{{resVersion}}", "channel": "Test", "archives": [{{archives}}] }""");
        var lua = changed > 0 ? tag : "v1";
        c.Write("Lua/Common/Main.lua", $"print('ran: common {lua}')");
        c.Write("Lua/HotfixMain.lua", $"HotfixMain = {{}} function HotfixMain.Start() print('ran: patches {lua}') end function HotfixMain.Stop() end");
        c.Write("Lua/GameMain.lua", $"GameMain = {{}} function GameMain.Start() print('ran: game {lua}') end");
        for (int i = 1; i <= ArchiveCount; i++)
            c.Write($"UI/A{i}/data.txt", $"a{i} {(i < changed ? tag : "v1")} " + new string('x', 3000 * i));
    }

    /// <summary>Packs both sides: built-in at <paramref name="builtIn"/>, the server at <paramref name="server"/> with <paramref name="changed"/> changed archives.</summary>
    public void Pack(string builtIn = "1.0.0", string server = "1.0.1", int changed = ArchiveCount, string needVersion = "1.0.0")
    {
        WriteContent(_builtInContent, builtIn, "v1", 0);
        GameFixture.PackInto(T, _builtInContent);
        WriteContent(_serverContent, server, "v2", changed);
        Packer.Build(new PackOptions
        {
            ContentFolder = _serverContent.Path,
            BuiltInFolder = _scratch.Path,
            ServerFolder = ServerRoot.Combine("res"),
            LuaKey = GameFixture.LuaKey,
        });
        PutStartUpFile($$"""{ "NeedVersion": "{{needVersion}}", "Url": "{{ResourceBase}}" }""");
        T.Host.Settings.Set(URLSetting.StartUpBaseSetting, Server.BaseUrl.TrimEnd('/'));
    }

    public void PutStartUpFile(string json) => Server.Put(StartUpPath, json);

    /// <summary>What the start-up does before the check: app version, archive layer, script archive, dialog, launch screen.</summary>
    public void Launch(string appVersion = "1.0.0")
    {
        ChannelManager.instance.appVersion = appVersion;
        var mgr = AssetBundleManager.Instance;
        var init = mgr.StartRoutine(mgr.Initialize())!;
        Assert.True(T.Pump(() => init.IsDone, 10));
        var lua = LuaManager.Instance;
        mgr.SetAssetBundleResident(lua.AssetbundleName, true);
        var loader = mgr.LoadAssetBundleAsync(lua.AssetbundleName);
        Assert.True(T.Pump(() => loader.IsDone(), 10));
        loader.Dispose();
        lua.OnInit();
        lua.StartPatches(false);
        Assert.Equal(["common v1", "patches v1"], Ran);
        Dialog = UpdateFixture.MakeDialog();
        UINoticeTip.Instance.UISceneObject = Dialog;
        var launch = UpdateFixture.MakeLaunchScreen(out var status, out var progress);
        Status = status;
        Progress = progress;
        Updater = launch.AddComponent<AssetbundleUpdater>();
        T.Frames(1);
        Server.ClearLog();
        lock (T.Log) _logMark = T.Log.Count;
        Updater.StartCheckUpdate();
    }

    bool DialogShowing => !EngineObject.IsMissing(Dialog) && UINoticeTip.Instance.IsShowing && Dialog.ActiveSelf;

    /// <summary>
    /// Steps until the game started, quit was asked for, or a dialog shows that <paramref name="click"/>
    /// (given the number of dialogs seen) does not press; every dialog is recorded.
    /// </summary>
    public bool RunToEnd(double seconds = 30, Func<int, bool>? click = null)
    {
        click ??= _ => true;
        return T.Pump(() =>
        {
            ProgressSeen.Add(Progress.FillAmount);
            if (GameStarted || T.Host.App.IsQuitRequested) return true;
            if (DialogShowing && !_recorded) Record();
            if (DialogShowing)
            {
                if (!click(Dialogs.Count)) return true;
                Press();
            }
            return false;
        }, seconds);
    }

    bool _recorded;

    public void Record()
    {
        Dialogs.Add((UpdateFixture.TextAt(Dialog, "BgRoot/BgParent/m_WinTitle"), UpdateFixture.TextAt(Dialog, "ContentRoot/m_NoticeInfo"),
            UpdateFixture.TextAt(Dialog, "ContentRoot/ButtonTwo/Button/m_text")));
        _recorded = true;
    }

    public void Press()
    {
        UpdateFixture.ButtonAt(Dialog, "ButtonTwo").Press();
        _recorded = false;
    }

    /// <summary>Steps until a dialog shows (recording it) without clicking.</summary>
    public bool RunToDialog(double seconds = 20) => T.Pump(() =>
    {
        if (GameStarted || T.Host.App.IsQuitRequested) return true;
        if (!DialogShowing) return false;
        if (!_recorded) Record();
        return true;
    }, seconds);

    public string Writable(string relative) => Path.Combine(T.Host.App.WritableFolder, "AssetBundles", relative);
    public string ServerFile(string relative) => ServerRoot.Combine("res/AssetBundles/" + relative);

    public IReadOnlyList<string> ArchiveRequests() =>
        Server.Requests.Select(r => r.Path).Where(p => p.StartsWith("res/AssetBundles/", StringComparison.Ordinal))
            .Select(p => p["res/AssetBundles/".Length..]).Where(n => n.EndsWith(".assetbundle", StringComparison.Ordinal)).ToList();

    public void Dispose()
    {
        LuaManager.Instance.DestroySelf();
        UpdateFixture.ResetStatics();
        Server.Dispose();
        T.Dispose();
        ServerRoot.Dispose();
        _builtInContent.Dispose();
        _serverContent.Dispose();
        _scratch.Dispose();
    }
}
