using System.Collections.Concurrent;
using System.Numerics;

namespace WildVigil.Engine.Rendering;

/// <summary>
/// A shader known by name. The model only knows names and property defaults; a drawing backend
/// supplies the programs for the names it knows. Unknown names are not found.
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

    /// <summary>Number of passes the backend's program offers (for blits by pass).</summary>
    public int PassCount { get; set; } = 1;

    static Shader()
    {
        foreach (var n in BuiltInNames) Register(n);
    }

    /// <summary>Shaders every backend offers.</summary>
    public static readonly string[] BuiltInNames =
        ["Unlit/Color", "Unlit/Texture", "Unlit/Transparent", "Standard", "UI/Default", "Sprites/Default", "Hidden/Blit"];

    public static Shader Register(string name) => s_byName.GetOrAdd(name, static n => new Shader(n));

    public static Shader? Find(string name) =>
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
}
