using System.Globalization;
using System.Text;
using WildVigil.Engine.Lua;

namespace WildVigil.Pack;

/// <summary>Checks a pack makes before it writes anything, and the warning it gives after.</summary>
public static class PackChecks
{
    /// <summary>A version the update check can compare: whole numbers joined by dots ("1.0.12").</summary>
    public static void DottedVersion(string key, string version, List<string> problems)
    {
        if (version.Length == 0) return; // reported as missing already
        if (Parse(version) == null) problems.Add($"'{key}' must be whole numbers joined by dots (like 1.0.2), got '{version}'");
    }

    static int[]? Parse(string v)
    {
        var parts = v.Split('.');
        var n = new int[parts.Length];
        for (int i = 0; i < parts.Length; i++)
            if (parts[i].Length == 0 || !parts[i].All(char.IsAsciiDigit)
                || !int.TryParse(parts[i], NumberStyles.None, CultureInfo.InvariantCulture, out n[i]))
                return null;
        return n;
    }

    /// <summary>Dotted versions compared part by part (missing parts count as 0).</summary>
    public static int Compare(string a, string b)
    {
        var x = Parse(a) ?? [];
        var y = Parse(b) ?? [];
        for (int i = 0; i < Math.Max(x.Length, y.Length); i++)
        {
            int c = (i < x.Length ? x[i] : 0).CompareTo(i < y.Length ? y[i] : 0);
            if (c != 0) return c;
        }
        return 0;
    }

    /// <summary>
    /// Compiles every script without running it; a syntax error is reported as "file:line: message".
    /// </summary>
    public static void CompileScripts(string content, IEnumerable<string> files, List<string> problems)
    {
        LuaState? lua = null;
        try
        {
            foreach (var rel in files)
            {
                if (!rel.EndsWith(".lua", StringComparison.OrdinalIgnoreCase)) continue;
                byte[] source;
                try { source = File.ReadAllBytes(Path.Combine(content, rel)); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { continue; } // reported when the pack reads it
                lua ??= new LuaState();
                lua.SetGlobal("__src", Encoding.UTF8.GetString(source));
                lua.SetGlobal("__name", "=" + rel);
                var err = lua.DoString("local _, e = load(__src, __name, 't') return e")[0] as string;
                if (err != null) problems.Add("syntax error: " + err);
            }
        }
        finally { lua?.Close(); }
    }

    /// <summary>The resource version last packed into this output folder, or null when there is none.</summary>
    public static string? PreviousResVersion(string outputFolder)
    {
        var file = Path.Combine(outputFolder, WildVigil.Engine.Resources.ArchiveNaming.ArchiveFolderName,
            WildVigil.Engine.Resources.ArchiveNaming.ResVersionFileName);
        try { return File.Exists(file) ? File.ReadAllText(file).Trim() : null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>A warning when the new resource version is not above the one the output folder held.</summary>
    public static string? ResVersionWarning(string outputFolder, string? previous, string resVersion)
    {
        if (string.IsNullOrEmpty(previous) || Compare(resVersion, previous) > 0) return null;
        return $"resource version {resVersion} is not above {previous}, the version last packed into '{outputFolder}': " +
               "players who have that pack will not download this one";
    }
}
