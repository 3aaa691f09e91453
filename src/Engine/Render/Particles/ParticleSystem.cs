// A particle emitter: emission by rate and bursts from a shape, lifetime, start speed, size and colour, size and
// colour over lifetime, gravity, local or world space, simulation speed. It simulates in Update on the frame's
// (scaled or unscaled) time step, from a seeded random source, so the same clock gives the same particles.
// A ParticleRenderer on the same node draws every particle of the system in one draw.
using System.Numerics;

namespace Engine.Render.Particles;

/// <summary>Emits and moves particles; <see cref="ParticleRenderer"/> on the same node draws them.</summary>
public sealed class ParticleSystem : Component
{
    private Particle[] particles = new Particle[64];
    private Random random = new(1);
    private int seed = 1;
    private double time;          // seconds since Play, within the current loop
    private double emitCarry;
    private int[] burstFired = [];
    private bool emitting;
    private int maxParticles = 1000;
    private float simulationSpeed = 1f;

    /// <summary>Length of one emission cycle in seconds.</summary>
    public float Duration { get; set; } = 5f;
    /// <summary>Whether emission starts over after <see cref="Duration"/>.</summary>
    public bool Looping { get; set; } = true;
    /// <summary>Starts playing when the component becomes active and enabled.</summary>
    public bool PlayOnAwake { get; set; } = true;
    /// <summary>Advance by the unscaled time step instead of the scaled one.</summary>
    public bool UseUnscaledTime { get; set; }
    /// <summary>Speed factor of the whole simulation (0 freezes it).</summary>
    public float SimulationSpeed { get => simulationSpeed; set => simulationSpeed = float.IsFinite(value) && value >= 0 ? value : simulationSpeed; }
    /// <summary>Most particles alive at once; emission beyond it is dropped.</summary>
    public int MaxParticles { get => maxParticles; set => maxParticles = Math.Clamp(value, 0, 1_000_000); }
    /// <summary>Particles per second while emitting.</summary>
    public float EmissionRate { get; set; } = 10f;
    /// <summary>Bursts of the emission cycle.</summary>
    public ParticleBurst[] Bursts { get => bursts; set { bursts = value ?? []; burstFired = new int[bursts.Length]; } }
    private ParticleBurst[] bursts = [];
    /// <summary>Lifetime of new particles: a random value between the two, in seconds.</summary>
    public Vector2 StartLifetime { get; set; } = new(5f, 5f);
    /// <summary>Speed of new particles along their start direction: a random value between the two.</summary>
    public Vector2 StartSpeed { get; set; } = new(5f, 5f);
    /// <summary>Size of new particles in units: a random value between the two.</summary>
    public Vector2 StartSize { get; set; } = new(1f, 1f);
    /// <summary>Colour of new particles.</summary>
    public Color StartColor { get; set; } = Color.White;
    /// <summary>Multiplier of gravity (9.81 units/s² downwards along -y).</summary>
    public float GravityModifier { get; set; }
    /// <summary>Size factor over life, or null for none.</summary>
    public ParticleCurve? SizeOverLifetime { get; set; }
    /// <summary>Colour factor over life, or null for none.</summary>
    public ParticleGradient? ColorOverLifetime { get; set; }
    /// <summary>Emitter shape.</summary>
    public ParticleShape Shape { get; set; } = ParticleShape.Cone;
    /// <summary>Radius of the circle and cone shapes.</summary>
    public float Radius { get; set; } = 1f;
    /// <summary>Half-angle of the cone in degrees.</summary>
    public float ConeAngle { get; set; } = 25f;
    /// <summary>Size of the box shape.</summary>
    public Vector3 BoxSize { get; set; } = Vector3.One;
    /// <summary>Whether particles follow the emitter or stay where they were born.</summary>
    public ParticleSpace SimulationSpace { get; set; } = ParticleSpace.Local;
    /// <summary>Seed of the random source; the same seed and clock give the same particles.</summary>
    public int RandomSeed { get => seed; set { seed = value; random = new Random(value); } }

    /// <summary>True while emitting (after <see cref="Stop"/> the live particles still die out, but the system is not playing).</summary>
    public bool IsPlaying => emitting;
    /// <summary>True while emitting or while any particle lives.</summary>
    public bool IsAlive => emitting || ParticleCount > 0;
    /// <summary>Number of live particles.</summary>
    public int ParticleCount { get; private set; }
    /// <summary>Seconds since play within the current emission cycle.</summary>
    public float Time => (float)time;
    /// <summary>The live particles (valid until the next simulation step).</summary>
    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, ParticleCount);

    /// <summary>Starts (or restarts) emission from the beginning of the cycle; live particles stay.</summary>
    public void Play()
    {
        emitting = true;
        time = 0;
        emitCarry = 0;
        Array.Clear(burstFired);
    }

    /// <summary>Stops emitting; with <paramref name="clear"/> the live particles go too, otherwise they live out their lifetime.</summary>
    public void Stop(bool clear = false)
    {
        emitting = false;
        if (clear) Clear();
    }

    /// <summary>Removes every live particle.</summary>
    public void Clear() => ParticleCount = 0;

    /// <summary>Emits <paramref name="count"/> particles at once.</summary>
    public void Emit(int count)
    {
        // Attempts are bounded by the free room, and none are made when no lifetime above zero can be drawn,
        // so a huge count never spends the frame on particles that cannot be born.
        if (!(Math.Max(StartLifetime.X, StartLifetime.Y) > 0)) return;
        int attempts = Math.Min(count, maxParticles - ParticleCount);
        for (int i = 0; i < attempts && ParticleCount < maxParticles; i++) Spawn();
    }

    /// <summary>Advances the simulation by <paramref name="seconds"/> of simulation time (before <see cref="SimulationSpeed"/>).</summary>
    public void Simulate(float seconds)
    {
        if (!(seconds > 0) || !float.IsFinite(seconds)) return;
        float dt = seconds * simulationSpeed;
        if (dt <= 0) return;
        Age(dt);
        if (emitting) EmitFor(dt);
    }

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        if (PlayOnAwake) Play();
    }

    /// <inheritdoc/>
    protected override void Update() => Simulate(UseUnscaledTime ? Engine.Time.UnscaledDeltaTime : Engine.Time.DeltaTime);

    private void Age(float dt)
    {
        var gravity = new Vector3(0, -9.81f * GravityModifier * dt, 0);
        for (int i = ParticleCount - 1; i >= 0; i--)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                particles[i] = particles[--ParticleCount];
                continue;
            }
            p.Velocity += gravity;
            p.Position += p.Velocity * dt;
        }
    }

    private void EmitFor(float dt)
    {
        double end = time + dt;
        double duration = Math.Max(1e-3, Duration);
        emitCarry += Math.Max(0, EmissionRate) * dt;
        int n = (int)emitCarry;
        emitCarry -= n;
        Emit(n);
        FireBursts(Math.Min(end, duration));
        time = end;
        if (time < duration) return;
        if (!Looping) { emitting = false; return; }
        time -= duration * Math.Floor(time / duration);
        Array.Clear(burstFired);
        FireBursts(time);
    }

    // Fires, in order, every burst cycle whose time has come by <paramref name="to"/> in the current emission cycle.
    private void FireBursts(double to)
    {
        for (int b = 0; b < bursts.Length; b++)
        {
            var burst = bursts[b];
            int cycles = Math.Max(1, burst.Cycles);
            while (burstFired[b] < cycles && burst.Time + burstFired[b] * Math.Max(1e-4, burst.Interval) <= to)
            {
                Emit(burst.Count);
                burstFired[b]++;
            }
        }
    }

    private void Spawn()
    {
        if (ParticleCount == particles.Length) Array.Resize(ref particles, Math.Min(Math.Max(particles.Length * 2, 16), Math.Max(maxParticles, 16)));
        var (pos, dir) = ShapePoint();
        var p = new Particle
        {
            Lifetime = Range(StartLifetime),
            StartSize = Range(StartSize),
            StartColor = StartColor,
            Position = pos,
            Velocity = dir * Range(StartSpeed),
        };
        if (!(p.Lifetime > 0)) return;
        if (SimulationSpace == ParticleSpace.World)
        {
            var m = Transform.LocalToWorldMatrix;
            p.Position = Vector3.Transform(p.Position, m);
            p.Velocity = Vector3.TransformNormal(p.Velocity, m);
        }
        particles[ParticleCount++] = p;
    }

    private (Vector3 Position, Vector3 Direction) ShapePoint()
    {
        switch (Shape)
        {
            case ParticleShape.Circle:
            {
                float a = (float)(random.NextDouble() * Math.Tau), r = Radius * MathF.Sqrt((float)random.NextDouble());
                var d = new Vector3(MathF.Cos(a), MathF.Sin(a), 0);
                return (d * r, d);
            }
            case ParticleShape.Cone:
            {
                float a = (float)(random.NextDouble() * Math.Tau);
                float spread = ConeAngle * MathF.PI / 180f * MathF.Sqrt((float)random.NextDouble());
                var d = new Vector3(MathF.Sin(spread) * MathF.Cos(a), MathF.Cos(spread), MathF.Sin(spread) * MathF.Sin(a));
                float b = (float)(random.NextDouble() * Math.Tau), r = Radius * MathF.Sqrt((float)random.NextDouble());
                return (new Vector3(r * MathF.Cos(b), 0, r * MathF.Sin(b)), d);
            }
            case ParticleShape.Box:
            {
                var half = BoxSize * 0.5f;
                var p = new Vector3(Lerp(-half.X, half.X), Lerp(-half.Y, half.Y), Lerp(-half.Z, half.Z));
                return (p, Vector3.UnitY);
            }
            default:
            {
                // Uniform direction on the sphere.
                float z = (float)(random.NextDouble() * 2 - 1), a = (float)(random.NextDouble() * Math.Tau), s = MathF.Sqrt(1 - z * z);
                return (Vector3.Zero, new Vector3(s * MathF.Cos(a), s * MathF.Sin(a), z));
            }
        }
    }

    private float Range(Vector2 r) => Lerp(r.X, r.Y);

    private float Lerp(float a, float b) => a + (b - a) * (float)random.NextDouble();
}
