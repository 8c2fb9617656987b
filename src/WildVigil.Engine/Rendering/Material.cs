/*
 * Holds a shader reference and tables of values keyed by property id, which drawing code can read
 * directly. The overloads taking a name turn it into an id with Shader.PropertyToID and then use
 * the same tables. Colours have no table of their own: they are stored as vectors, so a colour and
 * a vector of the same name are one entry. Value and keyword setters raise Version so that a
 * backend can tell when its cached uniforms are stale. Copying a material duplicates the tables
 * but shares the textures and the shader they refer to.
 */
using System.Numerics;

namespace WildVigil.Engine.Rendering;

/// <summary>
/// A shader and its property values (floats, colours, vectors, textures) set by name or id, plus
/// keywords and a render queue. Materials are resources: Destroy acts at once; Instantiate copies.
/// </summary>
[WildVigil.Engine.Lua.ScriptCallable]
public sealed class Material : EngineObject
{
    public const string ColorProperty = "_Color";
    public const string MainTextureProperty = "_MainTex";

    readonly Dictionary<int, float> _floats = new();
    readonly Dictionary<int, Vector4> _vectors = new();
    readonly Dictionary<int, Texture?> _textures = new();
    /// <summary>
    /// Scale and offset live apart from the texture, so they can be set before it and survive its
    /// replacement.
    /// </summary>
    readonly Dictionary<int, (Vector2 scale, Vector2 offset)> _textureST = new();
    readonly HashSet<string> _keywords = new(StringComparer.Ordinal);
    Shader? _shader;

    /// <summary>
    /// A null shader is accepted: the name falls back to "Material" and PassCount reads 1.
    /// </summary>
    public Material(Shader? shader)
    {
        _shader = shader;
        Name = shader?.Name ?? "Material";
    }

    /// <summary>A copy of another material's shader, values and keywords.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Name = source.Name;
        // Copies only the tables and keywords, so the shader and render queue are assigned
        // separately below.
        CopyPropertiesFromMaterial(source);
        _shader = source._shader;
        RenderQueue = source.RenderQueue;
    }

    public Shader? Shader
    {
        get => _shader;
        set => _shader = value;
    }

    public int RenderQueue { get; set; } = -1;

    /// <summary>Bumped on every change, for backends that cache uniforms.</summary>
    public int Version { get; private set; }

    public int PassCount => _shader?.PassCount ?? 1;

    public Color Color
    {
        get => GetColor(ColorProperty);
        set => SetColor(ColorProperty, value);
    }

    public Texture? MainTexture
    {
        get => GetTexture(MainTextureProperty);
        set => SetTexture(MainTextureProperty, value);
    }

    public bool HasProperty(string name) => HasProperty(Shader.PropertyToID(name));

    /// <summary>
    /// Tells whether a value was set on this material, not whether the shader declares the
    /// property. A texture set to null counts; a texture scale or offset alone does not.
    /// </summary>
    public bool HasProperty(int id) => _floats.ContainsKey(id) || _vectors.ContainsKey(id) || _textures.ContainsKey(id);

    public void SetFloat(string name, float value) => SetFloat(Shader.PropertyToID(name), value);
    /// <summary>
    /// Version rises even when the new value equals the old one.
    /// </summary>
    public void SetFloat(int id, float value) { _floats[id] = value; Version++; }
    public float GetFloat(string name) => GetFloat(Shader.PropertyToID(name));
    public float GetFloat(int id) => _floats.TryGetValue(id, out var v) ? v : 0f;

    /// <summary>
    /// Stored as a float, which is exact for whole numbers up to 16777216; 16777217 reads back as
    /// 16777216.
    /// </summary>
    public void SetInt(string name, int value) => SetFloat(name, value);
    /// <summary>
    /// The cast drops the fraction, so a stored 2.9 reads as 2.
    /// </summary>
    public int GetInt(string name) => (int)GetFloat(name);

    public void SetVector(string name, Vector4 value) => SetVector(Shader.PropertyToID(name), value);
    public void SetVector(int id, Vector4 value) { _vectors[id] = value; Version++; }
    public Vector4 GetVector(string name) => GetVector(Shader.PropertyToID(name));
    public Vector4 GetVector(int id) => _vectors.TryGetValue(id, out var v) ? v : Vector4.Zero;

    public void SetColor(string name, Color value) => SetVector(name, value.ToVector4());
    public void SetColor(int id, Color value) => SetVector(id, value.ToVector4());

    /// <summary>A colour never set reads as white for the main colour and clear for others.</summary>
    public Color GetColor(string name) => GetColor(Shader.PropertyToID(name));

    /// <summary>
    /// The defaults apply here only: with "_Color" unset, GetColor gives white while GetVector
    /// gives zero.
    /// </summary>
    public Color GetColor(int id) =>
        _vectors.TryGetValue(id, out var v) ? Color.FromVector4(v) : id == Shader.PropertyToID(ColorProperty) ? Color.White : Color.Clear;

    public void SetTexture(string name, Texture? value) => SetTexture(Shader.PropertyToID(name), value);
    public void SetTexture(int id, Texture? value) { _textures[id] = value; Version++; }
    public Texture? GetTexture(string name) => GetTexture(Shader.PropertyToID(name));
    /// <summary>
    /// A texture reported as missing reads as null, but its entry stays in the table, so
    /// HasProperty remains true.
    /// </summary>
    public Texture? GetTexture(int id) => _textures.TryGetValue(id, out var t) && !EngineObject.IsMissing(t) ? t : null;

    public void SetTextureScale(string name, Vector2 scale)
    {
        int id = Shader.PropertyToID(name);
        // Starts from scale one and offset zero when nothing is stored, so setting one half leaves
        // the other at its present or default value.
        var st = _textureST.TryGetValue(id, out var v) ? v : (Vector2.One, Vector2.Zero);
        _textureST[id] = (scale, st.Item2);
        Version++;
    }

    public void SetTextureOffset(string name, Vector2 offset)
    {
        int id = Shader.PropertyToID(name);
        var st = _textureST.TryGetValue(id, out var v) ? v : (Vector2.One, Vector2.Zero);
        _textureST[id] = (st.Item1, offset);
        Version++;
    }

    public Vector2 GetTextureScale(string name) => _textureST.TryGetValue(Shader.PropertyToID(name), out var v) ? v.scale : Vector2.One;
    public Vector2 GetTextureOffset(string name) => _textureST.TryGetValue(Shader.PropertyToID(name), out var v) ? v.offset : Vector2.Zero;

    /// <summary>
    /// Version rises only if the set really changed, so enabling the same keyword on each frame
    /// does not invalidate a backend's cache.
    /// </summary>
    public void EnableKeyword(string keyword) { if (_keywords.Add(keyword)) Version++; }
    public void DisableKeyword(string keyword) { if (_keywords.Remove(keyword)) Version++; }
    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(keyword);
    public IReadOnlyCollection<string> Keywords => _keywords;

    public IReadOnlyDictionary<int, float> Floats => _floats;
    public IReadOnlyDictionary<int, Vector4> Vectors => _vectors;
    public IReadOnlyDictionary<int, Texture?> Textures => _textures;

    /// <summary>
    /// The live dictionaries under their concrete type, which foreach can walk without boxing an
    /// enumerator, as the interface views above would. Writes made through them do not raise
    /// Version.
    /// </summary>
    internal Dictionary<int, float> FloatTable => _floats;
    internal Dictionary<int, Vector4> VectorTable => _vectors;
    internal Dictionary<int, Texture?> TextureTable => _textures;

    /// <summary>
    /// Replaces this material's values instead of merging: properties that other lacks are gone
    /// afterwards. The shader, name and render queue stay as they were. The tables are emptied
    /// before other's are read, so other must be a different material.
    /// </summary>
    public void CopyPropertiesFromMaterial(Material other)
    {
        _floats.Clear(); _vectors.Clear(); _textures.Clear(); _textureST.Clear(); _keywords.Clear();
        foreach (var kv in other._floats) _floats[kv.Key] = kv.Value;
        foreach (var kv in other._vectors) _vectors[kv.Key] = kv.Value;
        foreach (var kv in other._textures) _textures[kv.Key] = kv.Value;
        foreach (var kv in other._textureST) _textureST[kv.Key] = kv.Value;
        foreach (var k in other._keywords) _keywords.Add(k);
        Version++;
    }

    protected internal override bool DestroysImmediately => true;

    /// <summary>
    /// Name on the right-hand side is this material's, so cloning "Wood" gives "Wood (Instance)",
    /// and cloning that adds the suffix again.
    /// </summary>
    protected internal override EngineObject CloneResource() => new Material(this) { Name = Name + " (Instance)" };
}
