/*
 * Feeds a callback numbers between two fixed ends; nothing is read from a target.
 */
namespace Sluice.Engine.Tweening;

internal sealed class FloatTween(Runtime runtime, float from, float to, float duration, Action<float> update)
    : Tween(runtime, duration, null, null)
{
    private float start, end;

    private protected override void Begin()
    {
        (start, end) = IsFrom ? (to, from) : (from, to);
    }

    /// <summary>
    /// Overshooting eases pass values beyond the ends: 0 to 10 at 1.1 gives 11.
    /// </summary>
    private protected override void Apply(float eased) => update(TweenMath.Lerp(start, end, eased));
}
