using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace WildVigil.TestSupport;

/// <summary>One request as the test server saw it.</summary>
public sealed record RequestRecord(
    string Method, string Path, string Query, DateTime TimeUtc, int Concurrent, byte[] Body, IReadOnlyDictionary<string, string> Headers);

/// <summary>How the server misbehaves for one path. Parts combine: a delay, then a status, stall, truncation or other bytes.</summary>
public sealed record Fault
{
    /// <summary>Answer with this status (the file's bytes, or a short text, as the body).</summary>
    public int? Status { get; init; }
    /// <summary>Wait this long before answering.</summary>
    public TimeSpan Delay { get; init; }
    /// <summary>Never answer; the connection stays open until the server is disposed.</summary>
    public bool Stall { get; init; }
    /// <summary>Announce the whole length, send only this many body bytes, then close.</summary>
    public int? TruncateAfter { get; init; }
    /// <summary>Send these bytes as the body instead of the file's.</summary>
    public byte[]? Body { get; init; }
    /// <summary>Announce no length: the body runs until the server closes the connection.</summary>
    public bool Unannounced { get; init; }

    public static Fault WithStatus(int status) => new() { Status = status };
    public static Fault Delayed(TimeSpan delay) => new() { Delay = delay };
    public static Fault Stalled() => new() { Stall = true };
    public static Fault Truncated(int bytes) => new() { TruncateAfter = bytes };
    public static Fault WrongBytes(byte[] body) => new() { Body = body };
    public static Fault WithoutLength() => new() { Unannounced = true };
}

/// <summary>
/// A static file server over a folder, on 127.0.0.1 at a free port, speaking enough HTTP/1.1 for the
/// engine's requests (keep-alive, Content-Length bodies). Routing ignores the query string; every request
/// is logged with its path, query, time and the number of requests in progress when it arrived. GET and
/// POST both answer with the file at the path. Faults can be set per path.
/// </summary>
public sealed class StaticFileServer : IDisposable
{
    readonly TcpListener _listener;
    readonly CancellationTokenSource _stop = new();
    readonly ConcurrentDictionary<string, Fault> _faults = new(StringComparer.Ordinal);
    readonly List<RequestRecord> _log = new();
    readonly ConcurrentDictionary<TcpClient, byte> _clients = new();
    readonly Task _acceptLoop;
    int _inProgress;
    int _maxConcurrent;

    public StaticFileServer(string rootFolder)
    {
        Root = Path.GetFullPath(rootFolder);
        Directory.CreateDirectory(Root);
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _acceptLoop = Task.Run(AcceptLoop);
    }

    public string Root { get; }
    public int Port { get; }
    /// <summary>"http://127.0.0.1:port/".</summary>
    public string BaseUrl => $"http://127.0.0.1:{Port}/";

    public string UrlFor(string relativePath) => BaseUrl + relativePath.TrimStart('/');

    /// <summary>Most requests in progress at one time since start (or the last <see cref="ClearLog"/>).</summary>
    public int MaxConcurrent => Volatile.Read(ref _maxConcurrent);

    public IReadOnlyList<RequestRecord> Requests
    {
        get { lock (_log) return _log.ToArray(); }
    }

    public int CountFor(string path)
    {
        var key = Key(path);
        lock (_log) return _log.Count(r => r.Path == key);
    }

    public void ClearLog()
    {
        lock (_log) _log.Clear();
        Volatile.Write(ref _maxConcurrent, 0);
    }

    /// <summary>Sets the fault of a path (relative to the root; a query is ignored).</summary>
    public void SetFault(string path, Fault fault) => _faults[Key(path)] = fault;

    public void ClearFault(string path) => _faults.TryRemove(Key(path), out _);

    public void ClearFaults() => _faults.Clear();

    /// <summary>Writes a file under the root (folders made as needed) and returns its address.</summary>
    public string Put(string relativePath, byte[] content)
    {
        var full = Path.Combine(Root, relativePath.TrimStart('/'));
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, content);
        return UrlFor(relativePath);
    }

    public string Put(string relativePath, string content) => Put(relativePath, Encoding.UTF8.GetBytes(content));

    static string Key(string path)
    {
        int q = path.IndexOf('?');
        if (q >= 0) path = path[..q];
        return Uri.UnescapeDataString(path).TrimStart('/');
    }

    async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token).ConfigureAwait(false); }
            catch (Exception) when (_stop.IsCancellationRequested) { return; }
            catch (SocketException) { continue; }
            client.NoDelay = true;
            _clients[client] = 0;
            _ = Task.Run(() => Serve(client));
        }
    }

    async Task Serve(TcpClient client)
    {
        var token = _stop.Token;
        try
        {
            using (client)
            {
                var stream = client.GetStream();
                var reader = new HeadReader(stream);
                while (!token.IsCancellationRequested)
                {
                    var head = await reader.ReadHeadAsync(token).ConfigureAwait(false);
                    if (head == null) return;
                    var lines = head.Split("\r\n");
                    var first = lines[0].Split(' ');
                    if (first.Length < 3) return;
                    string method = first[0], target = first[1];
                    var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
                    foreach (var l in lines.Skip(1))
                    {
                        int c = l.IndexOf(':');
                        if (c > 0) headers[l[..c].Trim()] = l[(c + 1)..].Trim();
                    }
                    byte[] body = [];
                    if (headers.TryGetValue("Content-Length", out var cl) && int.TryParse(cl, out int len) && len > 0)
                        body = await reader.ReadBodyAsync(len, token).ConfigureAwait(false);
                    bool close = headers.TryGetValue("Connection", out var conn) && conn.Equals("close", StringComparison.OrdinalIgnoreCase);

                    int q = target.IndexOf('?');
                    string path = Key(target), query = q >= 0 ? target[(q + 1)..] : "";
                    int now = Interlocked.Increment(ref _inProgress);
                    int seen;
                    while ((seen = Volatile.Read(ref _maxConcurrent)) < now && Interlocked.CompareExchange(ref _maxConcurrent, now, seen) != seen) { }
                    lock (_log) _log.Add(new RequestRecord(method, path, query, DateTime.UtcNow, now, body, headers));
                    try
                    {
                        bool keep = await Answer(stream, method, path, token).ConfigureAwait(false);
                        if (!keep || close) return;
                    }
                    finally { Interlocked.Decrement(ref _inProgress); }
                }
            }
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException) { }
        finally { _clients.TryRemove(client, out _); }
    }

    /// <summary>Writes the answer; false when the connection must close afterwards.</summary>
    async Task<bool> Answer(NetworkStream stream, string method, string path, CancellationToken token)
    {
        _faults.TryGetValue(path, out var fault);
        if (fault?.Delay > TimeSpan.Zero) await Task.Delay(fault.Delay, token).ConfigureAwait(false);
        if (fault?.Stall == true)
        {
            // Hold the connection without a word until the client gives up or the server stops.
            var one = new byte[1];
            while (await stream.ReadAsync(one, token).ConfigureAwait(false) > 0) { }
            return false;
        }
        var full = Path.GetFullPath(Path.Combine(Root, path));
        bool inside = full.StartsWith(Root + Path.DirectorySeparatorChar, StringComparison.Ordinal);
        // Files are streamed, not read whole: a test server in the same process as a benchmark should not
        // add a large allocation (and its collections) per answer.
        FileStream? file = null;
        if (inside && File.Exists(full))
        {
            try { file = new FileStream(full, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, useAsync: false); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        await using (file)
        {
            int status = fault?.Status ?? (file != null ? 200 : 404);
            byte[]? fixedBody = fault?.Body ?? (file == null ? Encoding.ASCII.GetBytes(status == 404 ? "Not Found" : "Error") : null);
            long length = method == "HEAD" ? 0 : fixedBody?.Length ?? file!.Length;
            long send = fault?.TruncateAfter is { } cut ? Math.Min(cut, length) : length;
            bool unannounced = fault?.Unannounced == true;
            var framing = unannounced ? "Connection: close" : $"Content-Length: {length}\r\nConnection: keep-alive";
            var head = $"HTTP/1.1 {status} {Reason(status)}\r\n{framing}\r\nContent-Type: application/octet-stream\r\n\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(head), token).ConfigureAwait(false);
            if (fixedBody != null) await stream.WriteAsync(fixedBody.AsMemory(0, (int)send), token).ConfigureAwait(false);
            else await CopyAsync(file!, stream, send, token).ConfigureAwait(false);
            if (fault?.TruncateAfter == null && !unannounced) return true;
            await stream.FlushAsync(token).ConfigureAwait(false);
            return false;
        }
    }

    static async Task CopyAsync(FileStream from, NetworkStream to, long count, CancellationToken token)
    {
        var buffer = System.Buffers.ArrayPool<byte>.Shared.Rent(64 * 1024);
        try
        {
            while (count > 0)
            {
                int n = await from.ReadAsync(buffer.AsMemory(0, (int)Math.Min(buffer.Length, count)), token).ConfigureAwait(false);
                if (n == 0) break; // the file shrank while it was sent; the client sees a short body
                await to.WriteAsync(buffer.AsMemory(0, n), token).ConfigureAwait(false);
                count -= n;
            }
        }
        finally { System.Buffers.ArrayPool<byte>.Shared.Return(buffer); }
    }

    static string Reason(int status) => status switch
    {
        200 => "OK", 400 => "Bad Request", 403 => "Forbidden", 404 => "Not Found", 500 => "Internal Server Error",
        502 => "Bad Gateway", 503 => "Service Unavailable", _ => "Status",
    };

    public void Dispose()
    {
        if (_stop.IsCancellationRequested) return;
        _stop.Cancel();
        _listener.Stop();
        foreach (var c in _clients.Keys) { try { c.Close(); } catch (ObjectDisposedException) { } }
        try { _acceptLoop.Wait(TimeSpan.FromSeconds(2)); } catch (AggregateException) { }
        _stop.Dispose();
    }

    /// <summary>Reads request heads and bodies from a connection with its own buffer.</summary>
    sealed class HeadReader(NetworkStream stream)
    {
        readonly byte[] _buf = new byte[64 * 1024];
        int _start, _end;

        public async Task<string?> ReadHeadAsync(CancellationToken token)
        {
            while (true)
            {
                int at = IndexOfHeadEnd();
                if (at >= 0)
                {
                    var text = Encoding.ASCII.GetString(_buf, _start, at - _start);
                    _start = at + 4;
                    return text;
                }
                if (_start > 0) { Buffer.BlockCopy(_buf, _start, _buf, 0, _end - _start); _end -= _start; _start = 0; }
                if (_end == _buf.Length) return null; // head too large
                int n = await stream.ReadAsync(_buf.AsMemory(_end), token).ConfigureAwait(false);
                if (n == 0) return null;
                _end += n;
            }
        }

        int IndexOfHeadEnd()
        {
            for (int i = _start; i + 3 < _end; i++)
                if (_buf[i] == '\r' && _buf[i + 1] == '\n' && _buf[i + 2] == '\r' && _buf[i + 3] == '\n') return i;
            return -1;
        }

        public async Task<byte[]> ReadBodyAsync(int length, CancellationToken token)
        {
            var body = new byte[length];
            int have = Math.Min(length, _end - _start);
            Buffer.BlockCopy(_buf, _start, body, 0, have);
            _start += have;
            while (have < length)
            {
                int n = await stream.ReadAsync(body.AsMemory(have), token).ConfigureAwait(false);
                if (n == 0) throw new IOException("the request body ended early");
                have += n;
            }
            return body;
        }
    }
}

/// <summary>A TCP listener on 127.0.0.1 that accepts connections and never answers (for time-out tests).</summary>
public sealed class SilentTcpListener : IDisposable
{
    readonly TcpListener _listener;
    readonly CancellationTokenSource _stop = new();
    readonly ConcurrentBag<TcpClient> _clients = new();
    int _accepted;

    public SilentTcpListener()
    {
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = Task.Run(async () =>
        {
            while (!_stop.IsCancellationRequested)
            {
                try
                {
                    var c = await _listener.AcceptTcpClientAsync(_stop.Token).ConfigureAwait(false);
                    _clients.Add(c);
                    Interlocked.Increment(ref _accepted);
                }
                catch (Exception) when (_stop.IsCancellationRequested) { return; }
                catch (SocketException) { }
            }
        });
    }

    public int Port { get; }
    public string BaseUrl => $"http://127.0.0.1:{Port}/";
    public int Accepted => Volatile.Read(ref _accepted);

    /// <summary>A port on 127.0.0.1 with nothing listening right now (connections are refused).</summary>
    public static int ClosedPort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    public void Dispose()
    {
        if (_stop.IsCancellationRequested) return;
        _stop.Cancel();
        _listener.Stop();
        foreach (var c in _clients) { try { c.Close(); } catch (ObjectDisposedException) { } }
        _stop.Dispose();
    }
}
