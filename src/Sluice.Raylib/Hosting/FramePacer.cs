using System.Diagnostics;
using Sluice.Engine;

namespace Sluice.Raylib;

/// <summary>
/// Holds the window's frame loop to the display's rate when the wait for the display's refresh does not do it:
/// vsync turned off, or asked for and not honoured (a virtual screen, some drivers, a window that cannot be
/// seen). It sleeps out the rest of each frame; it never spins. A minimised window runs a few frames a second:
/// enough to notice being restored and to keep the game going, without drawing at full speed for no one.
/// </summary>
public sealed class FramePacer
{
    /// <summary>Frames a second while the window is minimised.</summary>
    public const double MinimisedRate = 10;

    /// <summary>Frames a second when the display does not say its rate.</summary>
    public const double DefaultRate = 60;

    // vsync counts as not honoured once half of the last 60 frames came clearly sooner than the display's
    // frame time; a honoured one now and then gives a short frame after a long one, never half of them
    private const int Window = 60, FastFramesToDistrust = 30;
    private const double Sooner = 0.85;

    private readonly Func<double> now;
    private readonly Action<TimeSpan> sleep;
    private readonly Queue<bool> recent = new();
    private int fastInRecent;
    private double lastEnd = double.NaN;
    private double deadline = double.NaN;

    public FramePacer(bool vsyncAsked, double displayRate, Func<double>? now = null, Action<TimeSpan>? sleep = null)
    {
        Rate = displayRate is > 0 and < 1000 ? displayRate : DefaultRate;
        Limiting = !vsyncAsked;
        var clock = Stopwatch.StartNew();
        this.now = now ?? (() => clock.Elapsed.TotalSeconds);
        this.sleep = sleep ?? Thread.Sleep;
    }

    /// <summary>The display's rate the loop is held to.</summary>
    public double Rate { get; }

    /// <summary>Whether the pacer sleeps frames out (false while it trusts the display's refresh to do it).</summary>
    public bool Limiting { get; private set; }

    /// <summary>Call once at the end of each frame: waits until the next frame is due.</summary>
    public void EndFrame(bool minimised)
    {
        double t = now();
        if (!Limiting && !minimised)
        {
            Watch(t);
            lastEnd = t;
            return;
        }
        double interval = 1.0 / (minimised ? Math.Min(Rate, MinimisedRate) : Rate);
        // a frame that came late (or the first one) starts the count afresh from now instead of rushing the
        // next ones to catch up
        deadline = double.IsNaN(deadline) || t - deadline > interval ? t : deadline + interval;
        if (deadline > t) sleep(TimeSpan.FromSeconds(deadline - t));
        lastEnd = now();
    }

    private void Watch(double t)
    {
        if (double.IsNaN(lastEnd)) return;
        bool fast = t - lastEnd < Sooner / Rate;
        recent.Enqueue(fast);
        if (fast) fastInRecent++;
        if (recent.Count > Window && recent.Dequeue()) fastInRecent--;
        if (fastInRecent >= FastFramesToDistrust)
        {
            Limiting = true;
            Log.Info($"The display does not hold frames to its refresh; holding {Rate:0.#} frames a second");
        }
    }
}
