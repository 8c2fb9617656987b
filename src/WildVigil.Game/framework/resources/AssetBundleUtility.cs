/*
 * Works out where an archive lies on disk and which archive an asset path belongs to.
 * GetAssetBundleFileUrl probes the writable folder through CheckPersistentFileExsits and returns
 * the writable or the built-in location accordingly. Each member here first looks in PatchSlots,
 * and a delegate found there replaces the whole body. The members therefore call one another
 * instead of repeating a step, so that a patched step reaches whatever is built on it. No result
 * is cached.
 */
using WildVigil.Engine;
using WildVigil.Engine.Resources;
using WildVigil.Engine.Lua;

namespace AssetBundles;

/// <summary>Archive folders, the downloaded-before-built-in choice and archive names from asset paths.</summary>
[ScriptCallable]
[Patchable]
public static partial class AssetBundleUtility
{
    static string JoinPath(string folder, string? part)
    {
        if (PatchSlots.JoinPath is { } p) return p(folder, part);
        return ArchiveNaming.Join(folder, part);
    }

    static string BuiltInArchiveFolder
    {
        get
        {
            if (PatchSlots.get_BuiltInArchiveFolder is { } p) return p();
            return JoinPath(Application.BuiltInFolder, AssetBundleConfig.AssetBundlesFolderName);
        }
    }

    static string WritableArchiveFolder
    {
        get
        {
            if (PatchSlots.get_WritableArchiveFolder is { } p) return p();
            return JoinPath(Application.WritableFolder, AssetBundleConfig.AssetBundlesFolderName);
        }
    }

    public static string GetStreamingAssetsDataPath(string? assetPath)
    {
        if (PatchSlots.GetStreamingAssetsDataPath is { } p) return p(assetPath);
        return JoinPath(BuiltInArchiveFolder, assetPath);
    }

    public static string GetStreamingAssetsFilePath(string? assetPath)
    {
        if (PatchSlots.GetStreamingAssetsFilePath is { } p) return p(assetPath);
        return GetStreamingAssetsDataPath(assetPath);
    }

    public static string GetPersistentDataPath(string? assetPath)
    {
        if (PatchSlots.GetPersistentDataPath is { } p) return p(assetPath);
        return JoinPath(WritableArchiveFolder, assetPath);
    }

    public static string GetPersistentFilePath(string? assetPath)
    {
        if (PatchSlots.GetPersistentFilePath is { } p) return p(assetPath);
        return "file://" + GetPersistentDataPath(assetPath);
    }

    public static bool CheckPersistentFileExsits(string? filePath)
    {
        if (PatchSlots.CheckPersistentFileExsits is { } p) return p(filePath);
        return File.Exists(GetPersistentDataPath(filePath));
    }

    /// <summary>A downloaded copy is always used before the built-in one.</summary>
    public static string GetAssetBundleFileUrl(string? filePath)
    {
        if (PatchSlots.GetAssetBundleFileUrl is { } p) return p(filePath);
        // The disk is asked on every call, so the answer for one name changes once a download puts
        // the file in place.
        return CheckPersistentFileExsits(filePath) ? GetPersistentFilePath(filePath) : GetStreamingAssetsFilePath(filePath);
    }

    public static string PackagePathToAssetsPath(string assetPath)
    {
        if (PatchSlots.PackagePathToAssetsPath is { } p) return p(assetPath);
        // Prepends without looking: a path that already carries the prefix gets it twice.
        return AssetBundleConfig.AssetsFolderPath + assetPath;
    }

    public static bool IsPackagePath(string? assetPath)
    {
        if (PatchSlots.IsPackagePath is { } p) return p(assetPath);
        // True for paths that carry the prefix, the form PackagePathToAssetsPath returns; case
        // matters and null gives false.
        return assetPath != null && assetPath.StartsWith(AssetBundleConfig.AssetsFolderPath, StringComparison.Ordinal);
    }

    public static string AssetsPathToPackagePath(string assetPath)
    {
        if (PatchSlots.AssetsPathToPackagePath is { } p) return p(assetPath);
        return ArchiveNaming.ProjectPathToPackagePath(assetPath);
    }

    /// <summary>The archive holding an asset: package path, blanks removed, dots as "_", ".assetbundle", lower case.</summary>
    public static string? AssetBundlePathToAssetBundleName(string? assetPath)
    {
        if (PatchSlots.AssetBundlePathToAssetBundleName is { } p) return p(assetPath);
        if (string.IsNullOrEmpty(assetPath)) return null;
        // Through the patchable step, so that a script patch of it changes every name derived here.
        if (ArchiveNaming.StartsInAssets(assetPath)) assetPath = AssetsPathToPackagePath(assetPath);
        // A path that did not start in the assets folder arrives here unchanged and is taken as a
        // package path already.
        return ArchiveNaming.ArchiveNameOfPackagePath(assetPath);
    }
}
