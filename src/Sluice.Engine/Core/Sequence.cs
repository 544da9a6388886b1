/*
 * Turns enumerator methods into routines that pause at each yield and carry on in a later frame. A
 * routine yields a Wait, another Sequence, a nested enumerator or null; SequenceRunner.Step stores
 * what was yielded on the Sequence, and Ready tests it on later calls of Run. Stopping only clears
 * IsRunning, and Run drops the stopped entries at its end, so the shared list never shrinks while
 * it is being walked by Run.
 */
using System.Collections;

namespace Sluice.Engine;

/// <summary>What a timed sequence yields to wait. <c>yield return null</c> waits one frame.</summary>
public abstract class Wait
{
    /// <summary>Waits this many seconds of game time (frozen while the time scale is 0).</summary>
    public static Wait Seconds(float seconds) => new GameSeconds(seconds);

    /// <summary>Waits this many seconds of real time (runs on while the game is paused).</summary>
    public static Wait RealSeconds(float seconds) => new RealSecondsWait(seconds);

    /// <summary>Waits until the condition holds (checked once per frame).</summary>
    public static Wait Until(Func<bool> condition) => new UntilWait(condition);

    /// <summary>
    /// Stored as an UntilWait with the condition negated, so Ready needs no separate case for it.
    /// </summary>
    public static Wait While(Func<bool> condition) => new UntilWait(() => !condition());

    /// <summary>
    /// The type alone tells Step and Ready which clock the duration is measured on.
    /// </summary>
    internal sealed class GameSeconds(float seconds) : Wait { public readonly float Duration = seconds; }
    internal sealed class RealSecondsWait(float seconds) : Wait { public readonly float Duration = seconds; }
    internal sealed class UntilWait(Func<bool> condition) : Wait { public readonly Func<bool> Condition = condition; }
}

/// <summary>A running timed sequence. Yield another sequence to wait for it to end.</summary>
public sealed class Sequence
{
    internal readonly Component Owner;
    /// <summary>
    /// Nested enumerators, innermost on top; only the top one is advanced.
    /// </summary>
    internal readonly Stack<IEnumerator> Stack = new();
    internal readonly string? Name;
    internal object? Waiting;
    /// <summary>
    /// A time on the game clock or the real clock, depending on the type of Waiting; meaningless
    /// for other waits.
    /// </summary>
    internal double ResumeAt;
    internal long YieldFrame;

    internal Sequence(Component owner, IEnumerator routine, string? name)
    {
        Owner = owner;
        Name = name;
        Stack.Push(routine);
    }

    public bool IsRunning { get; internal set; } = true;
}

/// <summary>Runs timed sequences: each resumes once per frame, after the updates and delayed calls,
/// when what it waits for is over. A wait of zero still lasts until the next frame.</summary>
internal sealed class SequenceRunner
{
    private readonly Runtime runtime;
    private readonly List<Sequence> running = new();

    public SequenceRunner(Runtime runtime) => this.runtime = runtime;

    public int Count => running.Count;

    public Sequence? Start(Component owner, IEnumerator routine, string? name)
    {
        if (owner.IsDestroyed || !owner.GameObject.ActiveInHierarchy)
        {
            Log.Warning($"{owner}: a sequence cannot start while the object is inactive");
            return null;
        }
        var seq = new Sequence(owner, routine, name);
        running.Add(seq);
        // The first part runs at once, inside this call, so the returned sequence may already have
        // ended.
        Step(seq);
        return seq;
    }

    public Sequence? StartByName(Component owner, string method)
    {
        var m = MethodCache.FindMethod(owner.GetType(), method, typeof(IEnumerator));
        if (m == null)
        {
            Log.Error($"{owner}: there is no sequence method '{method}'");
            return null;
        }
        // Start makes the same check, but here it comes before Invoke, so the method isn't called
        // for an inactive owner.
        if (owner.IsDestroyed || !owner.GameObject.ActiveInHierarchy)
        {
            Log.Warning($"{owner}: sequence '{method}' cannot start while the object is inactive");
            return null;
        }
        return Start(owner, (IEnumerator)m.Invoke(owner, null)!, method);
    }

    public void Stop(Sequence? seq)
    {
        if (seq != null) seq.IsRunning = false;
    }

    public void StopByName(Component owner, string name)
    {
        foreach (var s in running)
            if (s.Owner == owner && s.Name == name) s.IsRunning = false;
    }

    public void StopAll(Component owner)
    {
        foreach (var s in running)
            if (s.Owner == owner) s.IsRunning = false;
    }

    public void Run()
    {
        // Sequences started during this pass land beyond the count; they have just had their first
        // step and wait for the next Run.
        int count = running.Count;
        for (int i = 0; i < count; i++)
        {
            var seq = running[i];
            if (seq.IsRunning && Ready(seq)) Step(seq);
        }
        running.RemoveAll(s => !s.IsRunning);
    }

    private bool Ready(Sequence seq)
    {
        // A sequence that yielded in frame 10 resumes in frame 11 at the earliest, even after
        // Seconds(0).
        if (runtime.Clock.FrameCount <= seq.YieldFrame) return false;
        // A value of an unknown type acts like null, and a sequence that was stopped counts as
        // over.
        return seq.Waiting switch
        {
            null => true,
            Wait.GameSeconds => runtime.Clock.Time + Clock.Epsilon >= seq.ResumeAt,
            Wait.RealSecondsWait => runtime.Clock.RealTime + Clock.Epsilon >= seq.ResumeAt,
            Wait.UntilWait u => runtime.Lifecycle.Safely(seq.Owner, u.Condition, true),
            Sequence other => !other.IsRunning,
            _ => true,
        };
    }

    private void Step(Sequence seq)
    {
        while (seq.IsRunning)
        {
            if (seq.Owner.IsDestroyed) { seq.IsRunning = false; return; }
            var top = seq.Stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                runtime.Lifecycle.ReportError(seq.Owner, e);
                // An exception ends the whole sequence, including the outer enumerators waiting on
                // the one that threw.
                seq.IsRunning = false;
                return;
            }
            if (!moved)
            {
                seq.Stack.Pop();
                // When a nested enumerator ends, the loop resumes the one below it in the same
                // frame.
                if (seq.Stack.Count == 0) { seq.IsRunning = false; return; }
                continue;
            }
            var current = top.Current;
            seq.YieldFrame = runtime.Clock.FrameCount;
            switch (current)
            {
                // A nested enumerator starts in the same frame, without a wait.
                case IEnumerator nested:
                    seq.Stack.Push(nested);
                    seq.Waiting = null;
                    continue;
                case Wait.GameSeconds s:
                    // Yielding Seconds(0.5) at game time 2.0 gives 2.5.
                    seq.ResumeAt = runtime.Clock.Time + s.Duration;
                    break;
                case Wait.RealSecondsWait r:
                    seq.ResumeAt = runtime.Clock.RealTime + r.Duration;
                    break;
            }
            seq.Waiting = current;
            return;
        }
    }

    /// <summary>
    /// Forgets the sequences without changing their IsRunning.
    /// </summary>
    public void Clear() => running.Clear();
}
