using System.Numerics;

namespace Unpark.Engine;

/// <summary>A value drawn uniformly between <see cref="Min"/> and <see cref="Max"/> for each particle.</summary>
public readonly record struct MinMax(float Min, float Max)
{
    public MinMax(float value) : this(value, value) { }
    public static implicit operator MinMax(float value) => new(value);
    internal float Pick(float t01) => Min + (Max - Min) * t01;
}

/// <summary>A number of particles emitted at once, <see cref="Time"/> seconds into each cycle.</summary>
public readonly record struct ParticleBurst(float Time, int Count);

public enum ParticleShape
{
    /// <summary>From the system's position, in a cone of <see cref="ParticleSystem.ShapeAngle"/> degrees around its forward (+z).</summary>
    Cone,
    /// <summary>From the system's position, in every direction.</summary>
    Sphere,
}

/// <summary>One live particle (world space, or the system's local space when it simulates locally).</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age, Lifetime;
    public float StartSize;
    public Color StartColor;

    /// <summary>Age over lifetime, 0..1.</summary>
    public readonly float NormalizedAge => Lifetime > 0 ? Math.Min(Age / Lifetime, 1f) : 1f;
}

/// <summary>
/// A particle effect: bursts and continuous emission over cycles of <see cref="Duration"/>
/// seconds, each particle with a start speed, size, colour and lifetime, pulled by gravity,
/// fading towards <see cref="EndTint"/> and <see cref="EndSizeFactor"/>. The engine simulates it
/// after LateUpdate (also headless). Particles live in a fixed array of <see cref="MaxParticles"/>,
/// made when the system first plays: no allocation after that.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    const uint FirstSeed = 0x9E3779B9u;
    static uint seedCounter = FirstSeed;

    static ParticleSystem() => ProcessState.OnReset(static () => seedCounter = FirstSeed);

    Particle[] particles = [];
    int count;
    float cycleTime, emitDebt;
    int nextBurst;
    uint rng;

    public float Duration { get; set; } = 1f;
    public bool Looping { get; set; }
    public bool PlayOnAwake { get; set; }
    public MinMax StartLifetime { get; set; } = new(1f);
    public MinMax StartSpeed { get; set; } = new(2f);
    public MinMax StartSize { get; set; } = new(0.3f);
    public Color StartColor { get; set; } = Color.White;

    /// <summary>When set, each particle's start colour is picked between <see cref="StartColor"/> and this one.</summary>
    public Color? StartColor2 { get; set; }

    /// <summary>Multiplies a particle's colour at the end of its life (the default fades it out).</summary>
    public Color EndTint { get; set; } = new(1, 1, 1, 0);

    /// <summary>Size at the end of life as a factor of the start size.</summary>
    public float EndSizeFactor { get; set; } = 1f;

    /// <summary>Multiples of 9.81 units/s² downwards.</summary>
    public float GravityModifier { get; set; }

    /// <summary>Fraction of velocity lost per second (0 keeps it).</summary>
    public float Drag { get; set; }

    /// <summary>Continuous emission, particles per second while emitting.</summary>
    public float RateOverTime { get; set; }

    public List<ParticleBurst> Bursts { get; } = [];

    public ParticleShape Shape { get; set; } = ParticleShape.Cone;

    /// <summary>Half-angle of the cone in degrees.</summary>
    public float ShapeAngle { get; set; } = 25f;

    /// <summary>Particles start up to this far from the centre.</summary>
    public float ShapeRadius { get; set; }

    /// <summary>True: particles move with the system's object; false: they stay where they were emitted.</summary>
    public bool SimulateLocal { get; set; }

    public bool UseUnscaledTime { get; set; }

    int maxParticles = 256;

    /// <summary>Most live particles; changing it while playing clears them.</summary>
    public int MaxParticles
    {
        get => maxParticles;
        set
        {
            value = Math.Max(1, value);
            if (value == maxParticles) return;
            maxParticles = value;
            if (particles.Length > 0) { particles = new Particle[value]; count = 0; }
        }
    }

    /// <summary>Emitting (or waiting for its next burst) in its current cycle.</summary>
    public bool IsEmitting { get; private set; }

    /// <summary>Emitting, or with live particles.</summary>
    public bool IsPlaying => IsEmitting || count > 0;

    public int ParticleCount => count;

    /// <summary>The live particles (valid until the next simulation step).</summary>
    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, count);

    public ParticleSystem() { rng = seedCounter = seedCounter * 747796405u + 2891336453u; if (rng == 0) rng = 1; }

    /// <summary>Starts a new cycle from its beginning (live particles stay).</summary>
    public void Play()
    {
        EnsureStorage();
        IsEmitting = true;
        cycleTime = 0;
        nextBurst = 0;
        emitDebt = 0;
        RenderSystem.AddParticles(this);
    }

    /// <summary>Stops emitting; with <paramref name="clear"/> the live particles vanish too.</summary>
    public void Stop(bool clear = false)
    {
        IsEmitting = false;
        if (clear) count = 0;
    }

    public void Clear() => count = 0;

    /// <summary>Emits <paramref name="n"/> particles now (also when not playing).</summary>
    public void Emit(int n)
    {
        EnsureStorage();
        RenderSystem.AddParticles(this);
        for (int i = 0; i < n; i++) Spawn();
    }

    void EnsureStorage()
    {
        if (particles.Length != maxParticles) { particles = new Particle[maxParticles]; count = 0; }
    }

    protected internal override void OnEnable()
    {
        if (PlayOnAwake) Play();
    }

    protected internal override void OnDisable()
    {
        Stop(true);
        RenderSystem.RemoveParticles(this);
    }

    /// <summary>Advances by the frame's time: ages, moves and removes particles, then emits.</summary>
    internal void Simulate()
    {
        float dt = UseUnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime;
        var gravity = new Vector3(0, -9.81f * GravityModifier * dt, 0);
        float keep = Drag > 0 ? MathF.Max(0, 1 - Drag * dt) : 1;
        for (int i = 0; i < count;)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                particles[i] = particles[--count];
                continue;
            }
            p.Velocity = (p.Velocity + gravity) * keep;
            p.Position += p.Velocity * dt;
            i++;
        }
        if (!IsEmitting) return;

        float from = cycleTime;
        cycleTime += dt;
        while (true)
        {
            float to = MathF.Min(cycleTime, Duration);
            while (nextBurst < Bursts.Count && Bursts[nextBurst].Time <= to)
            {
                for (int k = 0; k < Bursts[nextBurst].Count; k++) Spawn();
                nextBurst++;
            }
            emitDebt += RateOverTime * MathF.Max(0, to - from);
            while (emitDebt >= 1) { emitDebt -= 1; Spawn(); }
            if (cycleTime < Duration) break;
            if (!Looping || Duration <= 0) { IsEmitting = false; break; }
            // The rest of the frame belongs to the next cycle.
            cycleTime -= Duration;
            from = 0;
            nextBurst = 0;
        }
    }

    float Next01()
    {
        rng ^= rng << 13; rng ^= rng >> 17; rng ^= rng << 5;
        return (rng >> 8) * (1f / 16777216f);
    }

    void Spawn()
    {
        if (count >= particles.Length) return;
        Vector3 dir;
        if (Shape == ParticleShape.Sphere)
        {
            float z = Next01() * 2 - 1, a = Next01() * MathF.Tau, r = MathF.Sqrt(1 - z * z);
            dir = new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
        }
        else
        {
            float cosMax = MathF.Cos(ShapeAngle * Mathf.Deg2Rad);
            float z = 1 - Next01() * (1 - cosMax), a = Next01() * MathF.Tau, r = MathF.Sqrt(MathF.Max(0, 1 - z * z));
            dir = new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
        }
        var offset = ShapeRadius > 0 ? dir * (ShapeRadius * Next01()) : Vector3.Zero;
        if (!SimulateLocal)
        {
            var rot = Transform.Rotation;
            dir = Vector3.Transform(dir, rot);
            offset = Vector3.Transform(offset, rot) + Transform.Position;
        }
        var color = StartColor2 is { } c2 ? Color.LerpUnclamped(StartColor, c2, Next01()) : StartColor;
        particles[count++] = new Particle
        {
            Position = offset,
            Velocity = dir * StartSpeed.Pick(Next01()),
            Lifetime = MathF.Max(1e-3f, StartLifetime.Pick(Next01())),
            StartSize = StartSize.Pick(Next01()),
            StartColor = color,
        };
    }

    /// <summary>Colour of a particle now (start colour towards start × <see cref="EndTint"/>).</summary>
    public Color ColorOf(in Particle p) => Color.LerpUnclamped(p.StartColor, p.StartColor * EndTint, p.NormalizedAge);

    /// <summary>Size of a particle now.</summary>
    public float SizeOf(in Particle p) => p.StartSize * (1 + (EndSizeFactor - 1) * p.NormalizedAge);

    /// <summary>A particle's position in world space.</summary>
    public Vector3 WorldPosition(in Particle p) => SimulateLocal ? Transform.TransformPoint(p.Position) : p.Position;
}
