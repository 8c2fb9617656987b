using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Numerics;
using Raylib_cs;
using WildVigil.Engine.Rendering;
using EngineShader = WildVigil.Engine.Rendering.Shader;
using ShaderPass = WildVigil.Engine.Rendering.ShaderPass;
using EngineMaterial = WildVigil.Engine.Rendering.Material;

namespace WildVigil.Engine.Desktop.Gl;

/// <summary>
/// The GLSL 330 programs of the engine's built-in shader names, registered with the model when the
/// backend starts. Game shaders are registered the same way (<see cref="EngineShader.Register(ShaderSource)"/>)
/// or shipped in archives; the backend finds every one through <see cref="Find"/>.
/// </summary>
public static class ShaderLibrary
{
    public const string CommonVertex = ShaderSource.StandardVertex;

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
        Register(new ShaderSource("Unlit/Color", unlit));
        Register(new ShaderSource("Unlit/Texture", unlit));
        Register(new ShaderSource("Unlit/Transparent", unlit) { Queue = 3000, Blend = ShaderBlend.Alpha, ZWrite = false });
        Register(new ShaderSource("Standard", [new ShaderPass(CommonVertex, LitFragment)]));
        Register(new ShaderSource("UI/Default", unlit) { Queue = 3000, Blend = ShaderBlend.Alpha, ZWrite = false, ZTest = false, Cull = false });
        Register(new ShaderSource("Sprites/Default", unlit) { Queue = 3000, Blend = ShaderBlend.Alpha, ZWrite = false, Cull = false });
        Register(new ShaderSource("Hidden/Blit", [new ShaderPass(CommonVertex, BlitFragment)]) { ZWrite = false, ZTest = false, Cull = false });
    }

    /// <summary>Adds or replaces a shader in the model (the same as <see cref="EngineShader.Register(ShaderSource)"/>).</summary>
    public static void Register(ShaderSource source) => EngineShader.Register(source);

    /// <summary>The source of a shader by name, registered or archived; null when there is none.</summary>
    public static ShaderSource? Find(string? name) => name != null ? EngineShader.Find(name)?.Source : null;

    /// <summary>Makes sure the static registrations ran (the model's built-in names get their programs).</summary>
    public static void EnsureRegistered() { }
}

/// <summary>A compiled program with its uniform locations cached.</summary>
internal sealed class GlProgram
{
    readonly Dictionary<string, int> _locs = new(StringComparer.Ordinal);

    public GlProgram(Raylib_cs.Shader shader, ShaderSource def)
    {
        Shader = shader;
        Definition = def;
        Mvp = Loc("mvp"); MatModel = Loc("matModel"); MatNormal = Loc("matNormal");
        MainTex = Loc("texture0"); MainTexSt = Loc("_MainTex_ST"); Color = Loc("_Color");
        LightDir = Loc("_LightDir"); LightColor = Loc("_LightColor"); Ambient = Loc("_Ambient"); Time = Loc("_Time");
        ScreenParams = Loc("_ScreenParams"); CameraPos = Loc("_WorldSpaceCameraPos"); ScreenToLocal = Loc("_ScreenToLocal");
        GrabTexture = Loc("_GrabTexture");
        var props = new List<(int id, int loc, ShaderProperty p)>();
        foreach (var p in def.Properties)
            if (Loc(p.Name) is >= 0 and var l) props.Add((EngineShader.PropertyToID(p.Name), l, p));
        Declared = props.ToArray();
        ColorDefault = def.Properties.FirstOrDefault(p => p.Name == EngineMaterial.ColorProperty)?.Default ?? Vector4.One;
        // Values a program must never start from zero with.
        Rlgl.EnableShader(Id);
        Native.SetVec4(MainTexSt, new Vector4(1, 1, 0, 0));
        Native.SetVec4(Color, Vector4.One);
        Native.SetMatrix(MatNormal, Matrix4x4.Identity);
        Native.SetMatrix(MatModel, Matrix4x4.Identity);
        Native.SetMatrix(ScreenToLocal, Matrix4x4.Identity);
        Rlgl.DisableShader();
    }

    public Raylib_cs.Shader Shader { get; }
    public ShaderSource Definition { get; }
    public uint Id => Shader.Id;
    public readonly int Mvp, MatModel, MatNormal, MainTex, MainTexSt, Color, LightDir, LightColor, Ambient, Time, ScreenParams, CameraPos, ScreenToLocal, GrabTexture;
    /// <summary>The declared properties the program reads: set to the material's value or the default on every draw.</summary>
    public readonly (int id, int loc, ShaderProperty p)[] Declared;
    public readonly Vector4 ColorDefault;

    public int Loc(string name)
    {
        if (!_locs.TryGetValue(name, out int l)) _locs[name] = l = Native.UniformLocation(Id, name);
        return l;
    }
}

/// <summary>
/// Compiles programs on first use and keeps them for the window's life. A shader that does not compile is
/// reported once, with its name, pass and the compiler's message (which holds the line), and drawn with the lit default.
/// </summary>
internal sealed class ProgramCache : IDisposable
{
    readonly Dictionary<(string, int), GlProgram?> _programs = new();
    readonly HashSet<string> _warned = new(StringComparer.Ordinal);
    // Sources may be registered from any thread; programs are dropped on the main thread before the next lookup.
    readonly ConcurrentQueue<string> _changed = new();

    public ProgramCache() => EngineShader.SourceChanged += OnSourceChanged;

    void OnSourceChanged(string name) => _changed.Enqueue(name);

    void Forget(string name)
    {
        _warned.Remove(name);
        foreach (var key in _programs.Keys.Where(k => k.Item1 == name).ToList())
        {
            if (_programs[key] is { } p && p.Definition.Name == name) Raylib.UnloadShader(p.Shader);
            _programs.Remove(key);
        }
    }

    /// <summary>Programs compiled since the window opened (diagnostics, benchmarks).</summary>
    public int Compiled { get; private set; }

    /// <summary>The program for a shader name and pass; unknown or failing shaders fall back to the lit default once warned.</summary>
    public GlProgram Get(string? name, int pass = 0)
    {
        while (_changed.TryDequeue(out var changed)) Forget(changed);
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
            var (sh, log) = CompileLog.Capture(() => Raylib.LoadShaderFromMemory(def.Passes[pass].Vertex, def.Passes[pass].Fragment));
            if (sh.Id == 0 || sh.Id == Rlgl.GetShaderIdDefault())
            {
                var why = log.Count > 0 ? ": " + string.Join(" ", log) : "";
                EngineLog.LogError($"Shader '{def.Name}' pass {pass} did not compile{why}; drawing with 'Standard'.");
                prog = def.Name == "Standard" ? null : Get("Standard");
            }
            else { prog = new GlProgram(sh, def); Compiled++; }
            _programs[key] = prog;
        }
        return prog ?? throw new InvalidOperationException("The built-in 'Standard' shader did not compile.");
    }

    public void Dispose()
    {
        EngineShader.SourceChanged -= OnSourceChanged;
        foreach (var p in _programs.Values.OfType<GlProgram>().Distinct()) Raylib.UnloadShader(p.Shader);
        _programs.Clear();
    }
}

/// <summary>
/// Collects the graphics library's own messages while a program compiles, so a failure can be reported
/// with the compiler's text (stage, line and reason); outside a capture messages print as before.
/// </summary>
internal static unsafe class CompileLog
{
    [ThreadStatic] static List<string>? t_lines;
    static bool s_installed;

    public static (T result, List<string> lines) Capture<T>(Func<T> compile)
    {
        if (!s_installed)
        {
            Raylib.SetTraceLogCallback(&OnLog);
            s_installed = true;
        }
        var lines = new List<string>();
        t_lines = lines;
        try { return (compile(), lines); }
        finally { t_lines = null; }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void OnLog(int level, sbyte* format, sbyte* args)
    {
        try
        {
            if (level < (int)TraceLogLevel.Warning) return;
            var text = Logging.GetLogMessage(new IntPtr(format), new IntPtr(args));
            if (t_lines is { } into)
            {
                // The compiler's own lines carry the line numbers; the generic "failed" lines add nothing.
                if (text.Contains("error", StringComparison.OrdinalIgnoreCase) || text.Contains("Compile", StringComparison.Ordinal))
                    into.Add(text.Replace("SHADER: ", "").Trim());
            }
            else Console.WriteLine(((TraceLogLevel)level).ToString().ToUpperInvariant() + ": " + text);
        }
        catch (Exception) { }
    }
}
