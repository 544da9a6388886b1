using System.Numerics;

namespace Sluice.Engine;

/// <summary>
/// Runs a runtime without a window, audio device or wall clock: every frame lasts exactly
/// <see cref="FrameSeconds"/> of real time, so the same inputs give the same game. Tests and the
/// level checker drive it by frames or by seconds and inject pointer and key input.
/// In strict mode an exception thrown by any component fails the run at the end of that frame.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public HeadlessHost(Runtime? runtime = null, double frameSeconds = 1.0 / 60.0, bool strict = true)
    {
        Runtime = runtime ?? new Runtime();
        FrameSeconds = frameSeconds;
        Strict = strict;
    }

    public Runtime Runtime { get; }
    public double FrameSeconds { get; set; }
    public bool Strict { get; set; }
    public InputState Input => Runtime.Input;
    public Clock Clock => Runtime.Clock;

    public void Frame()
    {
        Runtime.Frame(FrameSeconds);
        if (Strict && Runtime.Errors.Count > 0)
        {
            var errors = Runtime.TakeErrors();
            throw new AggregateException($"{errors.Count} error(s) in frame {Runtime.Clock.FrameCount}: {errors[0].Message}", errors);
        }
    }

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++) Frame();
    }

    /// <summary>Runs frames until this much real time has passed.</summary>
    public void Seconds(double seconds)
    {
        double end = Runtime.Clock.RealTime + seconds - FrameSeconds * 0.5;
        while (Runtime.Clock.RealTime < end) Frame();
    }

    /// <summary>Runs frames until the condition holds; false when it did not within <paramref name="timeoutSeconds"/> of real time.</summary>
    public bool Until(Func<bool> condition, double timeoutSeconds = 30)
    {
        double end = Runtime.Clock.RealTime + timeoutSeconds;
        while (!condition())
        {
            if (Runtime.Clock.RealTime >= end) return false;
            Frame();
        }
        return true;
    }

    // ---- pointer helpers (screen positions in the reference canvas) ----------------------------

    public void Press(Vector2 screen) => Input.PointerDown(screen);
    public void Move(Vector2 screen) => Input.PointerMove(screen);
    public void Release(Vector2 screen) => Input.PointerUp(screen);

    /// <summary>Press, drag in <paramref name="steps"/> frames to <paramref name="to"/>, release; runs the frames.</summary>
    public void Swipe(Vector2 from, Vector2 to, int steps = 6)
    {
        Press(from);
        Frame();
        for (int i = 1; i <= steps; i++)
        {
            Move(Vector2.Lerp(from, to, i / (float)steps));
            Frame();
        }
        Release(to);
        Frame();
    }

    public void Tap(Vector2 screen)
    {
        Press(screen);
        Frame();
        Release(screen);
        Frame();
    }

    public void TapKey(Key key)
    {
        Input.TapKey(key);
        Frame();
    }

    public void Dispose() => Runtime.Dispose();
}
