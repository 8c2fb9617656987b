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

    sealed class Stream : IVideoFrameStream
    {
        readonly record struct Frame(double Time, byte[] Pixels);

        readonly Process _process;
        readonly BlockingCollection<Frame> _queue = new(FramesAhead);
        readonly ConcurrentBag<byte[]> _free;
        readonly CancellationTokenSource _cancel = new();
        readonly Thread _reader;
        readonly int _frameBytes;
        readonly double _start, _frameTime;
        readonly System.Text.StringBuilder _stderr = new();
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
            _process = new Process { StartInfo = StartInfo(path, info, start) };
            _process.ErrorDataReceived += (_, e) =>
            {
                if (e.Data == null) return;
                lock (_stderr) if (_stderr.Length < 1000) _stderr.AppendLine(e.Data);
            };
            try
            {
                if (!_process.Start()) throw new Win32Exception("not started");
            }
            catch (Win32Exception e)
            {
                _process.Dispose();
                throw new InvalidOperationException($"'{VideoTools.DecodeCommand}' could not be started: {e.Message}", e);
            }
            _process.StandardInput.Close();
            _process.BeginErrorReadLine();
            _reader = new Thread(Read) { IsBackground = true, Name = "video decode" };
            _reader.Start();
        }

        void Read()
        {
            var output = _process.StandardOutput.BaseStream;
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
            try { _process.WaitForExit(5000); } catch (InvalidOperationException) { }
            if (_process.HasExited && _process.ExitCode != 0 && index == 0)
            {
                string msg;
                lock (_stderr) msg = _stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault() ?? "";
                _error = $"the decoder stopped ({_process.ExitCode}){(msg.Length > 0 ? ": " + msg : "")}";
            }
            _eof = true;
        }

        public bool TakeDue(double clock, Texture2D target)
        {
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

        public bool Ended => _eof && _head == null && _queue.Count == 0;

        public string? Error => _error;

        public void Dispose()
        {
            if (_disposed) return;
            _disposed = true;
            _cancel.Cancel();
            try { if (!_process.HasExited) _process.Kill(true); } catch (Exception e) when (e is InvalidOperationException or Win32Exception) { }
            // The reader ends once the pipe closes; it never holds the main thread long.
            _reader.Join(2000);
            if (_head is { } h) Release(h.Pixels);
            while (_queue.TryTake(out var f)) Release(f.Pixels);
            _process.Dispose();
            _queue.Dispose();
            _cancel.Dispose();
        }
    }
}
