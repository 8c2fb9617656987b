using System.IO.Compression;

namespace WildVigil.Engine.Resources;

/// <summary>
/// A loaded resource archive. Assets are read on demand by path and kept, so a second load of the same
/// path gives the same object. A scene archive offers its scenes to the host's scene loading by name
/// while it is loaded. Main thread only, apart from parsing a downloaded archive.
/// </summary>
public sealed class ResourceArchive : ISceneSource
{
    readonly ZipArchive _zip;
    readonly Dictionary<string, ArchiveAssetInfo> _byPath;
    readonly Dictionary<string, EngineObject?> _loaded = new(StringComparer.Ordinal);
    readonly List<EngineObject> _made = new();
    readonly long _entryCap;
    LoadedArchives? _owner;

    /// <summary>Build setting: the largest entry (unpacked) an archive may hold, in megabytes.</summary>
    public const string EntryCapSetting = "ArchiveEntryMaxMegabytes";
    public const int DefaultEntryCapMegabytes = 256;
    /// <summary>Deflate cannot expand more than about 1032:1; a larger claim is a lie in the zip directory.</summary>
    const long MaxDeflateRatio = 1040;

    /// <summary>The entry cap of the running host's settings (the default without a host or a usable value).</summary>
    public static long DefaultEntryCap
    {
        get
        {
            int mb = EngineHost.CurrentOrNull?.Settings.GetInt(EntryCapSetting, DefaultEntryCapMegabytes) ?? DefaultEntryCapMegabytes;
            return (mb > 0 ? mb : DefaultEntryCapMegabytes) * (1L << 20);
        }
    }

    ResourceArchive(ArchiveHeader header, ZipArchive zip, long entryCap)
    {
        Header = header;
        _zip = zip;
        _entryCap = entryCap;
        _byPath = new Dictionary<string, ArchiveAssetInfo>(header.Assets.Count, StringComparer.Ordinal);
        foreach (var a in header.Assets) _byPath[a.Path] = a;
    }

    public ArchiveHeader Header { get; }
    public string Name => Header.Name;
    public ArchiveKind Kind => Header.Kind;
    public bool IsSceneArchive => Header.Kind == ArchiveKind.Scenes;
    public bool IsUnloaded { get; private set; }

    /// <summary>Loads an archive held in memory; null with an error text when the bytes are not a readable archive.</summary>
    public static ResourceArchive? LoadFromMemory(byte[]? bytes, out string? error) => LoadFromMemory(bytes, out error, DefaultEntryCap);

    /// <summary>As <see cref="LoadFromMemory(byte[], out string)"/>, with no entry larger than <paramref name="entryCap"/> bytes unpacked.</summary>
    public static ResourceArchive? LoadFromMemory(byte[]? bytes, out string? error, long entryCap)
    {
        var archive = Parse(bytes, out error, entryCap);
        if (archive == null) return null;
        return archive.Activate(out error) ? archive : null;
    }

    /// <summary>Loads an archive file; null with an error text when it is missing or unreadable.</summary>
    public static ResourceArchive? LoadFromFile(string path, out string? error)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"cannot read archive file '{path}': {e.Message}";
            return null;
        }
        return LoadFromMemory(bytes, out error);
    }

    /// <summary>
    /// Reads an archive without making it known by name (an archive of the same name may be loaded): for
    /// checking bytes from outside. The caller unloads it. Null with an error text when it does not read.
    /// </summary>
    public static ResourceArchive? OpenDetached(byte[]? bytes, out string? error, long entryCap) => Parse(bytes, out error, entryCap);

    /// <summary>The archive of that name that is loaded now, or null.</summary>
    public static ResourceArchive? FindLoaded(string name) => LoadedArchives.Current.Find(name);

    public static IReadOnlyList<ResourceArchive> AllLoaded => LoadedArchives.Current.All;

    /// <summary>Reads the zip directory and header without touching engine state (safe off the main thread).</summary>
    internal static ResourceArchive? Parse(byte[]? bytes, out string? error) => Parse(bytes, out error, DefaultEntryCap);

    internal static ResourceArchive? Parse(byte[]? bytes, out string? error, long entryCap)
    {
        error = null;
        if (bytes == null || bytes.Length == 0) { error = "the archive is empty"; return null; }
        ZipArchive zip;
        try { zip = new ZipArchive(new MemoryStream(bytes, writable: false), ZipArchiveMode.Read); }
        catch (Exception e) when (e is InvalidDataException or ArgumentException or IOException or NotSupportedException)
        {
            error = "not a resource archive: " + e.Message;
            return null;
        }
        try
        {
            // The directory is outside input: sizes it claims are checked before anything is allocated.
            foreach (var e in zip.Entries)
            {
                var problem = CheckEntrySize(e, bytes.Length, entryCap);
                if (problem != null) { error = "corrupt archive: " + problem; zip.Dispose(); return null; }
            }
            var entry = zip.GetEntry(ArchiveFormat.HeaderEntryName);
            if (entry == null) { error = "not a resource archive: no header entry"; zip.Dispose(); return null; }
            var header = ArchiveHeader.Parse(ReadEntry(entry, entryCap), out error);
            if (header == null) { error = "not a resource archive: " + error; zip.Dispose(); return null; }
            foreach (var a in header.Assets)
                if (zip.GetEntry(a.Path) == null)
                {
                    error = $"corrupt archive '{header.Name}': asset '{a.Path}' has no entry";
                    zip.Dispose();
                    return null;
                }
            return new ResourceArchive(header, zip, entryCap);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or NotSupportedException or ArgumentException)
        {
            zip.Dispose();
            error = "corrupt archive: " + e.Message;
            return null;
        }
    }

    /// <summary>Makes a parsed archive known by name (and its scenes loadable); on the main thread.</summary>
    internal bool Activate(out string? error)
    {
        error = null;
        var owner = LoadedArchives.Current;
        if (owner.Find(Name) != null)
        {
            error = $"an archive named '{Name}' is already loaded";
            _zip.Dispose();
            IsUnloaded = true;
            return false;
        }
        owner.Add(this);
        _owner = owner;
        if (IsSceneArchive) EngineHost.CurrentOrNull?.Scenes.AddSource(this);
        return true;
    }

    /// <summary>Why an entry's claimed sizes cannot be true for an archive of that length, or exceed the cap; null when they fit.</summary>
    internal static string? CheckEntrySize(ZipArchiveEntry e, long archiveLength, long entryCap)
    {
        if (e.CompressedLength < 0 || e.CompressedLength > archiveLength)
            return $"entry '{e.FullName}' claims {e.CompressedLength} packed bytes in an archive of {archiveLength}";
        if (e.Length < 0 || e.Length > Math.Max(e.CompressedLength, 1) * MaxDeflateRatio)
            return $"entry '{e.FullName}' claims {e.Length} bytes from {e.CompressedLength} packed bytes";
        if (e.Length > entryCap || e.Length > Array.MaxLength)
            return $"entry '{e.FullName}' holds {e.Length} bytes, more than the cap of {entryCap}";
        return null;
    }

    internal static byte[] ReadEntry(ZipArchiveEntry entry) => ReadEntry(entry, DefaultEntryCap);

    /// <summary>
    /// Reads an entry in chunks up to its declared size, never allocating more than arrived: a directory
    /// that lies about a size costs no memory, and bytes past the declared size are an error.
    /// </summary>
    internal static byte[] ReadEntry(ZipArchiveEntry entry, long entryCap)
    {
        long len = entry.Length;
        if (len > entryCap || len > Array.MaxLength) throw new InvalidDataException($"entry '{entry.FullName}' holds {len} bytes, more than the cap of {entryCap}");
        using var s = entry.Open();
        var buffer = new byte[(int)Math.Min(len, 1 << 20)];
        int off = 0;
        while (off < len)
        {
            if (off == buffer.Length) Array.Resize(ref buffer, (int)Math.Min(len, (long)buffer.Length * 2));
            int n = s.Read(buffer, off, buffer.Length - off);
            if (n == 0) throw new InvalidDataException($"entry '{entry.FullName}' ended after {off} of {len} bytes");
            off += n;
        }
        if (s.ReadByte() != -1) throw new InvalidDataException($"entry '{entry.FullName}' is longer than declared");
        // The zip reader does not check stored entries; damaged bytes must not pass as an asset.
        if (System.IO.Hashing.Crc32.HashToUInt32(buffer) != entry.Crc32)
            throw new InvalidDataException($"entry '{entry.FullName}' fails its checksum");
        return buffer;
    }

    public bool Contains(string path) => _byPath.ContainsKey(path);

    /// <summary>Paths of all assets (scenes excluded), in header order.</summary>
    public string[] GetAllAssetNames() =>
        Header.Assets.Where(a => a.Type != ArchiveFormat.SceneType).Select(a => a.Path).ToArray();

    /// <summary>Paths of the scenes of a scene archive, in header order.</summary>
    public string[] GetAllScenePaths() =>
        Header.Assets.Where(a => a.Type == ArchiveFormat.SceneType).Select(a => a.Path).ToArray();

    /// <summary>The asset at that path, of any type; null when the archive lacks it or it does not read (logged).</summary>
    public EngineObject? LoadAsset(string path)
    {
        if (IsUnloaded || string.IsNullOrEmpty(path)) return null;
        if (_loaded.TryGetValue(path, out var done)) return EngineObject.IsMissing(done) ? null : done;
        if (!_byPath.TryGetValue(path, out var info)) return null;
        EngineObject? obj = null;
        try
        {
            var bytes = ReadEntry(_zip.GetEntry(path)!, _entryCap);
            var reader = AssetTypes.Find(info.Type);
            if (reader == null) throw new AssetFormatException($"unknown asset type '{info.Type}'");
            obj = reader(new AssetReadContext(this, info, bytes));
            if (obj != null)
            {
                if (obj.Name.Length == 0) obj.Name = System.IO.Path.GetFileNameWithoutExtension(path);
                _made.Add(obj);
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Readers are registered by other parts; whatever one throws stays here as a logged error.
            EngineLog.LogError($"Archive '{Name}': asset '{path}' could not be read: {e.Message}");
        }
        _loaded[path] = obj;
        return obj;
    }

    public T? LoadAsset<T>(string path) where T : EngineObject => LoadAsset(path) as T;

    /// <summary>Every asset of the archive (scenes excluded) that reads.</summary>
    public EngineObject[] LoadAllAssets()
    {
        var list = new List<EngineObject>();
        foreach (var p in GetAllAssetNames())
            if (LoadAsset(p) is { } o) list.Add(o);
        return list.ToArray();
    }

    /// <summary>Adds an object made while reading an asset (a sprite of a texture) so unloading can destroy it.</summary>
    internal void TrackMade(EngineObject obj) => _made.Add(obj);

    /// <summary>
    /// Releases the archive. With <paramref name="unloadAllLoadedObjects"/> every asset taken from it is
    /// destroyed; otherwise they stay usable. Objects instantiated from its templates are never touched.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (IsUnloaded) return;
        IsUnloaded = true;
        if (IsSceneArchive) EngineHost.CurrentOrNull?.Scenes.RemoveSource(this);
        _owner?.Remove(this);
        _owner = null;
        _zip.Dispose();
        if (unloadAllLoadedObjects)
            foreach (var o in _made) EngineObject.DestroyImmediate(o);
        _made.Clear();
        _loaded.Clear();
    }

    Action<Scene>? ISceneSource.Find(string sceneName)
    {
        if (IsUnloaded) return null;
        foreach (var a in Header.Assets)
        {
            if (a.Type != ArchiveFormat.SceneType) continue;
            if (a.Path != sceneName && System.IO.Path.GetFileNameWithoutExtension(a.Path) != sceneName) continue;
            var path = a.Path;
            return scene =>
            {
                if (LoadAsset(path) is SceneAsset sa) sa.BuildInto(scene);
                else EngineLog.LogError($"Scene '{sceneName}' of archive '{Name}' could not be read.");
            };
        }
        return null;
    }

    public override string ToString() => Name;
}

/// <summary>The archives loaded under one host (or without a host), by name.</summary>
internal sealed class LoadedArchives : IEngineSystem
{
    static readonly LoadedArchives s_hostless = new();
    readonly Dictionary<string, ResourceArchive> _byName = new(StringComparer.Ordinal);
    readonly List<ResourceArchive> _all = new();

    public static LoadedArchives Current
    {
        get
        {
            var host = EngineHost.CurrentOrNull;
            if (host == null) return s_hostless;
            var sys = host.GetSystem<LoadedArchives>();
            if (sys == null) { sys = new LoadedArchives(); host.AddSystem(sys); }
            return sys;
        }
    }

    public IReadOnlyList<ResourceArchive> All => _all;
    public ResourceArchive? Find(string name) => _byName.GetValueOrDefault(name);
    public void Add(ResourceArchive a) { _byName[a.Name] = a; _all.Add(a); }
    public void Remove(ResourceArchive a)
    {
        if (_byName.TryGetValue(a.Name, out var cur) && cur == a) _byName.Remove(a.Name);
        _all.Remove(a);
    }
}
