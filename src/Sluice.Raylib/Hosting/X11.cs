using System.Runtime.InteropServices;

namespace Sluice.Raylib;

/// <summary>
/// The few calls into the X client library the host makes itself: asking whether a display answers and how
/// big its screen is before the window opens (the windowing library takes the process down when it cannot
/// connect), and looking at mouse button events before the windowing library reads them.
/// </summary>
internal static unsafe class X11
{
    private const string Lib = "libX11.so.6";

    public const int ButtonPress = 4, ButtonRelease = 5;

    [DllImport(Lib)] public static extern nint XOpenDisplay(string? name);
    [DllImport(Lib)] public static extern int XCloseDisplay(nint display);
    [DllImport(Lib)] public static extern int XDefaultScreen(nint display);
    [DllImport(Lib)] public static extern int XDisplayWidth(nint display, int screen);
    [DllImport(Lib)] public static extern int XDisplayHeight(nint display, int screen);

    /// <summary>Runs <paramref name="predicate"/> over every queued event and every event waiting on the connection,
    /// without blocking; removes the first it accepts. A predicate that accepts none only looks.</summary>
    [DllImport(Lib)]
    public static extern int XCheckIfEvent(nint display, void* eventReturn, delegate* unmanaged[Cdecl]<nint, byte*, nint, int> predicate, nint arg);

    /// <summary>The connection the current OpenGL context draws through: the windowing library's own.</summary>
    [DllImport("libGL.so.1")] public static extern nint glXGetCurrentDisplay();

    /// <summary>Size of an XEvent: 24 longs.</summary>
    public const int EventSize = 24 * 8;

    // where the fields of a button event lie in it, on 64-bit systems
    public const int TypeOffset = 0, XOffset = 64, YOffset = 68, ButtonOffset = 84;

    /// <summary>Connects to <paramref name="display"/> and reads the size of its default screen.</summary>
    public static bool TryReadScreen(string display, out int width, out int height)
    {
        width = height = 0;
        nint d = 0;
        // a display server that has just let go of a window now and then turns the next client away for a
        // moment; a few tries tell that apart from a display that is not there
        for (int attempt = 0; attempt < 5 && d == 0; attempt++)
        {
            if (attempt > 0) Thread.Sleep(200);
            try { d = XOpenDisplay(display); }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                // without the client library the window cannot open either; let the windowing library say why
                width = height = -1;
                return true;
            }
        }
        if (d == 0) return false;
        try
        {
            int screen = XDefaultScreen(d);
            width = XDisplayWidth(d, screen);
            height = XDisplayHeight(d, screen);
        }
        finally { XCloseDisplay(d); }
        return true;
    }
}
