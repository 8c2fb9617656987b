using System.Numerics;
using System.Text.Json.Nodes;
using WildVigil.Engine.Rendering;

namespace WildVigil.Engine.Resources;

/// <summary>
/// Shaders shipped as content: a ".shader.json" description whose passes name ".glsl" files of the same
/// archive. Reading one registers the shader, so <see cref="Shader.Find"/> finds it by name; a name not yet
/// registered is also looked for among the shader assets of the loaded archives.
/// <code>
/// { "name": "Game/Toon", "queue": 2000, "blend": "opaque|alpha|additive|premultiplied",
///   "zWrite": true, "zTest": true, "cull": true, "tags": { "RenderType": "Opaque" },
///   "properties": { "_RimPower": { "type": "float|color|vector|texture", "default": 0 } },
///   "passes": [ { "glsl": { "asset": "shaders/toon.glsl" }, "vertex": "standard" } ] }
/// </code>
/// A pass's ".glsl" file holds both stages under <c>#ifdef VERTEX</c> and <c>#ifdef FRAGMENT</c>, without a
/// #version line; "vertex": "standard" uses the engine's standard vertex stage and reads only the fragment.
/// </summary>
public static class ShaderAssets
{
    public const string Extension = ".shader.json";

    static readonly object s_lock = new();
    // Shader assets of loaded archives already read, so a miss does not read them again.
    static readonly HashSet<(ResourceArchive, string)> s_read = new();

    internal static EngineObject Read(AssetReadContext c)
    {
        var o = c.ReadJsonObject();
        var name = AssetTypes.JsonText(o["name"]);
        if (string.IsNullOrEmpty(name)) throw new AssetFormatException("the shader has no 'name'");
        if (o["passes"] is not JsonArray passList || passList.Count == 0) throw new AssetFormatException($"shader '{name}' has no 'passes'");
        var passes = new List<ShaderPass>();
        foreach (var node in passList)
        {
            if (node is not JsonObject p || p["glsl"] is not JsonObject g || AssetTypes.JsonText(g["asset"]) is not { } glslRef)
                throw new AssetFormatException($"shader '{name}': every pass needs \"glsl\": {{\"asset\": path}}");
            if (c.ResolveAsset(glslRef) is not TextAsset text) throw new AssetFormatException($"shader '{name}': '{glslRef}' is not readable text");
            var vertex = AssetTypes.JsonText(p["vertex"]);
            if (vertex is not (null or "standard")) throw new AssetFormatException($"shader '{name}': unknown vertex '{vertex}'");
            passes.Add(ShaderSource.PassFromCombined(text.Text, vertex == "standard"));
        }
        var blendText = AssetTypes.JsonText(o["blend"]) ?? "opaque";
        if (!Enum.TryParse<ShaderBlend>(blendText, ignoreCase: true, out var blend) || int.TryParse(blendText, out _))
            throw new AssetFormatException($"shader '{name}': unknown blend '{blendText}'");
        var source = new ShaderSource(name, passes)
        {
            Queue = Int(o["queue"], 2000),
            Blend = blend,
            ZWrite = Bool(o["zWrite"], true),
            ZTest = Bool(o["zTest"], true),
            Cull = Bool(o["cull"], true),
            Tags = ReadTags(o["tags"]),
            Properties = ReadProperties(name, o["properties"]),
        };
        return Shader.Register(source);
    }

    static Dictionary<string, string> ReadTags(JsonNode? n)
    {
        var tags = new Dictionary<string, string>(StringComparer.Ordinal);
        if (n is JsonObject t) foreach (var kv in t) if (AssetTypes.JsonText(kv.Value) is { } v) tags[kv.Key] = v;
        return tags;
    }

    static List<ShaderProperty> ReadProperties(string shader, JsonNode? n)
    {
        var list = new List<ShaderProperty>();
        if (n is not JsonObject props) return list;
        foreach (var kv in props)
        {
            var typeText = (kv.Value as JsonObject)?["type"] is { } tn ? AssetTypes.JsonText(tn) : null;
            if (!Enum.TryParse<ShaderPropertyType>(typeText, ignoreCase: true, out var type) || int.TryParse(typeText, out _))
                throw new AssetFormatException($"shader '{shader}': property '{kv.Key}' has an unknown type '{typeText}'");
            var d = ((JsonObject)kv.Value!)["default"];
            Vector4 value = type switch
            {
                ShaderPropertyType.Float => new Vector4(d is JsonValue v && v.TryGetValue(out float f) ? f : 0f, 0, 0, 0),
                ShaderPropertyType.Color => d != null && FieldValues.Convert(d, typeof(Color), null, out var col) ? ((Color)col!).ToVector4() : Vector4.One,
                ShaderPropertyType.Vector => d != null && FieldValues.Convert(d, typeof(Vector4), null, out var vec) ? (Vector4)vec! : Vector4.Zero,
                _ => Vector4.Zero,
            };
            list.Add(new ShaderProperty(kv.Key, type, value));
        }
        return list;
    }

    static int Int(JsonNode? n, int fallback) => n is JsonValue v && v.TryGetValue(out int i) ? i : fallback;
    static bool Bool(JsonNode? n, bool fallback) => n is JsonValue v && v.TryGetValue(out bool b) ? b : fallback;

    /// <summary>Reads the shader assets of the loaded archives not read yet; the shader of that name when one of them registered it.</summary>
    internal static Shader? FindInLoadedArchives(string name)
    {
        var archives = ResourceArchive.AllLoaded;
        for (int i = 0; i < archives.Count; i++)
        {
            var a = archives[i];
            if (a.IsUnloaded) continue;
            foreach (var info in a.Header.Assets)
            {
                if (info.Type != ArchiveFormat.ShaderType) continue;
                lock (s_lock) if (!s_read.Add((a, info.Path))) continue;
                a.LoadAsset(info.Path);
            }
        }
        return Shader.FindRegistered(name);
    }
}
