/*
 * Covers the notice dialog and the channel layer of the updater. The dialog tests show a tip on a
 * built dialog object, press a button and check UINoticeTip's state: LastClickIndex is -1 while an
 * answer is awaited and the button's index after it. The channel tests send requests through
 * ChannelManager and answer them by message to the AndroidSDKListener object, by a direct call, or
 * by letting frames run until the simulated activity replies. Both classes reset the shared
 * statics before and after each test.
 */
using System.Collections;
using GameChannel;
using WildVigil.Engine;
using WildVigil.Engine.Platform;

namespace WildVigil.Game.Tests.update;

public class NoticeDialogTests : IDisposable
{
    readonly TestHost _t = new();
    readonly GameObject _dialog;
    readonly UINoticeTip _tip;

    /// <summary>
    /// The reset comes before the singleton is fetched, so the tip does not carry a click index or
    /// listeners over from another test.
    /// </summary>
    public NoticeDialogTests()
    {
        UpdateFixture.ResetStatics();
        _dialog = UpdateFixture.MakeDialog();
        _tip = UINoticeTip.Instance;
        _tip.UISceneObject = _dialog;
    }

    public void Dispose()
    {
        UpdateFixture.ResetStatics();
        _t.Dispose();
    }

    /// <summary>
    /// The index counts the visible buttons, not the button names: ButtonThree records 1 when two
    /// buttons are shown and 2 when three are.
    /// </summary>
    public static TheoryData<int, string[], string, int> Kinds => new()
    {
        // show kind, visible buttons, button clicked, index it records
        { 1, ["ButtonTwo"], "ButtonTwo", 0 },
        { 2, ["ButtonOne", "ButtonThree"], "ButtonOne", 0 },
        { 2, ["ButtonOne", "ButtonThree"], "ButtonThree", 1 },
        { 3, ["ButtonOne", "ButtonTwo", "ButtonThree"], "ButtonTwo", 1 },
        { 3, ["ButtonOne", "ButtonTwo", "ButtonThree"], "ButtonThree", 2 },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Show_kinds_map_buttons_texts_and_indices(int kind, string[] visible, string clicked, int index)
    {
        // Each callback records the name of the button it is expected to sit on, so a callback
        // wired to the wrong button shows up in the list.
        var ran = new List<string>();
        switch (kind)
        {
            case 1: _tip.ShowOneButtonTip("T", "C", "ok", () => ran.Add("ButtonTwo")); break;
            case 2: _tip.ShowTwoButtonTip("T", "C", "a", "b", () => ran.Add("ButtonOne"), () => ran.Add("ButtonThree")); break;
            default: _tip.ShowThreeButtonTip("T", "C", "a", "b", "c", () => ran.Add("ButtonOne"), () => ran.Add("ButtonTwo"), () => ran.Add("ButtonThree")); break;
        }
        Assert.True(_tip.IsShowing);
        Assert.True(_dialog.ActiveSelf);
        // Showing sets the index to -1, which marks the tip as unanswered and keeps isDone false
        // until a click.
        Assert.Equal(-1, UINoticeTip.LastClickIndex);
        Assert.False(_tip.isDone);
        Assert.Equal("T", UpdateFixture.TextAt(_dialog, "BgRoot/BgParent/m_WinTitle"));
        Assert.Equal("C", UpdateFixture.TextAt(_dialog, "ContentRoot/m_NoticeInfo"));
        foreach (var b in new[] { "ButtonOne", "ButtonTwo", "ButtonThree" })
            Assert.Equal(visible.Contains(b), UpdateFixture.IsActive(_dialog, "ContentRoot/" + b));
        // The caption "b" belongs to the second choice, which sits on ButtonThree in the
        // two-button form but on ButtonTwo in the three-button form.
        if (kind == 1) Assert.Equal("ok", UpdateFixture.TextAt(_dialog, "ContentRoot/ButtonTwo/Button/m_text"));
        if (kind == 2) Assert.Equal("b", UpdateFixture.TextAt(_dialog, "ContentRoot/ButtonThree/Button/m_text"));
        if (kind == 3) Assert.Equal("b", UpdateFixture.TextAt(_dialog, "ContentRoot/ButtonTwo/Button/m_text"));

        UpdateFixture.ButtonAt(_dialog, clicked).Press();
        Assert.Equal([clicked], ran);
        Assert.Equal(index, UINoticeTip.LastClickIndex);
        Assert.False(_tip.IsShowing);
        Assert.False(_dialog.ActiveSelf);
        Assert.True(_tip.isDone);
    }

    [Fact]
    public void A_click_runs_the_action_then_records_then_hides_even_over_a_dialog_the_action_showed()
    {
        // The action notes the state it sees and then opens another tip. As the hide comes after
        // the action, it closes that new tip too, and the recorded index 1 belongs to the old one.
        // An action therefore cannot chain a second dialog directly; the text "new" stays behind
        // in a hidden object.
        var seen = new List<(int index, bool showing)>();
        _tip.ShowTwoButtonTip("T", "C", "a", "b", null, () =>
        {
            seen.Add((UINoticeTip.LastClickIndex, _tip.IsShowing));
            _tip.ShowOneButtonTip("N", "new", "x", null);
        });
        UpdateFixture.ButtonAt(_dialog, "ButtonThree").Press();
        // The action ran before the index was recorded and before the hide.
        Assert.Equal([(-1, true)], seen);
        // The new dialog is hidden again at once and its listener dropped.
        Assert.Equal(1, UINoticeTip.LastClickIndex);
        Assert.False(_tip.IsShowing);
        Assert.False(_dialog.ActiveSelf);
        Assert.Equal("new", UpdateFixture.TextAt(_dialog, "ContentRoot/m_NoticeInfo"));
        Assert.Equal(0, UpdateFixture.ButtonAt(_dialog, "ButtonTwo").OnClick.ListenerCount);
    }

    [Fact]
    public void WaitForResponse_ends_after_the_click_and_at_once_before_any_show()
    {
        // The wait goes by LastClickIndex alone: 0 before any show ends it at once, and -1 after a
        // show holds it.
        var runner = new GameObject("runner").AddComponent<Probe>();
        var first = runner.StartRoutine(_tip.WaitForResponse())!;
        _t.Frames(1);
        Assert.True(first.IsDone); // LastClickIndex starts at 0

        _tip.ShowOneButtonTip("T", "C", "ok", null);
        var wait = runner.StartRoutine(_tip.WaitForResponse())!;
        _t.Frames(5);
        Assert.False(wait.IsDone);
        // HideTip only switches the object off, so the wait goes on. Showing again and clicking
        // ends that same earlier wait, because it watches the shared index and not one particular
        // tip.
        _tip.HideTip();
        Assert.False(_dialog.ActiveSelf);
        Assert.True(_tip.IsShowing); // a hide keeps the state and listeners
        _tip.ShowOneButtonTip("T", "again", "ok", null);
        UpdateFixture.ButtonAt(_dialog, "ButtonTwo").Press();
        _t.Frames(2);
        Assert.True(wait.IsDone);
    }

    [Fact]
    public void Without_a_dialog_object_shows_log_and_isDone_stays_false()
    {
        // The next access to Instance after DestroySelf gives a tip with no dialog object. A show
        // then logs an error and leaves the index at 0, yet isDone is still false, so the index
        // alone does not tell that a tip was answered.
        UINoticeTip.Instance.DestroySelf();
        _t.Frames(1);
        var tip = UINoticeTip.Instance;
        Assert.Null(tip.UISceneObject);
        tip.ShowOneButtonTip("T", "C", "ok", null);
        Assert.Contains("You should set UISceneObject first!", Logger.PendingErrors);
        Assert.Equal(0, UINoticeTip.LastClickIndex);
        Assert.False(tip.isDone);
        Assert.Equal(0f, tip.progress);
    }

    [Fact]
    public void A_destroyed_dialog_object_counts_as_none_and_a_wait_ends_at_once()
    {
        // The frame lets the destruction take effect. The tip still holds a reference, but a
        // destroyed object must be treated like null: the show is refused, the index stays 0, and
        // so the wait has nothing to hold it.
        EngineObject.Destroy(_dialog);
        _t.Frames(1);
        _tip.ShowTwoButtonTip("T", "C", "a", "b", null, null);
        Assert.Contains("You should set UISceneObject first!", Logger.PendingErrors);
        Assert.Equal(0, UINoticeTip.LastClickIndex);
        Assert.False(_tip.isDone);
        var wait = new GameObject("runner").AddComponent<Probe>().StartRoutine(_tip.WaitForResponse())!;
        _t.Frames(1);
        Assert.True(wait.IsDone);
        _tip.HideTip();
        _tip.DestroySelf(); // nothing left to destroy: no fault
        _t.Frames(1);
    }

    [Fact]
    public void Dispose_destroys_the_dialog_object()
    {
        // Destruction is checked a frame later, when the engine has carried it out.
        _tip.DestroySelf();
        _t.Frames(1);
        Assert.True(EngineObject.IsMissing(_dialog));
    }

    /// <summary>
    /// Routines need a component to run on; this one has no behaviour of its own.
    /// </summary>
    sealed class Probe : Behaviour { }
}

public class ChannelLayerTests : IDisposable
{
    readonly TestHost _t = new();

    /// <summary>
    /// The platform services have to be installed before a channel request, since the requests are
    /// read back from their Java call list.
    /// </summary>
    public ChannelLayerTests()
    {
        UpdateFixture.ResetStatics();
        PlatformServices.Install(_t.Host, PlatformSettings.From(_t.Host.Settings));
    }

    public void Dispose()
    {
        UpdateFixture.ResetStatics();
        _t.Dispose();
    }

    /// <summary>
    /// ParseCode turns the text into a number, and only a nonzero number means failure. Text that
    /// is no number becomes 0, so "ok" counts as success, as does " 0 " with its spaces; "-3"
    /// fails.
    /// </summary>
    [Theory]
    [InlineData("0", true)]
    [InlineData("1", false)]
    [InlineData("-3", false)]
    [InlineData("ok", true)]
    [InlineData("", true)]
    [InlineData(" 0 ", true)]
    [InlineData("99999999999", true)] // out of range is no number: 0
    public void Download_and_install_answers(string msg, bool succeeds)
    {
        var cm = ChannelManager.instance;
        cm.Init("Test");
        var seen = new List<string>();
        cm.StartDownloadGame("u", () => seen.Add("ok"), () => seen.Add("fail"), p => seen.Add("p" + p), "s");
        // The messages go straight to the listener and no frame runs, so the simulated activity's
        // own reply cannot mix into the list. Progress is sent first because the expected order is
        // progress, then result.
        var listener = GameObject.Find("AndroidSDKListener")!;
        listener.SendMessage("DownloadGameProgressValueChangeCallback", msg);
        listener.SendMessage("DownloadGameCallback", msg);
        Assert.Equal(["p" + AndroidSDKListener.ParseCode(msg), succeeds ? "ok" : "fail"], seen);

        seen.Clear();
        cm.InstallGame(() => seen.Add("ok"), () => seen.Add("fail"));
        listener.SendMessage("InstallApkCallback", msg);
        Assert.Equal([succeeds ? "ok" : "fail"], seen);
    }

    [Fact]
    public void One_answer_per_request_and_the_last_request_wins()
    {
        var cm = ChannelManager.instance;
        cm.Init("whatever");
        var seen = new List<string>();
        // A new request replaces the callbacks of the one before, so "first" never runs. The first
        // answer uses the callback up, and the repeated one finds nothing to call. Progress with a
        // null callback is accepted.
        cm.StartDownloadGame("u", () => seen.Add("first"), null, null, "s");
        cm.StartDownloadGame("u", () => seen.Add("second"), null, null, "s");
        cm.OnDownloadGameFinished(true);
        cm.OnDownloadGameFinished(true);
        cm.OnDownloadGameProgressValueChange(5);
        Assert.Equal(["second"], seen);

        int inits = 0;
        cm.InitSDK(() => seen.Add("init1"));
        cm.InitSDK(() => { inits++; seen.Add("init2"); });
        _t.Frames(3); // the activity answers "InitCallback" by message in a later frame
        // A second answer after the real one must not run the callback again, so the count stays
        // at 1.
        cm.OnInitSDKCompleted("again");
        Assert.Equal(1, inits);
        Assert.DoesNotContain("init1", seen);
        Assert.Equal("whatever", Logger.platChannel);
    }

    [Fact]
    public void Product_name_before_and_after_Init_and_the_requests_reach_the_activity()
    {
        var cm = ChannelManager.instance;
        // Before Init the manager already answers like an internal build. An unknown channel name
        // is accepted, kept as channelName and gives a different product name; Init also creates
        // the listener object that replies are sent to.
        Assert.Equal("hearthkit", cm.GetProductName());
        Assert.True(cm.IsInternalVersion());
        Assert.False(cm.IsGooglePlay());
        cm.Init("NotAChannel");
        Assert.Equal("雾川小港", cm.GetProductName());
        Assert.False(cm.IsInternalVersion());
        Assert.Equal("NotAChannel", cm.channelName);
        Assert.NotNull(GameObject.Find("AndroidSDKListener"));

        bool done = false;
        // No answer is faked here: the request goes to the simulated activity and its reply
        // returns through the listener within the three frames.
        cm.StartDownloadGame("http://x/app.apk", () => done = true, null, null, "/save.apk");
        _t.Frames(3);
        Assert.True(done);
        var call = PlatformServices.Current.Java.Calls.Last(c => c.Member == "DownloadGame");
        Assert.Equal(["http://x/app.apk", "/save.apk"], call.Args.Select(a => a?.ToString()));
    }

    [Fact]
    public void A_missing_activity_only_means_no_answer()
    {
        // With the player class unregistered the request neither throws nor calls back. Both
        // callbacks set the same flag, so a failure report would be noticed as well; a caller gets
        // silence, not an error.
        PlatformServices.Current.Java.Unregister(JavaClassNames.Player);
        var cm = ChannelManager.instance;
        cm.Init("Test");
        bool any = false;
        cm.InstallGame(() => any = true, () => any = true);
        _t.Frames(3);
        Assert.False(any);
    }

    [Fact]
    public void A_second_channel_element_that_is_no_text_goes_as_null()
    {
        var ch = new TestChannel();
        // The number 5 is passed on as null, not as the text "5", and the argument keeps its
        // place, so the activity still receives two arguments.
        ch.DownloadGame("u", 5);
        var call = PlatformServices.Current.Java.Calls.Last(c => c.Member == "DownloadGame");
        Assert.Equal(2, call.Args.Count);
        Assert.Null(call.Args[1]);
        Assert.Equal("lumacraft", ch.GetCompanyName());
        Assert.Equal("com.lumacraft.wv.android.pelago", ch.GetBundleID());
    }
}
