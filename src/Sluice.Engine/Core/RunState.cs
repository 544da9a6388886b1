namespace Sluice.Engine;

/// <summary>
/// What one run of the game keeps outside its scenes: at most one object of each type, made on first use and
/// dropped with its runtime. A new runtime is a clean run, and runtimes on different threads never see each
/// other's state, so nothing has to be put back by hand between runs or tests.
///
/// Code running with no current runtime (tools, plain unit tests) gets its thread's detached set instead. That
/// set starts over whenever a runtime is created or disposed on the thread, so what was written outside a run
/// never reaches one.
/// </summary>
public sealed class RunState
{
    [ThreadStatic] private static RunState? detached;
    private static int slotCount;

    private object?[] slots = Array.Empty<object?>();

    /// <summary>The set of <see cref="Runtime.Current"/>, or this thread's detached set when no runtime is current.</summary>
    public static RunState Current => Runtime.Current?.RunState ?? (detached ??= new RunState());

    /// <summary>This run's <typeparamref name="T"/>, made with its parameterless constructor on first use.</summary>
    public T Get<T>() where T : class, new()
    {
        int i = Slot<T>.Index;
        var s = slots;
        if ((uint)i < (uint)s.Length && s[i] is T found) return found;
        return Make<T>(i);
    }

    /// <summary>Whether this run has made its <typeparamref name="T"/> yet.</summary>
    public bool Has<T>() where T : class, new()
    {
        int i = Slot<T>.Index;
        return i < slots.Length && slots[i] != null;
    }

    /// <summary>Drops this run's <typeparamref name="T"/>; the next <see cref="Get{T}"/> makes a fresh one.</summary>
    public void Reset<T>() where T : class, new()
    {
        int i = Slot<T>.Index;
        if (i < slots.Length) Drop(ref slots[i]);
    }

    /// <summary>Drops everything; objects that hold resources are disposed.</summary>
    public void Clear()
    {
        for (int i = 0; i < slots.Length; i++) Drop(ref slots[i]);
    }

    private T Make<T>(int i) where T : class, new()
    {
        var made = new T();
        if (i >= slots.Length) Array.Resize(ref slots, Math.Max(i + 1, Math.Max(4, slots.Length * 2)));
        slots[i] = made;
        return made;
    }

    private static void Drop(ref object? slot)
    {
        var old = slot;
        slot = null;
        if (old is not IDisposable d) return;
        try { d.Dispose(); }
        catch (Exception e) { Log.Error($"Disposing the run's {old.GetType().Name}: {e.Message}"); }
    }

    internal static void ForgetDetached()
    {
        var old = detached;
        detached = null;
        old?.Clear();
    }

    // Each type gets its slot once per process, so a read is an array index rather than a lookup by type.
    private static class Slot<T>
    {
        public static readonly int Index = Interlocked.Increment(ref slotCount) - 1;
    }
}
