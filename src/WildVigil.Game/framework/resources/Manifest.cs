/*
 * Wraps one archive manifest, answers questions about its archives and finds what differs from
 * another manifest. The parsed manifest arrives through LoadFromAssetbundle or Use, while the raw
 * bytes arrive separately through SaveBytes and are what SaveToDiskCahce writes. Neither path
 * updates the other, so the caller must supply both from the same manifest. Until a manifest is
 * set, queries return empty arrays, a length of 0 or the zero hash instead of failing.
 */
using WildVigil.Engine.Resources;
using WildVigil.Engine.Lua;

namespace AssetBundles;

/// <summary>
/// The archive manifest: every archive with its content hash and dependencies, read from the manifest
/// archive; compares with a server manifest and saves downloaded manifest bytes.
/// </summary>
[ScriptCallable]
[Patchable]
public partial class Manifest
{
    const string assetName = ArchiveNaming.ManifestAssetName;
    ArchiveManifest? manifest;
    byte[]? manifestBytes;
    readonly string[] emptyStringArray;

    public Manifest()
    {
        emptyStringArray = [];
        // Read once, so AssetBundleManager.ManifestBundleName has to be set before construction;
        // an empty name is logged but does not stop the constructor.
        AssetbundleName = AssetBundleManager.ManifestBundleName;
        if (string.IsNullOrEmpty(AssetbundleName)) Logger.LogError("You should set ManifestBundleName first!");
        PatchSlots.ctor?.Invoke(this);
    }

    public string AssetbundleName { get { if (PatchSlots.get_AssetbundleName is { } p) return p(this); return field; } }

    public ArchiveManifest? assetbundleManifest
    {
        get
        {
            if (PatchSlots.get_assetbundleManifest is { } p) return p(this);
            return manifest;
        }
    }

    public int Length
    {
        get
        {
            if (PatchSlots.get_Length is { } p) return p(this);
            // Reads the manifest field directly, so a patch of GetAllAssetBundleNames does not
            // change this count.
            return manifest == null ? 0 : manifest.GetAllAssetBundles().Length;
        }
    }

    public void LoadFromAssetbundle(ResourceArchive? assetbundle)
    {
        if (PatchSlots.LoadFromAssetbundle is { } p) { p(this, assetbundle); return; }
        if (assetbundle == null)
        {
            Logger.LogError("Manifest LoadFromAssetbundle assetbundle null!");
            return;
        }
        // Replaces the current manifest even when the load yields null, whereas a null archive
        // above leaves it as it was. The archive is not unloaded here; that stays with the caller.
        manifest = assetbundle.LoadAsset<ArchiveManifest>(assetName);
    }

    /// <summary>Takes a manifest that was read and checked elsewhere (a fetched server manifest).</summary>
    internal void Use(ArchiveManifest archiveManifest)
    {
        if (PatchSlots.Use is { } p) { p(this, archiveManifest); return; }
        manifest = archiveManifest;
    }

    public void SaveBytes(byte[]? bytes)
    {
        if (PatchSlots.SaveBytes is { } p) { p(this, bytes); return; }
        // Keeps the caller's array itself, not a copy, so it must not be changed before
        // SaveToDiskCahce has run.
        manifestBytes = bytes;
    }

    public void SaveToDiskCahce()
    {
        if (PatchSlots.SaveToDiskCahce is { } p) { p(this); return; }
        // With nothing to write, a manifest file already on disk is left alone.
        if (manifestBytes == null || manifestBytes.Length == 0) return;
        // The target is the writable archive folder, so GetAssetBundleFileUrl picks this file over
        // the built-in manifest from then on.
        GameUtility.SafeWriteAllBytes(AssetBundleUtility.GetPersistentDataPath(AssetbundleName), manifestBytes);
    }

    public string[] GetAllAssetBundleNames()
    {
        if (PatchSlots.GetAllAssetBundleNames is { } p) return p(this);
        return manifest?.GetAllAssetBundles() ?? emptyStringArray;
    }

    public string[] GetAllAssetBundlesWithVariant()
    {
        if (PatchSlots.GetAllAssetBundlesWithVariant is { } p) return p(this);
        return manifest?.GetAllAssetBundlesWithVariant() ?? emptyStringArray;
    }

    public string[] GetAllDependencies(string assetbundleName)
    {
        if (PatchSlots.GetAllDependencies is { } p) return p(this, assetbundleName);
        return manifest?.GetAllDependencies(assetbundleName) ?? emptyStringArray;
    }

    public string[] GetDirectDependencies(string assetbundleName)
    {
        if (PatchSlots.GetDirectDependencies is { } p) return p(this, assetbundleName);
        return manifest?.GetDirectDependencies(assetbundleName) ?? emptyStringArray;
    }

    public ArchiveHash GetAssetBundleHash(string name)
    {
        if (PatchSlots.GetAssetBundleHash is { } p) return p(this, name);
        // Zero is also the hash InstallRepair stores for a damaged archive, which makes CompareTo
        // report it against a server manifest with a real hash.
        return manifest?.GetAssetBundleHash(name) ?? ArchiveHash.Zero;
    }

    /// <summary>The archives of the other manifest that this one lacks or holds with another hash, in the other's order.</summary>
    public List<string> CompareTo(Manifest otherManifest)
    {
        if (PatchSlots.CompareTo is { } p) return p(this, otherManifest);
        var result = new List<string>();
        // An unloaded other manifest means nothing to fetch; if only this one is unloaded, every
        // name in the other is returned.
        if (otherManifest.manifest == null) return result;
        var mine = GetAllAssetBundleNames();
        foreach (var name in otherManifest.GetAllAssetBundleNames())
        {
            int i = Array.IndexOf(mine, name);
            // With a:1, b:2 here and b:3, c:4, a:1 in the other, the result is b, c. Archives
            // found only here are not reported.
            if (i < 0 || GetAssetBundleHash(mine[i]) != otherManifest.GetAssetBundleHash(name)) result.Add(name);
        }
        return result;
    }
}
