/*
 * Tests the all-or-nothing replacement of the live archive folder by a staged one, on real files
 * in a temporary folder. Each test starts from OldSetWithNewStaged, breaks something or nothing,
 * and then checks that one whole set is live and what is left of the journal, previous and staging
 * folders. Commit reports its progress through a step hook, which the tests use to count steps or
 * to throw as a crash. Recover stands for the next start: it returns a message about what it did,
 * or null when there was nothing to do.
 */
using WildVigil.TestSupport;

namespace WildVigil.Game.Tests.update;

public class UpdateCommitTests
{
    /// <summary>
    /// The order matters, as tests pick files by index: 1 is the file with no old copy and the last
    /// one is the version file.
    /// </summary>
    static readonly string[] Names = ["a.assetbundle", "ui/b.assetbundle", "AssetBundles", "res_version.bytes"];

    static string Live(TempFolder w, string n) => Path.Combine(w.Path, "AssetBundles", n);
    static string Staged(TempFolder w, string n) => Path.Combine(w.Path, "AssetBundles.staging", n);

    /// <summary>
    /// Leaves three old files live and four new ones staged. The caller owns the folder and has to
    /// dispose it.
    /// </summary>
    static TempFolder OldSetWithNewStaged()
    {
        var w = new TempFolder();
        foreach (var n in Names)
        {
            if (n != "ui/b.assetbundle") w.Write("AssetBundles/" + n, "old " + n); // b is new in this update
            w.Write("AssetBundles.staging/" + n, "new " + n);
        }
        return w;
    }

    /// <summary>
    /// The number is an index into Names: 0 blocks the first file, 1 the one that has no old copy
    /// to restore, 3 the last.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    public void A_move_that_fails_mid_commit_restores_the_old_set_and_keeps_the_new_files_staged(int blocked)
    {
        using var w = OldSetWithNewStaged();
        // A folder in place of one live file makes its move fail after the earlier ones succeeded.
        var target = Live(w, Names[blocked]);
        // The check is needed for b: its live ui folder does not exist yet, and File.Delete throws
        // when the parent folder is missing.
        if (File.Exists(target)) File.Delete(target);
        // The inner folder keeps the obstacle from being empty, so a plain non-recursive delete
        // cannot clear it.
        Directory.CreateDirectory(Path.Combine(target, "taken"));
        Assert.ThrowsAny<IOException>(() => UpdateCommit.Commit(w.Path, Names));
        for (int i = 0; i < Names.Length; i++)
        {
            // Null stands for a file that is absent, which is the right old state for b. The
            // blocked name is skipped because the test's own folder sits there.
            if (i != blocked) Assert.Equal(Names[i] == "ui/b.assetbundle" ? null : "old " + Names[i], File.Exists(Live(w, Names[i])) ? File.ReadAllText(Live(w, Names[i])) : null);
            Assert.Equal("new " + Names[i], File.ReadAllText(Staged(w, Names[i])));
        }
        Assert.False(File.Exists(UpdateCommit.JournalPath(w.Path)));
        Assert.False(Directory.Exists(UpdateCommit.PreviousFolder(w.Path)));
        // Nothing may be left for the next start to finish or undo.
        Assert.Null(UpdateCommit.Recover(w.Path));
    }

    [Fact]
    public void A_commit_moves_the_whole_set_and_leaves_nothing_behind()
    {
        using var w = OldSetWithNewStaged();
        int steps = 0;
        // The hook receives the step number, so after the commit steps holds the last one
        // reported.
        UpdateCommit.Commit(w.Path, Names, n => steps = n);
        Assert.Equal(UpdateCommit.StepCount(Names.Length), steps);
        foreach (var n in Names) Assert.Equal("new " + n, File.ReadAllText(Live(w, n)));
        Assert.False(Directory.Exists(UpdateCommit.StagingFolder(w.Path)));
        Assert.False(Directory.Exists(UpdateCommit.PreviousFolder(w.Path)));
        Assert.False(File.Exists(UpdateCommit.JournalPath(w.Path)));
    }

    [Fact]
    public void A_missing_staged_file_stops_the_commit_before_the_journal()
    {
        using var w = OldSetWithNewStaged();
        // The missing file is third in the list, yet a must still be the old one below: the staged
        // set is checked before the first move.
        File.Delete(Staged(w, "AssetBundles"));
        Assert.Throws<IOException>(() => UpdateCommit.Commit(w.Path, Names));
        Assert.False(File.Exists(UpdateCommit.JournalPath(w.Path)));
        Assert.Equal("old a.assetbundle", File.ReadAllText(Live(w, "a.assetbundle")));
    }

    /// <summary>
    /// A type of its own, outside IOException, so it cannot be mistaken for a failed move.
    /// </summary>
    sealed class Crash : Exception;

    /// <summary>
    /// Steps count from 1, and the last one is included, which covers a crash after all the work is
    /// done.
    /// </summary>
    public static TheoryData<int> EveryStep()
    {
        var steps = new TheoryData<int>();
        for (int i = 1; i <= UpdateCommit.StepCount(Names.Length); i++) steps.Add(i);
        return steps;
    }

    [Theory]
    [MemberData(nameof(EveryStep))]
    public void A_crash_after_any_step_is_recovered_to_one_whole_set_at_the_next_start(int crashAfter)
    {
        using var w = OldSetWithNewStaged();
        // Thrown from the step hook, the crash skips the commit's own clean-up as a killed process would.
        Assert.Throws<Crash>(() => UpdateCommit.Commit(w.Path, Names, n => { if (n == crashAfter) throw new Crash(); }));
        var done = UpdateCommit.Recover(w.Path);
        int steps = UpdateCommit.StepCount(Names.Length);
        // Before the journal is whole the old set stands; from then on the new one does.
        bool expectNew = crashAfter >= 2;
        foreach (var n in Names)
        {
            var live = File.Exists(Live(w, n)) ? File.ReadAllText(Live(w, n)) : null;
            var old = n == "ui/b.assetbundle" ? null : "old " + n;
            Assert.Equal(expectNew ? "new " + n : old, live);
        }
        // The message tells how far the commit had come. After step 1 nothing live has changed and
        // the attempt is dropped; after the last but one only the replaced files remain to be
        // removed; after the last there is nothing to report. Any step between means recovery
        // completed the moves itself.
        Assert.Equal(crashAfter switch
        {
            1 => "an update commit that had not started was dropped; the previous archives stay",
            _ when crashAfter == steps - 1 => "the files replaced by a finished update were removed",
            _ when crashAfter == steps => null,
            _ => $"an interrupted update was finished ({Names.Length} files)",
        }, done);
        Assert.False(File.Exists(UpdateCommit.JournalPath(w.Path)));
        Assert.False(File.Exists(UpdateCommit.JournalPath(w.Path) + ".tmp"));
        Assert.False(Directory.Exists(UpdateCommit.PreviousFolder(w.Path)));
        if (expectNew) Assert.DoesNotContain(Names, n => File.Exists(Staged(w, n)));
        else foreach (var n in Names) Assert.Equal("new " + n, File.ReadAllText(Staged(w, n)));   // kept for a retry
        // A second recovery finds no work, so the first one cleaned up after itself.
        Assert.Null(UpdateCommit.Recover(w.Path));
    }

    [Fact]
    public void A_recovery_whose_move_fails_restores_the_old_set()
    {
        using var w = OldSetWithNewStaged();
        // Step 2 is the first at which recovery goes forward instead of dropping the update.
        Assert.Throws<Crash>(() => UpdateCommit.Commit(w.Path, Names, n => { if (n == 2) throw new Crash(); }));
        // The journal is whole; a folder where the last live file goes makes the finishing move fail.
        var blocked = Live(w, Names[^1]);
        File.Delete(blocked);
        Directory.CreateDirectory(Path.Combine(blocked, "taken"));
        var done = UpdateCommit.Recover(w.Path);
        // Only the two ends of the message are fixed; the text in the brackets is left open.
        Assert.StartsWith("an interrupted update could not be finished (", done);
        Assert.EndsWith("); the previous archives were restored", done);
        // Stops one short, as the last name is where the blocking folder stands.
        for (int i = 0; i < Names.Length - 1; i++)
        {
            var live = File.Exists(Live(w, Names[i])) ? File.ReadAllText(Live(w, Names[i])) : null;
            Assert.Equal(Names[i] == "ui/b.assetbundle" ? null : "old " + Names[i], live);
            Assert.Equal("new " + Names[i], File.ReadAllText(Staged(w, Names[i])));
        }
        Assert.False(File.Exists(UpdateCommit.JournalPath(w.Path)));
        Assert.False(Directory.Exists(UpdateCommit.PreviousFolder(w.Path)));
    }

    /// <summary>
    /// The third journal has both its header and its end line, so the path that climbs out of the
    /// folder is alone enough to have it refused.
    /// </summary>
    [Theory]
    [InlineData("commit 1\na.assetbundle\n")]          // no end line
    [InlineData("something else\nend\n")]
    [InlineData("commit 1\n../../etc/x\nend\n")]
    public void An_unreadable_journal_restores_the_previous_files(string journal)
    {
        using var w = OldSetWithNewStaged();
        // As if the commit had moved a aside and in: the old copy waits in the previous folder.
        Directory.CreateDirectory(Path.Combine(w.Path, "AssetBundles.previous"));
        // The old file has to leave first, since File.Move does not overwrite an existing target.
        File.Move(Live(w, "a.assetbundle"), Path.Combine(w.Path, "AssetBundles.previous", "a.assetbundle"));
        File.Move(Staged(w, "a.assetbundle"), Live(w, "a.assetbundle"));
        File.WriteAllText(UpdateCommit.JournalPath(w.Path), journal);
        Assert.Equal("an unreadable update journal was found; the previous archives were restored", UpdateCommit.Recover(w.Path));
        // The new copy was live before the recovery, so this shows that the one in the previous
        // folder took its place again.
        Assert.Equal("old a.assetbundle", File.ReadAllText(Live(w, "a.assetbundle")));
        Assert.False(File.Exists(UpdateCommit.JournalPath(w.Path)));
    }
}
