using Sluice.Engine;
using Sluice.Game;
using Sluice.Raylib;

namespace Sluice;

/// <summary>
/// Catches what would otherwise make the window vanish while the game plays: an error escaping a frame of the game,
/// the window's loop, or any background thread. It writes a crash report to the data folder, tells the player in
/// the same window (a page with the report's path and a Quit button) and has the program end with
/// <see cref="ExitCode"/>. The progress store is left alone: every outcome was written in its own transaction
/// when it happened, and the store is closed as at any other end.
/// A background thread that failed is held where it is until the player has read the message, since letting its
/// handler return would end the process at once.
/// </summary>
public sealed class CrashGuard : IDisposable
{
    /// <summary>The exit status after a crash (the system's "internal software error").</summary>
    public const int ExitCode = 70;

    private readonly string folder;
    private readonly RaylibHost host;
    private readonly object gate = new();
    private Exception? error;
    private string? where;
    private string? reportPath;
    private bool reportWritten;
    private volatile bool threadFailed;

    public CrashGuard(string folder, RaylibHost host)
    {
        this.folder = folder;
        this.host = host;
        host.FrameFailed = e => Caught(e, "a frame of the game");
        host.FrameStarting += StopForThread;
        AppDomain.CurrentDomain.UnhandledException += OnUnhandled;
    }

    /// <summary>Whether the game stopped because of an error.</summary>
    public bool Crashed
    {
        get { lock (gate) return error != null; }
    }

    /// <summary>True when a background thread failed and is being held: the program must end with <see cref="Environment.Exit"/>.</summary>
    public bool ThreadHeld => threadFailed;

    /// <summary>The report written for the crash, if any.</summary>
    public string? ReportPath
    {
        get { lock (gate) return reportPath; }
    }

    /// <summary>Takes an error that stopped the game; the first one is the one reported.</summary>
    public void Caught(Exception e, string place)
    {
        lock (gate)
        {
            if (error != null) return;
            error = e;
            where = place;
        }
        // the whole story goes to the log file; the console gets one line when the message is shown
        Log.Info($"The game stopped: an error in {place}: {e}");
        host.Quit();
    }

    private void StopForThread(long frame)
    {
        if (threadFailed) host.Quit();
    }

    private void OnUnhandled(object sender, UnhandledExceptionEventArgs args)
    {
        var e = args.ExceptionObject as Exception ?? new Exception($"a thread failed with {args.ExceptionObject}");
        Caught(e, $"the background thread '{Thread.CurrentThread.Name ?? Thread.CurrentThread.ManagedThreadId.ToString()}'");
        // written here and now: if the main thread cannot show the message, the report is there all the same
        WriteReport();
        threadFailed = true;
        if (args.IsTerminating) Thread.Sleep(Timeout.Infinite);
    }

    /// <summary>Writes the report once; returns its path (null when it could not be written).</summary>
    public string? WriteReport()
    {
        Exception? e;
        string? place;
        lock (gate)
        {
            if (reportWritten) return reportPath;
            reportWritten = true;
            e = error;
            place = where;
        }
        if (e == null) return null;
        var path = CrashReports.Write(folder, e, place ?? "the game");
        lock (gate) reportPath = path;
        if (path != null) Log.Info($"Crash report written to {path}");
        return path;
    }

    /// <summary>After a crash: the report, one line on stderr, and the message in the window until the player quits.</summary>
    public int ShowMessage()
    {
        var path = WriteReport();
        Console.Error.WriteLine(path != null
            ? $"sluice: the game stopped because of an error; a report is in {path}"
            : "sluice: the game stopped because of an error; no report could be written (see the lines above)");
        // the message runs in the same window; the game's frame hooks have nothing to do with it
        host.FrameStarting -= StopForThread;
        try
        {
            using var message = new Runtime();
            message.SetService<IDevice>(new DesktopDevice(host.Quit, host.Minimize, new GameSettings().ApplicationId));
            Notice.ShowPage("Sluice had to stop",
                "Something went wrong and the game stopped. Your progress up to now is kept.\n\n" +
                (path != null ? $"A report was written to:\n{path}" : "No report could be written."),
                "Quit");
            host.ShowRuntime(message);
            host.Run();
        }
        catch (Exception e)
        {
            // the window itself is what broke: the report and the line above are all the player gets
            Log.Error($"The crash message could not be shown: {e}");
        }
        return ExitCode;
    }

    public void Dispose()
    {
        AppDomain.CurrentDomain.UnhandledException -= OnUnhandled;
        host.FrameStarting -= StopForThread;
        host.FrameFailed = null;
    }
}

/// <summary>
/// A forced error for trying the crash handling as a player would meet it: <c>--crash-test frame:N</c> makes frame
/// N of the game throw, <c>--crash-test thread:N</c> starts a thread at frame N that throws.
/// </summary>
public static class CrashTest
{
    public const string OptionName = "--crash-test";

    public static bool TryParse(string? value, out (bool Thread, long Frame)? test, out string? error)
    {
        test = null;
        error = null;
        if (value == null) return true;
        var parts = value.Split(':');
        if (parts.Length != 2 || parts[0] is not ("frame" or "thread") ||
            !long.TryParse(parts[1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out long frame) || frame < 1)
        {
            error = $"{OptionName} expects frame:N or thread:N, got '{value}'";
            return false;
        }
        test = (parts[0] == "thread", frame);
        return true;
    }

    public static void Install(RaylibHost host, (bool Thread, long Frame) test)
    {
        Log.Warning($"A forced error will stop the game at frame {test.Frame} ({(test.Thread ? "on a thread of its own" : "in the frame")})");
        bool done = false;
        host.FrameStarting += frame =>
        {
            if (done || frame < test.Frame) return;
            done = true;
            var e = new InvalidOperationException($"forced error at frame {frame} ({OptionName})");
            if (!test.Thread) throw e;
            new Thread(() => throw e) { Name = "crash-test", IsBackground = true }.Start();
        };
    }
}
