using System.Collections.Concurrent;
using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using WildVigil.Engine.Rendering;
using WildVigil.Engine.Video;

namespace WildVigil.Engine.Desktop.Video;

/// <summary>
/// Decodes clips with the system's command-line decoder: raw RGBA frames (rows already bottom first, at the
/// probed size and a constant frame rate) are read off its output on a background thread into a small
/// bounded queue; the main thread copies the due frame into the player's texture.
/// </summary>
public sealed class FfmpegVideoDecoder : IVideoDecoder
{
    /// <summary>Frames decoded ahead of the one shown.</summary>
    public const int FramesAhead = 3;

    // Frame buffers outlive a stream (a loop or a seek opens a new one), a few per frame size.
    readonly ConcurrentDictionary<int, ConcurrentBag<byte[]>> _pools = new();

    public IVideoFrameStream Open(string path, VideoClipInfo info, double startSeconds) =>
        new Stream(path, info, startSeconds, _pools.GetOrAdd(checked(info.Width * info.Height * 4), static _ => new ConcurrentBag<byte[]>()));

    /// <summary>Frame buffers a stream holds now and has made in all (for the memory checks).</summary>
    internal static (int queued, int made) Buffers(IVideoFrameStream s) => s is Stream st ? (st.Queued, st.Made) : (0, 0);
    internal static int Pooled(IVideoFrameStream s) => s is Stream st ? st.Pooled : 0;

    internal static ProcessStartInfo StartInfo(string path, VideoClipInfo info, double startSeconds)
    {
        var psi = new ProcessStartInfo(VideoTools.DecodeCommand)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        string fps = info.FrameRate.ToString("0.######", CultureInfo.InvariantCulture);
        foreach (var a in new[]
                 {
                     "-v", "error", "-nostdin",
                     "-ss", Math.Max(0, startSeconds).ToString("0.######", CultureInfo.InvariantCulture),
                     "-i", VideoTools.InputArgument(path),
                     "-an", "-sn", "-dn",
                     "-vf", $"fps={fps},scale={info.Width}:{info.Height},vflip",
                     "-pix_fmt", "rgba", "-f", "rawvideo", "pipe:1",
                 })
            psi.ArgumentList.Add(a);
        return psi;
    }

    /// <summary>
    /// One run of the decoding tool. Starting, reading, stopping and cleaning up happen on the stream's own
    /// thread, so neither a loop, a seek nor a stop costs the main thread a process start or a wait.
    /// </summary>
    sealed class Stream : IVideoFrameStream
    {
        readonly record struct Frame(double Time, byte[] Pixels);

        readonly ProcessStartInfo _startInfo;
        readonly BlockingCollection<Frame> _queue = new(FramesAhead);
        readonly ConcurrentBag<byte[]> _free;
        readonly CancellationTokenSource _cancel = new();
        readonly int _frameBytes;
        readonly double _start, _frameTime;
        readonly System.Text.StringBuilder _stderr = new();
        readonly object _sync = new();
        Process? _process;
        Frame? _head;
        volatile bool _eof;
        int _made;
        volatile string? _error;
        bool _disposed;

        public Stream(string path, VideoClipInfo info, double start, ConcurrentBag<byte[]> free)
        {
            _free = free;
            _frameBytes = checked(info.Width * info.Height * 4);
            _start = Math.Max(0, start);
            _frameTime = 1.0 / info.FrameRate;
            _startInfo = StartInfo(path, info, start);
            new Thread(Run) { IsBackground = true, Name = "video decode" }.Start();
        }

        void Run()
        {
            var p = new Process { StartInfo = _startInfo };
            p.ErrorDataReceived += (_, e) =>
            {
                if (e.Data == null) return;
                lock (_stderr) if (_stderr.Length < 1000) _stderr.AppendLine(e.Data);
            };
            try
            {
                if (!p.Start()) throw new Win32Exception("not started");
            }
            catch (Exception e)
            {
                // Whatever stops the start (no tool, no working folder, no processes) ends this stream only.
                p.Dispose();
                _error = $"the decoder could not be started ('{_startInfo.FileName}': {e.Message})";
                _eof = true;
                return;
            }
            lock (_sync) _process = p;
            try
            {
                if (_cancel.IsCancellationRequested) Kill(p);
                p.StandardInput.Close();
                p.BeginErrorReadLine();
                Read(p);
            }
            catch (Exception e)
            {
                // Nothing thrown here may take the program down with this thread.
                if (!_cancel.IsCancellationRequested) _error = "decoding failed: " + e.Message;
                _eof = true;
            }
            finally
            {
                Kill(p);
                p.Dispose();
                // Frames nobody will take go back to the pool.
                if (_cancel.IsCancellationRequested) while (_queue.TryTake(out var f)) Release(f.Pixels);
            }
        }

        void Read(Process p)
        {
            var output = p.StandardOutput.BaseStream;
            long index = 0;
            try
            {
                while (!_cancel.IsCancellationRequested)
                {
                    if (!_free.TryTake(out var buffer))
                    {
                        buffer = new byte[_frameBytes];
                        Interlocked.Increment(ref _made);
                    }
                    int got = 0;
                    while (got < _frameBytes)
                    {
                        int n = output.Read(buffer, got, _frameBytes - got);
                        if (n == 0) break;
                        got += n;
                    }
                    if (got < _frameBytes) { Release(buffer); break; }
                    _queue.Add(new Frame(_start + index++ * _frameTime, buffer), _cancel.Token);
                }
            }
            catch (OperationCanceledException) { return; }
            catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException)
            {
                if (!_cancel.IsCancellationRequested) _error = "reading the decoded frames failed: " + e.Message;
                return;
            }
            if (_cancel.IsCancellationRequested) return;
            try { p.WaitForExit(5000); } catch (InvalidOperationException) { }
            if (p.HasExited && p.ExitCode != 0 && index == 0)
            {
                string msg;
                lock (_stderr) msg = _stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault() ?? "";
                _error = $"the decoder stopped ({p.ExitCode}){(msg.Length > 0 ? ": " + msg : "")}";
            }
            _eof = true;
        }

        static void Kill(Process p)
        {
            try { if (!p.HasExited) p.Kill(); }
            catch (Exception e) when (e is InvalidOperationException or Win32Exception or NotSupportedException) { }
        }

        public bool TakeDue(double clock, Texture2D target)
        {
            if (_disposed) return false;
            Frame? due = null;
            while (true)
            {
                if (_head == null)
                {
                    if (!_queue.TryTake(out var f)) break;
                    _head = f;
                }
                if (_head.Value.Time > clock + 1e-6) break;
                if (due is { } older) Release(older.Pixels);
                due = _head;
                _head = null;
            }
            if (due is not { } d) return false;
            if (target.Width * target.Height * 4 == d.Pixels.Length) target.SetRawRgba(d.Pixels);
            Release(d.Pixels);
            return true;
        }

        void Release(byte[] pixels)
        {
            if (_free.Count < FramesAhead + 3) _free.Add(pixels);
        }

        internal int Queued => _queue.Count + (_head != null ? 1 : 0);
        internal int Made => Volatile.Read(ref _made);
        internal int Pooled => _free.Count;

        public bool Ended => _eof && _head == null && _queue.Count == 0;

        public string? Error => _error;

        /// <summary>Stops the tool; its thread cleans up after it (the main thread waits for nothing).</summary>
        public void Dispose()
        {
            if (_disposed) return;
            _disposed = true;
            _cancel.Cancel();
            lock (_sync) if (_process is { } p) Kill(p);
            if (_head is { } h) Release(h.Pixels);
            _head = null;
        }
    }
}
