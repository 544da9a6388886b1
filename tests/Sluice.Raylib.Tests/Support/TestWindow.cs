using Sluice.Engine;
using Xunit.Abstractions;

namespace Sluice.Raylib.Tests.Support;

/// <summary>
/// Opens the test window. Tests that call it are marked <see cref="WindowFactAttribute"/> or
/// <see cref="WindowTheoryAttribute"/>, so without a display they never get here: they are reported as skipped.
/// Getting here without a display is a failure, never a quiet pass: either CI demands the window tests, or the
/// test lacks its mark.
/// </summary>
public static class TestWindow
{
    public static RaylibHost Open(Runtime runtime, ITestOutputHelper output, int width = 360, int height = 640, bool antialias = true)
    {
        if (!DisplayCheck.IsAvailable(out var reason))
        {
            Assert.Fail(WindowTests.DisplayRequired
                ? $"CI=true requires the window tests to run, but there is no display. {reason}"
                : $"{reason}. This test opens a window: mark it [WindowFact] or [WindowTheory] so that it is reported as skipped without a display.");
        }
        output.WriteLine($"window {width}x{height}");
        WindowErrors.Start();
        // frames last exactly 1/60 s, so the same test always draws the same picture
        return new RaylibHost(runtime, new HostOptions
        {
            Width = width, Height = height, VSync = false, Antialias = antialias, FixedFrameSeconds = 1.0 / 60.0,
        });
    }
}

/// <summary>
/// Errors written to the log since the test window opened: a drawer that threw and was skipped, a frame that
/// failed. A picture taken while those happen is not a picture of the game working.
/// </summary>
public static class WindowErrors
{
    private static readonly List<string> lines = new();
    private static bool listening;

    public static void Start()
    {
        lock (lines)
        {
            lines.Clear();
            if (listening) return;
            listening = true;
        }
        Log.Written += e =>
        {
            if (e.Level < LogLevel.Error) return;
            lock (lines) lines.Add(e.Message);
        };
    }

    /// <summary>The error lines logged since the window opened or since the last call.</summary>
    public static List<string> Take()
    {
        lock (lines)
        {
            var taken = new List<string>(lines);
            lines.Clear();
            return taken;
        }
    }
}
