/*
 * Parses the path map text into dictionaries that answer which archive holds an asset and which
 * assets an archive holds. The constructor only works out the asset name and archive name of the
 * map itself; Initialize must then be given the text, and until that happens the lookups find
 * nothing. Initialize writes all three tables together for each line, and they must stay in step
 * because each lookup reads just one of them. Methods and getters hand over to a PatchSlots
 * delegate when one is set.
 */
using WildVigil.Engine.Lua;

namespace AssetBundles;

/// <summary>One line of the path map: the archive holding an asset and the asset's package path.</summary>
public class ResourcesMapItem
{
    public string assetbundleName = "";
    public string assetName = "";
}

/// <summary>
/// The path map: which archive holds each asset's package path, and the package paths of each archive.
/// A path listed twice: the later line wins in all three tables, and one error names the path.
/// </summary>
[ScriptCallable]
[Patchable]
public partial class AssetsPathMapping
{
    protected const string PATTREN = AssetBundleConfig.CommonMapPattren;
    /// <summary>
    /// Keys are compared ordinally, so a path that differs only in case is a different asset.
    /// </summary>
    readonly Dictionary<string, ResourcesMapItem> pathLookup = new(StringComparer.Ordinal);
    readonly Dictionary<string, List<string>> assetsLookup = new(StringComparer.Ordinal);
    readonly Dictionary<string, string> assetbundleLookup = new(StringComparer.Ordinal);
    readonly List<string> emptyList = new();

    public AssetsPathMapping()
    {
        AssetName = AssetBundleUtility.PackagePathToAssetsPath(AssetBundleConfig.AssetsPathMapFileName);
        // Must follow the line above: it reads AssetName through its getter, so a patched getter
        // also decides this name.
        AssetbundleName = AssetBundleUtility.AssetBundlePathToAssetBundleName(AssetName)!;
        // Runs after the normal body and adds to it, whereas the other slots replace theirs.
        PatchSlots.ctor?.Invoke(this);
    }

    public string AssetbundleName { get { if (PatchSlots.get_AssetbundleName is { } p) return p(this); return field; } }

    public string AssetName { get { if (PatchSlots.get_AssetName is { } p) return p(this); return field; } }

    /// <summary>
    /// Nothing is cleared first, so a second call merges its lines into the tables, and a path
    /// already known counts as listed twice.
    /// </summary>
    public void Initialize(string? content)
    {
        if (PatchSlots.Initialize is { } p) { p(this, content); return; }
        if (string.IsNullOrEmpty(content))
        {
            Logger.LogError("ResourceNameMap empty!!");
            return;
        }
        // Windows line ends are reduced first; otherwise each path would keep a trailing "\r" and
        // never match a lookup.
        foreach (var line in content.Replace("\r\n", "\n").Split('\n'))
        {
            if (line.Length == 0) continue;
            var fields = line.Split(PATTREN);
            // A malformed line is logged and skipped while the rest still load; fields after the
            // second are ignored.
            if (fields.Length < 2)
            {
                Logger.LogError("splitArr length < 2 : " + line);
                continue;
            }
            string bundle = fields[0], path = fields[1];
            if (pathLookup.TryGetValue(path, out var old))
            {
                Logger.LogError("AssetsMap lists this path twice, the later line wins: " + path);
                // If p is listed under archive a and later under b, p leaves a's list here and
                // joins b's below, so both path lookups and the lists agree on b. The list of a
                // stays, even when empty.
                if (assetsLookup.TryGetValue(old.assetbundleName, out var oldList)) oldList.Remove(path);
            }
            pathLookup[path] = new ResourcesMapItem { assetbundleName = bundle, assetName = path };
            if (!assetsLookup.TryGetValue(bundle, out var list))
            {
                list = new List<string>();
                assetsLookup[bundle] = list;
            }
            if (!list.Contains(path)) list.Add(path);
            assetbundleLookup[path] = bundle;
        }
    }

    public bool MapAssetPath(string assetPath, out string? assetbundleName, out string? assetName)
    {
        if (PatchSlots.MapAssetPath_string_refstring_refstring is { } p) return p(this, assetPath, out assetbundleName, out assetName);
        assetbundleName = null;
        assetName = null;
        // An unlisted path returns false with both outputs null; a null path makes the dictionary
        // throw.
        if (!pathLookup.TryGetValue(assetPath, out var item)) return false;
        assetbundleName = item.assetbundleName;
        assetName = item.assetName;
        return true;
    }

    public bool MapAssetPath(string assetPath)
    {
        if (PatchSlots.MapAssetPath_string is { } p) return p(this, assetPath);
        return pathLookup.ContainsKey(assetPath);
    }

    /// <summary>The stored list itself (not a copy), or one shared empty list; callers must not change it.</summary>
    public List<string> GetAllAssetNames(string assetbundleName)
    {
        if (PatchSlots.GetAllAssetNames is { } p) return p(this, assetbundleName);
        return assetsLookup.TryGetValue(assetbundleName, out var list) ? list : emptyList;
    }

    public string? GetAssetBundleName(string assetName)
    {
        if (PatchSlots.GetAssetBundleName is { } p) return p(this, assetName);
        // The key is the package path, as in MapAssetPath; an unlisted one gives null.
        return assetbundleLookup.GetValueOrDefault(assetName);
    }
}
