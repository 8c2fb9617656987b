/*
 * Runs the start-up update from launch to game start against a test server, with UpdateWorld
 * holding the engine host, server, dialogs and launch screen. A test calls Pack to lay out the
 * built-in and server archives, then sets faults, stored files or preferences, and only then calls
 * Launch. RunToDialog and RunToEnd drive the frames, and Press answers a dialog. The checks read
 * the outside effects: dialogs shown, requests received, files in the writable folder,
 * preferences, and in Ran the scripts that were run.
 */
using WildVigil.Engine;
using WildVigil.Engine.Resources;
using WildVigil.Pack;
using WildVigil.TestSupport;

namespace WildVigil.Game.Tests.update;

public class UpdateEndToEndTests : IDisposable
{
    readonly UpdateWorld _w = new();
    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The two failures differ in what their button does: after CheckFailed the fetch is made
    /// again, after UpdateFailed the app asks to quit.
    /// </summary>
    const string CheckFailed = "检测更新失败，请确认网络已经连接！";
    const string UpdateFailed = "游戏更新失败，请确认网络已经连接！";

    /// <summary>
    /// The default of -99 tells a key that was never written from a stored 0 or 1.
    /// </summary>
    int Prefs(string key) => _w.T.Host.Prefs.GetInt(key, -99);

    /// <summary>
    /// Shared ending for launches that stop before the manifest step. Only the game script is in
    /// Ran here, whereas a launch that gets as far as comparing manifests also runs the common and
    /// patches scripts.
    /// </summary>
    void AssertGameStartedWithoutDownload(string game = "game v1")
    {
        Assert.True(_w.RunToEnd(20), "the check did not end");
        Assert.True(_w.GameStarted);
        Assert.Equal([game], _w.Ran);
        Assert.Empty(_w.ArchiveRequests());
        Assert.Empty(_w.Dialogs);
        Assert.False(_w.Updater.NeedUpdateGame);
        Assert.Equal("加载中...", _w.Status.TextValue);
        Assert.True(EngineObject.IsMissing(_w.Dialog));
        _w.T.Frames(10); // the launch screen goes half a second later
        Assert.True(EngineObject.IsMissing(_w.Updater));
    }

    [Fact]
    public void No_server_reachable_uses_the_defaults_and_starts_the_game()
    {
        _w.Pack();
        // Nothing listens on this port, so the start-up file cannot be fetched. The resource
        // address then stays the bare "AssetBundles/", with no server part in front.
        _w.T.Host.Settings.Set(URLSetting.StartUpBaseSetting, "http://127.0.0.1:" + SilentTcpListener.ClosedPort());
        _w.Launch();
        AssertGameStartedWithoutDownload();
        Assert.Equal("AssetBundles/", URLSetting.SERVER_RESOURCE_URL);
        Assert.Equal("1.0.0", File.ReadAllText(_w.Writable("res_version.bytes")));
        Assert.Equal("1.0.0", GameChannel.ChannelManager.instance.noticeVersion);
        Assert.Equal("1.0.0", GameChannel.ChannelManager.instance.resVersion);
        Assert.Equal("1.0.0", Logger.clientVerstion);
    }

    /// <summary>
    /// In the last two rows the server is newer, 1.0.1 against 1.0.0, so only the app version holds
    /// the download back. 1.0.05 and 1.0.5 are equal when read as numbers, yet the different
    /// spelling is enough to prevent the update.
    /// </summary>
    [Theory]
    [InlineData("1.0.1", "1.0.1", "1.0.0", "1.0.0")]  // equal versions
    [InlineData("1.0.2", "1.0.1", "1.0.0", "1.0.0")]  // server older
    [InlineData("1.0.0", "1.0.1", "1.0.0", "1.0.1")]  // app older than NeedVersion
    [InlineData("1.0.0", "1.0.1", "1.0.5", "1.0.05")] // NeedVersion written differently
    public void No_download_when_the_versions_say_so(string builtIn, string server, string app, string need)
    {
        _w.Pack(builtIn, server, needVersion: need);
        _w.Launch(app);
        AssertGameStartedWithoutDownload();
        Assert.Equal(_w.ResourceBase + "AssetBundles/", URLSetting.SERVER_RESOURCE_URL);
        Assert.Equal(builtIn, File.ReadAllText(_w.Writable("res_version.bytes")));
        // The manifest is not even requested, so the versions alone decided.
        Assert.Equal(0, _w.Server.CountFor("/res/AssetBundles/AssetBundles"));
    }

    [Fact]
    public void A_stored_newer_version_is_used_and_an_older_one_replaced()
    {
        // The stored 1.0.3 equals the server's version and nothing is downloaded. Had the built-in
        // 1.0.2 been used, the server would have been newer and the prompt would have come.
        _w.Pack("1.0.2", "1.0.3");
        GameUtility.SafeWriteAllText(_w.Writable("res_version.bytes"), "1.0.3");
        GameUtility.SafeWriteAllText(_w.Writable("notice_version.bytes"), "2.1.0");
        _w.Launch();
        AssertGameStartedWithoutDownload();
        Assert.Equal("1.0.3", File.ReadAllText(_w.Writable("res_version.bytes")));
        Assert.Equal("2.1.0", GameChannel.ChannelManager.instance.noticeVersion);
    }

    [Fact]
    public void Seven_changed_archives_are_downloaded_and_the_new_game_script_runs()
    {
        _w.Pack();
        _w.Server.Put("wild_vigil/release/AssetBundleServerUrl.txt",
            $$"""{ "NeedVersion": "1.0.0", "Url": "{{_w.ResourceBase}}", "AntiAddictionChannels": "a,b,,c", "AntiAddictionOnlyNewbieEnable": false }""");
        _w.Server.Put("notice.txt", "the notice");
        URLSetting.NOTICE_URL = _w.Server.UrlFor("notice.txt");
        // Seven names, with the Lua archive at index 0 and a1 to a6 after it; the request order
        // below depends on this.
        var names = new[] { "lua.assetbundle" }.Concat(Enumerable.Range(1, 6).Select(i => $"ui/a{i}.assetbundle")).ToArray();
        // The delay keeps requests open long enough to overlap, without which the concurrency
        // checks would see nothing.
        foreach (var n in names) _w.Server.SetFault("res/AssetBundles/" + n, Fault.Delayed(TimeSpan.FromMilliseconds(300)));
        _w.T.Host.Prefs.SetInt("TestMode", 0);
        // Starts as if an earlier update had failed, so the 0 read at the end shows that success
        // clears the mark.
        _w.T.Host.Prefs.SetInt("update_fail_key", 1);
        _w.Launch();

        // The prompt shows the size and nothing is downloaded until its button.
        Assert.True(_w.RunToDialog());
        var sizes = AssetbundleUpdater.ParseSizeList(File.ReadAllText(_w.ServerFile("assetbundls_size.bytes")));
        var kb = names.Sum(n => sizes[n]);
        // The amount is the sum over the changed archives only, formatted by the same method the
        // updater offers.
        Assert.Equal(("更新提示", $"本次更新需要消耗{AssetbundleUpdater.KBSizeToString(kb)}流量！", "确定"), _w.Dialogs.Single());
        _w.T.Frames(10);
        Assert.Empty(_w.ArchiveRequests());
        Assert.False(_w.Progress.GameObject.ActiveSelf);
        _w.Press();

        Assert.True(_w.RunToEnd(30));
        Assert.True(_w.GameStarted);
        Assert.Single(_w.Dialogs);

        // Requests start from the end of the list, at most five at once.
        var order = _w.ArchiveRequests();
        Assert.Equal(7, order.Count);
        // From the end of the list the first five are a6 down to a2, which leaves a1 and the Lua
        // archive for later. Both sides are sorted because the arrival order within a group is not
        // fixed.
        Assert.Equal(names.Reverse().Take(5).Order(), order.Take(5).Order());
        Assert.Equal(names.Take(2).Order(), order.Skip(5).Order());
        var archiveRecords = _w.Server.Requests.Where(r => r.Path.EndsWith(".assetbundle", StringComparison.Ordinal)).ToList();
        Assert.True(archiveRecords.Max(r => r.Concurrent) <= 5);
        // The upper limit is exact, but the lower one stays at 3, since how many requests really
        // overlap depends on timing.
        Assert.True(archiveRecords.Max(r => r.Concurrent) >= 3, "the downloads did not overlap");

        // Files land byte-exact in their sub-folders; the unchanged one is not downloaded.
        foreach (var n in names) Assert.Equal(File.ReadAllBytes(_w.ServerFile(n)), File.ReadAllBytes(_w.Writable(n)));
        Assert.False(File.Exists(_w.Writable("ui/a7.assetbundle")));
        Assert.False(Directory.Exists(Path.Combine(_w.T.Host.App.WritableFolder, AssetbundleUpdater.StagingFolderName)));

        // Progress rose to 1.
        var shown = _w.ProgressSeen.SkipWhile(p => p != 0f).ToList();
        Assert.Contains(shown, p => p > 0f && p < 1f);
        // The small tolerance allows for float rounding between two samples.
        for (int i = 1; i < shown.Count; i++) Assert.True(shown[i] >= shown[i - 1] - 1e-6f, "progress fell");
        Assert.Equal(1f, _w.Progress.FillAmount);

        // The finish.
        Assert.Equal("1.0.1", File.ReadAllText(_w.Writable("res_version.bytes")));
        Assert.Equal(File.ReadAllBytes(_w.ServerFile("AssetBundles")), File.ReadAllBytes(_w.Writable("AssetBundles")));
        Assert.Equal(0, Prefs("TestMode"));
        Assert.Equal(0, Prefs("update_fail_key"));
        // The v2 texts show that the downloaded scripts are used in this same launch, without a
        // restart, and in the order common, patches, game.
        Assert.Equal(["common v2", "patches v2", "game v2"], _w.Ran);
        Assert.Equal("1.0.1", GameChannel.ChannelManager.instance.resVersion);
        Assert.Equal("the notice", File.ReadAllText(_w.Writable("update_notice.bytes")));
        // The empty entry between the two commas is kept as an element.
        Assert.Equal(["a", "b", "", "c"], Config.AntiAddictionChannels!);
        Assert.False(Config.AntiAddictionOnlyNewbieEnable);
        var mgr = AssetBundles.AssetBundleManager.Instance;
        // The manifest file is not empty, so the left side is true and the check asks for a loaded
        // manifest of length 9.
        Assert.Equal(File.ReadAllBytes(_w.ServerFile("AssetBundles")).Length > 0, mgr.curManifest!.Length == 9);
        // The lookup has to lead to the downloaded copy, so its bytes are compared with the
        // server's.
        Assert.Equal(File.ReadAllBytes(_w.ServerFile("ui/a1.assetbundle")),
            File.ReadAllBytes(new Uri(AssetBundles.AssetBundleUtility.GetAssetBundleFileUrl("ui/a1.assetbundle")).LocalPath));
    }

    [Fact]
    public void An_equal_server_manifest_finishes_without_size_list_prompt_or_download()
    {
        // The server's version is newer but its archives are the same. The version file still
        // moves to 1.0.1, while the scripts stay v1.
        _w.Pack(changed: 0);
        _w.Launch();
        Assert.True(_w.RunToEnd(20));
        Assert.True(_w.GameStarted);
        Assert.Empty(_w.Dialogs);
        Assert.Empty(_w.ArchiveRequests());
        Assert.Equal(0, _w.Server.CountFor("/res/AssetBundles/assetbundls_size.bytes"));
        Assert.Equal("1.0.1", File.ReadAllText(_w.Writable("res_version.bytes")));
        Assert.Equal(["common v1", "patches v1", "game v1"], _w.Ran);
    }

    /// <summary>
    /// The cases are names and not Fault objects, because the wrong bytes are read from a server
    /// file that exists only after Pack.
    /// </summary>
    public static TheoryData<string> DownloadFaults => new() { "status", "bytes", "stall" };

    [Theory]
    [MemberData(nameof(DownloadFaults))]
    public void A_failed_download_takes_the_failure_path_and_leaves_nothing_in_place(string fault)
    {
        _w.Pack();
        // A short timeout lets the stalled case fail well within the time RunToEnd is given.
        _w.T.Host.Settings.Set(AssetbundleUpdater.RequestTimeoutSetting, "1");
        // The "bytes" case serves a2 under the name of a3: a proper archive with a normal answer,
        // so neither the status nor the format gives it away.
        _w.Server.SetFault("res/AssetBundles/ui/a3.assetbundle", fault switch
        {
            "status" => Fault.WithStatus(500),
            "bytes" => Fault.WrongBytes(File.ReadAllBytes(_w.ServerFile("ui/a2.assetbundle"))),
            _ => Fault.Stalled(),
        });
        _w.Launch();
        // Presses the size prompt, dialog 1, and leaves the failure message, dialog 2, open so
        // that the state before its button can be checked.
        Assert.True(_w.RunToEnd(30, click: n => n < 2));
        Assert.Equal(2, _w.Dialogs.Count);
        Assert.Equal(("网络错误", UpdateFailed, "重试"), _w.Dialogs[1]);
        Assert.False(_w.T.Host.App.IsQuitRequested); // not before the button
        Assert.Equal(1, Prefs("update_fail_key"));
        // The mark is also read from the file on disk, because the app is about to quit and a
        // value held only in memory would be lost.
        var saved = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(_w.T.Host.Prefs.FilePath))!;
        Assert.Equal(1, (int)saved["update_fail_key"]!["value"]!);
        Assert.Equal("1.0.0", File.ReadAllText(_w.Writable("res_version.bytes")));
        _w.Press();
        _w.T.Frames(2);
        Assert.True(_w.T.Host.App.IsQuitRequested);
        Assert.False(_w.GameStarted);
        Assert.Empty(_w.Ran);
        var folder = Path.Combine(_w.T.Host.App.WritableFolder, "AssetBundles");
        Assert.Equal(["res_version.bytes"], Directory.GetFiles(folder, "*", SearchOption.AllDirectories).Select(Path.GetFileName));
        // What stays staged for a retry is checked: each file is the server's archive of that name.
        var staging = Path.Combine(_w.T.Host.App.WritableFolder, AssetbundleUpdater.StagingFolderName);
        foreach (var f in Directory.Exists(staging) ? Directory.GetFiles(staging, "*", SearchOption.AllDirectories) : [])
            Assert.Equal(File.ReadAllBytes(_w.ServerFile(Path.GetRelativePath(staging, f))), File.ReadAllBytes(f));
    }

    [Fact]
    public void A_manifest_that_cannot_be_written_fails_the_update_before_the_version_moves()
    {
        _w.Pack();
        // The downloads succeed, but the manifest cannot be moved to a path held by a folder, so
        // it is the commit that fails.
        Directory.CreateDirectory(_w.Writable("AssetBundles")); // the manifest's place is taken
        _w.Launch();
        Assert.True(_w.RunToEnd(30, click: n => n < 2));
        Assert.Equal(("网络错误", UpdateFailed, "重试"), _w.Dialogs[^1]);
        Assert.Equal("1.0.0", File.ReadAllText(_w.Writable("res_version.bytes")));
        Assert.Equal(1, Prefs("update_fail_key"));
        Assert.Contains(Logger.PendingErrors, e => e.StartsWith("Committing the update failed, the previous archives stay: "));
        // GetFiles does not list the blocking folder. Only the version file may remain, so
        // archives moved in before the failure have gone out again.
        Assert.Equal(["res_version.bytes"], Directory.GetFiles(_w.Writable(""), "*", SearchOption.AllDirectories).Select(Path.GetFileName));
        _w.Press();
        _w.T.Frames(2);
        Assert.True(_w.T.Host.App.IsQuitRequested);
        Assert.Empty(_w.Ran);
    }

    [Theory]
    [InlineData("AssetBundles")]
    [InlineData("assetbundls_size.bytes")]
    public void A_failed_manifest_or_size_list_fetch_asks_and_tries_again(string file)
    {
        _w.Pack();
        _w.Server.SetFault("res/AssetBundles/" + file, Fault.WithStatus(500));
        _w.Launch();
        Assert.True(_w.RunToDialog());
        Assert.Equal(("网络错误", CheckFailed, "重试"), _w.Dialogs.Single());
        // The count so far is taken as the base instead of assuming one request; the single press
        // has to add exactly one.
        int before = _w.Server.CountFor("/res/AssetBundles/" + file);
        _w.T.Frames(10);
        Assert.Equal(before, _w.Server.CountFor("/res/AssetBundles/" + file)); // waits for the click
        _w.Server.ClearFault("res/AssetBundles/" + file);
        _w.Press();
        Assert.True(_w.RunToEnd(30));
        Assert.True(_w.GameStarted);
        Assert.Equal(before + 1, _w.Server.CountFor("/res/AssetBundles/" + file));
        // The second dialog is the ordinary size prompt, so the launch went on from where it had
        // stopped.
        Assert.Equal("更新提示", _w.Dialogs[1].title);
        Assert.Equal(["common v2", "patches v2", "game v2"], _w.Ran);
        Assert.Contains(Logger.PendingErrors, e => e.StartsWith(file == "AssetBundles" ? "Download host manifest :  " : "Download assetbundls_size :  "));
    }

    [Fact]
    public void Manifest_bytes_that_do_not_load_are_a_failed_fetch()
    {
        _w.Pack();
        // The answer itself succeeds and only its content is useless, which has to lead to the
        // same dialog as a failed request and leave nothing written.
        _w.Server.SetFault("res/AssetBundles/AssetBundles", Fault.WrongBytes("not an archive"u8.ToArray()));
        _w.Launch();
        Assert.True(_w.RunToDialog());
        Assert.Equal(CheckFailed, _w.Dialogs.Single().text);
        Assert.False(File.Exists(_w.Writable("AssetBundles")));
        Assert.Equal("1.0.0", File.ReadAllText(_w.Writable("res_version.bytes")));
    }

    /// <summary>
    /// The names climb out of the folder, start at the root, collide with the manifest's own file,
    /// and hold an empty path part.
    /// </summary>
    [Theory]
    [InlineData("../x")]
    [InlineData("/tmp/x")]
    [InlineData("AssetBundles")]
    [InlineData("a//b")]
    public void Hostile_names_in_the_server_manifest_fail_the_update_cleanly(string hostile)
    {
        _w.Pack();
        var bytes = HostileManifest(hostile);
        _w.Server.Put("res/AssetBundles/AssetBundles", bytes);
        // Skipped for "AssetBundles" because that path holds the manifest just put there, which
        // the payload would replace.
        if (hostile != "AssetBundles") _w.Server.Put("res/AssetBundles/" + hostile.TrimStart('/').Replace("..", "dots"), "payload");
        _w.Launch();
        Assert.True(_w.RunToEnd(20));
        // A single dialog means the names were refused before the size prompt, so the player is
        // not asked to agree to a download.
        Assert.Equal(("网络错误", UpdateFailed, "重试"), _w.Dialogs.Single());
        Assert.True(_w.T.Host.App.IsQuitRequested);
        Assert.Empty(_w.ArchiveRequests());
        Assert.False(File.Exists(Path.Combine(_w.T.Host.App.WritableFolder, "x")));
        Assert.False(File.Exists(_w.Writable("AssetBundles")));
        Assert.Equal(1, Prefs("update_fail_key"));
        Assert.Contains(Logger.PendingErrors, e => e.StartsWith("Refused archive name in the server manifest: "));
    }

    // A server manifest listing one archive under the given name.
    static byte[] HostileManifest(string name)
    {
        // The hash matches the payload, so the name is the only thing wrong with the entry.
        var m = new ArchiveManifest([new ArchiveManifest.Entry(name, ArchiveHash.Of("payload"u8), [], [])]);
        return ArchiveWriter.Write(ArchiveNaming.ManifestArchiveName, ArchiveKind.Assets, [],
            [new PackedAsset(ArchiveNaming.ManifestAssetName, ArchiveFormat.ManifestType, m.ToJsonBytes(), true)]);
    }

    [Fact]
    public void A_stalled_start_up_file_times_out_after_three_seconds()
    {
        _w.Pack();
        _w.Server.SetFault(UpdateWorld.StartUpPath, Fault.Stalled());
        _w.Launch();
        var began = DateTime.UtcNow;
        AssertGameStartedWithoutDownload();
        var took = DateTime.UtcNow - began;
        // The lower bound shows that the launch really waited; it lies under three seconds because
        // the clock starts after Launch. The upper bound leaves room for a slow machine but still
        // catches a hang.
        Assert.InRange(took.TotalSeconds, 2.5, 15);
        Assert.Equal("AssetBundles/", URLSetting.SERVER_RESOURCE_URL);
    }
}
