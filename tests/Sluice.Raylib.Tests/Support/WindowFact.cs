namespace Sluice.Raylib.Tests.Support;

/// <summary>
/// Whether tests that open a window can run here. Without a display they are reported as skipped, with the
/// reason, rather than passing without having looked at anything. Under CI (<c>CI=true</c>) a window test must
/// run, so a missing display is a failure there instead of a skip.
/// </summary>
public static class WindowTests
{
    public static bool DisplayRequired =>
        Environment.GetEnvironmentVariable("CI") is { } ci && (ci.Equals("true", StringComparison.OrdinalIgnoreCase) || ci == "1");

    /// <summary>Why window tests are skipped here, or null when they run (a display, or CI insisting on one).</summary>
    public static string? SkipReason() => SkipReason(DisplayCheck.IsAvailable(out var reason), reason, DisplayRequired);

    public static string? SkipReason(bool displayAvailable, string reason, bool displayRequired) =>
        displayAvailable || displayRequired ? null : reason;
}

/// <summary>A test that opens a window: skipped without a display, failed without one under CI.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (WindowTests.SkipReason() is { } reason) Skip = reason;
    }
}

/// <summary>A table of cases that each open a window: skipped without a display, failed without one under CI.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (WindowTests.SkipReason() is { } reason) Skip = reason;
    }
}

/// <summary>A table of cases about a missing display, which only X11 and Wayland desktops can have.</summary>
public sealed class DisplayServerTheoryAttribute : TheoryAttribute
{
    public DisplayServerTheoryAttribute()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) Skip = "this desktop always has a display";
    }
}
