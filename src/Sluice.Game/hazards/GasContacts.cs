using System.Numerics;
using Sluice.Engine;
using Sluice.Engine.Particles;
using Sluice.Engine.Physics;

namespace Sluice.Game;

/// <summary>
/// Lets the particles of colliding emitters (the poison gas) meet the level: each step every particle is looked
/// up in the 2D physics at its place. What it lies in hears of it through the emitter's contact report
/// (<c>OnParticleCollision</c>), triggers and solids alike, so the hero, the creatures, water drops and the
/// objects that put gas out all learn of the gas the same way. A solid wall or pin also stops the particle: it
/// is put back where it came from with its speed turned round and damped, so a cloud stays in its chamber
/// until a pin opens the way. The emitter's own colliders are passed over.
/// </summary>
public sealed class GasContacts : IParticleCollisionResolver
{
    /// <summary>Share of its speed a particle keeps when it bounces off a wall.</summary>
    public const float Bounce = 0.35f;

    private readonly PhysicsWorld2D physics;
    private readonly List<Collider2D> hits = new();

    public GasContacts(PhysicsWorld2D physics) => this.physics = physics;

    /// <summary>Gives the runtime's particles their contacts, unless something else already does.</summary>
    public static void EnsureFor(Runtime runtime)
    {
        var runner = runtime.GetSystem<ParticleRunner>();
        runner.CollisionResolver ??= new GasContacts(runtime.GetSystem<PhysicsWorld2D>());
    }

    public void Resolve(IParticleCollisionSource source, float dt)
    {
        var own = source.GameObject.Transform;
        var particles = source.Particles;
        for (int i = 0; i < particles.Length; i++)
        {
            ref var p = ref particles[i];
            var world = source.ToWorld(p.Position);
            if (physics.QueryPoint(world, hits) == 0) continue;
            bool blocked = false;
            // the report may destroy what was touched (a water drop), so the hits are read off first
            for (int h = 0; h < hits.Count; h++)
            {
                var c = hits[h];
                if (c.IsDestroyed || c.Transform.IsChildOf(own)) continue;
                if (!c.IsTrigger) blocked = true;
            }
            for (int h = 0; h < hits.Count; h++)
            {
                var c = hits[h];
                if (c.IsDestroyed || c.Transform.IsChildOf(own)) continue;
                source.ReportCollision(i, c.GameObject);
                // a report can clear or shrink the emitter's particles
                if (i >= source.Particles.Length) return;
            }
            if (blocked) BounceBack(source, ref source.Particles[i], dt, own);
        }
    }

    // Which way the wall faces is not known; the particle tries undoing one axis of its step, then the other,
    // then both, and turns round along the axis it undid.
    private void BounceBack(IParticleCollisionSource source, ref Particle p, float dt, Transform own)
    {
        var step = p.Velocity * dt;
        var before = p.Position - step;
        var keepX = new Vector2(p.Position.X, before.Y);
        var keepY = new Vector2(before.X, p.Position.Y);
        if (Free(source.ToWorld(keepX), own))
        {
            p.Position = keepX;
            p.Velocity = new Vector2(p.Velocity.X * Bounce, -p.Velocity.Y * Bounce);
        }
        else if (Free(source.ToWorld(keepY), own))
        {
            p.Position = keepY;
            p.Velocity = new Vector2(-p.Velocity.X * Bounce, p.Velocity.Y * Bounce);
        }
        else
        {
            p.Position = before;
            p.Velocity = -p.Velocity * Bounce;
        }
    }

    private bool Free(Vector2 world, Transform own)
    {
        physics.QueryPoint(world, hits);
        foreach (var c in hits)
            if (!c.IsTrigger && !c.IsDestroyed && !c.Transform.IsChildOf(own)) return false;
        return true;
    }
}
