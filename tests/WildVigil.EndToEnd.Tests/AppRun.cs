/*
 * Starts the built app in a child dotnet process, gathers both output streams and reports how it
 * ended. The public methods go through one private Run, which can also send SIGTERM when a given
 * line appears. Reader callbacks fill the output on other threads while the caller waits, so the
 * buffer is locked wherever it is used.
 */
using System.Diagnostics;
using System.Text;

namespace WildVigil.EndToEnd.Tests;

/// <summary>Runs the built app as a program with a time-out; the output is kept for failure messages.</summary>
public static partial class AppRun
{
    const int SigTerm = 15;

    // The C library's kill: a fresh machine need not have the kill program.
    [System.Runtime.InteropServices.LibraryImport("libc", EntryPoint = "kill")]
    private static partial int Kill(int pid, int signal);

    /// <summary>
    /// ExitCode is -1 after a time-out, so callers check TimedOut first.
    /// </summary>
    public sealed record Result(int ExitCode, bool TimedOut, string Output)
    {
        public override string ToString() => $"exit {ExitCode}{(TimedOut ? " (timed out)" : "")}:\n{Output}";
    }

    public static Result Run(IEnumerable<string> args, TimeSpan timeout, string? display = null) => Run(args, timeout, display, null);

    /// <summary>Runs the app and sends it SIGTERM once its output holds <paramref name="line"/>.</summary>
    public static Result RunAndTerminateAfter(IEnumerable<string> args, string line, TimeSpan timeout) => Run(args, timeout, null, line);

    static Result Run(IEnumerable<string> args, TimeSpan timeout, string? display, string? terminateAfter)
    {
        Assert.True(File.Exists(Paths.AppDll), "the app is not built at " + Paths.AppDll);
        var psi = new ProcessStartInfo("dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = Paths.AppFolder,
        };
        psi.ArgumentList.Add(Paths.AppDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // Removed when none is given, or the child would inherit the display of the machine
        // running the tests.
        if (display != null) psi.Environment["DISPLAY"] = display;
        else psi.Environment.Remove("DISPLAY");
        var output = new StringBuilder();
        using var p = new Process { StartInfo = psi };
        using var seen = new ManualResetEventSlim();
        void Line(string? line)
        {
            // A null line marks the end of a stream.
            if (line == null) return;
            lock (output) output.AppendLine(line);
            if (terminateAfter != null && line.Contains(terminateAfter, StringComparison.Ordinal)) seen.Set();
        }
        p.OutputDataReceived += (_, e) => Line(e.Data);
        p.ErrorDataReceived += (_, e) => Line(e.Data);
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        // One deadline covers both waits: with 90 seconds, a line seen after 20 leaves 70 for the
        // exit.
        var until = DateTime.UtcNow + timeout;
        // If the line never comes, no signal is sent.
        if (terminateAfter != null && seen.Wait(timeout)) Assert.Equal(0, Kill(p.Id, SigTerm));
        var left = until - DateTime.UtcNow;
        // Clamped because a negative wait is an invalid argument.
        bool exited = p.WaitForExit(left > TimeSpan.Zero ? left : TimeSpan.Zero);
        if (!exited)
        {
            // The process may end between the wait and the kill, which is no error here.
            try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            p.WaitForExit(5000);
        }
        else p.WaitForExit(); // drains the output readers
        // After a time-out the readers may still be adding lines, hence the lock.
        lock (output) return new Result(exited ? p.ExitCode : -1, !exited, output.ToString());
    }
}
