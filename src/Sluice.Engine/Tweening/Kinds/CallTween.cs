namespace Sluice.Engine.Tweening;

/// <summary>A tween with no value: its delay, then its completion call.</summary>
internal sealed class CallTween(Runtime runtime) : Tween(runtime, 0f, null, null)
{
    private protected override void Begin() { }
    private protected override void Apply(float eased) { }
}
