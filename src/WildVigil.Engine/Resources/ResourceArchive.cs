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
    LoadedArchives? _owner;

    ResourceArchive(ArchiveHeader header, ZipArchive zip)
    {
        Header = header;
        _zip = zip;
        _byPath = new Dictionary<string, ArchiveAssetInfo>(header.Assets.Count, StringComparer.Ordinal);
        foreach (var a in header.Assets) _byPath[a.Path] = a;
    }

    public ArchiveHeader Header { get; }
    public string Name => Header.Name;
    public ArchiveKind Kind => Header.Kind;
    public bool IsSceneArchive => Header.Kind == ArchiveKind.Scenes;
    public bool IsUnloaded { get; private set; }

    /// <summary>Loads an archive held in memory; null with an error text when the bytes are not a readable archive.</summary>
    public static ResourceArchive? LoadFromMemory(byte[]? bytes, out string? error)
    {
        var archive = Parse(bytes, out error);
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

    /// <summary>The archive of that name that is loaded now, or null.</summary>
    public static ResourceArchive? FindLoaded(string name) => LoadedArchives.Current.Find(name);

    public static IReadOnlyList<ResourceArchive> AllLoaded => LoadedArchives.Current.All;

    /// <summary>Reads the zip directory and header without touching engine state (safe off the main thread).</summary>
    internal static ResourceArchive? Parse(byte[]? bytes, out string? error)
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
            var entry = zip.GetEntry(ArchiveFormat.HeaderEntryName);
            if (entry == null) { error = "not a resource archive: no header entry"; zip.Dispose(); return null; }
            var header = ArchiveHeader.Parse(ReadEntry(entry), out error);
            if (header == null) { error = "not a resource archive: " + error; zip.Dispose(); return null; }
            foreach (var a in header.Assets)
                if (zip.GetEntry(a.Path) == null)
                {
                    error = $"corrupt archive '{header.Name}': asset '{a.Path}' has no entry";
                    zip.Dispose();
                    return null;
                }
            return new ResourceArchive(header, zip);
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

    internal static byte[] ReadEntry(ZipArchiveEntry entry)
    {
        using var s = entry.Open();
        long len = entry.Length;
        if (len > int.MaxValue) throw new InvalidDataException($"entry '{entry.FullName}' is too large");
        var buffer = new byte[len];
        s.ReadExactly(buffer);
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
            var bytes = ReadEntry(_zip.GetEntry(path)!);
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
