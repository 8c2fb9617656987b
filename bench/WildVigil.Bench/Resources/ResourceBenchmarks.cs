/*
 * Times packing, loading and fetching of 50 pieces of 1 MB. BenchContent writes the random content
 * folder that the packing and loading benchmarks build from, while FetchBenchmarks puts files of
 * the same number and size on a local server. Loading and fetching each have a baseline that does
 * the job with the .NET library alone, so the ratio shows what the engine's own layer adds. Setup
 * does the preparation, and the timed methods return byte or archive counts.
 */
using System.IO.Compression;
using BenchmarkDotNet.Attributes;
using WildVigil.Engine;
using WildVigil.Engine.Resources;
using WildVigil.Engine.Web;
using WildVigil.Pack;
using WildVigil.TestSupport;

namespace WildVigil.Bench.Resources;

/// <summary>Content of 50 archives, each one asset of 1 MB (random, so incompressible like pictures and scripts).</summary>
internal static class BenchContent
{
    /// <summary>
    /// Also sets the number of files in FetchBenchmarks, so changing it alters both workloads.
    /// </summary>
    public const int Archives = 50;
    public const int Size = 1 << 20;

    public static TempFolder Make()
    {
        var c = new TempFolder("wv-bench-");
        // The fixed seed gives the same bytes on every run, while one generator running through
        // the loop gives each archive different content.
        var rnd = new Random(50);
        // Doubled braces are literal braces in an interpolated string, so i = 7 yields { "path":
        // "Pack07" }. The name must match the folder written in the loop below.
        var list = string.Join(", ", Enumerable.Range(0, Archives).Select(i => $"{{ \"path\": \"Pack{i:00}\" }}"));
        c.Write("pack.json", $"{{ \"appVersion\": \"1.0.0\", \"resVersion\": \"1.0.0\", \"channel\": \"bench\", \"archives\": [ {list} ] }}");
        for (int i = 0; i < Archives; i++)
        {
            var b = new byte[Size];
            rnd.NextBytes(b);
            c.Write($"Pack{i:00}/data.bytes", b);
        }
        // The caller owns the folder and has to dispose it.
        return c;
    }
}

/// <summary>Packing 50 archives of 1 MB into a built-in folder.</summary>
[MemoryDiagnoser]
public class PackBenchmarks
{
    TempFolder _content = null!, _out = null!;

    [GlobalSetup]
    public void Setup()
    {
        _content = BenchContent.Make();
        _out = new TempFolder("wv-bench-out-");
    }

    [GlobalCleanup]
    public void Cleanup() { _content.Dispose(); _out.Dispose(); }

    /// <summary>
    /// Every call builds into the same output folder, so calls after the first start from one that
    /// has already been built into.
    /// </summary>
    [Benchmark(Description = "pack 50 x 1 MB to a built-in folder")]
    public int Pack() => Packer.Build(new PackOptions { ContentFolder = _content.Path, BuiltInFolder = _out.Path }).Archives.Count;
}

/// <summary>Loading 50 archives of 1 MB from memory and reading every asset, against the zip reader alone.</summary>
[MemoryDiagnoser]
public class ArchiveLoadBenchmarks
{
    byte[][] _archives = null!;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.Echo = false;
        // The folder is gone once setup returns. This works because ToArray below collects the
        // archive bytes before then, so the timed methods work from memory.
        using var c = BenchContent.Make();
        var r = Packer.Build(new PackOptions { ContentFolder = c.Path });
        _archives = r.Archives.Take(BenchContent.Archives).Select(a => a.Bytes).ToArray();
    }

    [Benchmark(Baseline = true, Description = "zip reader: open and read all entries")]
    public long ZipReader()
    {
        long total = 0;
        foreach (var bytes in _archives)
        {
            using var zip = new ZipArchive(new MemoryStream(bytes, false), ZipArchiveMode.Read);
            foreach (var e in zip.Entries)
            {
                // Length is the uncompressed size, and ReadExactly throws if the stream ends
                // early, so each entry counts in full or the run fails.
                var buf = new byte[e.Length];
                using var s = e.Open();
                s.ReadExactly(buf);
                total += buf.Length;
            }
        }
        return total;
    }

    [Benchmark(Description = "archive: load from memory, load every asset, unload")]
    public long Archive()
    {
        long total = 0;
        foreach (var bytes in _archives)
        {
            var a = ResourceArchive.LoadFromMemory(bytes, out _)!;
            // The cast throws if an archive yields anything but a TextAsset, so an unexpected
            // asset can't slip into the total.
            foreach (var o in a.LoadAllAssets()) total += ((TextAsset)o).Bytes.Length;
            // Unloading inside the loop keeps archives from piling up across the 50 loads and
            // across calls.
            a.Unload(true);
        }
        return total;
    }
}

/// <summary>Fetching 50 files of 1 MB from the local test server, 5 at a time.</summary>
[MemoryDiagnoser]
public class FetchBenchmarks
{
    /// <summary>
    /// Shared by both benchmarks, so the comparison with the baseline is made at equal parallelism.
    /// </summary>
    const int Concurrency = 5;
    TempFolder _files = null!;
    StaticFileServer _server = null!;
    EngineHost _host = null!;
    HttpClient _bare = null!;
    string[] _urls = null!;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.Echo = false;
        _files = new TempFolder("wv-bench-www-");
        _server = new StaticFileServer(_files.Path);
        var rnd = new Random(5);
        _urls = new string[BenchContent.Archives];
        for (int i = 0; i < _urls.Length; i++)
        {
            var b = new byte[BenchContent.Size];
            rnd.NextBytes(b);
            _urls[i] = _server.Put($"f{i:00}.bin", b);
        }
        _host = new EngineHost();
        _bare = new HttpClient { Timeout = Timeout.InfiniteTimeSpan };
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Clients go first, then the server, and last the folder it serves from.
        _bare.Dispose();
        _host.Dispose();
        _server.Dispose();
        _files.Dispose();
    }

    [Benchmark(Baseline = true, Description = "bare HttpClient, 5 at a time")]
    public long Bare()
    {
        long total = 0;
        using var gate = new SemaphoreSlim(Concurrency);
        // ToArray starts all 50 tasks at once, and the gate lets five of them download at a time.
        // They finish on different threads, hence the interlocked add. The finally block frees the
        // slot even when a download fails, so the others go on and WaitAll can report the error.
        var tasks = _urls.Select(async u =>
        {
            await gate.WaitAsync().ConfigureAwait(false);
            try { Interlocked.Add(ref total, (await _bare.GetByteArrayAsync(u).ConfigureAwait(false)).Length); }
            finally { gate.Release(); }
        }).ToArray();
        Task.WaitAll(tasks);
        return total;
    }

    /// <summary>Our requests, observed by host frames run back to back (no frame pacing).</summary>
    [Benchmark(Description = "web requests observed per frame, 5 at a time")]
    public long Ours()
    {
        long total = 0;
        // next counts requests started and done those finished, so next - done always equals
        // running.Count between passes. Near the end next stays at 50 while done catches up.
        int next = 0, done = 0;
        var running = new List<WebRequest>(Concurrency);
        while (done < _urls.Length)
        {
            while (running.Count < Concurrency && next < _urls.Length) running.Add(WebRequest.Get(_urls[next++]).Send());
            _host.Step(1f / 60f);
            // Walking backwards lets RemoveAt drop an entry without shifting those still to be
            // visited.
            for (int i = running.Count - 1; i >= 0; i--)
            {
                var r = running[i];
                if (!r.IsDone) continue;
                // A failed request aborts the benchmark, since a figure with missing files would
                // look too good.
                if (r.Error != null) throw new InvalidOperationException(r.Error);
                total += r.Bytes!.Length;
                r.Dispose();
                running.RemoveAt(i);
                done++;
            }
            // Between frames the loop gives its time slice away, as an idle, unpaced game loop would.
            Thread.Sleep(0);
        }
        return total;
    }
}
