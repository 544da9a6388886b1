namespace Sluice.Engine.Animation;

/// <summary>
/// Advances the enabled animators once per frame after the updates (and after the tweens), by game time or,
/// for animators that ask for it, by real time. Animators enabled while the animators run start next frame.
/// </summary>
public sealed class AnimatorRunner : RuntimeSystem
{
    private Animator?[] items = new Animator?[32];
    private int count;
    private bool holes;

    public override int Order => 210;

    /// <summary>Enabled animators.</summary>
    public int Count
    {
        get
        {
            int n = 0;
            for (int i = 0; i < count; i++)
                if (items[i] != null) n++;
            return n;
        }
    }

    internal void Add(Animator a)
    {
        if (a.RunnerSlot > 0) return;
        if (count == items.Length) Array.Resize(ref items, items.Length * 2);
        items[count++] = a;
        a.RunnerSlot = count; // slots count from 1, so a fresh copy's 0 means "not listed"
    }

    internal void Remove(Animator a)
    {
        if (a.RunnerSlot <= 0) return;
        items[a.RunnerSlot - 1] = null;
        a.RunnerSlot = 0;
        holes = true;
    }

    protected internal override void AfterUpdate(float dt)
    {
        float unscaled = Runtime.Clock.UnscaledDeltaTime;
        int n = count;
        for (int i = 0; i < n; i++)
        {
            var a = items[i];
            if (a == null) continue;
            try { a.Advance(a.UseUnscaledTime ? unscaled : dt); }
            catch (Exception e) { Runtime.Lifecycle.ReportError(a, e); }
        }
        if (!holes) return;
        int w = 0;
        for (int r = 0; r < count; r++)
        {
            var a = items[r];
            if (a == null) continue;
            items[w++] = a;
            a.RunnerSlot = w;
        }
        Array.Clear(items, w, count - w);
        count = w;
        holes = false;
    }

    protected internal override void Disposed()
    {
        Array.Clear(items);
        count = 0;
    }
}
