/*
 * Checks the app from outside, through its arguments, exit code and output, with AppRun starting a
 * real process for each case. The tests that boot it pass a temporary data folder, so runs share
 * no saved state. They look at the time-out before the exit code, and pass the result's text to
 * those checks so that a failure shows the app's output.
 */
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

    /// <summary>
    /// Null makes AppRun remove DISPLAY from the child's environment; the other value is passed on
    /// as it stands.
    /// </summary>
    [Theory]
    [InlineData(null)]     // no DISPLAY at all
    [InlineData(":9876")]  // a display nobody serves
    public void Without_a_display_the_windowed_run_exits_3_and_points_at_headless(string? display)
    {
        using var data = new TempFolder();
        var r = AppRun.Run(["--frames", "3", "--data", data.Path], TimeSpan.FromSeconds(60), display);
        Assert.False(r.TimedOut, r.ToString());
        Assert.True(r.ExitCode == 3, r.ToString());
        Assert.Contains("--headless", r.Output);
    }

    /// <summary>
    /// No frame limit is given, so the run has to be ended by the signal, sent once the screen is
    /// reported built.
    /// </summary>
    [Fact]
    public void SIGTERM_quits_as_closing_the_window_does()
    {
        using var data = new TempFolder();
        var r = AppRun.RunAndTerminateAfter(["--headless", "--data", data.Path], "GameMain screen built", TimeSpan.FromSeconds(90));
        Assert.False(r.TimedOut, r.ToString());
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Contains("GameMain.OnApplicationQuit()", r.Output); // the quit steps ran, then the preferences were saved
    }

    [Fact]
    public void Help_prints_one_option_per_line()
    {
        var r = AppRun.Run(["--help"], TimeSpan.FromSeconds(60));
        Assert.True(r.ExitCode == 0, r.ToString());
        // Trimming drops the indentation and any carriage return, so StartsWith sees the flag
        // itself.
        var lines = r.Output.Split('\n').Select(l => l.Trim()).ToList();
        // Single fails both when an option is missing and when two lines start with it.
        foreach (var flag in new[] { "--data DIR", "--startup-url URL", "--help", "--headless", "--size WxH", "--fps N", "--frames N", "--screenshot FILE.png" })
            Assert.Single(lines, l => l.StartsWith(flag, StringComparison.Ordinal));
    }
}
