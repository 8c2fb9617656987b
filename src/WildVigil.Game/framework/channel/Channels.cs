/*
 * Carries requests from the game to the Android activity and brings the answers back as actions.
 * ChannelManager.Init has to come first: it creates the channel and starts the listener. A request
 * then stores its actions and goes through the channel to AndroidSDKHelper.FuncCall, which calls
 * an activity method by name. The answer arrives later at a method of AndroidSDKListener, which
 * turns its text into a number or flag where needed and passes it on to ChannelManager, where the
 * stored action runs. A delegate set in PatchSlots takes over from the ChannelManager member it
 * belongs to.
 */
using System.Globalization;
using WildVigil.Engine;
using WildVigil.Engine.Lua;
using WildVigil.Engine.Platform;

namespace GameChannel;

/// <summary>
/// Known channel names; CreateChannel matches the given text against the member names, with case
/// counted.
/// </summary>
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

    /// <summary>
    /// ChannelManager.StartDownloadGame passes two values in this order: the address, then the name
    /// to save under. An override has to read them by position.
    /// </summary>
    public abstract void DownloadGame(params object?[] paramList);

    public abstract void InstallApk();

    public abstract void Login();

    public abstract void Logout();

    public abstract void Pay(params object?[] paramList);
}

/// <summary>The only channel of this build; its requests go to the maker's activity, which answers by messages.</summary>
public class TestChannel : BaseChannel
{
    /// <summary>
    /// The text names a method of the activity and is looked up at run time, so the compiler cannot
    /// check it.
    /// </summary>
    public override void Init() => AndroidSDKHelper.FuncCall("TestChannelInit");

    public override string GetBundleID() => "com.lumacraft.wv.android.pelago";

    public override string GetProductName() => "雾川小港";

    public override bool IsInternalChannel() => false;

    public override void DownloadGame(params object?[] paramList)
    {
        // Entries that are missing or not strings become null, and the activity's method still
        // gets two arguments: a list holding just "a" is passed on as "a" and null.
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
            // Both wrappers are held only for this call; using releases activity first and player
            // after it, on an exception too.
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
[ScriptCallable]
[Patchable]
public partial class ChannelManager : Singleton<ChannelManager>
{
    /// <summary>
    /// Null until Init has run. The members below allow for that: requests go nowhere and the query
    /// methods return their own defaults.
    /// </summary>
    BaseChannel? channel;
    Action? onInitCompleted;
    /// <summary>
    /// Download and install share this pair of actions, so one request of either kind can be
    /// pending at a time; starting another replaces the pair.
    /// </summary>
    Action? onActionSucceed;
    Action? onActionFailed;
    Action<int>? onActionProgressValueChange;

    public ChannelManager() { PatchSlots.ctor?.Invoke(this); }

    public string? channelName
    {
        get { if (PatchSlots.get_channelName is { } p) return p(this); return field; }
        private set { if (PatchSlots.set_channelName is { } p) { p(this, value); return; } field = value; }
    }

    public string? noticeVersion
    {
        get { if (PatchSlots.get_noticeVersion is { } p) return p(this); return field; }
        set { if (PatchSlots.set_noticeVersion is { } p) { p(this, value); return; } field = value; }
    }

    public string? resVersion
    {
        get { if (PatchSlots.get_resVersion is { } p) return p(this); return field; }
        set { if (PatchSlots.set_resVersion is { } p) { p(this, value); return; } field = value; }
    }

    public string? appVersion
    {
        get { if (PatchSlots.get_appVersion is { } p) return p(this); return field; }
        set { if (PatchSlots.set_appVersion is { } p) { p(this, value); return; } field = value; }
    }

    public string? svnVersion
    {
        get { if (PatchSlots.get_svnVersion is { } p) return p(this); return field; }
        set { if (PatchSlots.set_svnVersion is { } p) { p(this, value); return; } field = value; }
    }

    public void Init(string cName)
    {
        if (PatchSlots.Init is { } p) { p(this, cName); return; }
        channelName = cName;
        channel = CreateChannel(cName);
        // The listener is started here, before InitSDK or a download can cause an answer, because
        // the answers come in through it.
        AndroidSDKListener.Instance.Startup();
    }

    public BaseChannel CreateChannel(string cName)
    {
        if (PatchSlots.CreateChannel is { } p) return p(this, cName);
        // Every name gives the test channel; the parse only tells whether the name is a known one.
        Enum.TryParse<ChannelType>(cName, out _);
        return new TestChannel();
    }

    public bool IsInternalVersion()
    {
        if (PatchSlots.IsInternalVersion is { } p) return p(this);
        // Before Init the version counts as internal; after it the channel decides, and
        // TestChannel says false.
        return channel == null || channel.IsInternalChannel();
    }

    public string GetProductName()
    {
        if (PatchSlots.GetProductName is { } p) return p(this);
        return channel == null ? "hearthkit" : channel.GetProductName();
    }

    public bool IsGooglePlay()
    {
        if (PatchSlots.IsGooglePlay is { } p) return p(this);
        return channel != null && channel.IsGooglePlay();
    }

    public void InitSDK(Action? callback)
    {
        if (PatchSlots.InitSDK is { } p) { p(this, callback); return; }
        // Stored before the channel is asked, so that an answer coming at once finds it.
        onInitCompleted = callback;
        channel?.Init();
        channel?.DataTrackInit();
    }

    public void OnInitSDKCompleted(string? msg)
    {
        if (PatchSlots.OnInitSDKCompleted is { } p) { p(this, msg); return; }
        Logger.platChannel = channelName ?? "";
        if (onInitCompleted != null)
        {
            // The field is emptied before the call: a second answer then runs nothing, and the
            // callback may call InitSDK again without its new callback being lost.
            var a = onInitCompleted;
            onInitCompleted = null;
            a();
        }
    }

    public void StartDownloadGame(string? url, Action? succeed, Action? fail, Action<int>? progress, string? saveName)
    {
        if (PatchSlots.StartDownloadGame is { } p) { p(this, url, succeed, fail, progress, saveName); return; }
        // The actions go in before the request is sent and stay until OnActionFinshed takes them.
        // Progress may run many times in between, while just one of the other two runs.
        onActionFailed = fail;
        onActionSucceed = succeed;
        onActionProgressValueChange = progress;
        channel?.DownloadGame(url, saveName);
    }

    public void OnDownloadGameProgressValueChange(int progress)
    {
        if (PatchSlots.OnDownloadGameProgressValueChange is { } p) { p(this, progress); return; }
        OnActionProgressValueChange(progress);
    }

    public void OnDownloadGameFinished(bool succeed)
    {
        if (PatchSlots.OnDownloadGameFinished is { } p) { p(this, succeed); return; }
        OnActionFinshed(succeed);
    }

    public void InstallGame(Action? succeed, Action? fail)
    {
        if (PatchSlots.InstallGame is { } p) { p(this, succeed, fail); return; }
        onActionSucceed = succeed;
        onActionFailed = fail;
        channel?.InstallApk();
    }

    public void OnInstallGameFinished(bool succeed)
    {
        if (PatchSlots.OnInstallGameFinished is { } p) { p(this, succeed); return; }
        OnActionFinshed(succeed);
    }

    public void OnActionProgressValueChange(int progress)
    {
        if (PatchSlots.OnActionProgressValueChange is { } p) { p(this, progress); return; }
        // Progress leaves the pending actions in place. After the finish the field is null, so
        // late progress is dropped.
        onActionProgressValueChange?.Invoke(progress);
    }

    /// <summary>Runs the answer's action; the pending actions are cleared first, so an action may start the next request.</summary>
    public void OnActionFinshed(bool succeed)
    {
        if (PatchSlots.OnActionFinshed is { } p) { p(this, succeed); return; }
        // The action is picked before the fields are emptied. With succeed true the fail action is
        // dropped without running, and a repeated answer finds null and does nothing.
        var action = succeed ? onActionSucceed : onActionFailed;
        onActionSucceed = null;
        onActionFailed = null;
        onActionProgressValueChange = null;
        action?.Invoke();
    }

    public void OnLogin(string? msg)
    {
        if (PatchSlots.OnLogin is { } p) { p(this, msg); return; }
    }

    public void OnLoginOut(string? msg)
    {
        if (PatchSlots.OnLoginOut is { } p) { p(this, msg); return; }
    }

    public void OnSDKPay(string? msg)
    {
        if (PatchSlots.OnSDKPay is { } p) { p(this, msg); return; }
    }

    public override void Dispose()
    {
        if (PatchSlots.Dispose is { } p) { p(this); return; }
    }
}

/// <summary>Receives the activity's answers as engine messages on the object "AndroidSDKListener".</summary>
public class AndroidSDKListener : SceneSingleton<AndroidSDKListener>
{
    /// <summary>A text that is not a decimal integer counts as 0.</summary>
    internal static int ParseCode(string? msg) =>
        int.TryParse(msg, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;

    /// <summary>
    /// An engine message finds its method by name, so the method names in this class must match
    /// what the activity sends.
    /// </summary>
    public void InitCallback(string msg) => ChannelManager.instance.OnInitSDKCompleted(msg);

    /// <summary>
    /// The code 0 is success: "0" runs the succeed action, "1" or "-1" the fail action.
    /// </summary>
    public void DownloadGameCallback(string msg) => ChannelManager.instance.OnDownloadGameFinished(ParseCode(msg) == 0);

    public void DownloadGameProgressValueChangeCallback(string msg) =>
        ChannelManager.instance.OnDownloadGameProgressValueChange(ParseCode(msg));

    public void InstallApkCallback(string msg) => ChannelManager.instance.OnInstallGameFinished(ParseCode(msg) == 0);

    /// <summary>
    /// Login, logout and pay answers go on as plain text; the manager's methods for them act only
    /// through a patch slot.
    /// </summary>
    public void LoginCallback(string msg) => ChannelManager.instance.OnLogin(msg);

    public void LogoutCallback(string msg) => ChannelManager.instance.OnLoginOut(msg);

    public void PayCallback(string msg) => ChannelManager.instance.OnSDKPay(msg);
}
