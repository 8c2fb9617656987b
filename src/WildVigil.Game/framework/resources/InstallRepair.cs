using System.IO.Compression;
using WildVigil.Engine;
using WildVigil.Engine.Resources;

namespace AssetBundles;

/// <summary>
/// Runs before the archive layer loads anything: finishes or rolls back an interrupted update commit,
/// sets an unreadable local manifest aside, and checks every downloaded archive against the manifest in
/// force. An archive that fails is moved aside (one kept per name, for diagnosis), so the built-in copy
/// is used when there is one, and the local manifest forgets its hash, so the next check fetches it again.
/// </summary>
public static class InstallRepair
{
    /// <summary>Build setting: the largest server or local manifest archive, and entry in it, in megabytes.</summary>
    public const string ManifestCapSetting = "ManifestMaxMegabytes";
    const int DefaultManifestCapMegabytes = 16;

    public static long ManifestCap
    {
        get
        {
            int mb = EngineHost.CurrentOrNull?.Settings.GetInt(ManifestCapSetting, DefaultManifestCapMegabytes) ?? DefaultManifestCapMegabytes;
            return (mb > 0 ? mb : DefaultManifestCapMegabytes) * (1L << 20);
        }
    }

    /// <summary>Repairs the install under <paramref name="writable"/>, the built-in archives under <paramref name="builtIn"/>.</summary>
    public static void Run(string writable, string builtIn)
    {
        try
        {
            if (UpdateCommit.Recover(writable) is { } what) Logger.Log("Update commit: " + what);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.LogError("Update commit recovery failed: " + e.Message);
        }
        var archives = UpdateCommit.ArchiveFolder(writable);
        var builtInArchives = Path.Combine(builtIn, ArchiveNaming.ArchiveFolderName);
        var localManifestPath = Path.Combine(archives, ArchiveNaming.ManifestArchiveName);
        ArchiveManifest? manifest = null;
        bool local = false;
        if (File.Exists(localManifestPath))
        {
            manifest = ReadManifest(localManifestPath, out var error);
            if (manifest == null)
            {
                var aside = SetAside(writable, ArchiveNaming.ManifestArchiveName);
                // Without its manifest the stored version means nothing: the next check compares again.
                GameUtility.SafeDeleteFile(Path.Combine(archives, ArchiveNaming.ResVersionFileName));
                Logger.LogError($"The local manifest is unreadable ({error}): moved to {aside}; the built-in manifest is used and the server is checked again.");
            }
            else local = true;
        }
        manifest ??= ReadManifest(Path.Combine(builtInArchives, ArchiveNaming.ManifestArchiveName), out _);
        if (manifest == null) return;
        var forgotten = new List<string>();
        foreach (var entry in manifest.Entries)
        {
            if (!ArchiveNaming.IsSafeArchiveName(entry.Name, out _)) continue;
            var path = ArchiveNaming.Join(archives, entry.Name);
            if (!File.Exists(path)) continue;
            ArchiveHash hash;
            try { hash = HashOfFile(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { hash = ArchiveHash.Zero; }
            if (hash == entry.Hash) continue;
            var aside = SetAside(writable, entry.Name);
            bool builtInCopy = File.Exists(ArchiveNaming.Join(builtInArchives, entry.Name));
            Logger.LogError($"Archive '{entry.Name}' fails its checksum: moved to {aside}; "
                + (builtInCopy ? "the built-in copy is used" : "it has no built-in copy")
                + (local ? " and the next update check fetches it again." : "."));
            forgotten.Add(entry.Name);
        }
        if (!local || forgotten.Count == 0) return;
        try
        {
            UpdateCommit.WriteAtomically(localManifestPath, ManifestArchiveBytes(Forget(manifest, forgotten)));
            GameUtility.SafeDeleteFile(Path.Combine(archives, ArchiveNaming.ResVersionFileName));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.LogError("The local manifest could not forget the damaged archives: " + e.Message);
        }
    }

    /// <summary>The manifest in a manifest archive file; null with a reason when it does not read.</summary>
    public static ArchiveManifest? ReadManifest(string path, out string? error)
    {
        error = null;
        byte[] bytes;
        try
        {
            if (new FileInfo(path).Length > ManifestCap) { error = "larger than the manifest cap"; return null; }
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { error = e.Message; return null; }
        return ReadManifest(bytes, out error);
    }

    /// <summary>The manifest in manifest-archive bytes (capped); null with a reason for anything else.</summary>
    public static ArchiveManifest? ReadManifest(byte[]? bytes, out string? error)
    {
        if (bytes != null && bytes.Length > ManifestCap) { error = $"{bytes.Length} bytes, more than the manifest cap of {ManifestCap}"; return null; }
        var parsed = ResourceArchive.OpenDetached(bytes, out error, ManifestCap);
        if (parsed == null) return null;
        try
        {
            // Read without making the archive known by name: the archive layer may hold the manifest archive already.
            if (!parsed.Contains(ArchiveNaming.ManifestAssetName)) { error = "the archive holds no manifest"; return null; }
            var m = parsed.LoadAsset<ArchiveManifest>(ArchiveNaming.ManifestAssetName);
            if (m == null) error = "the manifest does not read";
            return m;
        }
        finally { parsed.Unload(false); }
    }

    static ArchiveHash HashOfFile(string path)
    {
        using var fs = File.OpenRead(path);
        Span<byte> d = stackalloc byte[16];
        System.Security.Cryptography.MD5.HashData(fs, d);
        return ArchiveHash.FromBytes(d);
    }

    /// <summary>Moves a damaged file out of the archive folder; one kept per name. Returns where it went.</summary>
    static string SetAside(string writable, string name)
    {
        var from = ArchiveNaming.Join(UpdateCommit.ArchiveFolder(writable), name);
        var to = ArchiveNaming.Join(Path.Combine(writable, ArchiveNaming.CorruptFolderName), name);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Move(from, to, true);
            return to;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Kept nowhere is better than loaded: the built-in copy must win.
            GameUtility.SafeDeleteFile(from);
            return "nowhere (" + e.Message + ")";
        }
    }

    static ArchiveManifest Forget(ArchiveManifest m, List<string> names) =>
        new(m.Entries.Select(e => names.Contains(e.Name) ? e with { Hash = ArchiveHash.Zero } : e));

    /// <summary>A manifest archive as the packer writes it (header, then the manifest object).</summary>
    static byte[] ManifestArchiveBytes(ArchiveManifest m)
    {
        var header = new ArchiveHeader(ArchiveNaming.ManifestArchiveName, ArchiveKind.Assets, [],
            [new ArchiveAssetInfo(ArchiveNaming.ManifestAssetName, ArchiveFormat.ManifestType)]);
        using var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, bytes) in new[] { (ArchiveFormat.HeaderEntryName, header.ToJsonBytes()), (ArchiveNaming.ManifestAssetName, m.ToJsonBytes()) })
            {
                var e = zip.CreateEntry(name, CompressionLevel.Fastest);
                e.LastWriteTime = ArchiveFormat.EntryTime;
                using var s = e.Open();
                s.Write(bytes);
            }
        }
        return ms.ToArray();
    }
}
