using WildVigil.Engine.Rendering;
using WildVigil.Engine.UI;

namespace WildVigil.Engine.Video;

public enum VideoEventType { Started, Finished, Error }

/// <summary>
/// Plays a clip into a texture (shown by <see cref="TargetImage"/> when set). The clip is probed off the main
/// thread; its clock then runs on game time. With a decoder, the newest decoded frame that is due is copied
/// into the texture each frame; without one (headless) only the clock runs, so the end still comes after
/// the probed duration. Events are raised on the main thread: started once playback begins, finished at the
/// end of each pass, and on a clip that cannot be read (or without the video tools) error and then finished,
/// so nobody waits for ever.
/// </summary>
[Lua.ScriptCallable]
public class VideoPlayer : Behaviour
{
    enum Phase { Idle, Preparing, Playing, Done }

    /// <summary>How long past its probed end a clip waits for a late decoder before it counts as finished.</summary>
    public const double EndGraceSeconds = 1.0;

    /// <summary>Real seconds a decoder may take to deliver its first frame.</summary>
    public const float FirstFrameSeconds = 10f;

    [Serialized] VideoClip? _clip;
    [Serialized] string _url = "";
    public bool PlayOnEnable = true;
    public bool Loop;
    [Serialized] RawImage? _targetImage;

    /// <summary>Every event of the player: (player, kind, error text or "").</summary>
    public readonly EngineEvent<VideoPlayer, VideoEventType, string> Events = new();

    Phase _phase;
    bool _paused;
    double _clock;
    Task<(VideoClipInfo? info, string? error, string? path)>? _probe;
    VideoClipInfo _info;
    string? _path;
    IVideoFrameStream? _stream;
    Texture2D? _texture;
    bool _everPrepared;
    bool _awaitingFirst, _startedOnce;
    float _firstFrameBy;

    public VideoClip? Clip { get => _clip.IsMissing() ? null : _clip; set { _clip = value; Forget(); } }

    /// <summary>A clip file to play when no clip asset is set. A new source stops what plays.</summary>
    public string Url { get => _url; set { _url = value ?? ""; Forget(); } }

    public RawImage? TargetImage
    {
        get => _targetImage.IsMissing() ? null : _targetImage;
        set { _targetImage = value; if (value != null && _texture != null) value.Texture = _texture; }
    }

    /// <summary>The picture (made once the clip is probed).</summary>
    public Texture2D? Texture => _texture;
    public bool IsPreparing => _phase == Phase.Preparing;
    public bool IsPlaying => _phase == Phase.Playing && !_paused;
    public bool IsPaused => _paused && _phase is Phase.Playing or Phase.Preparing;
    public double Duration => _everPrepared ? _info.Duration : 0;
    public double FrameRate => _everPrepared ? _info.FrameRate : 0;
    public int Width => _everPrepared ? _info.Width : 0;
    public int Height => _everPrepared ? _info.Height : 0;

    /// <summary>The clip time in seconds; setting it seeks (kept within the clip).</summary>
    public double Time
    {
        get => _clock;
        set
        {
            double t = double.IsFinite(value) ? Math.Max(0, value) : 0;
            if (_everPrepared && _info.Duration > 0) t = Math.Min(t, _info.Duration);
            _clock = t;
            if (_phase == Phase.Playing) OpenStream();
        }
    }

    /// <summary>Starts or resumes playback (probing the clip first when needed).</summary>
    public void Play()
    {
        _paused = false;
        if (_phase is Phase.Playing or Phase.Preparing) return;
        _clock = _phase == Phase.Done ? 0 : _clock;
        BeginPrepare();
    }

    public void Pause()
    {
        if (_phase is Phase.Playing or Phase.Preparing) _paused = true;
    }

    /// <summary>Stops and rewinds; no event is raised.</summary>
    public void Stop()
    {
        CloseStream();
        _startedOnce = false;
        _awaitingFirst = false;
        _probe = null;
        _phase = Phase.Idle;
        _paused = false;
        _clock = 0;
    }

    void Forget()
    {
        Stop();
        _everPrepared = false;
        _path = null;
    }

    void BeginPrepare()
    {
        _phase = Phase.Preparing;
        if (_everPrepared && _path != null) { _probe = Task.FromResult<(VideoClipInfo?, string?, string?)>((_info, null, _path)); return; }
        var clip = Clip;
        string? writeError = null;
        string? path = clip == null ? (string.IsNullOrWhiteSpace(Url) ? null : Url) : clip.GetFilePath(out writeError);
        if (path == null)
        {
            string err = clip == null ? "the video player has no clip" : writeError ?? "the clip could not be prepared";
            _probe = Task.FromResult<(VideoClipInfo?, string?, string?)>((null, err, null));
            return;
        }
        _probe = Task.Run(() =>
        {
            var info = VideoTools.Probe(path, out var error);
            return (info, error, (string?)path);
        });
    }

    protected override void OnEnable()
    {
        if (PlayOnEnable) Play();
    }

    protected override void OnDisable() => Stop();

    protected override void Update()
    {
        if (_phase == Phase.Preparing) { Prepare(); return; }
        if (_phase != Phase.Playing || _paused) return;
        if (_awaitingFirst) { AwaitFirstFrame(); return; }
        _clock += WildVigil.Engine.Time.deltaTime;
        Advance();
    }

    /// <summary>The clock waits for the decoder's first frame (bounded in real time, so a stuck decoder ends).</summary>
    void AwaitFirstFrame()
    {
        var s = _stream;
        if (s == null || _texture == null) { _awaitingFirst = false; return; }
        if (s.Error is { } err) { Fail(err); return; }
        if (s.TakeDue(_clock, _texture))
        {
            _texture.Apply();
            _awaitingFirst = false;
            _startedOnce = true;
            Raise(VideoEventType.Started, "");
            return;
        }
        if (s.Ended || WildVigil.Engine.Time.realtimeSinceStartup > _firstFrameBy) Fail("the decoder gave no frame");
    }

    void Prepare()
    {
        if (_probe is not { IsCompleted: true } probe) return;
        _probe = null;
        var (info, error, path) = probe.IsFaulted ? (null, probe.Exception?.GetBaseException().Message, null) : probe.Result;
        if (info is not { } i)
        {
            Fail(error ?? "the clip could not be read");
            return;
        }
        _info = i;
        _path = path;
        _everPrepared = true;
        if (_texture == null || _texture.Width != i.Width || _texture.Height != i.Height)
        {
            if (_texture != null) DestroyImmediate(_texture);
            _texture = new Texture2D(i.Width, i.Height) { Name = Name + " (video)" };
            _texture.Apply();
        }
        if (TargetImage is { } img) img.Texture = _texture;
        _phase = Phase.Playing;
        _startedOnce = false;
        OpenStream();
        // With a decoder, playback starts with its first frame; without one, at once.
        if (_stream == null && _phase == Phase.Playing) Raise(VideoEventType.Started, "");
    }

    void OpenStream()
    {
        CloseStream();
        if (_path == null || _host == null) return;
        var decoder = VideoState.For(_host).Decoder;
        if (decoder == null) return;
        _firstFrameBy = WildVigil.Engine.Time.realtimeSinceStartup + FirstFrameSeconds;
        _awaitingFirst = !_startedOnce;
        try { _stream = decoder.Open(_path, _info, _clock); }
        catch (Exception e) when (e is IOException or InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            Fail($"the clip could not be decoded: {e.Message}");
        }
    }

    static EngineHost? _host => EngineHost.CurrentOrNull;

    void CloseStream()
    {
        _stream?.Dispose();
        _stream = null;
    }

    void Advance()
    {
        var s = _stream;
        if (s != null)
        {
            if (s.Error is { } err) { Fail(err); return; }
            if (_texture != null && s.TakeDue(_clock, _texture)) _texture.Apply();
        }
        double end = _info.Duration;
        bool ended = _clock >= end && (s == null || s.Ended || _clock >= end + EndGraceSeconds);
        if (!ended) return;
        if (Loop && end > 0)
        {
            _clock = s == null ? _clock % end : 0;
            OpenStream();
            Raise(VideoEventType.Finished, "");
            return;
        }
        CloseStream();
        _phase = Phase.Done;
        _clock = end;
        Raise(VideoEventType.Finished, "");
    }

    void Fail(string error)
    {
        CloseStream();
        _phase = Phase.Done;
        EngineLog.LogWarning($"Video '{Clip?.Name ?? Url}': {error}");
        Raise(VideoEventType.Error, error);
        Raise(VideoEventType.Finished, "");
    }

    void Raise(VideoEventType kind, string text) => Events.Invoke(this, kind, text);

    protected override void OnDestroy()
    {
        CloseStream();
        if (_texture != null)
        {
            if (TargetImage is { } img && ReferenceEquals(img.Texture, _texture)) img.Texture = null;
            DestroyImmediate(_texture);
            _texture = null;
        }
    }
}

