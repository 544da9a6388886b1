/*
 * Checks that state kept per run belongs to one runtime and does not leak into another runtime or
 * thread. RunState.Current leads to the state of the thread's current runtime, or to a detached
 * one when there is none, and Get makes an object on first request and returns the same one
 * afterwards. The tests write a Tally through one route and read it through another to see which
 * run it landed in.
 */
using Sluice.Engine;

namespace Sluice.Engine.Tests.Core;

public sealed class Tally
{
    public int Count;
}

public sealed class HeldResource : IDisposable
{
    public bool Disposed;
    public void Dispose() => Disposed = true;
}

/// <summary>Counts its updates in the run state of whichever runtime runs the frame.</summary>
public sealed class TallyEachFrame : Component
{
    /// <summary>
    /// Current is looked up on each update, so the count goes to the runtime whose frame is running
    /// and not to the one created last.
    /// </summary>
    protected override void OnUpdate() => RunState.Current.Get<Tally>().Count++;
}

public class RunStateTests
{
    /// <summary>Runs <paramref name="body"/> on a thread of its own, where no runtime was ever current.</summary>
    private static void OnFreshThread(Action body)
    {
        // An exception that escapes a thread would end the process, so it is held here and
        // rethrown after Join, wrapped to keep its stack trace.
        Exception? failure = null;
        var t = new Thread(() =>
        {
            try { body(); }
            catch (Exception e) { failure = e; }
        });
        t.Start();
        t.Join();
        if (failure != null) throw new Exception("failed on its own thread", failure);
    }

    [Fact]
    public void A_new_runtime_starts_clean_whatever_the_previous_one_kept()
    {
        using (var first = new Runtime())
        {
            RunState.Current.Get<Tally>().Count = 3;
            first.RunState.Get<Tally>().Count.ShouldBe(3);
            RunState.Current.ShouldBeSameAs(first.RunState);
        }
        using var second = new Runtime();
        // Has must come before Get, because Get would create the very object whose absence is
        // checked.
        second.RunState.Has<Tally>().ShouldBeFalse();
        RunState.Current.Get<Tally>().Count.ShouldBe(0);
    }

    [Fact]
    public void Components_write_to_the_run_of_the_runtime_whose_frame_runs()
    {
        using var a = new HeadlessHost();
        new GameObject("a").AddComponent<TallyEachFrame>();
        // Now b is the newest runtime, so stepping a has to make a current again for its counts to
        // land there.
        using var b = new HeadlessHost();
        new GameObject("b").AddComponent<TallyEachFrame>();

        a.Frames(3);
        b.Frames(1);

        a.Runtime.RunState.Get<Tally>().Count.ShouldBe(3);
        b.Runtime.RunState.Get<Tally>().Count.ShouldBe(1);
    }

    [Fact]
    public void Runs_on_different_threads_never_see_each_other()
    {
        const int threads = 4;
        var barrier = new Barrier(threads);
        var counts = new int[threads];
        var workers = Enumerable.Range(0, threads).Select(i => new Thread(() =>
        {
            using var host = new HeadlessHost();
            new GameObject("counter").AddComponent<TallyEachFrame>();
            // The first meeting makes all four hosts exist before any of them runs a frame; the
            // second holds back the reading until all have finished, so shared state would show as
            // mixed counts.
            barrier.SignalAndWait();
            // every thread frames at once, each a different number of times
            host.Frames(50 * (i + 1));
            barrier.SignalAndWait();
            counts[i] = RunState.Current.Get<Tally>().Count;
        })).ToList();
        workers.ForEach(w => w.Start());
        workers.ForEach(w => w.Join());
        counts.ShouldBe(new[] { 50, 100, 150, 200 });
    }

    [Fact]
    public void With_no_runtime_a_thread_keeps_a_detached_run_that_no_runtime_sees_and_that_starts_over_with_each_runtime() =>
        OnFreshThread(() =>
        {
            Runtime.Current.ShouldBeNull();
            RunState.Current.Get<Tally>().Count = 5;
            RunState.Current.Get<Tally>().Count.ShouldBe(5, "outside a runtime a thread reads back what it wrote");

            using (var runtime = new Runtime())
            {
                RunState.Current.ShouldBeSameAs(runtime.RunState);
                RunState.Current.Get<Tally>().Count.ShouldBe(0);
                RunState.Current.Get<Tally>().Count = 8;
            }

            Runtime.Current.ShouldBeNull();
            RunState.Current.Get<Tally>().Count.ShouldBe(0, "neither the old detached value nor the runtime's survives");
        });

    [Fact]
    public void Dropped_state_is_disposed_and_made_fresh_on_the_next_read()
    {
        var runtime = new Runtime();
        var first = runtime.RunState.Get<HeldResource>();
        runtime.RunState.Get<HeldResource>().ShouldBeSameAs(first);

        // Reset disposes the object and forgets it, and the next Get builds another. Disposing the
        // runtime does the same for whatever is still held.
        runtime.RunState.Reset<HeldResource>();
        first.Disposed.ShouldBeTrue();
        var second = runtime.RunState.Get<HeldResource>();
        second.ShouldNotBeSameAs(first);

        runtime.Dispose();
        second.Disposed.ShouldBeTrue();
    }
}
