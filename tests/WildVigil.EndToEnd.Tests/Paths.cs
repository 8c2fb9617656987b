using System.Reflection;

namespace WildVigil.EndToEnd.Tests;

/// <summary>Where the repository and the built app are (fixed when the tests are built).</summary>
public static class Paths
{
    static string Meta(string key) =>
        typeof(Paths).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().First(a => a.Key == key).Value!;

    public static string RepoRoot => Path.GetFullPath(Meta("RepoRoot"));
    public static string Content => Path.Combine(RepoRoot, "content");
    public static string AppFolder => Path.GetFullPath(Meta("AppFolder"));
    public static string AppDll => Path.Combine(AppFolder, "WildVigil.App.dll");

    /// <summary>Copies a folder tree (the content sources) to another place.</summary>
    public static void CopyTree(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)), true);
    }
}
