using System.Collections.Concurrent;

namespace Sluice.Engine.Ads;

/// <summary>
/// Where an ads SDK hands its events to the game: posted from any thread, run on the game's thread at the start of
/// the next frame's updates, oldest first. An event posted while the queue runs waits for the next frame, so a
/// handler that starts more work never runs inside the event that started it. A handler that throws is reported
/// like a component's error and the queue goes on.
/// </summary>
public sealed class AdEventQueue : RuntimeSystem
{
    private readonly ConcurrentQueue<Action> pending = new();

    // with the input: the frame's updates already see what the SDK said
    public override int Order => 20;

    /// <summary>Events waiting for the next frame.</summary>
    public int Count => pending.Count;

    /// <summary>Runs <paramref name="sdkEvent"/> on the game's thread during the next frame.</summary>
    public void Post(Action sdkEvent) => pending.Enqueue(sdkEvent);

    protected internal override void ProcessInput()
    {
        for (int n = pending.Count; n > 0 && pending.TryDequeue(out var sdkEvent); n--)
        {
            try { sdkEvent(); }
            catch (Exception e) { Runtime.Lifecycle.ReportError(null, e); }
        }
    }

    protected internal override void Disposed() => pending.Clear();
}
