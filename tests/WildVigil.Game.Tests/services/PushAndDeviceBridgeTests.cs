/*
 * Checks the push-notification wrapper, the device bridge and the channel-based anti-addiction
 * switch against the fixture's Java runtime. PushNotification needs Init first, which keeps one
 * plug-in proxy for the later calls; its failures are logged under the name of the operation and
 * do not reach the caller. DeviceBridge stores the channel after the first non-null answer, and
 * Config compares that channel with its list. Tests therefore set the channel before anything
 * reads it, or call ResetForTests to forget it.
 */
using WildVigil.Engine.Platform;

namespace WildVigil.Game.Tests.services;

public sealed class PushAndDeviceBridgeTests : IDisposable
{
    readonly ServiceFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void A_notification_reaches_the_plug_in_as_a_map_in_the_fixed_order()
    {
        // Taken before Init, so the proxy that Init keeps shows up as the one extra reference at
        // the end.
        int live = _f.Java.LiveReferences;
        PushNotification.Init();
        Assert.True(_f.P.Push.IsInitialised);
        Assert.Equal(JavaClassNames.MakerActivity, _f.P.Push.Activity?.Class.Name);

        // The first call has no body and the second no title; a null text is left out of the map
        // and is not sent as an empty value.
        PushNotification.AddPushNotification(7, "daily", 3600, true, "Come back", null);
        PushNotification.AddPushNotification(8, "weekly", 60, false, null, "Your city waits");
        Assert.Empty(Logger.PendingErrors);
        var daily = _f.P.Push.Scheduled.Single(n => n.Name == "daily");
        // Every value arrives as text, so 3600 and true are strings here. The sound, badge and
        // priority entries have no matching argument and are filled in by the wrapper.
        Assert.Equal(new[] { "id=7", "name=daily", "delay=3600", "sound=", "badge=1", "repeat=true", "priority=1", "title=Come back" },
            daily.Fields.Select(p => p.Key + "=" + p.Value));
        var weekly = _f.P.Push.Scheduled.Single(n => n.Name == "weekly");
        // Without a title, body follows priority directly; the other keys keep their places.
        Assert.Equal(new[] { "id", "name", "delay", "sound", "badge", "repeat", "priority", "body" }, weekly.Fields.Select(p => p.Key));
        Assert.Equal("false", weekly.Fields.Single(p => p.Key == "repeat").Value);

        PushNotification.RemovePushNotification("daily");
        Assert.Equal(new[] { "weekly" }, _f.P.Push.Scheduled.Select(n => n.Name));
        PushNotification.RemoveAllPushNotification();
        Assert.Empty(_f.P.Push.Scheduled);
        PushNotification.ExitGame();
        Assert.True(_f.T.Host.App.IsQuitRequested);
        Assert.Empty(Logger.PendingErrors);
        // Only the kept plug-in proxy stays referenced; the maps, the activity and the player class are released.
        Assert.Equal(live + 1, _f.Java.LiveReferences);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void A_notification_without_a_name_is_not_sent(string? name)
    {
        // With the plug-in ready, the name check is the only thing left that can stop the calls
        // below.
        PushNotification.Init();
        // Drops the calls that Init made, so the list is empty at the end only if the two methods
        // never touched Java.
        _f.Java.ClearCalls();
        PushNotification.AddPushNotification(1, name!, 10, false, "t", "b");
        PushNotification.RemovePushNotification(name!);
        Assert.Equal(new[]
        {
            "PushNotification AddPushNotification, name is null or empty",
            "PushNotification RemovePushNotification, name is null or empty",
        }, Logger.PendingErrors);
        Assert.Empty(_f.Java.Calls);
    }

    [Fact]
    public void Every_call_before_Init_logs_its_own_error_and_sends_nothing()
    {
        int live = _f.Java.LiveReferences;
        PushNotification.AddPushNotification(1, "a", 10, false, null, null);
        PushNotification.RemovePushNotification("a");
        PushNotification.RemoveAllPushNotification();
        PushNotification.ExitGame();
        // The expected start of each error, in the order of the calls above; only the operation
        // name differs.
        var prefixes = new[] { "AddPushNotification", "RemovePushNotification", "RemoveAllPushNotification", "ExitGame" }
            .Select(op => $"PushNotification {op}, Exception: System.InvalidOperationException: The push plug-in is not initialised");
        // The count must be checked separately, because Zip stops at the shorter list and would
        // hide a missing error.
        Assert.Equal(4, Logger.PendingErrors.Count);
        Assert.All(prefixes.Zip(Logger.PendingErrors), p => Assert.StartsWith(p.First, p.Second));
        Assert.Empty(_f.P.Push.Recorder.Records);
        Assert.False(_f.T.Host.App.IsQuitRequested);
        Assert.Equal(live, _f.Java.LiveReferences);
    }

    [Fact]
    public void Init_off_the_main_thread_logs_the_refusal_then_its_own_error_with_the_same_text()
    {
        // Init returns normally although it was refused; an exception leaving it would surface
        // from OnWorker and fail the test here.
        ServiceFixture.OnWorker(() => { PushNotification.Init(); return 0; });
        // One refusal is logged twice: first by the proxy factory as it refuses, then by Init when
        // it catches the exception.
        Assert.Equal(2, Logger.PendingErrors.Count);
        string refusal = Logger.PendingErrors[0];
        Assert.StartsWith(typeof(JavaProxyThreadException).FullName + ": JavaClass(" + JavaClassNames.Player + ") can only be called from the main thread.", refusal);
        string own = Logger.PendingErrors[1];
        Assert.StartsWith("PushNotification Init, Exception: ", own);
        // Both texts carry the same message and a listing of the refused call.
        string[] a = refusal.Split('\n'), b = own["PushNotification Init, Exception: ".Length..].Split('\n');
        // Only the first lines are compared, since each listing depends on where its text was
        // asked for.
        Assert.Equal(a[0], b[0]);
        Assert.False(_f.P.Push.IsInitialised);
    }

    [Fact]
    public void A_failing_plug_in_call_is_logged_and_releases_the_map()
    {
        // InitPushManager still succeeds, so Init goes through and the failure comes from AddPush,
        // after the map has been built.
        _f.Java.Register(new JavaClassDef(JavaClassNames.PushManager)
            .Static("InitPushManager", 1, _ => null)
            .Static("AddPush", 1, _ => throw new JavaException("java.lang.RuntimeException", "plug-in down")));
        PushNotification.Init();
        // Counted after Init, so the kept proxy is already included and an unchanged number means
        // that the map was released.
        int live = _f.Java.LiveReferences;
        PushNotification.AddPushNotification(3, "x", 5, false, null, null);
        Assert.StartsWith("PushNotification AddPushNotification, Exception: WildVigil.Engine.Platform.JavaException: java.lang.RuntimeException: plug-in down",
            Assert.Single(Logger.PendingErrors));
        Assert.Equal(live, _f.Java.LiveReferences);
    }

    /// <summary>
    /// The match is on the whole name and is case-sensitive: "B" is refused although "b" is listed.
    /// The position in the list makes no difference.
    /// </summary>
    [Theory]
    [InlineData("b", true)]
    [InlineData("a", true)]
    [InlineData("c", false)]
    [InlineData("B", false)]
    public void Anti_addiction_applies_to_the_listed_channels_exactly(string channel, bool expected)
    {
        _f.P.Settings.ActivityChannel = channel;
        Assert.False(Config.EnableAntiAddiction); // no list yet
        Config.AntiAddictionChannels = ["a", "b"];
        Assert.Equal(expected, Config.EnableAntiAddiction);
    }

    [Fact]
    public void The_channel_is_read_once_and_is_android_without_the_makers_activity()
    {
        _f.P.Settings.ActivityChannel = "store";
        Assert.Equal("store", DeviceBridge.GetChannel());
        _f.P.Settings.ActivityChannel = "other";
        Assert.Equal("store", DeviceBridge.GetChannel());
        // The second read came from the stored value, which is why the changed setting did not
        // show.
        Assert.Single(_f.Java.CallsOf(JavaCallKind.CallStatic, "getChannel"));

        // Without the reset the stored "store" would be returned and the missing class would never
        // be noticed.
        DeviceBridge.ResetForTests();
        _f.Java.Unregister(JavaClassNames.MakerActivity);
        Assert.Equal("android", DeviceBridge.GetChannel());
        DeviceBridge.RequestUserPermissions(); // swallowed
        // The fallback name takes part in the list check like any real channel.
        Config.AntiAddictionChannels = ["android"];
        Assert.True(Config.EnableAntiAddiction);
        Assert.Empty(Logger.PendingErrors);
    }

    [Fact]
    public void A_null_channel_is_asked_for_again()
    {
        // The Java method below captures this variable, so assigning it changes what the next call
        // answers.
        string? answer = null;
        _f.Java.Register(new JavaClassDef(JavaClassNames.MakerActivity).Static("getChannel", 0, _ => answer));
        Assert.Null(DeviceBridge.GetChannel());
        answer = "late";
        Assert.Equal("late", DeviceBridge.GetChannel());
        answer = "changed";
        Assert.Equal("late", DeviceBridge.GetChannel());
        // Three reads after the null but two calls in all: null is not stored and leads to a
        // second call, which stores "late" for good.
        Assert.Equal(2, _f.Java.CallsOf(JavaCallKind.CallStatic, "getChannel").Count);
    }

    [Fact]
    public void The_device_bridge_opens_the_publishers_pages_and_addresses()
    {
        var opened = new List<string>();
        // Collects the addresses in a list, so no browser is opened.
        _f.T.Host.App.UrlOpener = opened.Add;
        _f.P.Settings.PublisherUserAgreementUrl = "https://example.test/agreement";
        _f.P.Settings.PublisherPrivacyPolicyUrl = "https://example.test/privacy";
        DeviceBridge.OpenUserProtocol();
        DeviceBridge.OpenPrivacyProtocol();
        DeviceBridge.OpenUrl("https://example.test/help");
        Assert.Equal(new[] { "https://example.test/agreement", "https://example.test/privacy", "https://example.test/help" }, opened);
        DeviceBridge.RequestUserPermissions();
        // This is also a direct check that the call reached Java; a failure inside it would be
        // swallowed.
        Assert.Single(_f.Java.CallsOf(JavaCallKind.CallStatic, "requestUserPermissions"));
        Assert.True(DeviceBridge.IsIDFAEnabled());
        Assert.Equal(new Dictionary<int, int> { [1] = 50, [2] = 100, [3] = 100 }, DeviceBridge.AndroidVibrateTimes);
    }
}
