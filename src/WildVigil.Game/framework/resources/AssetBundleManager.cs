/*
 * Turns asset paths into archives, loads those with their dependencies and keeps the assets for
 * later lookups. Initialize has to finish first, since it fills the manifest, the path map and the
 * resident set. A load queues requests and returns a pooled loader; Update then moves everything
 * on once a frame, from finished requests to new starts, archive loaders and asset loaders.
 * Reference counts hold an archive while a request, a loader or a dependent archive needs it; at
 * zero it is unloaded unless it is resident. A delegate set in PatchSlots takes over from the
 * member it belongs to.
 */
using System.Collections;
using WildVigil.Engine;
using WildVigil.Engine.Resources;
using WildVigil.Engine.Lua;

namespace AssetBundles;

/// <summary>
/// The one door to resources: manifest and path map, loaded archives with reference counts and a
/// resident set, the asset and script caches, and one request queue of which at most five run at once.
/// </summary>
[Patchable]
public partial class AssetBundleManager : SceneSingleton<AssetBundleManager>
{
    // Written out so that it carries its patch slot like every other method.
    public AssetBundleManager() { PatchSlots.ctor?.Invoke(this); }

    /// <summary>
    /// Limits the running requests, not the queue: with seven queued and none running, Update
    /// starts five and leaves two until a place is free.
    /// </summary>
    public const int MAX_ASSETBUNDLE_CREATE_NUM = 5;

    /// <summary>
    /// Null until Initialize has begun; a load made before that takes no dependencies into account.
    /// </summary>
    Manifest? manifest;
    AssetsPathMapping? assetsPathMapping;
    /// <summary>
    /// Names of archives that stay loaded when their count reaches zero; only an unload that passes
    /// unloadResident removes them.
    /// </summary>
    readonly HashSet<string> assetbundleResident = new(StringComparer.Ordinal);
    /// <summary>
    /// A name being present is what counts as loaded, even when its value is null.
    /// </summary>
    readonly Dictionary<string, ResourceArchive?> assetbundleCaching = new(StringComparer.Ordinal);
    /// <summary>
    /// Holds only counts above zero; a name without an entry counts as 0.
    /// </summary>
    readonly Dictionary<string, int> assetbundleRefCount = new(StringComparer.Ordinal);
    readonly Dictionary<string, EngineObject?> assetsCaching = new(StringComparer.Ordinal);
    /// <summary>
    /// Kept apart from assetsCaching because a script is handed out once and then removed, while
    /// other assets stay for repeated lookups.
    /// </summary>
    readonly Dictionary<string, EngineObject?> luaAssetsCaching = new(StringComparer.Ordinal);
    /// <summary>
    /// The newest request under each name, queued or running. It prevents a second load of the same
    /// archive and lets callers share a request.
    /// </summary>
    readonly Dictionary<string, ResourceWebRequester> webRequesting = new(StringComparer.Ordinal);
    /// <summary>
    /// Requests not yet started, oldest first. A cancelled one can leave from the middle.
    /// </summary>
    readonly LinkedList<ResourceWebRequester> webRequesterQueue = new();
    readonly List<ResourceWebRequester> processingWebRequester = new();
    readonly List<AssetBundleAsyncLoader> processingAssetBundleAsyncLoader = new();
    readonly List<AssetAsyncLoader> processingAssetAsyncLoader = new();
    /// <summary>
    /// Scratch list for names picked while walking a dictionary, so that removal happens after the
    /// walk. Its users clear it before and after.
    /// </summary>
    readonly List<string> tmpStringList = new(8);
    /// <summary>
    /// Keeps the repair to one run for this manager, even when Initialize is run again after
    /// Cleanup.
    /// </summary>
    bool installRepaired;

    [ScriptCallable]

    public static string ManifestBundleName
    {
        get
        {
            if (PatchSlots.get_ManifestBundleName is { } p) return p();
            return BuildUtils.ManifestBundleName;
        }
    }

    [ScriptCallable]

    public Manifest? curManifest
    {
        get
        {
            if (PatchSlots.get_curManifest is { } p) return p(this);
            return manifest;
        }
    }

    [ScriptCallable]

    public string? DownloadUrl
    {
        get
        {
            if (PatchSlots.get_DownloadUrl is { } p) return p(this);
            return URLSetting.SERVER_RESOURCE_URL;
        }
    }

    /// <summary>
    /// Looks at started requests and unfinished loaders; requests still waiting in the queue are
    /// not counted. Cleanup waits on this value.
    /// </summary>
    [ScriptCallable]

    public bool IsProcessRunning
    {
        get
        {
            if (PatchSlots.get_IsProcessRunning is { } p) return p(this);
            return processingWebRequester.Count > 0 || processingAssetBundleAsyncLoader.Count > 0 || processingAssetAsyncLoader.Count > 0;
        }
    }

    // ------------------------------------------------------------ lookups

    [ScriptCallable]

    public void SetAssetBundleResident(string assetbundleName, bool resident)
    {
        if (PatchSlots.SetAssetBundleResident is { } p) { p(this, assetbundleName, resident); return; }
        if (resident) assetbundleResident.Add(assetbundleName);
        else assetbundleResident.Remove(assetbundleName);
    }

    [ScriptCallable]

    public bool IsAssetBundleResident(string assetbundleName)
    {
        if (PatchSlots.IsAssetBundleResident is { } p) return p(this, assetbundleName);
        return assetbundleResident.Contains(assetbundleName);
    }

    [ScriptCallable]

    public bool IsAssetBundleLoaded(string assetbundleName)
    {
        if (PatchSlots.IsAssetBundleLoaded is { } p) return p(this, assetbundleName);
        return assetbundleCaching.ContainsKey(assetbundleName);
    }

    /// <summary>
    /// Null means either that the archive is not loaded or that it was cached as null;
    /// IsAssetBundleLoaded tells the two apart.
    /// </summary>
    [ScriptCallable]

    public ResourceArchive? GetAssetBundleCache(string assetbundleName)
    {
        if (PatchSlots.GetAssetBundleCache is { } p) return p(this, assetbundleName);
        return assetbundleCaching.GetValueOrDefault(assetbundleName);
    }

    protected void AddAssetBundleCache(string assetbundleName, ResourceArchive? assetbundle)
    {
        if (PatchSlots.AddAssetBundleCache is { } p) { p(this, assetbundleName, assetbundle); return; }
        assetbundleCaching[assetbundleName] = assetbundle;
    }

    protected void RemoveAssetBundleCache(string assetbundleName)
    {
        if (PatchSlots.RemoveAssetBundleCache is { } p) { p(this, assetbundleName); return; }
        assetbundleCaching.Remove(assetbundleName);
    }

    [ScriptCallable]

    public bool IsAssetLoaded(string assetName)
    {
        if (PatchSlots.IsAssetLoaded is { } p) return p(this, assetName);
        return assetsCaching.ContainsKey(assetName);
    }

    [ScriptCallable]

    public EngineObject? GetAssetCache(string assetName)
    {
        if (PatchSlots.GetAssetCache is { } p) return p(this, assetName);
        return assetsCaching.GetValueOrDefault(assetName);
    }

    /// <summary>Takes a script out of the script cache: the entry is removed whatever it holds.</summary>
    [ScriptCallable]
    public TextAsset? GetLuaAssetCache(string assetName)
    {
        if (PatchSlots.GetLuaAssetCache is { } p) return p(this, assetName);
        if (!luaAssetsCaching.Remove(assetName, out var obj)) return null;
        return obj as TextAsset;
    }

    [ScriptCallable]

    public ResourceWebRequester? GetAssetBundleAsyncCreator(string assetbundleName)
    {
        if (PatchSlots.GetAssetBundleAsyncCreator is { } p) return p(this, assetbundleName);
        return webRequesting.GetValueOrDefault(assetbundleName);
    }

    protected int GetReferenceCount(string assetbundleName)
    {
        if (PatchSlots.GetReferenceCount is { } p) return p(this, assetbundleName);
        return assetbundleRefCount.GetValueOrDefault(assetbundleName);
    }

    protected int IncreaseReferenceCount(string assetbundleName)
    {
        if (PatchSlots.IncreaseReferenceCount is { } p) return p(this, assetbundleName);
        int n = assetbundleRefCount.GetValueOrDefault(assetbundleName) + 1;
        assetbundleRefCount[assetbundleName] = n;
        return n;
    }

    /// <summary>
    /// Returns the new count, but stores it only while it is above zero. From 2 it returns 1 and
    /// keeps it; from 1 it returns 0 and drops the entry; for a name without an entry it returns
    /// -1. Callers therefore test for zero or less.
    /// </summary>
    protected int DecreaseReferenceCount(string assetbundleName)
    {
        if (PatchSlots.DecreaseReferenceCount is { } p) return p(this, assetbundleName);
        int n = assetbundleRefCount.GetValueOrDefault(assetbundleName) - 1;
        if (n <= 0) assetbundleRefCount.Remove(assetbundleName);
        else assetbundleRefCount[assetbundleName] = n;
        return n;
    }

    /// <summary>The reference count of an archive (tests and diagnostics).</summary>
    public int ReferenceCountOf(string assetbundleName)
    {
        if (PatchSlots.ReferenceCountOf is { } p) return p(this, assetbundleName);
        return GetReferenceCount(assetbundleName);
    }

    [ScriptCallable]

    public bool MapAssetPath(string assetPath, out string? assetbundleName, out string? assetName)
    {
        if (PatchSlots.MapAssetPath_string_refstring_refstring is { } p) return p(this, assetPath, out assetbundleName, out assetName);
        // Both results are set first, so that without a path map the caller gets false and two
        // nulls.
        assetbundleName = null;
        assetName = null;
        return assetsPathMapping != null && assetsPathMapping.MapAssetPath(assetPath, out assetbundleName, out assetName);
    }

    [ScriptCallable]

    public bool MapAssetPath(string assetPath)
    {
        if (PatchSlots.MapAssetPath_string is { } p) return p(this, assetPath);
        return assetsPathMapping != null && assetsPathMapping.MapAssetPath(assetPath);
    }

    // ------------------------------------------------------------ requests

    ResourceWebRequester Enqueue(string name, string url, bool noCache, bool ab, int timeout)
    {
        if (PatchSlots.Enqueue is { } p) return p(this, name, url, noCache, ab, timeout);
        var r = ResourceWebRequester.Get();
        r.Init(name, url, noCache, ab, timeout);
        // Lets a caller that disposes its request early take it out of the manager's lists; Update
        // clears the hook once the request is done.
        r.Cancelled = OnRequestCancelled;
        webRequesting[name] = r;
        webRequesterQueue.AddLast(r);
        return r;
    }

    // A caller disposed its request before it finished: it leaves the queue and the lists.
    void OnRequestCancelled(ResourceWebRequester r)
    {
        if (PatchSlots.OnRequestCancelled is { } p) { p(this, r); return; }
        webRequesterQueue.Remove(r);
        processingWebRequester.Remove(r);
        // The name may by now belong to a newer request, whose entry must stay; hence the test for
        // the same instance.
        if (r.assetbundleName != null && webRequesting.TryGetValue(r.assetbundleName, out var cur) && cur == r)
            webRequesting.Remove(r.assetbundleName);
    }

    /// <summary>A caller-owned request under a name already in flight shares that request.</summary>
    ResourceWebRequester? ShareInFlight(string name, bool ab)
    {
        if (PatchSlots.ShareInFlight is { } p) return p(this, name, ab);
        // Requests made for the archive cache are left out because Update disposes them itself,
        // which would pull them from under a caller. The kind must match too: a plain file request
        // cannot stand in for an archive request of the same name.
        if (webRequesting.TryGetValue(name, out var r) && r.noCache && r.ab == ab && !r.IsDone()) return r.Share();
        return null;
    }

    /// <summary>
    /// Queues a load for the archive cache, unless the archive is loaded or a request under its
    /// name is in flight; then it returns false and takes no reference. The reference taken here
    /// belongs to the request, and Update gives it back once the archive is cached.
    /// </summary>
    protected bool CreateAssetBundleAsync(string assetbundleName)
    {
        if (PatchSlots.CreateAssetBundleAsync is { } p) return p(this, assetbundleName);
        if (IsAssetBundleLoaded(assetbundleName) || webRequesting.ContainsKey(assetbundleName)) return false;
        Enqueue(assetbundleName, AssetBundleUtility.GetAssetBundleFileUrl(assetbundleName), false, true, 0);
        IncreaseReferenceCount(assetbundleName);
        return true;
    }

    /// <summary>
    /// The archive goes to the caller and not into the cache, and no reference is counted. The
    /// caller unloads the archive and disposes the request, as Initialize does.
    /// </summary>
    [ScriptCallable]

    public ResourceWebRequester RequestAssetBundleAsync(string assetbundleName)
    {
        if (PatchSlots.RequestAssetBundleAsync is { } p) return p(this, assetbundleName);
        return ShareInFlight(assetbundleName, true) ??
        Enqueue(assetbundleName, AssetBundleUtility.GetAssetBundleFileUrl(assetbundleName), true, true, 0);
    }

    /// <summary>
    /// Reads a file as it is, not as an archive. With streamingAssetsOnly false the address is
    /// built the same way as for archives.
    /// </summary>
    [ScriptCallable]

    public ResourceWebRequester RequestAssetFileAsync(string filePath, bool streamingAssetsOnly = true)
    {
        if (PatchSlots.RequestAssetFileAsync is { } p) return p(this, filePath, streamingAssetsOnly);
        return ShareInFlight(filePath, false) ??
        Enqueue(filePath, streamingAssetsOnly ? AssetBundleUtility.GetStreamingAssetsFilePath(filePath) : AssetBundleUtility.GetAssetBundleFileUrl(filePath),
            true, false, 0);
    }

    /// <summary>
    /// The address serves as the request's name too, so two calls for one address share the request
    /// while it is in flight, and the first call's time-out holds for both.
    /// </summary>
    [ScriptCallable]

    public ResourceWebRequester DownloadWebResourceAsync(string url, int timeout)
    {
        if (PatchSlots.DownloadWebResourceAsync is { } p) return p(this, url, timeout);
        return ShareInFlight(url, false) ?? Enqueue(url, url, true, false, timeout);
    }

    /// <summary>Fetches a file from the resource server; null (and a logged error) without a server address.</summary>
    [ScriptCallable]
    public ResourceWebRequester? DownloadAssetFileAsync(string filePath, bool ab = false, int timeout = 0)
    {
        if (PatchSlots.DownloadAssetFileAsync is { } p) return p(this, filePath, ab, timeout);
        // No separator is added when the address is joined, so either the server address ends with
        // a slash or filePath starts with one: "/res/" and "a.bin" give "/res/a.bin". Unlike the
        // Request methods this one does not share; each call queues its own request.
        if (string.IsNullOrEmpty(DownloadUrl))
        {
            Logger.LogError("You should set download url first!!!");
            return null;
        }
        // The caller's time-out applies, so a stalled server cannot hold the launch for ever.
        return Enqueue(filePath, DownloadUrl + filePath, true, ab, timeout);
    }

    [ScriptCallable]

    public ResourceWebRequester? DownloadAssetBundleAsync(string filePath, int timeout = 0)
    {
        if (PatchSlots.DownloadAssetBundleAsync is { } p) return p(this, filePath, timeout);
        return DownloadAssetFileAsync(filePath, false, timeout);
    }

    /// <summary>An archive download from the resource server that fails only after <paramref name="stallSeconds"/> without data.</summary>
    internal ResourceWebRequester? DownloadArchiveWithStallTimeout(string filePath, int stallSeconds)
    {
        if (PatchSlots.DownloadArchiveWithStallTimeout is { } p) return p(this, filePath, stallSeconds);
        var r = DownloadAssetFileAsync(filePath, false, stallSeconds);
        // Without a server address there is no request to set, and null goes back to the caller.
        r?.UseStallTimeout(stallSeconds);
        return r;
    }

    // ------------------------------------------------------------ loading

    [ScriptCallable]

    public BaseAssetBundleAsyncLoader LoadAssetBundleAsync(string assetbundleName)
    {
        if (PatchSlots.LoadAssetBundleAsync is { } p) return p(this, assetbundleName);
        var loader = AssetBundleAsyncLoader.Get();
        processingAssetBundleAsyncLoader.Add(loader);
        string[]? deps = null;
        if (manifest != null)
        {
            deps = manifest.GetAllDependencies(assetbundleName);
            foreach (var d in deps)
            {
                // UnloadAssetBundle skips the same names; the two tests must stay alike or the
                // counts no longer balance.
                if (string.IsNullOrEmpty(d) || d == assetbundleName) continue;
                CreateAssetBundleAsync(d);
                // Taken even when CreateAssetBundleAsync queued nothing, because a dependency that
                // is already loaded must be held for this load as well.
                IncreaseReferenceCount(d);
            }
        }
        loader.Init(assetbundleName, deps);
        CreateAssetBundleAsync(assetbundleName);
        IncreaseReferenceCount(assetbundleName);
        return loader;
    }

    /// <summary>
    /// Returns null, with a logged error, for a path the map does not know. A cached asset gives a
    /// loader that is done at once; otherwise the asset loader wraps an archive load and disposes
    /// it later.
    /// </summary>
    [ScriptCallable]

    public BaseAssetAsyncLoader? LoadAssetAsync(string assetPath, Type? assetType = null)
    {
        if (PatchSlots.LoadAssetAsync is { } p) return p(this, assetPath, assetType);
        if (!MapAssetPath(assetPath, out var bundle, out var name))
        {
            Logger.LogError("No assetbundle at asset path :" + assetPath);
            return null;
        }
        var loader = AssetAsyncLoader.Get();
        processingAssetAsyncLoader.Add(loader);
        // The test is for the name, not the value: an asset cached as null is answered as null and
        // its archive is not loaded again.
        if (assetsCaching.TryGetValue(name!, out var cached)) loader.Init(name!, cached);
        else loader.Init(name!, LoadAssetBundleAsync(bundle!));
        return loader;
    }

    /// <summary>
    /// Loads each asset the path map lists for the archive and stores it under its package path.
    /// The archive must still be loaded, which is why AssetBundleAsyncLoader calls this before the
    /// manager gives up the load's reference.
    /// </summary>
    [ScriptCallable]

    public void AddAssetbundleAssetsCache(string assetbundleName)
    {
        if (PatchSlots.AddAssetbundleAssetsCache is { } p) { p(this, assetbundleName); return; }
        // Derived as the Lua host derives its archive name, at the call, so a naming patch moves both.
        bool isLua = assetbundleName == AssetBundleUtility.AssetBundlePathToAssetBundleName(AssetBundleUtility.PackagePathToAssetsPath("Lua"));
        if (!IsAssetBundleLoaded(assetbundleName))
        {
            Logger.LogError("Try to add assets cache from unloaded assetbundle : " + assetbundleName);
            return;
        }
        var archive = GetAssetBundleCache(assetbundleName);
        if (assetsPathMapping == null) return;
        foreach (var path in assetsPathMapping.GetAllAssetNames(assetbundleName))
        {
            // A null archive, or an asset it does not give, is stored as null, so the name still
            // counts as loaded.
            var obj = archive?.LoadAsset(AssetBundleUtility.PackagePathToAssetsPath(path));
            if (isLua) luaAssetsCaching[path] = obj;
            else assetsCaching[path] = obj;
        }
    }

    /// <summary>
    /// With filterFromResidentAB true, assets of resident archives stay. Assets whose archive is
    /// not resident, or is unknown to the path map, go. The script cache is not touched.
    /// </summary>
    [ScriptCallable]

    public void ClearAssetsCache(bool filterFromResidentAB = false)
    {
        if (PatchSlots.ClearAssetsCache is { } p) { p(this, filterFromResidentAB); return; }
        if (!filterFromResidentAB) { assetsCaching.Clear(); return; }
        tmpStringList.Clear();
        foreach (var path in assetsCaching.Keys)
        {
            var bundle = assetsPathMapping?.GetAssetBundleName(path);
            if (bundle == null || !assetbundleResident.Contains(bundle)) tmpStringList.Add(path);
        }
        foreach (var path in tmpStringList) assetsCaching.Remove(path);
        tmpStringList.Clear();
    }

    // ------------------------------------------------------------ unloading

    protected bool UnloadAssetBundle(string assetbundleName, bool unloadResident, bool unloadAllLoadedObjects, bool unloadDependencies)
    {
        if (PatchSlots.UnloadAssetBundle is { } p) return p(this, assetbundleName, unloadResident, unloadAllLoadedObjects, unloadDependencies);
        if (GetReferenceCount(assetbundleName) > 0) return false;
        if (assetbundleResident.Contains(assetbundleName) && !unloadResident) return false;
        if (assetbundleCaching.TryGetValue(assetbundleName, out var archive) && archive != null) archive.Unload(unloadAllLoadedObjects);
        assetbundleCaching.Remove(assetbundleName);
        if (unloadDependencies && manifest != null)
        {
            foreach (var d in manifest.GetAllDependencies(assetbundleName))
            {
                if (string.IsNullOrEmpty(d) || d == assetbundleName) continue;
                // Gives back the one reference LoadAssetBundleAsync took on each listed
                // dependency. The nested call passes false because that load counted only the
                // names in this list; going deeper would take away references held by others.
                if (DecreaseReferenceCount(d) <= 0) UnloadAssetBundle(d, unloadResident, unloadAllLoadedObjects, false);
            }
        }
        return true;
    }

    /// <summary>
    /// Passes unloadResident as true, so a resident archive goes too once nothing refers to it. A
    /// count above zero still prevents it.
    /// </summary>
    [ScriptCallable]

    public bool UnloadUnusedAssetBundle(string assetbundleName, bool unloadAllLoadedObjects = false, bool unloadDependencies = true)
    {
        if (PatchSlots.UnloadUnusedAssetBundle is { } p) return p(this, assetbundleName, unloadAllLoadedObjects, unloadDependencies);
        if (GetReferenceCount(assetbundleName) > 0) return false;
        return UnloadAssetBundle(assetbundleName, true, unloadAllLoadedObjects, unloadDependencies);
    }

    /// <summary>Unloads, in passes, every loaded archive that no load holds (resident ones included) until a pass unloads nothing.</summary>
    [ScriptCallable]
    public int UnloadAllUnusedResidentAssetBundles(bool unloadAllLoadedObjects = false, bool unloadDependencies = true)
    {
        if (PatchSlots.UnloadAllUnusedResidentAssetBundles is { } p) return p(this, unloadAllLoadedObjects, unloadDependencies);
        int total = 0;
        while (true)
        {
            tmpStringList.Clear();
            // Names are gathered before unloading, since unloading removes entries from the
            // dictionary. If A holds D with a count of 1, the first pass picks only A, and D goes
            // along with it. The second pass finds nothing and the result is 1: archives unloaded
            // as dependencies are not added to the total.
            foreach (var name in assetbundleCaching.Keys)
                if (GetReferenceCount(name) <= 0) tmpStringList.Add(name);
            int unloaded = 0;
            foreach (var name in tmpStringList.ToArray())
                if (UnloadAssetBundle(name, true, unloadAllLoadedObjects, unloadDependencies)) unloaded++;
            tmpStringList.Clear();
            total += unloaded;
            if (unloaded == 0) return total;
        }
    }

    // ------------------------------------------------------------ routines

    [ScriptCallable]

    public IEnumerator Initialize()
    {
        if (PatchSlots.Initialize is { } p) { yield return p(this); yield break; }
        // Before anything loads: an interrupted update is finished or undone and damaged downloads go.
        if (!installRepaired)
        {
            // Set before the run, so a repair that throws is not tried again by a later
            // Initialize.
            installRepaired = true;
            InstallRepair.Run(Application.WritableFolder, Application.BuiltInFolder);
        }
        manifest = new Manifest();
        assetsPathMapping = new AssetsPathMapping();
        // Both requests are queued before the first wait, so they can load side by side.
        var manifestReq = RequestAssetBundleAsync(manifest.AssetbundleName);
        var mapReq = RequestAssetBundleAsync(assetsPathMapping.AssetbundleName);
        yield return manifestReq;
        var manifestArchive = manifestReq.assetbundle;
        if (manifestArchive != null)
        {
            manifest.LoadFromAssetbundle(manifestArchive);
            // The false keeps the objects already loaded from the archive, which the manifest may
            // still use. The path map below unloads with true, since its text has been handed over
            // by then.
            manifestArchive.Unload(false);
        }
        else manifest.LoadFromAssetbundle(null);
        manifestReq.Dispose();
        yield return mapReq;
        var mapArchive = mapReq.assetbundle;
        if (mapArchive != null)
        {
            if (mapArchive.LoadAsset(assetsPathMapping.AssetName) is TextAsset text) assetsPathMapping.Initialize(text.Text);
            else assetsPathMapping.Initialize(null);
            mapArchive.Unload(true);
        }
        else assetsPathMapping.Initialize(null);
        mapReq.Dispose();

        // Makes resident each archive that some other archive depends on, so shared content is not
        // unloaded and loaded again between loads. If B and C both need A, A becomes resident and
        // the search for A stops at the first of them.
        var names = manifest.GetAllAssetBundleNames();
        foreach (var a in names)
        {
            if (string.IsNullOrEmpty(a)) continue;
            foreach (var b in names)
            {
                if (string.IsNullOrEmpty(b) || b == a) continue;
                if (Array.IndexOf(manifest.GetAllDependencies(b), a) >= 0)
                {
                    assetbundleResident.Add(a);
                    break;
                }
            }
        }
    }

    /// <summary>
    /// Waits until nothing is running, then unloads the archives without destroying objects already
    /// loaded from them, and empties the caches, counts and resident set. The manifest and path map
    /// stay until Initialize replaces them.
    /// </summary>
    [ScriptCallable]

    public IEnumerator Cleanup()
    {
        if (PatchSlots.Cleanup is { } p) { yield return p(this); yield break; }
        while (IsProcessRunning) yield return null;
        ClearAssetsCache(false);
        foreach (var a in assetbundleCaching.Values) a?.Unload(false);
        luaAssetsCaching.Clear();
        assetbundleCaching.Clear();
        assetbundleRefCount.Clear();
        assetbundleResident.Clear();
    }

    // ------------------------------------------------------------ per frame

    protected override void Update()
    {
        if (PatchSlots.Update is { } p) { p(this); return; }
        for (int i = processingWebRequester.Count - 1; i >= 0; i--)
        {
            // A request disposed by its caller during this loop leaves the list through
            // OnRequestCancelled, so the list can be shorter than the index expects.
            if (i >= processingWebRequester.Count) continue;
            var r = processingWebRequester[i];
            r.Update();
            if (!r.IsDone()) continue;
            processingWebRequester.RemoveAt(i);
            if (r.assetbundleName != null && webRequesting.TryGetValue(r.assetbundleName, out var cur) && cur == r)
                webRequesting.Remove(r.assetbundleName);
            // The request has left the lists, so a later Dispose by its owner has nothing to
            // report here.
            r.Cancelled = null;
            // Requests with noCache belong to their callers, who read the result and dispose them;
            // the others are cached and disposed here.
            if (!r.noCache && r.isAssetbundleVaild)
            {
                var name = r.assetbundleName!;
                AddAssetBundleCache(name, r.assetbundle);
                // Gives back the request's own reference from CreateAssetBundleAsync. A waiting
                // loader or a dependent archive holds another one, so the count normally stays
                // above zero; at zero nobody wants the archive any more and it is unloaded unless
                // resident.
                if (DecreaseReferenceCount(name) <= 0) UnloadAssetBundle(name, false, false, true);
                r.Dispose();
            }
        }
        while (processingWebRequester.Count < MAX_ASSETBUNDLE_CREATE_NUM && webRequesterQueue.Count > 0)
        {
            var r = webRequesterQueue.First!.Value;
            webRequesterQueue.RemoveFirst();
            r.Start();
            processingWebRequester.Add(r);
        }
        for (int i = processingAssetBundleAsyncLoader.Count - 1; i >= 0; i--)
        {
            var l = processingAssetBundleAsyncLoader[i];
            l.Update();
            if (!l.IsDone()) continue;
            var name = l.assetbundleName;
            // By now the loader has cached the assets, so the archive can go while they stay:
            // unloadAllLoadedObjects is false. Dependencies are released with it.
            if (name != null && DecreaseReferenceCount(name) <= 0) UnloadAssetBundle(name, false, false, true);
            processingAssetBundleAsyncLoader.RemoveAt(i);
        }
        for (int i = processingAssetAsyncLoader.Count - 1; i >= 0; i--)
        {
            var l = processingAssetAsyncLoader[i];
            l.Update();
            // Comes after the archive loaders because an asset loader puts its finished archive
            // loader back into the pool; by then that one has left the list above and can be
            // reused.
            if (l.IsDone()) processingAssetAsyncLoader.RemoveAt(i);
        }
    }

    /// <summary>Requests waiting to start and running (tests and diagnostics).</summary>
    public int QueuedRequestCount
    {
        get
        {
            if (PatchSlots.get_QueuedRequestCount is { } p) return p(this);
            return webRequesterQueue.Count;
        }
    }
    public int RunningRequestCount
    {
        get
        {
            if (PatchSlots.get_RunningRequestCount is { } p) return p(this);
            return processingWebRequester.Count;
        }
    }
}
