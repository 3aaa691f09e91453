using System.Numerics;

namespace Engine.Render.Particles;

/// <summary>Where new particles start and which way they fly.</summary>
public enum ParticleShape
{
    /// <summary>At the emitter, in a random direction.</summary>
    Point,
    /// <summary>On a disc of <see cref="ParticleSystem.Radius"/> in the emitter's x-y plane, flying outwards.</summary>
    Circle,
    /// <summary>On a disc of <see cref="ParticleSystem.Radius"/> in the x-z plane, flying along +y spread by up to <see cref="ParticleSystem.ConeAngle"/>.</summary>
    Cone,
    /// <summary>Inside a box of <see cref="ParticleSystem.BoxSize"/>, flying along +y.</summary>
    Box,
}

/// <summary>Whether particles move with the emitter or stay where they were born.</summary>
public enum ParticleSpace
{
    /// <summary>Positions are relative to the emitter and follow it.</summary>
    Local,
    /// <summary>Positions are in the world: a moving emitter leaves a trail.</summary>
    World,
}

/// <summary>A number of particles emitted at once at a time after the start, repeated <see cref="Cycles"/> times every <see cref="Interval"/> seconds.</summary>
public readonly record struct ParticleBurst(float Time, int Count, int Cycles = 1, float Interval = 0.01f);

/// <summary>One live particle.</summary>
public struct Particle
{
    /// <summary>Position (emitter-relative or world, by <see cref="ParticleSystem.SimulationSpace"/>).</summary>
    public Vector3 Position;
    /// <summary>Velocity in units per second.</summary>
    public Vector3 Velocity;
    /// <summary>Seconds lived.</summary>
    public float Age;
    /// <summary>Seconds it lives in all.</summary>
    public float Lifetime;
    /// <summary>Size at birth, in units.</summary>
    public float StartSize;
    /// <summary>Colour at birth.</summary>
    public Color StartColor;
}
