using AssetBundles;
using BenchmarkDotNet.Attributes;
using WildVigil.Pack;
using WildVigil.TestSupport;

namespace WildVigil.Bench.Resources;

/// <summary>
/// The start-up check of downloaded archives: every archive of the manifest in force that was downloaded
/// is hashed before anything loads. 50 downloaded archives of 1 MB, all sound (nothing is moved).
/// </summary>
[MemoryDiagnoser]
public class InstallRepairBenchmarks
{
    TempFolder _content = null!, _writable = null!, _builtIn = null!;

    [GlobalSetup]
    public void Setup()
    {
        _content = BenchContent.Make();
        _writable = new TempFolder("wv-bench-");
        _builtIn = new TempFolder("wv-bench-");
        // The writable folder holds what an update committed: archives and the server manifest.
        Packer.Build(new PackOptions { ContentFolder = _content.Path, BuiltInFolder = _writable.Path });
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _content.Dispose();
        _writable.Dispose();
        _builtIn.Dispose();
    }

    [Benchmark(Description = "start-up check of 50 MB of downloaded archives")]
    public void CheckDownloadedArchives() => InstallRepair.Run(_writable.Path, _builtIn.Path);
}
