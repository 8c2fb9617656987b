/*
 * Wraps file, folder and path work for callers that must carry on after an I/O error. The Safe
 * methods do their disk work inside a try block and report failure by their result, while the
 * plain helpers they share, such as DeleteDirectory and CheckFileAndCreateDirWhenNeeded, let
 * exceptions through. Writes create the parent folder and reset file attributes before touching
 * the file. The path helpers work on forward slashes, and the extension filter relies on
 * GetFileExtension. Each method first checks its PatchSlots entry, and a replacement runs outside
 * the method's own try block.
 */
using WildVigil.Engine;
using WildVigil.Engine.Lua;

/// <summary>
/// File operations for the archive layer, the start-up and the update. The Safe* operations never raise:
/// they log through Logger.LogError and return null or false. Reading a missing file is not an error.
/// </summary>
[ScriptCallable]
[Patchable]
public static partial class GameUtility
{
    /// <summary>
    /// Prefix that FullPathToAssetPath puts in place of the data folder.
    /// </summary>
    public const string AssetsFolderName = "Assets";

    /// <summary>
    /// Resets attributes so that a read-only flag cannot block a following overwrite. It replaces
    /// the whole set, so a hidden flag goes too. A missing file is skipped because SetAttributes
    /// would throw.
    /// </summary>
    static void Normal(string path)
    {
        if (PatchSlots.Normal is { } p) { p(path); return; }
        if (File.Exists(path)) File.SetAttributes(path, FileAttributes.Normal);
    }

    /// <summary>
    /// Null means an empty path, a missing file or a failed read, and only the failed read is
    /// logged. An existing empty file gives an empty string, so callers can tell the two apart.
    /// </summary>
    public static string? SafeReadAllText(string? inFile)
    {
        if (PatchSlots.SafeReadAllText is { } p) return p(inFile);
        if (string.IsNullOrEmpty(inFile) || !File.Exists(inFile)) return null;
        try { Normal(inFile); return File.ReadAllText(inFile); }
        catch (Exception e) { Logger.LogError("SafeReadAllText failed! path = {0} with err = {1}", inFile, e.Message); return null; }
    }

    /// <summary>
    /// An existing empty file gives a zero-length array, not null.
    /// </summary>
    public static byte[]? SafeReadAllBytes(string? inFile)
    {
        if (PatchSlots.SafeReadAllBytes is { } p) return p(inFile);
        if (string.IsNullOrEmpty(inFile) || !File.Exists(inFile)) return null;
        try { Normal(inFile); return File.ReadAllBytes(inFile); }
        catch (Exception e) { Logger.LogError("SafeReadAllBytes failed! path = {0} with err = {1}", inFile, e.Message); return null; }
    }

    /// <summary>
    /// Lines come back without their terminators, and an empty file gives an empty array.
    /// </summary>
    public static string[]? SafeReadAllLines(string? inFile)
    {
        if (PatchSlots.SafeReadAllLines is { } p) return p(inFile);
        if (string.IsNullOrEmpty(inFile) || !File.Exists(inFile)) return null;
        try { Normal(inFile); return File.ReadAllLines(inFile); }
        catch (Exception e) { Logger.LogError("SafeReadAllLines failed! path = {0} with err = {1}", inFile, e.Message); return null; }
    }

    /// <summary>
    /// Replaces the whole content. Null text still creates or empties the file and returns true; an
    /// empty path returns false without a log entry.
    /// </summary>
    public static bool SafeWriteAllText(string? outFile, string? text)
    {
        if (PatchSlots.SafeWriteAllText is { } p) return p(outFile, text);
        if (string.IsNullOrEmpty(outFile)) return false;
        try
        {
            // Must come before the write, since File.WriteAllText does not create missing folders.
            CheckFileAndCreateDirWhenNeeded(outFile);
            Normal(outFile);
            File.WriteAllText(outFile, text ?? "");
            return true;
        }
        catch (Exception e) { Logger.LogError("SafeWriteAllText failed! path = {0} with err = {1}", outFile, e.Message); return false; }
    }

    public static bool SafeWriteAllBytes(string? outFile, byte[]? outBytes)
    {
        if (PatchSlots.SafeWriteAllBytes is { } p) return p(outFile, outBytes);
        if (string.IsNullOrEmpty(outFile)) return false;
        try
        {
            CheckFileAndCreateDirWhenNeeded(outFile);
            Normal(outFile);
            // Null bytes produce an empty file and count as success.
            File.WriteAllBytes(outFile, outBytes ?? []);
            return true;
        }
        catch (Exception e) { Logger.LogError("SafeWriteAllBytes failed! path = {0} with err = {1}", outFile, e.Message); return false; }
    }

    /// <summary>
    /// Each line is written with a terminator after it, so SafeReadAllLines returns the same array
    /// for lines that hold no line breaks.
    /// </summary>
    public static bool SafeWriteAllLines(string? outFile, string[]? outLines)
    {
        if (PatchSlots.SafeWriteAllLines is { } p) return p(outFile, outLines);
        if (string.IsNullOrEmpty(outFile)) return false;
        try
        {
            CheckFileAndCreateDirWhenNeeded(outFile);
            Normal(outFile);
            File.WriteAllLines(outFile, outLines ?? []);
            return true;
        }
        catch (Exception e) { Logger.LogError("SafeWriteAllLines failed! path = {0} with err = {1}", outFile, e.Message); return false; }
    }

    /// <summary>
    /// True means there is nothing left to delete, so an empty path and a missing file both count
    /// as success.
    /// </summary>
    public static bool SafeDeleteFile(string? filePath)
    {
        if (PatchSlots.SafeDeleteFile is { } p) return p(filePath);
        if (string.IsNullOrEmpty(filePath)) return true;
        try
        {
            if (!File.Exists(filePath)) return true;
            // A read-only file can make File.Delete throw, so the attributes are reset first.
            File.SetAttributes(filePath, FileAttributes.Normal);
            File.Delete(filePath);
            return true;
        }
        catch (Exception e) { Logger.LogError("SafeDeleteFile failed! path = {0} with err: {1}", filePath, e.Message); return false; }
    }

    /// <summary>
    /// A missing folder counts as success. After false the folder may be partly emptied, because
    /// DeleteDirectory stops at the first error and does not restore what it removed.
    /// </summary>
    public static bool SafeDeleteDir(string? folderPath)
    {
        if (PatchSlots.SafeDeleteDir is { } p) return p(folderPath);
        if (string.IsNullOrEmpty(folderPath)) return true;
        try
        {
            if (Directory.Exists(folderPath)) DeleteDirectory(folderPath);
            return true;
        }
        catch (Exception e) { Logger.LogError("SafeDeleteDir failed! path = {0} with err: {1}", folderPath, e.Message); return false; }
    }

    /// <summary>
    /// Leaves an existing, empty folder, creating it even if it was not there before. An empty path
    /// returns true and creates nothing.
    /// </summary>
    public static bool SafeClearDir(string? folderPath)
    {
        if (PatchSlots.SafeClearDir is { } p) return p(folderPath);
        if (string.IsNullOrEmpty(folderPath)) return true;
        try
        {
            if (Directory.Exists(folderPath)) DeleteDirectory(folderPath);
            Directory.CreateDirectory(folderPath);
            return true;
        }
        catch (Exception e) { Logger.LogError("SafeClearDir failed! path = {0} with err = {1}", folderPath, e.Message); return false; }
    }

    /// <summary>
    /// A missing source returns true, so true alone does not prove that the destination exists. The
    /// destination's folder is not created here; if it is missing, the move throws and the result
    /// is false.
    /// </summary>
    public static bool SafeRenameFile(string? sourceFileName, string? destFileName)
    {
        if (PatchSlots.SafeRenameFile is { } p) return p(sourceFileName, destFileName);
        if (string.IsNullOrEmpty(sourceFileName) || string.IsNullOrEmpty(destFileName)) return false;
        if (!File.Exists(sourceFileName)) return true;
        try
        {
            // This File.Move overload throws when the destination exists, so it is removed first.
            // A failed removal shows up as a failed move.
            SafeDeleteFile(destFileName);
            File.SetAttributes(sourceFileName, FileAttributes.Normal);
            File.Move(sourceFileName, destFileName);
            return true;
        }
        catch (Exception e) { Logger.LogError("SafeRenameFile failed! path = {0} with err: {1}", sourceFileName, e.Message); return false; }
    }

    /// <summary>
    /// Unlike SafeRenameFile, a missing source returns false here, without a log entry.
    /// </summary>
    public static bool SafeCopyFile(string? fromFile, string? toFile)
    {
        if (PatchSlots.SafeCopyFile is { } p) return p(fromFile, toFile);
        if (string.IsNullOrEmpty(fromFile) || string.IsNullOrEmpty(toFile)) return false;
        if (!File.Exists(fromFile)) return false;
        try
        {
            CheckFileAndCreateDirWhenNeeded(toFile);
            // Deleting first also gets past a read-only destination, which File.Copy refuses to
            // overwrite even with its overwrite flag set.
            SafeDeleteFile(toFile);
            File.Copy(fromFile, toFile, true);
            return true;
        }
        catch (Exception e) { Logger.LogError("SafeCopyFile failed! formFile = {0}, toFile = {1}, with err = {2}", fromFile, toFile, e.Message); return false; }
    }

    /// <summary>Deletes a folder and everything in it; errors reach the caller.</summary>
    public static void DeleteDirectory(string dirPath)
    {
        if (PatchSlots.DeleteDirectory is { } p) { p(dirPath); return; }
        // The folder must exist, or GetFiles throws; the Safe callers test for that first.
        foreach (var f in Directory.GetFiles(dirPath))
        {
            File.SetAttributes(f, FileAttributes.Normal);
            File.Delete(f);
        }
        foreach (var d in Directory.GetDirectories(dirPath)) DeleteDirectory(d);
        // The non-recursive delete needs an empty folder, so it comes last. For a/x.txt and
        // a/b/y.txt the order is x.txt, y.txt, b, then a.
        Directory.Delete(dirPath, false);
    }

    /// <summary>
    /// Creates the parent folder, not the file: a/b/c.txt makes a/b, and a bare c.txt has no folder
    /// part and makes nothing.
    /// </summary>
    public static void CheckFileAndCreateDirWhenNeeded(string? filePath)
    {
        if (PatchSlots.CheckFileAndCreateDirWhenNeeded is { } p) { p(filePath); return; }
        if (string.IsNullOrEmpty(filePath)) return;
        var dir = Path.GetDirectoryName(filePath);
        if (!string.IsNullOrEmpty(dir) && !Directory.Exists(dir)) Directory.CreateDirectory(dir);
    }

    /// <summary>
    /// Takes the folder itself, so a file path passed here would become a folder of that name.
    /// </summary>
    public static void CheckDirAndCreateWhenNeeded(string? folderPath)
    {
        if (PatchSlots.CheckDirAndCreateWhenNeeded is { } p) { p(folderPath); return; }
        if (string.IsNullOrEmpty(folderPath)) return;
        if (!Directory.Exists(folderPath)) Directory.CreateDirectory(folderPath);
    }

    public static string FormatToEnginePath(string path)
    {
        if (PatchSlots.FormatToEnginePath is { } p) return p(path);
        return path.Replace('\\', '/');
    }

    public static string FormatToSysFilePath(string path)
    {
        if (PatchSlots.FormatToSysFilePath is { } p) return p(path);
        return path;
    }

    public static string? FullPathToAssetPath(string full_path)
    {
        if (PatchSlots.FullPathToAssetPath is { } p) return p(full_path);
        var enginePath = FormatToEnginePath(full_path);
        var data = FormatToEnginePath(Application.DataPath);
        if (!enginePath.StartsWith(data, StringComparison.Ordinal)) return null;
        return AssetsFolderName + enginePath.Replace(data, "");
    }

    /// <summary>
    /// Returns the extension in lower case with its dot. The folder part is cut off first so that
    /// its dots do not count: ui/Main.PREFAB gives .prefab, x.tar.gz gives .gz, and a.b/readme
    /// gives an empty string.
    /// </summary>
    public static string GetFileExtension(string path)
    {
        if (PatchSlots.GetFileExtension is { } p) return p(path);
        var last = FormatToEnginePath(path);
        int slash = last.LastIndexOf('/');
        if (slash >= 0) last = last[(slash + 1)..];
        int dot = last.LastIndexOf('.');
        return dot < 0 ? "" : last[dot..].ToLowerInvariant();
    }

    /// <summary>
    /// Searches all sub-folders. Entries in extensions must be lower case with the leading dot, as
    /// GetFileExtension returns them. A null array returns every file and ignores exclude; an empty
    /// path gives null, while a missing folder throws.
    /// </summary>
    public static List<string>? GetSpecifyFilesInFolder(string? path, string[]? extensions = null, bool exclude = false)
    {
        if (PatchSlots.GetSpecifyFilesInFolder_string_string_bool is { } p) return p(path, extensions, exclude);
        if (string.IsNullOrEmpty(path)) return null;
        var all = Directory.GetFiles(path, "*", SearchOption.AllDirectories);
        if (extensions == null) return all.ToList();
        // The inequality flips the test: with .meta listed, exclude false keeps only .meta files
        // and exclude true keeps all the others.
        return all.Where(f => extensions.Contains(GetFileExtension(f)) != exclude).ToList();
    }

    /// <summary>
    /// Here the file system matches the pattern, for example *.txt, instead of GetFileExtension.
    /// </summary>
    public static List<string>? GetSpecifyFilesInFolder(string? path, string pattern)
    {
        if (PatchSlots.GetSpecifyFilesInFolder_string_string is { } p) return p(path, pattern);
        if (string.IsNullOrEmpty(path)) return null;
        return Directory.GetFiles(path, pattern, SearchOption.AllDirectories).ToList();
    }

    public static List<string>? GetAllFilesInFolder(string? path)
    {
        if (PatchSlots.GetAllFilesInFolder is { } p) return p(path);
        // The third argument selects the extension overload, whose null list means no filtering.
        return GetSpecifyFilesInFolder(path, null, false);
    }

    /// <summary>
    /// Lists sub-folders at every depth, without the starting folder. The path must name an
    /// existing folder, since errors reach the caller.
    /// </summary>
    public static List<string> GetAllDirsInFolder(string path)
    {
        if (PatchSlots.GetAllDirsInFolder is { } p) return p(path);
        return Directory.GetDirectories(path, "*", SearchOption.AllDirectories).ToList();
    }
}
