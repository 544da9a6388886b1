namespace Sluice.Engine.Tweening;

/// <summary>Operations over all tweens of an object.</summary>
public static class Tweens
{
    /// <summary>Stops every tween on <paramref name="target"/> (moves, fades of its components, linked value tweens).
    /// With <paramref name="complete"/> each jumps to its end and makes its completion call. Returns how many were stopped.</summary>
    public static int KillAll(GameObject? target, bool complete = false)
    {
        if (target == null) return 0;
        var runner = target.Runtime.FindSystem<TweenRunner>();
        return runner?.KillAll(target, complete) ?? 0;
    }

    /// <summary>Whether any active tween belongs to <paramref name="target"/>.</summary>
    public static bool IsTweening(GameObject? target) =>
        target != null && (target.Runtime.FindSystem<TweenRunner>()?.IsTweening(target) ?? false);
}
