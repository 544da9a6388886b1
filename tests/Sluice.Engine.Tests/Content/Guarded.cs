namespace Sluice.Engine.Tests.Content;

/// <summary>Runs a reader on a thread of its own with an ordinary stack, so that recursion without a bound
/// shows, and fails when it never returns or allocates without a bound. The wait is a hang detector, not a
/// measure of speed.</summary>
public static class Guarded
{
    /// <summary>Checking the whole shipped content allocates about 200 MB and playing a level a few seconds about
    /// 120 MB; a hostile build stopped at the object limit some 45 MB.</summary>
    public const long MaxAllocatedBytes = 512L * 1024 * 1024;

    public static T Run<T>(Func<T> work)
    {
        T result = default!;
        Exception? failure = null;
        long allocated = 0;
        var thread = new Thread(() =>
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            try { result = work(); }
            catch (Exception e) { failure = e; }
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        }, maxStackSize: 1024 * 1024) { IsBackground = true };
        thread.Start();
        thread.Join(TimeSpan.FromMinutes(2)).ShouldBeTrue("the reader never finished");
        if (failure != null) throw new ShouldAssertException($"the reader threw {failure.GetType().Name}: {failure.Message}", failure);
        allocated.ShouldBeLessThan(MaxAllocatedBytes, "the reader allocated without a bound");
        return result;
    }
}
