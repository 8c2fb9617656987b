using WildVigil.Engine;
using WildVigil.Engine.Resources;
using WildVigil.Engine.Web;

namespace AssetBundles;

/// <summary>
/// One pooled fetch of a file or an archive. Several callers may share one request made under the same
/// name: each holds a share and disposes it; the request returns to its pool when the last share goes.
/// </summary>
public class ResourceWebRequester : ResourceAsyncOperation
{
    static readonly Queue<ResourceWebRequester> pool = new();
    static int sequence;

    WebRequest? uwr;
    bool isOver;
    int timeout;
    int _shares;      // holders that must each dispose; 0 while pooled
    bool _inPool;

    ResourceWebRequester(int seq) => Sequence = seq;

    public int Sequence { get; }
    public bool noCache { get; private set; }
    public string? assetbundleName { get; private set; }
    public bool ab { get; private set; }
    public string? url { get; private set; }
    public int Timeout => timeout;

    /// <summary>Raised once when a request is disposed by its last holder before it finished (the manager drops it).</summary>
    internal Action<ResourceWebRequester>? Cancelled;

    public static ResourceWebRequester Get()
    {
        var r = pool.Count > 0 ? pool.Dequeue() : new ResourceWebRequester(++sequence);
        r._inPool = false;
        r._shares = 1;
        return r;
    }

    public static void Recycle(ResourceWebRequester creater)
    {
        if (creater._inPool) return;
        creater._inPool = true;
        pool.Enqueue(creater);
    }

    /// <summary>Another holder takes a share of this request; it must dispose it too.</summary>
    internal ResourceWebRequester Share()
    {
        _shares++;
        return this;
    }

    public void Init(string name, string url, bool noCache, bool ab, int timeout)
    {
        assetbundleName = name;
        this.url = url;
        this.noCache = noCache;
        this.ab = ab;
        this.timeout = timeout;
        uwr = null;
        isOver = false;
    }

    public void Start()
    {
        uwr = ab ? WebRequest.GetArchive(url ?? "") : WebRequest.Get(url ?? "");
        if (uwr == null)
        {
            Logger.LogError("New www failed!!!");
            isOver = true;
            return;
        }
        uwr.Timeout = timeout;
        uwr.Send();
    }

    public bool IsStarted => uwr != null;

    public override void Update()
    {
        if (isOver) return;
        if (uwr == null) { isOver = false; return; }
        isOver = uwr.IsDone || !string.IsNullOrEmpty(uwr.Error);
        if (isOver && !string.IsNullOrEmpty(uwr.Error)) Logger.LogError("{0}:{1}", url ?? "", uwr.Error);
    }

    public override bool IsDone() => isOver;

    public override float Progress() => isOver ? 1f : uwr?.DownloadProgress ?? 0f;

    public string? text => uwr?.Text;
    public byte[]? bytes => uwr?.Bytes;
    public string? error => string.IsNullOrEmpty(uwr?.Error) ? null : uwr!.Error;
    public bool isAssetbundleVaild => uwr != null;
    public ResourceArchive? assetbundle => uwr?.Archive;

    public override void Dispose()
    {
        if (_inPool || _shares <= 0) return; // a repeated dispose does nothing
        if (--_shares > 0) return;
        if (!isOver) Cancelled?.Invoke(this);
        Cancelled = null;
        if (uwr != null)
        {
            if (!uwr.IsDone) uwr.Abort();
            uwr.Dispose();
            uwr = null;
        }
        Recycle(this);
    }

    internal bool IsPooled => _inPool;
}
