namespace Sluice.Raylib;

/// <summary>
/// Whether a window can be opened at all. The windowing library takes the whole process down when it cannot
/// reach a display, so the host asks first and fails with a message instead. On Linux and the BSDs the window
/// library speaks X11 only: a Wayland desktop serves it through XWayland, which sets DISPLAY.
/// </summary>
public static class DisplayCheck
{
    public const string Hint = "run under a virtual screen: xvfb-run -a -s \"-screen 0 1280x1024x24\" <command>";

    private static bool UsesX11 => OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD();

    public static bool IsAvailable(out string reason) => IsAvailable(out reason, out _);

    /// <summary>As <see cref="IsAvailable(out string)"/>, connecting to the display to make sure it answers;
    /// <paramref name="screen"/> is the size of its screen in pixels when the display says it.</summary>
    public static bool IsAvailable(out string reason, out (int Width, int Height)? screen)
    {
        screen = null;
        if (!IsAvailable(Environment.GetEnvironmentVariable, UsesX11, out reason)) return false;
        if (!UsesX11) return true;
        var name = Environment.GetEnvironmentVariable("DISPLAY")!;
        if (!X11.TryReadScreen(name, out int width, out int height))
        {
            reason = $"cannot connect to the X display '{name}' (is it running?); " + Hint;
            return false;
        }
        if (width > 0 && height > 0) screen = (width, height);
        return true;
    }

    /// <summary>The check of the environment alone, with the environment and platform given, for tests.</summary>
    public static bool IsAvailable(Func<string, string?> env, bool usesX11, out string reason)
    {
        reason = "";
        if (!usesX11) return true;
        if (!string.IsNullOrWhiteSpace(env("DISPLAY"))) return true;
        reason = !string.IsNullOrWhiteSpace(env("WAYLAND_DISPLAY"))
            ? "No X display: DISPLAY is not set, and the window needs X11 (on Wayland, XWayland provides it); " + Hint
            : "No display: DISPLAY is not set; " + Hint;
        return false;
    }
}
