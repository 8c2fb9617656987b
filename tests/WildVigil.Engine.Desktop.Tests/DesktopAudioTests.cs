using WildVigil.Engine.Audio;
using WildVigil.Engine.Desktop.Audio;

namespace WildVigil.Engine.Desktop.Tests;

/// <summary>The desktop's sound device, and what happens on a machine without one.</summary>
[Collection("Display")]
public sealed class DesktopAudioTests
{
    static AudioSource Source(float seconds)
    {
        var s = new GameObject("s").AddComponent<AudioSource>();
        s.Clip = new AudioClip("tone", Enumerable.Range(0, (int)(seconds * 8000)).Select(i => MathF.Sin(i * 0.3f) * 0.2f).ToArray(), 1, 8000);
        return s;
    }

    [Fact]
    public void Without_a_sound_device_one_warning_is_given_and_sources_report_not_playing()
    {
        using var t = new TestHost();
        DesktopAudio.ForgetWarning();
        using (var first = DesktopAudio.Attach(t.Host, () => false))
        {
            Assert.False(first.HasDevice);
            var s = Source(1f);
            s.Play();
            s.PlayOneShot(s.Clip!);
            t.Frames(3);
            Assert.False(s.IsPlaying);
            Assert.Equal(0, s.OneShotCount);
        }
        using (DesktopAudio.Attach(t.Host, () => false)) { }
        Assert.Single(t.Log, l => l.type == LogType.Warning && l.text.Contains("No sound device"));
        Assert.Empty(t.Errors);
        // Detached, the host is back on its silent device.
        Assert.IsType<SilentAudioOutput>(AudioState.For(t.Host).Output);
    }

    [Fact]
    public void On_a_sound_device_a_clip_plays_loops_and_stops_in_real_time()
    {
        using var t = new TestHost();
        using var audio = DesktopAudio.Attach(t.Host);
        var s = Source(0.25f);
        s.Play();
        // A machine without any device (CI) cannot hear it: there it must only report not playing.
        Assert.Equal(audio.HasDevice, s.IsPlaying);
        if (!audio.HasDevice) return;
        var until = DateTime.UtcNow.AddSeconds(5);
        while (s.IsPlaying && DateTime.UtcNow < until) { t.Frames(1, 1f / 32f); Thread.Sleep(30); }
        Assert.False(s.IsPlaying);               // ended on the device, within the bound

        s.Loop = true;
        s.Play();
        for (int i = 0; i < 20; i++) { t.Frames(1, 1f / 32f); Thread.Sleep(30); }
        Assert.True(s.IsPlaying);                // 0.6 s into a 0.25 s loop
        s.Stop();
        t.Frames(1);
        Assert.False(s.IsPlaying);
        Assert.Empty(t.Errors);
    }
}
