using System.Text.Json;
using System.Text.Json.Nodes;

namespace WildVigil.Engine.Resources;

public enum ArchiveKind { Assets, Scenes }

/// <summary>
/// The archive file layout shared by the packer (its only writer) and the loader. An archive is a zip
/// whose first entry is the header <see cref="HeaderEntryName"/>; every asset is one further entry named
/// by the asset's path. Entries carry a fixed time stamp so that the same input gives the same bytes.
/// </summary>
public static class ArchiveFormat
{
    public const string HeaderEntryName = "archive.json";
    public const int FormatVersion = 1;
    /// <summary>Time stamp of every entry (the earliest a zip can hold), so archives are reproducible.</summary>
    public static readonly DateTimeOffset EntryTime = new(1980, 1, 1, 0, 0, 0, TimeSpan.Zero);

    public const string TextType = "text";
    public const string TemplateType = "template";
    public const string SceneType = "scene";
    public const string TextureType = "texture";
    public const string MaterialType = "material";
    public const string ManifestType = "manifest";
    public const string AudioClipType = "audio";
    public const string AudioMixerType = "mixer";
    public const string ShaderType = "shader";
    public const string VideoClipType = "video";

    public static string KindName(ArchiveKind kind) => kind == ArchiveKind.Scenes ? "scenes" : "assets";

    internal static readonly JsonDocumentOptions JsonOptions = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };
}

/// <summary>One asset listed in an archive header.</summary>
public readonly record struct ArchiveAssetInfo(string Path, string Type);

/// <summary>The header of an archive: its name, kind, the archives it depends on (all of them) and its assets.</summary>
public sealed class ArchiveHeader
{
    public ArchiveHeader(string name, ArchiveKind kind, IReadOnlyList<string> dependencies, IReadOnlyList<ArchiveAssetInfo> assets)
    {
        Name = name;
        Kind = kind;
        Dependencies = dependencies;
        Assets = assets;
    }

    public string Name { get; }
    public ArchiveKind Kind { get; }
    /// <summary>Every archive this one depends on, directly or not; references are resolved in them.</summary>
    public IReadOnlyList<string> Dependencies { get; }
    public IReadOnlyList<ArchiveAssetInfo> Assets { get; }

    public byte[] ToJsonBytes()
    {
        var assets = new JsonArray();
        foreach (var a in Assets) assets.Add(new JsonObject { ["path"] = a.Path, ["type"] = a.Type });
        var deps = new JsonArray();
        foreach (var d in Dependencies) deps.Add(d);
        var root = new JsonObject
        {
            ["format"] = ArchiveFormat.FormatVersion,
            ["name"] = Name,
            ["kind"] = ArchiveFormat.KindName(Kind),
            ["dependencies"] = deps,
            ["assets"] = assets,
        };
        return JsonSerializer.SerializeToUtf8Bytes(root, new JsonSerializerOptions { WriteIndented = true });
    }

    /// <summary>Reads a header; null with an error text when the bytes are not one.</summary>
    public static ArchiveHeader? Parse(ReadOnlySpan<byte> json, out string? error)
    {
        error = null;
        try
        {
            var root = JsonNode.Parse(json, documentOptions: ArchiveFormat.JsonOptions) as JsonObject;
            if (root == null) { error = "the header is not a JSON object"; return null; }
            if (root["format"] is not JsonValue fv || !fv.TryGetValue(out int format) || format != ArchiveFormat.FormatVersion)
            {
                error = "the header has an unknown format version";
                return null;
            }
            string? name = (root["name"] as JsonValue)?.TryGetValue(out string? n) == true ? n : null;
            if (string.IsNullOrEmpty(name)) { error = "the header has no name"; return null; }
            string kindText = (root["kind"] as JsonValue)?.TryGetValue(out string? k) == true ? k ?? "" : "";
            ArchiveKind kind;
            if (kindText == "assets") kind = ArchiveKind.Assets;
            else if (kindText == "scenes") kind = ArchiveKind.Scenes;
            else { error = $"the header has an unknown kind '{kindText}'"; return null; }
            var deps = new List<string>();
            if (root["dependencies"] is JsonArray da)
                foreach (var d in da)
                    if (d is JsonValue dv && dv.TryGetValue(out string? ds) && !string.IsNullOrEmpty(ds)) deps.Add(ds);
            var assets = new List<ArchiveAssetInfo>();
            if (root["assets"] is not JsonArray aa) { error = "the header has no asset list"; return null; }
            foreach (var a in aa)
            {
                if (a is not JsonObject ao
                    || ao["path"] is not JsonValue pv || !pv.TryGetValue(out string? path) || string.IsNullOrEmpty(path)
                    || ao["type"] is not JsonValue tv || !tv.TryGetValue(out string? type) || string.IsNullOrEmpty(type))
                {
                    error = "the header lists an asset without path or type";
                    return null;
                }
                assets.Add(new ArchiveAssetInfo(path, type));
            }
            return new ArchiveHeader(name, kind, deps, assets);
        }
        catch (JsonException e)
        {
            error = "the header is not valid JSON: " + e.Message;
            return null;
        }
    }
}
