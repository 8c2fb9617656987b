/*
 * Runs the launch-time update as a chain of routines: CheckUpdate gathers versions and addresses,
 * UpdateRoutine compares manifests, downloads and commits, and StartGame follows unless a failure
 * asked to quit. The routines hand results on through fields, so their order counts: the server
 * manifest must be loaded before names are judged, staged files are tested or the set is
 * committed. Downloading is shared between RunDownloads, which raises isDownloading and waits, and
 * Update, which calls DownloadStep per frame until that flag drops. Where a PatchSlots delegate is
 * set for a method, it runs in place of the method's own body.
 */
using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;
using AssetBundles;
using GameChannel;
using WildVigil.Engine;
using WildVigil.Engine.Lua;
using WildVigil.Engine.Resources;
using WildVigil.Engine.UI;
using WildVigil.Engine.Web;

/// <summary>
/// The launch screen's update check: reads the local versions, the start-up address file and the
/// server's resource version, decides, and when the server is newer downloads the changed archives
/// (at most five at once) and finishes the update; in every case it then starts the game.
/// Downloads are staged and checked against the server manifest's hashes (kept for a retry), and only a
/// complete set is committed into the writable archive folder, crash-safe (<see cref="UpdateCommit"/>).
/// </summary>
[Patchable]
public partial class AssetbundleUpdater : Behaviour
{
    /// <summary>
    /// Preference key: DownloadStep and FailUpdate store 1 under it, FinishUpdate stores 0 once the
    /// new set is committed.
    /// </summary>
    [ScriptCallable]
    public static string UPDATE_FAIL_KEY = "update_fail_key";
    /// <summary>
    /// Upper bound on the length of downloadingRequest; DownloadStep refills the list up to it on
    /// each pass that has no error.
    /// </summary>
    public static int MAX_DOWNLOAD_NUM = 5;
    public static int UPDATE_SIZE_LIMIT = 5242880;
    /// <summary>
    /// DownloadGame fills {0} with the channel name and {1} with serverAppVersion, so channel
    /// "demo" and version "1.2.0" give "/hearthkit_demo_1.2.0.apk".
    /// </summary>
    public static string APK_FILE_PATH = "/hearthkit_{0}_{1}.apk";

    /// <summary>Build setting: time-out in seconds of the requests that are given none by their step.</summary>
    public const string RequestTimeoutSetting = "UpdateRequestTimeoutSeconds";
    const int DefaultRequestTimeout = 20;
    /// <summary>
    /// In seconds. When it runs out, ReadStartUpFile takes its built-in values, so this bounds how
    /// long that file can hold up the launch.
    /// </summary>
    const int StartUpFileTimeout = 3;
    /// <summary>
    /// In seconds, for one attempt; CompareManifests waits for the player's answer before it makes
    /// another.
    /// </summary>
    const int ManifestTimeout = 20;
    /// <summary>Folder inside the writable folder that holds an update's downloads until all of them arrived.</summary>
    public const string StagingFolderName = ArchiveNaming.StagingFolderName;
    /// <summary>Build setting: the public key (P-256, PEM or base64) the server manifest's signature must match; none = unsigned.</summary>
    public const string ManifestPublicKeySetting = "ManifestPublicKey";
    /// <summary>Longer than any version: a server text beyond this is not one.</summary>
    const int MaxVersionLength = 64;

    /// <summary>
    /// The title and the button are shared by two dialogs that end differently: after the failed
    /// check the caller's loop tries again, after the failed update the game quits.
    /// </summary>
    const string NetErrorTitle = "网络错误";
    const string CheckFailedText = "检测更新失败，请确认网络已经连接！";
    const string UpdateFailedText = "游戏更新失败，请确认网络已经连接！";
    const string RetryButton = "重试";

    /// <summary>
    /// Both paths stay empty until SetUp has run, so nothing may read or write the version files
    /// before it.
    /// </summary>
    string resVersionPath = "";
    string noticeVersionPath = "";
    string? clientAppVersion;
    /// <summary>
    /// CheckUpdate sets it to the installed app's version; DownloadGame puts it into the
    /// installer's file name.
    /// </summary>
    string? serverAppVersion;
    /// <summary>
    /// Version of the archives in force. It takes the server's value only after a successful
    /// commit, so FailUpdate can write it back at any earlier point.
    /// </summary>
    string? clientResVersion;
    string? streamingResVersion;
    /// <summary>
    /// Starts as a copy of clientResVersion and is replaced only by a usable server answer.
    /// </summary>
    string? serverResVersion;
    bool needUpdateGame;
    string? needAppVersionToUpdate;
    double timeStamp;
    /// <summary>
    /// Links the routine to the frame loop: RunDownloads raises it and waits, DownloadStep lowers
    /// it when no request is left running.
    /// </summary>
    bool isDownloading;
    /// <summary>
    /// Once set, DownloadStep starts no more requests but lets the running ones end; RunDownloads
    /// clears it before a new run.
    /// </summary>
    bool hasError;
    Manifest? localManifest;
    Manifest? hostManifest;
    /// <summary>
    /// Names not yet started. DownloadStep takes a name out when its request starts and puts it
    /// back on failure, so an empty list without hasError means success.
    /// </summary>
    List<string> needDownloadList = new();
    readonly List<ResourceWebRequester> downloadingRequest = new();
    /// <summary>
    /// In KB, like the server's size list, whereas downloadedBytes below counts bytes.
    /// </summary>
    long downloadSize;
    int totalDownloadCount;
    /// <summary>
    /// Includes archives kept from an earlier attempt, so the progress bar can start above zero.
    /// </summary>
    int finishedDownloadCount;
    long downloadedBytes;
    Dictionary<string, long> sizeList = new(StringComparer.Ordinal);
    /// <summary>
    /// Carries CheckSignature's result to CompareManifests, since a routine cannot return a value;
    /// null means there is no objection.
    /// </summary>
    string? signatureError;
    Text? statusText;
    Image? progress;

    bool setUp;
    /// <summary>
    /// The manifest exactly as received. TryLoadHostManifest sets it together with hostManifest,
    /// and CommitStaged writes these same bytes, so a signature that matched them still matches the
    /// stored file.
    /// </summary>
    byte[]? hostManifestBytes;
    /// <summary>
    /// Copy of the names to update, taken before the downloads empty needDownloadList. CommitStaged
    /// needs the full set; the copy stays empty when only the manifest and version change.
    /// </summary>
    readonly List<string> updateList = new();
    /// <summary>
    /// Raised by FailUpdate. UpdateRoutine and CheckUpdate test it after their waits, so that a
    /// failed update does not go on to start the game.
    /// </summary>
    bool quitRequested;

    public AssetbundleUpdater() { PatchSlots.ctor?.Invoke(this); }

    // ------------------------------------------------------------ life on the launch screen

    protected override void Awake()
    {
        if (PatchSlots.Awake is { } p) { p(this); return; }
        // Either lookup may find nothing, which leaves the field null; the code that uses these
        // two fields tests for that.
        statusText = Transform.Find("content/m_loading_desc")?.GameObject.GetComponent<Text>();
        progress = Transform.Find("content/progress")?.GameObject.GetComponent<Image>();
        // The bar stays hidden until UpdateRoutine or DownloadGame has something to show.
        progress?.GameObject.SetActive(false);
    }

    protected override void Start()
    {
        if (PatchSlots.Start is { } p) { p(this); return; }
        SetUp();
    }

    /// <summary>
    /// Called from both Start and CheckUpdate; whichever comes first does the work, so the paths
    /// exist before ReadLocalVersions needs them.
    /// </summary>
    void SetUp()
    {
        if (PatchSlots.SetUp is { } p) { p(this); return; }
        if (setUp) return;
        setUp = true;
        resVersionPath = AssetBundleUtility.GetPersistentDataPath(BuildUtils.ResVersionFileName);
        noticeVersionPath = AssetBundleUtility.GetPersistentDataPath(BuildUtils.NoticeVersionFileName);
        // Taken once per updater, so the requests that append it to their address share one value,
        // retries included.
        timeStamp = (DateTime.Now - new DateTime(1970, 1, 1)).TotalMilliseconds;
        SetStatusText("检查中...");
    }

    protected override void Update()
    {
        if (PatchSlots.Update is { } p) { p(this); return; }
        // DownloadStep must not run outside RunDownloads, which first prepares the lists and
        // counters it works on.
        if (isDownloading) DownloadStep();
    }

    [ScriptCallable]
    public void SetStatusText(string text)
    {
        if (PatchSlots.SetStatusText is { } p) { p(this, text); return; }
        if (statusText != null) statusText.TextValue = text;
    }

    [ScriptCallable]
    public void StartCheckUpdate()
    {
        if (PatchSlots.StartCheckUpdate is { } p) { p(this); return; }
        StartRoutine(CheckUpdate());
    }

    static int RequestTimeout
    {
        get
        {
            if (PatchSlots.get_RequestTimeout is { } p) return p();
            // Zero would mean no time-out at all; an unusable value falls back to the default.
            int v = EngineHost.Current.Settings.GetInt(RequestTimeoutSetting, DefaultRequestTimeout);
            return v > 0 ? v : DefaultRequestTimeout;
        }
    }

    string TimeStampText
    {
        // Fifteen significant digits leave two decimals on a 13-digit millisecond count:
        // 1700000000123.4567 becomes "1700000000123.46". The invariant culture keeps the decimal
        // sign a point.
        get { if (PatchSlots.get_TimeStampText is { } p) return p(this); return timeStamp.ToString("G15", CultureInfo.InvariantCulture); }
    }

    /// <summary>The decision (tests and diagnostics).</summary>
    internal bool NeedUpdateGame
    {
        get { if (PatchSlots.get_NeedUpdateGame is { } p) return p(this); return needUpdateGame; }
    }

    // ------------------------------------------------------------ the check

    IEnumerator CheckUpdate()
    {
        if (PatchSlots.CheckUpdate is { } p) { yield return p(this); yield break; }
        SetUp();
        yield return ReadLocalVersions();
        // Begins with the client's own versions: if the server's resource version cannot be read,
        // the comparison below sees two equal values.
        serverAppVersion = clientAppVersion;
        serverResVersion = clientResVersion;
        // Must come before the next two steps: it sets the server address the later downloads rely
        // on and the app version that MayUpdate asks for.
        yield return ReadStartUpFile();
        yield return ReadServerResVersion();
        // The second argument of CheckIsNewVersion is the candidate for being newer, here the
        // server's version. An app that is too old skips the update and still starts the game.
        needUpdateGame = MayUpdate(clientAppVersion, needAppVersionToUpdate) && BuildUtils.CheckIsNewVersion(clientResVersion, serverResVersion);
        LogDecision();
        if (needUpdateGame) yield return UpdateRoutine(true);
        // After a failure the routine still resumes here, so without this test the game would
        // start while the platform is being asked to quit.
        if (quitRequested) yield break;
        StartGame();
    }

    void LogDecision()
    {
        if (PatchSlots.LogDecision is { } p) { p(this); return; }
        Logger.Log($"Update check: app {clientAppVersion} (needs {UpdateLog.Clip(needAppVersionToUpdate, MaxVersionLength)}), resources built-in {streamingResVersion}, "
            + $"local {clientResVersion}, server {serverResVersion} -> "
            + (needUpdateGame ? "update" : !MayUpdate(clientAppVersion, needAppVersionToUpdate) ? "no update: the app is older than needed" : "no update: the resources are current"));
    }

    /// <summary>The app may update when its version equals "NeedVersion" as text or is newer.</summary>
    internal static bool MayUpdate(string? appVersion, string? needVersion)
    {
        if (PatchSlots.MayUpdate is { } p) return p(appVersion, needVersion);
        // With app and need both "1.0.000" the text comparison alone answers true; with app
        // "1.1.000" the second test asks whether that is newer than "1.0.000". Two nulls also
        // count as equal.
        return appVersion == needVersion || BuildUtils.CheckIsNewVersion(needVersion, appVersion);
    }

    IEnumerator ReadLocalVersions()
    {
        if (PatchSlots.ReadLocalVersions is { } p) { yield return p(this); yield break; }
        clientAppVersion = ChannelManager.instance.appVersion;
        var req = AssetBundleManager.Instance.RequestAssetFileAsync(BuildUtils.ResVersionFileName, true);
        yield return req;
        streamingResVersion = req.text;
        req.Dispose();
        var stored = GameUtility.SafeReadAllText(resVersionPath);
        // The stored version wins only when it is newer than the built-in one. Built-in 1.0.5 with
        // stored 1.0.7 gives 1.0.7; after installing an app with built-in 1.0.9, that one counts
        // and the next line overwrites the older file.
        clientResVersion = !string.IsNullOrEmpty(stored) && BuildUtils.CheckIsNewVersion(streamingResVersion, stored) ? stored : streamingResVersion;
        GameUtility.SafeWriteAllText(resVersionPath, clientResVersion);
        var notice = GameUtility.SafeReadAllText(noticeVersionPath);
        // A missing or empty notice file counts as version "1.0.0".
        ChannelManager.instance.noticeVersion = string.IsNullOrEmpty(notice) ? "1.0.0" : notice;
    }

    IEnumerator ReadStartUpFile()
    {
        if (PatchSlots.ReadStartUpFile is { } p) { yield return p(this); yield break; }
        var req = AssetBundleManager.Instance.DownloadWebResourceAsync(
            URLSetting.START_UP_URL + "/" + ArchiveNaming.ServerUrlFileName + "?" + TimeStampText, StartUpFileTimeout);
        yield return req;
        // There is no retry here: a failed fetch or a refused text leads to the fixed values
        // below, and the launch goes on.
        if (req.error != null || !TryApplyStartUpFile(req.text))
        {
            needAppVersionToUpdate = "1.0.000";
            URLSetting.SERVER_RESOURCE_URL = "AssetBundles/";
        }
        req.Dispose();
    }

    /// <summary>
    /// Applies the start-up address file when it is a JSON object with text "NeedVersion" and "Url" and
    /// well-typed optional values; otherwise logs one error, changes nothing and returns false.
    /// </summary>
    internal bool TryApplyStartUpFile(string? text)
    {
        if (PatchSlots.TryApplyStartUpFile is { } p) return p(this, text);
        // Values are collected in locals and assigned after the whole text has passed, so a bad
        // last entry cannot leave the settings half changed.
        string? need, url, channels = null;
        bool? newbieOnly = null;
        try
        {
            // A null text is parsed as an empty one, which is not valid JSON, so it ends in the
            // catch below like other malformed text.
            using var doc = JsonDocument.Parse(text ?? "");
            var root = doc.RootElement;
            // Needed before the lookups: TryGetProperty on an array or a plain value throws
            // InvalidOperationException, which the catch below does not take.
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("not a JSON object");
            need = RequiredText(root, "NeedVersion");
            url = RequiredText(root, "Url");
            // An absent optional entry leaves its local null and the setting untouched, while one
            // of the wrong type, JSON null included, refuses the whole file.
            if (root.TryGetProperty("AntiAddictionChannels", out var c))
                channels = c.ValueKind == JsonValueKind.String ? c.GetString() : throw new FormatException("\"AntiAddictionChannels\" is not a text");
            if (root.TryGetProperty("AntiAddictionOnlyNewbieEnable", out var b))
                newbieOnly = b.ValueKind switch
                {
                    JsonValueKind.True => true,
                    JsonValueKind.False => false,
                    _ => throw new FormatException("\"AntiAddictionOnlyNewbieEnable\" is not a boolean"),
                };
        }
        catch (Exception e) when (e is JsonException or FormatException)
        {
            Logger.LogError("Start-up address file unusable, defaults used: " + e.Message);
            return false;
        }
        needAppVersionToUpdate = need;
        // Joined without a separator, so "Url" has to bring its own trailing slash: "host/" gives
        // "host/AssetBundles/".
        URLSetting.SERVER_RESOURCE_URL = url + "AssetBundles/";
        // Entries are kept as written, blanks included; an empty text gives an array with one
        // empty entry.
        if (channels != null) Config.AntiAddictionChannels = channels.Split(',');
        if (newbieOnly != null) Config.AntiAddictionOnlyNewbieEnable = newbieOnly.Value;
        return true;
    }

    /// <summary>
    /// An empty text passes, since only presence and type are tested. The FormatException is meant
    /// for TryApplyStartUpFile, which turns it into a logged refusal.
    /// </summary>
    static string RequiredText(JsonElement root, string key)
    {
        if (PatchSlots.RequiredText is { } p) return p(root, key);
        return root.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String
            ? v.GetString()!
            : throw new FormatException("\"" + key + "\" is missing or not a text");
    }

    /// <summary>
    /// Makes one attempt. Without a request, on an error or with an overlong text, serverResVersion
    /// keeps the client's value that CheckUpdate put there.
    /// </summary>
    IEnumerator ReadServerResVersion()
    {
        if (PatchSlots.ReadServerResVersion is { } p) { yield return p(this); yield break; }
        var req = AssetBundleManager.Instance.DownloadAssetFileAsync(BuildUtils.ResVersionFileName, false, RequestTimeout);
        if (req == null) yield break;
        yield return req;
        if (req.error == null)
        {
            var text = CleanText(req.text);
            if (text.Length <= MaxVersionLength) serverResVersion = text;
            else Logger.LogError("Server resource version unusable: " + UpdateLog.Clip(text, MaxVersionLength));
        }
        req.Dispose();
    }

    /// <summary>
    /// Trims first, then drops the carriage returns left inside: " a\r\nb\n " becomes "a\nb". Null
    /// gives an empty text.
    /// </summary>
    static string CleanText(string? text)
    {
        if (PatchSlots.CleanText is { } p) return p(text);
        return (text ?? "").Trim().Replace("\r", "");
    }

    // ------------------------------------------------------------ download and finish

    IEnumerator UpdateRoutine(bool internalFlag)
    {
        if (PatchSlots.UpdateRoutine is { } p) { yield return p(this, internalFlag); yield break; }
        // Fills needDownloadList and loads hostManifest; the steps below depend on both.
        yield return CompareManifests();
        needDownloadList.RemoveAll(string.IsNullOrEmpty);
        // A name the server lists twice is fetched once.
        needDownloadList = needDownloadList.Distinct(StringComparer.Ordinal).ToList();
        // Judged before any archive is fetched or staged, so a refused manifest leaves the archive
        // folder as it was.
        if (RefusedName() is { } reason)
        {
            Logger.LogError("Refused archive name in the server manifest: " + UpdateLog.Clip(reason));
            yield return FailUpdate();
            yield break;
        }
        // A newer version may change no archive. FinishUpdate still runs, so that the manifest and
        // version are committed and the resource version moves forward.
        if (needDownloadList.Count == 0)
        {
            yield return FinishUpdate();
            yield break;
        }
        yield return FetchSizeList();
        Logger.Log($"Update: {needDownloadList.Count} archives, {KBSizeToString(downloadSize)} to download");
        // CheckUpdate passes true, so on that path the notice appears whatever ShowUpdatePrompt
        // answers. It has one button: the player confirms the size and cannot decline.
        if (ShowUpdatePrompt(downloadSize) || internalFlag)
        {
            UINoticeTip.Instance.ShowOneButtonTip("更新提示", string.Format(CultureInfo.InvariantCulture, "本次更新需要消耗{0}流量！", KBSizeToString(downloadSize)), "确定", null);
            yield return UINoticeTip.Instance.WaitForResponse();
        }
        SetStatusText("更新中...");
        if (progress != null)
        {
            progress.FillAmount = 0f;
            progress.GameObject.SetActive(true);
        }
        // The total and the copy in updateList must be taken before RunDownloads, which removes
        // names from needDownloadList; the finished count is reset here because kept archives
        // already raise it there.
        totalDownloadCount = needDownloadList.Count;
        finishedDownloadCount = 0;
        updateList.Clear();
        updateList.AddRange(needDownloadList);
        yield return RunDownloads();
        if (quitRequested) yield break;
        if (progress != null) progress.FillAmount = 1f;
        yield return FinishUpdate();
        if (quitRequested) yield break;
        // The notice is an extra after the update is complete: a failed fetch is ignored and the
        // file from before stays.
        if (!string.IsNullOrEmpty(URLSetting.NOTICE_URL))
        {
            var req = AssetBundleManager.Instance.DownloadWebResourceAsync(URLSetting.NOTICE_URL + "?v" + TimeStampText, RequestTimeout);
            yield return req;
            if (req.error == null) GameUtility.SafeWriteAllText(AssetBundleUtility.GetPersistentDataPath(BuildUtils.UpdateNoticeFileName), req.text);
            req.Dispose();
        }
    }

    /// <summary>
    /// Why the server manifest's names cannot be written (one that is unsafe, or two that clash), or null.
    /// Every name counts, not only the changed ones: the set in force must be writable as a whole.
    /// </summary>
    string? RefusedName()
    {
        if (PatchSlots.RefusedName is { } p) return p(this);
        // Without a loaded manifest the list is empty.
        var names = hostManifest?.GetAllAssetBundleNames() ?? [];
        // The first unsafe name ends the search; clashes are looked for once every name has passed
        // on its own.
        foreach (var name in names)
            if (!ArchiveNaming.IsSafeArchiveName(name, out var reason)) return reason;
        return ArchiveNaming.FindCollision(names);
    }

    IEnumerator CompareManifests()
    {
        if (PatchSlots.CompareManifests is { } p) { yield return p(this); yield break; }
        var mgr = AssetBundleManager.Instance;
        // Without a current manifest the server's is compared with an empty one.
        localManifest = mgr.curManifest ?? new Manifest();
        hostManifest = new Manifest();
        hostManifestBytes = null;
        while (true)
        {
            // One round of the loop fetches, checks the signature and loads; failing any of the
            // three shows the dialog and starts again with a new request.
            var req = mgr.DownloadAssetBundleAsync(BuildUtils.ManifestBundleName + "?v" + TimeStampText, ManifestTimeout);
            if (req == null) { yield return RetryDialog(); continue; }
            // The limit is copied when the request starts, so nothing may wait between getting the
            // request and this call.
            req.LimitBytes(InstallRepair.ManifestCap);
            yield return req;
            // Everything needed is copied out before Dispose, which releases the web request
            // behind error and bytes and may return the object to the pool for another caller.
            string? err = req.error;
            var bytes = req.bytes;
            var name = req.assetbundleName;
            var url = req.url;
            req.Dispose();
            // The signature is checked before any hash in the manifest is believed.
            if (err == null)
            {
                yield return CheckSignature(bytes);
                err = signatureError;
            }
            // Not tried when the fetch or the signature failed, so bytes that were already refused
            // never reach hostManifest.
            if (err == null && !TryLoadHostManifest(bytes, out var loadError)) err = loadError;
            if (err == null) break;
            Logger.LogError("Download host manifest :  " + name + "\n from url : " + UpdateLog.Clip(url) + "\n err : " + UpdateLog.Clip(err));
            yield return RetryDialog();
        }
        needDownloadList = localManifest.CompareTo(hostManifest);
    }

    /// <summary>
    /// Checks the fetched manifest's signature when a public key is configured (sets
    /// <see cref="signatureError"/>); without one, warns once that updates are unsigned.
    /// </summary>
    IEnumerator CheckSignature(byte[]? manifestBytes)
    {
        if (PatchSlots.CheckSignature is { } p) { yield return p(this, manifestBytes); yield break; }
        // Cleared first, or the reason from an earlier attempt would fail this one.
        signatureError = null;
        var keyText = EngineHost.Current.Settings.Get(ManifestPublicKeySetting);
        if (string.IsNullOrWhiteSpace(keyText))
        {
            if (!unsignedWarned) EngineLog.LogWarning("Updates are unsigned: no \"" + ManifestPublicKeySetting + "\" is configured, so the server manifest is not checked.");
            unsignedWarned = true;
            yield break;
        }
        using var key = ManifestSignatureFormat.ImportPublicKey(keyText, out var keyError);
        // A configured key that cannot be read fails the check; it does not fall back to the
        // unsigned case.
        if (key == null) { signatureError = ManifestPublicKeySetting + ": " + keyError; yield break; }
        var req = AssetBundleManager.Instance.DownloadAssetFileAsync(ArchiveNaming.ManifestSignatureFileName + "?v" + TimeStampText, false, RequestTimeout);
        if (req == null) { signatureError = "no server address for the manifest's signature"; yield break; }
        req.LimitBytes(InstallRepair.ManifestCap);
        yield return req;
        // With a key configured, a signature that cannot be fetched refuses the manifest just as a
        // wrong one does.
        if (req.error != null) signatureError = "the manifest is not signed: " + req.error;
        else if (!ManifestSignatureFormat.Verify(manifestBytes, req.bytes, key, out var why)) signatureError = why;
        req.Dispose();
    }

    /// <summary>
    /// CheckSignature runs again on each retry; this flag keeps the warning from being repeated.
    /// </summary>
    bool unsignedWarned;

    // Bytes that do not load as a manifest archive count as a failed fetch: storing them would leave a
    // manifest that does not load. Whatever reading them throws is a failed fetch too.
    bool TryLoadHostManifest(byte[]? bytes, out string? error)
    {
        if (PatchSlots.TryLoadHostManifest is { } p) return p(this, bytes, out error);
        ArchiveManifest? read;
        try { read = InstallRepair.ReadManifest(bytes, out error); }
        catch (Exception e)
        {
            read = null;
            error = e.GetType().Name + ": " + e.Message;
        }
        if (read == null)
        {
            error = "server manifest does not load: " + error;
            return false;
        }
        // Built in a local and published together with its bytes only after loading succeeded, so
        // the two fields describe the same manifest.
        var candidate = new Manifest();
        candidate.Use(read);
        hostManifest = candidate;
        hostManifestBytes = bytes;
        return true;
    }

    /// <summary>
    /// Only shows the message and waits for the answer; trying again is left to the caller's loop.
    /// </summary>
    IEnumerator RetryDialog()
    {
        if (PatchSlots.RetryDialog is { } p) { yield return p(this); yield break; }
        UINoticeTip.Instance.ShowOneButtonTip(NetErrorTitle, CheckFailedText, RetryButton, null);
        yield return UINoticeTip.Instance.WaitForResponse();
    }

    IEnumerator FetchSizeList()
    {
        if (PatchSlots.FetchSizeList is { } p) { yield return p(this); yield break; }
        var mgr = AssetBundleManager.Instance;
        string text;
        while (true)
        {
            var req = mgr.DownloadAssetFileAsync(BuildUtils.AssetBundlesSizeFileName, false, RequestTimeout);
            if (req == null) { yield return RetryDialog(); continue; }
            yield return req;
            if (req.error == null)
            {
                // Read before Dispose, after which the request no longer gives its text.
                text = CleanText(req.text);
                req.Dispose();
                break;
            }
            // The request is disposed only after the log line, which still reads its name, address
            // and error.
            yield return RetryDialog();
            Logger.LogError("Download assetbundls_size :  " + req.assetbundleName + "\n from url : " + UpdateLog.Clip(req.url) + "\n err : " + UpdateLog.Clip(req.error));
            req.Dispose();
        }
        // The sizes serve the notice and the log. An archive missing from the list adds nothing to
        // the total but is still downloaded.
        downloadSize = 0;
        sizeList = ParseSizeList(text);
        foreach (var name in needDownloadList)
        {
            if (sizeList.TryGetValue(name, out var kb)) downloadSize += kb;
            else Logger.LogError("no assetbundle size info : " + name);
        }
    }

    /// <summary>
    /// Reads "name,KB" lines (blanks and line breaks at both ends and every "\r" already removed by the
    /// caller or here). Empty lines, lines without a comma and sizes that do not parse are logged; an
    /// unparsable size counts 0; a name listed twice keeps its last size. Sizes are 64-bit, so
    /// a total of large sizes cannot turn negative.
    /// </summary>
    internal static Dictionary<string, long> ParseSizeList(string? text)
    {
        // For "a,10\nb,x\n\na,12" the result is a = 12 and b = 0, with one log entry for "b,x" and
        // one for the empty line. An empty text counts as one empty line and gives an empty table.
        // Fields after the second are ignored.
        if (PatchSlots.ParseSizeList is { } p) return p(text);
        var sizes = new Dictionary<string, long>(StringComparer.Ordinal);
        foreach (var line in CleanText(text).Split('\n'))
        {
            if (line.Length == 0) { Logger.LogError("line empty!"); continue; }
            var fields = line.Split(',');
            if (fields.Length < 2) { Logger.LogError("line split err : " + UpdateLog.Clip(line)); continue; }
            if (!long.TryParse(fields[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var kb))
            {
                Logger.LogError("size TryParse err : " + UpdateLog.Clip(line));
                kb = 0;
            }
            sizes[fields[0]] = kb;
        }
        return sizes;
    }

    /// <summary>
    /// A size equal to the limit prompts. A limit of zero or less means no prompt on a local
    /// network and, elsewhere, one for any size from zero up.
    /// </summary>
    public static bool ShowUpdatePrompt(long downloadSize)
    {
        if (PatchSlots.ShowUpdatePrompt is { } p) return p(downloadSize);
        if (UPDATE_SIZE_LIMIT <= 0 && Network.IsLocalAreaNetwork) return false;
        return downloadSize >= UPDATE_SIZE_LIMIT;
    }

    /// <summary>
    /// Takes KB: 1023 gives "1023K", 1024 gives "1.0M" and 1536 gives "1.5M". There is no unit
    /// above M.
    /// </summary>
    public static string KBSizeToString(long kbSize)
    {
        if (PatchSlots.KBSizeToString is { } p) return p(kbSize);
        if (kbSize >= 1024) return (kbSize / 1024f).ToString("0.0", CultureInfo.InvariantCulture) + "M";
        return kbSize.ToString(CultureInfo.InvariantCulture) + "K";
    }

    static string StagingFolder
    {
        get { if (PatchSlots.get_StagingFolder is { } p) return p(); return Path.Combine(Application.WritableFolder, StagingFolderName); }
    }

    static string StagedPath(string name)
    {
        if (PatchSlots.StagedPath is { } p) return p(name);
        return ArchiveNaming.Join(StagingFolder, name);
    }

    IEnumerator RunDownloads()
    {
        if (PatchSlots.RunDownloads is { } p) { yield return p(this); yield break; }
        // Runs before the flag is raised, so DownloadStep sees just the names that still have to
        // be fetched.
        KeepStagedDownloads();
        downloadingRequest.Clear();
        hasError = false;
        // From here Update does the work while this routine waits. If nothing is left to fetch,
        // the first pass of DownloadStep lowers the flag again.
        isDownloading = true;
        while (isDownloading) yield return null;
        // Both tests matter: names that failed are back in the list, and hasError also covers a
        // request that could not be created.
        if (needDownloadList.Count == 0 && !hasError) yield break;
        yield return FailUpdate();
    }

    /// <summary>
    /// A retry resumes: archives an earlier attempt staged that have the server manifest's hash are kept
    /// and not fetched again; anything else in their place is removed.
    /// </summary>
    void KeepStagedDownloads()
    {
        if (PatchSlots.KeepStagedDownloads is { } p) { p(this); return; }
        int kept = 0;
        downloadedBytes = 0;
        // Loops over a copy, because removing from a list while enumerating it throws.
        foreach (var name in needDownloadList.ToList())
        {
            var path = StagedPath(name);
            var bytes = GameUtility.SafeReadAllBytes(path);
            // Nothing readable is staged under this name, so it stays in the list to be fetched.
            if (bytes == null) continue;
            // The content decides, not the file's presence: a file staged for another server
            // version has a different hash and is deleted below.
            if (hostManifest != null && ArchiveHash.Of(bytes) == hostManifest.GetAssetBundleHash(name))
            {
                needDownloadList.Remove(name);
                // Counted as finished at once: with 4 of 10 archives kept, the bar starts at 0.4.
                finishedDownloadCount++;
                downloadedBytes += bytes.Length;
                kept++;
            }
            else GameUtility.SafeDeleteFile(path);
        }
        if (kept > 0) Logger.Log($"Update: {kept} archives kept from an earlier attempt, {needDownloadList.Count} to fetch");
    }

    /// <summary>
    /// The failure path: records the failure, writes back the version of the set in force, drops the
    /// staged manifest and version (checked downloads stay for the retry), tells the player and asks the
    /// platform to quit.
    /// </summary>
    IEnumerator FailUpdate()
    {
        if (PatchSlots.FailUpdate is { } p) { yield return p(this); yield break; }
        var prefs = EngineHost.Current.Prefs;
        prefs.SetInt(UPDATE_FAIL_KEY, 1);
        prefs.Save();
        // These two belong to this attempt and CommitStaged writes them anew; the staged archives
        // remain for KeepStagedDownloads to test on a later run.
        GameUtility.SafeDeleteFile(StagedPath(BuildUtils.ManifestBundleName));
        GameUtility.SafeDeleteFile(StagedPath(BuildUtils.ResVersionFileName));
        // Brings the version file back in line with the archives in force.
        GameUtility.SafeWriteAllText(resVersionPath, clientResVersion);
        Logger.Log("Update failed; the archives in force stay (resources " + clientResVersion + ")");
        UINoticeTip.Instance.ShowOneButtonTip(NetErrorTitle, UpdateFailedText, RetryButton, null);
        yield return UINoticeTip.Instance.WaitForResponse();
        // This flag, not the call to Quit, is what ends the routines waiting on this one.
        quitRequested = true;
        Application.Quit();
    }

    /// <summary>
    /// One pass per frame in a fixed order: settle finished requests, start new ones if nothing has
    /// failed, then test for the end and show the progress.
    /// </summary>
    void DownloadStep()
    {
        if (PatchSlots.DownloadStep is { } p) { p(this); return; }
        // Counts down because finished entries are removed by index; going up would skip the entry
        // that moves into the gap.
        for (int i = downloadingRequest.Count - 1; i >= 0; i--)
        {
            var req = downloadingRequest[i];
            if (!req.IsDone()) continue;
            downloadingRequest.RemoveAt(i);
            var name = req.assetbundleName!;
            if (req.error == null)
            {
                var bytes = req.bytes;
                var expected = hostManifest?.GetAssetBundleHash(name) ?? ArchiveHash.Zero;
                // The hash is compared in memory, before anything is written, so bytes that do not
                // match never reach the staging folder.
                if (bytes == null || ArchiveHash.Of(bytes) != expected)
                {
                    Logger.LogError("Error when downloading file : " + name + "\n from url : " + UpdateLog.Clip(req.url) + "\n err : the bytes do not match the manifest's hash");
                    hasError = true;
                    needDownloadList.Add(name);
                }
                else if (StageDownload(name, bytes))
                {
                    finishedDownloadCount++;
                    downloadedBytes += bytes.Length;
                    Logger.Log($"Update: {name} arrived ({bytes.Length} bytes); {finishedDownloadCount}/{totalDownloadCount} archives, "
                        + $"{downloadedBytes} of about {downloadSize * 1024} bytes");
                }
                else
                {
                    // A failed write is treated like a failed download: the name goes back and the
                    // run ends in FailUpdate.
                    hasError = true;
                    needDownloadList.Add(name);
                }
            }
            else
            {
                Logger.LogError("Error when downloading file : " + name + "\n from url : " + UpdateLog.Clip(req.url) + "\n err : " + UpdateLog.Clip(req.error));
                hasError = true;
                needDownloadList.Add(name);
            }
            // Comes after the last use of the request's bytes, address and error, which are gone
            // once it is back in the pool.
            req.Dispose();
        }
        // No new requests after a failure, but those still running are settled on later passes,
        // and good ones are staged, which leaves less to fetch next time.
        if (hasError) EngineHost.Current.Prefs.SetInt(UPDATE_FAIL_KEY, 1);
        else
        {
            var mgr = AssetBundleManager.Instance;
            while (downloadingRequest.Count < MAX_DOWNLOAD_NUM && needDownloadList.Count > 0)
            {
                // Taken from the end, where removal shifts no other entries; the archives are
                // therefore requested in reverse list order.
                var name = needDownloadList[^1];
                needDownloadList.RemoveAt(needDownloadList.Count - 1);
                var req = mgr.DownloadArchiveWithStallTimeout(name, RequestTimeout);
                if (req == null)
                {
                    // No request was created, so the name goes back and the loop stops; requests
                    // already running still finish.
                    hasError = true;
                    needDownloadList.Add(name);
                    break;
                }
                downloadingRequest.Add(req);
            }
        }
        // Reached when all names are done, or after a failure once the last running request has
        // ended.
        if (downloadingRequest.Count == 0) isDownloading = false;
        if (progress != null && totalDownloadCount > 0)
        {
            // Running requests add their share: with 10 archives, 4 finished and two running at
            // one half, the bar shows 0.4 + 0.05 + 0.05 = 0.5.
            float fill = (float)finishedDownloadCount / totalDownloadCount;
            foreach (var r in downloadingRequest) fill += r.Progress() / totalDownloadCount;
            progress.FillAmount = fill;
        }
    }

    /// <summary>Writes a checked download to the staging folder under a temporary name first, so a torn file never carries the final name.</summary>
    static bool StageDownload(string name, byte[] bytes)
    {
        if (PatchSlots.StageDownload is { } p) return p(name, bytes);
        try
        {
            UpdateCommit.WriteAtomically(StagedPath(name), bytes);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Input/output and access errors become a false result, which DownloadStep records as
            // a failure; other exceptions pass through to the caller.
            Logger.LogError("Staging the download failed: " + name + ": " + e.Message);
            GameUtility.SafeDeleteFile(StagedPath(name) + ".part");
            return false;
        }
    }

    /// <summary>
    /// Stages the server manifest and the new version beside the downloads and commits the whole set
    /// (<see cref="UpdateCommit"/>): on a failure the previous set is back in place; false then.
    /// </summary>
    bool CommitStaged()
    {
        if (PatchSlots.CommitStaged is { } p) return p(this);
        // Starts from updateList because needDownloadList is empty by now. The manifest and
        // version join the list so that they are committed along with the archives.
        var names = new List<string>(updateList) { BuildUtils.ManifestBundleName, BuildUtils.ResVersionFileName };
        try
        {
            // FinishUpdate calls this method only when hostManifestBytes is not null, and the
            // bytes are stored unchanged.
            UpdateCommit.WriteDurably(StagedPath(BuildUtils.ManifestBundleName), hostManifestBytes!);
            UpdateCommit.WriteDurably(StagedPath(BuildUtils.ResVersionFileName), Encoding.UTF8.GetBytes(serverResVersion ?? ""));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.LogError("Writing the server manifest failed: " + e.Message);
            return false;
        }
        try
        {
            UpdateCommit.Commit(Application.WritableFolder, names);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The false result sends FinishUpdate to FailUpdate, which restores the version file
            // and asks to quit.
            Logger.LogError("Committing the update failed, the previous archives stay: " + e.Message);
            return false;
        }
        Logger.Log($"Update committed: {updateList.Count} archives, manifest and version {serverResVersion}");
        return true;
    }

    IEnumerator FinishUpdate()
    {
        if (PatchSlots.FinishUpdate is { } p) { yield return p(this); yield break; }
        SetStatusText("正在准备资源...");
        var prefs = EngineHost.Current.Prefs;
        prefs.SetInt(URLSetting.TEST_MODE_KEY, 0);
        // Archives, manifest and version move in as one set: a version without its manifest would skip
        // the next check while the archives do not match.
        if (hostManifestBytes != null && !CommitStaged())
        {
            yield return FailUpdate();
            yield break;
        }
        // Changed only after the commit: FailUpdate above must still see the old version, and
        // StartGame later reports the new one.
        clientResVersion = serverResVersion;
        prefs.SetInt(UPDATE_FAIL_KEY, 0);
        var mgr = AssetBundleManager.Instance;
        // The manager was set up with the previous set, so it is cleaned up and initialised again
        // before anything is loaded from the new one.
        yield return mgr.Cleanup();
        yield return mgr.Initialize();
        var lua = LuaManager.Instance;
        var luaArchive = lua.AssetbundleName;
        // The order counts: Lua's archive is loaded from the new set first, and only then is Lua
        // restarted and its patches started.
        mgr.SetAssetBundleResident(luaArchive, true);
        var loader = mgr.LoadAssetBundleAsync(luaArchive);
        yield return loader;
        loader.Dispose();
        lua.Restart();
        lua.StartPatches(false);
    }

    // ------------------------------------------------------------ operations only script patches start

    /// <summary>Downloads a new installer through the channel layer, asking first when not on a local network.</summary>
    internal IEnumerator DownloadGame()
    {
        if (PatchSlots.DownloadGame is { } p) { yield return p(this); yield break; }
        // The dialog has one button, so once it is answered the download goes ahead.
        if (!Network.IsLocalAreaNetwork)
        {
            UINoticeTip.Instance.ShowOneButtonTip("游戏下载", "当前为非Wifi网络环境，下载需要消耗手机流量，继续下载？", "确定", null);
            yield return UINoticeTip.Instance.WaitForResponse();
        }
        if (progress != null)
        {
            progress.FillAmount = 0f;
            progress.GameObject.SetActive(true);
        }
        SetStatusText("下载中...");
        var channel = ChannelManager.instance;
        // The outcome arrives through the callbacks, not through this routine; the progress
        // callback writes straight to the bar.
        channel.StartDownloadGame(URLSetting.APP_DOWNLOAD_URL, OnGameDownloaded, OnGameDownloadFailed,
            p => { if (progress != null) progress.FillAmount = p; },
            string.Format(CultureInfo.InvariantCulture, APK_FILE_PATH, channel.channelName, serverAppVersion));
    }

    void OnGameDownloaded()
    {
        if (PatchSlots.OnGameDownloaded is { } p) { p(this); return; }
        // The install call gets the same two handlers, so if the channel reports success the
        // install question is shown again, and on failure the download dialog appears.
        UINoticeTip.Instance.ShowOneButtonTip("下载完毕", "游戏下载完毕，确认安装？", "安装",
            () => ChannelManager.instance.InstallGame(OnGameDownloaded, OnGameDownloadFailed));
    }

    void OnGameDownloadFailed()
    {
        if (PatchSlots.OnGameDownloadFailed is { } p) { p(this); return; }
        // Retrying starts DownloadGame from the top, including the question about mobile data.
        UINoticeTip.Instance.ShowOneButtonTip("下载失败", "游戏下载失败！", "重试", () => StartRoutine(DownloadGame()));
    }

    /// <summary>Starts the channel's SDK and waits, once per frame, for its answer.</summary>
    internal IEnumerator WaitSDKInit()
    {
        if (PatchSlots.WaitSDKInit is { } p) { yield return p(this); yield break; }
        bool done = false;
        // The callback sets a captured local, so an answer that arrives before InitSDK returns is
        // not lost: the loop then ends at once.
        ChannelManager.instance.InitSDK(() => done = true);
        while (!done) yield return null;
    }

    void StartGame()
    {
        if (PatchSlots.StartGame is { } p) { p(this); return; }
        SetStatusText("加载中...");
        Logger.clientVerstion = clientAppVersion ?? "";
        // After an update this is the server's version, otherwise the one ReadLocalVersions chose.
        ChannelManager.instance.resVersion = clientResVersion;
        LuaManager.Instance.StartGame();
        CustomDataStruct.Helper.Startup();
        UINoticeTip.Instance.DestroySelf();
        // The object that carries this behaviour goes last and with a delay, after Lua has been
        // told to start the game and the dialog is gone.
        EngineObject.Destroy(GameObject, 0.5f);
    }
}
