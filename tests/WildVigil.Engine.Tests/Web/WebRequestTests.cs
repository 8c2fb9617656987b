/*
 * Runs web requests against a local file server and checks what the caller sees: status, error,
 * body, progress and archives. Each test builds its own TestHost, sends requests and steps frames,
 * because the outcome of a transfer is published at the start of a frame and not when the bytes
 * arrive. ServerFixture supplies one server for the whole class, with file names that stand for
 * fixed behaviours such as stalling or cutting the body. The server's request log is shared too,
 * so tests that read it clear it first.
 */
using System.Collections;
using System.Diagnostics;
using System.Text;
using WildVigil.Engine.Web;
using WildVigil.Pack;
using WildVigil.TestSupport;

namespace WildVigil.Engine.Tests.Web;

/// <summary>
/// xUnit creates one instance for the test class and disposes it after the last test. Faults are
/// tied to a file name and set once here, so a test must not change them under the others.
/// </summary>
public sealed class ServerFixture : IDisposable
{
    /// <summary>
    /// Put writes into this folder, so tests can also read the same content straight from disk as
    /// local files or as the expected bytes.
    /// </summary>
    public readonly TempFolder Files = new("wv-www-");
    public readonly StaticFileServer Server;

    public ServerFixture()
    {
        Server = new StaticFileServer(Files.Path);
        Server.Put("hello.txt", "hello");
        // The three leading bytes are the UTF-8 byte order mark. The é takes two bytes, so a wrong
        // decoding would show in the text as well.
        Server.Put("bom.txt", [0xEF, 0xBB, 0xBF, .. "héllo"u8.ToArray()]);
        // 3 << 20 is 3,145,728 bytes, three times the 1 MiB limit used below. The fixed seed gives
        // the same content on each run.
        var big = new byte[3 << 20];
        new Random(7).NextBytes(big);
        Server.Put("big.bin", big);
        Server.Put("stall.txt", "never sent");
        Server.Put("error.txt", "server trouble");
        Server.Put("cut.bin", big);
        Server.Put("post.txt", "posted-ok");
        Server.Put("slow.txt", "slow");
        Server.SetFault("stall.txt", Fault.Stalled());
        Server.SetFault("error.txt", Fault.WithStatus(500));
        Server.SetFault("cut.bin", Fault.Truncated(1000));
        // Same bytes as big.bin but sent without a length, so a size limit can only be applied
        // while the body is being read.
        Server.Put("unannounced.bin", big);
        Server.SetFault("unannounced.bin", Fault.WithoutLength());
        Server.SetFault("slow.txt", Fault.Delayed(TimeSpan.FromMilliseconds(300)));
        // Must be stored before swapped.assetbundle, which copies this file back from disk.
        Server.Put("archive.assetbundle", ArchiveWriter.Write("web.assetbundle", Engine.Resources.ArchiveKind.Assets, [],
            [new PackedAsset("Assets/AssetsPackage/a.txt", "text", "in archive"u8.ToArray(), true)]));
        Server.Put("fake.assetbundle", "<html>not an archive</html>");
        Server.Put("swapped.assetbundle", File.ReadAllBytes(Path.Combine(Files.Path, "archive.assetbundle")));
        // The file on disk is a real archive, but the answer carries other bytes under status 200,
        // so only the archive reader can notice the damage.
        Server.SetFault("swapped.assetbundle", Fault.WrongBytes("PK\u0003\u0004 but not really"u8.ToArray()));
    }

    public void Dispose()
    {
        // The server goes first because it still serves from the folder.
        Server.Dispose();
        Files.Dispose();
    }
}

public class WebRequestTests : IClassFixture<ServerFixture>
{
    readonly ServerFixture _f;

    public WebRequestTests(ServerFixture f) => _f = f;

    string Url(string path) => _f.Server.UrlFor(path);

    /// <summary>Steps frames until the request is done or real time runs out.</summary>
    static bool Wait(TestHost t, WebRequest r, double seconds = 10)
    {
        // Measured in real time because the transfer runs on its own clock, however many frames
        // are stepped meanwhile.
        var sw = Stopwatch.StartNew();
        while (!r.IsDone && sw.Elapsed.TotalSeconds < seconds)
        {
            t.Frames(1);
            // Sleeps only while still waiting, which gives the transfer time without a busy loop.
            if (!r.IsDone) Thread.Sleep(2);
        }
        // Reads the state again instead of reporting a time-out, so a request that ends in the
        // very last frame still counts.
        return r.IsDone;
    }

    /// <summary>
    /// An HTTP failure status is still a completed exchange: Error and IsHttpError are set,
    /// IsNetworkError stays false and the body of the error answer can be read. The last case shows
    /// that a query does not change which file is served.
    /// </summary>
    [Theory]
    [InlineData("hello.txt", 200, false, "hello")]
    [InlineData("missing.txt", 404, true, "Not Found")]
    [InlineData("error.txt", 500, true, "server trouble")]
    [InlineData("hello.txt?v123.5", 200, false, "hello")]
    public void Get_reports_status_body_and_error(string path, int status, bool failed, string body)
    {
        using var t = new TestHost();
        var r = WebRequest.Get(Url(path)).Send();
        Assert.True(Wait(t, r));
        Assert.Equal(status, r.ResponseCode);
        Assert.Equal(failed, r.Error != null);
        Assert.Equal(failed, r.IsHttpError);
        Assert.False(r.IsNetworkError);
        if (failed) Assert.Contains(status.ToString(), r.Error);
        Assert.Equal(body, r.Text);
        Assert.Equal(1f, r.DownloadProgress);
        r.Dispose();
        // Disposing drops the body, and reading it afterwards gives null instead of throwing.
        // Callers must take Text or Bytes before they dispose.
        Assert.Null(r.Text);
        Assert.Null(r.Bytes);
    }

    [Fact]
    public void Routing_ignores_the_query_and_the_log_keeps_it()
    {
        using var t = new TestHost();
        // Earlier tests left records in the shared log, and Assert.Single below needs exactly one.
        _f.Server.ClearLog();
        var r = WebRequest.Get(Url("hello.txt?v=1700000000000")).Send();
        Assert.True(Wait(t, r));
        var rec = Assert.Single(_f.Server.Requests);
        Assert.Equal("hello.txt", rec.Path);
        Assert.Equal("v=1700000000000", rec.Query);
        Assert.Equal("GET", rec.Method);
    }

    [Fact]
    public void Non_ascii_query_travels_percent_encoded()
    {
        using var t = new TestHost();
        _f.Server.ClearLog();
        var r = WebRequest.Get(Url("hello.txt?idcard=1&name=张三")).Send();
        Assert.True(Wait(t, r));
        Assert.Equal("hello", r.Text);
        // The two characters become their UTF-8 bytes, E5 BC A0 and E4 B8 89, while the separators
        // = and & stay as they are.
        Assert.Equal("idcard=1&name=%E5%BC%A0%E4%B8%89", Assert.Single(_f.Server.Requests).Query);
    }

    [Fact]
    public void Text_strips_the_byte_order_mark_and_bytes_keep_it()
    {
        using var t = new TestHost();
        var r = WebRequest.Get(Url("bom.txt")).Send();
        Assert.True(Wait(t, r));
        Assert.Equal("héllo", r.Text);
        // Bytes is the raw body, so its first byte is still the mark that Text leaves out.
        Assert.Equal(0xEF, r.Bytes![0]);
    }

    [Fact]
    public void Outcome_is_observed_at_the_start_of_a_frame_only()
    {
        using var t = new TestHost();
        var file = Path.Combine(_f.Files.Path, "hello.txt");
        var r = WebRequest.Get(file).Send();
        // Ample time for a small local read to finish. No frame has been stepped, so the request
        // must still look unfinished; the single frame below publishes it.
        Thread.Sleep(200);
        Assert.False(r.IsDone);
        Assert.Null(r.Text);
        t.Frames(1);
        Assert.True(r.IsDone);
        Assert.Equal("hello", r.Text);
        // A local read has no HTTP status, yet success is reported as 200 so callers can treat
        // both sources alike.
        Assert.Equal(200, r.ResponseCode);
    }

    [Fact]
    public void Time_out_ends_a_stalled_request_and_zero_keeps_waiting_until_abort()
    {
        using var t = new TestHost();
        var sw = Stopwatch.StartNew();
        var timed = new WebRequest(Url("stall.txt")) { Timeout = 1 }.Send();
        // Zero means no time limit. Both requests start together, so this one has waited at least
        // as long when the timed one gives up.
        var patient = new WebRequest(Url("stall.txt")) { Timeout = 0 }.Send();
        Assert.Equal(0f, timed.DownloadProgress);
        Assert.True(Wait(t, timed, 8));
        // The lower bound leaves some room for timer error around 1 s, and the upper one allows
        // for a slow machine.
        Assert.InRange(sw.Elapsed.TotalSeconds, 0.9, 6);
        Assert.Equal("Request timeout", timed.Error);
        Assert.True(timed.IsNetworkError);
        Assert.Equal(0, timed.ResponseCode);

        Thread.Sleep(300);
        t.Frames(2);
        Assert.False(patient.IsDone);
        patient.Abort();
        // Frames are stepped after the abort as well, since its outcome is collected like that of
        // a finished transfer.
        Assert.True(Wait(t, patient, 5));
        Assert.Equal("Request aborted", patient.Error);
        timed.Dispose();
        patient.Dispose();
    }

    [Fact]
    public void Silent_listener_with_a_time_out_fails_and_a_refused_connection_fails()
    {
        using var t = new TestHost();
        using var silent = new SilentTcpListener();
        // The listener takes the connection but sends nothing, so only the time-out can end this
        // request. The next one goes to a closed port and fails while connecting.
        var a = new WebRequest(silent.BaseUrl + "x") { Timeout = 1 }.Send();
        var b = WebRequest.Get($"http://127.0.0.1:{SilentTcpListener.ClosedPort()}/x").Send();
        Assert.True(Wait(t, b));
        Assert.True(b.IsNetworkError);
        Assert.Contains("connect", b.Error);
        Assert.True(Wait(t, a, 8));
        Assert.Equal("Request timeout", a.Error);
        // Shows that the connection was made, so the time-out came from waiting for an answer and
        // not from failing to connect.
        Assert.True(silent.Accepted >= 1);
    }

    [Fact]
    public void Truncated_body_is_an_error()
    {
        using var t = new TestHost();
        var r = new WebRequest(Url("cut.bin")) { Timeout = 5 }.Send();
        Assert.True(Wait(t, r));
        Assert.True(r.IsNetworkError);
        // The prefix tells a broken body from the 5 s time-out, which would also count as a
        // network error.
        Assert.StartsWith("Receiving data failed", r.Error);
    }

    [Theory]
    [InlineData("big.bin")]            // the length is announced: refused before the body is read
    [InlineData("unannounced.bin")]    // no length: refused as the body passes the limit
    [InlineData("local")]
    public void A_body_over_the_limit_fails_and_one_at_the_limit_arrives(string source)
    {
        using var t = new TestHost();
        var url = source == "local" ? Path.Combine(_f.Files.Path, "big.bin") : Url(source);
        // 1 << 20 is the 1048576 quoted in the message. A refused body leaves no partial data:
        // Bytes is null and the byte count goes back to 0.
        var over = new WebRequest(url) { Timeout = 10, MaxBytes = 1 << 20 }.Send();
        Assert.True(Wait(t, over));
        Assert.Contains("more than the limit of 1048576 bytes", over.Error);
        Assert.Null(over.Bytes);
        Assert.Equal(0, over.DownloadedBytes);
        // The limit is inclusive: a body of exactly 3 << 20 bytes passes.
        var at = new WebRequest(url) { Timeout = 10, MaxBytes = 3 << 20 }.Send();
        Assert.True(Wait(t, at));
        Assert.Null(at.Error);
        Assert.Equal(3 << 20, at.Bytes!.Length);
        // The limit is fixed once the request has been sent, and a later change throws.
        Assert.Throws<InvalidOperationException>(() => at.MaxBytes = 1);
    }

    [Theory]
    [InlineData("file")]
    [InlineData("bare")]
    public void Local_files_by_file_address_or_bare_path(string form)
    {
        using var t = new TestHost();
        var path = Path.Combine(_f.Files.Path, "hello.txt");
        // An absolute path that starts with a slash gives three slashes in a row, which is a file
        // address with an empty host.
        var url = form == "file" ? "file://" + path : path;
        var r = WebRequest.Get(url).Send();
        Assert.True(Wait(t, r));
        Assert.Null(r.Error);
        Assert.Equal("hello", r.Text);
        var missing = WebRequest.Get(url + ".nope").Send();
        Assert.True(Wait(t, missing));
        Assert.Contains("not found", missing.Error);
        Assert.Null(missing.Bytes);
    }

    /// <summary>
    /// These addresses are rejected inside Send, before any transfer starts, so the test steps no
    /// frame and expects IsDone straight away. A caller must therefore be ready for a request that
    /// is already finished when Send returns.
    /// </summary>
    [Theory]
    [InlineData("AssetBundles/res_version.bytes")]
    [InlineData("res_version.bytes")]
    [InlineData("ftp://127.0.0.1/x")]
    [InlineData("file://relative/x")]
    [InlineData("")]
    [InlineData("http://")]
    public void Relative_or_unsupported_address_is_done_at_once_with_an_error(string url)
    {
        using var t = new TestHost();
        var r = WebRequest.Get(url).Send();
        Assert.True(r.IsDone);
        Assert.False(string.IsNullOrEmpty(r.Error));
        Assert.True(r.IsNetworkError);
        Assert.Null(r.Text);
    }

    [Fact]
    public void A_method_that_is_not_a_token_fails_instead_of_succeeding()
    {
        using var t = new TestHost();
        // An HTTP method must be a token, and a space is not allowed in one.
        var r = new WebRequest(Url("hello.txt"), "GE T").Send();
        Assert.True(Wait(t, r));
        Assert.False(string.IsNullOrEmpty(r.Error));
        Assert.Null(r.Text);
    }

    [Fact]
    public void Name_lookup_failure_is_an_error()
    {
        using var t = new TestHost();
        // The .invalid top-level domain is reserved and never resolves. Only the presence of an
        // error text is checked, not its wording.
        var r = new WebRequest("http://no-such-host.invalid/x") { Timeout = 5 }.Send();
        Assert.True(Wait(t, r, 10));
        Assert.False(string.IsNullOrEmpty(r.Error));
        Assert.True(r.IsNetworkError);
    }

    [Fact]
    public void Progress_rises_from_zero_to_one_and_big_bodies_arrive_whole()
    {
        using var t = new TestHost();
        var r = WebRequest.Get(Url("big.bin"));
        Assert.Equal(0f, r.DownloadProgress);
        r.Send();
        float last = 0f;
        var sw = Stopwatch.StartNew();
        while (!r.IsDone && sw.Elapsed.TotalSeconds < 10)
        {
            float p = r.DownloadProgress;
            // Using the previous value as the lower bound checks that progress never falls between
            // two frames.
            Assert.InRange(p, last, 1f);
            last = p;
            t.Frames(1);
        }
        Assert.Equal(1f, r.DownloadProgress);
        Assert.Equal(File.ReadAllBytes(Path.Combine(_f.Files.Path, "big.bin")), r.Bytes);
        Assert.Equal(3 << 20, r.DownloadedBytes);
    }

    [Fact]
    public void Post_sends_bytes_headers_and_content_type()
    {
        using var t = new TestHost();
        _f.Server.ClearLog();
        var r = WebRequest.Post(Url("post.txt"), "a=1&b=2"u8.ToArray(), "application/x-www-form-urlencoded");
        r.SetRequestHeader("Authorization", "APPCODE abc");
        r.Send();
        // Headers are frozen by Send; a late one throws instead of being silently lost.
        Assert.Throws<InvalidOperationException>(() => r.SetRequestHeader("X", "late"));
        Assert.True(Wait(t, r));
        Assert.Equal("posted-ok", r.Text);
        var rec = Assert.Single(_f.Server.Requests);
        Assert.Equal("POST", rec.Method);
        Assert.Equal("a=1&b=2"u8.ToArray(), rec.Body);
        Assert.Equal("APPCODE abc", rec.Headers["Authorization"]);
        // Only the start is compared, so a parameter after the media type would be accepted.
        Assert.StartsWith("application/x-www-form-urlencoded", rec.Headers["Content-Type"]);
    }

    [Fact]
    public void Archive_request_loads_an_archive_or_reports_an_unreadable_one()
    {
        using var t = new TestHost();
        var good = WebRequest.GetArchive(Url("archive.assetbundle")).Send();
        var fake = WebRequest.GetArchive(Url("fake.assetbundle")).Send();
        var missing = WebRequest.GetArchive(Url("missing.assetbundle")).Send();
        var swapped = WebRequest.GetArchive(Url("swapped.assetbundle")).Send();
        // The waits run one after another, but the frames stepped for one request also advance the
        // others.
        Assert.True(Wait(t, good) && Wait(t, fake) && Wait(t, missing) && Wait(t, swapped));
        Assert.StartsWith("unreadable archive", swapped.Error);
        Assert.Equal(200, swapped.ResponseCode);
        Assert.Null(good.Error);
        var a = good.Archive!;
        Assert.Equal("in archive", a.LoadAsset<Engine.Resources.TextAsset>("Assets/AssetsPackage/a.txt")!.Text);
        // The archive outlives its request. Whoever took it from the request owns it and must
        // unload it, as the end of this test does.
        good.Dispose();
        Assert.False(a.IsUnloaded);
        Assert.StartsWith("unreadable archive", fake.Error);
        Assert.Null(fake.Archive);
        Assert.Equal(404, missing.ResponseCode);
        Assert.Null(missing.Archive);
        a.Unload(true);
    }

    sealed class Fetcher : Behaviour
    {
        public string? Result;

        public IEnumerator Fetch(string url)
        {
            var r = new WebRequest(url) { Timeout = 5 };
            // Yielding the request suspends the routine until it is done. The result is copied
            // before Dispose, which would clear the text.
            yield return r.Send();
            Result = r.Error ?? r.Text;
            r.Dispose();
        }
    }

    [Fact]
    public void Routines_wait_on_a_request()
    {
        using var t = new TestHost();
        var f = new GameObject("f").AddComponent<Fetcher>();
        f.StartRoutine(f.Fetch(Url("slow.txt")));
        var sw = Stopwatch.StartNew();
        while (f.Result == null && sw.Elapsed.TotalSeconds < 10) { t.Frames(1); Thread.Sleep(2); }
        Assert.Equal("slow", f.Result);
    }

    [Fact]
    public void Five_concurrent_requests_are_seen_at_once_by_the_server()
    {
        using var t = new TestHost();
        _f.Server.ClearLog();
        // ToList sends all five before the first wait. Without it the query would run lazily, and
        // each request would start only after the one before it had finished. The 300 ms delay of
        // slow.txt makes them overlap on the server.
        var rs = Enumerable.Range(0, 5).Select(i => WebRequest.Get(Url($"slow.txt?n={i}")).Send()).ToList();
        foreach (var r in rs) Assert.True(Wait(t, r));
        Assert.Equal(5, _f.Server.CountFor("slow.txt"));
        Assert.True(_f.Server.Requests.Where(q => q.Path == "slow.txt").Max(q => q.Concurrent) >= 5);
        // Both sides are sorted because the order of arrival is not fixed.
        Assert.Equal(Enumerable.Range(0, 5).Select(i => $"n={i}").Order(), _f.Server.Requests.Select(q => q.Query).Order());
        Assert.Equal(0, t.Host.GetSystem<WebRequestSystem>()!.RunningCount);
    }

    [Fact]
    public void Text_poster_reports_each_upload_once_on_the_main_thread()
    {
        using var t = new TestHost();
        _f.Server.ClearLog();
        var client = new TextPostClient();
        var seen = new List<(string? result, string? error, int thread)>();
        client.UploadStringCompleted += (_, e) => seen.Add((e.Result, e.Error, Environment.CurrentManagedThreadId));
        // Three outcomes from one client: a success, a refused connection and a malformed address.
        client.UploadStringAsync(Url("post.txt"), "POST", "x | \ny | \n");
        client.UploadStringAsync($"http://127.0.0.1:{SilentTcpListener.ClosedPort()}/r", "POST", "lost");
        client.UploadStringAsync("not an address", "POST", "lost");
        // Even the malformed address is not reported from inside the call. Events are raised only
        // while frames are stepped, hence on the main thread.
        Assert.Empty(seen);
        Assert.True(client.IsBusy);
        var sw = Stopwatch.StartNew();
        while (seen.Count < 3 && sw.Elapsed.TotalSeconds < 10) { t.Frames(1); Thread.Sleep(2); }
        // Extra frames give a repeated report the chance to appear before the count is checked.
        t.Frames(3);
        Assert.Equal(3, seen.Count);
        Assert.All(seen, s => Assert.Equal(t.Host.MainThreadId, s.thread));
        Assert.Single(seen, s => s.result == "posted-ok" && s.error == null);
        Assert.Equal(2, seen.Count(s => s.result == null && !string.IsNullOrEmpty(s.error)));
        Assert.False(client.IsBusy);
        // Only the first upload reached the server, and its body is plain UTF-8 without a byte
        // order mark.
        Assert.Equal(Encoding.UTF8.GetBytes("x | \ny | \n"), Assert.Single(_f.Server.Requests).Body);
    }

    [Fact]
    public void Reachability_comes_from_the_build_setting_unless_code_sets_it()
    {
        using var t = new TestHost();
        try
        {
            Assert.True(Network.IsLocalAreaNetwork);
            t.Host.Settings.Set("Network", "carrier");
            Assert.Equal(NetworkReachability.ReachableViaCarrierDataNetwork, Network.Reachability);
            // A value set by code wins over the build setting until UseSetting drops it. The
            // setting still says carrier at that point, so the last check is false.
            Network.Reachability = NetworkReachability.ReachableViaLocalAreaNetwork;
            Assert.True(Network.IsLocalAreaNetwork);
            Network.UseSetting();
            Assert.False(Network.IsLocalAreaNetwork);
        }
        finally { Network.UseSetting(); }
    }
}
