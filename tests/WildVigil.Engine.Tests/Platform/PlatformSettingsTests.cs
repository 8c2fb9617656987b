using System.Collections;
using WildVigil.Engine.Platform;

namespace WildVigil.Engine.Tests.Platform;

public sealed class PlatformSettingsTests
{
    [Fact]
    public void File_then_environment_fill_the_settings()
    {
        string dir = Path.Combine(Path.GetTempPath(), "wv-settings-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string file = Path.Combine(dir, PlatformSettings.FileName);
            File.WriteAllText(file, """
                { "platform": { // the platform section of a shared settings file
                    "attributionAppKey": "from-file", "AdPlacementId": "111111111",
                    "AdLoadOutcome": "error", "AdShowSeconds": 2.5, "PublisherInitSucceeds": false,
                    "AdCallbackThread": "Main", "AndroidSdkInt": 33, } }
                """);
            var env = new Hashtable
            {
                ["WILDVIGIL_PLATFORM_ATTRIBUTION_APP_KEY"] = "from-env",
                ["WILDVIGIL_PLATFORM_CRASH_REPORT_APP_ID"] = "0a1b2c3d4e",
                ["WILDVIGIL_PLATFORM_AD_REWARD_TIMING"] = "AfterClose",
                ["UNRELATED"] = "x",
            };
            var s = PlatformSettings.Load(file, env);
            Assert.Equal("from-env", s.AttributionAppKey);
            Assert.Equal("0a1b2c3d4e", s.CrashReportAppId);
            Assert.Equal("111111111", s.AdPlacementId);
            Assert.Equal(AdLoadOutcome.Error, s.AdLoadOutcome);
            Assert.Equal(2.5, s.AdShowSeconds);
            Assert.False(s.PublisherInitSucceeds);
            Assert.Equal(CallbackThread.Main, s.AdCallbackThread);
            Assert.Equal(AdRewardTiming.AfterClose, s.AdRewardTiming);
            Assert.Equal(33, s.AndroidSdkInt);
            Assert.Equal(1.5, s.AdLoadDelaySeconds); // untouched default

            var none = PlatformSettings.Load(Path.Combine(dir, "absent.json"), new Hashtable());
            Assert.Equal("", none.AttributionAppKey);
            Assert.Equal(CallbackThread.Sdk, none.AdCallbackThread);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Theory]
    [InlineData("""{ "NoSuchKey": 1 }""", "unknown key \"NoSuchKey\"")]
    [InlineData("""{ "AdShowSeconds": -1 }""", "\"AdShowSeconds\"")]
    [InlineData("""{ "AdShowSeconds": "soon" }""", "not a number of seconds")]
    [InlineData("""{ "AdLoadOutcome": "Sometimes" }""", "one of LoadedThenCached, LoadedOnly, CachedOnly, Error")]
    [InlineData("""{ "AdLoadOutcome": 3 }""", "\"AdLoadOutcome\"")]
    [InlineData("""{ "AndroidSdkInt": 1.5 }""", "not a whole number")]
    [InlineData("""{ "PublisherInitSucceeds": "maybe" }""", "not true or false")]
    [InlineData("""{ "AdPlacementId": [1] }""", "must be a single value")]
    [InlineData("""[1, 2]""", "not a JSON object")]
    [InlineData("""{ "AdPlacementId": """, "settings text")]
    public void Bad_settings_are_refused_with_the_key_named(string json, string expected)
    {
        var e = Assert.Throws<PlatformSettingsException>(() => PlatformSettings.FromJson(json));
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void A_bad_environment_value_names_the_variable()
    {
        var e = Assert.Throws<PlatformSettingsException>(() =>
            PlatformSettings.Load(null, new Hashtable { ["WILDVIGIL_PLATFORM_AD_LOAD_DELAY_SECONDS"] = "NaN" }));
        Assert.Contains("WILDVIGIL_PLATFORM_AD_LOAD_DELAY_SECONDS", e.Message);
    }

    [Fact]
    public void The_running_host_gets_its_own_stand_ins_from_the_built_in_settings_file()
    {
        PlatformServices? first;
        using (var t = new TestHost())
        {
            Directory.CreateDirectory(t.Host.App.BuiltInFolder);
            File.WriteAllText(Path.Combine(t.Host.App.BuiltInFolder, PlatformSettings.FileName), """{ "Channel": "built-in" }""");
            first = PlatformServices.Current;
            Assert.Same(first, PlatformServices.Current);
            using var c = new JavaClass(JavaClassNames.MakerActivity);
            Assert.Equal("built-in", c.CallStatic<string>("getChannel"));
        }
        using (var t = new TestHost())
        {
            var second = PlatformServices.Current;
            Assert.NotSame(first, second);
            Assert.Same(t.Host, second.Host);
            Assert.Equal("desktop", second.Settings.Channel);
            second.Dispose();
        }
    }
}
