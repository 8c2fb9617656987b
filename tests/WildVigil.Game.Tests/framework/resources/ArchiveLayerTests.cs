/*
 * Checks the archive layer from names to loaded assets: naming rules, the path map, manifest
 * comparison, reference-counted loading, the download queue and the pooled loaders. Most classes
 * build a packed folder or a local file server, let AssetBundleManager work on it, and pump frames
 * until a loader reports done, because requests advance only while frames run. Loaders and
 * requests belong to the caller and are disposed after use. Logger's errors, the server address
 * and the loader pools are static, so the classes reset them or, for the pools, run alone.
 */
using System.Collections;
using AssetBundles;
using WildVigil.Engine;
using WildVigil.Engine.Resources;
using WildVigil.TestSupport;

namespace WildVigil.Game.Tests.framework.resources;

public class NamingTests : IDisposable
{
    readonly TestHost _t = new();
    public void Dispose() => _t.Dispose();

    /// <summary>
    /// The package prefix is removed, spaces are dropped, the dot becomes an underscore, the rest
    /// is lower-cased and the suffix is added: "UI/Main View.png" becomes
    /// "ui/mainview_png.assetbundle". A path under Assets but outside the package keeps its full
    /// path in the name and is logged. Empty and null give null without a log entry.
    /// </summary>
    [Theory]
    [InlineData("Assets/AssetsPackage/AssetsMap.bytes", "assetsmap_bytes.assetbundle", false)]
    [InlineData("AssetsMap.bytes", "assetsmap_bytes.assetbundle", false)]
    [InlineData("Assets/AssetsPackage/Lua", "lua.assetbundle", false)]
    [InlineData("UI/Main View.png", "ui/mainview_png.assetbundle", false)]
    [InlineData("Assets/Other/a.png", "assets/other/a_png.assetbundle", true)]
    [InlineData("", null, false)]
    [InlineData(null, null, false)]
    public void Archive_names_of_paths(string? path, string? name, bool logs)
    {
        Assert.Equal(name, AssetBundleUtility.AssetBundlePathToAssetBundleName(path));
        Assert.Equal(logs, _t.Log.Any(l => l.text == "Asset path is not a package path! " + path));
    }

    [Fact]
    public void A_downloaded_copy_is_used_before_the_built_in_one()
    {
        var writable = AssetBundleUtility.GetPersistentDataPath(null);
        Assert.Equal(writable, AssetBundleUtility.GetPersistentDataPath(""));
        Assert.EndsWith("data/AssetBundles", writable);
        // Nothing has been written to the data folder yet, so the address of the built-in copy is
        // returned.
        Assert.Equal(AssetBundleUtility.GetStreamingAssetsDataPath("AssetBundles"), AssetBundleUtility.GetAssetBundleFileUrl("AssetBundles"));
        // One byte is enough: the choice depends on the file being there, not on its being a
        // readable archive.
        GameUtility.SafeWriteAllBytes(AssetBundleUtility.GetPersistentDataPath("AssetBundles"), [1]);
        Assert.Equal("file://" + writable + "/AssetBundles", AssetBundleUtility.GetAssetBundleFileUrl("AssetBundles"));
        Assert.True(AssetBundleUtility.CheckPersistentFileExsits("AssetBundles"));
        // A rooted path is returned as it is and is not appended to the data folder.
        Assert.Equal("/abs", AssetBundleUtility.GetPersistentDataPath("/abs"));
        Assert.Equal("Assets/AssetsPackage/x", AssetBundleUtility.PackagePathToAssetsPath("x"));
        Assert.True(AssetBundleUtility.IsPackagePath("Assets/AssetsPackage/x"));
        Assert.Equal("x/y", AssetBundleUtility.AssetsPathToPackagePath("Assets/AssetsPackage/x/y"));
    }
}

public class PathMapTests : IDisposable
{
    readonly TestHost _t = new();
    /// <summary>
    /// The pending errors are static, so entries left by another test would disturb the assertions
    /// on them.
    /// </summary>
    public PathMapTests() => Logger.ResetForTests();
    public void Dispose() { Logger.ResetForTests(); _t.Dispose(); }

    [Fact]
    public void Lines_crlf_blank_short_and_extra_fields()
    {
        var m = new AssetsPathMapping();
        Assert.Equal("assetsmap_bytes.assetbundle", m.AssetbundleName);
        Assert.Equal("Assets/AssetsPackage/AssetsMap.bytes", m.AssetName);
        // One text covers the odd cases: CRLF line ends, a blank line, a third field that is
        // ignored, a line without a comma, a lone CR inside a path and an empty archive name.
        m.Initialize("a.assetbundle,X/1.png\r\n\r\nb.assetbundle,X/2.png,extra\r\nbroken\nc.assetbundle,X/3\r.png\n,X/empty\n");
        Assert.True(m.MapAssetPath("X/1.png", out var ab, out var name));
        Assert.Equal(("a.assetbundle", "X/1.png"), (ab, name));
        Assert.Equal("b.assetbundle", m.GetAssetBundleName("X/2.png"));
        Assert.Equal(new[] { "X/1.png" }, m.GetAllAssetNames("a.assetbundle"));
        Assert.Equal("c.assetbundle", m.GetAssetBundleName("X/3\r.png")); // a lone CR stays in its line
        Assert.Equal("", m.GetAssetBundleName("X/empty"));                // blank fields are kept as they are
        Assert.Contains("splitArr length < 2 : broken", Logger.PendingErrors);
        // An unknown path returns false and sets both out values to null.
        Assert.False(m.MapAssetPath("nope", out var n1, out var n2));
        Assert.Null(n1); Assert.Null(n2);
        Assert.Null(m.GetAssetBundleName("nope"));
        Assert.Empty(m.GetAllAssetNames("nothing.assetbundle"));
        // Unknown archives all get the same empty collection object, so no new one is made per
        // call.
        Assert.Same(m.GetAllAssetNames("nothing.assetbundle"), m.GetAllAssetNames("other.assetbundle"));
    }

    [Fact]
    public void A_path_listed_twice_ends_in_the_later_archive_in_every_table()
    {
        var m = new AssetsPathMapping();
        // X/1.png first belongs to archive a, then the second line moves it to b. It must also
        // leave a's list, which then holds only X/2.png.
        m.Initialize("a.assetbundle,X/1.png\nb.assetbundle,X/1.png\na.assetbundle,X/2.png");
        Assert.Equal("b.assetbundle", m.GetAssetBundleName("X/1.png"));
        Assert.True(m.MapAssetPath("X/1.png", out var ab, out _));
        Assert.Equal("b.assetbundle", ab);
        Assert.Equal(new[] { "X/2.png" }, m.GetAllAssetNames("a.assetbundle"));
        Assert.Equal(new[] { "X/1.png" }, m.GetAllAssetNames("b.assetbundle"));
        // The duplicate is reported exactly once, and the error names the path.
        Assert.Single(Logger.PendingErrors, e => e.Contains("X/1.png"));
        m = new AssetsPathMapping();
        m.Initialize("");
        Assert.Contains("ResourceNameMap empty!!", Logger.PendingErrors);
    }

    /// <summary>
    /// Builds a manifest in memory without an archive file. Each hash is one byte repeated 16
    /// times, so two entries match exactly when their bytes do. The non-public field "manifest" is
    /// set by reflection; renaming it breaks this helper at run time, not at compile time.
    /// </summary>
    static Manifest ManifestOf(params (string name, byte hashByte)[] entries)
    {
        var m = new Manifest();
        var am = new ArchiveManifest(entries.Select(e =>
            new ArchiveManifest.Entry(e.name, ArchiveHash.FromBytes(Enumerable.Repeat(e.hashByte, 16).ToArray()), [], [])));
        m.GetType().GetField("manifest", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.SetValue(m, am);
        return m;
    }

    [Fact]
    public void CompareTo_lists_new_and_changed_archives_in_the_server_order()
    {
        // "a" has the same hash on both sides, "b" changed from 2 to 7 and "c" is new, so the
        // result is c, b as the server lists them. "only-local" is not reported.
        var local = ManifestOf(("a", 1), ("b", 2), ("only-local", 3));
        var server = ManifestOf(("c", 9), ("b", 7), ("a", 1));
        Assert.Equal(new[] { "c", "b" }, local.CompareTo(server));
        // Archives that the server no longer lists produce no entry, so this comparison never asks
        // for a removal.
        Assert.Empty(local.CompareTo(ManifestOf(("a", 1), ("b", 2))));
        var empty = new Manifest();
        // With nothing known locally, the whole server list counts as new.
        Assert.Equal(new[] { "c", "b", "a" }, empty.CompareTo(server));
        Assert.Empty(local.CompareTo(empty));
        Assert.Equal(0, empty.Length);
        Assert.Empty(empty.GetAllDependencies("a"));
        Assert.True(empty.GetAssetBundleHash("a").IsZero);
        empty.LoadFromAssetbundle(null);
        Assert.Contains("Manifest LoadFromAssetbundle assetbundle null!", Logger.PendingErrors);
        // Without bytes from SaveBytes there is nothing to write, so no file appears; after
        // SaveBytes the same call writes exactly those bytes.
        empty.SaveToDiskCahce();
        Assert.False(File.Exists(AssetBundleUtility.GetPersistentDataPath("AssetBundles")));
        empty.SaveBytes([1, 2]);
        empty.SaveToDiskCahce();
        Assert.Equal(new byte[] { 1, 2 }, File.ReadAllBytes(AssetBundleUtility.GetPersistentDataPath("AssetBundles")));
    }
}

/// <summary>A packed built-in folder: Lua (scripts), Common (D), Views (A, depends on D), Res (R, depends on D).</summary>
public class ArchiveManagerTests : IDisposable
{
    readonly TestHost _t = new();
    readonly TempFolder _content = new();
    readonly AssetBundleManager _m;

    const string A = "views.assetbundle", D = "common.assetbundle", R = "res.assetbundle";

    /// <summary>
    /// The folder must be packed before Initialize runs, since that reads the manifest and the path
    /// map. Initialize is pumped to its end, so each test starts with an idle manager.
    /// </summary>
    public ArchiveManagerTests()
    {
        Logger.ResetForTests();
        _content.Write("pack.json", """
            { "appVersion": "1.0.0", "resVersion": "1.0.0", "channel": "dev", "archives": [
              { "path": "Lua" }, { "path": "Common" },
              { "path": "Views", "dependencies": ["Common"] }, { "path": "Res", "dependencies": ["Common"] } ] }
            """);
        _content.Write("Lua/Common/Main.lua", "x = 1");
        _content.Write("Common/d.txt", "dee");
        _content.Write("Views/a.txt", "ay");
        _content.Write("Views/b.txt", "bee");
        _content.Write("Res/r.txt", "are");
        GameFixture.PackInto(_t, _content);
        _m = AssetBundleManager.Instance;
        Run(_m.Initialize());
    }

    public void Dispose()
    {
        Logger.ResetForTests();
        _content.Dispose();
        _t.Dispose();
    }

    void Run(IEnumerator routine) => _t.RunToEnd(_m, routine);

    [Fact]
    public void Initialise_reads_manifest_and_path_map_and_marks_dependencies_resident()
    {
        Assert.Equal(5, _m.curManifest!.Length); // four archives and the path map
        // Common is resident because Views and Res name it as a dependency; Views has no
        // dependents and is not.
        Assert.True(_m.IsAssetBundleResident(D));
        Assert.False(_m.IsAssetBundleResident(A));
        Assert.True(_m.MapAssetPath("Views/a.txt", out var ab, out _));
        Assert.Equal(A, ab);
        Assert.False(_m.IsProcessRunning);
    }

    [Fact]
    public void Reference_counts_of_a_first_and_a_second_load()
    {
        var loader = _m.LoadAssetBundleAsync(A);
        // Each archive has two holds: one from its own request and one from the loader that waits
        // for it.
        Assert.Equal((2, 2), (_m.ReferenceCountOf(A), _m.ReferenceCountOf(D)));
        // Both requests finish and give back their holds; the loader finishes in the same step and gives back its own.
        Assert.True(_t.Pump(() => loader.IsDone()));
        Assert.Equal((0, 0), (_m.ReferenceCountOf(A), _m.ReferenceCountOf(D)));
        Assert.False(_m.IsAssetBundleLoaded(A));   // released and removed
        Assert.True(_m.IsAssetBundleLoaded(D));    // resident stays
        // The assets were copied to the cache before the archive went away, so they can still be
        // read.
        Assert.IsType<TextAsset>(_m.GetAssetCache("Views/a.txt"));
        Assert.Equal("bee", ((TextAsset)_m.GetAssetCache("Views/b.txt")!).Text);
        loader.Dispose();

        var second = _m.LoadAssetBundleAsync(A);
        // The dependency is still loaded and needs no request, so only the loader holds it: 1
        // instead of 2. The released archive is requested afresh and has 2 again.
        Assert.Equal((2, 1), (_m.ReferenceCountOf(A), _m.ReferenceCountOf(D)));
        Assert.Null(_m.GetAssetBundleAsyncCreator(D)); // not requested again
        Assert.True(_t.Pump(() => second.IsDone()));
        second.Dispose();
    }

    [Fact]
    public void Two_loads_share_one_request_and_the_asset_cache_serves_later_loads()
    {
        var l1 = _m.LoadAssetBundleAsync(R);
        var l2 = _m.LoadAssetBundleAsync(R);
        // One shared request plus two loaders make 3 holds; separate requests would have made 4.
        Assert.Equal(3, _m.ReferenceCountOf(R));
        Assert.True(_t.Pump(() => l1.IsDone() && l2.IsDone()));
        Assert.True(_m.IsAssetBundleLoaded(D));
        l1.Dispose(); l2.Dispose();

        var cached = _m.LoadAssetAsync("Res/r.txt")!;
        // Done without pumping a frame: the asset comes from the cache although its archive has
        // already been released.
        Assert.True(cached.IsDone());
        Assert.Equal(1f, cached.Progress());
        Assert.Equal("are", ((TextAsset)cached.asset!).Text);
        cached.Dispose();
        // A path missing from the map gives null and a log entry, not a loader, so callers have to
        // check the result.
        Assert.Null(_m.LoadAssetAsync("Nope/x.txt"));
        Assert.Contains("No assetbundle at asset path :Nope/x.txt", Logger.PendingErrors);
    }

    [Fact]
    public void A_patch_of_the_package_path_step_moves_the_host_and_the_manager_together()
    {
        var lua = new WildVigil.Engine.Lua.LuaState();
        try
        {
            // Replaces one C# step by a Lua function. gsub returns the text and a count; the extra
            // parentheses keep only the text. The anchors limit the change to the Lua folder
            // itself.
            lua.DoString("""
                Native.WildVigil.Engine.Lua.ScriptPatches.Set("AssetBundles.AssetBundleUtility", "AssetsPathToPackagePath",
                    function(p) return (p:gsub("^Assets/AssetsPackage/Lua$", "Scripts")) end)
                """);
            Assert.Equal("scripts.assetbundle", AssetBundleUtility.AssetBundlePathToAssetBundleName("Assets/AssetsPackage/Lua"));
            // lua.assetbundle is no longer the script archive: its files go to the plain asset cache.
            var l = _m.LoadAssetBundleAsync("lua.assetbundle");
            Assert.True(_t.Pump(() => l.IsDone()));
            l.Dispose();
            Assert.Null(_m.GetLuaAssetCache("Lua/Common/Main.lua.bytes"));
            Assert.True(_m.IsAssetLoaded("Lua/Common/Main.lua.bytes"));
        }
        finally
        {
            // Patches are kept outside this Lua state, so they would affect later tests. They are
            // cleared before Close because they refer to a function of the state being closed.
            WildVigil.Engine.Lua.ScriptPatches.ClearAll();
            lua.Close();
        }
    }

    [Fact]
    public void Unused_archives_unload_one_by_one_or_in_bulk_and_a_held_one_stays()
    {
        var l = _m.LoadAssetBundleAsync(R);
        // Returns false and changes nothing while an archive still has holds.
        Assert.False(_m.UnloadUnusedAssetBundle(D)); // the running load holds its dependency
        Assert.False(_m.UnloadUnusedAssetBundle(R));
        Assert.True(_t.Pump(() => l.IsDone()));
        l.Dispose();
        Assert.True(_m.IsAssetBundleLoaded(D));      // resident: stays after the load
        Assert.True(_m.UnloadUnusedAssetBundle(D));  // unused: unloaded although resident
        Assert.False(_m.IsAssetBundleLoaded(D));
        Assert.True(_m.IsAssetBundleResident(D));    // still resident for the next load

        var a = _m.LoadAssetBundleAsync(A);
        Assert.Equal(0, _m.UnloadAllUnusedResidentAssetBundles()); // everything loaded is held
        Assert.True(_t.Pump(() => a.IsDone()));
        a.Dispose();
        Assert.True(_m.IsAssetBundleLoaded(D));
        // Only the dependency is counted: Views is not resident and was already removed when its
        // loader finished.
        Assert.Equal(1, _m.UnloadAllUnusedResidentAssetBundles());
        Assert.False(_m.IsAssetBundleLoaded(D));
        Assert.Equal(0, _m.UnloadAllUnusedResidentAssetBundles());
        Assert.IsType<TextAsset>(_m.GetAssetCache("Views/a.txt")); // the cache outlives the archive
    }

    [Fact]
    public void Scripts_are_taken_from_their_cache_once()
    {
        var l = _m.LoadAssetBundleAsync("lua.assetbundle");
        Assert.True(_t.Pump(() => l.IsDone()));
        l.Dispose();
        // Script files go to a cache of their own, so the plain asset cache does not know them.
        Assert.False(_m.IsAssetLoaded("Lua/Common/Main.lua.bytes"));
        Assert.NotNull(_m.GetLuaAssetCache("Lua/Common/Main.lua.bytes"));
        // The first read removed the entry, so a second one finds nothing until the archive is
        // loaded again.
        Assert.Null(_m.GetLuaAssetCache("Lua/Common/Main.lua.bytes"));
    }

    [Fact]
    public void Resident_filter_of_the_asset_cache()
    {
        var la = _m.LoadAssetBundleAsync(A);
        var ld = _m.LoadAssetBundleAsync(D);
        Assert.True(_t.Pump(() => la.IsDone() && ld.IsDone()));
        // True keeps the assets of resident archives: Common stays and Views goes. False below
        // clears the resident ones as well.
        _m.ClearAssetsCache(true);
        Assert.True(_m.IsAssetLoaded("Common/d.txt"));
        Assert.False(_m.IsAssetLoaded("Views/a.txt"));
        _m.ClearAssetsCache(false);
        Assert.False(_m.IsAssetLoaded("Common/d.txt"));
    }

    [Fact]
    public void A_failed_archive_counts_as_loaded_without_an_archive()
    {
        // Three bytes are not a valid archive, so the load fails. The loader must still finish, or
        // whoever waits for it would wait for ever.
        File.WriteAllBytes(AssetBundleUtility.GetStreamingAssetsDataPath(R), [1, 2, 3]);
        var l = _m.LoadAssetAsync("Res/r.txt")!;
        Assert.True(_t.Pump(() => l.IsDone()));
        Assert.Null(l.asset);
        // The asset is recorded as loaded with a null value, so "loaded" does not mean that there
        // is an object to use.
        Assert.True(_m.IsAssetLoaded("Res/r.txt"));
        Assert.Null(_m.GetAssetCache("Res/r.txt"));
        Assert.Contains(Logger.PendingErrors, e => e.StartsWith(AssetBundleUtility.GetStreamingAssetsDataPath(R) + ":"));
        l.Dispose();
    }

    [Fact]
    public void Cleanup_waits_for_running_work_and_then_releases_every_archive()
    {
        var l = _m.LoadAssetBundleAsync(A);
        var cleanup = _m.StartRoutine(_m.Cleanup())!;
        // The load of Views is still running, so the cleanup routine cannot finish in its first
        // step.
        Assert.False(cleanup.IsDone);
        Assert.True(_t.Pump(() => cleanup.IsDone));
        Assert.True(l.IsDone());
        Assert.False(_m.IsAssetBundleLoaded(D));
        // Cleanup also removes the resident mark, which unloading a single archive leaves in
        // place.
        Assert.False(_m.IsAssetBundleResident(D));
        Assert.False(_m.IsAssetLoaded("Views/a.txt"));
        Assert.Equal(0, _m.ReferenceCountOf(D));
        l.Dispose();
    }
}

public class RequestQueueTests : IDisposable
{
    readonly TestHost _t = new();
    readonly TempFolder _dir = new();
    readonly StaticFileServer _server;
    readonly AssetBundleManager _m;

    public RequestQueueTests()
    {
        Logger.ResetForTests();
        _server = new StaticFileServer(_dir.Path);
        // Puts f0 to f5 on the server, each with its number in the text, so a response can be
        // matched to its request.
        for (int i = 0; i < 6; i++) _server.Put($"f{i}.bytes", "file " + i);
        URLSetting.SERVER_RESOURCE_URL = _server.BaseUrl;
        _m = AssetBundleManager.Instance;
    }

    public void Dispose()
    {
        // The address is static and points at this test's server, which is shut down just below.
        URLSetting.SERVER_RESOURCE_URL = null;
        Logger.ResetForTests();
        _server.Dispose();
        _dir.Dispose();
        _t.Dispose();
    }

    [Fact]
    public void At_most_five_run_and_the_sixth_starts_when_one_finishes()
    {
        // The first five files stall and keep all five slots busy, so the sixth request has to
        // stay in the queue.
        for (int i = 0; i < 5; i++) _server.SetFault($"f{i}.bytes", Fault.Stalled());
        var reqs = Enumerable.Range(0, 6).Select(i => _m.DownloadAssetFileAsync($"f{i}.bytes", false, 0)!).ToList();
        Assert.True(_t.Pump(() => _m.RunningRequestCount == 5));
        Assert.Equal(1, _m.QueuedRequestCount);
        Assert.True(_server.MaxConcurrent <= 5);
        // Disposing a running request frees its slot at once for the queued one; no other request
        // has to finish.
        reqs[2].Dispose(); // disposed by its owner while running: it leaves the lists
        // Sampled on each pump until the sixth request is done, so a brief rise above five in
        // between would be noticed.
        int mostRunning = 0;
        // (The server may still hold the aborted connection for a moment, so concurrency is read on our side.)
        Assert.True(_t.Pump(() => { mostRunning = Math.Max(mostRunning, _m.RunningRequestCount); return reqs[5].IsDone(); }));
        Assert.Equal("file 5", reqs[5].text);
        Assert.True(mostRunning <= 5);
        foreach (var r in reqs) r.Dispose();
        Assert.Equal(0, _m.RunningRequestCount);
        reqs[2].Dispose(); // a second dispose does nothing
        Assert.True(reqs[2].IsPooled);
        // Six different numbers show that the six requests were separate objects and none was
        // shared or reused.
        Assert.Equal(6, reqs.Select(r => r.Sequence).Distinct().Count());
    }

    [Fact]
    public void Statuses_time_outs_and_a_missing_server_address()
    {
        _server.SetFault("stall.bytes", Fault.Stalled());
        var ok = _m.DownloadAssetFileAsync("f0.bytes")!;
        var missing = _m.DownloadAssetFileAsync("missing.bytes")!;
        // This request gets a short limit of 1, while the pump below allows 15, so the timeout
        // comes well before the test gives up.
        var stalled = _m.DownloadAssetFileAsync("stall.bytes", false, 1)!;
        Assert.Equal(0f, stalled.Progress());
        Assert.True(_t.Pump(() => ok.IsDone() && missing.IsDone() && stalled.IsDone(), 15));
        Assert.Null(ok.error);
        Assert.Equal("file 0", ok.text);
        Assert.NotNull(missing.error);
        Assert.Equal("Request timeout", stalled.error);
        // Progress reaches 1 for a failed request too; only error tells success from failure.
        Assert.Equal(1f, stalled.Progress());
        Assert.Contains(Logger.PendingErrors, e => e.EndsWith(":Request timeout"));
        ok.Dispose(); missing.Dispose(); stalled.Dispose();
        // With an empty server address no request is made: the call returns null and logs the
        // reason.
        URLSetting.SERVER_RESOURCE_URL = "";
        Assert.Null(_m.DownloadAssetFileAsync("f0.bytes"));
        Assert.Contains("You should set download url first!!!", Logger.PendingErrors);
    }

    [Fact]
    public void A_second_request_under_a_busy_name_shares_it()
    {
        var a = _m.DownloadWebResourceAsync(_server.UrlFor("f1.bytes"), 5);
        var b = _m.DownloadWebResourceAsync(_server.UrlFor("f1.bytes"), 5);
        Assert.Same(a, b);
        Assert.True(_t.Pump(() => a.IsDone()));
        // Gives back one of two holds. Both variables refer to the same object, so it must stay
        // usable until b is disposed as well.
        a.Dispose();
        Assert.Equal("file 1", b.text); // still valid for the second holder
        b.Dispose();
        Assert.True(a.IsPooled); // back in its pool after the last holder
    }
}

/// <summary>Archive loaders: their progress while they wait, their pool, and a scene archive's additive load.</summary>
[Collection(LoaderPoolCollection.Name)]
public class ArchiveLoaderTests : IDisposable
{
    readonly TestHost _t = new();
    readonly TempFolder _content = new();
    readonly AssetBundleManager _m;

    /// <summary>
    /// Levels is packed as a scene archive and the other two as plain ones; both Views and Levels
    /// depend on Common, which makes Common resident.
    /// </summary>
    public ArchiveLoaderTests()
    {
        Logger.ResetForTests();
        _content.Write("pack.json", """
            { "appVersion": "1.0.0", "resVersion": "1.0.0", "channel": "dev", "archives": [
              { "path": "Common" }, { "path": "Views", "dependencies": ["Common"] },
              { "path": "Levels", "kind": "scenes", "dependencies": ["Common"] } ] }
            """);
        _content.Write("Common/d.txt", "dee");
        _content.Write("Views/a.txt", "ay");
        _content.Write("Levels/Room.scene", """{ "roots": [ { "name": "RoomRoot" } ] }""");
        GameFixture.PackInto(_t, _content);
        _m = AssetBundleManager.Instance;
        _t.RunToEnd(_m, _m.Initialize());
    }

    public void Dispose()
    {
        Logger.ResetForTests();
        _content.Dispose();
        _t.Dispose();
    }

    [Fact]
    public void Progress_is_a_fixed_share_while_waiting_then_099_then_1_and_disposed_loaders_are_reused()
    {
        // The pool is static: loaders other tests gave back would be handed out first.
        ((System.Collections.Generic.Queue<AssetBundleAsyncLoader>)typeof(AssetBundleAsyncLoader)
            .GetField("pool", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!.GetValue(null)!).Clear();
        var first = _m.LoadAssetBundleAsync("views.assetbundle");
        Assert.Equal(0.5f, first.Progress()); // two archives to wait for
        Assert.True(_t.Pump(() => first.IsDone()));
        Assert.Equal(1f, first.Progress());
        // Read before Dispose, so that the number can be compared once the same object comes back
        // from the pool.
        int sequence = ((AssetBundleAsyncLoader)first).Sequence;
        first.Dispose();

        // The dependency is resident and loaded: nothing to wait for, 0.99 until the first step.
        var again = _m.LoadAssetBundleAsync("common.assetbundle");
        Assert.Same(first, again);             // the pool hands back the disposed loader
        Assert.Equal(sequence, ((AssetBundleAsyncLoader)again).Sequence);
        Assert.Equal(0.99f, again.Progress());
        // A loader with nothing to wait for still needs one frame, because it is completed by the
        // manager's step and not at creation.
        _t.Frames(1);
        Assert.True(again.IsDone());
        again.Dispose();
        var fresh = _m.LoadAssetBundleAsync("views.assetbundle");
        Assert.Same(first, fresh);
        Assert.True(_t.Pump(() => fresh.IsDone()));
        fresh.Dispose();
    }

    [Fact]
    public void A_scene_archive_loader_ends_after_its_first_scene_is_loaded_additively_and_caches_nothing()
    {
        var l = _m.LoadAssetBundleAsync("levels.assetbundle");
        Assert.True(_t.Pump(() => l.IsDone()));
        Assert.NotNull(GameObject.Find("RoomRoot")); // already there when the loader reports done
        Assert.Contains(_t.Host.Scenes.LoadedScenes, s => s.Name == "Room");
        // A scene archive puts its content into the running scenes, so no entry is made in the
        // asset cache.
        Assert.False(_m.IsAssetLoaded("Levels/Room.scene"));
        l.Dispose();
    }
}

/// <summary>The loaders' pools are static: tests that count on getting a loader back from them run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class LoaderPoolCollection
{
    /// <summary>
    /// A constant because attribute arguments must be constants; both attributes use it, so the
    /// collection names cannot drift apart.
    /// </summary>
    public const string Name = "LoaderPool";
}
