namespace WildVigil.Game.Tests.services;

public class IdentityNameRangeTests
{
    [Theory]
    [InlineData("\u4E00", true)]     // first character of the range
    [InlineData("\u9FA5", true)]     // last
    [InlineData("\u4E00\u9FA5", true)]
    [InlineData("\u4DFF", false)]    // just before
    [InlineData("\u9FA6", false)]    // just after
    [InlineData("张\u9FA6", false)]  // one bad character after good ones is enough
    [InlineData("\u4DFF张", false)]
    public void The_ends_of_the_range_are_names_and_their_neighbours_are_not(string name, bool ok) =>
        Assert.Equal(ok, IdentityCardsTool.ValidateName(name));
}
