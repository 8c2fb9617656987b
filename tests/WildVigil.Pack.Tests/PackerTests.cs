using System.Text;
using WildVigil.Engine.Crypto;
using WildVigil.Pack;
using WildVigil.TestSupport;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace WildVigil.Pack.Tests;

public class PackerTests
{
    const string Versions = "\"appVersion\": \"1.0.0\", \"resVersion\": \"1.0.1\", \"channel\": \"dev\"";

    static PackException Reject(string archives, params (string path, string text)[] files)
    {
        using var c = new TempFolder();
        c.Write("pack.json", $"{{ {Versions}, \"archives\": [ {archives} ] }}");
        foreach (var (p, t) in files) c.Write(p, t);
        c.Write("B/pic.png", "not read: only its place counts");
        return Assert.Throws<PackException>(() => Packer.Build(new PackOptions { ContentFolder = c.Path, LuaKey = "k" }));
    }

    public static TheoryData<string, string, string, string, string> Rejections => new()
    {
        // archives, file path, file text, expected words in the message (two)
        { """{ "path": "UI/Main View" }, { "path": "UI/MainView" }""", "UI/MainView/a.txt", "x", "collision", "ui/mainview.assetbundle" },
        { """{ "path": "a.b" }, { "path": "A_b" }""", "a.b/x.txt", "x", "collision", "a_b.assetbundle" },
        { """{ "path": "UI/../Lua" }""", "Lua/a.txt", "x", "..", "UI/../Lua" },
        { """{ "path": "/Lua" }""", "Lua/a.txt", "x", "begins with '/'", "/Lua" },
        { """{ "path": "UI\\Views" }""", "UI/a.txt", "x", "back-slash", "UI\\Views" },
        { """{ "path": "res_version.bytes" }""", "res_version.bytes/a.txt", "x", "side file", "res_version.bytes" },
        { """{ "path": "Data/AssetBundles" }""", "Data/AssetBundles/a.txt", "x", "side file", "AssetBundles" },
        { """{ "path": "AssetsMap.bytes" }""", "AssetsMap.bytes/a.txt", "x", "side file", "AssetsMap.bytes" },
        { """{ "path": "A", "dependencies": ["B"] }, { "path": "B", "dependencies": ["C"] }, { "path": "C", "dependencies": ["A"] }""", "A/x.txt", "x", "cycle", ".assetbundle" },
        { """{ "path": "A", "dependencies": ["A"] }""", "A/x.txt", "x", "cycle", "a.assetbundle" },
        { """{ "path": "A", "dependencies": ["Nope"] }""", "A/x.txt", "x", "Nope", "not an archive" },
        { """{ "path": "A" }, { "path": "B" }""", "A/t.prefab", """{ "name": "t", "components": [ { "type": "X", "fields": { "f": { "asset": "B/pic.png" } } } ] }""", "A/t.prefab", "not a dependency" },
        { """{ "path": "A" }""", "A/t.prefab", """{ "name": "t", "components": [ { "type": "X", "fields": { "f": { "asset": "Gone/pic.png" } } } ] }""", "Gone/pic.png", "not in any archive" },
        { """{ "path": "A" }""", "A/t.prefab", """{ "name": """, "A/t.prefab", "JSON" },
        { """{ "path": "A" }""", "A/level.scene", """{ "roots": [] }""", "A/level.scene", "scenes" },
        { """{ "path": "S", "kind": "scenes" }""", "S/readme.txt", "x", "S/readme.txt", "only scenes" },
        { """{ "path": "A", "kind": "levels" }""", "A/x.txt", "x", "levels", "unknown kind" },
        { """{ "path": "A" }""", "A/a,b.txt", "x", "a,b.txt", "comma" },
    };

    [Theory]
    [MemberData(nameof(Rejections))]
    public void Bad_descriptions_and_content_are_rejected_naming_the_offender(string archives, string file, string text, string word1, string word2)
    {
        var e = Reject(archives, (file, text));
        Assert.Contains(e.Problems, p => p.Contains(word1) && p.Contains(word2));
    }

    [Fact]
    public void Reference_into_a_dependency_of_a_dependency_is_allowed()
    {
        using var c = new TempFolder();
        using var o = new TempFolder();
        c.Write("pack.json", $$"""{ {{Versions}}, "archives": [ { "path": "A", "dependencies": ["B"] }, { "path": "B", "dependencies": ["C"] }, { "path": "C" } ] }""");
        c.Write("A/t.prefab", """{ "name": "t", "components": [ { "type": "X", "fields": { "f": { "asset": "C/c.txt" } } } ] }""");
        c.Write("C/c.txt", "c");
        var r = Packer.Build(new PackOptions { ContentFolder = c.Path });
        Assert.Equal(["b.assetbundle", "c.assetbundle"], r.Archives[0].All);
        Assert.Equal(["b.assetbundle"], r.Archives[0].Direct);
    }

    [Fact]
    public void Lua_files_need_a_key_and_versions_may_not_hold_line_breaks()
    {
        using var c = new TempFolder();
        c.Write("pack.json", """{ "appVersion": "1.0.0\n", "resVersion": "1.0.1", "channel": "dev", "archives": [ { "path": "Lua" } ] }""");
        c.Write("Lua/Main.lua", "x = 1");
        var e = Assert.Throws<PackException>(() => Packer.Build(new PackOptions { ContentFolder = c.Path }));
        Assert.Contains(e.Problems, p => p.Contains("appVersion"));
        c.Write("pack.json", $$"""{ {{Versions}}, "archives": [ { "path": "Lua" } ] }""");
        e = Assert.Throws<PackException>(() => Packer.Build(new PackOptions { ContentFolder = c.Path }));
        Assert.Contains(e.Problems, p => p.Contains("script key"));
    }

    [Fact]
    public void A_rejected_pack_writes_nothing_and_a_good_one_replaces_the_old_tree()
    {
        using var c = new TempFolder();
        using var o = new TempFolder();
        c.Write("pack.json", $$"""{ {{Versions}}, "archives": [ { "path": "A" } ] }""");
        c.Write("A/x.txt", "x");
        o.Write("builtin/AssetBundles/stale.assetbundle", "old");
        Packer.Build(new PackOptions { ContentFolder = c.Path, BuiltInFolder = o.Combine("builtin") });
        Assert.False(File.Exists(o.Combine("builtin/AssetBundles/stale.assetbundle")));
        Assert.True(File.Exists(o.Combine("builtin/AssetBundles/a.assetbundle")));

        c.Write("pack.json", $$"""{ {{Versions}}, "archives": [ { "path": "A", "dependencies": ["A"] } ] }""");
        Assert.Throws<PackException>(() => Packer.Build(new PackOptions { ContentFolder = c.Path, BuiltInFolder = o.Combine("builtin") }));
        Assert.True(File.Exists(o.Combine("builtin/AssetBundles/a.assetbundle")));
        Assert.Single(Directory.GetDirectories(o.Combine("builtin")));
    }

    [Fact]
    public void Command_line_takes_the_key_from_a_settings_file_and_never_prints_it()
    {
        using var c = new TempFolder();
        using var o = new TempFolder();
        const string key = "settings-key-77";
        c.Write("pack.json", $$"""{ {{Versions}}, "archives": [ { "path": "Lua" } ] }""");
        c.Write("Lua/Common/Main.lua", "print(1)");
        var settings = o.Write("settings.json", $$"""{ "LuaKey": "{{key}}" }""");
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int rc = PackCommand.Run([c.Path, "--builtin", o.Combine("b"), "--server", o.Combine("s"), "--settings", settings], stdout, stderr);
        Assert.Equal(0, rc);
        Assert.DoesNotContain(key, stdout.ToString() + stderr.ToString());
        var lua = File.ReadAllBytes(o.Combine("b/AssetBundles/lua.assetbundle"));
        using var zip = new System.IO.Compression.ZipArchive(new MemoryStream(lua));
        using var s = zip.GetEntry("Assets/AssetsPackage/Lua/Common/Main.lua.bytes")!.Open();
        var ms = new MemoryStream();
        s.CopyTo(ms);
        Assert.Equal("print(1)", Encoding.UTF8.GetString(Xxtea.Decrypt(ms.ToArray(), key)!));

        Assert.Equal(1, PackCommand.Run([c.Path, "--builtin", o.Combine("b2")], new StringWriter(), stderr = new StringWriter()));
        Assert.Contains("script key", stderr.ToString());
        Assert.Equal(2, PackCommand.Run([c.Path], new StringWriter(), new StringWriter()));
    }

    [Fact]
    public void Large_packs_show_progress()
    {
        using var c = new TempFolder();
        using var o = new TempFolder();
        c.Write("pack.json", $$"""{ {{Versions}}, "archives": [ { "path": "A" }, { "path": "B" } ] }""");
        var big = new byte[9 << 20];
        new Random(3).NextBytes(big);
        c.Write("A/big.bin", big);
        c.Write("B/big.bin", big);
        var stdout = new StringWriter();
        Assert.Equal(0, PackCommand.Run([c.Path, "--server", o.Combine("s")], stdout, new StringWriter()));
        // Archives are made in parallel: the first two lines name a and b in either order.
        var lines = stdout.ToString().Split('\n').Where(l => l.StartsWith('[')).ToList();
        Assert.Equal(3, lines.Count);
        Assert.StartsWith("[1/3] ", lines[0]);
        Assert.StartsWith("[2/3] ", lines[1]);
        Assert.Equal(["a.assetbundle", "b.assetbundle"], lines.Take(2).Select(l => l.Split(' ')[1]).Order());
        Assert.StartsWith("[3/3] assetsmap_bytes.assetbundle", lines[2]);
    }

    [Theory]
    [InlineData("appVersion", "1.0a")]
    [InlineData("resVersion", "1.0.0-beta")]
    [InlineData("resVersion", "v2")]
    [InlineData("resVersion", "1..2")]
    [InlineData("appVersion", "1.0.")]
    public void Versions_must_be_dotted_numbers(string key, string bad)
    {
        using var c = new TempFolder();
        var fields = new Dictionary<string, string> { ["appVersion"] = "1.0.0", ["resVersion"] = "1.0.1", [key] = bad };
        c.Write("pack.json", $$"""{ "appVersion": "{{fields["appVersion"]}}", "resVersion": "{{fields["resVersion"]}}", "channel": "dev", "archives": [ { "path": "A" } ] }""");
        c.Write("A/x.txt", "x");
        var e = Assert.Throws<PackException>(() => Packer.Build(new PackOptions { ContentFolder = c.Path }));
        Assert.Contains(e.Problems, p => p.Contains(key) && p.Contains(bad) && p.Contains("dots"));
    }

    [Fact]
    public void Every_script_is_compiled_and_a_syntax_error_names_file_and_line()
    {
        using var c = new TempFolder();
        using var o = new TempFolder();
        c.Write("pack.json", $$"""{ {{Versions}}, "archives": [ { "path": "Lua" } ] }""");
        c.Write("Lua/Good.lua", "local x = 1\nreturn x");
        c.Write("Lua/Deep/Bad.lua", "local x = 1\nlocal y = = 2\n");
        c.Write("Lua/Also.lua", "function f(\n");
        var e = Assert.Throws<PackException>(() => Packer.Build(new PackOptions { ContentFolder = c.Path, BuiltInFolder = o.Path, LuaKey = "k" }));
        Assert.Contains(e.Problems, p => p.StartsWith("syntax error: Lua/Deep/Bad.lua:2:", StringComparison.Ordinal));
        Assert.Contains(e.Problems, p => p.StartsWith("syntax error: Lua/Also.lua:", StringComparison.Ordinal));
        Assert.DoesNotContain(e.Problems, p => p.Contains("Good.lua"));
        Assert.False(Directory.Exists(o.Combine("AssetBundles"))); // nothing written
    }

    [Fact]
    public void A_server_pack_warns_when_the_resource_version_was_not_raised()
    {
        using var c = new TempFolder();
        using var o = new TempFolder();
        void Pack(string res) => c.Write("pack.json", $$"""{ "appVersion": "1.0.0", "resVersion": "{{res}}", "channel": "dev", "archives": [ { "path": "A" } ] }""");
        c.Write("A/x.txt", "x");
        IReadOnlyList<string> Warnings(string res)
        {
            Pack(res);
            return Packer.Build(new PackOptions { ContentFolder = c.Path, ServerFolder = o.Path, BuiltInFolder = o.Combine("b") }).Warnings;
        }
        Assert.Empty(Warnings("1.0.9"));    // first pack into the folder
        Assert.Empty(Warnings("1.0.10"));   // raised (compared as numbers, not text)
        Assert.Contains("1.0.10", Assert.Single(Warnings("1.0.10")));
        Assert.Single(Warnings("1.0.2"));
        var stderr = new StringWriter();
        Pack("1.0.2");
        Assert.Equal(0, PackCommand.Run([c.Path, "--server", o.Path], new StringWriter(), stderr));
        Assert.Contains("warning: resource version 1.0.2 is not above 1.0.2", stderr.ToString());
    }
}

public class PackerVideoTests
{
    [Fact]
    public void Video_clips_are_stored_as_they_are_under_the_video_type()
    {
        using var c = new TempFolder();
        using var o = new TempFolder();
        c.Write("pack.json", """{ "appVersion": "1.0.0", "resVersion": "1.0.1", "channel": "dev", "archives": [ { "path": "video" } ] }""");
        var clip = new byte[4096];
        new Random(7).NextBytes(clip);
        c.Write("video/intro.mp4", clip);
        c.Write("video/b.webm", clip);
        Packer.Build(new PackOptions { ContentFolder = c.Path, BuiltInFolder = o.Path, LuaKey = "k" });
        using var zip = new System.IO.Compression.ZipArchive(File.OpenRead(o.Combine("AssetBundles/video.assetbundle")));
        foreach (var name in new[] { "intro.mp4", "b.webm" })
        {
            var e = zip.Entries.Single(x => x.FullName.EndsWith(name));
            Assert.Equal(e.Length, e.CompressedLength);
        }
        using var header = new StreamReader(zip.GetEntry("archive.json")!.Open());
        var text = header.ReadToEnd();
        Assert.Contains("\"video\"", text);
    }
}
