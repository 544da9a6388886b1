namespace Sluice.Raylib;

/// <summary>
/// Whether a window can be opened at all. The windowing library takes the whole process down when there is no
/// display, so the host asks first and fails with a message instead.
/// </summary>
public static class DisplayCheck
{
    public const string Hint = "run under a virtual screen: xvfb-run -a -s \"-screen 0 1280x1024x24\" <command>";

    public static bool IsAvailable(out string reason) => IsAvailable(Environment.GetEnvironmentVariable, OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD(), out reason);

    /// <summary>The check with the environment and platform given, for tests.</summary>
    public static bool IsAvailable(Func<string, string?> env, bool usesX11OrWayland, out string reason)
    {
        reason = "";
        if (!usesX11OrWayland) return true;
        if (!string.IsNullOrEmpty(env("DISPLAY")) || !string.IsNullOrEmpty(env("WAYLAND_DISPLAY"))) return true;
        reason = "No display: neither DISPLAY nor WAYLAND_DISPLAY is set; " + Hint;
        return false;
    }
}
