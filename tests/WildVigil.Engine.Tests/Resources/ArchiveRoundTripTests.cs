/*
 * Checks what the packer writes by reading it back through the engine: file layout, manifest, path
 * map, assets, object templates and scenes. The class fixture supplies one packed content folder
 * that the tests share, so none of them may change its files. A test that loads archives starts a
 * TestHost first, and one archive name can be loaded only once at a time, so the place of each
 * Unload matters. Later tests build small archives in memory to cover damaged data and custom
 * asset types.
 */
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using WildVigil.Engine.Crypto;
using WildVigil.Engine.Rendering;
using WildVigil.Engine.Resources;
using WildVigil.Pack;

namespace WildVigil.Engine.Tests.Resources;

public class ArchiveRoundTripTests : IClassFixture<PackedContent>
{
    /// <summary>
    /// Shared by the tests of this class, whereas xUnit makes a new instance of the class for each
    /// test.
    /// </summary>
    readonly PackedContent _p;

    public ArchiveRoundTripTests(PackedContent p)
    {
        _p = p;
        // Has to come before a panel is instantiated, since a component type that templates do not
        // know is skipped with a warning.
        TemplateTypes.Register<FakeRectTransform>();
    }

    /// <summary>
    /// Gives the path of an archive in the built-in folder; a name with a slash leads into a
    /// subfolder.
    /// </summary>
    string Archive(string name) => Path.Combine(_p.BuiltInArchives, name);

    [Fact]
    public void Built_in_folder_and_server_tree_hold_the_expected_files()
    {
        // The order counts: the build result and the size list both follow it, with the path map
        // last.
        string[] archives = ["lua.assetbundle", "ui/common.assetbundle", "ui/views.assetbundle", "scenes/battle.assetbundle", "data.assetbundle", "assetsmap_bytes.assetbundle"];
        Assert.Equal(archives, _p.Result.Archives.Select(a => a.Name));
        foreach (var root in new[] { _p.BuiltInArchives, _p.ServerArchives })
        {
            foreach (var a in archives) Assert.True(File.Exists(Path.Combine(root, a)), a);
            Assert.True(File.Exists(Path.Combine(root, "AssetBundles")));
            // Compared as raw bytes, so a byte order mark or a final newline would fail.
            Assert.Equal("1.0.7"u8.ToArray(), File.ReadAllBytes(Path.Combine(root, "res_version.bytes")));
        }
        // App version and channel are written to the built-in folder and the size list to the
        // server tree; neither appears in the other place.
        Assert.Equal("1.0.2"u8.ToArray(), File.ReadAllBytes(Path.Combine(_p.BuiltInArchives, "app_version.bytes")));
        Assert.Equal("dev"u8.ToArray(), File.ReadAllBytes(Path.Combine(_p.BuiltInArchives, "channel_name.bytes")));
        Assert.False(File.Exists(Path.Combine(_p.BuiltInArchives, "assetbundls_size.bytes")));
        Assert.False(File.Exists(Path.Combine(_p.ServerArchives, "app_version.bytes")));

        var sizes = File.ReadAllText(Path.Combine(_p.ServerArchives, "assetbundls_size.bytes"));
        // Lines are separated by LF alone and the last one has no newline, so splitting gives one
        // line per archive and no empty one.
        Assert.DoesNotContain("\r", sizes);
        Assert.False(sizes.EndsWith('\n'));
        var lines = sizes.Split('\n');
        Assert.Equal(archives, lines.Select(l => l.Split(',')[0]));
        foreach (var l in lines)
        {
            var f = l.Split(',');
            long bytes = new FileInfo(Path.Combine(_p.ServerArchives, f[0])).Length;
            // Sizes are in whole kilobytes, rounded up: 1024 bytes count as 1, and 1025 bytes as
            // 2048 / 1024 = 2.
            Assert.Equal((bytes + 1023) / 1024, long.Parse(f[1]));
        }
        Assert.Equal(File.ReadAllBytes(Archive("ui/views.assetbundle")), File.ReadAllBytes(Path.Combine(_p.ServerArchives, "ui/views.assetbundle")));
    }

    [Fact]
    public void Packing_again_gives_the_same_bytes()
    {
        using var again = new TestSupport.TempFolder();
        // The Lua key must be the fixture's, because it shapes the script bytes. A timestamp or an
        // unstable order in the output would make the archives differ, and with them the MD5
        // hashes in the manifest.
        var r = Packer.Build(new PackOptions { ContentFolder = _p.Content.Path, LuaKey = PackedContent.LuaKey });
        Assert.Equal(_p.Result.ManifestArchive, r.ManifestArchive);
        for (int i = 0; i < r.Archives.Count; i++) Assert.Equal(_p.Result.Archives[i].Bytes, r.Archives[i].Bytes);
    }

    [Fact]
    public void Manifest_lists_archives_in_order_with_hashes_and_dependency_closure()
    {
        using var t = new TestHost();
        // The manifest travels as an asset inside an archive of its own, whose name has no suffix.
        var ab = ResourceArchive.LoadFromFile(Archive("AssetBundles"), out var error);
        Assert.Null(error);
        var m = ab!.LoadAsset<ArchiveManifest>("AssetBundleManifest");
        Assert.NotNull(m);
        Assert.Equal(_p.Result.Archives.Select(a => a.Name), m.GetAllAssetBundles());
        // The hash is the MD5 of the finished archive file, so a file on disk can be compared with
        // it without being opened as an archive.
        foreach (var name in m.GetAllAssetBundles())
            Assert.Equal(Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(Archive(name)))), m.GetAssetBundleHash(name).ToString());
        // The views archive needs the common one, which brings in nothing further, so the direct
        // and the full list agree.
        Assert.Equal(["ui/common.assetbundle"], m.GetDirectDependencies("ui/views.assetbundle"));
        Assert.Equal(["ui/common.assetbundle"], m.GetAllDependencies("ui/views.assetbundle"));
        Assert.Empty(m.GetAllDependencies("lua.assetbundle"));
        // An unknown name gives a zero hash and empty lists, not an exception.
        Assert.True(m.GetAssetBundleHash("nope.assetbundle").IsZero);
        Assert.Empty(m.GetAllDependencies("nope.assetbundle"));
        Assert.Empty(m.GetDirectDependencies("nope.assetbundle"));
        Assert.Empty(m.GetAllAssetBundlesWithVariant());
        // Unload(false) closes the archive but leaves the assets it handed out alive, so the
        // manifest outlasts it.
        ab.Unload(false);
        Assert.False(m.IsDestroyed);
    }

    [Fact]
    public void Manifest_closure_follows_chains_and_refuses_cycles()
    {
        // Here a reaches d through b and again through c. The closure lists d once and leaves a
        // itself out.
        var direct = new Dictionary<string, string[]> { ["a"] = ["b"], ["b"] = ["c", "d"], ["c"] = ["d"], ["d"] = [] };
        var all = ArchiveManifest.Closure(direct, out var cycle);
        Assert.Null(cycle);
        Assert.Equal(["b", "c", "d"], all["a"]);
        Assert.Equal(["c", "d"], all["b"]);
        // This chain leads from a through b and c back to a, so no archive could come first. The
        // cycle is reported through the out value, not by an exception.
        ArchiveManifest.Closure(new Dictionary<string, string[]> { ["a"] = ["b"], ["b"] = ["c"], ["c"] = ["a"] }, out cycle);
        Assert.NotNull(cycle);
    }

    [Fact]
    public void Path_map_lists_every_asset_and_scripts_decrypt_under_the_key()
    {
        using var t = new TestHost();
        var map = ResourceArchive.LoadFromFile(Archive("assetsmap_bytes.assetbundle"), out _)!;
        var text = map.LoadAsset<TextAsset>("Assets/AssetsPackage/AssetsMap.bytes")!.Text;
        // Each line holds the archive name, a comma and the asset path without the package prefix.
        var lines = text.Split('\n');
        Assert.Contains("lua.assetbundle,Lua/Common/Main.lua.bytes", lines);
        Assert.Contains("lua.assetbundle,Lua/GameMain.lua.bytes", lines);
        Assert.Contains("ui/views.assetbundle,UI/Views/panel.prefab", lines);
        Assert.Contains("data.assetbundle,Data/config.txt", lines);
        // Content under Loose/ gets no line in the map.
        Assert.DoesNotContain(lines, l => l.Contains("Loose/"));
        Assert.False(text.EndsWith('\n'));

        var lua = ResourceArchive.LoadFromFile(Archive("lua.assetbundle"), out _)!;
        var script = lua.LoadAsset<TextAsset>("Assets/AssetsPackage/Lua/Common/Main.lua.bytes")!;
        // The archive hands out the script still encrypted. Loading does not decrypt it, so the
        // caller has to, with the key used for packing.
        Assert.NotEqual("print('main')"u8.ToArray(), script.Bytes);
        Assert.Equal("print('main')", Encoding.UTF8.GetString(Xxtea.Decrypt(script.Bytes, PackedContent.LuaKey)!));
        map.Unload(true);
        lua.Unload(true);
        // Unload(true) also destroys the assets that were handed out, unlike Unload(false).
        Assert.True(script.IsDestroyed);
    }

    [Fact]
    public void File_and_memory_loads_read_the_same_assets()
    {
        using var t = new TestHost();
        var bytes = File.ReadAllBytes(Archive("data.assetbundle"));
        var fromFile = ResourceArchive.LoadFromFile(Archive("data.assetbundle"), out _)!;
        var fileText = fromFile.LoadAsset<TextAsset>("Assets/AssetsPackage/Data/config.txt")!;
        // Loading the same path again gives the same object, not a second copy.
        Assert.Same(fileText, fromFile.LoadAsset("Assets/AssetsPackage/Data/config.txt"));
        Assert.Equal("config", fileText.Name);
        Assert.Null(fromFile.LoadAsset("Assets/AssetsPackage/Data/missing.txt"));
        Assert.Equal(["Assets/AssetsPackage/Data/config.txt"], fromFile.GetAllAssetNames());
        // Must happen before the memory load, because the same archive name cannot be open twice.
        // Passing false keeps the text alive for the comparison below.
        fromFile.Unload(false);

        var fromMemory = ResourceArchive.LoadFromMemory(bytes, out var error)!;
        Assert.Null(error);
        var memText = fromMemory.LoadAsset<TextAsset>("Assets/AssetsPackage/Data/config.txt")!;
        Assert.Equal(fileText.Bytes, memText.Bytes);
        // Bytes keeps the UTF-8 byte order mark, whose first byte is 0xEF, while Text leaves it
        // out.
        Assert.Equal(0xEF, memText.Bytes[0]);
        Assert.Equal("héllo", memText.Text);
        // A memory load is given no path, so the name has to come from the archive's own content.
        Assert.Equal("data.assetbundle", fromMemory.Name);
        Assert.Same(fromMemory, ResourceArchive.FindLoaded("data.assetbundle"));

        // Two archives of one name cannot be loaded at once.
        Assert.Null(ResourceArchive.LoadFromMemory(bytes, out error));
        Assert.Contains("already loaded", error);
        fromMemory.Unload(false);
        Assert.Null(ResourceArchive.FindLoaded("data.assetbundle"));
        Assert.False(memText.IsDestroyed);
        // A closed archive answers null, even for an asset it handed out before.
        Assert.Null(fromMemory.LoadAsset("Assets/AssetsPackage/Data/config.txt"));
    }

    [Fact]
    public void Template_instantiation_fills_fields_and_references_before_creation_steps()
    {
        using var t = new TestHost();
        // The common archive must be loaded by the time the panel is instantiated, because the
        // panel refers to its icon and material.
        var common = ResourceArchive.LoadFromFile(Archive("ui/common.assetbundle"), out _)!;
        var views = ResourceArchive.LoadFromFile(Archive("ui/views.assetbundle"), out _)!;
        var template = views.LoadAsset<ObjectTemplate>("Assets/AssetsPackage/UI/Views/panel.prefab");
        Assert.NotNull(template);

        var parent = new GameObject("Parent");
        var go = template.Instantiate(parent.Transform);
        Assert.Equal("Panel", go.Name);
        Assert.Same(parent.Transform, go.Transform.Parent);
        Assert.Equal(5, go.Layer);
        Assert.Equal("Finish", go.Tag);
        var rect = Assert.IsType<FakeRectTransform>(go.Transform);
        Assert.Equal(new Vector2(0.5f, 0.25f), rect.anchorMin);
        Assert.Equal(new Vector2(100, 50), rect.SizeDelta);
        Assert.Equal(new Vector2(100, 50), rect.sizeAtLoad);
        Assert.Equal(new Vector3(1, 2, 3), go.Transform.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 2), go.Transform.LocalScale);

        var probe = go.GetComponent<Probe>()!;
        Assert.Equal(1, probe.awakeCalls);
        // Awake already saw the count of 7 and a partner, so values and references are in place
        // before it runs. The partner sits two levels down under an inactive child, so the whole
        // tree has to exist by then.
        Assert.Equal(7, probe.countInAwake);
        Assert.True(probe.partnerInAwake);
        Assert.Equal(1.5f, probe.speed);
        Assert.Equal("héllo", probe.label);
        Assert.Equal(Mood.Angry, probe.mood);
        Assert.Equal(new Vector3(1, 2, 3), probe.offset);
        Assert.Equal(new Color(0.5f, 0.25f, 1f, 1f), probe.tint);
        Assert.Equal([1, 2, 3], probe.numbers);
        Assert.Equal(["a", "b"], probe.words);
        Assert.Equal(30, probe.StatsValue.hp);
        Assert.Equal(["x"], probe.StatsValue.tags);

        // Asset references: a texture of the dependency as a sprite, a material with its texture, a text of the same archive.
        var tex = common.LoadAsset<Texture2D>("Assets/AssetsPackage/UI/Common/icon.png")!;
        // The asset is a texture but the field takes a sprite, so the sprite is made around the
        // same texture object that the archive hands out.
        Assert.Same(tex, probe.icon!.Texture);
        Assert.Equal(2, tex.Width);
        Assert.Equal(1f, tex.GetPixel(0, 0).R);
        // The reference gives the same object as a direct load, not a private copy, so a change to
        // this material would show wherever the asset is used.
        Assert.Same(common.LoadAsset("Assets/AssetsPackage/UI/Common/glow.mat"), probe.material);
        Assert.Equal("Unlit/Texture", probe.material!.Shader!.Name);
        Assert.Same(tex, probe.material.MainTexture);
        Assert.Equal(0.25f, probe.material.GetFloat("_Cutoff"));
        Assert.Equal(Color.Red, probe.material.Color);
        Assert.True(probe.material.IsKeywordEnabled("GLOW"));
        Assert.Equal(3000, probe.material.RenderQueue);
        Assert.Equal("notes", probe.data!.Text);

        // References into the tree; the inactive child is built but asleep.
        var body = go.Transform.Find("Body")!.GameObject;
        Assert.Same(body, probe.target);
        // Inactivity holds back Awake on the whole branch: the arm below has its count of 2 filled
        // in but no Awake call.
        Assert.False(body.ActiveSelf);
        var arm = body.Transform.Find("Arm")!.GetComponent<Probe>()!;
        Assert.Same(arm, probe.partner);
        Assert.False(arm.Enabled);
        Assert.Equal(2, arm.count);
        Assert.Equal(0, arm.awakeCalls);
        Assert.True(MathF.Abs(body.Transform.LocalEulerAngles.Y - 90f) < 1e-3f);

        // Unknown fields and component types are reported once, then skipped.
        Assert.Single(t.Log, l => l.type == LogType.Warning && l.text.Contains("noSuchField"));
        Assert.Single(t.Log, l => l.type == LogType.Warning && l.text.Contains("NoSuchComponent"));
        // A second instance must add no further warning for the unknown field, and its partner
        // link must point into its own tree, not to the arm of the first panel.
        var second = template.Instantiate();
        Assert.Single(t.Log, l => l.type == LogType.Warning && l.text.Contains("noSuchField"));
        Assert.NotSame(second.GetComponent<Probe>(), probe);
        Assert.Same(second.Transform.Find("Body/Arm")!.GetComponent<Probe>(), second.GetComponent<Probe>()!.partner);

        // Destroys the loaded textures and the template, but the panel built from them lives on.
        views.Unload(true);
        common.Unload(true);
        Assert.True(tex.IsDestroyed);
        Assert.True(template.IsDestroyed);
        Assert.False(go.IsDestroyed);
    }

    [Fact]
    public void Reference_to_an_unloaded_dependency_is_left_empty_and_reported()
    {
        using var t = new TestHost();
        // The common archive is not loaded here. The icon and material that live in it become null
        // with a warning, while the reference inside the same archive still resolves and the panel
        // gets built.
        var views = ResourceArchive.LoadFromFile(Archive("ui/views.assetbundle"), out _)!;
        var go = views.LoadAsset<ObjectTemplate>("Assets/AssetsPackage/UI/Views/panel.prefab")!.Instantiate();
        var probe = go.GetComponent<Probe>()!;
        Assert.Null(probe.icon);
        Assert.Null(probe.material);
        Assert.Equal("notes", probe.data!.Text);
        Assert.Contains(t.Log, l => l.type == LogType.Warning && l.text.Contains("UI/Common/icon.png"));
        views.Unload(true);
    }

    [Fact]
    public void Scene_archive_lists_its_scenes_and_loads_them_additively_by_name()
    {
        using var t = new TestHost();
        var scenes = ResourceArchive.LoadFromFile(Archive("scenes/battle.assetbundle"), out _)!;
        Assert.True(scenes.IsSceneArchive);
        Assert.Equal(["Assets/AssetsPackage/Scenes/Battle/Battle.scene"], scenes.GetAllScenePaths());
        // Scenes are listed by their paths and do not count as assets of the archive.
        Assert.Empty(scenes.GetAllAssetNames());
        var before = t.Host.Scenes.ActiveScene;
        // The short scene name is enough while its archive is loaded. One frame completes the
        // load, and additive mode leaves the active scene as it was.
        var op = t.Host.Scenes.LoadScene("Battle", LoadSceneMode.Additive);
        t.Frames(1);
        Assert.True(op.IsDone);
        Assert.Null(op.Error);
        Assert.Equal(["Arena", "Sky"], op.Scene!.GetRootGameObjects().Select(g => g.Name));
        Assert.Equal(3, op.Scene.GetRootGameObjects()[0].GetComponent<Probe>()!.count);
        Assert.Same(before, t.Host.Scenes.ActiveScene);
        // Closing the archive takes the scene out of reach for new loads.
        scenes.Unload(false);
        Assert.False(t.Host.Scenes.CanLoad("Battle"));
    }

    /// <summary>
    /// The cases range from bytes that are no zip at all, through a zip with a missing or
    /// unreadable header, to a readable header that lists an asset with no entry behind it.
    /// </summary>
    public static TheoryData<string, byte[]> CorruptCases()
    {
        var zipNoHeader = new MemoryStream();
        // The zip directory is written on dispose, so the using must end before the stream is
        // turned into bytes. The final true leaves the stream open.
        using (var z = new System.IO.Compression.ZipArchive(zipNoHeader, System.IO.Compression.ZipArchiveMode.Create, true))
            z.CreateEntry("something.txt");
        var badHeader = new MemoryStream();
        using (var z = new System.IO.Compression.ZipArchive(badHeader, System.IO.Compression.ZipArchiveMode.Create, true))
            using (var s = z.CreateEntry(ArchiveFormat.HeaderEntryName).Open()) s.Write("{ not json"u8);
        // A valid archive without assets. The case below keeps its first half, which cuts off the
        // end record that a zip reader starts from.
        var missing = ArchiveWriter.Write("x.assetbundle", ArchiveKind.Assets, [], []);
        var listed = new MemoryStream();
        using (var z = new System.IO.Compression.ZipArchive(listed, System.IO.Compression.ZipArchiveMode.Create, true))
        {
            // The header promises a.txt, but no entry of that name is written.
            var h = new ArchiveHeader("y.assetbundle", ArchiveKind.Assets, [], [new ArchiveAssetInfo("Assets/AssetsPackage/a.txt", "text")]);
            using var s = z.CreateEntry(ArchiveFormat.HeaderEntryName).Open();
            s.Write(h.ToJsonBytes());
        }
        var random = new byte[4096];
        // The fixed seed gives the same bytes on every run, so a failure can be repeated.
        new Random(4).NextBytes(random);
        return new TheoryData<string, byte[]>
        {
            { "empty", [] },
            { "random bytes", random },
            { "text", "<html>Not Found</html>"u8.ToArray() },
            { "truncated archive", missing[..(missing.Length / 2)] },
            { "zip without header", zipNoHeader.ToArray() },
            { "header not json", badHeader.ToArray() },
            { "asset without entry", listed.ToArray() },
        };
    }

    [Theory]
    [MemberData(nameof(CorruptCases))]
    public void Corrupt_or_foreign_bytes_give_an_error_and_no_archive(string what, byte[] bytes)
    {
        using var t = new TestHost();
        var a = ResourceArchive.LoadFromMemory(bytes, out var error);
        Assert.Null(a);
        Assert.False(string.IsNullOrEmpty(error), what);
        // A failed load must not leave its name registered, or a good archive of that name would
        // then be refused as already loaded.
        Assert.Empty(ResourceArchive.AllLoaded);
    }

    [Fact]
    public void Damaged_asset_data_reads_as_no_asset_with_a_logged_error()
    {
        using var t = new TestHost();
        var raw = new byte[20000];
        new Random(1).NextBytes(raw);
        // Stored without compression, the random bytes appear unchanged in the archive, so a run
        // of them can be searched for.
        var bytes = ArchiveWriter.Write("d.assetbundle", ArchiveKind.Assets, [],
            [new PackedAsset("Assets/AssetsPackage/d.bytes", ArchiveFormat.TextType, raw, Compress: false)]);
        // Flip a byte inside the stored entry data (well after the small header entry).
        int at = bytes.AsSpan().IndexOf(raw.AsSpan(100, 32)) + 10;
        // The search finds raw[100] to raw[131], so adding 10 lands on raw[110]. XOR with 0xFF
        // inverts the byte, so it is sure to differ.
        bytes[at] ^= 0xFF;
        var a = ResourceArchive.LoadFromMemory(bytes, out var error);
        // Opening the archive does not notice the damage; it shows when the asset is read.
        Assert.NotNull(a);
        Assert.Null(a.LoadAsset("Assets/AssetsPackage/d.bytes"));
        Assert.Contains(t.Errors, e => e.Contains("d.bytes"));
        a.Unload(true);
    }

    [Fact]
    public void Registered_asset_types_are_read_and_a_failing_reader_only_logs()
    {
        using var t = new TestHost();
        // The type string of a packed asset selects the reader, which gets the entry's bytes and
        // returns the finished asset.
        AssetTypes.Register("upper", c => new TextAsset(Encoding.UTF8.GetString(c.Bytes).ToUpperInvariant()));
        AssetTypes.Register("explodes", _ => throw new InvalidOperationException("reader bug"));
        var bytes = ArchiveWriter.Write("types.assetbundle", ArchiveKind.Assets, [],
        [
            new PackedAsset("Assets/AssetsPackage/a.txt", "upper", "abc"u8.ToArray(), true),
            new PackedAsset("Assets/AssetsPackage/b.txt", "explodes", "x"u8.ToArray(), true),
            new PackedAsset("Assets/AssetsPackage/c.txt", "never-registered", "x"u8.ToArray(), true),
        ]);
        var a = ResourceArchive.LoadFromMemory(bytes, out _)!;
        Assert.Equal("ABC", a.LoadAsset<TextAsset>("Assets/AssetsPackage/a.txt")!.Text);
        // A reader that throws and a type with no reader both end as null with a logged error, so
        // neither reaches the caller as an exception.
        Assert.Null(a.LoadAsset("Assets/AssetsPackage/b.txt"));
        Assert.Null(a.LoadAsset("Assets/AssetsPackage/c.txt"));
        Assert.Contains(t.Errors, e => e.Contains("reader bug"));
        Assert.Contains(t.Errors, e => e.Contains("never-registered"));
        a.Unload(true);
    }

    [Fact]
    public void Missing_archive_file_gives_an_error()
    {
        using var t = new TestHost();
        // A missing file is reported like a corrupt one: a null result and an error that names the
        // file, with no exception.
        Assert.Null(ResourceArchive.LoadFromFile(Archive("nope.assetbundle"), out var error));
        Assert.Contains("nope.assetbundle", error);
    }
}
