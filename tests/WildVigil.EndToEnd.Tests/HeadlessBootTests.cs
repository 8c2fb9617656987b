/*
 * Runs the complete start-up without a window and checks what it logs, stores, downloads and
 * shows. Each test prepares a BootWorld, packing built-in content that may be altered through
 * ContentCopy, then calls Boot and pumps frames until a log line or an object appears. The server
 * is either a closed port, which forces the defaults, or a local file server whose request log
 * shows what was asked for. Packing, server answers and platform settings must be in place before
 * Boot, because the boot reads them. The update test keeps one writable folder across two worlds,
 * since the second boot has to find what the first one saved.
 */
using AssetBundles;
using GameChannel;
using WildVigil.Engine;
using WildVigil.Engine.UI;
using WildVigil.TestSupport;

namespace WildVigil.EndToEnd.Tests;

/// <summary>The whole start-up in one process, headless, from the first scene to the sample game scripts.</summary>
public class HeadlessBootTests
{
    const string GameStartLine = "GameMain.Start()";
    /// <summary>
    /// Begins with the whole of GameStartLine, so a zero count of the old line only makes sense
    /// when whole lines are compared, not prefixes.
    /// </summary>
    const string NewGameStartLine = "GameMain.Start() from the server";
    const string LaunchTemplateError = "[LogError] LoadAssetAsync launchPrefab err : ui/prefabs/view/ui_launch.prefab";

    /// <summary>
    /// Looked up on each use, so it is null until the boot has made the layer and follows the scene
    /// afterwards.
    /// </summary>
    static GameObject? Layer => GameObject.Find("UIRoot/LuanchLayer");

    /// <summary>
    /// Returns a fresh list of the layer's direct children, empty while there is no layer, so it
    /// can be called from the first frame on.
    /// </summary>
    static List<GameObject> LayerChildren()
    {
        var list = new List<GameObject>();
        if (Layer is not { } layer) return list;
        for (int i = 0; i < layer.Transform.ChildCount; i++) list.Add(layer.Transform.GetChild(i).GameObject);
        return list;
    }

    /// <summary>
    /// An address on this machine at a port where nothing listens, so the start-up request fails.
    /// </summary>
    static string ClosedAddress() => "http://127.0.0.1:" + SilentTcpListener.ClosedPort();

    [Fact]
    public void With_no_server_the_boot_runs_its_steps_in_order_and_starts_the_game_on_the_defaults()
    {
        using var w = new BootWorld();
        w.PackBuiltIn();
        // -1 means not seen yet; each of these takes the frame number of the first sighting and
        // then keeps it.
        int frame = 0, launchFrame = -1, dialogFrame = -1, loadFrame = -1;
        string? deviceIdAtLoad = null;
        bool dialogAtLoad = false;
        // The callback can run on the SDK's thread, hence the volatile access. Only the first load
        // is recorded, and loadFrame is written last, so once the test sees it set, the device id
        // and the dialog flag are already there.
        RewardedVideo.onRewardedVideoAdStartLoad.AddListener(_ =>
        {
            if (Volatile.Read(ref loadFrame) >= 0) return;
            deviceIdAtLoad = w.T.Host.Prefs.GetString(SDKConfig.DeviceID, "");
            dialogAtLoad = Volatile.Read(ref dialogFrame) >= 0;
            Volatile.Write(ref loadFrame, Volatile.Read(ref frame));
        });
        w.Boot(ClosedAddress());

        Assert.True(w.Pump(() => w.GameStarted, 30, () =>
        {
            frame++;
            foreach (var child in LayerChildren())
            {
                // The launch screen is known by its updater component and the dialog by its name,
                // so a launch screen with "notice" in its name would not be taken for the dialog.
                bool launch = child.GetComponent<AssetbundleUpdater>() != null;
                if (launch && launchFrame < 0) launchFrame = frame;
                if (!launch && child.Name.Contains("notice", StringComparison.OrdinalIgnoreCase) && dialogFrame < 0) dialogFrame = frame;
            }
        }), "GameMain.Start() did not run: " + string.Join(" | ", w.Lines.TakeLast(8)));

        // The scripts' common module and patches ran before the launch screen; the game module after the check.
        var lines = w.Lines;
        Assert.Equal("Data folder: " + w.T.Host.App.WritableFolder + " (built-in archives: " + w.T.Host.App.BuiltInFolder + ")", lines[0]);
        int common = lines.IndexOf("Common.Main loaded");
        int patches = lines.FindIndex(l => l.StartsWith("HotfixMain.Start()", StringComparison.Ordinal));
        int game = lines.IndexOf(GameStartLine);
        // A missing line has index -1. The first comparison rules that out for the common module,
        // and the chain of greater-than checks then rules it out for the other two.
        Assert.True(common >= 0 && patches > common && game > patches, string.Join(" | ", lines));

        // The launch screen stood at least one frame before the notice dialog was made.
        Assert.True(launchFrame > 0, "no launch screen was seen");
        Assert.True(dialogFrame > launchFrame, $"launch screen at frame {launchFrame}, dialog at {dialogFrame}");

        // The publisher SDK came after both templates and answers after a delay, on its own thread; its
        // device id was stored before the first advert load.
        Assert.True(w.Pump(() => Volatile.Read(ref loadFrame) >= 0, 10), "no advert load started");
        Assert.True(dialogAtLoad, "the advert load started before the notice dialog existed");
        Assert.False(string.IsNullOrEmpty(deviceIdAtLoad));
        Assert.Equal(PlatformDeviceId(w), deviceIdAtLoad);

        // The update check could not reach the start-up address and fell back to its defaults.
        Assert.Equal("AssetBundles/", URLSetting.SERVER_RESOURCE_URL);
        Assert.Equal("1.0.0", ChannelManager.instance.appVersion);
        // The version also has to be on disk, where the next boot compares it with the installed
        // app's.
        Assert.Equal("1.0.0", File.ReadAllText(Path.Combine(w.T.Host.App.WritableFolder, "AssetBundles", "app_version.bytes")));
        Assert.Equal("1.0.0", ChannelManager.instance.resVersion);

        // The sample game builds its screen; the launch screen and the dialog are gone.
        Assert.True(w.Pump(() => w.Logged("GameMain screen built") && !LayerChildren().Any(c => c.GetComponent<AssetbundleUpdater>() != null), 10),
            string.Join(" | ", w.Lines.TakeLast(8)));
        Assert.Contains(LayerChildren(), c => c.Name.StartsWith("ui_game", StringComparison.Ordinal));
        // The dialog may never have been handed out or may have been destroyed since; either
        // counts as gone.
        Assert.True(w.Dialog == null || EngineObject.IsMissing(w.Dialog));
        Assert.Equal(1, w.Count(GameStartLine));
    }

    static string PlatformDeviceId(BootWorld w) => WildVigil.Engine.Platform.PlatformServices.Current.Publisher.DeviceId;

    [Fact]
    public void A_newer_server_version_downloads_restarts_Lua_and_runs_the_new_game_module_and_the_next_boot_downloads_nothing()
    {
        // Declared outside both worlds so that the downloaded files outlive the first one and are
        // what the second boot starts from.
        using var writable = new TempFolder();
        using var serverRoot = new TempFolder();
        using var server = new StaticFileServer(serverRoot.Path);
        using (var w = new BootWorld(writable.Path))
        {
            w.PackBuiltIn();
            var changed = w.ContentCopy(c =>
            {
                var main = Path.Combine(c, "Lua", "GameMain.lua");
                var text = File.ReadAllText(main);
                // Replace does nothing when the text is absent, so this check stops the test from
                // packing an unchanged script as the new version.
                Assert.Contains($"print(\"{GameStartLine}\")", text);
                File.WriteAllText(main, text.Replace($"print(\"{GameStartLine}\")", $"print(\"{NewGameStartLine}\")", StringComparison.Ordinal));
                // Only the resource version rises, from 1.0.0 to 1.0.1. The app version stays
                // equal to NeedVersion, so the update is one of resources and not of the app.
                BootWorld.SetPackField(c, "resVersion", "1.0.1");
            });
            w.PackServer(changed, serverRoot.Combine("res"));
            // The address ends in "res/", matching the folder that PackServer filled, so the
            // archive is requested as res/AssetBundles/lua.assetbundle.
            server.Put(BootWorld.StartUpPath, $$"""{"NeedVersion": "1.0.0", "Url": "{{server.BaseUrl}}res/"}""");
            w.Boot(server.BaseUrl);

            int prompts = 0;
            // The callback presses the dialog's button whenever it shows, since the download does
            // not go on without an answer.
            Assert.True(w.Pump(() => w.Logged(NewGameStartLine), 40, () =>
            {
                if (!w.DialogShowing) return;
                prompts++;
                w.PressDialog();
            }), "the new game module did not run: " + string.Join(" | ", w.Lines.TakeLast(10)));

            // The counter rises on each frame with a dialog showing, not once per dialog, so only
            // the lower bound means anything.
            Assert.True(prompts >= 1, "no download prompt was shown");
            // Without a window the log says what the prompt waits for.
            Assert.Contains(w.Lines, l => l.StartsWith("Notice dialog waits for a button: ", StringComparison.Ordinal));
            Assert.Contains(server.Requests, r => r.Path == "res/AssetBundles/lua.assetbundle");
            Assert.True(File.Exists(Path.Combine(writable.Path, "AssetBundles", "lua.assetbundle")));
            Assert.Equal("1.0.1", File.ReadAllText(Path.Combine(writable.Path, "AssetBundles", "res_version.bytes")));
            // The Lua state was made again: the common module loaded twice, the old game module never ran.
            Assert.Equal(2, w.Count("Common.Main loaded"));
            Assert.Equal(0, w.Count(GameStartLine));
        }

        // Forgets the first boot's requests, so that an archive request found later can only come
        // from the second boot.
        server.ClearLog();
        using (var w = new BootWorld(writable.Path))
        {
            w.PackBuiltIn();
            w.Boot(server.BaseUrl);
            bool dialog = false;
            // The flag is gathered over all frames, so a dialog that shows briefly and closes
            // again is still caught.
            Assert.True(w.Pump(() => w.Logged(NewGameStartLine), 30, () => dialog |= w.DialogShowing),
                "the second boot did not start the downloaded game module: " + string.Join(" | ", w.Lines.TakeLast(10)));
            Assert.False(dialog, "the second boot showed a dialog");
            // The version request itself is allowed; only archives must not be fetched again.
            Assert.DoesNotContain(server.Requests, r => r.Path.EndsWith(".assetbundle", StringComparison.Ordinal));
            // One load of the common module, against two in the first boot, shows that Lua was not
            // restarted.
            Assert.Equal(1, w.Count("Common.Main loaded"));
            Assert.Equal(0, w.Count(GameStartLine));
        }
    }

    /// <summary>
    /// The installed app is always 1.0.1 here. Only 1.0.0 is older than that and clears the folder;
    /// an empty or absent version counts as no reason to clear.
    /// </summary>
    [Theory]
    [InlineData("1.0.0", true)]   // the installed app is newer than the one that wrote the folder
    [InlineData("1.0.1", false)]  // equal
    [InlineData("1.0.2", false)]  // the folder was written by a newer app
    [InlineData("", false)]       // empty
    [InlineData(null, false)]     // absent
    public void The_writable_folder_is_cleared_only_when_the_installed_app_is_newer(string? writableVersion, bool deleted)
    {
        using var w = new BootWorld();
        w.PackBuiltIn(w.ContentCopy(c => BootWorld.SetPackField(c, "appVersion", "1.0.1")));
        var folder = Path.Combine(w.T.Host.App.WritableFolder, "AssetBundles");
        Directory.CreateDirectory(folder);
        var marker = Path.Combine(folder, "downloaded.assetbundle");
        // Stands for an earlier download: whether this file survives the boot tells whether the
        // folder was cleared.
        File.WriteAllText(marker, "kept unless cleared");
        // Null writes no file at all, while an empty string writes an empty file, so the two cases
        // differ on disk.
        if (writableVersion != null) File.WriteAllText(Path.Combine(folder, "app_version.bytes"), writableVersion);

        w.Boot(ClosedAddress());
        Assert.True(w.Pump(() => w.GameStarted, 30), string.Join(" | ", w.Lines.TakeLast(8)));

        Assert.Equal(!deleted, File.Exists(marker));
        // The installed version is written in every case, even over the newer 1.0.2.
        Assert.Equal("1.0.1", File.ReadAllText(Path.Combine(folder, "app_version.bytes")));
        Assert.Equal("1.0.1", ChannelManager.instance.appVersion);
    }

    /// <summary>
    /// The reference 750:1334 is about 0.562. 1080:2340 is about 0.462, below it, and gives 0;
    /// 1536:2048 is 0.75, above it, and gives 1.
    /// </summary>
    [Theory]
    [InlineData(1080, 2340, 0f)] // narrower than 750:1334: match width
    [InlineData(1536, 2048, 1f)] // wider: match height
    public void The_launch_layer_matches_width_on_tall_screens_and_height_on_wide_ones(int width, int height, float match)
    {
        using var w = new BootWorld();
        w.PackBuiltIn();
        // Must come before Boot, since the screen size in Adapt is checked as soon as Boot
        // returns.
        ScreenState.For(w.T.Host).SetSize(width, height);
        w.Boot(ClosedAddress());
        Assert.Equal((width, height), (Adapt.ScreenWidth, Adapt.ScreenHeight));
        var scaler = Layer!.GetComponent<CanvasScaler>()!;
        scaler.MatchWidthOrHeight = 0.5f; // neither value, so that the boot's setting shows
        // The launch screen serves as the sign that the boot has got far enough to have set the
        // scaler.
        Assert.True(w.Pump(() => LayerChildren().Any(c => c.GetComponent<AssetbundleUpdater>() != null), 20));
        Assert.Equal(match, scaler.MatchWidthOrHeight);
    }

    [Fact]
    public void A_missing_launch_template_is_logged_and_no_update_check_starts()
    {
        using var serverRoot = new TempFolder();
        using var server = new StaticFileServer(serverRoot.Path);
        using var w = new BootWorld();
        w.PackBuiltIn(w.ContentCopy(c => File.Delete(Path.Combine(c, "ui", "prefabs", "view", "ui_launch.prefab"))));
        // The server could answer a check, so an empty request log proves that none was made, not
        // that one failed.
        server.Put(BootWorld.StartUpPath, $$"""{"NeedVersion": "1.0.0", "Url": "{{server.BaseUrl}}res/"}""");
        w.Boot(server.BaseUrl);

        // The dialog template is still loaded and the SDKs still start: the device id gets stored.
        Assert.True(w.Pump(() => w.Logged(LaunchTemplateError) && w.T.Host.Prefs.HasKey(SDKConfig.DeviceID), 20),
            string.Join(" | ", w.Lines.TakeLast(8)));
        // Extra time for a late update check to show up, since the assertions below are about
        // things that must not happen.
        w.Run(1.5);

        Assert.Equal(1, w.Count(LaunchTemplateError));
        Assert.Contains(LayerChildren(), c => c.Name.Contains("notice", StringComparison.OrdinalIgnoreCase));
        Assert.Empty(GameObject.FindAll<AssetbundleUpdater>());
        Assert.Empty(server.Requests);
        Assert.False(w.GameStarted);
    }

    [Fact]
    public void A_failing_publisher_SDK_and_a_missing_notice_template_are_logged_and_the_game_still_starts()
    {
        using var w = new BootWorld();
        w.PackBuiltIn(w.ContentCopy(c => File.Delete(Path.Combine(c, "ui", "prefabs", "common", "ui_notice_tip.prefab"))));
        var platform = WildVigil.Engine.Platform.PlatformServices.Current;
        // Set after the world exists and before Boot, so that the publisher's initialisation
        // during the boot meets the failure.
        platform.Settings.PublisherInitSucceeds = false;
        platform.Settings.PublisherInitFailureCode = 7;
        platform.Settings.PublisherInitFailureMessage = "no network";
        w.Boot(ClosedAddress());

        // Waits for both, because the SDK's failure and the start of the game may come in either
        // order.
        Assert.True(w.Pump(() => w.GameStarted && w.Logged("[LogError] Init Fail errCode = 7, errMessage = no network"), 30),
            string.Join(" | ", w.Lines.TakeLast(8)));
        Assert.Equal(1, w.Count("[LogError] LoadAssetAsync noticeTipPrefab err : ui/prefabs/common/ui_notice_tip.prefab"));
        // Without its template the dialog has no scene object, yet the boot has reached the game.
        Assert.Null(UINoticeTip.Instance.UISceneObject);
        Assert.False(w.T.Host.Prefs.HasKey(SDKConfig.DeviceID)); // only a successful initialisation stores it
    }
}
