using System.Diagnostics;

namespace WildVigil.TestSupport;

/// <summary>
/// Short clips made from the video tools' own test picture, once per test run, in a temporary folder: one
/// H.264/MP4 and one VP9/WebM of a second each. Each run of the tools is bounded in time.
/// </summary>
public static class TestClips
{
    static readonly Lazy<string> s_folder = new(() =>
    {
        var f = Path.Combine(Path.GetTempPath(), "wv-clips-" + Environment.ProcessId);
        Directory.CreateDirectory(f);
        return f;
    });

    public static string Mp4 => Make("bars.mp4", "libx264", "-pix_fmt", "yuv420p");
    public static string WebM => Make("bars.webm", "libvpx-vp9", "-b:v", "200k");

    /// <summary>Bytes that no decoder reads as a clip.</summary>
    public static string Corrupt
    {
        get
        {
            var p = Path.Combine(s_folder.Value, "corrupt.mp4");
            if (!File.Exists(p)) File.WriteAllBytes(p, Enumerable.Range(0, 4096).Select(i => (byte)(i * 7919 % 251)).ToArray());
            return p;
        }
    }

    static readonly object s_lock = new();

    static string Make(string name, string codec, params string[] extra)
    {
        lock (s_lock)
        {
            var path = Path.Combine(s_folder.Value, name);
            if (File.Exists(path)) return path;
            var psi = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var a in new[] { "-v", "error", "-nostdin", "-y", "-f", "lavfi", "-i", "testsrc=size=320x180:rate=25:duration=1", "-c:v", codec })
                psi.ArgumentList.Add(a);
            foreach (var a in extra) psi.ArgumentList.Add(a);
            psi.ArgumentList.Add(path + ".part" + Path.GetExtension(name));
            using var p = Process.Start(psi)!;
            var err = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(60_000)) { p.Kill(true); throw new TimeoutException("making a test clip took too long"); }
            if (p.ExitCode != 0) throw new InvalidOperationException("the test clip could not be made: " + err.Result);
            File.Move(path + ".part" + Path.GetExtension(name), path, true);
            return path;
        }
    }
}
