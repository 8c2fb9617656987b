/*
 * Gives callers objects to wait on while content loads, one class for an archive and one for a
 * single asset. AssetBundleManager takes them from Get, sets them up with Init and calls Update on
 * them each frame until IsDone; Dispose returns them to their pool. An AssetAsyncLoader may own an
 * archive loader: once that one is done its assets are in the manager's cache, so the asset is
 * taken from there and the archive loader disposed. A disposed loader can be handed out again, so
 * no reference to it should be kept.
 */
using WildVigil.Engine;
using WildVigil.Engine.Resources;
using WildVigil.Engine.Lua;

namespace AssetBundles;

/// <summary>Waits until an archive and its dependencies are loaded (and a scene archive's first scene), then caches its assets.</summary>
[ScriptCallable]
[Patchable]
public partial class AssetBundleAsyncLoader : BaseAssetBundleAsyncLoader
{
    static readonly Queue<AssetBundleAsyncLoader> pool = new();
    /// <summary>
    /// Counts instances made, not loads: the first is 1, and a recycled loader keeps its number.
    /// </summary>
    static int sequence;

    readonly List<string> waitingList = new();
    int waitingCount;
    bool isOver;
    SceneLoadOperation? sceneLoader;
    /// <summary>
    /// True while the loader sits in the pool. It stops a second Dispose or Recycle from queuing
    /// the instance twice, which would let two later Get calls return the same loader.
    /// </summary>
    bool _inPool;

    AssetBundleAsyncLoader(int seq)
    {
        Sequence = seq;
        PatchSlots.ctor?.Invoke(this, seq);
    }

    public int Sequence { get { if (PatchSlots.get_Sequence is { } p) return p(this); return field; } }

    public static AssetBundleAsyncLoader Get()
    {
        if (PatchSlots.Get is { } p) return p();
        var l = pool.Count > 0 ? pool.Dequeue() : new AssetBundleAsyncLoader(++sequence);
        l._inPool = false;
        return l;
    }

    public static void Recycle(AssetBundleAsyncLoader creater)
    {
        if (PatchSlots.Recycle is { } p) { p(creater); return; }
        if (creater._inPool) return;
        creater._inPool = true;
        pool.Enqueue(creater);
    }

    public void Init(string name, string[]? dependances)
    {
        if (PatchSlots.Init is { } p) { p(this, name, dependances); return; }
        isOver = false;
        assetbundleName = name;
        waitingList.Clear();
        var mgr = AssetBundleManager.Instance;
        assetbundle = mgr.GetAssetBundleCache(name);
        // An archive cached as null also lands here; Update drops it again, since
        // IsAssetBundleLoaded looks only at whether the name is cached.
        if (assetbundle == null) waitingList.Add(name);
        if (dependances != null)
            foreach (var d in dependances)
                if (!mgr.IsAssetBundleLoaded(d)) waitingList.Add(d);
        waitingCount = waitingList.Count;
    }

    public override void Update()
    {
        if (PatchSlots.Update is { } p) { p(this); return; }
        if (isOver) return;
        var mgr = AssetBundleManager.Instance;
        // Walked from the end so that RemoveAt moves only entries already looked at.
        for (int i = waitingList.Count - 1; i >= 0; i--)
        {
            var n = waitingList[i];
            if (!mgr.IsAssetBundleLoaded(n)) continue;
            // The loader's own archive was not there at Init, so it is fetched now; for
            // dependencies it is enough that they are loaded.
            if (n == assetbundleName) assetbundle = mgr.GetAssetBundleCache(n);
            waitingList.RemoveAt(i);
        }
        if (waitingList.Count > 0) return;
        if (sceneLoader != null)
        {
            if (!sceneLoader.IsDone) return;
        }
        else if (assetbundle is { IsSceneArchive: true } sa)
        {
            var scenes = sa.GetAllScenePaths();
            if (scenes.Length > 0)
            {
                // Only the first scene is loaded, by its bare name: a path ending in
                // "maps/Harbor.unity" gives "Harbor". Later updates poll the operation, and
                // sceneLoader being set keeps the scene from being loaded twice.
                sceneLoader = SceneManager.LoadScene(Path.GetFileNameWithoutExtension(scenes[0]), LoadSceneMode.Additive);
                return;
            }
        }
        isOver = true;
        // The assets must be cached in this same step, because the manager gives up the load's
        // reference as soon as IsDone is true and may then unload the archive. Scene archives are
        // passed over.
        if (assetbundle is not { IsSceneArchive: true }) mgr.AddAssetbundleAssetsCache(assetbundleName!);
    }

    public override bool IsDone()
    {
        if (PatchSlots.IsDone is { } p) return p(this);
        return isOver;
    }

    public override float Progress()
    {
        if (PatchSlots.Progress is { } p) return p(this);
        if (isOver) return 1f;
        if (waitingCount == 0) return 0.99f;
        return 1f / waitingCount;
    }

    public override void Dispose()
    {
        if (PatchSlots.Dispose is { } p) { p(this); return; }
        if (_inPool) return;
        // State is cleared first and Recycle comes last, because from then on the next Get may
        // hand this instance out.
        waitingList.Clear();
        waitingCount = 0;
        sceneLoader = null;
        base.Dispose();
        Recycle(this);
    }
}

/// <summary>Waits for its archive loader, then takes its asset from the asset cache.</summary>
[ScriptCallable]
[Patchable]
public partial class AssetAsyncLoader : BaseAssetAsyncLoader
{
    static readonly Queue<AssetAsyncLoader> pool = new();
    static int sequence;

    bool isOver;
    BaseAssetBundleAsyncLoader? assetbundleLoader;
    bool _inPool;

    AssetAsyncLoader(int seq)
    {
        Sequence = seq;
        PatchSlots.ctor?.Invoke(this, seq);
    }

    public int Sequence { get { if (PatchSlots.get_Sequence is { } p) return p(this); return field; } }
    public string? AssetName { get { if (PatchSlots.get_AssetName is { } p) return p(this); return field; } private set { if (PatchSlots.set_AssetName is { } p) { p(this, value); return; } field = value; } }

    public static AssetAsyncLoader Get()
    {
        if (PatchSlots.Get is { } p) return p();
        var l = pool.Count > 0 ? pool.Dequeue() : new AssetAsyncLoader(++sequence);
        l._inPool = false;
        return l;
    }

    public static void Recycle(AssetAsyncLoader creater)
    {
        if (PatchSlots.Recycle is { } p) { p(creater); return; }
        if (creater._inPool) return;
        creater._inPool = true;
        pool.Enqueue(creater);
    }

    public void Init(string assetName, EngineObject? asset)
    {
        if (PatchSlots.Init_string_EngineObject is { } p) { p(this, assetName, asset); return; }
        AssetName = assetName;
        assetbundleLoader = null;
        this.asset = asset;
        // The asset was cached already, so the loader is done at once, with no Update needed.
        isOver = true;
    }

    public void Init(string assetName, BaseAssetBundleAsyncLoader loader)
    {
        if (PatchSlots.Init_string_BaseAssetBundleAsyncLoader is { } p) { p(this, assetName, loader); return; }
        AssetName = assetName;
        isOver = false;
        asset = null;
        // From here on this loader owns the archive loader; Update disposes it once it is done.
        assetbundleLoader = loader;
    }

    public override void Update()
    {
        if (PatchSlots.Update is { } p) { p(this); return; }
        if (isOver) return;
        isOver = assetbundleLoader?.IsDone() ?? true;
        if (!isOver) return;
        // A name missing from the cache gives null and the loader still counts as done, so callers
        // have to check the asset.
        asset = AssetBundleManager.Instance.GetAssetCache(AssetName!);
        assetbundleLoader?.Dispose();
        // The archive loader is back in its pool, and another load may soon be using that
        // instance, so the reference goes.
        assetbundleLoader = null;
    }

    public override bool IsDone()
    {
        if (PatchSlots.IsDone is { } p) return p(this);
        return isOver;
    }

    public override float Progress()
    {
        if (PatchSlots.Progress is { } p) return p(this);
        return isOver ? 1f : assetbundleLoader?.Progress() ?? 0f;
    }

    public override void Dispose()
    {
        if (PatchSlots.Dispose is { } p) { p(this); return; }
        if (_inPool) return;
        isOver = true;
        AssetName = null;
        base.Dispose();
        Recycle(this);
    }
}
