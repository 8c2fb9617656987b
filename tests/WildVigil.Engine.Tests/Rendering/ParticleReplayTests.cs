/*
 * Checks that switching a GameObject off and on restarts its particle emitter and trail with
 * nothing left over from the earlier run.
 */
using System.Numerics;
using WildVigil.Engine.Rendering;

namespace WildVigil.Engine.Tests.Rendering;

public class ParticleReplayTests
{
    [Fact]
    public void Re_activated_emitters_and_trails_start_again_from_nothing()
    {
        using var t = new TestHost();
        var go = new GameObject("fx");
        var pe = go.AddComponent<ParticleEmitter>();
        pe.Loop = false;
        pe.Duration = 0.25f;
        pe.Lifetime = 10f;
        // 64 per second over a 0.25 s cycle makes about 16 particles, and the 10 s lifetime keeps
        // them alive to be counted.
        pe.EmissionRate = 64f;
        var trail = go.AddComponent<TrailRenderer>();
        trail.MinVertexDistance = 0.01f;
        for (int i = 0; i < 32; i++) { go.Transform.Position = new Vector3(i * 0.1f, 0, 0); t.Frames(1); }
        Assert.False(pe.IsPlaying);                      // one cycle only, then it stopped
        int firstCycle = pe.ParticleCount;
        Assert.InRange(firstCycle, 14, 18);
        Assert.True(trail.PositionCount > 10);

        go.SetActive(false);
        go.Transform.Position = new Vector3(-50, 0, 0);
        go.SetActive(true);
        Assert.True(pe.IsPlaying);
        Assert.Equal(0, pe.ParticleCount);
        Assert.Equal(0, trail.PositionCount);
        t.Frames(32);
        Assert.Equal(firstCycle, pe.ParticleCount);
        // The first run left points between X 0 and 3.1, so a vertex that survived the restart
        // would fail here.
        Assert.All(Enumerable.Range(0, trail.PositionCount), i => Assert.Equal(-50f, trail.GetPosition(i).X));

        // Without play-on-awake a re-activation only clears.
        pe.PlayOnAwake = false;
        go.SetActive(false);
        go.SetActive(true);
        Assert.False(pe.IsPlaying);
        Assert.Equal(0, pe.ParticleCount);
    }
}
