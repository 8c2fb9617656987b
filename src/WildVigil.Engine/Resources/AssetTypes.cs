using System.Collections.Concurrent;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using WildVigil.Engine.Rendering;

namespace WildVigil.Engine.Resources;

/// <summary>Raised by asset readers for content they cannot read; the archive logs it and yields no asset.</summary>
public sealed class AssetFormatException(string message) : Exception(message);

/// <summary>Turns an archive entry's bytes into an engine object.</summary>
public delegate EngineObject? AssetReader(AssetReadContext context);

/// <summary>What an asset reader gets: the entry's bytes and a way to resolve references to other assets.</summary>
public sealed class AssetReadContext
{
    internal AssetReadContext(ResourceArchive? archive, ArchiveAssetInfo info, byte[] bytes)
    {
        Archive = archive;
        Info = info;
        Bytes = bytes;
    }

    /// <summary>The archive being read; null for built-in resources.</summary>
    public ResourceArchive? Archive { get; }
    public ArchiveAssetInfo Info { get; }
    public string Path => Info.Path;
    public byte[] Bytes { get; }

    /// <summary>The entry as a JSON object; an <see cref="AssetFormatException"/> when it is not one.</summary>
    public JsonObject ReadJsonObject()
    {
        try
        {
            return JsonNode.Parse(TextAsset.DecodeUtf8(Bytes), documentOptions: ArchiveFormat.JsonOptions) as JsonObject
                ?? throw new AssetFormatException("not a JSON object");
        }
        catch (JsonException e) { throw new AssetFormatException("not valid JSON: " + e.Message); }
    }

    /// <summary>
    /// An asset referenced by package or project path: looked up in this archive first, then in the
    /// loaded archives it depends on. Null (reported) when none of them holds it.
    /// </summary>
    public EngineObject? ResolveAsset(string reference)
    {
        var path = reference.StartsWith("Assets/", StringComparison.Ordinal) ? reference : ArchiveNaming.PackagePathToProjectPath(reference);
        if (Archive != null)
        {
            if (Archive.Contains(path)) return Archive.LoadAsset(path);
            foreach (var dep in Archive.Header.Dependencies)
            {
                var a = ResourceArchive.FindLoaded(dep);
                if (a != null && a.Contains(path)) return a.LoadAsset(path);
            }
        }
        else if (BuiltInResources.Load(reference) is { } builtIn) return builtIn;
        AssetWarnings.Once($"ref:{Archive?.Name}:{Path}:{path}",
            $"Asset '{Path}' refers to '{reference}', which is not in its archive or a loaded dependency; the reference is left empty.");
        return null;
    }

    internal void TrackMade(EngineObject obj) => Archive?.TrackMade(obj);
}

/// <summary>
/// Readers by asset type name. The loader looks types up here, so later parts add asset types by
/// registering a reader without touching the loader.
/// </summary>
public static class AssetTypes
{
    static readonly ConcurrentDictionary<string, AssetReader> s_readers = new(StringComparer.Ordinal);

    static AssetTypes()
    {
        s_readers[ArchiveFormat.TextType] = c => new TextAsset(c.Bytes);
        s_readers[ArchiveFormat.TemplateType] = ObjectTemplate.Read;
        s_readers[ArchiveFormat.SceneType] = SceneAsset.Read;
        s_readers[ArchiveFormat.TextureType] = ReadTexture;
        s_readers[ArchiveFormat.MaterialType] = ReadMaterial;
        s_readers[ArchiveFormat.ManifestType] = ArchiveManifest.Read;
        s_readers[ArchiveFormat.AudioClipType] = ReadAudioClip;
        s_readers[ArchiveFormat.AudioMixerType] = Audio.AudioMixer.Read;
        s_readers[ArchiveFormat.ShaderType] = ShaderAssets.Read;
        s_readers[ArchiveFormat.VideoClipType] = c =>
            new Video.VideoClip(System.IO.Path.GetFileNameWithoutExtension(c.Path), c.Bytes, System.IO.Path.GetExtension(c.Path));
    }

    public static void Register(string typeName, AssetReader reader)
    {
        ArgumentException.ThrowIfNullOrEmpty(typeName);
        ArgumentNullException.ThrowIfNull(reader);
        s_readers[typeName] = reader;
    }

    public static AssetReader? Find(string typeName) => s_readers.GetValueOrDefault(typeName);

    static EngineObject ReadTexture(AssetReadContext c) =>
        Texture2D.FromImageBytes(c.Bytes, out var error) ?? throw new AssetFormatException(error ?? "not an image");

    static EngineObject ReadAudioClip(AssetReadContext c)
    {
        try { return Audio.AudioClip.Decode(System.IO.Path.GetFileNameWithoutExtension(c.Path), c.Bytes); }
        catch (Audio.AudioFormatException e) { throw new AssetFormatException(e.Message); }
    }

    /// <summary>
    /// A material: {"shader": name, "renderQueue": n, "floats": {name: x}, "colors": {name: [r,g,b,a]},
    /// "vectors": {name: [x,y,z,w]}, "textures": {name: {"asset": path}}, "keywords": [..]}.
    /// </summary>
    static EngineObject ReadMaterial(AssetReadContext c)
    {
        var o = c.ReadJsonObject();
        string shaderName = JsonText(o["shader"]) ?? "";
        var shader = Shader.Find(shaderName);
        if (shader == null)
            AssetWarnings.Once("shader:" + shaderName, $"Material '{c.Path}': unknown shader '{shaderName}'; the material has none.");
        var m = new Material(shader);
        if (o["renderQueue"] is JsonValue rq && rq.TryGetValue(out int q)) m.RenderQueue = q;
        if (o["floats"] is JsonObject fl)
            foreach (var kv in fl)
                if (kv.Value is JsonValue v && v.TryGetValue(out float f)) m.SetFloat(kv.Key, f);
        if (o["colors"] is JsonObject cl)
            foreach (var kv in cl)
                if (FieldValues.Convert(kv.Value, typeof(Color), null, out var col)) m.SetColor(kv.Key, (Color)col!);
        if (o["vectors"] is JsonObject vl)
            foreach (var kv in vl)
                if (FieldValues.Convert(kv.Value, typeof(Vector4), null, out var vec)) m.SetVector(kv.Key, (Vector4)vec!);
        if (o["textures"] is JsonObject tl)
            foreach (var kv in tl)
            {
                var r = kv.Value is JsonObject ro ? JsonText(ro["asset"]) : null;
                m.SetTexture(kv.Key, r == null ? null : c.ResolveAsset(r) as Texture);
            }
        if (o["keywords"] is JsonArray kw)
            foreach (var k in kw)
                if (JsonText(k) is { Length: > 0 } ks) m.EnableKeyword(ks);
        return m;
    }

    internal static string? JsonText(JsonNode? n) => n is JsonValue v && v.TryGetValue(out string? s) ? s : null;
}

/// <summary>Warnings about content that is reported once per run and otherwise skipped.</summary>
internal static class AssetWarnings
{
    static readonly ConcurrentDictionary<string, byte> s_seen = new(StringComparer.Ordinal);

    public static void Once(string key, string message)
    {
        if (s_seen.TryAdd(key, 0)) EngineLog.LogWarning(message);
    }
}

/// <summary>Raw bytes from an archive (path map, encrypted scripts, version data), readable as UTF-8 text.</summary>
public sealed class TextAsset : EngineObject
{
    readonly byte[] _bytes;
    string? _text;

    public TextAsset(byte[] bytes) => _bytes = bytes ?? [];

    public TextAsset(string text) : this(System.Text.Encoding.UTF8.GetBytes(text ?? "")) { }

    public byte[] Bytes => _bytes;

    /// <summary>The bytes as UTF-8 text, a leading byte-order mark removed.</summary>
    public string Text => _text ??= DecodeUtf8(_bytes);

    public static string DecodeUtf8(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF) bytes = bytes[3..];
        return System.Text.Encoding.UTF8.GetString(bytes);
    }

    public override string ToString() => Text;
}
