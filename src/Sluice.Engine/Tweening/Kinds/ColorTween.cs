/*
 * Tweens a colour target's whole colour, alpha included, through the read, interpolate and write
 * steps that PropertyTween drives.
 */
using Sluice.Engine.Rendering;

namespace Sluice.Engine.Tweening;

internal sealed class ColorTween(Runtime runtime, IColorTarget target, Color to, float duration)
    : PropertyTween<Color>(runtime, duration, (target as Component)?.GameObject, target as Component, to)
{
    protected override Color Read() => target.Color;

    /// <summary>
    /// Overshooting eases can push channels outside 0–1, hence the clamp.
    /// </summary>
    protected override void Write(Color value) => target.Color = TweenMath.Clamp(value);

    protected override Color Interpolate(Color a, Color b, float t) => TweenMath.Lerp(a, b, t);
}
