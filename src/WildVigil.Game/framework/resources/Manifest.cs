using WildVigil.Engine.Resources;

namespace AssetBundles;

/// <summary>
/// The archive manifest: every archive with its content hash and dependencies, read from the manifest
/// archive; compares with a server manifest and saves downloaded manifest bytes.
/// </summary>
public class Manifest
{
    const string assetName = ArchiveNaming.ManifestAssetName;
    ArchiveManifest? manifest;
    byte[]? manifestBytes;
    readonly string[] emptyStringArray;

    public Manifest()
    {
        emptyStringArray = [];
        AssetbundleName = AssetBundleManager.ManifestBundleName;
        if (string.IsNullOrEmpty(AssetbundleName)) Logger.LogError("You should set ManifestBundleName first!");
    }

    public string AssetbundleName { get; }

    public ArchiveManifest? assetbundleManifest => manifest;

    public int Length => manifest == null ? 0 : manifest.GetAllAssetBundles().Length;

    public void LoadFromAssetbundle(ResourceArchive? assetbundle)
    {
        if (assetbundle == null)
        {
            Logger.LogError("Manifest LoadFromAssetbundle assetbundle null!");
            return;
        }
        manifest = assetbundle.LoadAsset<ArchiveManifest>(assetName);
    }

    public void SaveBytes(byte[]? bytes) => manifestBytes = bytes;

    public void SaveToDiskCahce()
    {
        if (manifestBytes == null || manifestBytes.Length == 0) return;
        GameUtility.SafeWriteAllBytes(AssetBundleUtility.GetPersistentDataPath(AssetbundleName), manifestBytes);
    }

    public string[] GetAllAssetBundleNames() => manifest?.GetAllAssetBundles() ?? emptyStringArray;

    public string[] GetAllAssetBundlesWithVariant() => manifest?.GetAllAssetBundlesWithVariant() ?? emptyStringArray;

    public string[] GetAllDependencies(string assetbundleName) => manifest?.GetAllDependencies(assetbundleName) ?? emptyStringArray;

    public string[] GetDirectDependencies(string assetbundleName) => manifest?.GetDirectDependencies(assetbundleName) ?? emptyStringArray;

    public ArchiveHash GetAssetBundleHash(string name) => manifest?.GetAssetBundleHash(name) ?? ArchiveHash.Zero;

    /// <summary>The archives of the other manifest that this one lacks or holds with another hash, in the other's order.</summary>
    public List<string> CompareTo(Manifest otherManifest)
    {
        var result = new List<string>();
        if (otherManifest.manifest == null) return result;
        var mine = GetAllAssetBundleNames();
        foreach (var name in otherManifest.GetAllAssetBundleNames())
        {
            int i = Array.IndexOf(mine, name);
            if (i < 0 || GetAssetBundleHash(mine[i]) != otherManifest.GetAssetBundleHash(name)) result.Add(name);
        }
        return result;
    }
}
