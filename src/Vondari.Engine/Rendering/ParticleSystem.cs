using System.Numerics;
using Vondari.Engine.Core;

namespace Vondari.Engine.Rendering;

/// <summary>
/// Emits particles from its object's position at a rate, each with a lifetime, a start speed in a
/// cone around the object's up direction, a start size, a colour blended from
/// <see cref="StartColor"/> to <see cref="EndColor"/> over its life, and gravity pulling it down.
/// Particles live in world space, so moving the emitter leaves them behind. A
/// <see cref="ParticleSystemRenderer"/> on the same object draws them.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    private Particle[] particles = [];
    private int count;
    private double emitDebt;
    private double playedFor;
    private Random random = new(0);

    /// <summary>Particles per second.</summary>
    public float EmissionRate { get; set; } = 10f;

    /// <summary>Seconds each particle lives.</summary>
    public float StartLifetime { get; set; } = 1f;

    /// <summary>Units per second at birth.</summary>
    public float StartSpeed { get; set; } = 1f;

    /// <summary>Width and height of a particle in world units.</summary>
    public float StartSize { get; set; } = 0.1f;

    public Color StartColor { get; set; } = Color.White;

    public Color EndColor { get; set; } = Color.White.WithAlpha(0);

    /// <summary>Units per second squared, downwards.</summary>
    public float Gravity { get; set; }

    /// <summary>Full opening angle of the emission cone, in degrees (0: straight up, 360: all round).</summary>
    public float SpreadAngle { get; set; } = 30f;

    public int MaxParticles { get; set; } = 1000;

    /// <summary>Seconds of emission before a system that does not loop stops emitting.</summary>
    public float Duration { get; set; } = 5f;

    public bool Loop { get; set; } = true;

    public bool PlayOnAwake { get; set; } = true;

    /// <summary>Seeds the directions, so a run looks the same every time.</summary>
    public int Seed
    {
        get;
        set
        {
            field = value;
            random = new Random(value);
        }
    }

    public bool IsPlaying { get; private set; }

    /// <summary>Emitting or with particles still alive.</summary>
    public bool IsAlive => IsPlaying || count > 0;

    public int ParticleCount => count;

    /// <summary>The live particles, oldest first.</summary>
    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, count);

    public void Play()
    {
        IsPlaying = true;
        playedFor = 0;
    }

    /// <summary>Stops emitting; the live particles play out.</summary>
    public void Stop() => IsPlaying = false;

    public void Clear() => count = 0;

    /// <summary>Emits <paramref name="n"/> particles now, playing or not.</summary>
    public void Emit(int n)
    {
        var origin = Transform.Position;
        var rotation = Transform.Rotation;
        for (var i = 0; i < n && count < MaxParticles; i++) Spawn(origin, rotation);
    }

    protected internal override void Awake()
    {
        if (PlayOnAwake) Play();
    }

    protected internal override void Update() => Simulate(World.Time.DeltaTime);

    /// <summary>Moves the system on by <paramref name="seconds"/>: ages, moves and removes particles, then emits.</summary>
    public void Simulate(float seconds)
    {
        if (seconds <= 0) return;
        var fall = new Vector3(0, -Gravity * seconds, 0);
        var live = 0;
        for (var i = 0; i < count; i++)
        {
            ref var p = ref particles[i];
            p.Age += seconds;
            if (p.Age >= p.Lifetime) continue;
            p.Velocity += fall;
            p.Position += p.Velocity * seconds;
            var t = p.Age / p.Lifetime;
            p.Color = new Color(Lerp(StartColor.R, EndColor.R, t), Lerp(StartColor.G, EndColor.G, t), Lerp(StartColor.B, EndColor.B, t), Lerp(StartColor.A, EndColor.A, t));
            particles[live++] = p;
        }
        count = live;
        if (!IsPlaying) return;
        var emitting = Loop ? seconds : Math.Max(0, Math.Min(seconds, Duration - playedFor));
        playedFor += seconds;
        emitDebt += emitting * Math.Max(0, EmissionRate);
        var due = (int)emitDebt;
        emitDebt -= due;
        if (due > 0) Emit(due);
        if (!Loop && playedFor >= Duration) IsPlaying = false;
    }

    protected override void OnCloned(Component original)
    {
        particles = particles.ToArray();
        random = new Random(Seed);
    }

    protected internal override void ApplyProperties(ComponentProperties p)
    {
        EmissionRate = p.GetFloat("emissionRate", EmissionRate);
        StartLifetime = Math.Max(0.001f, p.GetFloat("startLifetime", StartLifetime));
        StartSpeed = p.GetFloat("startSpeed", StartSpeed);
        StartSize = p.GetFloat("startSize", StartSize);
        StartColor = PropertyValues.Color(p, "startColor", StartColor);
        EndColor = PropertyValues.Color(p, "endColor", EndColor);
        Gravity = p.GetFloat("gravity", Gravity);
        SpreadAngle = p.GetFloat("spreadAngle", SpreadAngle);
        MaxParticles = Math.Clamp(p.GetInt("maxParticles", MaxParticles), 0, 100_000);
        Duration = p.GetFloat("duration", Duration);
        Loop = p.GetBool("loop", Loop);
        PlayOnAwake = p.GetBool("playOnAwake", PlayOnAwake);
        Seed = p.GetInt("seed", Seed);
    }

    private void Spawn(Vector3 origin, Quaternion rotation)
    {
        if (count == particles.Length) Array.Resize(ref particles, Math.Min(MaxParticles, Math.Max(16, particles.Length * 2)));
        var half = SpreadAngle * (MathF.PI / 360f);
        var angle = (float)(random.NextDouble() * 2 - 1) * half;
        var direction = Vector3.Transform(new Vector3(-MathF.Sin(angle), MathF.Cos(angle), 0), rotation);
        particles[count++] = new Particle
        {
            Position = origin,
            Velocity = direction * StartSpeed,
            Size = StartSize,
            Lifetime = Math.Max(0.001f, StartLifetime),
            Color = StartColor,
        };
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
}

/// <summary>One live particle, in world space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Size;
    public float Age;
    public float Lifetime;
    public Color Color;
}
