/*
 * Takes shaders along the whole route: JSON and GLSL text are packed, the archive is loaded from
 * memory, and Shader.Find turns an archived entry into a Shader when its name is asked for.
 * PackAndLoad does the packing and loading for the lookup tests, which start a TestHost first.
 * Faults show at two points: a missing GLSL file stops the packer, while a bad shader description
 * gets packed and is reported at lookup. The last test does without archives and registers sources
 * from code.
 */
using System.Numerics;
using WildVigil.Engine.Rendering;
using WildVigil.Engine.Resources;
using WildVigil.Pack;
using WildVigil.TestSupport;

namespace WildVigil.Engine.Tests.Rendering;

public class ShaderAssetTests
{
    /// <summary>
    /// One text serves both stages: VERTEX or FRAGMENT is defined ahead of it, and that selects the
    /// half that is compiled.
    /// </summary>
    const string Glsl = """
        #ifdef VERTEX
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        #endif
        #ifdef FRAGMENT
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        #endif
        """;

    /// <summary>Packs a content folder with one "shaders" archive and loads that archive under the running host.</summary>
    static ResourceArchive PackAndLoad(TempFolder content, params (string path, string text)[] files)
    {
        // The single archive entry covers the shaders folder and comes out as shaders.assetbundle,
        // the name picked from the result below.
        content.Write("pack.json", """{ "appVersion": "1", "resVersion": "1", "channel": "t", "archives": [ { "path": "shaders" } ] }""");
        foreach (var (path, text) in files) content.Write(path, text);
        var result = Packer.Build(new PackOptions { ContentFolder = content.Path });
        var bytes = result.Archives.Single(a => a.Name == "shaders.assetbundle").Bytes;
        var archive = ResourceArchive.LoadFromMemory(bytes, out var error);
        Assert.Null(error);
        return archive!;
    }

    [Fact]
    public void An_archived_shader_is_found_by_name_with_its_passes_properties_state_and_tags()
    {
        using var t = new TestHost();
        using var content = new TempFolder();
        // The random suffix keeps the name clear of other shaders, so the lookup before packing
        // must give null.
        string name = "Test/Archived" + Guid.NewGuid().ToString("N")[..6];
        Assert.Null(Shader.Find(name));
        // In a $$ string only double braces interpolate, so the JSON braces stay literal. The
        // second GLSL file has no vertex section, and its pass asks for the standard vertex stage
        // instead.
        var archive = PackAndLoad(content,
            ("shaders/a.glsl", Glsl),
            ("shaders/b.glsl", "#ifdef FRAGMENT\nout vec4 finalColor;\nvoid main() { finalColor = vec4(0.5); }\n#endif\n"),
            ("shaders/two.shader.json", $$"""
                { "name": "{{name}}", "queue": 3000, "blend": "additive", "zWrite": false, "cull": false,
                  "tags": { "RenderType": "Transparent" },
                  "properties": { "_Tint": { "type": "color", "default": [1, 0, 0, 1] }, "_Power": { "type": "float", "default": 2.5 },
                                  "_Mask": { "type": "texture" } },
                  "passes": [ { "glsl": { "asset": "shaders/a.glsl" } }, { "glsl": { "asset": "shaders/b.glsl" }, "vertex": "standard" } ] }
                """));
        Assert.Contains(archive.Header.Assets, a => a.Type == ArchiveFormat.ShaderType);

        // Not loaded by anyone: the name alone finds it among the loaded archives.
        var s = Shader.Find(name);
        Assert.NotNull(s);
        Assert.Same(s, Shader.Find(name));
        Assert.Equal(2, s!.PassCount);
        Assert.Equal(2, new Material(s).PassCount);
        Assert.Equal(3000, s.RenderQueue);
        Assert.Equal("Transparent", s.GetTag("RenderType"));
        // A tag that the file does not set reads as an empty string, not as null.
        Assert.Equal("", s.GetTag("Queue"));
        var src = s.Source!;
        // The JSON has no zTest setting, and it reads as true; the other three values come from
        // the file.
        Assert.Equal((ShaderBlend.Additive, false, true, false), (src.Blend, src.ZWrite, src.ZTest, src.Cull));
        Assert.Equal(3, s.GetPropertyCount());
        Assert.Equal(ShaderPropertyType.Float, s.GetPropertyType(s.FindPropertyIndex("_Power")));
        // The source lists its properties in the shader's index order, so an index found by name
        // serves for both.
        Assert.Equal(2.5f, src.Properties[s.FindPropertyIndex("_Power")].DefaultFloat);
        Assert.Equal(new Vector4(1, 0, 0, 1), src.Properties[s.FindPropertyIndex("_Tint")].Default);
        Assert.Equal(-1, s.FindPropertyIndex("_Nothing"));
        // Each stage gets its version and its define; the file keeps its own line numbers.
        Assert.StartsWith("#version 330\n#define VERTEX\n#line 1\n", src.Passes[0].Vertex);
        Assert.StartsWith("#version 330\n#define FRAGMENT\n#line 1\n", src.Passes[0].Fragment);
        Assert.Equal(ShaderSource.StandardVertex, src.Passes[1].Vertex);
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void Unknown_names_are_not_found_and_unreadable_shader_files_are_reported_by_path()
    {
        using var t = new TestHost();
        using var content = new TempFolder();
        // Each description has one fault: no passes, an unknown blend word, or an unknown property
        // type. None of them names a missing file, so the packer accepts them and the faults
        // surface on lookup.
        PackAndLoad(content,
            ("shaders/nopasses.shader.json", """{ "name": "Test/NoPasses", "passes": [] }"""),
            ("shaders/badblend.shader.json", """{ "name": "Test/BadBlend", "blend": "sideways", "passes": [ { "glsl": { "asset": "shaders/x.glsl" } } ] }"""),
            ("shaders/badtype.shader.json", """{ "name": "Test/BadType", "properties": { "_A": { "type": "matrix" } }, "passes": [ { "glsl": { "asset": "shaders/x.glsl" } } ] }"""),
            ("shaders/x.glsl", Glsl));
        // A name that is not found sends the search through the archived shaders, and that is when
        // the broken files are read and logged.
        Assert.Null(Shader.Find("Test/NoSuchShader"));
        Assert.Null(Shader.Find(""));
        Assert.Null(Shader.Find("Test/NoPasses"));
        Assert.Null(Shader.Find("Test/BadBlend"));
        Assert.Null(Shader.Find("Test/BadType"));
        Assert.Contains(t.Errors, e => e.Contains("nopasses.shader.json") && e.Contains("no 'passes'"));
        Assert.Contains(t.Errors, e => e.Contains("badblend.shader.json") && e.Contains("sideways"));
        Assert.Contains(t.Errors, e => e.Contains("badtype.shader.json") && e.Contains("matrix"));
        // A miss reads each archived shader once, not on every lookup.
        int errors = t.Errors.Count();
        Assert.Null(Shader.Find("Test/NoSuchShader"));
        Assert.Equal(errors, t.Errors.Count());
    }

    [Fact]
    public void The_packer_refuses_a_shader_whose_pass_file_is_missing()
    {
        using var content = new TempFolder();
        content.Write("pack.json", """{ "appVersion": "1", "resVersion": "1", "channel": "t", "archives": [ { "path": "shaders" } ] }""");
        content.Write("shaders/s.shader.json", """{ "name": "Test/Missing", "passes": [ { "glsl": { "asset": "shaders/gone.glsl" } } ] }""");
        // The build fails as a whole, and the problem text names both the shader and the missing
        // file so that it can be traced.
        var e = Assert.Throws<PackException>(() => Packer.Build(new PackOptions { ContentFolder = content.Path }));
        Assert.Contains(e.Problems, p => p.Contains("s.shader.json") && p.Contains("shaders/gone.glsl"));
    }

    [Fact]
    public void Registering_from_code_gives_the_pass_count_and_a_new_source_replaces_the_old()
    {
        string name = "Test/Code" + Guid.NewGuid().ToString("N")[..6];
        var changed = new List<string>();
        // The event is static and tests in other classes may register shaders at the same time,
        // hence the lock here and the filter on the name below.
        void OnChanged(string n) { lock (changed) changed.Add(n); }
        Shader.SourceChanged += OnChanged;
        try
        {
            // A name alone registers a shader that has no source and counts as one pass.
            var named = Shader.Register(name);
            Assert.Null(named.Source);
            Assert.Equal(1, named.PassCount);
            var s = Shader.Register(new ShaderSource(name, [new ShaderPass("v", "f"), new ShaderPass("v", "f"), new ShaderPass("v", "f")]));
            // The registered object is updated in place: whoever holds the earlier reference sees
            // 3 passes and then 1, without another lookup.
            Assert.Same(named, s);
            Assert.Equal(3, s.PassCount);
            Shader.Register(new ShaderSource(name, [new ShaderPass("v", "f")]));
            Assert.Equal(1, s.PassCount);
            // Three registrations give two events, matching the two that brought a source.
            lock (changed) Assert.Equal(2, changed.Count(n => n == name));
        }
        finally { Shader.SourceChanged -= OnChanged; }
        // A source needs at least one pass, and an empty list is refused in the constructor.
        Assert.Throws<ArgumentException>(() => new ShaderSource("Test/Empty", []));
    }
}
