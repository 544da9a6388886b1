namespace Sluice.Engine.Tweening;

/// <summary>
/// Advances the runtime's tweens once per frame, after the updates, delayed calls and sequences and before
/// the late updates: game-time tweens by the frame's game time, unscaled ones by its real time. Tweens made
/// while the tweens run (in a completion call, say) first advance in the next frame.
/// </summary>
public sealed class TweenRunner : RuntimeSystem
{
    private readonly List<Tween> tweens = new();
    private bool walking;

    public override int Order => 200;

    /// <summary>Tweens that are still active.</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            foreach (var t in tweens)
                if (t.IsActive) n++;
            return n;
        }
    }

    internal void Add(Tween tween) => tweens.Add(tween);

    protected internal override void AfterUpdate(float dt)
    {
        float unscaled = Runtime.Clock.UnscaledDeltaTime;
        int count = tweens.Count;
        walking = true;
        try
        {
            for (int i = 0; i < count; i++)
            {
                var t = tweens[i];
                if (t.IsActive) t.Step(t.IsUnscaled ? unscaled : dt);
            }
        }
        finally { walking = false; }
        tweens.RemoveAll(static t => !t.IsActive);
    }

    /// <summary>Stops every tween that belongs to <paramref name="target"/>; with <paramref name="complete"/> they jump to their end first.</summary>
    public int KillAll(GameObject target, bool complete = false)
    {
        int n = 0;
        int count = tweens.Count;
        for (int i = 0; i < count; i++)
        {
            var t = tweens[i];
            if (!t.IsActive || t.Target != target) continue;
            if (complete) t.Complete(); else t.Kill();
            n++;
        }
        return n;
    }

    /// <summary>Stops every tween of the runtime, without completion calls.</summary>
    public void KillAll()
    {
        foreach (var t in tweens) t.Kill();
        if (!walking) tweens.Clear();
    }

    public bool IsTweening(GameObject target)
    {
        foreach (var t in tweens)
            if (t.IsActive && t.Target == target) return true;
        return false;
    }

    /// <summary>Another running punch of the same kind on the same object, so a new punch can take over its rest value.</summary>
    internal PunchTween? FindRunningPunch(PunchTween asking)
    {
        foreach (var t in tweens)
            if (t != asking && t.IsActive && t is PunchTween p && p.Began && p.SameChannel(asking)) return p;
        return null;
    }

    protected internal override void Disposed() => tweens.Clear();
}
