/*
 * Runs the real game start against a local server, a writable folder and small disks, and breaks
 * one of them per test. UpdateRig holds the server content, the built-in set and the writable
 * folder; Boot runs one start and returns its dialogs, log lines, errors and start line. The usual
 * path is to set a fault, boot online, check how the update failed and what was left on disk, then
 * call AssertRecoversOfflineAndOnline. The tags v1, v2 and v3 name whole sets of archives, v1
 * being the built-in one. Online and offline boots share the same folder, so their order matters.
 */
using System.IO.Compression;
using System.Net;
using System.Text;
using AssetBundles;
using WildVigil.Engine.Resources;
using WildVigil.Pack;

namespace WildVigil.EndToEnd.Tests;

/// <summary>
/// The update attacked as a hostile server, a full or read-only disk and a crash would, end to end with
/// the real game, the local test server and the real file system. Each row ends with the game starting
/// offline and online on a whole set of archives.
/// </summary>
public class UpdateFaultMatrixTests : IClassFixture<UpdateRig.PacksCleanup>
{
    /// <summary>
    /// The two texts mark different stages. A failed check comes before anything is downloaded, and
    /// the tests that repair the server in that dialog see the same boot carry on and start; a
    /// failed update ends the boot with Quit.
    /// </summary>
    const string CheckFailed = "检测更新失败，请确认网络已经连接！";
    const string UpdateFailed = "游戏更新失败，请确认网络已经连接！";

    static string V(string tag) => UpdateRig.StartLineOf(tag);

    /// <summary>After a fault: offline the set in force starts, online the server's set is fetched and starts.</summary>
    static void AssertRecoversOfflineAndOnline(UpdateRig rig, string expectOffline, string serverTag = "v2")
    {
        // Offline goes first: an online boot would replace the set under test before it was seen
        // to start.
        var offline = rig.Boot(online: false);
        Assert.True(offline.Started, "offline: " + offline);
        // The built-in set has a start line of its own, so v1 is not looked up by tag.
        Assert.Equal(expectOffline == "v1" ? UpdateRig.StartLine : V(expectOffline), offline.StartedAs);
        Assert.Equal(expectOffline, rig.AssertWholeSet());
        rig.Serve(serverTag);
        var online = rig.Boot(online: true);
        Assert.True(online.Started, "online: " + online);
        Assert.Equal(V(serverTag), online.StartedAs);
        Assert.Equal(serverTag, rig.AssertWholeSet());
    }

    [Fact]
    public void A_signed_update_commits_a_whole_set_and_tells_its_story_in_the_log()
    {
        using var rig = new UpdateRig();
        // The rig serves v2 unless told otherwise, and the writable folder starts without an
        // update, so this boot goes through check, download and commit.
        var o = rig.Boot(online: true);
        Assert.True(o.Started, o.ToString());
        Assert.Equal(V("v2"), o.StartedAs);
        Assert.Equal("v2", rig.AssertWholeSet());
        Assert.Contains(o.Lines, l => l.Contains("Update check: app 1.0.0 (needs 1.0.0), resources built-in 1.0.0, local 1.0.0, server 1.0.1 -> update"));
        Assert.Contains(o.Lines, l => l.Contains("Update: 3 archives, ") && l.EndsWith(" to download"));
        Assert.Contains(o.Lines, l => l.Contains("Update: lua.assetbundle arrived (") && l.Contains("/3 archives, "));
        Assert.Contains(o.Lines, l => l.Contains("Update committed: 3 archives, manifest and version 1.0.1"));
        Assert.DoesNotContain(o.Lines, l => l.Contains("Updates are unsigned"));
        AssertRecoversOfflineAndOnline(rig, "v2");
    }

    // ------------------------------------------------------------ a crash at every step of the commit

    [Fact]
    public void A_kill_at_any_step_of_the_commit_leaves_a_whole_set_that_starts()
    {
        // The manifests give the archive hashes of each set, from which the test works out what a
        // commit from v2 to v3 has to replace.
        var v2 = InstallRepair.ReadManifest(UpdateRig.TreeFile("v2", "AssetBundles"), out _)!;
        var v3 = InstallRepair.ReadManifest(UpdateRig.TreeFile("v3", "AssetBundles"), out _)!;
        var builtIn = InstallRepair.ReadManifest(Path.Combine(UpdateRig.BuiltIn, "AssetBundles", "AssetBundles"), out _)!;
        // Archives that v2 changed against the built-in set: the ones a finished v2 update would
        // have left in the writable folder. The rest still come from the built-in copy.
        var oldNames = v2.Entries.Where(e => builtIn.GetAssetBundleHash(e.Name) != e.Hash).Select(e => e.Name).ToList();
        var newNames = v3.Entries.Where(e => v2.GetAssetBundleHash(e.Name) != e.Hash).Select(e => e.Name).ToList();
        // Without a changed archive the commit would move only side files and the loop would prove
        // little.
        Assert.NotEmpty(newNames);
        // What the commit gets to move: the changed archives, then the manifest, then the version
        // file. The number of names decides how many steps there are to be killed at.
        var names = newNames.Append("AssetBundles").Append("res_version.bytes").ToList();
        int steps = UpdateCommit.StepCount(names.Count);
        var seen = new HashSet<string>();
        for (int kill = 1; kill <= steps + 1; kill++) // steps + 1: never killed
        {
            // A fresh rig for each kill point, so that one interrupted commit cannot help or hide
            // the next. It serves nothing at first, because the files are laid out by hand.
            using var rig = new UpdateRig(serve: null);
            // The set in force is v2 (as a finished update left it); v3 is staged as a download leaves it.
            foreach (var n in oldNames.Append("AssetBundles").Append("res_version.bytes"))
                Copy(UpdateRig.TreeFile("v2", n), rig.Live(n));
            var staging = Path.Combine(rig.WritablePath, ArchiveNaming.StagingFolderName);
            foreach (var n in names) Copy(UpdateRig.TreeFile("v3", n), Path.Combine(staging, n));

            // Runs the commit so that it dies at the given step, and reports the exit code. Zero
            // is expected only in the extra round with no kill; a zero earlier would mean the kill
            // never happened.
            int code = rig.RunCommitProbe(kill, names);
            Assert.True(kill > steps ? code == 0 : code != 0, $"step {kill}: exit {code}");

            var offline = rig.Boot(online: false);
            Assert.True(offline.Started, $"step {kill} offline: {offline}");
            var tag = rig.AssertWholeSet();
            seen.Add(tag);
            Assert.Equal(V(tag), offline.StartedAs);
            // Once the journal is whole the commit is decided: the next start finishes it.
            Assert.Equal(kill >= 2 ? "v3" : "v2", tag);
            // The log line is asked for from step 2 up to steps - 2. For the last kills the tag
            // and the start line are the whole check.
            if (kill >= 2 && kill < steps - 1) Assert.Contains(offline.Lines, l => l.Contains("Update commit: an interrupted update was finished"));

            // Whichever set the kill left, an ordinary update must still lead to v3 from there.
            rig.Serve("v3");
            var online = rig.Boot(online: true);
            Assert.True(online.Started, $"step {kill} online: {online}");
            Assert.Equal(V("v3"), online.StartedAs);
            Assert.Equal("v3", rig.AssertWholeSet());
        }
        // Both outcomes have to turn up, v2 from the kill at step 1 and v3 from the later ones, so
        // the loop really crossed the point of decision.
        Assert.Equal(["v2", "v3"], seen.Order());
    }

    // ------------------------------------------------------------ a hostile server

    static ArchiveManifest ManifestOf(string tag) => InstallRepair.ReadManifest(UpdateRig.TreeFile(tag, "AssetBundles"), out _)!;

    /// <summary>
    /// Wraps the entries in a well-formed manifest archive, so that a test can spoil one entry and
    /// keep the container readable.
    /// </summary>
    static byte[] ManifestArchive(IEnumerable<ArchiveManifest.Entry> entries) =>
        ArchiveWriter.Write("AssetBundles", ArchiveKind.Assets, [],
            [new PackedAsset("AssetBundleManifest", ArchiveFormat.ManifestType, new ArchiveManifest(entries).ToJsonBytes(), true)]);

    /// <summary>Serves manifest bytes signed with the development key, as an attacker who holds it could.</summary>
    static void PutSigned(UpdateRig rig, byte[] manifest)
    {
        // The signature is made over exactly these bytes. With a valid signature a refusal has to
        // come from the checks behind it, which are what the callers test.
        using var key = ManifestSigning.LoadPrivateKey(BootWorld.DevSigningKey);
        rig.Server.Put("res/AssetBundles/AssetBundles", manifest);
        rig.Server.Put("res/AssetBundles/AssetBundles.sig", ManifestSignatureFormat.Sign(manifest, key));
    }

    /// <summary>
    /// The archives asked of the server, in request order and relative to the archive folder:
    /// "res/AssetBundles/lua.assetbundle" becomes "lua.assetbundle". The manifest, its signature
    /// and the version file do not end in .assetbundle and drop out.
    /// </summary>
    static List<string> ArchiveRequests(UpdateRig rig) =>
        rig.Server.Requests.Select(r => r.Path).Where(p => p.EndsWith(".assetbundle", StringComparison.Ordinal)).Select(p => p["res/AssetBundles/".Length..]).ToList();

    [Theory]
    [InlineData("AssetBundles/x.assetbundle")]   // would make a folder where the manifest goes
    [InlineData("ui/res_version.bytes/x")]       // a side-file name as a folder
    [InlineData("AssetBundles.staging/x")]       // the update's own folder name
    [InlineData("LUA.assetbundle")]              // one file with lua.assetbundle on a case-blind disk
    [InlineData("lua.assetbundle/x")]            // a file and a folder of the same name
    public void A_server_archive_name_that_would_clash_fails_the_update_before_anything_is_written(string hostile)
    {
        using var rig = new UpdateRig();
        var payload = Encoding.UTF8.GetBytes("payload");
        // Where the server's own tree cannot hold the name, the payload is simply not there: nothing may fetch it.
        try { rig.Server.Put("res/AssetBundles/" + hostile, payload); }
        catch (IOException) { }
        // The entry carries the true hash of its payload and stands among the real v2 entries, so
        // the name alone is at fault.
        PutSigned(rig, ManifestArchive(ManifestOf("v2").Entries.Append(new ArchiveManifest.Entry(hostile, ArchiveHash.Of(payload), [], []))));
        var o = rig.Boot(online: true);
        Assert.True(o.Quit, o.ToString());
        Assert.False(o.Started);
        // A single dialog: the update failed before the size prompt was shown.
        Assert.Equal([UpdateFailed], o.Dialogs);
        Assert.Contains(o.Errors, e => e.StartsWith("Refused archive name in the server manifest: ", StringComparison.Ordinal) && e.Contains(hostile.Split('/')[0]));
        // One bad name stops the whole update, so the good v2 archives are not requested either.
        Assert.Empty(ArchiveRequests(rig));
        Assert.False(File.Exists(rig.Live("AssetBundles")));
        Assert.False(Directory.Exists(Path.Combine(rig.WritablePath, ArchiveNaming.StagingFolderName)));
        AssertRecoversOfflineAndOnline(rig, "v1");
    }

    /// <summary>A small real manifest whose zip directory says its manifest entry holds 2 GB.</summary>
    static byte[] ClaimingManifest()
    {
        var bytes = File.ReadAllBytes(UpdateRig.TreeFile("v2", "AssetBundles"));
        var name = Encoding.ASCII.GetBytes("AssetBundleManifest");
        // Searches byte by byte for a central directory header of the zip format. Counted from its
        // signature, the uncompressed size is at offset 24, the name length at 28 and the name at
        // 46.
        for (int i = 0; i + 46 < bytes.Length; i++)
        {
            if (BitConverter.ToUInt32(bytes, i) != 0x02014b50) continue;
            int nameLength = BitConverter.ToUInt16(bytes, i + 28);
            if (!bytes.AsSpan(i + 46, nameLength).SequenceEqual(name)) continue;
            // 0x7FFFFFF0 is 2,147,483,632, which still fits a signed 32-bit integer. The
            // compressed data is left as it was, so the claim in the directory is the only lie.
            BitConverter.TryWriteBytes(bytes.AsSpan(i + 24), 0x7FFF_FFF0u);
            return bytes;
        }
        throw new InvalidOperationException("no directory entry for the manifest");
    }

    /// <summary>A manifest archive whose manifest entry inflates to 64 MB (about 64 KB on the wire).</summary>
    static byte[] DeflateBomb()
    {
        // Blanks after the closing brace are legal JSON and compress very well. The text would
        // therefore parse as an empty manifest, and its inflated size of 67,108,864 bytes is what
        // has to get it refused.
        var json = new byte[64 << 20];
        Array.Fill(json, (byte)' ');
        "{\"archives\":[]}"u8.CopyTo(json);
        return ArchiveWriter.Write("AssetBundles", ArchiveKind.Assets, [], [new PackedAsset("AssetBundleManifest", ArchiveFormat.ManifestType, json, true)]);
    }

    [Theory]
    [InlineData("claims 2 GB")]
    [InlineData("inflates past the cap")]
    public void A_manifest_bomb_is_a_failed_fetch_that_allocates_nothing_and_is_never_saved(string kind)
    {
        using var rig = new UpdateRig();
        var bomb = kind == "claims 2 GB" ? ClaimingManifest() : DeflateBomb();
        PutSigned(rig, bomb);
        // Starts as true so that the check below fails if the dialog never appears.
        bool savedAtDialog = true;
        // A running total for the whole process that collections do not lower, so a large buffer
        // counts even if it was freed before the dialog.
        long before = GC.GetTotalAllocatedBytes(true);
        long atDialog = 0;
        var o = rig.Boot(online: true, onDialog: (_, text) =>
        {
            // Measures at the first failure only, then serves a good v2, so that the retry in the
            // same boot can succeed.
            if (text == CheckFailed && atDialog == 0)
            {
                atDialog = GC.GetTotalAllocatedBytes(true) - before;
                savedAtDialog = File.Exists(rig.Live("AssetBundles"));
                rig.Serve("v2");
            }
            return true;
        });
        Assert.True(o.Started, o.ToString());
        Assert.Equal(CheckFailed, o.Dialogs[0]);
        Assert.False(savedAtDialog);
        // The lower bound shows that the dialog was reached. The upper one, 512 MB, leaves room
        // for the rest of the boot but not for a buffer of the claimed 2 GB.
        Assert.InRange(atDialog, 1, 512L << 20);
        Assert.Contains(o.Errors, e => e.Contains("server manifest does not load: corrupt archive: entry 'AssetBundleManifest'"));
        Assert.Equal(V("v2"), o.StartedAs);
        AssertRecoversOfflineAndOnline(rig, "v2");
    }

    [Fact]
    public void A_manifest_longer_than_the_cap_is_refused_as_it_arrives_and_the_retry_updates()
    {
        using var rig = new UpdateRig();
        // Twice the cap set below: 2,097,152 bytes against 1 MB. The fixed seed gives the same
        // bytes on each run.
        var oversized = new byte[2 << 20];
        new Random(3).NextBytes(oversized);
        PutSigned(rig, oversized);
        bool savedAtDialog = true;
        // The cap is set before the boot and counts in megabytes: "1" shows up as 1048576 bytes in
        // the error.
        var o = rig.Boot(online: true,
            before: w => w.T.Host.Settings.Set(InstallRepair.ManifestCapSetting, "1"),
            onDialog: (_, text) =>
            {
                // The flag doubles as a first-time mark: once it has turned false, a later dialog
                // does not look again.
                if (text == CheckFailed && savedAtDialog)
                {
                    savedAtDialog = File.Exists(rig.Live("AssetBundles"));
                    rig.Serve("v2");
                }
                return true;
            });
        Assert.True(o.Started, o.ToString());
        Assert.Equal(CheckFailed, o.Dialogs[0]);
        Assert.False(savedAtDialog);
        Assert.Contains(o.Errors, e => e.StartsWith("Download host manifest :  AssetBundles", StringComparison.Ordinal)
            && e.EndsWith("the body is more than the limit of 1048576 bytes", StringComparison.Ordinal));
        Assert.Equal(V("v2"), o.StartedAs);
    }

    [Fact]
    public void Sizes_near_the_integer_limit_add_up_without_turning_negative()
    {
        using var rig = new UpdateRig();
        var changed = ManifestOf("v2").Entries.Where(e => e.Hash != InstallRepair.ReadManifest(Path.Combine(UpdateRig.BuiltIn, "AssetBundles", "AssetBundles"), out _)!.GetAssetBundleHash(e.Name)).ToList();
        // One size near the top of a 32-bit integer per changed archive. Two already make
        // 4,294,966,000, which would wrap to -1296 in 32 bits, hence the long in the expected
        // text.
        rig.Server.Put("res/AssetBundles/assetbundls_size.bytes", string.Join("\n", changed.Select(e => e.Name + ",2147483000")));
        var o = rig.Boot(online: true);
        Assert.True(o.Started, o.ToString());
        Assert.Equal($"本次更新需要消耗{AssetbundleUpdater.KBSizeToString(2147483000L * changed.Count)}流量！", o.Dialogs[0]);
        Assert.DoesNotContain("-", o.Dialogs[0]);
    }

    [Fact]
    public void A_huge_server_version_text_is_cut_in_the_log_and_the_error_records()
    {
        using var rig = new UpdateRig();
        // 10,485,760 digits and no dots. The text must be refused as a version and must not be
        // copied at full length into the log.
        rig.Server.Put("res/AssetBundles/res_version.bytes", new string('9', 10 << 20));
        var o = rig.Boot(online: true);
        Assert.True(o.Started, o.ToString());
        Assert.Equal(UpdateRig.StartLine, o.StartedAs); // not a version: no update
        Assert.Contains(o.Errors, e => e.StartsWith("Server resource version unusable: 999", StringComparison.Ordinal) && e.EndsWith($"… ({10 << 20} characters)", StringComparison.Ordinal));
        Assert.All(o.Lines, l => Assert.True(l.Length < 4096, "a log line of " + l.Length + " characters"));
        Assert.All(o.Errors, e => Assert.True(e.Length < 4096, "an error record of " + e.Length + " characters"));
        AssertRecoversOfflineAndOnline(rig, "v1");
    }

    // ------------------------------------------------------------ damaged installs

    [Theory]
    [InlineData("flipped bytes")]
    [InlineData("truncated")]
    public void A_damaged_downloaded_archive_is_set_aside_the_built_in_copy_starts_and_the_next_check_fetches_it(string damage)
    {
        using var rig = new UpdateRig();
        Assert.True(rig.Boot(online: true).Started);
        var lua = rig.Live("lua.assetbundle");
        var bytes = File.ReadAllBytes(lua);
        // Two kinds of damage: half the file missing, or the same length with one byte changed.
        // XOR with a value other than zero is certain to change that byte.
        if (damage == "truncated") bytes = bytes[..(bytes.Length / 2)];
        else bytes[bytes.Length / 2] ^= 0x5A;
        File.WriteAllBytes(lua, bytes);

        var offline = rig.Boot(online: false);
        Assert.True(offline.Started, offline.ToString());
        Assert.Equal(UpdateRig.StartLine, offline.StartedAs); // the built-in game module
        var aside = Path.Combine(rig.WritablePath, ArchiveNaming.CorruptFolderName, "lua.assetbundle");
        Assert.Contains($"Archive 'lua.assetbundle' fails its checksum: moved to {aside}; the built-in copy is used and the next update check fetches it again.", offline.Errors);
        // The damaged file is moved, not deleted: its exact bytes are kept aside and the live path
        // is free for a new download.
        Assert.Equal(bytes, File.ReadAllBytes(aside));
        Assert.False(File.Exists(lua));

        // Forget the requests of the first update, so that the list below shows what this check
        // alone fetched.
        rig.Server.ClearLog();
        var online = rig.Boot(online: true);
        Assert.True(online.Started, online.ToString());
        Assert.Equal(V("v2"), online.StartedAs);
        // The undamaged archives of v2 are still good and are not fetched again.
        Assert.Equal(["lua.assetbundle"], ArchiveRequests(rig));
        Assert.Equal("v2", rig.AssertWholeSet());
    }

    [Fact]
    public void An_unreadable_local_manifest_counts_as_missing_and_the_server_is_checked_again()
    {
        using var rig = new UpdateRig();
        Assert.True(rig.Boot(online: true).Started);
        File.WriteAllText(rig.Live("AssetBundles"), "not a manifest");
        var offline = rig.Boot(online: false);
        Assert.True(offline.Started, offline.ToString());
        Assert.Contains(offline.Errors, e => e.StartsWith("The local manifest is unreadable (", StringComparison.Ordinal));
        Assert.Equal(UpdateRig.StartLine, offline.StartedAs);
        // The v2 archives were downloaded, but without a readable manifest they do not count: the
        // set in force is the built-in one.
        Assert.Equal("v1", rig.AssertWholeSet());
        AssertRecoversOfflineAndOnline(rig, "v1");
    }

    // ------------------------------------------------------------ retries and slow links

    [Fact]
    public void A_retry_keeps_the_checked_downloads_and_fetches_only_what_is_missing()
    {
        using var rig = new UpdateRig();
        // One of the three archives fails, the other two arrive.
        rig.Server.SetFault("res/AssetBundles/lua.assetbundle", Fault.WithStatus(500));
        var first = rig.Boot(online: true);
        Assert.True(first.Quit, first.ToString());
        Assert.Equal(UpdateFailed, first.Dialogs[^1]);
        Assert.Equal("v1", rig.AssertWholeSet());
        var staging = Path.Combine(rig.WritablePath, ArchiveNaming.StagingFolderName);
        var staged = Directory.GetFiles(staging, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(staging, f)).Order().ToList();
        Assert.Equal(2, staged.Count);
        // What stays staged must equal the server's files byte for byte, as the next attempt uses
        // it without another download.
        foreach (var f in staged) Assert.Equal(File.ReadAllBytes(rig.ServerFile(f)), File.ReadAllBytes(Path.Combine(staging, f)));

        rig.Server.ClearFault("res/AssetBundles/lua.assetbundle");
        rig.Server.ClearLog();
        var second = rig.Boot(online: true);
        Assert.True(second.Started, second.ToString());
        Assert.Equal(["lua.assetbundle"], ArchiveRequests(rig));
        Assert.Contains(second.Lines, l => l.Contains("Update: 2 archives kept from an earlier attempt, 1 to fetch"));
        // The commit empties and removes the staging folder, so its absence shows that nothing was
        // left behind.
        Assert.False(Directory.Exists(staging));
        AssertRecoversOfflineAndOnline(rig, "v2");
    }

    /// <summary>
    /// Makes a hook for Boot's before argument, which puts the stall time in the settings ahead of
    /// the first request.
    /// </summary>
    static Action<BootWorld> StallSeconds(int s) => w => w.T.Host.Settings.Set(AssetbundleUpdater.RequestTimeoutSetting, s.ToString(System.Globalization.CultureInfo.InvariantCulture));

    [Fact]
    public void A_slow_but_steady_download_outlasts_the_stall_time_and_completes()
    {
        using var rig = new UpdateRig();
        // The archive is cut into about 50 pieces, so 50 * 50 ms gives the 2.5 s whatever its
        // size. Max keeps the piece at one byte or more for an archive shorter than 50 bytes.
        var lua = File.ReadAllBytes(rig.ServerFile("lua.assetbundle"));
        // About 2.5 s for the archive, a piece every 50 ms: longer than the 1 s stall time as a whole.
        using var slow = new ThrottledServer(rig.ServerRoot.Combine("res"), "AssetBundles/lua.assetbundle", Math.Max(1, lua.Length / 50), TimeSpan.FromMilliseconds(50));
        // The start-up answer sends the game to the slow server, which serves the same folder and
        // holds back the one archive.
        rig.Server.Put(BootWorld.StartUpPath, $$"""{"NeedVersion": "1.0.0", "Url": "{{slow.BaseUrl}}"}""");
        var o = rig.Boot(online: true, before: StallSeconds(1));
        Assert.True(o.Started, o.ToString());
        Assert.Equal(V("v2"), o.StartedAs);
        // Guards the test itself: a transfer shorter than the stall time would pass without
        // showing anything.
        Assert.True(slow.LongestTransfer > TimeSpan.FromSeconds(1.5), "the archive came too fast: " + slow.LongestTransfer);
        Assert.Contains(o.Lines, l => l.Contains("Update: lua.assetbundle arrived (" + lua.Length + " bytes)"));
        Assert.DoesNotContain(o.Errors, e => e.Contains("Request timeout"));
        Assert.Equal("v2", rig.AssertWholeSet());
    }

    [Fact]
    public void A_stalled_download_fails_in_about_the_stall_time()
    {
        using var rig = new UpdateRig();
        rig.Server.SetFault("res/AssetBundles/lua.assetbundle", Fault.Stalled());
        // Not started here: the size prompt starts it, so the time for booting and checking is
        // left out.
        var watch = new System.Diagnostics.Stopwatch();
        TimeSpan toFailure = default;
        var o = rig.Boot(online: true, before: StallSeconds(1), onDialog: (_, text) =>
        {
            if (text == UpdateFailed) toFailure = watch.Elapsed;
            else watch.Restart(); // the size prompt: downloads start when it is pressed
            return true;
        });
        Assert.True(o.Quit, o.ToString());
        Assert.Equal(UpdateFailed, o.Dialogs[^1]);
        // The time stays zero if the failure dialog never comes, and the lower bound catches that.
        // It lies a little under 1 s for timer slack; the upper one allows for a slow machine.
        Assert.InRange(toFailure, TimeSpan.FromSeconds(0.9), TimeSpan.FromSeconds(6));
        Assert.Contains(o.Errors, e => e.Contains("Request timeout: no data for 1 s"));
        rig.Server.ClearFault("res/AssetBundles/lua.assetbundle");
        AssertRecoversOfflineAndOnline(rig, "v1");
    }

    // ------------------------------------------------------------ signatures

    [Theory]
    [InlineData("unsigned", "the manifest is not signed: HTTP/1.1 404 Not Found")]
    [InlineData("tampered", "the manifest's signature does not match")]
    [InlineData("garbage", "the signature file is not base64")]
    public void With_a_key_configured_an_unsigned_or_wrongly_signed_manifest_is_a_failed_fetch(string kind, string reason)
    {
        using var rig = new UpdateRig();
        var sig = rig.ServerFile("AssetBundles.sig");
        // Three ways to break the pair of files: no signature, v3's manifest beside v2's
        // signature, and a signature file that cannot be decoded. Each must give its own reason in
        // the error.
        switch (kind)
        {
            case "unsigned": File.Delete(sig); break;
            case "tampered": File.Copy(UpdateRig.TreeFile("v3", "AssetBundles"), rig.ServerFile("AssetBundles"), true); break;
            default: File.WriteAllText(sig, "not base64!"); break;
        }
        bool savedAtDialog = true;
        var o = rig.Boot(online: true, onDialog: (_, text) =>
        {
            if (text == CheckFailed)
            {
                savedAtDialog = File.Exists(rig.Live("AssetBundles"));
                // Puts a matching manifest and signature back, so that the retry in the same boot
                // goes through.
                rig.Serve("v2");
            }
            return true;
        });
        Assert.True(o.Started, o.ToString());
        Assert.Equal(CheckFailed, o.Dialogs[0]);
        Assert.False(savedAtDialog);
        Assert.Contains(o.Errors, e => e.StartsWith("Download host manifest :  AssetBundles", StringComparison.Ordinal) && e.EndsWith(" err : " + reason, StringComparison.Ordinal));
        Assert.Equal(V("v2"), o.StartedAs);
        AssertRecoversOfflineAndOnline(rig, "v2");
    }

    [Fact]
    public void Without_a_key_an_unsigned_manifest_updates_and_one_warning_says_so()
    {
        using var rig = new UpdateRig();
        File.Delete(rig.ServerFile("AssetBundles.sig"));
        // An empty key setting turns the signature check off, which is why the missing signature
        // file does not matter here.
        var o = rig.Boot(online: true, before: w => w.T.Host.Settings.Set(AssetbundleUpdater.ManifestPublicKeySetting, ""));
        Assert.True(o.Started, o.ToString());
        Assert.Equal(V("v2"), o.StartedAs);
        Assert.Single(o.Lines, l => l.Contains("Updates are unsigned: no \"ManifestPublicKey\" is configured"));
        // With no key the signature is not even requested, so a server without one sees no failed
        // request.
        Assert.Equal(0, rig.Server.CountFor("/res/AssetBundles/AssetBundles.sig"));
    }

    // ------------------------------------------------------------ disks that refuse

    [SmallDiskFact]
    public void A_read_only_folder_fails_the_update_and_keeps_the_set_in_force()
    {
        // The disk is declared before the rig because using variables are disposed in reverse
        // order: the rig lets go of its folder before the disk goes away.
        using var disk = new SmallDisk(32 << 20);
        using var rig = new UpdateRig(writable: disk.Path);
        Assert.True(rig.Boot(online: true).Started);
        rig.Serve("v3");
        // The switch comes after v2 is installed, so there is a downloaded set to keep, and the v3
        // update fails at its first write.
        disk.SetReadOnly(true);
        var o = rig.Boot(online: true);
        Assert.True(o.Quit, o.ToString());
        Assert.Equal(UpdateFailed, o.Dialogs[^1]);
        Assert.Contains(o.Errors, e => e.StartsWith("Staging the download failed: ", StringComparison.Ordinal) && e.Contains("Read-only file system"));
        // Still read-only here: starting the set in force must work without writing to the folder.
        var offline = rig.Boot(online: false);
        Assert.True(offline.Started, offline.ToString());
        Assert.Equal(V("v2"), offline.StartedAs);
        Assert.Equal("v2", rig.AssertWholeSet());
        // The recovery boot has to write v3, so the disk must take writes again first.
        disk.SetReadOnly(false);
        AssertRecoversOfflineAndOnline(rig, "v2", serverTag: "v3");
    }

    [SmallDiskTheory]
    [InlineData("before the downloads")]
    [InlineData("at the manifest")]
    public void A_full_disk_fails_the_update_cleanly_and_a_retry_with_room_completes(string where)
    {
        using var disk = new SmallDisk(32 << 20);
        using var rig = new UpdateRig(writable: disk.Path);
        var filler = Path.Combine(disk.Path, "filler");
        // The archives the update will download: those of v2 that the built-in set lacks or holds
        // with other bytes.
        var changed = Directory.GetFiles(UpdateRig.Tree("v2"), "*.assetbundle", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(UpdateRig.Tree("v2"), f))
            .Where(n => !File.Exists(Path.Combine(UpdateRig.BuiltIn, "AssetBundles", n)) || !File.ReadAllBytes(Path.Combine(UpdateRig.BuiltIn, "AssetBundles", n)).AsSpan().SequenceEqual(File.ReadAllBytes(UpdateRig.TreeFile("v2", n))))
            .ToList();
        // Leaves room for the archives, rounded up to whole pages, and none for the manifest
        // written after them. With zero room the first download already fails.
        long room = where == "at the manifest" ? changed.Sum(n => Pages(new FileInfo(UpdateRig.TreeFile("v2", n)).Length)) : 0;
        var o = rig.Boot(online: true, onDialog: (_, text) =>
        {
            // The size prompt comes after the manifest fetch and before any download.
            if (!File.Exists(filler)) disk.FillLeaving(filler, room);
            return true;
        });
        Assert.True(o.Quit, o.ToString());
        Assert.Equal(UpdateFailed, o.Dialogs[^1]);
        // The error text tells which write met the full disk, so the two rows are known to fail at
        // different places.
        Assert.Contains(o.Errors, e => e.StartsWith(where == "at the manifest" ? "Writing the server manifest failed: " : "Staging the download failed: ", StringComparison.Ordinal));
        Assert.Equal("v1", rig.AssertWholeSet());
        // The disk is still full here: the built-in set must start without free space. The filler
        // goes before the recovery, which downloads again.
        var offline = rig.Boot(online: false);
        Assert.True(offline.Started, offline.ToString());
        Assert.Equal(UpdateRig.StartLine, offline.StartedAs);
        File.Delete(filler);
        AssertRecoversOfflineAndOnline(rig, "v1");
    }

    /// <summary>
    /// Rounds up to whole 4096-byte pages, as a file takes up room on the small disk: 1 gives 4096,
    /// 4096 stays, 4097 gives 8192 and 0 stays 0.
    /// </summary>
    static long Pages(long bytes) => (bytes + 4095) / 4096 * 4096;

    static void Copy(string from, string to)
    {
        // Archive names may hold folders, so the target's folder is made first. An existing file
        // is overwritten.
        Directory.CreateDirectory(Path.GetDirectoryName(to)!);
        File.Copy(from, to, true);
    }
}
