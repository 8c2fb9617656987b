using System.Globalization;

namespace WildVigil.Engine.Platform;

/// <summary>A local notification the push plug-in keeps. <see cref="Fields"/> holds the map as the game sent it.</summary>
public sealed record ScheduledNotification(int Id, string Name, int DelaySeconds, bool Repeat, string? Title, string? Body,
    IReadOnlyList<KeyValuePair<string, string>> Fields, DateTimeOffset Due);

/// <summary>
/// Stand-in for the maker's local-push plug-in (reached through its Java class). Keeps the scheduled
/// notifications by name (a new one with the same name replaces the old), counts "delay" in seconds,
/// and logs when one would fire; a repeating one with a positive delay is scheduled again.
/// </summary>
public sealed class PushPlugin
{
    readonly PlatformServices _p;
    readonly object _lock = new();
    readonly List<ScheduledNotification> _scheduled = new();
    readonly List<ScheduledNotification> _fired = new();

    internal PushPlugin(PlatformServices p, SdkRecorder recorder)
    {
        _p = p;
        Recorder = recorder;
    }

    public SdkRecorder Recorder { get; }

    /// <summary>The clock that decides when notifications are due; tests replace it.</summary>
    public Func<DateTimeOffset> Clock { get; set; } = () => DateTimeOffset.UtcNow;

    public bool IsInitialised { get; private set; }

    /// <summary>The activity the plug-in was initialised with.</summary>
    public JavaInstance? Activity { get; private set; }

    public IReadOnlyList<ScheduledNotification> Scheduled { get { lock (_lock) return _scheduled.ToArray(); } }

    public IReadOnlyList<ScheduledNotification> Fired { get { lock (_lock) return _fired.ToArray(); } }

    internal void Init(JavaInstance? activity)
    {
        Activity = activity;
        IsInitialised = true;
        Recorder.Record("initPushManager", ("activity", activity?.Class.Name));
    }

    internal void Add(IReadOnlyList<KeyValuePair<string, string>> map)
    {
        string? Get(string k) => map.LastOrDefault(p => p.Key == k).Value;
        string name = Get("name") is { Length: > 0 } n ? n : throw JavaException.IllegalArgument("AddPush: the map has no \"name\"");
        int id = ParseInt(Get("id"), "id");
        int delay = ParseInt(Get("delay"), "delay");
        bool repeat = string.Equals(Get("repeat"), "true", StringComparison.OrdinalIgnoreCase);
        var n2 = new ScheduledNotification(id, name, delay, repeat, Get("title"), Get("body"), map.ToArray(), Clock() + TimeSpan.FromSeconds(Math.Max(0, delay)));
        lock (_lock)
        {
            _scheduled.RemoveAll(x => x.Name == name);
            _scheduled.Add(n2);
        }
        Recorder.Record("addPush", ("id", id), ("name", name), ("delay", delay), ("repeat", repeat), ("title", n2.Title), ("body", n2.Body),
            ("map", new TextAttributes(map.Select(p => new KeyValuePair<string, string?>(p.Key, p.Value)))));
    }

    static int ParseInt(string? text, string key) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v
            : throw JavaException.IllegalArgument($"AddPush: \"{key}\" is \"{text}\", not a number");

    internal void Remove(string name)
    {
        int n;
        lock (_lock) n = _scheduled.RemoveAll(x => x.Name == name);
        Recorder.Record("removePush", ("name", name), ("removed", n));
    }

    internal void RemoveAll()
    {
        int n;
        lock (_lock) { n = _scheduled.Count; _scheduled.Clear(); }
        Recorder.Record("removeAllPush", ("removed", n));
    }

    internal void ExitGame()
    {
        Recorder.Record("exitGame");
        _p.Host.App.Quit();
    }

    /// <summary>Logs the notifications that are due; returns how many fired.</summary>
    public int Poll()
    {
        var now = Clock();
        List<ScheduledNotification>? due = null;
        lock (_lock)
        {
            for (int i = 0; i < _scheduled.Count; i++)
            {
                var n = _scheduled[i];
                if (n.Due > now) continue;
                (due ??= new()).Add(n);
                if (n.Repeat && n.DelaySeconds > 0) _scheduled[i] = n with { Due = now + TimeSpan.FromSeconds(n.DelaySeconds) };
                else _scheduled.RemoveAt(i--);
            }
            if (due != null) _fired.AddRange(due);
        }
        if (due == null) return 0;
        foreach (var n in due)
        {
            Recorder.Record("fire", ("id", n.Id), ("name", n.Name));
            EngineLog.Log($"Local notification \"{n.Name}\" (id {n.Id}) would show now: {n.Title ?? ""} {n.Body ?? ""}".TrimEnd());
        }
        return due.Count;
    }
}
