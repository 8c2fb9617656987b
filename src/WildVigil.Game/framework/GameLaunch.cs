/*
 * Boots the game from a single scene component. Start runs one coroutine, Launch, which waits for
 * each loading stage before it begins the next, because later stages use what earlier ones set up.
 * The version and channel files are read first, then the archives and the script host come up, and
 * then two UI templates are instantiated under the launch layer. InitLaunchTemplate leaves the
 * updater in a field that Launch uses for the final update check and SetLaunchStatusText uses for
 * messages. Apart from the constructor, each method first looks for a replacement in PatchSlots
 * and, if one is set, runs it instead of its own body.
 */
using System.Collections;
using System.Numerics;
using AssetBundles;
using GameChannel;
using WildVigil.Engine;
using WildVigil.Engine.Lua;
using WildVigil.Engine.Platform;
using WildVigil.Engine.Resources;
using WildVigil.Engine.UI;

/// <summary>
/// The one component of the first scene: boots the system in its fixed order, then hands over to the
/// update check. The main-thread queue's holder is made first (SDKs may call back on their own threads),
/// and the start-up's own calls into the SDKs are guarded so that a failing SDK is logged and the boot
/// goes on.
/// </summary>
[Patchable]
public partial class GameLaunch : Behaviour
{
    const string launchTemplatePath = "ui/prefabs/view/ui_launch.prefab";
    const string noticeTipTemplatePath = "ui/prefabs/common/ui_notice_tip.prefab";

    ObjectTemplate? launchTemplate;
    ObjectTemplate? noticeTipTemplate;
    /// <summary>
    /// Null until InitLaunchTemplate has built the launch screen, and still null if that template
    /// fails to load, so users test it first.
    /// </summary>
    AssetbundleUpdater? updater;

    public GameLaunch()
    {
        // This slot runs as an addition to construction, while the slots in the methods below
        // replace the body.
        PatchSlots.ctor?.Invoke(this);
    }

    protected override void Start()
    {
        if (PatchSlots.Start is { } p) { p(this); return; }
        StartRoutine(Launch());
    }

    IEnumerator Launch()
    {
        // An iterator cannot return another iterator, so the replacement is yielded as a nested
        // routine and yield break keeps the built-in steps from running after it.
        if (PatchSlots.Launch is { } p) { yield return p(this); yield break; }
        // 1. Engine, crash reporting and the main thread; the logger.
        Physics.AutoSyncTransforms = false;
        Guarded("SDK.Init", SDK.Init);
        _ = Loom.ins;
        Application.TargetFrameRate = 60;
        Application.SleepTimeout = -1;
        LoggerHelper.Instance.Startup();
        yield return InitAppVersion();
        // 2. The channel.
        yield return InitChannel();
        // 3. The archive layer.
        yield return AssetBundleManager.Instance.Initialize();
        // 4. The Lua host and the script archive.
        var lua = LuaManager.Instance;
        lua.Startup();
        var loader = AssetBundleManager.Instance.LoadAssetBundleAsync(lua.AssetbundleName);
        yield return loader;
        // 5. Common module, forwarder, patches; the launch screen.
        loader.Dispose();
        // Runs only after the wait on the script archive above has ended; keep this order.
        lua.OnInit();
        lua.StartPatches(false);
        yield return InitLaunchTemplate();
        // 6. One frame.
        yield return null;
        // 7. The notice dialog.
        yield return InitNoticeTipTemplate();
        // 8. The SDKs, then the update check.
        Guarded("publisher SDK initialisation", () => PlatformServices.Current.Publisher.Init(OnSdkInitSuccess, OnSdkInitFail));
        // Guarded apart from the publisher call, so a failure in one does not skip the other.
        // Neither step waits for the publisher's callbacks.
        Guarded("AttributionSDK.Init", AttributionSDK.Init);
        if (updater != null) updater.StartCheckUpdate();
    }

    /// <summary>
    /// Catches only what is thrown while the call itself runs. Work done in a later callback is
    /// outside this try, which is why OnSdkInitSuccess guards its own SDK call.
    /// </summary>
    static void Guarded(string what, Action call)
    {
        if (PatchSlots.Guarded is { } p) { p(what, call); return; }
        try { call(); }
        catch (Exception e) { Logger.LogError(what + " failed: " + e.Message); }
    }

    void OnSdkInitSuccess(PublisherInitReport report)
    {
        if (PatchSlots.OnSdkInitSuccess is { } p) { p(this, report); return; }
        Prefs.SetString(SDKConfig.DeviceID, report.DeviceId);
        Guarded("SDK.LoadVideo", SDK.LoadVideo);
    }

    void OnSdkInitFail(int errCode, string errMessage)
    {
        if (PatchSlots.OnSdkInitFail is { } p) { p(this, errCode, errMessage); return; }
        Logger.LogError(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Init Fail errCode = {0}, errMessage = {1}", errCode, errMessage));
    }

    /// <summary>
    /// Compares the packaged version with the one stored by an earlier run and drops the persistent
    /// folder when the packaged one is newer. Stored 1.2.3 against packaged 1.3.0 deletes it; an
    /// equal or older packaged version, or no stored version, keeps it.
    /// </summary>
    IEnumerator InitAppVersion()
    {
        if (PatchSlots.InitAppVersion is { } p) { yield return p(this); yield break; }
        var req = AssetBundleManager.Instance.RequestAssetFileAsync(BuildUtils.AppVersionFileName, true);
        yield return req;
        var streamingAppVersion = req.text;
        req.Dispose();
        var path = AssetBundleUtility.GetPersistentDataPath(BuildUtils.AppVersionFileName);
        var persistentAppVersion = GameUtility.SafeReadAllText(path);
        if (!string.IsNullOrEmpty(persistentAppVersion) && BuildUtils.CheckIsNewVersion(persistentAppVersion, streamingAppVersion))
            GameUtility.SafeDeleteDir(AssetBundleUtility.GetPersistentDataPath(null));
        // Written in every case, and after the deletion so that the new record survives it.
        // SafeWriteAllText recreates the missing folder.
        GameUtility.SafeWriteAllText(path, streamingAppVersion);
        ChannelManager.instance.appVersion = streamingAppVersion;
    }

    IEnumerator InitChannel()
    {
        if (PatchSlots.InitChannel is { } p) { yield return p(this); yield break; }
        var req = AssetBundleManager.Instance.RequestAssetFileAsync(BuildUtils.ChannelNameFileName, true);
        yield return req;
        // Missing text becomes an empty name, so Init does not receive null.
        var channelName = req.text ?? "";
        req.Dispose();
        ChannelManager.instance.Init(channelName);
    }

    IEnumerator InitLaunchTemplate()
    {
        if (PatchSlots.InitLaunchTemplate is { } p) { yield return p(this); yield break; }
        var loader = AssetBundleManager.Instance.LoadAssetAsync(launchTemplatePath, typeof(ObjectTemplate));
        if (loader != null) yield return loader;
        // A null loader, a failed load and an asset of another type all end as null here and share
        // the error path below.
        launchTemplate = loader?.asset as ObjectTemplate;
        loader?.Dispose();
        if (launchTemplate == null)
        {
            Logger.LogError("LoadAssetAsync launchPrefab err : " + launchTemplatePath);
            // Ends only this routine: Launch goes on, but with updater unset it skips the update
            // check.
            yield break;
        }
        var go = InstantiateSceneObject(launchTemplate);
        updater = go.AddComponent<AssetbundleUpdater>();
    }

    IEnumerator InitNoticeTipTemplate()
    {
        if (PatchSlots.InitNoticeTipTemplate is { } p) { yield return p(this); yield break; }
        var loader = AssetBundleManager.Instance.LoadAssetAsync(noticeTipTemplatePath, typeof(ObjectTemplate));
        if (loader != null) yield return loader;
        noticeTipTemplate = loader?.asset as ObjectTemplate;
        loader?.Dispose();
        if (noticeTipTemplate == null)
        {
            Logger.LogError("LoadAssetAsync noticeTipPrefab err : " + noticeTipTemplatePath);
            yield break;
        }
        var go = InstantiateSceneObject(noticeTipTemplate);
        // Reached only when the template loaded; otherwise the boot continues without this
        // assignment.
        UINoticeTip.Instance.UISceneObject = go;
    }

    GameObject InstantiateSceneObject(ObjectTemplate template)
    {
        if (PatchSlots.InstantiateSceneObject is { } p) return p(this, template);
        // The path must match the scene's object names exactly as spelled. If nothing is found,
        // the template is instantiated with a null parent and no scaler is adjusted.
        var layer = GameObject.Find("UIRoot/LuanchLayer");
        var go = template.Instantiate(layer?.Transform);
        if (go.Transform is RectTransform rt)
        {
            rt.OffsetMax = Vector2.Zero;
            rt.OffsetMin = Vector2.Zero;
            rt.LocalScale = Vector3.One;
            rt.LocalPosition = Vector3.Zero;
        }
        var scaler = layer?.GetComponent<CanvasScaler>();
        // The scaler belongs to the shared layer, so this setting affects everything under it and
        // is written again for each template.
        if (scaler != null) scaler.MatchWidthOrHeight = Adapt.WidthBlackAdapt ? 1f : 0f;
        return go;
    }

    /// <summary>
    /// Text sent before the launch screen exists is dropped, not kept for later.
    /// </summary>
    public void SetLaunchStatusText(string text)
    {
        if (PatchSlots.SetLaunchStatusText is { } p) { p(this, text); return; }
        updater?.SetStatusText(text);
    }
}
