using WildVigil.Engine.Resources;

/// <summary>File names of the manifest, version and list files, wherever those files are named.</summary>
public static partial class BuildUtils
{
    public const string ManifestBundleName = ArchiveNaming.ManifestArchiveName;
    public const string ChannelNameFileName = ArchiveNaming.ChannelNameFileName;
    public const string AppVersionFileName = ArchiveNaming.AppVersionFileName;
    public const string ResVersionFileName = ArchiveNaming.ResVersionFileName;
    public const string NoticeVersionFileName = ArchiveNaming.NoticeVersionFileName;
    public const string AssetBundlesSizeFileName = ArchiveNaming.SizeListFileName;
    public const string UpdateNoticeFileName = ArchiveNaming.UpdateNoticeFileName;
}
