using System.Text;
using System.Text.Json;

namespace WildVigil.Engine;

/// <summary>
/// Build settings: keys, addresses and names that must not be literals in code. Read from
/// "settings.json" (a flat JSON object of texts and numbers) in the built-in folder; an environment
/// variable WILDVIGIL_&lt;KEY&gt; (key upper-cased, other characters as '_') overrides a value.
/// </summary>
public sealed class BuildSettings
{
    public const string FileName = "settings.json";
    readonly Dictionary<string, string> _values;

    BuildSettings(Dictionary<string, string> values) => _values = values;

    public static BuildSettings Empty => new(new(StringComparer.Ordinal));

    /// <summary>Reads the settings file of a folder; a missing file gives empty settings, a bad one logs and gives empty settings.</summary>
    public static BuildSettings Load(string folder)
    {
        var path = Path.Combine(folder, FileName);
        return File.Exists(path) ? Parse(File.ReadAllText(path), path) : Empty;
    }

    public static BuildSettings Parse(string json, string source = "settings")
    {
        var d = new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("not a JSON object");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                d[p.Name] = p.Value.ValueKind switch
                {
                    JsonValueKind.String => p.Value.GetString() ?? "",
                    JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False => p.Value.GetRawText(),
                    _ => "",
                };
            }
        }
        catch (JsonException e)
        {
            EngineLog.LogError($"Settings '{source}' are unreadable and are ignored: {e.Message}");
            d.Clear();
        }
        return new BuildSettings(d);
    }

    public static string EnvironmentName(string key)
    {
        var sb = new StringBuilder("WILDVIGIL_");
        foreach (var ch in key) sb.Append(char.IsAsciiLetterOrDigit(ch) ? char.ToUpperInvariant(ch) : '_');
        return sb.ToString();
    }

    /// <summary>The value of a key: the environment first, then the file, then the default.</summary>
    public string Get(string key, string defaultValue = "")
    {
        var env = Environment.GetEnvironmentVariable(EnvironmentName(key));
        if (env != null) return env;
        return _values.TryGetValue(key, out var v) ? v : defaultValue;
    }

    public int GetInt(string key, int defaultValue) =>
        int.TryParse(Get(key, ""), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var v) ? v : defaultValue;

    public float GetFloat(string key, float defaultValue) =>
        float.TryParse(Get(key, ""), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var v) ? v : defaultValue;

    public bool Has(string key) => Environment.GetEnvironmentVariable(EnvironmentName(key)) != null || _values.ContainsKey(key);

    /// <summary>Sets a value in memory (tests, command-line options).</summary>
    public void Set(string key, string value) => _values[key] = value;
}
