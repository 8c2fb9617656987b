
namespace WildVigil.Game.Tests.update;

public class UpdateHelperTests : IDisposable
{
    readonly TestHost _t = new();
    public UpdateHelperTests() => UpdateFixture.ResetStatics();
    public void Dispose() { UpdateFixture.ResetStatics(); _t.Dispose(); }

    [Theory]
    [InlineData(0, "0K")]
    [InlineData(1, "1K")]
    [InlineData(1023, "1023K")]
    [InlineData(1024, "1.0M")]
    [InlineData(1536, "1.5M")]
    [InlineData(10240, "10.0M")]
    public void KBSizeToString_in_the_invariant_culture(int kb, string text)
    {
        var saved = System.Globalization.CultureInfo.CurrentCulture;
        System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
        try { Assert.Equal(text, AssetbundleUpdater.KBSizeToString(kb)); }
        finally { System.Globalization.CultureInfo.CurrentCulture = saved; }
    }

    public static TheoryData<string, string[], long[], string[]> SizeLists => new()
    {
        { "lua.assetbundle,1536", ["lua.assetbundle"], [1536], [] },
        { "\r\n a,1\r\nb,2,extra\r\n", ["a", "b"], [1, 2], [] },
        { "a,1\n\nb,2", ["a", "b"], [1, 2], ["line empty!"] },
        { "a,1\nbroken\nb, -2 ", ["a", "b"], [1, -2], ["line split err : broken"] },
        { "a,x\nb,3", ["a", "b"], [0, 3], ["size TryParse err : a,x"] },
        { "a,,\nb,99999999999", ["a", "b"], [0, 99999999999], ["size TryParse err : a,,"] },
        { "a,99999999999999999999", ["a"], [0], ["size TryParse err : a,99999999999999999999"] },
        { "a,1\na,4", ["a"], [4], [] },
        { "", [], [], ["line empty!"] },
    };

    [Theory]
    [MemberData(nameof(SizeLists))]
    public void Size_list_parsing(string text, string[] names, long[] sizes, string[] errors)
    {
        var parsed = AssetbundleUpdater.ParseSizeList(text);
        Assert.Equal(names.Order(), parsed.Keys.Order());
        for (int i = 0; i < names.Length; i++) Assert.Equal(sizes[i], parsed[names[i]]);
        Assert.Equal(errors, Logger.PendingErrors);
    }

    [Theory]
    [InlineData("1.0.5", "1.0.5", true)]
    [InlineData("1.0.5", "1.0.4", true)]
    [InlineData("1.0.5", "1.0.6", false)]
    [InlineData("1.0.5", "1.0.05", false)]
    [InlineData("1.0.5", "1.0.000", true)]
    public void The_app_may_update(string app, string need, bool may) =>
        Assert.Equal(may, AssetbundleUpdater.MayUpdate(app, need));

    [Theory]
    [InlineData("""{"NeedVersion":"1.0.4","Url":"http://h/","AntiAddictionChannels":"a,b,,c","AntiAddictionOnlyNewbieEnable":false,"Other":1}""", true)]
    [InlineData("""{"NeedVersion":"1.0.4","Url":"http://h/"}""", true)]
    [InlineData("[1,2]", false)]
    [InlineData("not json", false)]
    [InlineData("""{"Url":"http://h/"}""", false)]
    [InlineData("""{"NeedVersion":"1.0.4"}""", false)]
    [InlineData("""{"NeedVersion":104,"Url":"http://h/"}""", false)]
    [InlineData("""{"NeedVersion":"1.0.4","Url":"http://h/","AntiAddictionOnlyNewbieEnable":"yes"}""", false)]
    [InlineData("""{"NeedVersion":"1.0.4","Url":"http://h/","AntiAddictionChannels":["a"]}""", false)]
    public void Start_up_address_file(string json, bool usable)
    {
        var u = new WildVigil.Engine.GameObject("u").AddComponent<AssetbundleUpdater>();
        Assert.Equal(usable, u.TryApplyStartUpFile(json));
        if (usable)
        {
            Assert.Equal("http://h/AssetBundles/", URLSetting.SERVER_RESOURCE_URL);
            Assert.Empty(Logger.PendingErrors);
            if (json.Contains("Anti"))
            {
                Assert.Equal(["a", "b", "", "c"], Config.AntiAddictionChannels!);
                Assert.False(Config.AntiAddictionOnlyNewbieEnable);
            }
            else
            {
                Assert.Null(Config.AntiAddictionChannels);
                Assert.True(Config.AntiAddictionOnlyNewbieEnable);
            }
        }
        else
        {
            Assert.Null(URLSetting.SERVER_RESOURCE_URL);
            Assert.Null(Config.AntiAddictionChannels);
            Assert.Single(Logger.PendingErrors);
        }
    }
}
