using System.ComponentModel;
using System.Diagnostics;

namespace WildVigil.Engine.Desktop.Text;

/// <summary>
/// Finds font files through fontconfig. Only .ttf and .otf files are taken: the drawing library cannot
/// read .ttc collections. Each query runs without a shell and is given a few seconds at most.
/// </summary>
public static class FontLocator
{
    static readonly TimeSpan s_timeout = TimeSpan.FromSeconds(5);

    /// <summary>A font file that covers Chinese, or null.</summary>
    public static string? FindCjkFont()
    {
        var lines = Run("fc-list", ":lang=zh", "file");
        return PickFile(lines.Select(l => l.TrimEnd().TrimEnd(':')));
    }

    /// <summary>A general sans-serif font file, or null.</summary>
    public static string? FindLatinFont()
    {
        var lines = Run("fc-match", "-f", "%{file}\n", "sans-serif");
        return PickFile(lines);
    }

    /// <summary>The first readable .ttf/.otf among the candidates, in a stable order (sans faces first).</summary>
    internal static string? PickFile(IEnumerable<string> candidates) =>
        candidates
            .Select(c => c.Trim())
            .Where(c => c.Length > 0 && (c.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || c.EndsWith(".otf", StringComparison.OrdinalIgnoreCase)))
            .Distinct(StringComparer.Ordinal)
            .OrderBy(c => Path.GetFileName(c).Contains("Sans", StringComparison.OrdinalIgnoreCase) ? 0 : 1)
            .ThenBy(c => c, StringComparer.Ordinal)
            .FirstOrDefault(File.Exists);

    static List<string> Run(string program, params string[] args)
    {
        var result = new List<string>();
        var psi = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi);
            if (p == null) return result;
            var output = p.StandardOutput.ReadToEndAsync();
            _ = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(s_timeout))
            {
                try { p.Kill(true); } catch (InvalidOperationException) { }
                return result;
            }
            if (!output.Wait(s_timeout)) return result;
            result.AddRange(output.Result.Split('\n'));
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException)
        {
            // fontconfig is not installed: no fonts from it.
        }
        return result;
    }
}
