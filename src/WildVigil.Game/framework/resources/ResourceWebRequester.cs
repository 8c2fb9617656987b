using WildVigil.Engine;
using WildVigil.Engine.Resources;
using WildVigil.Engine.Web;
using WildVigil.Engine.Lua;

namespace AssetBundles;

/// <summary>
/// One pooled fetch of a file or an archive. Several callers may share one request made under the same
/// name: each holds a share and disposes it; the request returns to its pool when the last share goes.
/// </summary>
[ScriptCallable]
[Patchable]
public partial class ResourceWebRequester : ResourceAsyncOperation
{
    static readonly Queue<ResourceWebRequester> pool = new();
    static int sequence;

    WebRequest? uwr;
    bool isOver;
    int timeout;
    int _shares;      // holders that must each dispose; 0 while pooled
    bool _inPool;
    int stallTimeout;  // seconds without a byte that end the request; 0 = the time-out is for the whole request
    long maxBytes;     // the longest body accepted; 0 = no limit
    readonly System.Diagnostics.Stopwatch sinceLastByte = new();
    long lastBytes;
    bool stalled;

    ResourceWebRequester(int seq)
    {
        Sequence = seq;
        PatchSlots.ctor?.Invoke(this, seq);
    }

    public int Sequence { get { if (PatchSlots.get_Sequence is { } p) return p(this); return field; } }
    public bool noCache { get { if (PatchSlots.get_noCache is { } p) return p(this); return field; } private set { if (PatchSlots.set_noCache is { } p) { p(this, value); return; } field = value; } }
    public string? assetbundleName { get { if (PatchSlots.get_assetbundleName is { } p) return p(this); return field; } private set { if (PatchSlots.set_assetbundleName is { } p) { p(this, value); return; } field = value; } }
    public bool ab { get { if (PatchSlots.get_ab is { } p) return p(this); return field; } private set { if (PatchSlots.set_ab is { } p) { p(this, value); return; } field = value; } }
    public string? url { get { if (PatchSlots.get_url is { } p) return p(this); return field; } private set { if (PatchSlots.set_url is { } p) { p(this, value); return; } field = value; } }
    public int Timeout
    {
        get
        {
            if (PatchSlots.get_Timeout is { } p) return p(this);
            return timeout;
        }
    }

    /// <summary>Raised once when a request is disposed by its last holder before it finished (the manager drops it).</summary>
    internal Action<ResourceWebRequester>? Cancelled;

    public static ResourceWebRequester Get()
    {
        if (PatchSlots.Get is { } p) return p();
        var r = pool.Count > 0 ? pool.Dequeue() : new ResourceWebRequester(++sequence);
        r._inPool = false;
        r._shares = 1;
        return r;
    }

    public static void Recycle(ResourceWebRequester creater)
    {
        if (PatchSlots.Recycle is { } p) { p(creater); return; }
        if (creater._inPool) return;
        creater._inPool = true;
        pool.Enqueue(creater);
    }

    /// <summary>Another holder takes a share of this request; it must dispose it too.</summary>
    internal ResourceWebRequester Share()
    {
        if (PatchSlots.Share is { } p) return p(this);
        _shares++;
        return this;
    }

    public void Init(string name, string url, bool noCache, bool ab, int timeout)
    {
        if (PatchSlots.Init is { } p) { p(this, name, url, noCache, ab, timeout); return; }
        assetbundleName = name;
        this.url = url;
        this.noCache = noCache;
        this.ab = ab;
        this.timeout = timeout;
        stallTimeout = 0;
        maxBytes = 0;
        stalled = false;
        uwr = null;
        isOver = false;
    }

    /// <summary>
    /// Makes the time-out a stall time-out: the request fails only after <paramref name="seconds"/>
    /// without a byte arriving (wall clock), so a large download on a slow but steady link completes.
    /// </summary>
    internal void UseStallTimeout(int seconds)
    {
        if (PatchSlots.UseStallTimeout is { } p) { p(this, seconds); return; }
        stallTimeout = seconds;
    }

    /// <summary>
    /// Fails the request when its body is longer than <paramref name="bytes"/> (announced or as it arrives),
    /// so a hostile or broken server cannot fill the memory. Takes effect when the request starts.
    /// </summary>
    internal void LimitBytes(long bytes)
    {
        if (PatchSlots.LimitBytes is { } p) { p(this, bytes); return; }
        maxBytes = bytes;
    }

    /// <summary>Bytes received so far.</summary>
    internal long ReceivedBytes
    {
        get
        {
            if (PatchSlots.get_ReceivedBytes is { } p) return p(this);
            return uwr?.DownloadedBytes ?? 0;
        }
    }

    public void Start()
    {
        if (PatchSlots.Start is { } p) { p(this); return; }
        uwr = ab ? WebRequest.GetArchive(url ?? "") : WebRequest.Get(url ?? "");
        if (uwr == null)
        {
            Logger.LogError("New www failed!!!");
            isOver = true;
            return;
        }
        uwr.Timeout = stallTimeout > 0 ? 0 : timeout;
        uwr.MaxBytes = maxBytes;
        lastBytes = 0;
        sinceLastByte.Restart();
        uwr.Send();
    }

    public bool IsStarted
    {
        get
        {
            if (PatchSlots.get_IsStarted is { } p) return p(this);
            return uwr != null;
        }
    }

    public override void Update()
    {
        if (PatchSlots.Update is { } p) { p(this); return; }
        if (isOver) return;
        if (uwr == null) { isOver = false; return; }
        if (stallTimeout > 0 && !uwr.IsDone && !stalled)
        {
            long got = uwr.DownloadedBytes;
            if (got != lastBytes) { lastBytes = got; sinceLastByte.Restart(); }
            else if (sinceLastByte.Elapsed.TotalSeconds >= stallTimeout) { stalled = true; uwr.Abort(); }
        }
        isOver = uwr.IsDone || !string.IsNullOrEmpty(uwr.Error);
        if (isOver && error is { } err) Logger.LogError("{0}:{1}", UpdateLog.Clip(url), UpdateLog.Clip(err));
    }

    public override bool IsDone()
    {
        if (PatchSlots.IsDone is { } p) return p(this);
        return isOver;
    }

    public override float Progress()
    {
        if (PatchSlots.Progress is { } p) return p(this);
        return isOver ? 1f : uwr?.DownloadProgress ?? 0f;
    }

    public string? text
    {
        get
        {
            if (PatchSlots.get_text is { } p) return p(this);
            return uwr?.Text;
        }
    }
    public byte[]? bytes
    {
        get
        {
            if (PatchSlots.get_bytes is { } p) return p(this);
            return uwr?.Bytes;
        }
    }
    public string? error
    {
        get
        {
            if (PatchSlots.get_error is { } p) return p(this);
            if (stalled && uwr is { IsDone: true }) return $"Request timeout: no data for {stallTimeout} s";
            return string.IsNullOrEmpty(uwr?.Error) ? null : uwr!.Error;
        }
    }
    public bool isAssetbundleVaild
    {
        get
        {
            if (PatchSlots.get_isAssetbundleVaild is { } p) return p(this);
            return uwr != null;
        }
    }
    public ResourceArchive? assetbundle
    {
        get
        {
            if (PatchSlots.get_assetbundle is { } p) return p(this);
            return uwr?.Archive;
        }
    }

    public override void Dispose()
    {
        if (PatchSlots.Dispose is { } p) { p(this); return; }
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

    internal bool IsPooled
    {
        get
        {
            if (PatchSlots.get_IsPooled is { } p) return p(this);
            return _inPool;
        }
    }
}
