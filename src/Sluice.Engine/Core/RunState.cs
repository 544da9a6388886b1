using System.Runtime.CompilerServices;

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

    /// <summary>This run's <typeparamref name="T"/>, made with its parameterless constructor on first use.
    /// Code that reads it many times a frame keeps <see cref="RunSlot{T}.Instance"/> in a static readonly field.</summary>
    public T Get<T>() where T : class, new() => RunSlot<T>.Instance.Of(this);

    /// <summary>Whether this run has made its <typeparamref name="T"/> yet.</summary>
    public bool Has<T>() where T : class, new()
    {
        int i = RunSlot<T>.Instance.Index;
        return i < slots.Length && slots[i] != null;
    }

    /// <summary>Drops this run's <typeparamref name="T"/>; the next <see cref="Get{T}"/> makes a fresh one.</summary>
    public void Reset<T>() where T : class, new()
    {
        int i = RunSlot<T>.Instance.Index;
        if (i < slots.Length) Drop(ref slots[i]);
    }

    internal object? At(int i)
    {
        var s = slots;
        return (uint)i < (uint)s.Length ? s[i] : null;
    }

    /// <summary>Drops everything; objects that hold resources are disposed.</summary>
    public void Clear()
    {
        for (int i = 0; i < slots.Length; i++) Drop(ref slots[i]);
    }

    internal T Make<T>(int i) where T : class, new()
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

    internal static int NewSlot() => Interlocked.Increment(ref slotCount) - 1;

}

/// <summary>
/// The place of one kind of per-run object in every run. Statics read many times a frame keep
/// <see cref="Instance"/> in a static readonly field of their own: a read is then an index into the run's slots.
/// </summary>
public sealed class RunSlot<T> where T : class, new()
{
    /// <summary>The one slot of <typeparamref name="T"/>, the same one <see cref="RunState.Get{T}"/> reads.</summary>
    public static readonly RunSlot<T> Instance = new();

    internal readonly int Index = RunState.NewSlot();

    private RunSlot() { }

    /// <summary>The <typeparamref name="T"/> of <see cref="RunState.Current"/>, made on first use.</summary>
    public T Current => Of(RunState.Current);

    public T Of(RunState run) =>
        // only this slot ever stores into its index, so what is there is a T
        run.At(Index) is { } found ? Unsafe.As<T>(found) : run.Make<T>(Index);
}
