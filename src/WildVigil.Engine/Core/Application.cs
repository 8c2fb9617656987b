namespace WildVigil.Engine;

/// <summary>Folders, quitting and address opening for the running host. All folders are settable.</summary>
public sealed class ApplicationState
{
    string _builtIn = Path.Combine(AppContext.BaseDirectory, "BuiltIn");
    string _writable = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData,
        Environment.SpecialFolderOption.DoNotVerify) is { Length: > 0 } d ? d : Path.GetTempPath(), "WildVigil");
    string? _prefsFolder;

    /// <summary>The read-only built-in folder shipped with the program.</summary>
    public string BuiltInFolder { get => _builtIn; set => _builtIn = Path.GetFullPath(value); }

    /// <summary>The writable data folder (downloaded archives live in its "AssetBundles").</summary>
    public string WritableFolder { get => _writable; set => _writable = Path.GetFullPath(value); }

    /// <summary>The program's own data path.</summary>
    public string DataPath { get; set; } = AppContext.BaseDirectory;

    /// <summary>Where the preference store keeps its file; outside "AssetBundles", which start-up may delete.</summary>
    public string PreferencesFolder
    {
        get => _prefsFolder ?? Path.Combine(_writable, "Preferences");
        set => _prefsFolder = Path.GetFullPath(value);
    }

    public bool IsPlaying => true;

    public string Platform { get; set; } = "Desktop";

    public int TargetFrameRate { get; set; } = -1;

    /// <summary>Seconds before the screen may sleep; -1 means never.</summary>
    public int SleepTimeout { get; set; } = -2;

    public bool IsQuitRequested { get; private set; }

    /// <summary>Replaces how addresses are opened (the desktop backend may open a browser without a shell).</summary>
    public Action<string>? UrlOpener { get; set; }

    public event Action? Quitting;

    /// <summary>Asks the host to stop after the current frame.</summary>
    public void Quit() => IsQuitRequested = true;

    public void OpenUrl(string url)
    {
        if (string.IsNullOrWhiteSpace(url)) return;
        if (UrlOpener != null) UrlOpener(url);
        else EngineLog.Log($"Open address: {url}");
    }

    internal void RaiseQuitting()
    {
        try { Quitting?.Invoke(); }
        catch (Exception e) { EngineLog.LogException(e); }
    }
}

/// <summary>Static access to the running host's application state.</summary>
public static class Application
{
    static ApplicationState S => EngineHost.Current.App;
    public static string BuiltInFolder => S.BuiltInFolder;
    public static string WritableFolder => S.WritableFolder;
    public static string DataPath => S.DataPath;
    public static bool IsPlaying => EngineHost.CurrentOrNull != null;
    public static string Platform => S.Platform;
    public static int TargetFrameRate { get => S.TargetFrameRate; set => S.TargetFrameRate = value; }
    public static int SleepTimeout { get => S.SleepTimeout; set => S.SleepTimeout = value; }
    public static void Quit() => S.Quit();
    public static void OpenUrl(string url) => S.OpenUrl(url);
}
