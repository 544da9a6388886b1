namespace Sluice.Engine.Physics;

public enum ForceMode2D
{
    /// <summary>A force in newtons applied over the next fixed step.</summary>
    Force,

    /// <summary>An instant change of momentum (newton-seconds).</summary>
    Impulse,
}
