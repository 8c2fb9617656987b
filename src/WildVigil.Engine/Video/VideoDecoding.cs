using WildVigil.Engine.Rendering;

namespace WildVigil.Engine.Video;

/// <summary>Turns a clip file into a stream of frames; a backend installs one (headless there is none).</summary>
public interface IVideoDecoder
{
    /// <summary>Starts decoding at <paramref name="startSeconds"/>; frames come at the clip's frame rate and size.</summary>
    IVideoFrameStream Open(string path, VideoClipInfo info, double startSeconds);
}

/// <summary>
/// Frames decoded ahead of time (a few at most). Only the main thread calls these; the decoding itself
/// runs elsewhere.
/// </summary>
public interface IVideoFrameStream : IDisposable
{
    /// <summary>
    /// Drops every decoded frame whose time (clip seconds) is at or before <paramref name="clock"/> and copies
    /// the newest of them into <paramref name="target"/>; false when none was due.
    /// </summary>
    bool TakeDue(double clock, Texture2D target);

    /// <summary>The decoder reached the end of the clip and every frame was taken.</summary>
    bool Ended { get; }

    /// <summary>Why decoding failed, once it did.</summary>
    string? Error { get; }
}

/// <summary>The video side of one host: the decoder players use (null headless: players advance by time only).</summary>
public sealed class VideoState
{
    public static VideoState For(EngineHost host) => HostLocal<VideoState>.Get(host, static _ => new VideoState());

    public IVideoDecoder? Decoder { get; set; }
}
