namespace WildVigil.Game.Tests.framework;

/// <summary>Version comparison decides on the first differing part and takes exactly three parts.</summary>
public class VersionPartCountTests : IDisposable
{
    readonly TestHost _t = new();
    public VersionPartCountTests() => Logger.ResetForTests();
    public void Dispose() { Logger.ResetForTests(); _t.Dispose(); }

    [Theory]
    [InlineData("1.1.1", "1.0.5", false)]   // an older minor wins over a newer patch
    [InlineData("2.0.0", "1.9.9", false)]
    [InlineData("1.0.5", "1.1.1", true)]
    [InlineData("1.0.0", "1.0.1.0", true)]  // four parts: the fourth is not looked at
    [InlineData("1.0.1", "1.0.1.9", false)]
    [InlineData("1.0.1.9", "1.0.2", true)]
    [InlineData("1.0.0", "1.1", false)]     // two parts: no comparison, no error
    [InlineData("1.1", "2.0.0", false)]
    [InlineData("1.0.0", "2", false)]
    public void Decides_on_the_first_three_parts(string source, string target, bool newer)
    {
        Assert.Equal(newer, BuildUtils.CheckIsNewVersion(source, target));
        Assert.Empty(Logger.PendingErrors);
    }
}
