/*
 * Tweens only the alpha of a colour target, through the read, interpolate and write steps that
 * PropertyTween drives.
 */
using Sluice.Engine.Rendering;

namespace Sluice.Engine.Tweening;

internal sealed class FadeTween(Runtime runtime, IColorTarget target, float to, float duration)
    : PropertyTween<float>(runtime, duration, (target as Component)?.GameObject, target as Component, to)
{
    protected override float Read() => target.Color.A;

    /// <summary>
    /// Red, green and blue are re-read at each write, so changes made to them meanwhile survive.
    /// </summary>
    protected override void Write(float value) => target.Color = target.Color with { A = Maths.Clamp01(value) };

    protected override float Interpolate(float a, float b, float t) => TweenMath.Lerp(a, b, t);
}
