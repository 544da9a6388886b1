/*
 * Captures both ends once in Begin, then interpolates between them and writes the result on each
 * Apply; derived kinds supply the reading, blending and writing.
 */
namespace Sluice.Engine.Tweening;

/// <summary>A tween between the target's current value and a given one.</summary>
internal abstract class PropertyTween<T> : Tween where T : struct
{
    private readonly T given;
    protected T StartValue, EndValue;

    protected PropertyTween(Runtime runtime, float duration, GameObject? link, Component? linkComponent, T given)
        : base(runtime, duration, link, linkComponent) => this.given = given;

    protected abstract T Read();
    protected abstract void Write(T value);
    protected abstract T Interpolate(T a, T b, float t);

    /// <summary>
    /// A from-tween gets here before its delay, others after it unless Complete comes sooner;
    /// IsFrom, and IsLocal where Read uses it, must be set by then.
    /// </summary>
    private protected override void Begin()
    {
        var now = Read();
        if (IsFrom) { StartValue = given; EndValue = now; }
        else { StartValue = now; EndValue = given; }
    }

    private protected override void Apply(float eased) => Write(Interpolate(StartValue, EndValue, eased));
}
