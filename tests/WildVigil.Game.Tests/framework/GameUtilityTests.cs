/*
 * Checks the file helpers, which report failure through their return value and a logged error
 * instead of an exception. Tests work in a "files" folder under the host's root and look at both
 * the result and Logger.PendingErrors, which is static and therefore reset before and after each
 * test. Paths that are empty or missing are expected input and must not log; real input/output
 * failures must log once each.
 */
using WildVigil.Engine;

namespace WildVigil.Game.Tests.framework;

public class GameUtilityTests : IDisposable
{
    readonly TestHost _t = new();
    readonly string _dir;

    public GameUtilityTests()
    {
        Logger.ResetForTests();
        _dir = Path.Combine(_t.Root, "files");
        Directory.CreateDirectory(_dir);
    }

    public void Dispose() { Logger.ResetForTests(); _t.Dispose(); }

    /// <summary>
    /// Full path of a name inside the test folder; it creates nothing.
    /// </summary>
    string P(string name) => Path.Combine(_dir, name);

    [Fact]
    public void Empty_and_missing_paths_give_the_documented_results_without_logging()
    {
        Assert.Null(GameUtility.SafeReadAllText(null));
        Assert.Null(GameUtility.SafeReadAllText(P("missing.txt")));
        Assert.Null(GameUtility.SafeReadAllBytes(""));
        Assert.Null(GameUtility.SafeReadAllLines(P("missing.txt")));
        Assert.False(GameUtility.SafeWriteAllText("", "x"));
        Assert.False(GameUtility.SafeWriteAllBytes(null, []));
        // Deleting asks that the thing be gone, so an empty or missing path already counts as
        // success.
        Assert.True(GameUtility.SafeDeleteFile(""));
        Assert.True(GameUtility.SafeDeleteFile(P("missing.txt")));
        Assert.True(GameUtility.SafeDeleteDir(null));
        Assert.True(GameUtility.SafeDeleteDir(P("missing-dir")));
        // A missing source counts as done for a rename but as a failure for a copy, two lines
        // below. An empty source path fails for the rename as well.
        Assert.True(GameUtility.SafeRenameFile(P("missing.txt"), P("b.txt")));
        Assert.False(GameUtility.SafeRenameFile("", P("b.txt")));
        Assert.False(GameUtility.SafeCopyFile(P("missing.txt"), P("b.txt")));
        // Clearing a folder that doesn't exist creates it, so the caller ends up with an empty
        // folder either way.
        Assert.True(GameUtility.SafeClearDir(P("fresh")));
        Assert.True(Directory.Exists(P("fresh")));
        Assert.Empty(Logger.PendingErrors);
    }

    [Fact]
    public void Writes_create_folders_and_reads_clear_read_only_first()
    {
        // Neither ui nor ui/views exists yet; the write has to make both.
        var nested = P("ui/views/a.assetbundle");
        Assert.True(GameUtility.SafeWriteAllBytes(nested, [1, 2, 3]));
        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(nested));
        var ro = P("ro.txt");
        File.WriteAllText(ro, "text");
        // The read below must succeed on a read-only file, and the write after it must not be
        // stopped by the attribute.
        File.SetAttributes(ro, FileAttributes.ReadOnly);
        Assert.Equal("text", GameUtility.SafeReadAllText(ro));
        Assert.True(GameUtility.SafeWriteAllText(ro, "new"));
        Assert.Equal("new", File.ReadAllText(ro));
        Assert.True(GameUtility.SafeCopyFile(ro, P("copy/ro2.txt")));
        // The target already exists and is replaced; the source is gone afterwards.
        Assert.True(GameUtility.SafeRenameFile(P("copy/ro2.txt"), ro));
        Assert.Equal("new", GameUtility.SafeReadAllText(ro));
        Assert.False(File.Exists(P("copy/ro2.txt")));
        // Clearing removes the nested views folder too but keeps ui itself, while the delete below
        // removes ui as well.
        Assert.True(GameUtility.SafeClearDir(P("ui")));
        Assert.Empty(Directory.GetFileSystemEntries(P("ui")));
        Assert.True(GameUtility.SafeDeleteDir(P("ui")));
        Assert.False(Directory.Exists(P("ui")));
    }

    [Fact]
    public void Failures_are_logged_and_turned_into_failure_values()
    {
        // A folder where a file should be makes every file operation fail.
        var dirAsFile = P("adir");
        Directory.CreateDirectory(dirAsFile);
        File.WriteAllText(P("plain.txt"), "x");
        Assert.False(GameUtility.SafeWriteAllText(dirAsFile, "x"));
        Assert.False(GameUtility.SafeWriteAllBytes(dirAsFile, [1]));
        Assert.False(GameUtility.SafeWriteAllLines(dirAsFile, ["a"]));
        // The target's parent is a plain file, so the folder for it can't be created. The clear
        // and the rename below fail for the same reason.
        Assert.False(GameUtility.SafeCopyFile(P("plain.txt"), Path.Combine(P("plain.txt"), "under-a-file.txt")));
        Assert.False(GameUtility.SafeClearDir(Path.Combine(P("plain.txt"), "sub")));
        Assert.False(GameUtility.SafeRenameFile(P("plain.txt"), Path.Combine(P("plain.txt"), "x")));
        // Checks number, order and opening words together: six failures, six entries, in call
        // order. The wording is matched literally, including formFile and the different endings
        // "with err = " and "with err: ", so changing a message means changing this list.
        Assert.Collection(Logger.PendingErrors,
            e => Assert.StartsWith("SafeWriteAllText failed! path = " + dirAsFile + " with err = ", e),
            e => Assert.StartsWith("SafeWriteAllBytes failed! path = ", e),
            e => Assert.StartsWith("SafeWriteAllLines failed! path = ", e),
            e => Assert.StartsWith("SafeCopyFile failed! formFile = " + P("plain.txt") + ", toFile = ", e),
            e => Assert.StartsWith("SafeClearDir failed! path = ", e),
            e => Assert.StartsWith("SafeRenameFile failed! path = " + P("plain.txt") + " with err: ", e));
    }

    /// <summary>
    /// A dot in a folder name is no extension, so dir.x/file gives an empty string. A backslash
    /// separates elements too, and of several extensions the last one counts: b.Lua.bytes gives
    /// .bytes.
    /// </summary>
    [Theory]
    [InlineData("A/B.PNG", ".png")]
    [InlineData("a/b", "")]
    [InlineData("dir.x/file", "")]
    [InlineData("a\\b.Lua.bytes", ".bytes")]
    public void File_extension_is_of_the_last_element_lower_cased(string path, string ext) =>
        Assert.Equal(ext, GameUtility.GetFileExtension(path));

    [Fact]
    public void Listings_and_engine_paths()
    {
        // Three files in two folders, x and x/y. The counts below therefore hold only if the
        // listings descend into subfolders.
        GameUtility.SafeWriteAllText(P("x/a.lua"), "");
        GameUtility.SafeWriteAllText(P("x/y/b.PNG"), "");
        GameUtility.SafeWriteAllText(P("c.txt"), "");
        Assert.Equal(3, GameUtility.GetAllFilesInFolder(_dir)!.Count);
        // The filter .png finds b.PNG, so case is ignored. With exclude set, the same filter
        // returns the other two files.
        Assert.Equal(new[] { "b.PNG" }, GameUtility.GetSpecifyFilesInFolder(_dir, [".png"])!.Select(Path.GetFileName));
        Assert.Equal(2, GameUtility.GetSpecifyFilesInFolder(_dir, [".png"], exclude: true)!.Count);
        Assert.Single(GameUtility.GetSpecifyFilesInFolder(_dir, "*.lua")!);
        Assert.Equal(2, GameUtility.GetAllDirsInFolder(_dir).Count);
        Assert.Null(GameUtility.GetAllFilesInFolder(""));
        Assert.Equal("a/b/c", GameUtility.FormatToEnginePath("a\\b\\c"));
        // The data path is what gets replaced by Assets; a path outside it has no asset form and
        // gives null.
        _t.Host.App.DataPath = "/game/data";
        Assert.Equal("Assets/x.png", GameUtility.FullPathToAssetPath("/game/data/x.png"));
        Assert.Null(GameUtility.FullPathToAssetPath("/elsewhere/x.png"));
    }
}
