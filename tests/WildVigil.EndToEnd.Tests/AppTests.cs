using WildVigil.TestSupport;

namespace WildVigil.EndToEnd.Tests;

/// <summary>The README's run command, headless with a frame limit.</summary>
public class AppTests
{
    [Fact]
    public void The_run_command_boots_headless_and_exits_cleanly_after_its_frames()
    {
        using var data = new TempFolder();
        // The default start-up address (a build setting) normally has no server: the offline case.
        var r = AppRun.Run(["--headless", "--frames", "120", "--data", data.Path], TimeSpan.FromSeconds(90));
        Assert.False(r.TimedOut, r.ToString());
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Contains("Common.Main loaded", r.Output);
        Assert.True(File.Exists(Path.Combine(data.Path, "AssetBundles", "app_version.bytes")), r.ToString());
    }
}
