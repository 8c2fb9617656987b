/*
 * Checks how the static Screen follows the state of the running host: when a new size applies, how
 * quality is clamped, and that nothing carries over between hosts.
 */
namespace WildVigil.Engine.Tests.Rendering;

public class ScreenTests
{
    [Fact]
    public void ResolutionRequestAppliesAtTheNextFrame()
    {
        using var th = new TestHost();
        Assert.Equal((750, 1334), (Screen.Width, Screen.Height));
        int changes = 0;
        (int, int, bool)? asked = null;
        var s = ScreenState.For(th.Host);
        s.Changed += _ => changes++;
        s.ResolutionRequested += (w, h, f) => asked = (w, h, f);
        Screen.SetResolution(480, 1040, false);
        // The request is held until a frame runs, so the old width still reads here.
        Assert.Equal(750, Screen.Width);
        th.Frames(1);
        Assert.Equal((480, 1040), (Screen.Width, Screen.Height));
        Assert.False(Screen.FullScreen);
        Assert.Equal((480, 1040, false), asked);
        Assert.Equal(1, changes);

        Screen.SetResolution(0, 10, true);
        th.Frames(1);
        // A zero width is refused with a logged error, and the earlier size stays.
        Assert.Equal(480, Screen.Width);
        Assert.Contains(th.Errors, e => e.Contains("refused"));
    }

    /// <summary>
    /// Levels run from 0 to 2, so -3 becomes 0 and 9 becomes 2.
    /// </summary>
    [Theory]
    [InlineData(-3, 0)]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(9, 2)]
    public void QualityLevelIsClamped(int asked, int expected)
    {
        using var th = new TestHost();
        Screen.QualityLevel = asked;
        Assert.Equal(expected, Screen.QualityLevel);
    }

    [Fact]
    public void StateBelongsToItsHost()
    {
        using (var a = new TestHost())
        {
            ScreenState.For(a.Host).SetSize(100, 200);
            Screen.TargetFrameRate = 30;
            Assert.Equal(30, a.Host.App.TargetFrameRate);
        }
        // The first host is disposed before this one starts, so its 100 by 200 must be gone.
        using var b = new TestHost();
        Assert.Equal(ScreenState.DefaultWidth, Screen.Width);
    }
}
