using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using WildVigil.Engine.Resources;

namespace WildVigil.Engine.Web;

/// <summary>What a request hands back when it is done.</summary>
public enum WebResultKind { Data, Archive }

/// <summary>
/// One web request: GET as text and bytes or as an archive, or any method with a raw upload. It runs on a
/// worker and is observed on the main thread once per frame (start of frame), so between frames every
/// property is stable; routines can yield it. Addresses: http, https, file:// with an absolute path, and
/// a bare absolute path. A bad address does not throw: the request is done at once with an error text.
/// </summary>
public sealed class WebRequest : IAwaitable, IDisposable
{
    readonly Dictionary<string, string> _headers = new(StringComparer.OrdinalIgnoreCase);
    readonly WebResultKind _kind;
    CancellationTokenSource? _cts;
    Task? _worker;
    int _state; // 0 new, 1 sent, 2 done (observed)
    bool _disposed;
    volatile bool _aborted;
    volatile bool _timedOut;

    // Written by the worker, read on the main thread once _finished is set (or, for progress, at any time).
    long _received;
    long _expected = -1;
    volatile bool _finished;
    int _workerCode;
    byte[]? _workerBytes;
    string? _workerError;
    bool _workerNetworkError;
    ResourceArchive? _parsedArchive;
    Dictionary<string, string>? _workerHeaders;

    // Main-thread snapshot.
    byte[]? _bytes;
    string? _text;
    ResourceArchive? _archive;

    public WebRequest(string url, string method = "GET", WebResultKind kind = WebResultKind.Data)
    {
        Url = url ?? "";
        Method = string.IsNullOrWhiteSpace(method) ? "GET" : method.Trim().ToUpperInvariant();
        _kind = kind;
    }

    public static WebRequest Get(string url) => new(url);

    public static WebRequest GetArchive(string url) => new(url, "GET", WebResultKind.Archive);

    /// <summary>A POST of raw bytes; <paramref name="contentType"/> goes into the Content-Type header when given.</summary>
    public static WebRequest Post(string url, byte[]? body, string? contentType = null) =>
        new(url, "POST") { UploadData = body, ContentType = contentType };

    public string Url { get; }
    public string Method { get; }
    public WebResultKind Kind => _kind;

    /// <summary>Time-out in whole seconds for the whole request; 0 means none. Read when the request is sent.</summary>
    public int Timeout { get; set; }

    public byte[]? UploadData { get; set; }

    /// <summary>
    /// The most body bytes accepted; 0 means no limit. A longer body (announced or as it arrives) fails the
    /// request with a receiving error before it is held in memory. Read when the request is sent.
    /// </summary>
    public long MaxBytes
    {
        get => _maxBytes;
        set
        {
            if (_state != 0) throw new InvalidOperationException("The limit must be set before the request is sent.");
            _maxBytes = Math.Max(0, value);
        }
    }
    long _maxBytes;

    public string? ContentType
    {
        get => _headers.GetValueOrDefault("Content-Type");
        set
        {
            if (_state != 0) throw new InvalidOperationException("Headers must be set before the request is sent.");
            if (value == null) _headers.Remove("Content-Type");
            else _headers["Content-Type"] = value;
        }
    }

    public void SetRequestHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (_state != 0) throw new InvalidOperationException("Headers must be set before the request is sent.");
        _headers[name] = value ?? "";
    }

    public string? GetRequestHeader(string name) => _headers.GetValueOrDefault(name);

    /// <summary>True once the outcome has been observed on the main thread (or at once for a bad address).</summary>
    public bool IsDone => _state == 2;

    public bool IsSent => _state != 0;

    /// <summary>No answer: connection, name lookup, time-out, abort, transfer or address failure.</summary>
    public bool IsNetworkError { get; private set; }

    /// <summary>The server answered with a status of 400 or above.</summary>
    public bool IsHttpError => ResponseCode >= 400;

    /// <summary>The HTTP status (200 for a local file that was read); 0 without an answer.</summary>
    public long ResponseCode { get; private set; }

    /// <summary>Null when the request succeeded (or is not done); otherwise a non-empty description.</summary>
    public string? Error { get; private set; }

    public IReadOnlyDictionary<string, string>? ResponseHeaders { get; private set; }

    /// <summary>0 to 1: received over announced bytes while running (0 when the size is not known), 1 when done.</summary>
    public float DownloadProgress
    {
        get
        {
            if (_state == 2) return 1f;
            long exp = Interlocked.Read(ref _expected);
            if (exp <= 0) return 0f;
            return Math.Clamp((float)Interlocked.Read(ref _received) / exp, 0f, 1f);
        }
    }

    public long DownloadedBytes => _state == 2 ? _bytes?.Length ?? 0 : Interlocked.Read(ref _received);

    /// <summary>The body received (also for error statuses); null before done, after dispose, or without an answer.</summary>
    public byte[]? Bytes => _disposed ? null : _bytes;

    /// <summary>The body as UTF-8 text with a leading byte-order mark removed.</summary>
    public string? Text => _disposed || _bytes == null ? null : _text ??= TextAsset.DecodeUtf8(_bytes);

    /// <summary>The loaded archive of a finished archive request; null when it failed or for data requests.</summary>
    public ResourceArchive? Archive => _archive;

    /// <summary>Starts the request. Returns the request itself so a routine can yield it directly.</summary>
    public WebRequest Send()
    {
        if (_disposed) throw new ObjectDisposedException(nameof(WebRequest));
        if (_state != 0) return this;
        _state = 1;
        var host = EngineHost.CurrentOrNull;
        if (host == null) { FinishAtOnce("no engine host is running to observe the request"); return this; }
        if (!TryClassify(Url, out var uri, out var filePath, out var problem)) { FinishAtOnce(problem); return this; }
        WebRequestSystem.For(host).Track(this);
        _cts = new CancellationTokenSource();
        if (Timeout > 0) _cts.CancelAfter(TimeSpan.FromSeconds(Timeout));
        var token = _cts.Token;
        // Both run on the pool from the start: a fetch whose answer is already there would otherwise read
        // its whole body on the main thread inside Send, and a slow disk must never hold the frame.
        _worker = filePath != null
            ? Task.Run(() => ReadFileAsync(filePath, token), CancellationToken.None)
            : Task.Run(() => FetchAsync(uri!, token), CancellationToken.None);
        return this;
    }

    /// <summary>Stops a running request; it ends with the error "Request aborted" at the next observation.</summary>
    public void Abort()
    {
        if (_state != 1 || _finished) return;
        _aborted = true;
        try { _cts?.Cancel(); } catch (ObjectDisposedException) { }
    }

    /// <summary>Aborts a running request and releases its buffers. The loaded archive (if any) stays loaded.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        Abort();
        _disposed = true;
        _bytes = null;
        _text = null;
        _workerBytes = null;
        EngineHost.CurrentOrNull?.GetSystem<WebRequestSystem>()?.Forget(this);
        if (_state == 1 && !_finished)
        {
            // The worker ends soon after the cancel; clean up behind it.
            var cts = _cts;
            _worker?.ContinueWith(_ => cts?.Dispose(), TaskScheduler.Default);
        }
        else _cts?.Dispose();
    }

    /// <summary>Called from the web system on the main thread; true when the request became done now.</summary>
    internal bool Observe()
    {
        if (_state != 1 || !_finished) return false;
        _state = 2;
        ResponseCode = _workerCode;
        IsNetworkError = _workerNetworkError;
        Error = string.IsNullOrEmpty(_workerError) ? null : _workerError;
        ResponseHeaders = _workerHeaders;
        _bytes = _disposed ? null : _workerBytes;
        _workerBytes = null;
        if (_parsedArchive != null)
        {
            if (_disposed || Error != null) { _parsedArchive.Unload(true); }
            else if (_parsedArchive.Activate(out var err)) _archive = _parsedArchive;
            else Error = "unreadable archive: " + err;
            _parsedArchive = null;
        }
        _cts?.Dispose();
        return true;
    }

    internal Action<WebRequest>? Completed;

    void FinishAtOnce(string error)
    {
        _workerError = error;
        _workerNetworkError = true;
        _finished = true;
        _state = 2;
        Error = error;
        IsNetworkError = true;
        var host = EngineHost.CurrentOrNull;
        if (host != null && Completed != null) WebRequestSystem.For(host).Track(this);
    }

    /// <summary>Sorts an address into a web address or a local file; false with a reason for anything else.</summary>
    internal static bool TryClassify(string url, out Uri? uri, out string? filePath, out string problem)
    {
        uri = null;
        filePath = null;
        problem = "";
        if (string.IsNullOrWhiteSpace(url)) { problem = "the address is empty"; return false; }
        if (url.StartsWith("file://", StringComparison.OrdinalIgnoreCase))
        {
            var rest = url["file://".Length..];
            if (rest.StartsWith("localhost/", StringComparison.OrdinalIgnoreCase)) rest = rest["localhost".Length..];
            if (!IsAbsoluteLocalPath(rest)) { problem = $"unsupported address '{url}': a file address needs an absolute path"; return false; }
            filePath = rest;
            return true;
        }
        if (IsAbsoluteLocalPath(url)) { filePath = url; return true; }
        if (Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps))
        {
            uri = u;
            return true;
        }
        problem = url.Contains("://") ? $"unsupported address '{url}'" : $"unsupported address '{url}': a relative address cannot be fetched";
        return false;
    }

    static bool IsAbsoluteLocalPath(string p) =>
        p.StartsWith('/') || (OperatingSystem.IsWindows() && p.Length >= 3 && char.IsLetter(p[0]) && p[1] == ':' && (p[2] == '/' || p[2] == '\\'));

    async Task ReadFileAsync(string path, CancellationToken token)
    {
        try
        {
            if (!File.Exists(path) && path.Contains('%'))
            {
                var unescaped = Uri.UnescapeDataString(path);
                if (File.Exists(unescaped)) path = unescaped;
            }
            byte[] bytes;
            await using (var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 81920, useAsync: true))
            {
                long len = fs.Length;
                CheckLimit(len);
                Interlocked.Exchange(ref _expected, len);
                bytes = new byte[len];
                int off = 0;
                while (off < len)
                {
                    int n = await fs.ReadAsync(bytes.AsMemory(off, (int)Math.Min(len - off, 1 << 20)), token).ConfigureAwait(false);
                    if (n == 0) throw new IOException("the file ended early");
                    off += n;
                    Interlocked.Exchange(ref _received, off);
                }
            }
            _workerCode = 200;
            _workerBytes = bytes;
            if (_kind == WebResultKind.Archive) ParseArchive(bytes);
        }
        catch (OperationCanceledException) { FailCancelled(); }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            Fail("file not found: " + path);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Fail($"cannot read file '{path}': {e.Message}");
        }
        finally { _finished = true; }
    }

    async Task FetchAsync(Uri uri, CancellationToken token)
    {
        try
        {
            using var msg = new HttpRequestMessage(new HttpMethod(Method), uri);
            if (UploadData != null) msg.Content = new ByteArrayContent(UploadData);
            foreach (var (name, value) in _headers)
            {
                if (msg.Headers.TryAddWithoutValidation(name, value)) continue;
                msg.Content ??= new ByteArrayContent([]);
                if (string.Equals(name, "Content-Type", StringComparison.OrdinalIgnoreCase))
                {
                    msg.Content.Headers.ContentType = MediaTypeHeaderValue.TryParse(value, out var mt) ? mt : null;
                    if (msg.Content.Headers.ContentType == null) msg.Content.Headers.TryAddWithoutValidation(name, value);
                }
                else msg.Content.Headers.TryAddWithoutValidation(name, value);
            }
            using var resp = await WebClientShared.Client.SendAsync(msg, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            _workerCode = (int)resp.StatusCode;
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (var h in resp.Headers) headers[h.Key] = string.Join(", ", h.Value);
            foreach (var h in resp.Content.Headers) headers[h.Key] = string.Join(", ", h.Value);
            _workerHeaders = headers;
            long? announced = resp.Content.Headers.ContentLength;
            if (announced is { } a) Interlocked.Exchange(ref _expected, a);
            await using var stream = await resp.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            _workerBytes = await ReadAllAsync(stream, announced, token).ConfigureAwait(false);
            if (_workerCode >= 400)
            {
                _workerError = $"HTTP/{resp.Version.ToString(2)} {_workerCode} {resp.ReasonPhrase}".TrimEnd();
                return;
            }
            if (_kind == WebResultKind.Archive) ParseArchive(_workerBytes);
        }
        catch (OperationCanceledException) { FailCancelled(); }
        catch (HttpRequestException e)
        {
            var se = e.InnerException as SocketException ?? e.InnerException?.InnerException as SocketException;
            if (se?.SocketErrorCode is SocketError.HostNotFound or SocketError.TryAgain or SocketError.NoData)
                Fail("Cannot resolve destination host: " + uri.Host);
            else if (e.HttpRequestError == HttpRequestError.ResponseEnded || e.InnerException is IOException && _workerCode != 0)
                Fail("Receiving data failed: " + e.Message);
            else Fail("Cannot connect to destination host: " + e.Message);
        }
        catch (IOException e) { Fail("Receiving data failed: " + e.Message); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A bad method or header text must still end as a failure, never as a silent success.
            Fail($"Request failed: {e.GetType().Name}: {e.Message}");
        }
        finally { _finished = true; }
    }

    async Task<byte[]> ReadAllAsync(Stream stream, long? announced, CancellationToken token)
    {
        if (announced is { } a) CheckLimit(a);
        if (announced is { } n && n <= int.MaxValue)
        {
            var buffer = GC.AllocateUninitializedArray<byte>((int)n);
            int off = 0;
            while (off < n)
            {
                int r = await stream.ReadAsync(buffer.AsMemory(off, (int)Math.Min(n - off, 1 << 20)), token).ConfigureAwait(false);
                if (r == 0) throw new IOException($"the body ended after {off} of {n} bytes");
                off += r;
                Interlocked.Exchange(ref _received, off);
            }
            return buffer;
        }
        using var ms = new MemoryStream();
        var chunk = new byte[1 << 16];
        int k;
        while ((k = await stream.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
        {
            CheckLimit(ms.Length + k);
            ms.Write(chunk, 0, k);
            Interlocked.Add(ref _received, k);
        }
        return ms.ToArray();
    }

    void CheckLimit(long bytes)
    {
        if (_maxBytes > 0 && bytes > _maxBytes) throw new IOException($"the body is more than the limit of {_maxBytes} bytes");
    }

    void ParseArchive(byte[] bytes)
    {
        _parsedArchive = ResourceArchive.Parse(bytes, out var err);
        if (_parsedArchive == null) Fail("unreadable archive: " + err, network: false);
    }

    void FailCancelled()
    {
        if (_timedOut || !_aborted) { _timedOut = true; Fail("Request timeout"); }
        else Fail("Request aborted");
    }

    void Fail(string error, bool network = true)
    {
        _workerError = error;
        _workerNetworkError = network;
    }

    public override string ToString() => $"{Method} {Url}";
}

/// <summary>The one HTTP client every request shares.</summary>
internal static class WebClientShared
{
    public static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        AutomaticDecompression = DecompressionMethods.GZip | DecompressionMethods.Deflate,
        ConnectTimeout = TimeSpan.FromSeconds(30),
    })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };
}

/// <summary>Observes running requests once per frame, at the start of the frame, on the main thread.</summary>
public sealed class WebRequestSystem : IEngineSystem
{
    readonly List<WebRequest> _running = new();

    public int Order => -100;

    public int RunningCount => _running.Count;

    public static WebRequestSystem For(EngineHost host)
    {
        var s = host.GetSystem<WebRequestSystem>();
        if (s == null) { s = new WebRequestSystem(); host.AddSystem(s); }
        return s;
    }

    internal void Track(WebRequest r)
    {
        if (!_running.Contains(r)) _running.Add(r);
    }

    internal void Forget(WebRequest r) => _running.Remove(r);

    public void BeforeFrame(EngineHost host)
    {
        for (int i = 0; i < _running.Count; i++)
        {
            var r = _running[i];
            if (!r.IsDone && !r.Observe()) continue;
            _running.RemoveAt(i--);
            var done = r.Completed;
            if (done == null) continue;
            r.Completed = null;
            try { done(r); }
            catch (Exception e) { EngineLog.LogException(e); }
        }
    }
}
