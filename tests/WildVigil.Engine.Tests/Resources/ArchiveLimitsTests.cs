/*
 * Feeds altered and oversized archives to ResourceArchive to check how declared sizes and caps are
 * enforced, then checks the name rules of ArchiveNaming. ArchiveWith builds a valid archive with
 * one asset, and WithClaimedSize changes the sizes it declares without touching the data. Some bad
 * sizes are refused at load, with a null archive and an error text; others come out when the asset
 * is read, with a null asset and a logged error. A test that gets an archive unloads it, because
 * they share the name a.assetbundle.
 */
using System.Text;
using WildVigil.Engine.Resources;
using WildVigil.Pack;

namespace WildVigil.Engine.Tests.Resources;

/// <summary>Archives from outside: sizes the zip directory claims, caps on entries, and names that clash.</summary>
public class ArchiveLimitsTests
{
    const string AssetPath = "Assets/AssetsPackage/a.txt";

    static byte[] ArchiveWith(byte[] content, bool compress = true) =>
        ArchiveWriter.Write("a.assetbundle", ArchiveKind.Assets, [], [new PackedAsset(AssetPath, ArchiveFormat.TextType, content, compress)]);

    /// <summary>Rewrites the unpacked size of one entry in the zip directory (and its local header when asked).</summary>
    static byte[] WithClaimedSize(byte[] zip, string entry, uint size, bool localToo = false)
    {
        // Works on a copy, so one small archive can serve several cases.
        var bytes = (byte[])zip.Clone();
        var name = Encoding.ASCII.GetBytes(entry);
        // A directory record has 46 fixed bytes before the name, with the name length at offset 28
        // and the unpacked size at 24. For a local header the numbers are 30, 26 and 22. Comparing
        // the name leaves the other entries unchanged.
        for (int i = 0; i + 46 < bytes.Length; i++)
        {
            uint sig = BitConverter.ToUInt32(bytes, i);
            if (sig == 0x02014b50 && bytes.AsSpan(i + 46, BitConverter.ToUInt16(bytes, i + 28)).SequenceEqual(name))
                BitConverter.TryWriteBytes(bytes.AsSpan(i + 24), size);
            if (localToo && sig == 0x04034b50 && bytes.AsSpan(i + 30, BitConverter.ToUInt16(bytes, i + 26)).SequenceEqual(name))
                BitConverter.TryWriteBytes(bytes.AsSpan(i + 22), size);
        }
        return bytes;
    }

    public static TheoryData<string, byte[], long, string> Refused()
    {
        // 0x7FFF_FFF0 is 2147483632, which is above the 256 MB cap too, yet the expected text is
        // about the claim, so that check comes first. The 8 MB of zeros are real content that
        // packs very small, and there it is the 4 MB cap that refuses.
        var small = ArchiveWith("hello"u8.ToArray());
        var zeros = new byte[8 << 20];
        return new TheoryData<string, byte[], long, string>
        {
            { "claims 2 GB", WithClaimedSize(small, AssetPath, 0x7FFF_FFF0), 256L << 20, "claims 2147483632 bytes from" },
            { "header claims 2 GB", WithClaimedSize(small, ArchiveFormat.HeaderEntryName, 0x7FFF_FFF0), 256L << 20, "claims 2147483632 bytes from" },
            { "over the cap", ArchiveWith(zeros), 4L << 20, $"holds {8 << 20} bytes, more than the cap of {4 << 20}" },
        };
    }

    [Theory]
    [MemberData(nameof(Refused))]
    public void Entry_sizes_are_checked_against_the_archive_and_the_cap_before_anything_is_allocated(string what, byte[] bytes, long cap, string expected)
    {
        using var t = new TestHost();
        // The counter is per thread, so tests running in parallel do not add to it. The 4 MB
        // allowance is far below the 2 GB claimed and half of the 8 MB that the last case holds.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var a = ResourceArchive.LoadFromMemory(bytes, out var error, cap);
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 4L << 20, what + ": the claim was allocated");
        Assert.Null(a);
        Assert.Contains(expected, error);
        Assert.StartsWith("corrupt archive: entry '", error);
    }

    [Fact]
    public void An_entry_that_holds_more_than_it_declares_does_not_read()
    {
        using var t = new TestHost();
        var data = Encoding.ASCII.GetBytes(new string('x', 3000));
        // Local header and directory agree on the smaller size; the deflated stream holds more.
        var bytes = WithClaimedSize(ArchiveWith(data), AssetPath, 1000, localToo: true);
        var a = ResourceArchive.LoadFromMemory(bytes, out var error);
        // Loading succeeds because both headers agree on 1000; the 3000 real bytes are noticed
        // when the asset is read.
        Assert.NotNull(a);
        Assert.Null(a.LoadAsset(AssetPath));
        // Either check may trip: the length, or the checksum, which WithClaimedSize left as it was
        // for the full data.
        Assert.Contains(t.Errors, e => e.Contains("is longer than declared") || e.Contains("fails its checksum"));
        a.Unload(true);
    }

    [Fact]
    public void The_default_cap_is_a_setting_and_a_large_entry_under_it_reads()
    {
        using var t = new TestHost();
        var big = new byte[3 << 20];
        new Random(2).NextBytes(big);
        var bytes = ArchiveWith(big, compress: false);
        // The setting counts megabytes: 2 becomes 2097152, less than the 3145728 bytes stored. A
        // later change takes effect on the same host, as the second load shows.
        t.Host.Settings.Set(ResourceArchive.EntryCapSetting, "2");
        Assert.Null(ResourceArchive.LoadFromMemory(bytes, out var error));
        Assert.Contains("more than the cap of 2097152", error);
        t.Host.Settings.Set(ResourceArchive.EntryCapSetting, "0"); // unusable: the default
        var a = ResourceArchive.LoadFromMemory(bytes, out error);
        Assert.NotNull(a);
        Assert.Equal(big, ((TextAsset)a.LoadAsset(AssetPath)!).Bytes);
        a.Unload(true);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void An_entry_of_exactly_the_cap_reads_and_one_byte_more_does_not(int over, bool reads)
    {
        using var t = new TestHost();
        const long cap = 1 << 20;
        // The cap is inclusive: 1048576 bytes are read, 1048577 are refused.
        var content = new byte[cap + over];
        new Random(5).NextBytes(content);
        var a = ResourceArchive.LoadFromMemory(ArchiveWith(content, compress: false), out var error, cap);
        Assert.Equal(reads, a != null);
        if (a == null) Assert.Contains($"holds {cap + over} bytes, more than the cap of {cap}", error);
        else
        {
            Assert.Equal(content, ((TextAsset)a.LoadAsset(AssetPath)!).Bytes);
            a.Unload(true);
        }
    }

    /// <summary>
    /// A reserved name is refused as a folder segment, at the start or further in, and whatever its
    /// letter case. A side file's name is refused when it is the whole name, with a different
    /// reason.
    /// </summary>
    [Theory]
    [InlineData("AssetBundles/x.assetbundle", "holds the reserved name 'AssetBundles'")]
    [InlineData("ui/assetbundles/x", "holds the reserved name 'assetbundles'")]
    [InlineData("ui/res_version.bytes/x", "holds the reserved name 'res_version.bytes'")]
    [InlineData("AssetBundles.staging/x", "holds the reserved name 'AssetBundles.staging'")]
    [InlineData("commit_journal.bytes", "is the name of a side file")]
    [InlineData("AssetBundles.sig", "is the name of a side file")]
    public void Names_with_a_reserved_segment_are_refused(string name, string reason)
    {
        Assert.False(ArchiveNaming.IsSafeArchiveName(name, out var why));
        Assert.EndsWith(reason, why);
    }

    /// <summary>
    /// Null means no clash. The same name twice is allowed, but names clash when they differ only
    /// in case or when one is also a folder of another, since they could not exist side by side on
    /// a case-insensitive disk.
    /// </summary>
    [Theory]
    [InlineData(new[] { "lua.assetbundle", "ui/a.assetbundle" }, null)]
    [InlineData(new[] { "lua.assetbundle", "lua.assetbundle" }, null)]
    [InlineData(new[] { "lua.assetbundle", "LUA.assetbundle" }, "'LUA.assetbundle' and 'lua.assetbundle' differ only in case")]
    [InlineData(new[] { "ui/a.assetbundle", "ui" }, "'ui' is also a folder of 'ui/a.assetbundle'")]
    [InlineData(new[] { "x/y/z.assetbundle", "X/y" }, "'X/y' is also a folder of 'x/y/z.assetbundle'")]
    public void Clashing_names_in_one_list(string[] names, string? clash) =>
        Assert.Equal(clash, ArchiveNaming.FindCollision(names));
}
