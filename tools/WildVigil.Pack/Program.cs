/*
 * Runs a pack from the command line and turns its outcome into an exit code: 0 for success or
 * help, 1 for a failure in settings, files or content, 2 for wrong arguments. PackCommand.Run
 * reads the arguments, finds the script key, loads the signing key if one is named, calls
 * Packer.Build and signs the server tree last. Messages go to the two writers it is given.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using WildVigil.Engine;
using WildVigil.Pack;

// Command line:
//   WildVigil.Pack <content folder> [--builtin <folder>] [--server <folder>] [--settings <file>] [--lua-key <text>]
//                  [--sign-key <private key file>]
// The script key is the build setting "LuaKey": --lua-key, else the environment variable WILDVIGIL_LUAKEY,
// else "LuaKey" of the settings file (default: settings.json in the content folder). It is never printed.
return PackCommand.Run(args, Console.Out, Console.Error);

public static class PackCommand
{
    public const string KeySetting = "LuaKey";
    /// <summary>
    /// 16 shifted left by 20 bits is 16,777,216 bytes, or 16 MB; progress lines appear from this
    /// input size up.
    /// </summary>
    const long LargePackBytes = 16L << 20;

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        string? content = null, builtIn = null, server = null, settings = null, key = null, signKey = null;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Moves the loop index on, so that an option's value is not read as an argument
            // itself. After the last argument it gives null, which leaves the option as if not
            // given.
            string? Next() => i + 1 < args.Length ? args[++i] : null;
            switch (a)
            {
                case "--builtin": builtIn = Next(); break;
                case "--server": server = Next(); break;
                case "--settings": settings = Next(); break;
                case "--lua-key": key = Next(); break;
                case "--sign-key": signKey = Next(); break;
                case "-h" or "--help": Usage(stdout); return 0;
                default:
                    // A second bare argument is refused as well, since there is only one content
                    // folder.
                    if (a.StartsWith("--") || content != null) { stderr.WriteLine($"unknown argument '{a}'"); Usage(stderr); return 2; }
                    content = a;
                    break;
            }
        }
        if (content == null || (builtIn == null && server == null)) { Usage(stderr); return 2; }
        // Signing works on the server tree only, and this check is what lets the later call use
        // the server folder without a null test.
        if (signKey != null && server == null) { stderr.WriteLine("--sign-key needs --server"); return 2; }

        // With a key on the command line the settings file is not opened at all, so a broken one
        // does no harm.
        if (string.IsNullOrEmpty(key))
        {
            var file = settings ?? Path.Combine(content, BuildSettings.FileName);
            // A settings file named by the user must exist; the default one may be absent and then
            // counts as empty settings.
            if (settings != null && !File.Exists(file)) { stderr.WriteLine($"settings file '{settings}' does not exist"); return 1; }
            BuildSettings build;
            try { build = File.Exists(file) ? ParseSettings(File.ReadAllText(file), file) : BuildSettings.Empty; }
            catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
            {
                stderr.WriteLine($"settings file '{file}': {e.Message}");
                return 1;
            }
            // The key may still be missing here; Build objects only if the content to be packed
            // holds scripts.
            key = build.Get(KeySetting);
        }

        // A missing content folder counts as 0 bytes, leaving Build to report it as a problem.
        long inputBytes = Directory.Exists(content)
            ? Directory.EnumerateFiles(content, "*", SearchOption.AllDirectories).Sum(f => new FileInfo(f).Length)
            : 0;
        bool showProgress = inputBytes >= LargePackBytes;
        var progress = showProgress
            ? new SyncProgress(p => stdout.WriteLine($"[{p.Done}/{p.Total}] {p.ArchiveName} ({(p.Bytes + 1023) / 1024} KB)"))
            : null;
        // Declared outside the try so that the finally can release it on every way out.
        System.Security.Cryptography.ECDsa? signer = null;
        try
        {
            // The key is read before packing, so a bad key writes nothing.
            if (signKey != null) signer = ManifestSigning.LoadPrivateKey(signKey);
            var sw = System.Diagnostics.Stopwatch.StartNew();
            var r = Packer.Build(new PackOptions
            {
                ContentFolder = content, BuiltInFolder = builtIn, ServerFolder = server, LuaKey = key, Progress = progress,
            });
            // Must follow Build, which replaces the server tree; a signature made earlier would be
            // lost with the old one.
            if (signer != null) ManifestSigning.SignServerTree(server!, signer);
            foreach (var w in r.Warnings) stderr.WriteLine("warning: " + w);
            // The sum is made in long because the total of many archives can pass the range of
            // int. It leaves out the manifest archive and rounds down.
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
        finally { signer?.Dispose(); }
    }

    /// <summary>The shared settings format; a file that does not read is an error here, not an empty set.</summary>
    static BuildSettings ParseSettings(string json, string file)
    {
        // Parsed here only to turn bad JSON or a non-object into a JsonException, which Run
        // reports with exit code 1.
        if (JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }) is not JsonObject)
            throw new JsonException("not a JSON object");
        return BuildSettings.Parse(json, file);
    }

    static void Usage(TextWriter w) =>
        w.WriteLine("usage: WildVigil.Pack <content folder> [--builtin <folder>] [--server <folder>] [--settings <file>] [--lua-key <text>] [--sign-key <private key file>]");

    /// <summary>Reports on the calling thread (the packer runs on one thread).</summary>
    sealed class SyncProgress(Action<PackProgress> report) : IProgress<PackProgress>
    {
        /// <summary>
        /// Calls straight through, whereas Progress&lt;T&gt; would post the report for later and
        /// lines could come out of order or after the final summary.
        /// </summary>
        public void Report(PackProgress value) => report(value);
    }
}
