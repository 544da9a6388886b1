namespace Sluice.Engine;

/// <summary>
/// Game time and real time. Game time advances by the real frame time times <see cref="TimeScale"/>;
/// at a time scale of 0 game time, delayed calls, game-time waits and physics stand still while real
/// time and real-time waits go on. Nothing in the engine reads the wall clock: hosts feed frame times.
/// </summary>
public sealed class Clock
{
    private float timeScale = 1f;
    private float frameDelta;

    /// <summary>Seconds of game time since the runtime started.</summary>
    public double Time { get; private set; }

    /// <summary>Seconds of real time since the runtime started (unaffected by the time scale).</summary>
    public double RealTime { get; private set; }

    /// <summary>Game seconds of this frame; inside a fixed step, the fixed step length.</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime : frameDelta;

    /// <summary>Real seconds of this frame (capped like the game delta).</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Length of a physics step: 50 Hz.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Game time at the latest fixed step.</summary>
    public double FixedTime { get; internal set; }

    /// <summary>The longest frame the game accepts; a longer stall is treated as this long so physics does not explode.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    public long FrameCount { get; private set; }

    /// <summary>Game seconds of this frame at full precision (the fixed-step accumulator uses it).</summary>
    internal double GameDelta { get; private set; }

    /// <summary>Times within this margin count as reached, so sums of frame times do not miss a due moment by rounding.</summary>
    public const double Epsilon = 1e-6;

    public bool InFixedStep { get; internal set; }

    /// <summary>Multiplier of game time; 0 freezes the game. Negative or invalid values count as 0.</summary>
    public float TimeScale
    {
        get => timeScale;
        set => timeScale = float.IsFinite(value) && value > 0f ? value : 0f;
    }

    /// <summary>
    /// While set, no time passes for the game at all, game time or real time: the window is away (minimised, or
    /// another window has the focus). Frames still run, with nothing to do. <see cref="TimeScale"/> is left as the
    /// game set it, so an in-game pause that was on stays on when the window comes back.
    /// </summary>
    public bool Suspended { get; set; }

    internal void BeginFrame(double realDelta)
    {
        if (!double.IsFinite(realDelta) || realDelta < 0 || Suspended) realDelta = 0;
        FrameCount++;
        RealTime += realDelta;
        double capped = Math.Min(realDelta, MaximumDeltaTime);
        UnscaledDeltaTime = (float)capped;
        frameDelta = (float)(capped * timeScale);
        Time += capped * timeScale;
        GameDelta = capped * timeScale;
    }
}
