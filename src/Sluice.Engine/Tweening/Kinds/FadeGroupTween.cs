using Sluice.Engine.Rendering;

namespace Sluice.Engine.Tweening;

/// <summary>
/// Fades several colour targets together. Each runs from its own alpha to the given one, so a from-tween
/// (fade in from 0) brings every element back to its own alpha: a dim backdrop to half, its texts to full.
/// </summary>
internal sealed class FadeGroupTween : Tween
{
    private readonly IColorTarget[] targets;
    private readonly float given;
    private readonly float[] starts, ends;

    public FadeGroupTween(Runtime runtime, GameObject? link, IColorTarget[] targets, float to, float duration)
        : base(runtime, duration, link, null)
    {
        this.targets = targets;
        given = to;
        starts = new float[targets.Length];
        ends = new float[targets.Length];
    }

    private static bool Gone(IColorTarget t) => t is Component c && c.IsDestroyed;

    private protected override void Begin()
    {
        for (int i = 0; i < targets.Length; i++)
        {
            float now = Gone(targets[i]) ? 0f : targets[i].Color.A;
            if (IsFrom) { starts[i] = given; ends[i] = now; }
            else { starts[i] = now; ends[i] = given; }
        }
    }

    private protected override void Apply(float eased)
    {
        for (int i = 0; i < targets.Length; i++)
        {
            var t = targets[i];
            if (Gone(t)) continue;
            t.Color = t.Color with { A = Maths.Clamp01(TweenMath.Lerp(starts[i], ends[i], eased)) };
        }
    }
}
