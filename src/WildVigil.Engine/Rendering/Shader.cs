using System.Collections.Concurrent;
using System.Numerics;

namespace WildVigil.Engine.Rendering;

/// <summary>
/// A shader known by name. Registered from code (a name alone, or with its <see cref="ShaderSource"/>) or
/// read from an archive; <see cref="Find"/> also looks through the loaded archives' shader assets. A drawing
/// backend draws with the source; without one it falls back to its lit default. Unknown names are not found.
/// </summary>
public sealed class Shader : EngineObject
{
    static readonly ConcurrentDictionary<string, Shader> s_byName = new(StringComparer.Ordinal);
    static readonly ConcurrentDictionary<string, int> s_ids = new(StringComparer.Ordinal);
    static readonly ConcurrentDictionary<int, string> s_names = new();
    static int s_nextId;

    static readonly Dictionary<int, float> s_globalFloats = new();
    static readonly Dictionary<int, Vector4> s_globalVectors = new();
    static readonly Dictionary<int, Texture?> s_globalTextures = new();

    Shader(string name) => Name = name;

    /// <summary>Whether the current backend can draw with it (headless: every registered shader).</summary>
    public bool IsSupported { get; set; } = true;

    /// <summary>Number of passes the shader has (for blits by pass).</summary>
    public int PassCount => Source?.Passes.Count ?? 1;

    /// <summary>The programs and render state; null for a name that no source was registered for.</summary>
    public ShaderSource? Source { get; private set; }

    /// <summary>Default render queue (2000 without a source).</summary>
    public int RenderQueue => Source?.Queue ?? 2000;

    public int GetPropertyCount() => Source?.Properties.Count ?? 0;

    public string GetPropertyName(int index) => Source!.Properties[index].Name;

    public ShaderPropertyType GetPropertyType(int index) => Source!.Properties[index].Type;

    /// <summary>Index of a declared property, or -1.</summary>
    public int FindPropertyIndex(string name)
    {
        var props = Source?.Properties;
        if (props == null) return -1;
        for (int i = 0; i < props.Count; i++) if (props[i].Name == name) return i;
        return -1;
    }

    /// <summary>A tag's value ("RenderType" and the like), or "" when the shader has no such tag.</summary>
    public string GetTag(string tag) => Source?.Tags.GetValueOrDefault(tag) ?? "";

    /// <summary>Raised with a shader's name when its source is registered or replaced (backends drop compiled programs).</summary>
    public static event Action<string>? SourceChanged;


    static Shader()
    {
        foreach (var n in BuiltInNames) Register(n);
    }

    /// <summary>Shaders every backend offers.</summary>
    public static readonly string[] BuiltInNames =
        ["Unlit/Color", "Unlit/Texture", "Unlit/Transparent", "Standard", "UI/Default", "Sprites/Default", "Hidden/Blit"];

    public static Shader Register(string name) => s_byName.GetOrAdd(name, static n => new Shader(n));

    /// <summary>Adds a shader with its programs, or gives a known name a new source (the same object keeps serving materials that use it).</summary>
    public static Shader Register(ShaderSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        var s = Register(source.Name);
        s.Source = source;
        SourceChanged?.Invoke(source.Name);
        return s;
    }

    public static Shader? Find(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (s_byName.TryGetValue(name, out var s)) return s;
        return Resources.ShaderAssets.FindInLoadedArchives(name);
    }

    /// <summary>A registered shader by name, without looking into archives.</summary>
    public static Shader? FindRegistered(string name) =>
        !string.IsNullOrEmpty(name) && s_byName.TryGetValue(name, out var s) ? s : null;

    protected internal override bool DestroysImmediately => true;

    /// <summary>A stable id per property name, for setting values by id.</summary>
    public static int PropertyToID(string name) =>
        s_ids.GetOrAdd(name, static n =>
        {
            int id = Interlocked.Increment(ref s_nextId);
            s_names[id] = n;
            return id;
        });

    public static string? PropertyName(int id) => s_names.TryGetValue(id, out var n) ? n : null;

    public static void SetGlobalFloat(string name, float value) => s_globalFloats[PropertyToID(name)] = value;
    public static void SetGlobalFloat(int id, float value) => s_globalFloats[id] = value;
    public static float GetGlobalFloat(string name) => s_globalFloats.TryGetValue(PropertyToID(name), out var v) ? v : 0f;
    public static void SetGlobalVector(string name, Vector4 value) => s_globalVectors[PropertyToID(name)] = value;
    public static Vector4 GetGlobalVector(string name) => s_globalVectors.TryGetValue(PropertyToID(name), out var v) ? v : Vector4.Zero;
    public static void SetGlobalColor(string name, Color value) => s_globalVectors[PropertyToID(name)] = value.ToVector4();
    public static Color GetGlobalColor(string name) => Color.FromVector4(GetGlobalVector(name));
    public static void SetGlobalTexture(string name, Texture? value) => s_globalTextures[PropertyToID(name)] = value;
    public static Texture? GetGlobalTexture(string name) => s_globalTextures.TryGetValue(PropertyToID(name), out var v) ? v : null;

    public static IReadOnlyDictionary<int, float> GlobalFloats => s_globalFloats;
    public static IReadOnlyDictionary<int, Vector4> GlobalVectors => s_globalVectors;
    public static IReadOnlyDictionary<int, Texture?> GlobalTextures => s_globalTextures;

    internal static Dictionary<int, float> GlobalFloatTable => s_globalFloats;
    internal static Dictionary<int, Vector4> GlobalVectorTable => s_globalVectors;
    internal static Dictionary<int, Texture?> GlobalTextureTable => s_globalTextures;
}
