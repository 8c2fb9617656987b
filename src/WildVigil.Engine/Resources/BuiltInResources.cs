namespace WildVigil.Engine.Resources;

/// <summary>
/// Resources that ship with the program rather than in an archive: objects registered by code, and files
/// under the built-in folder's "Resources" sub-folder. A path is relative and names the file with or
/// without its extension ("ui/boot" finds "Resources/ui/boot.prefab"). The file's extension picks its
/// type: .prefab and .template.json templates, .png textures, .mat materials, .shader.json shaders, .wav and
/// .ogg audio clips, .mixer audio mixers, .mp4 and .webm video clips, anything else text.
/// </summary>
public static class BuiltInResources
{
    public const string FolderName = "Resources";
    static readonly Dictionary<string, EngineObject> s_registered = new(StringComparer.Ordinal);
    static readonly Dictionary<string, EngineObject?> s_fromFiles = new(StringComparer.Ordinal);
    static readonly string[] s_tryExtensions = ["", ".prefab", ".template.json"];
    static readonly object s_lock = new();

    /// <summary>Makes an object loadable under a path (replacing an earlier one).</summary>
    public static void Register(string path, EngineObject asset)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(asset);
        lock (s_lock) s_registered[path] = asset;
    }

    public static void Unregister(string path)
    {
        lock (s_lock) s_registered.Remove(path);
    }

    /// <summary>The resource at that path, or null when there is none (a bad path or an unreadable file is logged).</summary>
    public static EngineObject? Load(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        lock (s_lock)
            if (s_registered.TryGetValue(path, out var reg) && !reg.IsDestroyed) return reg;
        if (!ArchiveNaming.IsSafeArchiveName(path, out var reason))
        {
            EngineLog.LogError($"Built-in resource path refused: {reason}.");
            return null;
        }
        var host = EngineHost.CurrentOrNull;
        if (host == null) return null;
        var folder = Path.Combine(host.App.BuiltInFolder, FolderName);
        foreach (var ext in s_tryExtensions)
        {
            var file = Path.Combine(folder, path + ext);
            if (!File.Exists(file)) continue;
            lock (s_lock)
                if (s_fromFiles.TryGetValue(file, out var cached) && cached != null && !cached.IsDestroyed) return cached;
            var obj = ReadFile(file, path + ext);
            lock (s_lock) s_fromFiles[file] = obj;
            return obj;
        }
        return null;
    }

    /// <summary>The object template at that path, or null.</summary>
    public static ObjectTemplate? LoadTemplate(string path) => Load(path) as ObjectTemplate;

    static EngineObject? ReadFile(string file, string path)
    {
        try
        {
            var bytes = File.ReadAllBytes(file);
            var type = TypeOf(path);
            var obj = AssetTypes.Find(type)!(new AssetReadContext(null, new ArchiveAssetInfo(path, type), bytes));
            if (obj != null && obj.Name.Length == 0) obj.Name = Path.GetFileNameWithoutExtension(path);
            return obj;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or AssetFormatException)
        {
            EngineLog.LogError($"Built-in resource '{path}' could not be read: {e.Message}");
            return null;
        }
    }

    /// <summary>The asset type that a file name's extension stands for (the packer uses the same rule).</summary>
    public static string TypeOf(string fileName)
    {
        var lower = fileName.ToLowerInvariant();
        if (lower.EndsWith(".prefab") || lower.EndsWith(".template.json")) return ArchiveFormat.TemplateType;
        if (lower.EndsWith(".scene")) return ArchiveFormat.SceneType;
        if (lower.EndsWith(".png")) return ArchiveFormat.TextureType;
        if (lower.EndsWith(".mat")) return ArchiveFormat.MaterialType;
        if (lower.EndsWith(".wav") || lower.EndsWith(".ogg")) return ArchiveFormat.AudioClipType;
        if (lower.EndsWith(".mixer")) return ArchiveFormat.AudioMixerType;
        if (lower.EndsWith(ShaderAssets.Extension)) return ArchiveFormat.ShaderType;
        if (lower.EndsWith(".mp4") || lower.EndsWith(".webm")) return ArchiveFormat.VideoClipType;
        return ArchiveFormat.TextType;
    }
}
