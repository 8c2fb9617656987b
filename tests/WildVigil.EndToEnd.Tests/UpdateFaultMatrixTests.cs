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
public class UpdateFaultMatrixTests
{
    const string CheckFailed = "检测更新失败，请确认网络已经连接！";
    const string UpdateFailed = "游戏更新失败，请确认网络已经连接！";

    static string V(string tag) => UpdateRig.StartLineOf(tag);

    /// <summary>After a fault: offline the set in force starts, online the server's set is fetched and starts.</summary>
    static void AssertRecoversOfflineAndOnline(UpdateRig rig, string expectOffline, string serverTag = "v2")
    {
        var offline = rig.Boot(online: false);
        Assert.True(offline.Started, "offline: " + offline);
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
        var v2 = InstallRepair.ReadManifest(UpdateRig.TreeFile("v2", "AssetBundles"), out _)!;
        var v3 = InstallRepair.ReadManifest(UpdateRig.TreeFile("v3", "AssetBundles"), out _)!;
        var builtIn = InstallRepair.ReadManifest(Path.Combine(UpdateRig.BuiltIn, "AssetBundles", "AssetBundles"), out _)!;
        var oldNames = v2.Entries.Where(e => builtIn.GetAssetBundleHash(e.Name) != e.Hash).Select(e => e.Name).ToList();
        var newNames = v3.Entries.Where(e => v2.GetAssetBundleHash(e.Name) != e.Hash).Select(e => e.Name).ToList();
        Assert.NotEmpty(newNames);
        var names = newNames.Append("AssetBundles").Append("res_version.bytes").ToList();
        int steps = UpdateCommit.StepCount(names.Count);
        var seen = new HashSet<string>();
        for (int kill = 1; kill <= steps + 1; kill++) // steps + 1: never killed
        {
            using var rig = new UpdateRig(serve: null);
            // The set in force is v2 (as a finished update left it); v3 is staged as a download leaves it.
            foreach (var n in oldNames.Append("AssetBundles").Append("res_version.bytes"))
                Copy(UpdateRig.TreeFile("v2", n), rig.Live(n));
            var staging = Path.Combine(rig.WritablePath, ArchiveNaming.StagingFolderName);
            foreach (var n in names) Copy(UpdateRig.TreeFile("v3", n), Path.Combine(staging, n));

            int code = rig.RunCommitProbe(kill, names);
            Assert.True(kill > steps ? code == 0 : code != 0, $"step {kill}: exit {code}");

            var offline = rig.Boot(online: false);
            Assert.True(offline.Started, $"step {kill} offline: {offline}");
            var tag = rig.AssertWholeSet();
            seen.Add(tag);
            Assert.Equal(V(tag), offline.StartedAs);
            // Once the journal is whole the commit is decided: the next start finishes it.
            Assert.Equal(kill >= 2 ? "v3" : "v2", tag);
            if (kill >= 2 && kill < steps - 1) Assert.Contains(offline.Lines, l => l.Contains("Update commit: an interrupted update was finished"));

            rig.Serve("v3");
            var online = rig.Boot(online: true);
            Assert.True(online.Started, $"step {kill} online: {online}");
            Assert.Equal(V("v3"), online.StartedAs);
            Assert.Equal("v3", rig.AssertWholeSet());
        }
        Assert.Equal(["v2", "v3"], seen.Order());
    }

    static void Copy(string from, string to)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(to)!);
        File.Copy(from, to, true);
    }
}
