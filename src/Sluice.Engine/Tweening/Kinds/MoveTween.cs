/*
 * Moves an object in world or local space, as IsLocal says, writing only the chosen axes;
 * PropertyTween captures the two ends.
 */
using System.Numerics;

namespace Sluice.Engine.Tweening;

internal sealed class MoveTween(GameObject target, Vector3 to, float duration, Axes axes)
    : PropertyTween<Vector3>(target.Runtime, duration, target, null, to)
{
    private readonly Transform transform = target.Transform;

    protected override Vector3 Read() => IsLocal ? transform.LocalPosition : transform.Position;

    protected override void Write(Vector3 value)
    {
        if (axes != Axes.All)
        {
            // Undriven axes keep the present position, not the one at the start, so a MoveX and a
            // MoveY can run together: with Axes.X, value (5, 0, 0) at (1, 2, 3) writes (5, 2, 3).
            var now = Read();
            value = new Vector3((axes & Axes.X) != 0 ? value.X : now.X, (axes & Axes.Y) != 0 ? value.Y : now.Y, (axes & Axes.Z) != 0 ? value.Z : now.Z);
        }
        if (IsLocal) transform.LocalPosition = value;
        else transform.Position = value;
    }

    protected override Vector3 Interpolate(Vector3 a, Vector3 b, float t) => TweenMath.Lerp(a, b, t);
}
