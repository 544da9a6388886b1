using Sluice.Engine;
using Xunit.Abstractions;

namespace Sluice.Raylib.Tests.Support;

/// <summary>Opens the test window when the machine has a display; otherwise says so in the test output and
/// returns null, so window tests pass with a note instead of taking the runner down.</summary>
public static class TestWindow
{
    public static RaylibHost? Open(Runtime runtime, ITestOutputHelper output, int width = 360, int height = 640, bool antialias = true)
    {
        if (!DisplayCheck.IsAvailable(out var reason))
        {
            output.WriteLine($"skipped: {reason}");
            return null;
        }
        // frames last exactly 1/60 s, so the same test always draws the same picture
        return new RaylibHost(runtime, new HostOptions
        {
            Width = width, Height = height, VSync = false, Antialias = antialias, FixedFrameSeconds = 1.0 / 60.0,
        });
    }
}
