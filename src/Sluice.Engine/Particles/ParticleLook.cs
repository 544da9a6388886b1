namespace Sluice.Engine.Particles;

/// <summary>How a particle is drawn when the emitter has no sprite.</summary>
public enum ParticleLook
{
    /// <summary>A solid disc.</summary>
    Circle,

    /// <summary>A disc fading to transparent at its rim (smoke, glows, gas).</summary>
    SoftCircle,

    /// <summary>A streak along the particle's motion (sparks).</summary>
    Spark,

    /// <summary>A square turned by the particle's rotation (confetti).</summary>
    Square,
}
