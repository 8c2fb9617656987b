namespace WildVigil.Engine.Resources;

/// <summary>
/// Names shared by the packer, the loader and the game's archive layer: folder and file names, the
/// package/project path forms and the rule that turns a path into the name of the archive that holds it.
/// </summary>
public static class ArchiveNaming
{
    /// <summary>Archive sub-folder of both the built-in and the writable folder, and of the server tree.</summary>
    public const string ArchiveFolderName = "AssetBundles";
    public const string ArchiveSuffix = ".assetbundle";
    public const string PackageFolderName = "AssetsPackage";
    /// <summary>Prefix that turns a package path into a project path.</summary>
    public const string ProjectPathPrefix = "Assets/AssetsPackage/";
    const string AssetsPrefix = "Assets/";

    /// <summary>The manifest archive's file name, and the name of the manifest object inside it.</summary>
    public const string ManifestArchiveName = "AssetBundles";
    public const string ManifestAssetName = "AssetBundleManifest";
    /// <summary>Package path of the path map text.</summary>
    public const string PathMapFileName = "AssetsMap.bytes";
    public const string AppVersionFileName = "app_version.bytes";
    public const string ResVersionFileName = "res_version.bytes";
    public const string ChannelNameFileName = "channel_name.bytes";
    public const string NoticeVersionFileName = "notice_version.bytes";
    public const string UpdateNoticeFileName = "update_notice.bytes";
    public const string SizeListFileName = "assetbundls_size.bytes";
    public const string ServerUrlFileName = "AssetBundleServerUrl.txt";
    /// <summary>Signature of the server manifest, beside it on the server.</summary>
    public const string ManifestSignatureFileName = "AssetBundles.sig";
    /// <summary>The update's commit journal, in the writable archive folder while a commit is under way.</summary>
    public const string CommitJournalFileName = "commit_journal.bytes";

    /// <summary>Folders beside the writable archive folder that the update and the repair of installs use.</summary>
    public const string StagingFolderName = ArchiveFolderName + ".staging";
    public const string PreviousFolderName = ArchiveFolderName + ".previous";
    public const string CorruptFolderName = ArchiveFolderName + ".corrupt";

    /// <summary>Files that sit next to the archives; no archive may be named like one of them.</summary>
    public static readonly IReadOnlyList<string> SideFileNames =
    [
        ManifestArchiveName, AppVersionFileName, ResVersionFileName, ChannelNameFileName, NoticeVersionFileName,
        UpdateNoticeFileName, SizeListFileName, ServerUrlFileName, ManifestSignatureFileName, CommitJournalFileName,
    ];

    /// <summary>Names no path segment of an archive may take: the side files and the update's own folders.</summary>
    public static readonly IReadOnlyList<string> ReservedNames =
        [.. SideFileNames, ArchiveFolderName, StagingFolderName, PreviousFolderName, CorruptFolderName];

    /// <summary>The path map's archive: the archive name of its project path.</summary>
    public static string PathMapArchiveName => ArchiveNameOf(PackagePathToProjectPath(PathMapFileName))!;

    public static string PackagePathToProjectPath(string packagePath) => ProjectPathPrefix + packagePath;

    public static bool IsProjectPath(string path) => path.StartsWith(ProjectPathPrefix, StringComparison.Ordinal);

    /// <summary>The package path of a project path; a path outside the package folder is logged and returned unchanged.</summary>
    public static string ProjectPathToPackagePath(string path)
    {
        if (IsProjectPath(path)) return path[ProjectPathPrefix.Length..];
        EngineLog.LogError("Asset path is not a package path! " + path);
        return path;
    }

    /// <summary>
    /// The archive name of a package or project path: a project path loses its prefix, blanks are removed,
    /// dots become underscores, the suffix is appended and the whole is lower-cased ("/" stays). Null for an
    /// empty path.
    /// </summary>
    public static string? ArchiveNameOf(string? path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        if (path.StartsWith(AssetsPrefix, StringComparison.Ordinal)) path = ProjectPathToPackagePath(path);
        return ArchiveNameOfPackagePath(path);
    }

    /// <summary>Whether a path takes the project-to-package step before it is named.</summary>
    public static bool StartsInAssets(string path) => path.StartsWith(AssetsPrefix, StringComparison.Ordinal);

    /// <summary>The naming rule alone, for a path already in package form.</summary>
    public static string ArchiveNameOfPackagePath(string path) =>
        (path.Replace(" ", "").Replace('.', '_') + ArchiveSuffix).ToLowerInvariant();

    /// <summary>
    /// Joins a folder and a relative part with one "/" (none added when the folder already ends with a
    /// separator); a part that begins with "/" replaces the folder; an empty part leaves the folder alone.
    /// </summary>
    public static string Join(string folder, string? part)
    {
        if (string.IsNullOrEmpty(part)) return folder;
        if (part[0] == '/') return part;
        if (folder.Length == 0) return part;
        char last = folder[^1];
        return last is '/' or '\\' ? folder + part : folder + "/" + part;
    }

    /// <summary>
    /// Whether a name (from a server or a description) may be joined to an archive folder: relative, no
    /// "." or ".." segment, no empty segment, no back-slash, no control or drive characters, and no segment
    /// that is (ignoring case) a side-file or reserved folder name: such a name would create a folder where
    /// a side file must go, or land inside the update's own folders.
    /// </summary>
    public static bool IsSafeArchiveName(string? name, out string reason)
    {
        reason = "";
        if (string.IsNullOrEmpty(name)) { reason = "the name is empty"; return false; }
        if (name.Contains('\\')) { reason = $"'{name}' holds a back-slash"; return false; }
        if (name[0] == '/') { reason = $"'{name}' begins with '/'"; return false; }
        if (name.Contains(':')) { reason = $"'{name}' holds ':'"; return false; }
        foreach (char c in name)
            if (char.IsControl(c)) { reason = $"'{name}' holds a control character"; return false; }
        foreach (var seg in name.Split('/'))
        {
            if (seg.Length == 0) { reason = $"'{name}' has an empty path segment"; return false; }
            if (seg is "." or "..") { reason = $"'{name}' holds a '{seg}' segment"; return false; }
            foreach (var reserved in ReservedNames)
                if (string.Equals(seg, reserved, StringComparison.OrdinalIgnoreCase))
                {
                    reason = seg.Length == name.Length ? $"'{name}' is the name of a side file" : $"'{name}' holds the reserved name '{seg}'";
                    return false;
                }
        }
        return true;
    }

    /// <summary>
    /// The first clash in a list of archive names: two names equal ignoring case (one file on a
    /// case-blind disk), or a name that is a folder of another. Null when there is none.
    /// </summary>
    public static string? FindCollision(IEnumerable<string> names)
    {
        var files = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        var list = names.Distinct(StringComparer.Ordinal).ToList();
        foreach (var n in list)
            if (!files.TryAdd(n, n)) return $"'{n}' and '{files[n]}' differ only in case";
        foreach (var n in list)
            for (int i = n.IndexOf('/'); i > 0; i = n.IndexOf('/', i + 1))
                if (files.TryGetValue(n[..i], out var other)) return $"'{other}' is also a folder of '{n}'";
        return null;
    }
}
