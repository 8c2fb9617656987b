using System.Globalization;
using WildVigil.Engine;
using WildVigil.Engine.Platform;

namespace GameChannel;

public enum ChannelType
{
    Test = 0,
}

/// <summary>One distribution channel: its SDK start, identity texts and requests to the current activity.</summary>
public abstract class BaseChannel
{
    public abstract void Init();

    public virtual void DataTrackInit() { }

    public virtual string GetCompanyName() => "lumacraft";

    public abstract string GetBundleID();

    public abstract string GetProductName();

    public virtual bool IsInternalChannel() => false;

    public virtual bool IsGooglePlay() => false;

    public abstract void DownloadGame(params object?[] paramList);

    public abstract void InstallApk();

    public abstract void Login();

    public abstract void Logout();

    public abstract void Pay(params object?[] paramList);
}

/// <summary>The only channel of this build; its requests go to the maker's activity, which answers by messages.</summary>
public class TestChannel : BaseChannel
{
    public override void Init() => AndroidSDKHelper.FuncCall("TestChannelInit");

    public override string GetBundleID() => "com.lumacraft.wv.android.pelago";

    public override string GetProductName() => "雾川小港";

    public override bool IsInternalChannel() => false;

    public override void DownloadGame(params object?[] paramList)
    {
        string? url = paramList.Length > 0 ? paramList[0] as string : null;
        string? saveName = paramList.Length > 1 ? paramList[1] as string : null;
        AndroidSDKHelper.FuncCall("DownloadGame", url, saveName);
    }

    public override void InstallApk() => AndroidSDKHelper.FuncCall("InstallApk");

    public override void Login() { }

    public override void Logout() { }

    public override void Pay(params object?[] paramList) { }
}

public class AndroidSDKHelper
{
    /// <summary>
    /// Calls an instance method of the current activity. Nothing is raised to the caller: a missing
    /// activity or method only means that no answer will come.
    /// </summary>
    public static void FuncCall(string methodName, params object?[]? param)
    {
        try
        {
            using var player = new JavaClass(JavaClassNames.Player);
            using var activity = player.GetStatic<JavaObject>(JavaClassNames.CurrentActivityField);
            activity?.Call(methodName, param);
        }
        catch (Exception e)
        {
            // Swallowed on purpose; the log line keeps the cause findable.
            EngineLog.LogWarning("Channel call " + methodName + " failed: " + e.Message);
        }
    }
}

/// <summary>
/// Channel name, the version texts the scripts show, and the pending channel request: its actions wait
/// for the activity's answer, which comes through <see cref="AndroidSDKListener"/>.
/// </summary>
public class ChannelManager : Singleton<ChannelManager>
{
    BaseChannel? channel;
    Action? onInitCompleted;
    Action? onActionSucceed;
    Action? onActionFailed;
    Action<int>? onActionProgressValueChange;

    public string? channelName { get; private set; }
    public string? noticeVersion { get; set; }
    public string? resVersion { get; set; }
    public string? appVersion { get; set; }
    public string? svnVersion { get; set; }

    public void Init(string cName)
    {
        channelName = cName;
        channel = CreateChannel(cName);
        AndroidSDKListener.Instance.Startup();
    }

    public BaseChannel CreateChannel(string cName)
    {
        // Every name gives the test channel; the parse only tells whether the name is a known one.
        Enum.TryParse<ChannelType>(cName, out _);
        return new TestChannel();
    }

    public bool IsInternalVersion() => channel == null || channel.IsInternalChannel();

    public string GetProductName() => channel == null ? "hearthkit" : channel.GetProductName();

    public bool IsGooglePlay() => channel != null && channel.IsGooglePlay();

    public void InitSDK(Action? callback)
    {
        onInitCompleted = callback;
        channel?.Init();
        channel?.DataTrackInit();
    }

    public void OnInitSDKCompleted(string? msg)
    {
        Logger.platChannel = channelName ?? "";
        if (onInitCompleted != null)
        {
            var a = onInitCompleted;
            onInitCompleted = null;
            a();
        }
    }

    public void StartDownloadGame(string? url, Action? succeed, Action? fail, Action<int>? progress, string? saveName)
    {
        onActionFailed = fail;
        onActionSucceed = succeed;
        onActionProgressValueChange = progress;
        channel?.DownloadGame(url, saveName);
    }

    public void OnDownloadGameProgressValueChange(int progress) => OnActionProgressValueChange(progress);

    public void OnDownloadGameFinished(bool succeed) => OnActionFinshed(succeed);

    public void InstallGame(Action? succeed, Action? fail)
    {
        onActionSucceed = succeed;
        onActionFailed = fail;
        channel?.InstallApk();
    }

    public void OnInstallGameFinished(bool succeed) => OnActionFinshed(succeed);

    public void OnActionProgressValueChange(int progress) => onActionProgressValueChange?.Invoke(progress);

    public void OnActionFinshed(bool succeed)
    {
        var action = succeed ? onActionSucceed : onActionFailed;
        onActionSucceed = null;
        onActionFailed = null;
        onActionProgressValueChange = null;
        action?.Invoke();
    }

    public void OnLogin(string? msg) { }

    public void OnLoginOut(string? msg) { }

    public void OnSDKPay(string? msg) { }

    public override void Dispose() { }
}

/// <summary>Receives the activity's answers as engine messages on the object "AndroidSDKListener".</summary>
public class AndroidSDKListener : SceneSingleton<AndroidSDKListener>
{
    /// <summary>A text that is not a decimal integer counts as 0.</summary>
    internal static int ParseCode(string? msg) =>
        int.TryParse(msg, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;

    public void InitCallback(string msg) => ChannelManager.instance.OnInitSDKCompleted(msg);

    public void DownloadGameCallback(string msg) => ChannelManager.instance.OnDownloadGameFinished(ParseCode(msg) == 0);

    public void DownloadGameProgressValueChangeCallback(string msg) =>
        ChannelManager.instance.OnDownloadGameProgressValueChange(ParseCode(msg));

    public void InstallApkCallback(string msg) => ChannelManager.instance.OnInstallGameFinished(ParseCode(msg) == 0);

    public void LoginCallback(string msg) => ChannelManager.instance.OnLogin(msg);

    public void LogoutCallback(string msg) => ChannelManager.instance.OnLoginOut(msg);

    public void PayCallback(string msg) => ChannelManager.instance.OnSDKPay(msg);
}
