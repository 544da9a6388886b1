namespace Sluice.Engine.Animation;

/// <summary>How a track goes from a key to the next one.</summary>
public enum KeyInterpolation
{
    /// <summary>A straight blend.</summary>
    Linear,

    /// <summary>Holds the key's value until the next key.</summary>
    Step,

    /// <summary>Blends along the key's <see cref="Keyframe.Ease"/>.</summary>
    Ease,
}
