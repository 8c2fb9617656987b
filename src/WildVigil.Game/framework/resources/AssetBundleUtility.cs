using WildVigil.Engine;
using WildVigil.Engine.Resources;

namespace AssetBundles;

/// <summary>Archive folders, the downloaded-before-built-in choice and archive names from asset paths.</summary>
public static class AssetBundleUtility
{
    static string JoinPath(string folder, string? part) => ArchiveNaming.Join(folder, part);

    static string BuiltInArchiveFolder => JoinPath(Application.BuiltInFolder, AssetBundleConfig.AssetBundlesFolderName);

    static string WritableArchiveFolder => JoinPath(Application.WritableFolder, AssetBundleConfig.AssetBundlesFolderName);

    public static string GetStreamingAssetsDataPath(string? assetPath) => JoinPath(BuiltInArchiveFolder, assetPath);

    public static string GetStreamingAssetsFilePath(string? assetPath) => GetStreamingAssetsDataPath(assetPath);

    public static string GetPersistentDataPath(string? assetPath) => JoinPath(WritableArchiveFolder, assetPath);

    public static string GetPersistentFilePath(string? assetPath) => "file://" + GetPersistentDataPath(assetPath);

    public static bool CheckPersistentFileExsits(string? filePath) => File.Exists(GetPersistentDataPath(filePath));

    /// <summary>A downloaded copy is always used before the built-in one.</summary>
    public static string GetAssetBundleFileUrl(string? filePath) =>
        CheckPersistentFileExsits(filePath) ? GetPersistentFilePath(filePath) : GetStreamingAssetsFilePath(filePath);

    public static string PackagePathToAssetsPath(string assetPath) => AssetBundleConfig.AssetsFolderPath + assetPath;

    public static bool IsPackagePath(string? assetPath) =>
        assetPath != null && assetPath.StartsWith(AssetBundleConfig.AssetsFolderPath, StringComparison.Ordinal);

    public static string AssetsPathToPackagePath(string assetPath) => ArchiveNaming.ProjectPathToPackagePath(assetPath);

    /// <summary>The archive holding an asset: package path, blanks removed, dots as "_", ".assetbundle", lower case.</summary>
    public static string? AssetBundlePathToAssetBundleName(string? assetPath)
    {
        return ArchiveNaming.ArchiveNameOf(assetPath);
    }
}
