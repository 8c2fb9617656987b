/*
 * Supplies two kinds of trouble for update tests: a slow download, and a disk that runs full or
 * turns read-only. The server accepts requests in one background loop and answers each on its own
 * task; the answers share one longest-time value, which a test can read while transfers still run.
 * The small disk is a mounted tmpfs whose owner must dispose it, since that is what unmounts it.
 * The two attributes ask a cached trial mount whether such a disk can be had, and mark their tests
 * as skipped when it cannot.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace WildVigil.EndToEnd.Tests;

/// <summary>
/// A file server on 127.0.0.1 that sends one path slowly but steadily (a piece per interval) and the
/// rest at once; it notes the longest transfer of that path.
/// </summary>
public sealed class ThrottledServer : IDisposable
{
    readonly HttpListener _listener = new();
    readonly string _root;
    readonly string _slowPath;
    readonly int _piece;
    readonly TimeSpan _interval;
    readonly CancellationTokenSource _stop = new();
    long _longestTicks;

    public ThrottledServer(string root, string slowPath, int piece, TimeSpan interval)
    {
        _root = root;
        _slowPath = slowPath;
        _piece = piece;
        _interval = interval;
        // HttpListener needs a port number in its prefix, so a listener on port 0 first lets the
        // system pick a free one. It must stop before _listener binds the same port.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        BaseUrl = $"http://127.0.0.1:{port}/";
        _listener.Prefixes.Add(BaseUrl);
        _listener.Start();
        _ = Task.Run(Serve);
    }

    public string BaseUrl { get; }
    public TimeSpan LongestTransfer => TimeSpan.FromTicks(Interlocked.Read(ref _longestTicks));

    async Task Serve()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext ctx;
            // Closing the listener in Dispose makes this wait throw, and the catch turns that into
            // the normal end of the loop.
            try { ctx = await _listener.GetContextAsync(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            _ = Task.Run(() => Answer(ctx));
        }
    }

    async Task Answer(HttpListenerContext ctx)
    {
        try
        {
            var path = Uri.UnescapeDataString(ctx.Request.Url!.AbsolutePath.TrimStart('/'));
            var file = Path.Combine(_root, path);
            if (!File.Exists(file)) { ctx.Response.StatusCode = 404; ctx.Response.Close(); return; }
            var bytes = await File.ReadAllBytesAsync(file);
            ctx.Response.ContentLength64 = bytes.Length;
            var watch = Stopwatch.StartNew();
            // The comparison is exact and without the leading slash, so a slow path is given as
            // "res/a.bin", not "/res/a.bin".
            if (path != _slowPath) await ctx.Response.OutputStream.WriteAsync(bytes);
            else
                for (int off = 0; off < bytes.Length; off += _piece)
                {
                    // True only for the last piece: with 2500 bytes in pieces of 1000, at offset
                    // 2000. The length is already announced, so a client can finish as soon as
                    // that piece arrives; the time noted here is then about two intervals.
                    if (off + _piece >= bytes.Length && watch.Elapsed.Ticks > Interlocked.Read(ref _longestTicks)) Interlocked.Exchange(ref _longestTicks, watch.Elapsed.Ticks);
                    await ctx.Response.OutputStream.WriteAsync(bytes.AsMemory(off, Math.Min(_piece, bytes.Length - off)), _stop.Token);
                    await ctx.Response.OutputStream.FlushAsync(_stop.Token);
                    // Noted before the client can have the last piece, so a reader never sees less.
                    if (watch.Elapsed.Ticks > Interlocked.Read(ref _longestTicks)) Interlocked.Exchange(ref _longestTicks, watch.Elapsed.Ticks);
                    await Task.Delay(_interval, _stop.Token);
                }
            ctx.Response.Close();
        }
        catch (Exception e) when (e is HttpListenerException or IOException or OperationCanceledException or ObjectDisposedException) { }
    }

    public void Dispose()
    {
        // Cancelling ends slow transfers in their write or delay; closing the listener then
        // releases the accept loop.
        _stop.Cancel();
        _listener.Close();
    }
}

/// <summary>A small file system of its own (tmpfs), so a test can fill it or make it read-only.</summary>
public sealed class SmallDisk : IDisposable
{
    public SmallDisk(long bytes)
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "wv-disk-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
        if (Run("mount", "-t", "tmpfs", "-o", $"size={bytes}", "tmpfs", Path) is { } error) throw new InvalidOperationException("mount failed: " + error);
    }

    public string Path { get; }

    public void SetReadOnly(bool readOnly)
    {
        if (Run("mount", "-o", readOnly ? "remount,ro" : "remount,rw", Path) is { } error) throw new InvalidOperationException("remount failed: " + error);
    }

    /// <summary>Writes <paramref name="file"/> so that about <paramref name="room"/> bytes stay free.</summary>
    public void FillLeaving(string file, long room)
    {
        long free = new DriveInfo(Path).AvailableFreeSpace;
        using var fs = new FileStream(file, FileMode.Create);
        var block = new byte[1 << 16];
        long left = free - room;
        // With 200000 bytes free and a room of 10000, this writes 65536, 65536 and 58928 bytes. If
        // no more than the room is free, the loop writes nothing.
        while (left > 0)
        {
            int n = (int)Math.Min(block.Length, left);
            fs.Write(block, 0, n);
            left -= n;
        }
    }

    /// <summary>Null when the program ran and succeeded; otherwise what went wrong.</summary>
    internal static string? Run(string program, params string[] args)
    {
        try
        {
            var psi = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            // Reading starts before the wait, so a child that writes much to standard error does
            // not block on a full pipe.
            var err = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(10000)) { p.Kill(); return program + " did not end"; }
            return p.ExitCode == 0 ? null : $"{program} exited with {p.ExitCode}: {err.Result.Trim()}";
        }
        catch (System.ComponentModel.Win32Exception e) { return e.Message; }
    }

    public void Dispose()
    {
        // Unmounting comes first because a folder cannot be removed while something is mounted on
        // it; -l detaches it even if files there are still open. The result is ignored, so a
        // failed unmount does not throw.
        Run("umount", "-l", Path);
        try { Directory.Delete(Path, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// One trial mount of 65536 bytes decides for the whole process, and it is unmounted again
    /// before the answer is stored. Null means that the disk can be had.
    /// </summary>
    static readonly Lazy<string?> s_unavailable = new(() =>
    {
        if (!OperatingSystem.IsLinux()) return "Skipped: a small file system of its own needs Linux (tmpfs).";
        try
        {
            using var probe = new SmallDisk(64 << 10);
            return null;
        }
        catch (InvalidOperationException e)
        {
            return "Skipped: no small file system can be mounted here (needs root and mount rights): " + e.Message;
        }
    });

    public static string? UnavailableReason => s_unavailable.Value;
}

/// <summary>A test that needs a <see cref="SmallDisk"/>; skipped with the reason when none can be mounted.</summary>
public sealed class SmallDiskFactAttribute : FactAttribute
{
    public SmallDiskFactAttribute()
    {
        if (SmallDisk.UnavailableReason is { } why) Skip = why;
    }
}

public sealed class SmallDiskTheoryAttribute : TheoryAttribute
{
    public SmallDiskTheoryAttribute()
    {
        if (SmallDisk.UnavailableReason is { } why) Skip = why;
    }
}
