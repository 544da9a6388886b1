namespace Sluice.Engine.Tweening;

/// <summary>How <see cref="Tween.MovePath"/> joins its points.</summary>
public enum PathMode
{
    /// <summary>Straight segments from point to point.</summary>
    Linear,

    /// <summary>A smooth curve through every point.</summary>
    Smooth,
}
