using System.Diagnostics;
using System.Reflection;
using AssetBundles;
using WildVigil.Engine;
using WildVigil.Engine.Resources;
using WildVigil.Pack;

namespace WildVigil.EndToEnd.Tests;

/// <summary>
/// The real game against the local test server over a writable folder that outlives one boot: built-in
/// archives from content/, and server trees "v2" (1.0.1) and "v3" (1.0.2) whose game module prints its
/// tag and whose UI archive gains a file, so three archives change. Packs are made once per run.
/// </summary>
public sealed class UpdateRig : IDisposable
{
    public const string StartLine = "GameMain.Start()";
    public static string StartLineOf(string tag) => StartLine + " " + tag;

    sealed class Packs : IDisposable
    {
        public readonly string BuiltIn;
        public readonly Dictionary<string, string> Trees = new();
        readonly TempFolder _root = new("wv-updrig-");

        public Packs()
        {
            BuiltIn = _root.Combine("builtin");
            Packer.Build(new PackOptions { ContentFolder = Paths.Content, BuiltInFolder = BuiltIn, LuaKey = BootWorld.LuaKey });
            File.Copy(Path.Combine(Paths.Content, BuildSettings.FileName), Path.Combine(BuiltIn, BuildSettings.FileName), true);
            foreach (var (tag, version) in new[] { ("v2", "1.0.1"), ("v3", "1.0.2") })
            {
                var copy = _root.Combine("content-" + tag);
                Paths.CopyTree(Paths.Content, copy);
                var main = Path.Combine(copy, "Lua", "GameMain.lua");
                File.WriteAllText(main, File.ReadAllText(main).Replace($"print(\"{StartLine}\")", $"print(\"{StartLineOf(tag)}\")", StringComparison.Ordinal));
                File.WriteAllText(Path.Combine(copy, "ui", "prefabs", "update_marker.txt"), tag + new string('u', 20000));
                BootWorld.SetPackField(copy, "resVersion", version);
                var tree = _root.Combine("server-" + tag);
                Packer.Build(new PackOptions { ContentFolder = copy, BuiltInFolder = _root.Combine("scratch-" + tag), ServerFolder = tree, LuaKey = BootWorld.LuaKey });
                ManifestSigning.SignServerTree(tree, BootWorld.DevSigningKey);
                Trees[tag] = Path.Combine(tree, ArchiveNaming.ArchiveFolderName);
            }
        }

        public void Dispose() => _root.Dispose();
    }

    static readonly Lazy<Packs> s_packs = new(() => new Packs());

    /// <summary>Removes the shared packs after the test class that used them (a class fixture).</summary>
    public sealed class PacksCleanup : IDisposable
    {
        public void Dispose()
        {
            if (s_packs.IsValueCreated) s_packs.Value.Dispose();
        }
    }

    public readonly TempFolder ServerRoot = new();
    public readonly StaticFileServer Server;
    public readonly string WritablePath;
    readonly TempFolder? _writable;

    public UpdateRig(string? serve = "v2", string? writable = null)
    {
        if (writable == null) { _writable = new TempFolder(); WritablePath = _writable.Path; }
        else WritablePath = writable;
        Server = new StaticFileServer(ServerRoot.Path);
        if (serve != null) Serve(serve);
    }

    public static string BuiltIn => s_packs.Value.BuiltIn;
    public static string Tree(string tag) => s_packs.Value.Trees[tag];
    public static string TreeFile(string tag, string name) => Path.Combine(Tree(tag), name);
    public static string VersionOf(string tag) => File.ReadAllText(TreeFile(tag, ArchiveNaming.ResVersionFileName));

    /// <summary>The server offers tree <paramref name="tag"/> under "res/"; the start-up file points there (or to <paramref name="resourceBase"/>).</summary>
    public void Serve(string tag, string? resourceBase = null)
    {
        var target = ServerRoot.Combine("res/AssetBundles");
        if (Directory.Exists(target)) Directory.Delete(target, true);
        Paths.CopyTree(Tree(tag), target);
        Server.Put(BootWorld.StartUpPath, $$"""{"NeedVersion": "1.0.0", "Url": "{{resourceBase ?? Server.BaseUrl + "res/"}}"}""");
    }

    public string ServerFile(string name) => ServerRoot.Combine("res/AssetBundles/" + name);
    public string Live(string name) => Path.Combine(WritablePath, ArchiveNaming.ArchiveFolderName, name);

    public sealed record Outcome(bool Started, bool Quit, List<string> Dialogs, List<string> Lines, List<string> Errors)
    {
        public string StartedAs => Lines.FirstOrDefault(l => l.StartsWith(StartLine, StringComparison.Ordinal)) ?? "";
        public override string ToString() => string.Join(" | ", Lines.TakeLast(12));
    }

    /// <summary>
    /// Boots the game once (online: this server; offline: a refusing port) until the game starts or quit
    /// is asked for. Every dialog is recorded and its button pressed, after <paramref name="onDialog"/>
    /// (given the world and the dialog's text) ran; false from it leaves the dialog and ends the boot.
    /// </summary>
    public Outcome Boot(bool online, Func<BootWorld, string, bool>? onDialog = null, Action<BootWorld>? before = null, double seconds = 40)
    {
        using var w = new BootWorld(WritablePath);
        Paths.CopyTree(BuiltIn, w.T.Host.App.BuiltInFolder);
        before?.Invoke(w);
        w.Boot(online ? Server.BaseUrl : "http://127.0.0.1:" + SilentTcpListener.ClosedPort());
        var dialogs = new List<string>();
        bool stop = false;
        w.Pump(() => stop || w.T.Host.App.IsQuitRequested || w.Lines.Any(l => l.StartsWith(StartLine, StringComparison.Ordinal)), seconds, () =>
        {
            if (stop || !w.DialogShowing) return;
            var text = BootWorld.TextAt(w.Dialog!, "ContentRoot/m_NoticeInfo");
            dialogs.Add(text);
            if (onDialog != null && !onDialog(w, text)) { stop = true; return; }
            w.PressDialog();
        });
        var lines = w.Lines;
        return new Outcome(lines.Any(l => l.StartsWith(StartLine, StringComparison.Ordinal)), w.T.Host.App.IsQuitRequested, dialogs, lines,
            Logger.PendingErrors.ToList());
    }

    /// <summary>
    /// The set in force is whole: every archive the manifest in force lists is there (downloaded, else
    /// built-in) with the manifest's hash, no commit is pending, and the stored version is the one of the
    /// tree the manifest came from. Returns that tree's tag ("v1" for the built-in set).
    /// </summary>
    public string AssertWholeSet()
    {
        var folder = Path.Combine(WritablePath, ArchiveNaming.ArchiveFolderName);
        var local = Path.Combine(folder, ArchiveNaming.ManifestArchiveName);
        var manifestPath = File.Exists(local) ? local : Path.Combine(BuiltIn, ArchiveNaming.ArchiveFolderName, ArchiveNaming.ManifestArchiveName);
        var manifest = InstallRepair.ReadManifest(manifestPath, out var error);
        Assert.True(manifest != null, "the manifest in force does not read: " + error);
        foreach (var e in manifest!.Entries)
        {
            var used = File.Exists(Path.Combine(folder, e.Name)) ? Path.Combine(folder, e.Name) : Path.Combine(BuiltIn, ArchiveNaming.ArchiveFolderName, e.Name);
            Assert.True(File.Exists(used), e.Name + " is missing");
            Assert.True(e.Hash == ArchiveHash.Of(File.ReadAllBytes(used)), e.Name + " does not have the manifest's hash");
        }
        Assert.False(File.Exists(Path.Combine(folder, ArchiveNaming.CommitJournalFileName)), "a commit is still pending");
        Assert.False(Directory.Exists(Path.Combine(WritablePath, ArchiveNaming.PreviousFolderName)), "replaced files are still kept");
        var bytes = File.ReadAllBytes(manifestPath);
        var tag = new[] { "v2", "v3" }.FirstOrDefault(t => bytes.AsSpan().SequenceEqual(File.ReadAllBytes(TreeFile(t, ArchiveNaming.ManifestArchiveName)))) ?? "v1";
        var storedVersion = Path.Combine(folder, ArchiveNaming.ResVersionFileName);
        var expected = tag == "v1" ? "1.0.0" : VersionOf(tag);
        if (File.Exists(storedVersion)) Assert.Equal(expected, File.ReadAllText(storedVersion));
        return tag;
    }

    /// <summary>Starts the commit helper program on this writable folder and lets it kill itself after step <paramref name="killAt"/>.</summary>
    public int RunCommitProbe(int killAt, IEnumerable<string> names)
    {
        var folder = Path.GetFullPath(typeof(UpdateRig).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().First(a => a.Key == "CommitProbeFolder").Value!);
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        psi.ArgumentList.Add(Path.Combine(folder, "WildVigil.CommitProbe.dll"));
        psi.ArgumentList.Add(WritablePath);
        psi.ArgumentList.Add(killAt.ToString(System.Globalization.CultureInfo.InvariantCulture));
        foreach (var n in names) psi.ArgumentList.Add(n);
        using var p = Process.Start(psi)!;
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(30000))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("the commit helper did not end");
        }
        Assert.True(p.ExitCode == 0 || killAt > 0, "the commit helper failed: " + stderr.Result);
        return p.ExitCode;
    }

    public void Dispose()
    {
        Server.Dispose();
        ServerRoot.Dispose();
        _writable?.Dispose();
    }
}
