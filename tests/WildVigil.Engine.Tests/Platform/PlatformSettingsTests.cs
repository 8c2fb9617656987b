/*
 * Checks how platform settings are read from build-settings JSON and how a running host obtains
 * its services. The first two tests pass JSON text through BuildSettings.Parse into
 * PlatformSettings.From and look at overrides, defaults and refusals. The last one puts a settings
 * file into a host's built-in folder and lets PlatformServices.Current find it without an explicit
 * install.
 */
using WildVigil.Engine.Platform;

namespace WildVigil.Engine.Tests.Platform;

public sealed class PlatformSettingsTests
{
    [Fact]
    public void Build_settings_fill_the_platform_settings_and_the_environment_overrides_them()
    {
        // The text carries a comment, a trailing comma and a lower-case enum name, so the parser
        // has to accept all three.
        var build = BuildSettings.Parse("""
            { "StartUpBaseUrl": "http://127.0.0.1:1", // keys of other areas are left alone
              "AttributionAppKey": "from-file", "AdPlacementId": "111111111",
              "AdLoadOutcome": "error", "AdShowSeconds": 2.5, "PublisherInitSucceeds": false,
              "AdCallbackThread": "Main", "AndroidSdkInt": 33, }
            """);
        string env = BuildSettings.EnvironmentName("AttributionAppKey");
        // The variable belongs to the whole process, so the finally block clears it; left set, it
        // would override this key for later tests.
        Environment.SetEnvironmentVariable(env, "from-env");
        try
        {
            var s = PlatformSettings.From(build);
            Assert.Equal("from-env", s.AttributionAppKey);
            Assert.Equal("111111111", s.AdPlacementId);
            Assert.Equal(AdLoadOutcome.Error, s.AdLoadOutcome);
            Assert.Equal(2.5, s.AdShowSeconds);
            Assert.False(s.PublisherInitSucceeds);
            Assert.Equal(CallbackThread.Main, s.AdCallbackThread);
            Assert.Equal(33, s.AndroidSdkInt);
            Assert.Equal(1.5, s.AdLoadDelaySeconds); // untouched default
        }
        finally { Environment.SetEnvironmentVariable(env, null); }

        var none = PlatformSettings.From(BuildSettings.Empty);
        Assert.Equal("", none.AttributionAppKey);
        Assert.Equal(CallbackThread.Sdk, none.AdCallbackThread);
        Assert.Contains("CrashReportAppId", PlatformSettings.Keys);
    }

    /// <summary>
    /// The rows look for different parts of the message: the quoted key, the kind of value wanted,
    /// the allowed names or the environment variable. "NaN" is valid text for a double, so its row
    /// shows that parsing alone is not enough.
    /// </summary>
    [Theory]
    [InlineData("""{ "AdShowSeconds": -1 }""", "\"AdShowSeconds\"")]
    [InlineData("""{ "AdShowSeconds": "soon" }""", "not a number of seconds")]
    [InlineData("""{ "AdLoadDelaySeconds": "NaN" }""", "WILDVIGIL_ADLOADDELAYSECONDS")]
    [InlineData("""{ "AdLoadOutcome": "Sometimes" }""", "one of LoadedThenCached, LoadedOnly, CachedOnly, Error")]
    [InlineData("""{ "AdLoadOutcome": 3 }""", "\"AdLoadOutcome\"")]
    [InlineData("""{ "AndroidSdkInt": 1.5 }""", "not a whole number")]
    [InlineData("""{ "PublisherInitSucceeds": "maybe" }""", "not true or false")]
    [InlineData("""{ "AdCallbackThread": [1] }""", "\"AdCallbackThread\"")]
    public void Bad_settings_are_refused_with_the_key_named(string json, string expected)
    {
        var e = Assert.Throws<PlatformSettingsException>(() => PlatformSettings.From(BuildSettings.Parse(json)));
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void The_running_host_gets_its_own_stand_ins_from_the_built_in_settings_file()
    {
        PlatformServices? first;
        using (var t = new TestHost())
        {
            Directory.CreateDirectory(t.Host.App.BuiltInFolder);
            // Written before Current is first read, because that read is expected to pick the
            // channel up from here.
            File.WriteAllText(Path.Combine(t.Host.App.BuiltInFolder, BuildSettings.FileName), """{ "ActivityChannel": "built-in" }""");
            first = PlatformServices.Current;
            Assert.Same(first, PlatformServices.Current);
            using var c = new JavaClass(JavaClassNames.MakerActivity);
            Assert.Equal("built-in", c.CallStatic<string>("getChannel"));
        }
        using (var t = new TestHost())
        {
            var second = PlatformServices.Current;
            // A new host must not inherit the services of the disposed one, and without a file its
            // channel falls back to the default.
            Assert.NotSame(first, second);
            Assert.Same(t.Host, second.Host);
            Assert.Equal("desktop", second.Settings.ActivityChannel);
            second.Dispose();
        }
    }
}
