using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace WildVigil.Engine;

/// <summary>
/// The preference store: typed values by key in one JSON file, loaded on first use and written
/// atomically by <see cref="Save"/>. A corrupt file is reported once and read as empty.
/// </summary>
public sealed class PreferenceStore
{
    public const string FileName = "prefs.json";
    readonly Func<string> _folder;
    readonly object _lock = new();
    Dictionary<string, object>? _values;
    bool _dirty;

    internal PreferenceStore(Func<string> folder) => _folder = folder;

    public string FilePath => Path.Combine(_folder(), FileName);

    Dictionary<string, object> Values
    {
        get
        {
            if (_values != null) return _values;
            _values = Load(FilePath);
            return _values;
        }
    }

    /// <summary>Suffix of the copy kept of a file that could not be read, before the store rewrites it.</summary>
    public const string UnreadableCopySuffix = ".unreadable";

    static Dictionary<string, object> Load(string path)
    {
        var d = new Dictionary<string, object>(StringComparer.Ordinal);
        if (!File.Exists(path)) return d;
        JsonObject root;
        try
        {
            root = JsonNode.Parse(File.ReadAllText(path)) as JsonObject
                   ?? throw new JsonException("the file is not a JSON object");
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or IOException or UnauthorizedAccessException)
        {
            // The next save replaces the file: keep what was there for whoever wants to look at it.
            string kept = path + UnreadableCopySuffix;
            try { File.Copy(path, kept, overwrite: true); }
            catch (Exception ce) when (ce is IOException or UnauthorizedAccessException) { kept = "(no copy could be kept: " + ce.Message + ")"; }
            EngineLog.LogError($"Preference file '{path}' is unreadable and is treated as empty (a copy is kept at {kept}): {e.Message}");
            return d;
        }
        foreach (var (key, node) in root)
        {
            // One bad entry costs that entry only.
            try
            {
                if (node is not JsonObject o || o["type"] is not JsonValue tv || o["value"] is not JsonValue v) continue;
                switch (tv.GetValue<string>())
                {
                    case "int": d[key] = v.GetValue<int>(); break;
                    case "float":
                        float f = v.GetValue<float>();
                        if (!float.IsFinite(f)) throw new FormatException("the value is not a finite number");
                        d[key] = f;
                        break;
                    case "string": d[key] = v.GetValue<string>(); break;
                }
            }
            catch (Exception e) when (e is InvalidOperationException or FormatException or OverflowException)
            {
                EngineLog.LogError($"Preference '{key}' in '{path}' is unreadable and is skipped: {e.Message}");
            }
        }
        return d;
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_lock) return Values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (_lock) return Values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (_lock) return Values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    }

    public void SetInt(string key, int value) => Set(key, value);
    /// <summary>Stores a finite value; NaN and the infinities are refused (the file could not hold them).</summary>
    public void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value))
        {
            EngineLog.LogError($"Preference '{key}' refused: {value.ToString(CultureInfo.InvariantCulture)} is not a finite number.");
            return;
        }
        Set(key, value);
    }
    public void SetString(string key, string value) => Set(key, value ?? "");

    void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock) { Values[key] = value; _dirty = true; }
    }

    public bool HasKey(string key)
    {
        lock (_lock) return Values.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        lock (_lock) if (Values.Remove(key)) _dirty = true;
    }

    public void DeleteAll()
    {
        lock (_lock) { Values.Clear(); _dirty = true; }
    }

    /// <summary>Writes the file through a temporary file and a rename, so a crash never leaves half a file.</summary>
    public void Save()
    {
        lock (_lock)
        {
            if (!_dirty || _values == null) return;
            string path = "";
            try
            {
                path = FilePath;
                var root = new JsonObject();
                foreach (var (k, v) in _values)
                {
                    root[k] = v switch
                    {
                        int i => new JsonObject { ["type"] = "int", ["value"] = i },
                        float f => new JsonObject { ["type"] = "float", ["value"] = f },
                        _ => new JsonObject { ["type"] = "string", ["value"] = (string)v },
                    };
                }
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                var tmp = path + "." + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + ".tmp";
                File.WriteAllText(tmp, root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
                File.Move(tmp, path, overwrite: true);
                _dirty = false;
            }
            // A save runs in the quit steps: whatever goes wrong is logged, never thrown.
            catch (Exception e)
            {
                EngineLog.LogError($"Preferences could not be saved to '{path}': {e.Message}");
            }
        }
    }

    /// <summary>Forgets what was read, so the next access reads the file again.</summary>
    public void Reload()
    {
        lock (_lock) { _values = null; _dirty = false; }
    }
}

/// <summary>Static access to the running host's preference store.</summary>
public static class Prefs
{
    static PreferenceStore S => EngineHost.Current.Prefs;
    public static int GetInt(string key, int defaultValue = 0) => S.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => S.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => S.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => S.SetInt(key, value);
    public static void SetFloat(string key, float value) => S.SetFloat(key, value);
    public static void SetString(string key, string value) => S.SetString(key, value);
    public static bool HasKey(string key) => S.HasKey(key);
    public static void DeleteKey(string key) => S.DeleteKey(key);
    public static void DeleteAll() => S.DeleteAll();
    public static void Save() => S.Save();
}
