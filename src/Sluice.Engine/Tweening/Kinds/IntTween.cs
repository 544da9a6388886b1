namespace Sluice.Engine.Tweening;

/// <summary>Counts between two whole numbers, reporting only when the number changes (a score label then builds a string only when it must).</summary>
internal sealed class IntTween(Runtime runtime, int from, int to, float duration, Action<int> update)
    : Tween(runtime, duration, null, null)
{
    private int start, end, last;
    private bool reported;

    private protected override void Begin()
    {
        (start, end) = IsFrom ? (to, from) : (from, to);
    }

    private protected override void Apply(float eased)
    {
        int v = eased >= 1f ? end : eased <= 0f ? start : (int)MathF.Round(TweenMath.Lerp(start, end, eased));
        if (reported && v == last) return;
        reported = true;
        last = v;
        update(v);
    }
}
