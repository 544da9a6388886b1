using System.Globalization;

namespace Sluice.Raylib;

/// <summary>How the window host runs: window size and mode, frame pacing, and the screenshot-and-exit mode
/// used by tools and CI (<c>--screenshot FILE --frames N</c>).</summary>
public sealed record HostOptions
{
    public const int DefaultWidth = 540, DefaultHeight = 960;
    public const int MinWidth = 270, MinHeight = 480;

    public string Title { get; init; } = "Sluice";
    public int Width { get; init; } = DefaultWidth;
    public int Height { get; init; } = DefaultHeight;
    public bool Fullscreen { get; init; }

    /// <summary>Full screen as a borderless window covering the monitor (true) or a real mode switch (false).</summary>
    public bool BorderlessFullscreen { get; init; } = true;

    /// <summary>Where the window's size, place and full-screen choice are kept between runs (see <see cref="WindowState"/>);
    /// none when null. What the command line asks for (<see cref="SizeGiven"/>, <see cref="FullscreenGiven"/>) wins over it.</summary>
    public string? StateFile { get; init; }

    /// <summary>The command line named a window size.</summary>
    public bool SizeGiven { get; init; }

    /// <summary>The command line asked for full screen.</summary>
    public bool FullscreenGiven { get; init; }

    /// <summary>Holds the game while the window is minimised or another window has the focus (never in a screenshot run).</summary>
    public bool PauseWhenAway { get; init; } = true;

    /// <summary>Waits for the display's refresh; benches turn it off to measure raw frame time.</summary>
    public bool VSync { get; init; } = true;

    /// <summary>Multisampled window edges.</summary>
    public bool Antialias { get; init; } = true;

    /// <summary>Presents a drawn backdrop the moment the window opens, before the renderer and the game are ready.</summary>
    public bool Splash { get; init; }

    /// <summary>Where to save what the window shows after <see cref="ScreenshotFrames"/> frames, then exit.</summary>
    public string? ScreenshotPath { get; init; }
    public int ScreenshotFrames { get; init; } = 1;

    /// <summary>When set, every frame counts as this many seconds instead of the measured time (screenshots use 1/60 by default,
    /// so the same run gives the same picture).</summary>
    public double? FixedFrameSeconds { get; init; }

    /// <summary>Frame time actually used: fixed when set or when taking a screenshot.</summary>
    public double? EffectiveFixedFrameSeconds => FixedFrameSeconds ?? (ScreenshotPath != null ? 1.0 / 60.0 : null);

    /// <summary>Milliseconds of a frame a scene load may build in (see <c>SceneManager.StepBudgetMilliseconds</c>);
    /// when unset, <see cref="PlayLoadStepMilliseconds"/> on measured time, and one build step a frame on fixed
    /// frames, so a run of fixed frames (tests, screenshots) loads in the same frames every time.</summary>
    public double? LoadStepMilliseconds { get; init; }

    /// <summary>What a frame of play may spend building a load: about half a frame at 60 Hz. A retry under a slow
    /// renderer was some fourteen frames of drawing with a little building in each.</summary>
    public const double PlayLoadStepMilliseconds = 8;

    public double? EffectiveLoadStepMilliseconds => LoadStepMilliseconds ?? (EffectiveFixedFrameSeconds == null ? PlayLoadStepMilliseconds : null);

    public const string Usage =
        "options: [--size WxH | --width W --height H] [--fullscreen [--exclusive]] [--no-vsync] [--no-msaa]\n" +
        "         [--screenshot FILE [--frames N]] [--frame-time SECONDS]";

    /// <summary>Reads the window options from the command line. Arguments it does not know are left in
    /// <paramref name="rest"/> for the game; a malformed value is an error with a message for the engineer.</summary>
    public static bool TryParse(IReadOnlyList<string> args, out HostOptions options, out List<string> rest, out string? error)
    {
        var o = new HostOptions();
        rest = new List<string>();
        error = null;
        options = o;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string? Next()
            {
                if (i + 1 < args.Count) return args[++i];
                return null;
            }
            switch (a)
            {
                case "--size":
                {
                    var v = Next();
                    var parts = v?.Split('x', 'X');
                    if (parts is not { Length: 2 } || !TryInt(parts[0], out int w) || !TryInt(parts[1], out int h))
                        return Fail($"--size expects WIDTHxHEIGHT, got '{v}'", out error);
                    o = o with { Width = w, Height = h, SizeGiven = true };
                    break;
                }
                case "--width":
                    if (!TryInt(Next(), out int width)) return Fail("--width expects a positive whole number", out error);
                    o = o with { Width = width, SizeGiven = true };
                    break;
                case "--height":
                    if (!TryInt(Next(), out int height)) return Fail("--height expects a positive whole number", out error);
                    o = o with { Height = height, SizeGiven = true };
                    break;
                case "--fullscreen": o = o with { Fullscreen = true, FullscreenGiven = true }; break;
                case "--exclusive": o = o with { BorderlessFullscreen = false }; break;
                case "--no-vsync": o = o with { VSync = false }; break;
                case "--no-msaa": o = o with { Antialias = false }; break;
                case "--screenshot":
                {
                    var v = Next();
                    if (string.IsNullOrWhiteSpace(v) || v.StartsWith("--")) return Fail("--screenshot expects a file name", out error);
                    o = o with { ScreenshotPath = v };
                    break;
                }
                case "--frames":
                    if (!TryInt(Next(), out int frames)) return Fail("--frames expects a positive whole number", out error);
                    o = o with { ScreenshotFrames = frames };
                    break;
                case "--frame-time":
                {
                    var v = Next();
                    if (!double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out double s) || !(s > 0) || s > 1)
                        return Fail($"--frame-time expects seconds between 0 and 1, got '{v}'", out error);
                    o = o with { FixedFrameSeconds = s };
                    break;
                }
                default: rest.Add(a); break;
            }
        }
        if (o.Width < MinWidth || o.Height < MinHeight)
            return Fail($"window size {o.Width}x{o.Height} is below the minimum {MinWidth}x{MinHeight}", out error);
        options = o;
        return true;
    }

    /// <summary>A window of <paramref name="width"/>×<paramref name="height"/> shrunk, keeping its shape, to fit a screen of
    /// <paramref name="screenWidth"/>×<paramref name="screenHeight"/>; unchanged when it fits. Never below the minimum size.</summary>
    public static (int Width, int Height) FitInside(int width, int height, int screenWidth, int screenHeight)
    {
        if (width <= screenWidth && height <= screenHeight) return (width, height);
        double k = Math.Min((double)screenWidth / width, (double)screenHeight / height);
        int w = Math.Max(MinWidth, (int)Math.Floor(width * k));
        int h = Math.Max(MinHeight, (int)Math.Floor(height * k));
        return (w, h);
    }

    private static bool TryInt(string? s, out int value) =>
        int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out value) && value > 0;

    private static bool Fail(string message, out string? error)
    {
        error = message;
        return false;
    }
}
