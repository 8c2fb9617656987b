namespace WildVigil.Engine.Audio;

/// <summary>
/// The audio of one host: its output device (silent until a backend installs another) and the sources
/// that play. Once per frame, after the scene loads, it refreshes every playing source's gain and pitch
/// (mixer changes are heard from the next frame) and lets the output advance by the unscaled frame time.
/// </summary>
public sealed class AudioState
{
    readonly EngineHost _host;
    readonly List<AudioSource> _playing = new();
    IAudioOutput _output = new SilentAudioOutput();

    AudioState(EngineHost host)
    {
        _host = host;
        host.AddSystem(new AudioSystem(this));
    }

    public static AudioState For(EngineHost host) => HostLocal<AudioState>.Get(host, static h => new AudioState(h));

    /// <summary>The device sources play on. Replacing it stops what plays on the old one.</summary>
    public IAudioOutput Output
    {
        get => _output;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (ReferenceEquals(value, _output)) return;
            foreach (var s in _playing.ToArray()) s.StopAll();
            _output = value;
        }
    }

    internal void Track(AudioSource s)
    {
        if (!_playing.Contains(s)) _playing.Add(s);
    }

    internal void Untrack(AudioSource s) => _playing.Remove(s);

    void Frame()
    {
        for (int i = _playing.Count - 1; i >= 0; i--)
        {
            var s = _playing[i];
            if (s.IsDestroyed || !s.Refresh()) _playing.RemoveAt(i);
        }
        _output.Update(_host.Time.UnscaledDeltaTime);
    }

    sealed class AudioSystem(AudioState state) : IEngineSystem
    {
        public int Order => 500;
        public void EndOfFrame(EngineHost host) => state.Frame();
    }
}
