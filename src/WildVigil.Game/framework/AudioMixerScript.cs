/*
 * Maps on/off switches to two fixed decibel levels on an AudioMixer, with both setters sharing
 * SetVolume.
 */
using WildVigil.Engine;
using WildVigil.Engine.Audio;
using WildVigil.Engine.Lua;

/// <summary>Switches music and sound through the mixer's exposed volumes "BGMVolume" and "AudioVolume".</summary>
public class AudioMixerScript : Behaviour
{
    /// <summary>
    /// In amplitude, -2 dB is about 0.79 of full level and -80 dB is 0.0001.
    /// </summary>
    public const float OnDecibels = -2f, OffDecibels = -80f;

    /// <summary>Set in the object template.</summary>
    [ScriptCallable]
    public AudioMixer? mixer;

    /// <summary>
    /// Limits the missing-mixer warning to one per component, however often the switches are used.
    /// </summary>
    bool _missingLogged;

    [ScriptCallable]
    public void Init() { }

    [ScriptCallable]
    public void SetBGMOn(bool on) => SetVolume("BGMVolume", on);

    [ScriptCallable]
    public void SetAudioOn(bool on) => SetVolume("AudioVolume", on);

    void SetVolume(string parameter, bool on)
    {
        if (mixer.IsMissing())
        {
            if (!_missingLogged) EngineLog.LogWarning($"AudioMixerScript on '{GameObject.Name}' has no mixer; volume switches are skipped.");
            _missingLogged = true;
            return;
        }
        mixer!.SetFloat(parameter, on ? OnDecibels : OffDecibels);
    }
}
