/*
 * Turns JSON descriptions of object trees into live objects, for single templates and for scenes
 * with several roots. Reading parses the JSON into TemplateNode trees and resolves the asset
 * references they hold into one map, so building only looks assets up. A TemplateBuilder then
 * works in a fixed order: BuildShell creates dormant objects and components, FillFields writes the
 * saved fields, and the caller wakes the roots. That order lets a field refer to an object that
 * comes later in the tree. Each build needs a new builder, because it remembers the objects it has
 * made.
 */
using System.Numerics;
using System.Text.Json.Nodes;

namespace WildVigil.Engine.Resources;

/// <summary>One object of a template or scene as read from JSON.</summary>
internal sealed class TemplateNode
{
    public string Name = "GameObject";
    public bool Active = true;
    public int Layer;
    public string Tag = "Untagged";
    public string TransformType = "Transform";
    /// <summary>
    /// Null means the template gave no value, and BuildShell then leaves what the new transform
    /// already has. This keeps a missing scale distinct from a scale of zero.
    /// </summary>
    public Vector3? Position;
    public Quaternion? Rotation;
    public Vector3? Euler;
    public Vector3? Scale;
    /// <summary>
    /// Saved fields stay as JSON and are converted again on each build, so arrays, lists and
    /// serializable objects are new for each instance.
    /// </summary>
    public JsonObject? TransformFields;
    /// <summary>
    /// The order matters: FillFields matches these entries to live components by type and sequence.
    /// </summary>
    public readonly List<(string type, bool enabled, JsonObject? fields)> Components = new();
    public readonly List<TemplateNode> Children = new();

    /// <summary>
    /// Reads {"name", "active", "layer", "tag", "transform": {"type", "position", "rotation" | "euler",
    /// "scale", "fields"}, "components": [{"type", "enabled", "fields"}], "children": [..]}.
    /// </summary>
    public static TemplateNode Parse(JsonObject o, string where, int depth = 0)
    {
        // The root is depth 0, so a child at depth 257 is refused before the recursion can grow
        // without limit.
        if (depth > 256) throw new AssetFormatException($"{where}: objects nest too deeply");
        var n = new TemplateNode();
        if (o["name"] is JsonNode nameNode) n.Name = AssetTypes.JsonText(nameNode) ?? throw new AssetFormatException($"{where}: 'name' is not text");
        // A missing key, null, object or list keeps the default of true; only a plain value that
        // is not a boolean throws.
        if (o["active"] is JsonValue av) n.Active = av.TryGetValue(out bool a) ? a : throw new AssetFormatException($"{where}: 'active' is not true or false");
        if (o["layer"] is JsonValue lv)
        {
            if (!lv.TryGetValue(out int layer) || layer < 0 || layer > 31) throw new AssetFormatException($"{where}: 'layer' is not 0 to 31");
            n.Layer = layer;
        }
        if (o["tag"] is JsonNode tagNode) n.Tag = AssetTypes.JsonText(tagNode) ?? "Untagged";
        if (o["transform"] is JsonObject t)
        {
            if (t["type"] is JsonNode tt) n.TransformType = AssetTypes.JsonText(tt) ?? "Transform";
            n.Position = Vec3(t["position"], where, "position");
            n.Euler = Vec3(t["euler"], where, "euler");
            n.Scale = Vec3(t["scale"], where, "scale");
            if (t["rotation"] != null)
            {
                // No resolver is passed, since a quaternion holds only numbers.
                if (!FieldValues.Convert(t["rotation"], typeof(Quaternion), null, out var q)) throw new AssetFormatException($"{where}: 'rotation' is not [x, y, z, w]");
                n.Rotation = (Quaternion)q!;
            }
            n.TransformFields = t["fields"] as JsonObject;
        }
        if (o["components"] is JsonArray comps)
            foreach (var c in comps)
            {
                // A missing or empty type is an error in the template and stops the read. A type
                // name that is merely unknown passes here and is skipped with a warning when
                // building.
                if (c is not JsonObject co || AssetTypes.JsonText(co["type"]) is not { Length: > 0 } type)
                    throw new AssetFormatException($"{where}: a component of '{n.Name}' has no type");
                // Only an explicit false disables the component; a missing or non-boolean value
                // counts as enabled.
                bool enabled = co["enabled"] is not JsonValue ev || !ev.TryGetValue(out bool e) || e;
                n.Components.Add((type, enabled, co["fields"] as JsonObject));
            }
        if (o["children"] is JsonArray kids)
            foreach (var k in kids)
                n.Children.Add(Parse(k as JsonObject ?? throw new AssetFormatException($"{where}: a child of '{n.Name}' is not an object"), where, depth + 1));
        return n;
    }

    static Vector3? Vec3(JsonNode? node, string where, string key)
    {
        if (node == null) return null;
        // Conversion rules are those of FieldValues, so [1, 2] reads as (1, 2, 0) and {"y": 3} as
        // (0, 3, 0), while four elements throw.
        if (!FieldValues.Convert(node, typeof(Vector3), null, out var v)) throw new AssetFormatException($"{where}: '{key}' is not [x, y, z]");
        return (Vector3)v!;
    }

    /// <summary>Every {"asset": path} reference in the saved fields of this subtree.</summary>
    public void CollectAssetReferences(HashSet<string> into)
    {
        // The walk goes by JSON shape alone, without looking at component types, so references
        // under unknown components or fields are gathered too.
        if (TransformFields != null) Collect(TransformFields, into);
        foreach (var c in Components) if (c.fields != null) Collect(c.fields, into);
        foreach (var k in Children) k.CollectAssetReferences(into);

        static void Collect(JsonNode n, HashSet<string> into)
        {
            switch (n)
            {
                case JsonObject o:
                    // An object with a text "asset" is a reference as a whole, so its other keys
                    // are not searched. This is the same test ConvertReference uses, which keeps
                    // the collected paths in step with the ones looked up later.
                    if (AssetTypes.JsonText(o["asset"]) is { } a) { into.Add(a); return; }
                    foreach (var kv in o) if (kv.Value != null) Collect(kv.Value, into);
                    break;
                case JsonArray arr:
                    foreach (var x in arr) if (x != null) Collect(x, into);
                    break;
            }
        }
    }
}

/// <summary>Builds live objects from template nodes: dormant shells first, then fields, then one wake-up.</summary>
internal sealed class TemplateBuilder : IReferenceResolver
{
    readonly string _source;
    readonly IReadOnlyDictionary<string, EngineObject?> _assets;
    /// <summary>
    /// Parents come before their children, and in a scene the trees follow one another. FillFields
    /// walks this list in that order.
    /// </summary>
    readonly List<(TemplateNode node, GameObject go)> _built = new();
    /// <summary>
    /// The object from which InTree paths start. FillFields moves it to the root of the object
    /// being filled, so in a scene a path stays inside its own tree.
    /// </summary>
    GameObject? _root;

    public TemplateBuilder(string source, IReadOnlyDictionary<string, EngineObject?> assets)
    {
        _source = source;
        _assets = assets;
    }

    /// <summary>Builds one tree, leaves it dormant; call <see cref="FillFields"/> and then wake the root.</summary>
    public GameObject BuildShell(TemplateNode node, Transform? parent)
    {
        var type = TemplateTypes.Find(node.TransformType);
        if (type == null || !typeof(Transform).IsAssignableFrom(type))
        {
            AssetWarnings.Once("transform:" + node.TransformType,
                $"Template '{_source}': unknown transform type '{node.TransformType}'; a plain transform is used.");
            type = typeof(Transform);
        }
        // Created dormant so that nothing wakes before its fields are filled; waking is left to
        // the caller.
        var go = GameObject.CreateDormant(node.Name, type);
        _root ??= go;
        go.Tag = node.Tag;
        go.Layer = node.Layer;
        if (!node.Active) go.SetActiveSelfDormant(false);
        var t = go.Transform;
        // The parent is set without keeping the world pose, and the values below are local, so
        // they are relative to that parent.
        if (parent != null) t.SetParent(parent, false);
        if (node.Position is { } p) t.LocalPosition = p;
        // When a template gives both forms, the quaternion wins and the Euler angles are ignored.
        if (node.Rotation is { } r) t.LocalRotation = r;
        else if (node.Euler is { } e) t.LocalEulerAngles = e;
        if (node.Scale is { } s) t.LocalScale = s;
        _built.Add((node, go));
        foreach (var (typeName, enabled, _) in node.Components)
        {
            var ct = TemplateTypes.Find(typeName);
            // A transform type is skipped here because the object received its transform at
            // creation. FillFields repeats this test, and the two must stay the same or it would
            // look for components that were not added.
            if (ct == null || typeof(Transform).IsAssignableFrom(ct))
            {
                AssetWarnings.Once("component:" + typeName, $"Template '{_source}': unknown component type '{typeName}'; skipped.");
                continue;
            }
            var c = go.AddComponent(ct);
            // Components that are not a Behaviour have no enabled state here, so the template's
            // value is dropped for them.
            if (c is Behaviour b) b.SetEnabledDormant(enabled);
        }
        foreach (var child in node.Children) BuildShell(child, t);
        return go;
    }

    /// <summary>Writes every saved field of the trees built so far; references into the tree see all of it.</summary>
    public void FillFields()
    {
        foreach (var (node, go) in _built)
        {
            // This needs the tree to be still unattached: under an outside parent, Root would be
            // that parent's root and the template's paths would start in the wrong place.
            _root = go.Transform.Root.GameObject;
            if (node.TransformFields != null) Fill(go.Transform, node.TransformFields);
            // Index of the last component matched. The search starts after it, so index 0 is not
            // considered and repeated types pair up in order. With live components transform, A,
            // B, A and template entries A, B, A, the matches are 1, 2 and 3.
            int ci = 0;
            var comps = go.Components;
            foreach (var (typeName, _, fields) in node.Components)
            {
                var ct = TemplateTypes.Find(typeName);
                if (ct == null || typeof(Transform).IsAssignableFrom(ct)) continue;
                // Components were added in template order; find the next one of that type.
                Component? c = null;
                for (int i = ci + 1; i < comps.Count; i++)
                    if (comps[i].GetType() == ct) { c = comps[i]; ci = i; break; }
                // ci is unchanged when nothing matched, so the following entries still search from
                // the last good match.
                if (c == null) continue;
                if (fields != null) Fill(c, fields);
                // Runs even when the entry has no fields. The component's own fields are set by
                // now, but later components and objects may still be unfilled.
                if (c is ITemplateFieldsLoaded cb) Loaded(cb);
            }
            // The transform is told last, after this object's components have their fields.
            if (go.Transform is ITemplateFieldsLoaded tcb) Loaded(tcb);
        }
    }

    static void Loaded(ITemplateFieldsLoaded cb)
    {
        // An exception is logged and not passed on, so one failing component does not stop the
        // rest of the tree from being filled.
        try { cb.OnTemplateFieldsLoaded(); }
        catch (Exception e) { EngineLog.LogException(e); }
    }

    void Fill(Component c, JsonObject fields)
    {
        var type = c.GetType();
        // Only fields that SerializedFields reports for the exact runtime type can be written;
        // other keys are skipped with a warning.
        var known = SerializedFields.For(type);
        foreach (var kv in fields)
        {
            var f = FieldValues.FindField(known, kv.Key);
            if (f == null)
            {
                AssetWarnings.Once($"field:{type.FullName}.{kv.Key}", $"Template '{_source}': {type.Name} has no saved field '{kv.Key}'; skipped.");
                continue;
            }
            // Passing this builder lets nested references reach Asset and InTree. A value that
            // does not convert leaves the field as the component set it.
            if (FieldValues.Convert(kv.Value, f.FieldType, this, out var value)) f.SetValue(c, value);
            else AssetWarnings.Once($"value:{_source}:{type.FullName}.{kv.Key}",
                $"Template '{_source}': the value of {type.Name}.{kv.Key} does not fit a {f.FieldType.Name}; skipped.");
        }
    }

    /// <summary>
    /// Only looks in the map made when the template was read, so nothing is loaded during a build.
    /// An unknown path gives null.
    /// </summary>
    public EngineObject? Asset(string reference) => _assets.GetValueOrDefault(reference);

    public EngineObject? InTree(string objectPath, string? componentType)
    {
        if (_root == null) return null;
        // An empty path or "." means the root itself; other paths are searched from the root, not
        // from the object that holds the reference.
        Transform? t = objectPath is "" or "." ? _root.Transform : _root.Transform.Find(objectPath);
        if (t == null) return null;
        // Without a component type the result is the GameObject. A field of a component type must
        // therefore name it: {"object": "Door"} does not fit a Transform field, but adding
        // "component": "Transform" makes it ask for that component.
        if (string.IsNullOrEmpty(componentType) || componentType == "GameObject") return t.GameObject;
        var ct = TemplateTypes.Find(componentType);
        return ct == null ? null : t.GameObject.GetComponent(ct);
    }
}

/// <summary>
/// An object template: a JSON tree of objects with transforms, components and their saved fields.
/// References to other assets are resolved when the template is read; <see cref="Instantiate"/> builds
/// the tree and runs its creation steps once the whole tree and every field is in place.
/// </summary>
[WildVigil.Engine.Lua.ScriptCallable]
public sealed class ObjectTemplate : EngineObject
{
    internal readonly TemplateNode Root;
    /// <summary>
    /// Instances share the asset objects held here.
    /// </summary>
    readonly Dictionary<string, EngineObject?> _assets;
    readonly string _source;

    internal ObjectTemplate(TemplateNode root, Dictionary<string, EngineObject?> assets, string source)
    {
        Root = root;
        _assets = assets;
        _source = source;
        Name = root.Name;
    }

    /// <summary>Reads a template from JSON text without an archive (references then go to built-in resources).</summary>
    public static ObjectTemplate FromJson(string json, string source = "template") =>
        (ObjectTemplate)Read(new AssetReadContext(null, new ArchiveAssetInfo(source, ArchiveFormat.TemplateType), System.Text.Encoding.UTF8.GetBytes(json)));

    internal static EngineObject Read(AssetReadContext c)
    {
        var o = c.ReadJsonObject();
        // The path serves as the location in parse errors and later as the source name in build
        // warnings.
        var root = TemplateNode.Parse(o, c.Path);
        return new ObjectTemplate(root, ResolveAll(c, [root]), c.Path);
    }

    internal static Dictionary<string, EngineObject?> ResolveAll(AssetReadContext c, IEnumerable<TemplateNode> roots)
    {
        // The set asks for each distinct path once, however many fields use it. Comparison is
        // ordinal, so paths that differ in case are separate entries.
        var refs = new HashSet<string>(StringComparer.Ordinal);
        foreach (var r in roots) r.CollectAssetReferences(refs);
        var map = new Dictionary<string, EngineObject?>(StringComparer.Ordinal);
        foreach (var r in refs) map[r] = c.ResolveAsset(r);
        return map;
    }

    /// <summary>Builds the tree (under <paramref name="parent"/> when given) and wakes it.</summary>
    public GameObject Instantiate(Transform? parent = null)
    {
        // Only new builds are refused once the template is destroyed.
        if (IsDestroyed) throw new InvalidOperationException($"Template '{Name}' was destroyed.");
        var b = new TemplateBuilder(_source, _assets);
        // Built without a parent even when one was given, so that FillFields finds the template's
        // own root. Attaching comes after the fields, and waking comes last so that the tree wakes
        // in its final place in the hierarchy.
        var go = b.BuildShell(Root, null);
        b.FillFields();
        if (parent != null) go.Transform.SetParent(parent, false);
        go.Awaken();
        return go;
    }

    /// <summary>Builds the tree at a world position and rotation.</summary>
    public GameObject Instantiate(Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var go = Instantiate(parent);
        // Replaces the root's position and rotation from the template, in world space even under a
        // parent. It runs after the tree has woken.
        go.Transform.SetPositionAndRotation(position, rotation);
        return go;
    }
}

/// <summary>A scene: like a template with several roots, built into a scene when it loads.</summary>
public sealed class SceneAsset : EngineObject
{
    readonly List<TemplateNode> _roots;
    readonly Dictionary<string, EngineObject?> _assets;
    readonly string _source;

    SceneAsset(List<TemplateNode> roots, Dictionary<string, EngineObject?> assets, string source)
    {
        _roots = roots;
        _assets = assets;
        _source = source;
    }

    public int RootCount => _roots.Count;

    /// <summary>Reads {"roots": [object, ...]}.</summary>
    internal static EngineObject Read(AssetReadContext c)
    {
        var o = c.ReadJsonObject();
        // An empty list is accepted and gives a scene with no objects; a missing one is an error.
        if (o["roots"] is not JsonArray arr) throw new AssetFormatException("a scene has no 'roots' list");
        var roots = new List<TemplateNode>();
        foreach (var r in arr)
            roots.Add(TemplateNode.Parse(r as JsonObject ?? throw new AssetFormatException("a scene root is not an object"), c.Path));
        // The roots share one map, so an asset used by several of them is resolved once.
        return new SceneAsset(roots, ObjectTemplate.ResolveAll(c, roots), c.Path);
    }

    /// <summary>Builds every root; the caller has made the target scene active, so the roots land in it.</summary>
    internal void BuildInto(Scene scene)
    {
        // One builder serves all the roots, so every root is built and filled before the first one
        // wakes. Waking each root inside the first loop would let its code run before the later
        // roots exist.
        var b = new TemplateBuilder(_source, _assets);
        var made = new List<GameObject>();
        foreach (var r in _roots) made.Add(b.BuildShell(r, null));
        b.FillFields();
        foreach (var go in made)
        {
            // Moved before waking, so the root is in its scene when it wakes. With no current host
            // the move is skipped.
            if (go.Scene != scene) EngineHost.CurrentOrNull?.Scenes.MoveToScene(go, scene);
            go.Awaken();
        }
    }
}
