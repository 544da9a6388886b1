using Sluice.Engine;

namespace Sluice.Game;

/// <summary>Put on water particles of a gas level: a particle that poison gas reaches is gone at once.</summary>
public sealed class WaterCollision : Component
{
    protected override void OnParticleCollision(GameObject emitter) => GameObject.Destroy(GameObject);
}
