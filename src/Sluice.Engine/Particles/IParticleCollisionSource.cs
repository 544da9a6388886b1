using System.Numerics;

namespace Sluice.Engine.Particles;

/// <summary>
/// What the physics sees of an emitter whose particles collide (gas clouds, say). The physics reads the
/// particle positions, may change velocities or positions in place, and reports touches back; the emitter
/// delivers the contact calls.
/// </summary>
public interface IParticleCollisionSource
{
    GameObject GameObject { get; }

    /// <summary>Whether the particles collide; sources that say no are skipped.</summary>
    bool CollideWithPhysics { get; }

    /// <summary>True when <see cref="Particles"/> hold world positions; otherwise they are local to the emitter (see <see cref="ToWorld"/>).</summary>
    bool SimulateInWorldSpace { get; }

    /// <summary>The live particles; valid until the emitter next steps or emits.</summary>
    Span<Particle> Particles { get; }

    /// <summary>A particle position in the world.</summary>
    Vector2 ToWorld(Vector2 particlePosition);

    /// <summary>A world position in the particles' space.</summary>
    Vector2 FromWorld(Vector2 worldPosition);

    /// <summary>
    /// Reports that particle <paramref name="index"/> touched <paramref name="other"/>. The touched object's components
    /// hear <c>OnParticleCollision(emitter object)</c> and the emitter's hear <c>OnParticleCollision(other)</c>, once per
    /// object and step however many particles touch. With <paramref name="kill"/> the particle dies.
    /// </summary>
    void ReportCollision(int index, GameObject other, bool kill = false);
}

/// <summary>The physics side of particle collisions: asked each step, right after a colliding emitter moved its particles.</summary>
public interface IParticleCollisionResolver
{
    void Resolve(IParticleCollisionSource source, float dt);
}
