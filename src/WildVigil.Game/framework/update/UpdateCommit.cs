using System.Text;
using WildVigil.Engine.Resources;

/// <summary>
/// Moves a staged update into the writable archive folder so that a failure or a crash at any point
/// leaves either the complete old set or the complete new set. The staged files (archives, manifest and
/// version file) are on disk before a journal naming them is written atomically; once the journal
/// exists the commit is decided and the next start finishes it (<see cref="Recover"/>). Replaced files
/// wait in a folder of their own until the journal is gone, so a failed move can restore them.
/// Plain file work, no engine state: a child process can run it and be killed between any two steps.
/// </summary>
public static class UpdateCommit
{
    const string JournalHead = "commit 1";
    const string JournalEnd = "end";

    public static string ArchiveFolder(string writable) => Path.Combine(writable, ArchiveNaming.ArchiveFolderName);
    public static string StagingFolder(string writable) => Path.Combine(writable, ArchiveNaming.StagingFolderName);
    public static string PreviousFolder(string writable) => Path.Combine(writable, ArchiveNaming.PreviousFolderName);
    public static string JournalPath(string writable) => Path.Combine(ArchiveFolder(writable), ArchiveNaming.CommitJournalFileName);

    /// <summary>Number of steps a commit of <paramref name="count"/> files reports to its step hook.</summary>
    public static int StepCount(int count) => 2 + 2 * count + 2;

    /// <summary>
    /// Commits the staged files <paramref name="names"/> (paths relative to the archive folder). The
    /// hook hears each step number (1-based) right after that step reached the disk. Throws
    /// <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> after restoring the old set.
    /// </summary>
    public static void Commit(string writable, IReadOnlyList<string> names, Action<int>? step = null)
    {
        int n = 0;
        void Step() => step?.Invoke(++n);
        var journal = JournalPath(writable);
        var previous = PreviousFolder(writable);
        DeleteTree(previous);
        foreach (var name in names)
            if (!File.Exists(Staged(writable, name))) throw new IOException($"the staged file '{name}' is missing");
        var text = new StringBuilder(JournalHead).Append('\n');
        foreach (var name in names) text.Append(name).Append('\n');
        text.Append(JournalEnd).Append('\n');
        var tmp = journal + ".tmp";
        WriteDurably(tmp, Encoding.UTF8.GetBytes(text.ToString()));
        Step();
        File.Move(tmp, journal, true);
        Step();
        try
        {
            foreach (var name in names)
            {
                MoveAside(writable, name);
                Step();
                var target = Live(writable, name);
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Move(Staged(writable, name), target, true);
                Step();
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            RollBack(writable, names);
            throw;
        }
        File.Delete(journal);
        Step();
        DeleteTree(previous);
        DeleteTree(StagingFolder(writable));
        Step();
    }

    /// <summary>
    /// Finishes a commit a crash interrupted (or, when finishing fails, restores the old set) and removes
    /// what a finished one left. Returns what was done, or null when there was nothing to do.
    /// </summary>
    public static string? Recover(string writable)
    {
        var journal = JournalPath(writable);
        var previous = PreviousFolder(writable);
        string? done = null;
        if (File.Exists(journal + ".tmp"))
        {
            // The journal never became whole: the commit had not started, the old set stands.
            File.Delete(journal + ".tmp");
            done = "an update commit that had not started was dropped; the previous archives stay";
        }
        if (File.Exists(journal))
        {
            var names = ReadJournal(journal);
            if (names == null)
            {
                RollBackFrom(writable, previous);
                File.Delete(journal);
                return "an unreadable update journal was found; the previous archives were restored";
            }
            try
            {
                foreach (var name in names)
                {
                    if (!File.Exists(Staged(writable, name))) continue; // already in place
                    MoveAside(writable, name);
                    var target = Live(writable, name);
                    Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                    File.Move(Staged(writable, name), target, true);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                RollBack(writable, names);
                return $"an interrupted update could not be finished ({e.Message}); the previous archives were restored";
            }
            File.Delete(journal);
            DeleteTree(previous);
            DeleteTree(StagingFolder(writable));
            return $"an interrupted update was finished ({names.Count} files)";
        }
        if (Directory.Exists(previous))
        {
            DeleteTree(previous);
            done ??= "the files replaced by a finished update were removed";
        }
        return done;
    }

    static string Staged(string writable, string name) => ArchiveNaming.Join(StagingFolder(writable), name);
    static string Live(string writable, string name) => ArchiveNaming.Join(ArchiveFolder(writable), name);
    static string Saved(string writable, string name) => ArchiveNaming.Join(PreviousFolder(writable), name);

    // The first copy set aside is the old one; a second pass (recovery after a crash) must not replace it.
    static void MoveAside(string writable, string name)
    {
        var live = Live(writable, name);
        var saved = Saved(writable, name);
        if (!File.Exists(live) || File.Exists(saved)) return;
        Directory.CreateDirectory(Path.GetDirectoryName(saved)!);
        File.Move(live, saved);
    }

    /// <summary>Back to the old set: new files go back to staging (a retry reuses them), saved ones return.</summary>
    static void RollBack(string writable, IReadOnlyList<string> names)
    {
        foreach (var name in names)
        {
            var saved = Saved(writable, name);
            var live = Live(writable, name);
            var staged = Staged(writable, name);
            // Every name was staged before the first move: a live file without a staged one was moved in.
            if (File.Exists(live) && !File.Exists(staged))
            {
                Directory.CreateDirectory(Path.GetDirectoryName(staged)!);
                File.Move(live, staged);
            }
            if (File.Exists(saved)) File.Move(saved, live, true);
        }
        var journal = JournalPath(writable);
        if (File.Exists(journal)) File.Delete(journal);
        DeleteTree(PreviousFolder(writable));
    }

    static void RollBackFrom(string writable, string previous)
    {
        if (!Directory.Exists(previous)) return;
        foreach (var saved in Directory.EnumerateFiles(previous, "*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(previous, saved).Replace('\\', '/');
            File.Move(saved, Live(writable, rel), true);
        }
        DeleteTree(previous);
    }

    static List<string>? ReadJournal(string path)
    {
        string[] lines;
        try { lines = File.ReadAllText(path, Encoding.UTF8).Split('\n'); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        if (lines.Length < 2 || lines[0] != JournalHead) return null;
        var names = new List<string>();
        for (int i = 1; i < lines.Length; i++)
        {
            if (lines[i] == JournalEnd) return names;
            if (!ArchiveNaming.IsSafeArchiveName(lines[i], out _) && lines[i] != ArchiveNaming.ManifestArchiveName && lines[i] != ArchiveNaming.ResVersionFileName)
                return null;
            names.Add(lines[i]);
        }
        return null;
    }

    /// <summary>Writes a file and flushes it to the disk before returning (a torn file must not follow a crash).</summary>
    public static void WriteDurably(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var fs = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
        fs.Write(bytes);
        fs.Flush(flushToDisk: true);
    }

    /// <summary>Writes a file under a temporary name and renames it into place, so readers see the old or the new bytes.</summary>
    public static void WriteAtomically(string path, byte[] bytes)
    {
        var tmp = path + ".part";
        WriteDurably(tmp, bytes);
        File.Move(tmp, path, true);
    }

    static void DeleteTree(string folder)
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, true);
    }
}
