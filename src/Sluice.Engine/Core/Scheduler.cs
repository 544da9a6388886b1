/*
 * Holds the pending delayed calls of one runtime in an unsorted list and runs the due ones when
 * the frame reaches Run. Schedule turns a method name into a delegate once, through MethodCache,
 * so running a call needs no lookup. Run then picks the earliest due entry, removes it and invokes
 * it through the runtime's Lifecycle, over and over until none is left. The list belongs to its
 * runtime and has no lock, whereas the method cache is static and locked.
 */
using System.Reflection;

namespace Sluice.Engine;

/// <summary>
/// Named delayed calls on components, measured in game time. Calls that come due in a frame run after
/// the updates, earliest first, then in the order they were scheduled. A call scheduled while the due
/// calls run waits at least until the next frame.
/// </summary>
internal sealed class Scheduler
{
    private struct Entry
    {
        public Component Target;
        public string Name;
        public double Due;
        /// <summary>
        /// Unique and rising; breaks ties between equal due times and marks entries added during a
        /// run.
        /// </summary>
        public long Seq;
        public Action Action;
        /// <summary>
        /// Game seconds between repeats; zero or less means the call runs once.
        /// </summary>
        public float Interval;
    }

    private readonly Runtime runtime;
    private readonly List<Entry> entries = new();
    private long nextSeq;

    public Scheduler(Runtime runtime) => this.runtime = runtime;

    public int PendingCount => entries.Count;

    public void Schedule(Component target, string name, float delay, Action? action, float interval)
    {
        if (target.IsDestroyed) return;
        // With an action supplied, the name is only the key that Cancel and IsScheduled match on.
        action ??= MethodCache.Find(target, name);
        if (action == null)
        {
            Log.Error($"{target}: there is no parameterless method '{name}' to call");
            return;
        }
        // A NaN due time would break the ordering and an infinite one would never come, so both
        // become zero, as negative delays do.
        if (!float.IsFinite(delay) || delay < 0) delay = 0;
        entries.Add(new Entry
        {
            Target = target, Name = name, Due = runtime.Clock.Time + delay, Seq = nextSeq++, Action = action, Interval = interval,
        });
    }

    public void Cancel(Component target, string name) =>
        entries.RemoveAll(e => e.Target == target && e.Name == name);

    public void CancelAll(Component target) => entries.RemoveAll(e => e.Target == target);

    public bool IsScheduled(Component target, string name)
    {
        foreach (var e in entries)
            if (e.Target == target && e.Name == name) return true;
        return false;
    }

    public void Run()
    {
        double now = runtime.Clock.Time + Clock.Epsilon;
        // Entries numbered from here on were added during this run, repeats included, and are
        // skipped until the next one. That stops a call that reschedules itself with no delay from
        // looping forever.
        long limit = nextSeq;
        while (true)
        {
            // The search restarts after each call because the call may have scheduled or cancelled
            // entries, which would make a saved index or order stale.
            int best = -1;
            for (int i = 0; i < entries.Count; i++)
            {
                var e = entries[i];
                if (e.Due > now || e.Seq >= limit) continue;
                if (best < 0 || e.Due < entries[best].Due || (e.Due == entries[best].Due && e.Seq < entries[best].Seq)) best = i;
            }
            if (best < 0) return;
            var entry = entries[best];
            entries.RemoveAt(best);
            if (entry.Target.IsDestroyed) continue;
            if (entry.Interval > 0)
            {
                // Counts from the old due time, not from now, so repeats do not drift. With
                // interval 0.1, a call due at 1.0 and run at 1.5 is next due at 1.1, and catches
                // up by one call a frame.
                entry.Due += entry.Interval;
                entry.Seq = nextSeq++;
                // Added back before the call runs, so that a method cancelling its own repeat
                // finds the entry and removes it.
                entries.Add(entry);
            }
            runtime.Lifecycle.Safely(entry.Target, entry.Action);
        }
    }

    public void Clear() => entries.Clear();
}

/// <summary>Finds parameterless instance methods by name, for calls made by name (delayed calls, button bindings, animation events).</summary>
public static class MethodCache
{
    private static readonly Dictionary<(Type, string), MethodInfo?> cache = new();

    public static MethodInfo? FindMethod(Type type, string name, Type? returnType = null)
    {
        lock (cache)
        {
            // A stored null records a failed search, so it is not repeated. The return type is not
            // part of the key and is checked on each request.
            if (cache.TryGetValue((type, name), out var m)) return m != null && (returnType == null || returnType.IsAssignableFrom(m.ReturnType)) ? m : null;
            // Walks up type by type because reflection on a derived type does not return the
            // private methods of its bases; the most derived match wins.
            for (var t = type; t != null && m == null; t = t.BaseType)
                m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            cache[(type, name)] = m;
            return m != null && (returnType == null || returnType.IsAssignableFrom(m.ReturnType)) ? m : null;
        }
    }

    public static Action? Find(object target, string name)
    {
        var m = FindMethod(target.GetType(), name);
        if (m == null) return null;
        if (m.ReturnType == typeof(void)) return (Action)Delegate.CreateDelegate(typeof(Action), target, m);
        // A method with a return value cannot bind to Action, so it is invoked by reflection and
        // its result dropped.
        return () =>
        {
            try { m.Invoke(target, null); }
            catch (TargetInvocationException e) when (e.InnerException != null)
            {
                // Rethrows the method's own exception with its stack trace, so callers see the
                // same error as from a directly bound delegate.
                System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            }
        };
    }
}
