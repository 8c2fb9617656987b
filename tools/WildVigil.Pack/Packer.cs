/*
 * Packs a content folder into archives, following a JSON description, and writes them to a
 * built-in tree, a server tree or both. Packer.Build runs in stages: read the description, resolve
 * dependencies, give files to archives, check scripts and references, build the archives in
 * parallel, then write the trees. Problems collect in one list, and each checking stage ends by
 * throwing them together as a PackException, because the next stage relies on what the last one
 * proved. No output is written until the last of these checks has passed. The manifest and size
 * list come after the archives, since they need the finished bytes.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using WildVigil.Engine.Crypto;
using WildVigil.Engine.Resources;

namespace WildVigil.Pack;

/// <summary>A pack that cannot be made; every problem found is listed, each naming its offender.</summary>
public sealed class PackException(IReadOnlyList<string> problems)
    : Exception(string.Join(Environment.NewLine, problems))
{
    public IReadOnlyList<string> Problems { get; } = problems;
}

/// <summary>What to pack and where to.</summary>
public sealed class PackOptions
{
    /// <summary>The content folder: the package folder itself, holding the description file.</summary>
    public required string ContentFolder { get; init; }
    /// <summary>Receives "AssetBundles" with archives, manifest, path map and version files; null to skip.</summary>
    public string? BuiltInFolder { get; init; }
    /// <summary>Receives "AssetBundles" with archives, manifest, res_version.bytes and the size list; null to skip.</summary>
    public string? ServerFolder { get; init; }
    /// <summary>The script key (a setting); needed only when the content holds .lua files.</summary>
    public string? LuaKey { get; init; }
    /// <summary>The description file, relative to the content folder or absolute.</summary>
    public string DescriptionFile { get; init; } = Packer.DescriptionFileName;
    /// <summary>
    /// Build reports from worker threads but holds a lock while doing so, so calls come one at a
    /// time and a slow receiver holds up the packing.
    /// </summary>
    public IProgress<PackProgress>? Progress { get; init; }
}

/// <summary>
/// Total is the number of described archives plus one for the path map; the manifest archive is not
/// counted. Three described folders give a Total of 4.
/// </summary>
public readonly record struct PackProgress(int Done, int Total, string ArchiveName, long Bytes);

/// <summary>One archive made by a pack.</summary>
public sealed record PackedArchive(string Name, ArchiveKind Kind, string[] Direct, string[] All, IReadOnlyList<PackedAsset> Assets, byte[] Bytes, ArchiveHash Hash);

public sealed class PackResult
{
    /// <summary>Every archive in manifest order (the path-map archive last).</summary>
    public required IReadOnlyList<PackedArchive> Archives { get; init; }
    /// <summary>
    /// Kept out of Archives because it holds their names and hashes, and so cannot list itself.
    /// </summary>
    public required byte[] ManifestArchive { get; init; }
    /// <summary>
    /// One line for each packed asset: archive name, comma, package path. The path-map archive has
    /// no line of its own.
    /// </summary>
    public required string PathMap { get; init; }
    /// <summary>
    /// One line for each entry of Archives: name, comma, size in KB rounded up. The manifest
    /// archive is not among them.
    /// </summary>
    public required string SizeList { get; init; }
    public required string AppVersion { get; init; }
    public required string ResVersion { get; init; }
    public required string Channel { get; init; }
    /// <summary>What was packed but deserves a look (a resource version that was not raised).</summary>
    public IReadOnlyList<string> Warnings { get; init; } = [];
}

/// <summary>
/// Turns a content folder into archives. The description ("pack.json") names the versions, the channel and
/// which folders form which archive; each archive's name follows the archive naming rule of its folder.
/// A file belongs to the deepest listed folder that holds it; .lua files are encrypted and stored under
/// their path with ".bytes" appended.
/// </summary>
public static class Packer
{
    public const string DescriptionFileName = "pack.json";

    /// <summary>
    /// DependencyRefs keeps the references as written, each a folder or an archive name. They are
    /// resolved only once all plans exist, so an entry may depend on one listed after it.
    /// </summary>
    sealed record Plan(string Folder, string Name, ArchiveKind Kind, List<string> DependencyRefs);

    /// <summary>
    /// Throws PackException for problems in the content or description; I/O errors while writing
    /// the output trees pass through unchanged for the caller to handle.
    /// </summary>
    public static PackResult Build(PackOptions options)
    {
        var problems = new List<string>();
        var content = Path.GetFullPath(options.ContentFolder);
        if (!Directory.Exists(content)) throw new PackException([$"content folder '{options.ContentFolder}' does not exist"]);
        var descPath = Path.IsPathRooted(options.DescriptionFile) ? options.DescriptionFile : Path.Combine(content, options.DescriptionFile);
        JsonObject desc;
        try
        {
            // The PackException for a non-object passes the catch below, whose filter takes only
            // I/O, access and JSON errors. A missing description file is an IOException and so
            // becomes a PackException too.
            desc = JsonNode.Parse(File.ReadAllText(descPath), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }) as JsonObject
                ?? throw new PackException([$"{descPath}: not a JSON object"]);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            throw new PackException([$"{descPath}: {e.Message}"]);
        }

        string appVersion = VersionText(desc, "appVersion", problems);
        string resVersion = VersionText(desc, "resVersion", problems);
        string channel = VersionText(desc, "channel", problems);
        // Only the two versions must be dotted; the channel may be any text without white space or
        // control characters.
        PackChecks.DottedVersion("appVersion", appVersion, problems);
        PackChecks.DottedVersion("resVersion", resVersion, problems);

        // Archives of the description.
        var plans = new List<Plan>();
        var byName = new Dictionary<string, Plan>(StringComparer.Ordinal);
        // Needs no duplicate check of its own: the same folder listed twice gives the same archive
        // name, which byName refuses first.
        var byFolder = new Dictionary<string, Plan>(StringComparer.Ordinal);
        // A bad entry is reported and skipped so that one run shows as many problems as it can. A
        // skipped entry never becomes a plan, so an archive that depends on it is reported as
        // well.
        if (desc["archives"] is not JsonArray list || list.Count == 0) problems.Add($"{descPath}: 'archives' must list at least one archive");
        else
            foreach (var node in list)
            {
                if (node is not JsonObject a || Text(a["path"]) is not { } folder)
                {
                    problems.Add($"{descPath}: an archive entry has no 'path'");
                    continue;
                }
                // This must come before the naming, whose result is taken as non-null for a path
                // that passed.
                if (!CheckFolderPath(folder, out var why)) { problems.Add($"archive folder '{folder}': {why}"); continue; }
                var name = ArchiveNaming.ArchiveNameOf(folder)!;
                if (!ArchiveNaming.IsSafeArchiveName(name, out why)) { problems.Add($"archive folder '{folder}': {why}"); continue; }
                if (name == ArchiveNaming.PathMapArchiveName) { problems.Add($"archive folder '{folder}' gives '{name}', the name of the path-map archive"); continue; }
                if (byName.TryGetValue(name, out var other)) { problems.Add($"archive name collision: folders '{other.Folder}' and '{folder}' both give '{name}'"); continue; }
                // A missing kind, or one that is not text, counts as "assets"; other text than the
                // two known words is refused.
                var kindText = Text(a["kind"]) ?? "assets";
                if (kindText is not ("assets" or "scenes")) { problems.Add($"archive folder '{folder}': unknown kind '{kindText}'"); continue; }
                var deps = new List<string>();
                // No array means no dependencies, and elements that are empty or not text are
                // passed over without a problem.
                if (a["dependencies"] is JsonArray da) foreach (var d in da) if (Text(d) is { Length: > 0 } ds) deps.Add(ds);
                var plan = new Plan(folder, name, kindText == "scenes" ? ArchiveKind.Scenes : ArchiveKind.Assets, deps);
                plans.Add(plan);
                byName[name] = plan;
                byFolder[folder] = plan;
            }

        // Dependencies: by folder or by archive name; then their closure, refusing cycles.
        var direct = new Dictionary<string, string[]>(StringComparer.Ordinal);
        foreach (var p in plans)
        {
            var names = new List<string>();
            foreach (var r in p.DependencyRefs)
            {
                // A folder match wins over an archive name match when the text could be either.
                var target = byFolder.GetValueOrDefault(r) ?? byName.GetValueOrDefault(r);
                if (target == null) problems.Add($"archive '{p.Name}' depends on '{r}', which is not an archive of the description");
                else if (target == p) problems.Add($"dependency cycle: archive '{p.Name}' depends on itself");
                else if (!names.Contains(target.Name)) names.Add(target.Name);
            }
            // Holds archive names only, without repeats: naming the same archive once by folder
            // and once by name leaves one entry.
            direct[p.Name] = names.ToArray();
        }
        // Adds the indirect dependencies: if A needs B and B needs C, the set for A holds both B
        // and C.
        var all = ArchiveManifest.Closure(direct, out var cycleAt);
        if (cycleAt != null) problems.Add($"dependency cycle through archive '{cycleAt}'");
        // Stop here, because the steps below need every plan to have a unique name and resolved
        // dependencies.
        if (problems.Count > 0) throw new PackException(problems);

        // Files to their archives.
        var files = Directory.EnumerateFiles(content, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(content, f).Replace(Path.DirectorySeparatorChar, '/'))
            .Where(r => r != options.DescriptionFile && !r.Split('/').Any(s => s.StartsWith('.')))
            .OrderBy(r => r, StringComparer.Ordinal)
            .ToList();
        // Every plan gets a list, so an archive whose folder holds no files is still built, with
        // no assets.
        var assetsOf = plans.ToDictionary(p => p.Name, _ => new List<(string rel, string path, string type)>());
        bool anyLua = false;
        // The list is in ordinal order, so the assets of an archive do not depend on the order in
        // which the file system returns them.
        foreach (var rel in files)
        {
            // Commas and line breaks separate the fields and lines of the path map, so a name
            // holding one would break its format. The platform's own separator has already become
            // '/', so a back-slash found here is part of a name.
            if (rel.Contains('\\') || rel.Contains(',') || rel.Contains('\n') || rel.Contains('\r'))
            {
                problems.Add($"file '{rel}': a packed file name may not hold a back-slash, a comma or a line break");
                continue;
            }
            // With folders "ui" and "ui/icons", the file "ui/icons/a.png" matches both and goes to
            // the longer one. "uix/a.png" matches neither, because the prefix test includes the
            // '/'.
            Plan? owner = null;
            foreach (var p in plans)
                if ((rel == p.Folder || rel.StartsWith(p.Folder + "/", StringComparison.Ordinal)) && (owner == null || p.Folder.Length > owner.Folder.Length))
                    owner = p;
            // A file outside all listed folders is left out without a problem, and a script among
            // such files does not make the key necessary.
            if (owner == null) continue;
            bool lua = rel.EndsWith(".lua", StringComparison.OrdinalIgnoreCase);
            anyLua |= lua;
            string package = lua ? rel + ".bytes" : rel;
            string type = lua ? ArchiveFormat.TextType : BuiltInResources.TypeOf(rel);
            // An archive holds either scenes only or no scenes at all, so both mismatches are
            // refused.
            if (owner.Kind == ArchiveKind.Scenes && type != ArchiveFormat.SceneType)
                problems.Add($"file '{rel}': scene archive '{owner.Name}' may hold only scenes");
            else if (owner.Kind == ArchiveKind.Assets && type == ArchiveFormat.SceneType)
                problems.Add($"file '{rel}': a scene must be in an archive of kind 'scenes', not in '{owner.Name}'");
            // The relative path finds the file on disk and tells whether it is a script; the
            // project path is its name inside the archive.
            assetsOf[owner.Name].Add((rel, ArchiveNaming.PackagePathToProjectPath(package), type));
        }
        // Only files owned by an archive are passed on. The check works on the content folder,
        // before any script is encrypted.
        PackChecks.CompileScripts(content, assetsOf.Values.SelectMany(l => l).Select(a => a.rel), problems);
        if (anyLua && string.IsNullOrEmpty(options.LuaKey))
            problems.Add("the content holds .lua files but no script key is set (settings file, environment or --lua-key)");
        if (problems.Count > 0) throw new PackException(problems);

        // References must stay inside the archive and its dependencies.
        var whereIs = new Dictionary<string, string>(StringComparer.Ordinal);
        // Keys are the stored paths, so a reference to a script matches only with its ".bytes"
        // ending.
        foreach (var (name, assets) in assetsOf) foreach (var a in assets) whereIs[a.path] = name;
        // Each file is read once, here, and the parallel step packs these same bytes, so what was
        // checked is what is stored. The whole packed content is therefore in memory at once.
        var bytesOf = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var p in plans)
            foreach (var a in assetsOf[p.Name])
            {
                byte[] raw;
                try { raw = File.ReadAllBytes(Path.Combine(content, a.rel)); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { problems.Add($"file '{a.rel}': {e.Message}"); continue; }
                bytesOf[a.path] = raw;
                // Only these four types are parsed as JSON and searched for references; the others
                // are just loaded.
                if (a.type is not (ArchiveFormat.TemplateType or ArchiveFormat.SceneType or ArchiveFormat.MaterialType or ArchiveFormat.ShaderType)) continue;
                JsonNode? json;
                // Comments and trailing commas are accepted for this check only; the archive gets
                // the raw bytes, not the parsed form.
                try { json = JsonNode.Parse(TextAsset.DecodeUtf8(raw), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
                catch (JsonException e) { problems.Add($"file '{a.rel}': not valid JSON: {e.Message}"); continue; }
                var refs = new List<string>();
                CollectReferences(json, refs);
                // This is the full closure, so a reference into an indirect dependency is allowed
                // too.
                var allowed = all.GetValueOrDefault(p.Name) ?? [];
                foreach (var r in refs)
                {
                    // A reference may be a project path beginning with "Assets/" or a package
                    // path; both are brought to the project form used as key in whereIs.
                    var target = r.StartsWith("Assets/", StringComparison.Ordinal) ? r : ArchiveNaming.PackagePathToProjectPath(r);
                    if (!whereIs.TryGetValue(target, out var holder))
                        problems.Add($"file '{a.rel}' refers to '{r}', which is not in any archive");
                    else if (holder != p.Name && !allowed.Contains(holder))
                        problems.Add($"file '{a.rel}' refers to '{r}' in archive '{holder}', which is not a dependency of '{p.Name}'");
                }
            }
        // Past this point every packed file has its entry in bytesOf, which the parallel step
        // reads without checking.
        if (problems.Count > 0) throw new PackException(problems);

        // Write the archives; each is independent, so they are made in parallel and kept in description order.
        var made = new PackedArchive[plans.Count];
        int total = plans.Count + 1, done = 0;
        var progressLock = new object();
        // Each pass writes only its own slot of the result array and reads collections that no
        // longer change, so only the progress count needs the lock.
        Parallel.For(0, plans.Count, i =>
        {
            var p = plans[i];
            var assets = new List<PackedAsset>();
            foreach (var a in assetsOf[p.Name])
            {
                var raw = bytesOf[a.path];
                bool lua = a.rel.EndsWith(".lua", StringComparison.OrdinalIgnoreCase);
                // The key cannot be null here: Build has already thrown if a packed script was
                // found without one.
                if (lua) raw = Xxtea.Encrypt(raw, options.LuaKey!);
                // Encrypted bytes look random and would hardly shrink, so scripts are stored
                // uncompressed, as are textures and video clips.
                assets.Add(new PackedAsset(a.path, a.type, raw, Compress: !lua && a.type is not (ArchiveFormat.TextureType or ArchiveFormat.VideoClipType)));
            }
            var bytes = ArchiveWriter.Write(p.Name, p.Kind, all.GetValueOrDefault(p.Name) ?? [], assets);
            // The hash covers the finished archive, encryption and compression included, and goes
            // into the manifest; changing the bytes after this would make the two disagree.
            made[i] = new PackedArchive(p.Name, p.Kind, direct[p.Name], all.GetValueOrDefault(p.Name) ?? [], assets, bytes, ArchiveHash.Of(bytes));
            // Counting inside the lock makes Done rise by one with each report, though archives
            // may finish in any order.
            lock (progressLock) options.Progress?.Report(new PackProgress(++done, total, p.Name, bytes.Length));
        });
        var archives = made.ToList();

        var pathMap = string.Join("\n", archives.SelectMany(a => a.Assets.Select(s => a.Name + "," + ArchiveNaming.ProjectPathToPackagePath(s.Path))));
        var mapAsset = new PackedAsset(ArchiveNaming.PackagePathToProjectPath(ArchiveNaming.PathMapFileName), ArchiveFormat.TextType, Encoding.UTF8.GetBytes(pathMap), true);
        var mapBytes = ArchiveWriter.Write(ArchiveNaming.PathMapArchiveName, ArchiveKind.Assets, [], [mapAsset]);
        // Added only after the map text is made, so the map does not name its own archive while
        // the manifest and size list do.
        archives.Add(new PackedArchive(ArchiveNaming.PathMapArchiveName, ArchiveKind.Assets, [], [], [mapAsset], mapBytes, ArchiveHash.Of(mapBytes)));
        // No lock is needed, as Parallel.For returns only when all its passes have ended.
        options.Progress?.Report(new PackProgress(++done, total, ArchiveNaming.PathMapArchiveName, mapBytes.Length));

        var manifest = new ArchiveManifest(archives.Select(a => new ArchiveManifest.Entry(a.Name, a.Hash, a.Direct, a.All)));
        var manifestBytes = ArchiveWriter.Write(ArchiveNaming.ManifestArchiveName, ArchiveKind.Assets, [],
            [new PackedAsset(ArchiveNaming.ManifestAssetName, ArchiveFormat.ManifestType, manifest.ToJsonBytes(), true)]);
        // Adding 1023 before the division rounds up: 1 and 1024 bytes both give 1, and 1025 bytes
        // give 2.
        var sizeList = string.Join("\n", archives.Select(a => $"{a.Name},{(a.Bytes.Length + 1023) / 1024}"));

        // The result shares this list, so a warning added after the server tree is written still
        // reaches the caller.
        var warnings = new List<string>();
        var result = new PackResult
        {
            Archives = archives, ManifestArchive = manifestBytes, PathMap = pathMap, SizeList = sizeList,
            AppVersion = appVersion, ResVersion = resVersion, Channel = channel, Warnings = warnings,
        };
        if (options.BuiltInFolder != null) WriteTree(options.BuiltInFolder, result, server: false);
        if (options.ServerFolder != null)
        {
            // Only where players download from: the built-in output is repacked at every build.
            var previous = PackChecks.PreviousResVersion(options.ServerFolder);
            // The previous version must be read before this call, which replaces the tree in that
            // folder.
            WriteTree(options.ServerFolder, result, server: true);
            // This is only a warning: the new tree is already in place and the pack still
            // succeeds.
            if (PackChecks.ResVersionWarning(options.ServerFolder, previous, resVersion) is { } w) warnings.Add(w);
        }
        return result;
    }

    /// <summary>Writes "AssetBundles" under the folder: into a fresh sibling first, then swapped in, so a failure leaves the old tree.</summary>
    static void WriteTree(string folder, PackResult r, bool server)
    {
        Directory.CreateDirectory(folder);
        var final = Path.Combine(folder, ArchiveNaming.ArchiveFolderName);
        // A sibling of the final folder lets the move be a plain rename, and the random ending
        // keeps it clear of leftovers from a broken run.
        var temp = final + ".new-" + Guid.NewGuid().ToString("N")[..8];
        Directory.CreateDirectory(temp);
        try
        {
            foreach (var a in r.Archives) Write(Path.Combine(temp, a.Name), a.Bytes);
            Write(Path.Combine(temp, ArchiveNaming.ManifestArchiveName), r.ManifestArchive);
            WriteText(Path.Combine(temp, ArchiveNaming.ResVersionFileName), r.ResVersion);
            // Both trees carry the resource version; the size list goes only to the server tree,
            // the app version and channel only to the built-in one.
            if (server) WriteText(Path.Combine(temp, ArchiveNaming.SizeListFileName), r.SizeList);
            else
            {
                WriteText(Path.Combine(temp, ArchiveNaming.AppVersionFileName), r.AppVersion);
                WriteText(Path.Combine(temp, ArchiveNaming.ChannelNameFileName), r.Channel);
            }
            // Directory.Move refuses an existing target, so the old tree must go first; by now the
            // new one is complete.
            if (Directory.Exists(final)) Directory.Delete(final, true);
            Directory.Move(temp, final);
        }
        catch
        {
            // An I/O error during the clean-up is swallowed so that the caller sees the error that
            // caused it.
            try { Directory.Delete(temp, true); } catch (IOException) { }
            throw;
        }
    }

    static void Write(string path, byte[] bytes)
    {
        // An archive name may hold subfolders, which must exist before the file can be written.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>Side files are UTF-8 without a byte-order mark and without a trailing line break.</summary>
    static void WriteText(string path, string text) => Write(path, new UTF8Encoding(false).GetBytes(text));

    /// <summary>
    /// On a problem it records the fault and returns "", so that Build can go on collecting; Build
    /// throws before that "" could reach an output.
    /// </summary>
    static string VersionText(JsonObject desc, string key, List<string> problems)
    {
        var v = Text(desc[key]);
        if (string.IsNullOrEmpty(v)) { problems.Add($"the description needs '{key}'"); return ""; }
        if (v.Any(char.IsWhiteSpace) || v.Any(char.IsControl)) { problems.Add($"'{key}' may not hold blanks or line breaks: '{v}'"); return ""; }
        return v;
    }

    static bool CheckFolderPath(string folder, out string why)
    {
        why = "";
        if (folder.Length == 0) { why = "the path is empty"; return false; }
        if (folder.Contains('\\')) { why = "the path holds a back-slash"; return false; }
        if (folder[0] == '/') { why = "the path begins with '/'"; return false; }
        // File ownership is decided by comparing text, so a folder must have one plain spelling.
        // "ui/" splits into "ui" and an empty segment and is refused, as is "ui//icons".
        if (folder.Split('/').Any(s => s is ".." or "." || s.Length == 0)) { why = "the path holds '..', '.' or an empty segment"; return false; }
        if (folder.Contains(',')) { why = "the path holds a comma"; return false; }
        // Without a '/', LastIndexOf gives -1 and the slice starts at 0, so the whole path is the
        // last segment.
        var last = folder[(folder.LastIndexOf('/') + 1)..];
        foreach (var side in ArchiveNaming.SideFileNames.Append(ArchiveNaming.PathMapFileName))
            if (string.Equals(last, side, StringComparison.OrdinalIgnoreCase))
            {
                why = $"'{last}' is the name of a side file";
                return false;
            }
        return true;
    }

    /// <summary>
    /// Gives null for a missing node and for any value that is not a string, so callers need one
    /// test for both.
    /// </summary>
    static string? Text(JsonNode? n) => n is JsonValue v && v.TryGetValue(out string? s) ? s : null;

    /// <summary>Every {"asset": path} object anywhere in a JSON tree.</summary>
    static void CollectReferences(JsonNode? n, List<string> into)
    {
        switch (n)
        {
            case JsonObject o:
                // The walk goes on into the children even after a match, so nested references are
                // found as well. Repeats are kept, and a bad path used twice is reported twice.
                if (Text(o["asset"]) is { } a) into.Add(a);
                foreach (var kv in o) CollectReferences(kv.Value, into);
                break;
            case JsonArray arr:
                foreach (var x in arr) CollectReferences(x, into);
                break;
        }
    }
}
