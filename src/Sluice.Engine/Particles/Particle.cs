using System.Numerics;

namespace Sluice.Engine.Particles;

/// <summary>One live particle. Positions and velocities are in the world, or in the emitter's local space
/// when it does not simulate in world space.</summary>
public struct Particle
{
    public Vector2 Position;
    public Vector2 Velocity;

    /// <summary>Seconds lived; the particle is removed when it reaches <see cref="Lifetime"/>.</summary>
    public float Age;
    public float Lifetime;
    public float StartSize;
    public Color StartColor;

    /// <summary>Degrees (sprites and squares).</summary>
    public float Rotation;
    public float AngularVelocity;

    /// <summary>Life used, 0–1.</summary>
    public readonly float NormalizedAge => Lifetime > 0f ? Maths.Clamp01(Age / Lifetime) : 1f;
}
