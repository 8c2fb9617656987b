/*
 * Checks the Lua side of the game's bridges: which members scripts can reach, which stay hidden,
 * and how script patches take the place of C# steps. Chunks run in a LuaState and call static
 * bridge classes, whose effects are then read from the simulated platform services in the fixture.
 * Because those classes are static, C# and Lua calls in one test act on the same state.
 */
using WildVigil.Engine.Lua;

namespace WildVigil.Game.Tests.services;

public sealed class ScriptBindingTests : IDisposable
{
    readonly ServiceFixture _f = new();
    readonly LuaState _lua = new();

    public void Dispose()
    {
        _lua.Dispose();
        _f.Dispose();
    }

    /// <summary>
    /// Returns only the chunk's first result, so the chunk has to return at least one value.
    /// </summary>
    object? Eval(string chunk) => _lua.DoString(chunk)[0];

    /// <summary>
    /// Lua integers arrive as long, hence 100L and 30L. In the anti-addiction row the flag turns
    /// true because the list { 'x', 'desktop' } contains "desktop", the channel that GetChannel
    /// returns in the first row.
    /// </summary>
    [Theory]
    [InlineData("return Native.DeviceBridge.GetChannel()", "desktop")]
    [InlineData("return Native.DeviceBridge.IsIDFAEnabled()", true)]
    [InlineData("return Native.DeviceBridge.AndroidVibrateTimes[2]", 100L)]
    [InlineData("return Native.DeviceUtil.GetAndroidVersion()", 30L)]
    [InlineData("return Native.DeviceUtil.AndroidVibrateTimes[1]", 50L)]
    [InlineData("return Native.SDKConfig.IDFAKey", "IDFAKey")]
    [InlineData("Native.SDKConfig.DeviceID = 'Other' return Native.SDKConfig.DeviceID", "Other")]
    [InlineData("return Native.LedgerfoxSDK.PLAY_RESULTS[2]", "success")]
    [InlineData("Native.Config.AntiAddictionChannels = { 'x', 'desktop' } return Native.Config.EnableAntiAddiction", true)]
    [InlineData("return Native.Config.AntiAddictionOnlyNewbieEnable and Native.Config.IsAndroid and not Native.Config.IOS", true)]
    [InlineData("return Native.RewardedVideo.isReady()", false)]
    public void The_scripts_reach_what_the_bridges_offer(string chunk, object expected)
    {
        Assert.Equal(expected, Eval(chunk));
        // One row overwrites this static value, and the fixture's reset doesn't cover SDKConfig,
        // so it is put back here for later tests.
        SDKConfig.DeviceID = "DeviceID";
    }

    [Theory]
    [InlineData("Native.AndroidTool")]
    [InlineData("Native.ThreadCheckJavaClass")]
    [InlineData("Native.SDK")]
    [InlineData("Native.AttributionSDK.APP_KEY")]
    [InlineData("Native.PushNotification._plugin")]
    [InlineData("Native.RewardedVideo.ReleaseAdObject")]
    public void Internal_pieces_stay_out_of_reach(string expression)
    {
        // Counts a member as hidden both when reading it raises an error, which pcall turns into
        // ok = false, and when it simply reads as nil.
        var r = _lua.DoString($"local ok, v = pcall(function() return {expression} end) return ok and v ~= nil");
        Assert.Equal(false, r[0]);
    }

    [Fact]
    public void Scripts_listen_to_advert_events_and_call_the_reporting_bridges()
    {
        // The flag tells whether a load was already running: false for the first loadVideo, true
        // for the second, which only reports itself.
        Assert.Equal(new object?[] { false, true }, _lua.DoString("""
            local R = Native.RewardedVideo
            local seen = {}
            R.onRewardedVideoAdStartLoad:AddListener(function(b) seen[#seen + 1] = b end)
            R.loadVideo()
            R.loadVideo()
            return seen[1], seen[2]
            """));
        _lua.DoString("""
            Native.EventAnalyticsSDK.SentEvent('level', { stage = '3' })
            Native.EventAnalyticsSDK.CreateRole()
            Native.AttributionSDK.Init()
            Native.AttributionSDK.SentEvent('tutorial')
            Native.PushNotification.Init()
            Native.PushNotification.AddPushNotification(4, 'n', 60, false, 'title', nil)
            """);
        var events = _f.P.EventAnalytics.Events;
        // The first name comes from the loadVideo call in the earlier chunk. The tutorial event is
        // absent because AttributionSDK reports to its own service, checked below.
        Assert.Equal(new[] { "video_load", "level", "__create_role" }, events.Select(e => e.Name));
        Assert.Equal("3", events[1].Attributes!["stage"]);
        Assert.Equal("tutorial", _f.P.Attribution.Recorder.Records[^1]["name"]);
        Assert.Equal("title", Assert.Single(_f.P.Push.Scheduled).Title);
        Assert.Empty(Logger.PendingErrors);
    }

    [Fact]
    public void Patches_replace_the_flag_and_the_advert_steps()
    {
        _lua.DoString("""
            local P = Native.WildVigil.Engine.Lua.ScriptPatches
            P.Set('Config', 'get_EnableAntiAddiction', function() return true end)
            reports = 0
            P.Set('RewardedVideo', 'ReportLoad', function() reports = reports + 1 end)
            """);
        Assert.True(Config.EnableAntiAddiction); // no channel list, but patched
        RewardedVideo.loadVideo();
        // The counter is a Lua global, which is why a later chunk can read what the patch counted.
        Assert.Equal(1L, Eval("return reports"));
        Assert.Empty(_f.P.EventAnalytics.Events); // the patch replaced the report
        Assert.Single(_f.P.Publisher.Adverts);    // the load itself went on

        // Ordinal order puts ".ctor" first and capitals before small letters. The list is exact,
        // so adding, renaming or removing a patchable member of RewardedVideo means changing it
        // here as well.
        var slots = PatchRegistry.SlotsOf(typeof(RewardedVideo)).Select(s => s.Name).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(new[]
        {
            ".ctor", "OnRewardedVideoAdCached", "OnRewardedVideoAdLoadError", "OnRewardedVideoAdLoaded", "RegisterRewardVideoAdInteractionListener",
            "ReleaseAdObject", "ReportCached", "ReportLoad", "ReportLoadedResult", "isReady", "loadVideo", "showVideo",
        }, slots);
        Assert.Equal(new[] { ".ctor", "get_EnableAntiAddiction" }, PatchRegistry.SlotsOf(typeof(Config)).Select(s => s.Name).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void Patched_steps_inside_the_advert_callbacks_run_in_their_place()
    {
        _f.P.Settings.AdLoadOutcome = WildVigil.Engine.Platform.AdLoadOutcome.Error;
        _lua.DoString("""
            local P = Native.WildVigil.Engine.Lua.ScriptPatches
            released, registered = 0, 0
            P.Set('RewardedVideo', 'ReleaseAdObject', function() released = released + 1 end)
            P.Set('RewardedVideo', 'RegisterRewardVideoAdInteractionListener', function() registered = registered + 1 end)
            """);
        RewardedVideo.loadVideo();
        _f.P.Publisher.RunPendingCallbacks();
        // The failed load reached the release step once, and the patch ran there instead of the C#
        // body.
        Assert.Equal(1L, Eval("return released"));
        Assert.False(_f.P.Publisher.Adverts[0].IsReleased); // the patch took the release's place
        // The loading flag is cleared outside the replaced step; otherwise the second loadVideo
        // below would only report a load in progress.
        Assert.False(RewardedVideo.Testing.IsLoading);

        _f.P.Settings.AdLoadOutcome = WildVigil.Engine.Platform.AdLoadOutcome.LoadedThenCached;
        RewardedVideo.loadVideo();
        _f.P.Publisher.RunPendingCallbacks();
        // Loaded and cached both ask: the patch replaced the step that remembers the handlers were given.
        Assert.Equal(2L, Eval("return registered"));
        // Readiness doesn't depend on the replaced registration step, so the advert still counts
        // as loaded.
        Assert.True(RewardedVideo.isReady());
    }
}
