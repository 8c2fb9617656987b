/*
 * Runs the dotnet command line on the engine's project with a given intermediate folder and
 * compares the library path it prints with the expected one, for an absolute folder and a relative
 * one.
 */
using System.Diagnostics;
using WildVigil.TestSupport;

namespace WildVigil.EndToEnd.Tests;

/// <summary>Where the engine's build puts the native call trampoline.</summary>
public class BuildTests
{
    static string TrampolinePath(string intermediate)
    {
        var project = Path.Combine(Paths.RepoRoot, "src", "WildVigil.Engine", "WildVigil.Engine.csproj");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "msbuild", project, "-nologo", "-t:WvLuaPaths", "-getProperty:WvLuaLibrary", "-p:IntermediateOutputPath=" + intermediate })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both streams are read while the process runs: a child that fills an unread pipe would
        // block, and the wait below would end in its timeout.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(120_000), "msbuild did not finish");
        Assert.True(p.ExitCode == 0, stderr.Result + stdout.Result);
        return stdout.Result.Trim();
    }

    [Fact]
    public void The_trampoline_goes_under_the_intermediate_folder_whether_its_path_is_absolute_or_relative()
    {
        using var artifacts = new TempFolder();
        var absolute = Path.Combine(artifacts.Path, "obj") + "/";
        Assert.Equal(Path.Combine(artifacts.Path, "obj", "native", "libwvlua.so"), TrampolinePath(absolute));
        // A relative folder is taken from the project's own folder, not from the test's working
        // directory.
        Assert.Equal(Path.Combine(Paths.RepoRoot, "src", "WildVigil.Engine", "obj", "Probe", "native", "libwvlua.so"), TrampolinePath("obj/Probe/"));
    }
}
