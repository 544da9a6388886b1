namespace Sluice.Engine.Tweening;

/// <summary>Turns to an angle in degrees, the plain way: from 0 to 360 is a full turn, not none.</summary>
internal sealed class RotateTween(GameObject target, float degrees, float duration)
    : PropertyTween<float>(target.Runtime, duration, target, null, degrees)
{
    private readonly Transform transform = target.Transform;

    protected override float Read() => IsLocal ? transform.LocalRotation : transform.Rotation;

    protected override void Write(float value)
    {
        if (IsLocal) transform.LocalRotation = value;
        else transform.Rotation = value;
    }

    protected override float Interpolate(float a, float b, float t) => TweenMath.Lerp(a, b, t);
}
