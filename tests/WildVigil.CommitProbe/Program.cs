using System.Diagnostics;

// WildVigil.CommitProbe <writable folder> <kill step> <name>...
// Commits the staged names as the update does and ends the process with SIGKILL right after the given
// step (0 = never), so no finally block, flush or clean-up runs: what a power cut or kill -9 leaves.
if (args.Length < 3 || !int.TryParse(args[1], out int killAt))
{
    Console.Error.WriteLine("usage: WildVigil.CommitProbe <writable folder> <kill step> <name>...");
    return 2;
}
UpdateCommit.Commit(args[0], args[2..], step =>
{
    if (step == killAt) Process.GetCurrentProcess().Kill();
});
return 0;
