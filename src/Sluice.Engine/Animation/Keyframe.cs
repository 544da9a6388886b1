using Sluice.Engine.Tweening;

namespace Sluice.Engine.Animation;

/// <summary>A value at a time in a track. The key's interpolation shapes the way to the next key.</summary>
public sealed class Keyframe
{
    /// <summary>Seconds from the start of the clip.</summary>
    public float Time;

    /// <summary>The value for number tracks (positions, rotation, scales, alpha, active).</summary>
    public float Value;

    /// <summary>The value for colour tracks.</summary>
    public Color Color = Color.White;

    public KeyInterpolation Interpolation = KeyInterpolation.Linear;

    /// <summary>The curve towards the next key when <see cref="Interpolation"/> is <see cref="KeyInterpolation.Ease"/>.</summary>
    public Ease Ease = Ease.InOutQuad;

    public Keyframe() { }

    public Keyframe(float time, float value, KeyInterpolation interpolation = KeyInterpolation.Linear)
    {
        Time = time;
        Value = value;
        Interpolation = interpolation;
    }

    public Keyframe(float time, Color color, KeyInterpolation interpolation = KeyInterpolation.Linear)
    {
        Time = time;
        Color = color;
        Value = color.A;
        Interpolation = interpolation;
    }

    /// <summary>A key easing towards the next one.</summary>
    public static Keyframe Eased(float time, float value, Ease ease) =>
        new(time, value, KeyInterpolation.Ease) { Ease = ease };
}
