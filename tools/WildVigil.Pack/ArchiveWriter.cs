using System.IO.Compression;
using WildVigil.Engine.Resources;

namespace WildVigil.Pack;

/// <summary>One asset to write: its path inside the archive, type, bytes and whether deflating it pays off.</summary>
public sealed record PackedAsset(string Path, string Type, byte[] Bytes, bool Compress);

/// <summary>Writes resource archives: the header entry first, then the assets in the order given, fixed time stamps.</summary>
public static class ArchiveWriter
{
    public static byte[] Write(string name, ArchiveKind kind, IReadOnlyList<string> allDependencies, IReadOnlyList<PackedAsset> assets)
    {
        var header = new ArchiveHeader(name, kind, allDependencies, assets.Select(a => new ArchiveAssetInfo(a.Path, a.Type)).ToList());
        long size = assets.Sum(a => (long)a.Bytes.Length) + 4096;
        using var ms = new MemoryStream((int)Math.Min(int.MaxValue, size + size / 16));
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            Add(zip, ArchiveFormat.HeaderEntryName, header.ToJsonBytes(), CompressionLevel.Fastest);
            foreach (var a in assets)
                Add(zip, a.Path, a.Bytes, a.Compress ? CompressionLevel.Fastest : CompressionLevel.NoCompression);
        }
        return ms.ToArray();
    }

    static void Add(ZipArchive zip, string entryName, byte[] bytes, CompressionLevel level)
    {
        var e = zip.CreateEntry(entryName, level);
        e.LastWriteTime = ArchiveFormat.EntryTime;
        using var s = e.Open();
        s.Write(bytes);
    }
}
