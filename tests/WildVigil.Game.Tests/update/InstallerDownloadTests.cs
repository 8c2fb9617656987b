/*
 * Drives AssetbundleUpdater's DownloadGame and WaitSDKInit routines against a simulated Android
 * activity, whose result code comes from the host settings. SetUp wires settings, platform
 * services, channel, dialog and component in that order; each test then starts a routine, runs
 * frames and presses the dialog's button. Results are read from the dialog texts, the progress
 * image and the recorded Java calls.
 */
using GameChannel;
using WildVigil.Engine;
using WildVigil.Engine.Platform;
using WildVigil.Engine.Web;

namespace WildVigil.Game.Tests.update;

/// <summary>The component's operations that only script patches start: the installer download and the SDK wait.</summary>
public sealed class InstallerDownloadTests : IDisposable
{
    readonly TestHost _t = new();
    GameObject _dialog = null!;
    AssetbundleUpdater _u = null!;
    WildVigil.Engine.UI.Image _progress = null!;

    public InstallerDownloadTests() => UpdateFixture.ResetStatics();

    /// <summary>
    /// Reachability and the update state are static, so they are put back here or the next test
    /// would inherit them.
    /// </summary>
    public void Dispose()
    {
        Network.UseSetting();
        UpdateFixture.ResetStatics();
        _t.Dispose();
    }

    /// <summary>
    /// The code must be in the settings before PlatformSettings.From reads them. Here 0 makes the
    /// download succeed and 1 makes it fail. The closing frame lets the new component start before
    /// a test uses it.
    /// </summary>
    void SetUp(int downloadCode)
    {
        _t.Host.Settings.Set("ActivityDownloadResultCode", downloadCode.ToString(System.Globalization.CultureInfo.InvariantCulture));
        PlatformServices.Install(_t.Host, PlatformSettings.From(_t.Host.Settings));
        ChannelManager.instance.Init("Test");
        URLSetting.APP_DOWNLOAD_URL = "http://127.0.0.1:1/app.apk";
        _dialog = UpdateFixture.MakeDialog();
        UINoticeTip.Instance.UISceneObject = _dialog;
        _u = UpdateFixture.MakeLaunchScreen(out _, out _progress).AddComponent<AssetbundleUpdater>();
        _t.Frames(1);
    }

    string Title => UpdateFixture.TextAt(_dialog, "BgRoot/BgParent/m_WinTitle");
    int Calls(string member) => PlatformServices.Current.Java.Calls.Count(c => c.Member == member && c.Kind == JavaCallKind.Call);
    /// <summary>
    /// Three frames leave time for the routine to resume and for the activity's answer, which comes
    /// as a message in a later frame.
    /// </summary>
    void Press() { UpdateFixture.ButtonAt(_dialog, "ButtonTwo").Press(); _t.Frames(3); }

    [Fact]
    public void On_a_carrier_network_it_asks_first_then_downloads_and_offers_the_install()
    {
        // The first press accepts the question and starts the download, the second confirms the
        // install. The zero count before the first press proves that nothing is fetched without
        // consent.
        SetUp(0);
        Network.Reachability = NetworkReachability.ReachableViaCarrierDataNetwork;
        _u.StartRoutine(_u.DownloadGame());
        _t.Frames(3);
        Assert.Equal("游戏下载", Title);
        Assert.Equal(0, Calls("DownloadGame"));
        Press();
        var call = PlatformServices.Current.Java.Calls.Last(c => c.Member == "DownloadGame");
        Assert.Equal(["http://127.0.0.1:1/app.apk", "/hearthkit_Test_.apk"], call.Args.Select(a => a?.ToString()));
        Assert.Equal(1f, _progress.FillAmount); // the activity reports 100; the image keeps fills within 0..1
        Assert.Equal("下载完毕", Title);
        Assert.Equal("游戏下载完毕，确认安装？", UpdateFixture.TextAt(_dialog, "ContentRoot/m_NoticeInfo"));
        Press();
        Assert.Equal(1, Calls("InstallApk"));
        Assert.Equal("下载完毕", Title); // the install's success runs the same success action
    }

    [Fact]
    public void A_failed_download_offers_a_retry_that_downloads_again()
    {
        // The result code stays 1, so the retry fails as well; only the call count going from 1 to
        // 2 is of interest.
        SetUp(1);
        _u.StartRoutine(_u.DownloadGame());
        _t.Frames(3);
        Assert.Equal(1, Calls("DownloadGame")); // on a local network nothing is asked first
        Assert.Equal("下载失败", Title);
        Press();
        Assert.Equal(2, Calls("DownloadGame"));
    }

    [Fact]
    public void The_SDK_wait_ends_with_the_activity_answer()
    {
        SetUp(0);
        // The routine must still be waiting right after its start, otherwise the later check would
        // pass without any answer.
        var r = _u.StartRoutine(_u.WaitSDKInit())!;
        Assert.False(r.IsDone);
        _t.Frames(3);
        Assert.True(r.IsDone);
    }
}
