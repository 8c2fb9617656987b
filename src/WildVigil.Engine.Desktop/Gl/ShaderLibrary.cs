using System.Collections.Concurrent;
using System.Numerics;
using Raylib_cs;
using EngineShader = WildVigil.Engine.Rendering.Shader;

namespace WildVigil.Engine.Desktop.Gl;

public enum BlendKind { Opaque, Alpha, Additive, Premultiplied }

/// <summary>One GLSL 330 program of a shader (vertex and fragment source).</summary>
public sealed record ShaderPass(string Vertex, string Fragment);

/// <summary>
/// A shader the desktop backend can draw with: its passes and fixed render state.
/// Programs see, in GL space: attributes vertexPosition, vertexTexCoord, vertexNormal, vertexColor;
/// uniforms mvp, matModel, matNormal (column form: <c>mvp * vec4(p, 1.0)</c>), texture0 (the main texture),
/// _MainTex_ST, _Color, every material and global property by its name (float, vec4 or sampler2D),
/// _LightDir (the way the main light travels), _LightColor, _Ambient and _Time (t/20, t, 2t, 3t).
/// </summary>
public sealed class ShaderDefinition
{
    public ShaderDefinition(string name, IReadOnlyList<ShaderPass> passes)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (passes == null || passes.Count == 0) throw new ArgumentException("A shader needs at least one pass.", nameof(passes));
        Name = name;
        Passes = passes;
    }

    public string Name { get; }
    public IReadOnlyList<ShaderPass> Passes { get; }
    /// <summary>Default render queue: below 2500 draws opaque, front to back; from 2500 sorted back to front.</summary>
    public int Queue { get; init; } = 2000;
    public BlendKind Blend { get; init; } = BlendKind.Opaque;
    public bool ZWrite { get; init; } = true;
    public bool ZTest { get; init; } = true;
    public bool Cull { get; init; } = true;
}

/// <summary>
/// Shaders by name for the desktop backend. The engine's built-in names are registered here with GLSL 330
/// programs; later code registers its own with <see cref="Register"/> (before or after the window opens).
/// </summary>
public static class ShaderLibrary
{
    static readonly ConcurrentDictionary<string, ShaderDefinition> s_defs = new(StringComparer.Ordinal);

    public const string CommonVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        uniform vec4 _MainTex_ST;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        void main()
        {
            fragTexCoord = vertexTexCoord * _MainTex_ST.xy + _MainTex_ST.zw;
            fragColor = vertexColor;
            fragNormal = (matNormal * vec4(vertexNormal, 0.0)).xyz;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string UnlitFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 _Color;
        out vec4 finalColor;
        void main() { finalColor = texture(texture0, fragTexCoord) * _Color * fragColor; }
        """;

    public const string LitFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 _Color;
        uniform vec3 _LightDir;
        uniform vec4 _LightColor;
        uniform vec4 _Ambient;
        out vec4 finalColor;
        void main()
        {
            vec4 albedo = texture(texture0, fragTexCoord) * _Color * fragColor;
            vec3 n = normalize(fragNormal);
            float diffuse = max(dot(n, -_LightDir), 0.0);
            finalColor = vec4(albedo.rgb * (_Ambient.rgb + _LightColor.rgb * diffuse), albedo.a);
        }
        """;

    public const string BlitFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main() { finalColor = texture(texture0, fragTexCoord); }
        """;

    static ShaderLibrary()
    {
        var unlit = new[] { new ShaderPass(CommonVertex, UnlitFragment) };
        Register(new ShaderDefinition("Unlit/Color", unlit));
        Register(new ShaderDefinition("Unlit/Texture", unlit));
        Register(new ShaderDefinition("Unlit/Transparent", unlit) { Queue = 3000, Blend = BlendKind.Alpha, ZWrite = false });
        Register(new ShaderDefinition("Standard", [new ShaderPass(CommonVertex, LitFragment)]));
        Register(new ShaderDefinition("UI/Default", unlit) { Queue = 3000, Blend = BlendKind.Alpha, ZWrite = false, ZTest = false, Cull = false });
        Register(new ShaderDefinition("Sprites/Default", unlit) { Queue = 3000, Blend = BlendKind.Alpha, ZWrite = false, Cull = false });
        Register(new ShaderDefinition("Hidden/Blit", [new ShaderPass(CommonVertex, BlitFragment)]) { ZWrite = false, ZTest = false, Cull = false });
    }

    /// <summary>Adds or replaces a shader; the model learns the name and its pass count.</summary>
    public static void Register(ShaderDefinition definition)
    {
        s_defs[definition.Name] = definition;
        var model = EngineShader.Register(definition.Name);
        model.PassCount = definition.Passes.Count;
        model.IsSupported = true;
        Changed?.Invoke(definition.Name);
    }

    public static ShaderDefinition? Find(string? name) => name != null && s_defs.TryGetValue(name, out var d) ? d : null;

    public static IEnumerable<string> Names => s_defs.Keys;

    internal static event Action<string>? Changed;

    /// <summary>Makes sure the static registrations ran (the model's built-in names get their pass counts).</summary>
    public static void EnsureRegistered() { }
}

/// <summary>A compiled program with its uniform locations cached.</summary>
internal sealed class GlProgram
{
    readonly Dictionary<string, int> _locs = new(StringComparer.Ordinal);

    public GlProgram(Raylib_cs.Shader shader, ShaderDefinition def)
    {
        Shader = shader;
        Definition = def;
        Mvp = Loc("mvp"); MatModel = Loc("matModel"); MatNormal = Loc("matNormal");
        MainTex = Loc("texture0"); MainTexSt = Loc("_MainTex_ST"); Color = Loc("_Color");
        LightDir = Loc("_LightDir"); LightColor = Loc("_LightColor"); Ambient = Loc("_Ambient"); Time = Loc("_Time");
        // Values a program must never start from zero with.
        Rlgl.EnableShader(Id);
        Native.SetVec4(MainTexSt, new Vector4(1, 1, 0, 0));
        Native.SetVec4(Color, Vector4.One);
        Native.SetMatrix(MatNormal, Matrix4x4.Identity);
        Native.SetMatrix(MatModel, Matrix4x4.Identity);
        Rlgl.DisableShader();
    }

    public Raylib_cs.Shader Shader { get; }
    public ShaderDefinition Definition { get; }
    public uint Id => Shader.Id;
    public readonly int Mvp, MatModel, MatNormal, MainTex, MainTexSt, Color, LightDir, LightColor, Ambient, Time;

    public int Loc(string name)
    {
        if (!_locs.TryGetValue(name, out int l)) _locs[name] = l = Native.UniformLocation(Id, name);
        return l;
    }
}

/// <summary>Compiles programs on first use and keeps them for the window's life.</summary>
internal sealed class ProgramCache : IDisposable
{
    readonly Dictionary<(string, int), GlProgram?> _programs = new();
    readonly HashSet<string> _warned = new(StringComparer.Ordinal);

    public ProgramCache() => ShaderLibrary.Changed += Forget;

    void Forget(string name)
    {
        foreach (var key in _programs.Keys.Where(k => k.Item1 == name).ToList())
        {
            if (_programs[key] is { } p && p.Definition.Name == name) Raylib.UnloadShader(p.Shader);
            _programs.Remove(key);
        }
    }

    /// <summary>The program for a shader name and pass; unknown or failing shaders fall back to the lit default once warned.</summary>
    public GlProgram Get(string? name, int pass = 0)
    {
        var def = ShaderLibrary.Find(name);
        if (def == null)
        {
            if (name != null && _warned.Add(name)) EngineLog.LogWarning($"Shader '{name}' has no desktop program; drawing with 'Standard'.");
            def = ShaderLibrary.Find("Standard")!;
        }
        pass = Math.Clamp(pass, 0, def.Passes.Count - 1);
        var key = (def.Name, pass);
        if (!_programs.TryGetValue(key, out var prog))
        {
            var sh = Raylib.LoadShaderFromMemory(def.Passes[pass].Vertex, def.Passes[pass].Fragment);
            if (sh.Id == 0 || sh.Id == Rlgl.GetShaderIdDefault())
            {
                EngineLog.LogError($"Shader '{def.Name}' pass {pass} did not compile; drawing with 'Standard'.");
                prog = def.Name == "Standard" ? null : Get("Standard");
            }
            else prog = new GlProgram(sh, def);
            _programs[key] = prog;
        }
        return prog ?? throw new InvalidOperationException("The built-in 'Standard' shader did not compile.");
    }

    public void Dispose()
    {
        ShaderLibrary.Changed -= Forget;
        foreach (var p in _programs.Values.OfType<GlProgram>().Distinct()) Raylib.UnloadShader(p.Shader);
        _programs.Clear();
    }
}
