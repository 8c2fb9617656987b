/*
 * Supplies the component types and the packed content that template and archive tests work on.
 * Constructing PackedContent registers Probe, writes a small source tree into one temporary
 * folder, then packs it into built-in and server trees inside a second one. The prefab and scene
 * texts name the types above by string, and their field names must match the C# fields. Awake and
 * the load callback copy what they see into unsaved fields, so a test can check the order of
 * loading after the event.
 */
using System.Numerics;
using WildVigil.Engine.Rendering;
using WildVigil.Engine.Resources;
using WildVigil.Pack;
using WildVigil.TestSupport;

namespace WildVigil.Engine.Tests.Resources;

public enum Mood { Calm, Angry }

[Serializable]
public sealed class Stats
{
    public int hp;
    public List<string> tags = new();
}

/// <summary>A component with one saved field of each kind templates must fill.</summary>
public sealed class Probe : Behaviour
{
    public int count;
    public float speed;
    public string label = "";
    public Mood mood;
    public Vector3 offset;
    public Color tint;
    public List<int> numbers = new();
    public string[] words = [];
    /// <summary>
    /// Private but marked as saved, so a template has to fill it through the attribute; tests read
    /// it through StatsValue.
    /// </summary>
    [Serialized] Stats _stats = new();
    public Sprite? icon;
    public Material? material;
    public Probe? partner;
    public GameObject? target;
    public TextAsset? data;
    /// <summary>
    /// Tells three cases apart. With a saved count of 7 it ends as 7 if fields were filled before
    /// Awake, 0 if Awake came first, and stays -1 if Awake did not run.
    /// </summary>
    [NonSerialized] public int countInAwake = -1;
    /// <summary>
    /// True only if the reference to another object's component was already resolved when Awake
    /// ran.
    /// </summary>
    [NonSerialized] public bool partnerInAwake;
    [NonSerialized] public int awakeCalls;

    public Stats StatsValue => _stats;

    protected override void Awake()
    {
        awakeCalls++;
        countInAwake = count;
        partnerInAwake = partner != null;
    }
}

/// <summary>Stands in for the interface toolkit's rect transform: a transform type registered by name.</summary>
public sealed class FakeRectTransform : Transform, ITemplateFieldsLoaded
{
    public Vector2 anchorMin;
    [Serialized] Vector2 _sizeDelta = default;
    /// <summary>
    /// Starts at (-1, -1), a size the panel does not use, so a callback that was not called differs
    /// from one that ran before the fields were filled. For panel.prefab the expected value is
    /// (100, 50).
    /// </summary>
    [NonSerialized] public Vector2 sizeAtLoad = new(-1, -1);

    public Vector2 SizeDelta => _sizeDelta;

    public void OnTemplateFieldsLoaded() => sizeAtLoad = _sizeDelta;
}

/// <summary>A content folder packed once into a built-in folder and a server tree.</summary>
public sealed class PackedContent : IDisposable
{
    public const string LuaKey = "test-key-1234";
    public readonly TempFolder Content = new("wv-content-");
    public readonly TempFolder Out = new("wv-out-");
    public readonly PackResult Result;

    public string BuiltIn => Out.Combine("builtin");
    public string Server => Out.Combine("server");
    public string BuiltInArchives => System.IO.Path.Combine(BuiltIn, "AssetBundles");
    public string ServerArchives => System.IO.Path.Combine(Server, "AssetBundles");

    /// <summary>
    /// Probe is registered before packing because the prefab and the scene name it.
    /// FakeRectTransform, which panel.prefab also names, is not registered here.
    /// </summary>
    public PackedContent()
    {
        TemplateTypes.Register<Probe>();
        Write(Content);
        Result = Packer.Build(new PackOptions { ContentFolder = Content.Path, BuiltInFolder = BuiltIn, ServerFolder = Server, LuaKey = LuaKey });
    }

    /// <summary>
    /// Kept apart from the packing step, so a folder can be filled with the same content without a
    /// build.
    /// </summary>
    public static void Write(TempFolder c)
    {
        // UI/Views depends on UI/Common because panel.prefab uses its icon and material. An asset
        // reference that crosses archives needs such an entry to stay in step with it.
        c.Write("pack.json", """
            {
              "appVersion": "1.0.2", "resVersion": "1.0.7", "channel": "dev",
              "archives": [
                { "path": "Lua" },
                { "path": "UI/Common" },
                { "path": "UI/Views", "dependencies": ["UI/Common"] },
                { "path": "Scenes/Battle", "kind": "scenes", "dependencies": ["UI/Common"] },
                { "path": "Data" }
              ]
            }
            """);
        c.Write("Lua/Common/Main.lua", "print('main')");
        c.Write("Lua/GameMain.lua", "GameMain = {}");
        c.Write("UI/Common/icon.png", PngWriter.Solid(2, 2, 255, 0, 0));
        c.Write("UI/Common/glow.mat", """
            { "shader": "Unlit/Texture", "renderQueue": 3000, "floats": { "_Cutoff": 0.25 },
              "colors": { "_Color": [1, 0, 0, 1] }, "textures": { "_MainTex": { "asset": "UI/Common/icon.png" } },
              "keywords": ["GLOW"] }
            """);
        // The root's Probe points at Body and Body/Arm, which come later in the text, so
        // references can be resolved only once the whole tree exists. Body is inactive and Arm's
        // Probe disabled, to cover both states. The unknown field and the unknown component are
        // deliberate entries that match no C# member or type.
        c.Write("UI/Views/panel.prefab", """
            {
              "name": "Panel", "layer": 5, "tag": "Finish",
              "transform": { "type": "FakeRectTransform", "position": [1, 2, 3], "scale": [2, 2, 2],
                             "fields": { "anchorMin": [0.5, 0.25], "_sizeDelta": [100, 50] } },
              "components": [
                { "type": "Probe", "fields": {
                    "count": 7, "speed": 1.5, "label": "héllo", "mood": "Angry", "offset": [1, 2, 3],
                    "tint": [0.5, 0.25, 1], "numbers": [1, 2, 3], "words": ["a", "b"],
                    "_stats": { "hp": 30, "tags": ["x"] },
                    "icon": { "asset": "UI/Common/icon.png" }, "material": { "asset": "UI/Common/glow.mat" },
                    "partner": { "object": "Body/Arm", "component": "Probe" }, "target": { "object": "Body" },
                    "data": { "asset": "UI/Views/notes.bytes" },
                    "noSuchField": 1 } },
                { "type": "NoSuchComponent" }
              ],
              "children": [
                { "name": "Body", "active": false, "transform": { "euler": [0, 90, 0] },
                  "children": [ { "name": "Arm", "components": [ { "type": "Probe", "enabled": false, "fields": { "count": 2 } } ] } ] }
              ]
            }
            """);
        c.Write("UI/Views/notes.bytes", "notes");
        c.Write("Scenes/Battle/Battle.scene", """
            { "roots": [ { "name": "Arena", "components": [ { "type": "Probe", "fields": { "count": 3 } } ] }, { "name": "Sky" } ] }
            """);
        // Written as bytes to control the UTF-8 byte order mark exactly: 3 bytes of mark plus 6 of
        // text, since é takes two, make 9.
        c.Write("Data/config.txt", [0xEF, 0xBB, 0xBF, .. "héllo"u8.ToArray()]);
        // No archive path in pack.json covers this folder, so the file exists in the source tree
        // alone.
        c.Write("Loose/unpacked.txt", "not in any archive");
    }

    public void Dispose()
    {
        Content.Dispose();
        Out.Dispose();
    }
}
