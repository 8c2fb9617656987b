using System.Diagnostics;
using System.Text;

namespace WildVigil.EndToEnd.Tests;

/// <summary>Runs the built app as a program with a time-out; the output is kept for failure messages.</summary>
public static class AppRun
{
    public sealed record Result(int ExitCode, bool TimedOut, string Output)
    {
        public override string ToString() => $"exit {ExitCode}{(TimedOut ? " (timed out)" : "")}:\n{Output}";
    }

    public static Result Run(IEnumerable<string> args, TimeSpan timeout, string? display = null)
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
        if (display != null) psi.Environment["DISPLAY"] = display;
        else psi.Environment.Remove("DISPLAY");
        var output = new StringBuilder();
        using var p = new Process { StartInfo = psi };
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        bool exited = p.WaitForExit(timeout);
        if (!exited)
        {
            try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            p.WaitForExit(5000);
        }
        else p.WaitForExit(); // drains the output readers
        lock (output) return new Result(exited ? p.ExitCode : -1, !exited, output.ToString());
    }
}
