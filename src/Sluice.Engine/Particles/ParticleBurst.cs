namespace Sluice.Engine.Particles;

/// <summary>A number of particles emitted at once at a time of the emitter's cycle (every cycle when it loops).</summary>
public struct ParticleBurst
{
    public float Time;
    public int Count;

    public ParticleBurst(float time, int count) { Time = time; Count = count; }
}
