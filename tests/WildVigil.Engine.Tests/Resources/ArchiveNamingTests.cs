/*
 * Checks the rules that turn asset paths into archive names, join folders with archive names, and
 * decide which names are acceptable.
 */
using WildVigil.Engine.Resources;

namespace WildVigil.Engine.Tests.Resources;

public class ArchiveNamingTests
{
    /// <summary>
    /// The package prefix is dropped, letters become lower case, spaces vanish, dots become
    /// underscores and the suffix is added: 'UI/Main View.png' gives 'ui/mainview_png.assetbundle'.
    /// </summary>
    [Theory]
    [InlineData("Lua", "lua.assetbundle")]
    [InlineData("Assets/AssetsPackage/Lua", "lua.assetbundle")]
    [InlineData("AssetsMap.bytes", "assetsmap_bytes.assetbundle")]
    [InlineData("Assets/AssetsPackage/AssetsMap.bytes", "assetsmap_bytes.assetbundle")]
    [InlineData("UI/Main View.png", "ui/mainview_png.assetbundle")]
    [InlineData("ui/prefabs/view/ui_launch.prefab", "ui/prefabs/view/ui_launch_prefab.assetbundle")]
    [InlineData("A.B.C", "a_b_c.assetbundle")]
    public void Archive_name_of_a_path(string path, string expected) =>
        Assert.Equal(expected, ArchiveNaming.ArchiveNameOf(path));

    [Fact]
    public void Empty_path_has_no_name_and_a_path_outside_the_package_is_logged_and_kept()
    {
        using var t = new TestHost();
        Assert.Null(ArchiveNaming.ArchiveNameOf(null));
        Assert.Null(ArchiveNaming.ArchiveNameOf(""));
        Assert.Equal("assets/other/a_png.assetbundle", ArchiveNaming.ArchiveNameOf("Assets/Other/a.png"));
        // The error is only logged. The path still gets a name, with its 'assets' folder kept
        // because there was no package prefix to strip.
        Assert.Contains("Asset path is not a package path! Assets/Other/a.png", t.Errors);
        Assert.Equal("assetsmap_bytes.assetbundle", ArchiveNaming.PathMapArchiveName);
    }

    /// <summary>
    /// A part that starts with a slash replaces the folder, and an empty or null part returns the
    /// folder alone.
    /// </summary>
    [Theory]
    [InlineData("/data/AssetBundles", "lua.assetbundle", "/data/AssetBundles/lua.assetbundle")]
    [InlineData("/data/AssetBundles/", "lua.assetbundle", "/data/AssetBundles/lua.assetbundle")]
    [InlineData("/data/AssetBundles", "/abs/x", "/abs/x")]
    [InlineData("/data/AssetBundles", "", "/data/AssetBundles")]
    [InlineData("/data/AssetBundles", null, "/data/AssetBundles")]
    public void Join_inserts_one_separator(string folder, string? part, string expected) =>
        Assert.Equal(expected, ArchiveNaming.Join(folder, part));

    /// <summary>
    /// Refused are parent steps, empty segments, rooted paths, backslashes, drive letters, the
    /// empty name and reserved names in either letter case.
    /// </summary>
    [Theory]
    [InlineData("lua.assetbundle", true)]
    [InlineData("ui/views/a.assetbundle", true)]
    [InlineData("../lua.assetbundle", false)]
    [InlineData("ui/../../x", false)]
    [InlineData("ui//x", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("ui\\x", false)]
    [InlineData("C:x", false)]
    [InlineData("", false)]
    [InlineData("res_version.bytes", false)]
    [InlineData("AssetBundles", false)]
    [InlineData("ASSETBUNDLS_SIZE.BYTES", false)]
    public void Safe_archive_names(string name, bool safe)
    {
        Assert.Equal(safe, ArchiveNaming.IsSafeArchiveName(name, out var reason));
        // The reason is empty exactly when the name is accepted.
        Assert.Equal(safe, reason.Length == 0);
    }
}
