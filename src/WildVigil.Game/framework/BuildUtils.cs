using System.Globalization;

/// <summary>Dotted version comparison and the archive side-file names.</summary>
public static partial class BuildUtils
{
    /// <summary>
    /// True when <paramref name="targetVersion"/> is newer than <paramref name="sourceVersion"/> by
    /// major, minor and patch. Fewer than three parts gives false silently; a part that is not a whole
    /// number gives false and logs.
    /// </summary>
    public static bool CheckIsNewVersion(string? sourceVersion, string? targetVersion)
    {
        if (sourceVersion == null || targetVersion == null) return false;
        var s = sourceVersion.Split('.');
        var t = targetVersion.Split('.');
        if (s.Length < 3 || t.Length < 3) return false;
        var parts = new int[6];
        try
        {
            for (int i = 0; i < 3; i++) parts[i] = int.Parse(s[i], NumberStyles.Integer, CultureInfo.InvariantCulture);
            for (int i = 0; i < 3; i++) parts[3 + i] = int.Parse(t[i], NumberStyles.Integer, CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            Logger.LogError("parse version error. clientversion: {0} serverversion: {1}\n {2}\n{3}",
                sourceVersion, targetVersion, e.Message, e.StackTrace ?? "");
            return false;
        }
        for (int i = 0; i < 3; i++)
        {
            if (parts[3 + i] > parts[i]) return true;
            if (parts[3 + i] < parts[i]) return false;
        }
        return false;
    }
}
