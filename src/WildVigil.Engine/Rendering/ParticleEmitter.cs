using System.Numerics;

namespace WildVigil.Engine.Rendering;

/// <summary>
/// A simple particle emitter: particles leave the object's position in a cone around its forward axis,
/// move under gravity, shrink or grow and fade from the start to the end colour over their lifetime, and
/// are drawn as viewer-facing squares with the renderer's material. Simulated on scaled time.
/// </summary>
public sealed class ParticleEmitter : Renderer
{
    public struct Particle
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public float Age;
        public float Lifetime;
        public float Size;
        public readonly float Progress => Lifetime > 0 ? Age / Lifetime : 1f;
    }

    readonly List<Particle> _particles = new();
    Random _random = new(1);
    float _emitDebt;
    float _playTime;

    /// <summary>Particles per second while playing.</summary>
    public float EmissionRate { get; set; } = 10f;
    public float Lifetime { get; set; } = 2f;
    public float StartSpeed { get; set; } = 2f;
    public float StartSize { get; set; } = 0.2f;
    public float EndSize { get; set; } = 0.2f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White.WithAlpha(0f);
    public Vector3 Gravity { get; set; }
    /// <summary>Half-angle of the emission cone in degrees (0: straight along forward, 180: every direction).</summary>
    public float ConeAngle { get; set; } = 25f;
    public int MaxParticles { get; set; } = 1000;
    /// <summary>Seconds of emission per cycle; with <see cref="Loop"/> off, emission stops after one.</summary>
    public float Duration { get; set; } = 5f;
    public bool Loop { get; set; } = true;
    public bool PlayOnAwake { get; set; } = true;
    /// <summary>Particles in world space stay put when the emitter moves.</summary>
    public bool WorldSpace { get; set; } = true;

    public bool IsPlaying { get; private set; }
    public int ParticleCount => _particles.Count;
    public IReadOnlyList<Particle> Particles => _particles;

    public int Seed
    {
        set => _random = new Random(value);
    }

    bool _playedOnce;

    protected override void Start()
    {
        _playedOnce = true;
        if (PlayOnAwake) Play();
    }

    /// <summary>Re-activated after its first start: what was left from before is cleared and it plays again from the beginning.</summary>
    protected override void OnEnable()
    {
        base.OnEnable();
        if (!_playedOnce) return;
        Clear();
        if (PlayOnAwake) Play();
    }

    public void Play() { IsPlaying = true; _playTime = 0f; _emitDebt = 0f; }

    public void Stop(bool clear = false)
    {
        IsPlaying = false;
        if (clear) Clear();
    }

    public void Clear() { _particles.Clear(); _emitDebt = 0f; }

    /// <summary>Emits <paramref name="count"/> particles now, playing or not.</summary>
    public void Emit(int count)
    {
        for (int i = 0; i < count && _particles.Count < MaxParticles; i++) _particles.Add(NewParticle());
    }

    Particle NewParticle()
    {
        float cone = Math.Clamp(ConeAngle, 0f, 180f) * MathF.PI / 180f;
        // Uniform over the cone's spherical cap.
        float cosT = 1f - (float)_random.NextDouble() * (1f - MathF.Cos(cone));
        float sinT = MathF.Sqrt(MathF.Max(0f, 1f - cosT * cosT));
        float phi = (float)_random.NextDouble() * 2f * MathF.PI;
        var local = new Vector3(sinT * MathF.Cos(phi), sinT * MathF.Sin(phi), cosT);
        var dir = WorldSpace ? Transform.TransformDirection(local) : local;
        return new Particle
        {
            Position = WorldSpace ? Transform.Position : Vector3.Zero,
            Velocity = dir * StartSpeed,
            Lifetime = MathF.Max(1e-3f, Lifetime),
            Size = StartSize,
        };
    }

    protected override void Update() => Simulate(EngineHost.Current.Time.DeltaTime);

    /// <summary>Advances the particles by <paramref name="dt"/> seconds and emits what the rate asks for.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0f) return;
        for (int i = _particles.Count - 1; i >= 0; i--)
        {
            var p = _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime) { _particles.RemoveAt(i); continue; }
            p.Velocity += Gravity * dt;
            p.Position += p.Velocity * dt;
            p.Size = MathEx.Lerp(StartSize, EndSize, p.Progress);
            _particles[i] = p;
        }
        if (!IsPlaying) return;
        _playTime += dt;
        if (!Loop && _playTime > Duration) { IsPlaying = false; return; }
        _emitDebt += MathF.Max(0f, EmissionRate) * dt;
        int n = (int)_emitDebt;
        _emitDebt -= n;
        Emit(n);
    }

    public Color ColorOf(in Particle p) => Color.Lerp(StartColor, EndColor, p.Progress);

    /// <summary>A particle's position in world space.</summary>
    public Vector3 WorldPosition(in Particle p) => WorldSpace ? p.Position : Transform.TransformPoint(p.Position);

    public override Bounds Bounds
    {
        get
        {
            var b = new Bounds(Transform.Position, Vector3.Zero);
            foreach (var p in _particles) b.Encapsulate(WorldPosition(p));
            b.Expand(MathF.Max(StartSize, EndSize));
            return b;
        }
    }
}
