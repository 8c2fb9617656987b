using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;

namespace WildVigil.Engine.Video;

/// <summary>What a clip's first video stream holds.</summary>
public readonly record struct VideoClipInfo(int Width, int Height, double FrameRate, double Duration);

/// <summary>
/// The system's command-line video tools. Paths are handed over as one argument each with a "file:" prefix
/// (never through a shell), so a clip name can neither add options nor pick another input protocol.
/// </summary>
public static class VideoTools
{
    /// <summary>The probing and decoding commands (a test points them at a missing command).</summary>
    public static string ProbeCommand { get; set; } = "ffprobe";
    public static string DecodeCommand { get; set; } = "ffmpeg";

    /// <summary>How long a probe may take before it counts as failed.</summary>
    public static TimeSpan ProbeTimeout { get; set; } = TimeSpan.FromSeconds(15);

    /// <summary>The input argument for a file.</summary>
    public static string InputArgument(string path) => "file:" + Path.GetFullPath(path);

    /// <summary>Reads size, frame rate and duration of the clip's first video stream; null with an error text otherwise.</summary>
    public static VideoClipInfo? Probe(string path, out string? error)
    {
        error = null;
        if (!File.Exists(path)) { error = $"the clip file '{path}' does not exist"; return null; }
        var psi = new ProcessStartInfo(ProbeCommand)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        foreach (var a in new[] { "-v", "error", "-select_streams", "v:0", "-show_entries",
                     "stream=width,height,avg_frame_rate,r_frame_rate,duration:format=duration", "-of", "default",
                     InputArgument(path) })
            psi.ArgumentList.Add(a);
        Process p;
        try { p = Process.Start(psi) ?? throw new Win32Exception("not started"); }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException or PlatformNotSupportedException)
        {
            error = $"the video tools are not available ('{ProbeCommand}' could not be started: {e.Message})";
            return null;
        }
        using (p)
        {
            p.StandardInput.Close();
            var outText = p.StandardOutput.ReadToEndAsync();
            var errText = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(ProbeTimeout))
            {
                try { p.Kill(true); } catch (InvalidOperationException) { }
                error = $"probing '{path}' took longer than {ProbeTimeout.TotalSeconds:0} s";
                return null;
            }
            p.WaitForExit();
            if (p.ExitCode != 0)
            {
                error = $"'{Path.GetFileName(path)}' is not a readable clip: {FirstLine(errText.Result)}";
                return null;
            }
            var info = Parse(outText.Result);
            if (info == null) error = $"'{Path.GetFileName(path)}' holds no video stream";
            return info;
        }
    }

    static string FirstLine(string s)
    {
        var line = s.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault() ?? "no message";
        return line.Length > 200 ? line[..200] : line;
    }

    /// <summary>Reads the probe's sections of key=value lines; the stream's duration wins over the container's.</summary>
    internal static VideoClipInfo? Parse(string text)
    {
        int w = 0, h = 0;
        double rate = 0, avgRate = 0, streamDuration = 0, formatDuration = 0;
        string section = "";
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.Trim();
            if (line.StartsWith('[')) { section = line; continue; }
            int eq = line.IndexOf('=');
            if (eq <= 0) continue;
            var key = line[..eq];
            var value = line[(eq + 1)..];
            bool stream = section == "[STREAM]";
            switch (key)
            {
                case "width" when stream: int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out w); break;
                case "height" when stream: int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out h); break;
                case "r_frame_rate" when stream: rate = Ratio(value); break;
                case "avg_frame_rate" when stream: avgRate = Ratio(value); break;
                case "duration" when stream: streamDuration = Number(value) ?? 0; break;
                case "duration" when section == "[FORMAT]": formatDuration = Number(value) ?? 0; break;
            }
        }
        if (w <= 0 || h <= 0) return null;
        double fps = avgRate > 0 ? avgRate : rate > 0 ? rate : 25;
        double duration = streamDuration > 0 ? streamDuration : formatDuration;
        return new VideoClipInfo(w, h, Math.Clamp(fps, 1, 240), Math.Max(0, duration));
    }

    static double Ratio(string v)
    {
        var parts = v.Split('/');
        if (parts.Length == 2 && Number(parts[0]) is { } a && Number(parts[1]) is { } b && b > 0) return a / b;
        return Number(v) ?? 0;
    }

    static double? Number(string v) =>
        double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && double.IsFinite(d) ? d : null;
}
