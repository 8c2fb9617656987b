/*
 * Gathers the folder, file and suffix names of the archive layer; those taken from ArchiveNaming
 * are changed there, not here. Being constants, they are copied into the code that uses them, so
 * assemblies that read them must be rebuilt after a change.
 */
using WildVigil.Engine.Resources;

namespace AssetBundles;

/// <summary>Names shared by the archive layer, the update and the packer.</summary>
public static class AssetBundleConfig
{
    public const string AssetBundlesFolderName = ArchiveNaming.ArchiveFolderName;
    public const string AssetBundleSuffix = ArchiveNaming.ArchiveSuffix;
    public const string AssetsFolderName = ArchiveNaming.PackageFolderName;
    public const string AssetsFolderPath = ArchiveNaming.ProjectPathPrefix;
    public const string ChannelFolderName = "Channel";
    public const string AssetsPathMapFileName = ArchiveNaming.PathMapFileName;
    public const string VariantsMapFileName = "VariantsMap.bytes";
    public const string AssetBundleServerUrlFileName = ArchiveNaming.ServerUrlFileName;
    public const string VariantMapParttren = "Variant";
    public const string CommonMapPattren = ",";
}
