using System.Text.Json;
using System.Text.Json.Nodes;
using WildVigil.Pack;

// Command line:
//   WildVigil.Pack <content folder> [--builtin <folder>] [--server <folder>] [--settings <file>] [--lua-key <text>]
// The script key comes from --lua-key, else the environment variable WILDVIGIL_LUA_KEY, else "luaKey" of the
// settings file (default: pack.settings.json in the content folder). The key is never printed.
return PackCommand.Run(args, Console.Out, Console.Error);

public static class PackCommand
{
    public const string KeyEnvironmentVariable = "WILDVIGIL_LUA_KEY";
    public const string DefaultSettingsFile = "pack.settings.json";
    const long LargePackBytes = 16L << 20;

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        string? content = null, builtIn = null, server = null, settings = null, key = null;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string? Next() => i + 1 < args.Length ? args[++i] : null;
            switch (a)
            {
                case "--builtin": builtIn = Next(); break;
                case "--server": server = Next(); break;
                case "--settings": settings = Next(); break;
                case "--lua-key": key = Next(); break;
                case "-h" or "--help": Usage(stdout); return 0;
                default:
                    if (a.StartsWith("--") || content != null) { stderr.WriteLine($"unknown argument '{a}'"); Usage(stderr); return 2; }
                    content = a;
                    break;
            }
        }
        if (content == null || (builtIn == null && server == null)) { Usage(stderr); return 2; }

        key ??= Environment.GetEnvironmentVariable(KeyEnvironmentVariable);
        if (string.IsNullOrEmpty(key))
        {
            var file = settings ?? Path.Combine(content, DefaultSettingsFile);
            if (File.Exists(file))
            {
                try { key = (JsonNode.Parse(File.ReadAllText(file)) as JsonObject)?["luaKey"]?.GetValue<string>(); }
                catch (Exception e) when (e is JsonException or InvalidOperationException or IOException)
                {
                    stderr.WriteLine($"settings file '{file}': {e.Message}");
                    return 1;
                }
            }
            else if (settings != null) { stderr.WriteLine($"settings file '{settings}' does not exist"); return 1; }
        }

        long inputBytes = Directory.Exists(content)
            ? Directory.EnumerateFiles(content, "*", SearchOption.AllDirectories).Sum(f => new FileInfo(f).Length)
            : 0;
        bool showProgress = inputBytes >= LargePackBytes;
        var progress = showProgress
            ? new SyncProgress(p => stdout.WriteLine($"[{p.Done}/{p.Total}] {p.ArchiveName} ({(p.Bytes + 1023) / 1024} KB)"))
            : null;
        try
        {
            var sw = System.Diagnostics.Stopwatch.StartNew();
            var r = Packer.Build(new PackOptions
            {
                ContentFolder = content, BuiltInFolder = builtIn, ServerFolder = server, LuaKey = key, Progress = progress,
            });
            stdout.WriteLine($"packed {r.Archives.Count} archives ({r.Archives.Sum(a => (long)a.Bytes.Length) / 1024} KB) in {sw.ElapsedMilliseconds} ms, resource version {r.ResVersion}");
            return 0;
        }
        catch (PackException e)
        {
            foreach (var p in e.Problems) stderr.WriteLine("error: " + p);
            return 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine("error: " + e.Message);
            return 1;
        }
    }

    static void Usage(TextWriter w) =>
        w.WriteLine("usage: WildVigil.Pack <content folder> [--builtin <folder>] [--server <folder>] [--settings <file>] [--lua-key <text>]");

    /// <summary>Reports on the calling thread (the packer runs on one thread).</summary>
    sealed class SyncProgress(Action<PackProgress> report) : IProgress<PackProgress>
    {
        public void Report(PackProgress value) => report(value);
    }
}
