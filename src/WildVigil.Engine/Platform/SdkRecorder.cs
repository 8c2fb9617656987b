using System.Text.Json;
using System.Text.Json.Nodes;

namespace WildVigil.Engine.Platform;

/// <summary>An ordered list of text attributes; null marks a call that had none (distinct from an empty list).</summary>
public sealed class TextAttributes : List<KeyValuePair<string, string?>>
{
    public TextAttributes() { }
    public TextAttributes(IEnumerable<KeyValuePair<string, string?>> items) : base(items) { }
    public void Add(string key, string? value) => Add(new KeyValuePair<string, string?>(key, value));
    public string? this[string key] => this.FirstOrDefault(p => p.Key == key).Value;
    public IEnumerable<string> Keys => this.Select(p => p.Key);
}

/// <summary>One call made to a stand-in SDK, as recorded: what was called, with which values, on which thread.</summary>
public sealed record SdkRecord(string Call, IReadOnlyList<KeyValuePair<string, object?>> Fields, int ThreadId, DateTimeOffset Time)
{
    public object? this[string field] => Fields.FirstOrDefault(f => f.Key == field).Value;
}

/// <summary>
/// Keeps an SDK's calls in memory (the latest <see cref="Capacity"/>) and appends each as one JSON
/// line to a file in the writable data folder's "platform" folder. Thread-safe. A file that cannot be
/// written is reported once as a warning; the records stay in memory.
/// </summary>
public sealed class SdkRecorder
{
    public const string FolderName = "platform";
    public const int Capacity = 10_000;

    readonly object _lock = new();
    readonly List<SdkRecord> _records = new();
    readonly Func<string?> _folder;
    readonly string _fileName;
    bool _warned;

    public SdkRecorder(string fileName, Func<string?> writableFolder)
    {
        _fileName = fileName;
        _folder = writableFolder;
    }

    /// <summary>The JSON lines file; null when there is no writable folder.</summary>
    public string? FilePath => _folder() is { } f ? Path.Combine(f, FolderName, _fileName) : null;

    public IReadOnlyList<SdkRecord> Records { get { lock (_lock) return _records.ToArray(); } }

    public IReadOnlyList<SdkRecord> Of(string call) { lock (_lock) return _records.Where(r => r.Call == call).ToArray(); }

    public void Clear() { lock (_lock) _records.Clear(); }

    public SdkRecord Record(string call, params (string key, object? value)[] fields)
    {
        var list = fields.Select(f => new KeyValuePair<string, object?>(f.key, Snapshot(f.value))).ToArray();
        var rec = new SdkRecord(call, list, Environment.CurrentManagedThreadId, DateTimeOffset.UtcNow);
        string line = ToJsonLine(rec);
        lock (_lock)
        {
            if (_records.Count >= Capacity) _records.RemoveRange(0, _records.Count - Capacity + 1);
            _records.Add(rec);
            Append(line);
        }
        return rec;
    }

    // Attribute lists are copied so that a caller changing its table later cannot rewrite history.
    static object? Snapshot(object? v) => v switch
    {
        TextAttributes t => new TextAttributes(t),
        IEnumerable<KeyValuePair<string, string?>> e => new TextAttributes(e),
        _ => v,
    };

    void Append(string line)
    {
        string? path = FilePath;
        if (path == null) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.AppendAllText(path, line + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (_warned) return;
            _warned = true;
            EngineLog.LogWarning($"Platform record file '{path}' cannot be written ({e.Message}); records stay in memory only.");
        }
    }

    public static string ToJsonLine(SdkRecord r)
    {
        var o = new JsonObject
        {
            ["time"] = r.Time.ToString("O"),
            ["thread"] = r.ThreadId,
            ["call"] = r.Call,
        };
        foreach (var (k, v) in r.Fields) o[k] = ToNode(v);
        return o.ToJsonString(new JsonSerializerOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
    }

    static JsonNode? ToNode(object? v) => v switch
    {
        null => null,
        string s => JsonValue.Create(s),
        bool b => JsonValue.Create(b),
        int i => JsonValue.Create(i),
        long l => JsonValue.Create(l),
        float f => float.IsFinite(f) ? JsonValue.Create(f) : JsonValue.Create(f.ToString(System.Globalization.CultureInfo.InvariantCulture)),
        double d => double.IsFinite(d) ? JsonValue.Create(d) : JsonValue.Create(d.ToString(System.Globalization.CultureInfo.InvariantCulture)),
        TextAttributes t => Attributes(t),
        IEnumerable<object?> list => new JsonArray(list.Select(ToNode).ToArray()),
        _ => JsonValue.Create(v.ToString()),
    };

    static JsonObject Attributes(TextAttributes t)
    {
        var o = new JsonObject();
        foreach (var (k, v) in t) o[k] = v == null ? null : JsonValue.Create(v); // a repeated key keeps its last value
        return o;
    }
}
