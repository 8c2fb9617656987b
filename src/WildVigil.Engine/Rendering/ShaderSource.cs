using System.Numerics;

namespace WildVigil.Engine.Rendering;

/// <summary>How a pass's output is combined with what is already drawn.</summary>
public enum ShaderBlend { Opaque, Alpha, Additive, Premultiplied }

public enum ShaderPropertyType { Float, Color, Vector, Texture }

/// <summary>A property a shader declares: its type and the value used while a material holds none.</summary>
public sealed record ShaderProperty(string Name, ShaderPropertyType Type, Vector4 Default)
{
    public float DefaultFloat => Default.X;
}

/// <summary>One GLSL 330 program of a shader: a vertex and a fragment stage.</summary>
public sealed record ShaderPass(string Vertex, string Fragment);

/// <summary>
/// Everything a drawing backend needs to draw with a shader: its passes and fixed render state, its
/// declared properties with defaults and its tags. Registered with <see cref="Shader.Register(ShaderSource)"/>
/// from code or read from an archive's ".shader.json". Programs see, in GL space: attributes vertexPosition,
/// vertexTexCoord, vertexNormal, vertexColor; uniforms mvp, matModel, matNormal (column form:
/// <c>mvp * vec4(p, 1.0)</c>), texture0 (the main texture), _MainTex_ST, _Color, every declared, material and
/// global property by its name (float, vec4 or sampler2D), _LightDir (the way the main light travels),
/// _LightColor, _Ambient, _WorldSpaceCameraPos, _Time (t/20, t, 2t, 3t), _ScreenParams (w, h, 1+1/w, 1+1/h)
/// and, for interface drawing, _ScreenToLocal (screen pixels to the graphic's local rectangle).
/// </summary>
public sealed class ShaderSource
{
    public ShaderSource(string name, IReadOnlyList<ShaderPass> passes)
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
    public ShaderBlend Blend { get; init; } = ShaderBlend.Opaque;
    public bool ZWrite { get; init; } = true;
    public bool ZTest { get; init; } = true;
    public bool Cull { get; init; } = true;
    public IReadOnlyList<ShaderProperty> Properties { get; init; } = [];
    public IReadOnlyDictionary<string, string> Tags { get; init; } = new Dictionary<string, string>();

    /// <summary>A vertex stage that passes uv (with _MainTex_ST), colour and normal on, for shaders that only need their own fragment.</summary>
    public const string StandardVertex = """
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

    /// <summary>
    /// The two stages of one ".glsl" file that holds both, each under <c>#ifdef VERTEX</c> / <c>#ifdef FRAGMENT</c>
    /// (no #version line: it is added). Compile errors keep the file's own line numbers.
    /// </summary>
    public static ShaderPass PassFromCombined(string glsl, bool standardVertex = false) =>
        new(standardVertex ? StandardVertex : Stage(glsl, "VERTEX"), Stage(glsl, "FRAGMENT"));

    static string Stage(string glsl, string define) => $"#version 330\n#define {define}\n#line 1\n{glsl}";
}
