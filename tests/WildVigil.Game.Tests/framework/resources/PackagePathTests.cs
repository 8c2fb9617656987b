using AssetBundles;

namespace WildVigil.Game.Tests.framework.resources;

public class PackagePathTests
{
    [Theory]
    [InlineData("Assets/AssetsPackage/x", true)]
    [InlineData("Assets/AssetsPackage/UI/a.png", true)]
    [InlineData("Assets/Other/x", false)]
    [InlineData("Assets/AssetsPackageX/x", false)]   // a sibling folder whose name starts the same
    [InlineData("assets/assetspackage/x", false)]    // paths are case-sensitive
    [InlineData("UI/a.png", false)]                  // already a package path, not a project one
    [InlineData("Assets/AssetsPackage", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Only_paths_inside_the_package_folder_count(string? path, bool inside) =>
        Assert.Equal(inside, AssetBundleUtility.IsPackagePath(path));
}
