/*
 * Checks that the log file receives every level, keeps the previous run and survives a path that
 * cannot be opened. The log is static and shared by the process, so each test must put back what
 * it changes: the console level in a finally block, the open file in Dispose.
 */
using Sluice.Engine;

namespace Sluice.Engine.Tests.Core;

/// <summary>The log's file: every line, whatever the console shows, one run per file.</summary>
public sealed class LogFileTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), $"sluice-log-{Guid.NewGuid():N}");

    public void Dispose()
    {
        // Closed first, since an open file can block the deletion on some systems. A folder that
        // was never created raises an IOException too, and is ignored.
        Log.CloseFile();
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
    }

    [Fact]
    public void Every_level_reaches_the_file_whatever_the_console_shows_and_the_run_before_is_kept_beside_it()
    {
        // Neither folder exists yet, so OpenFile has to create them.
        var path = Path.Combine(folder, "data", "sluice.log");
        var console = Log.ConsoleLevel;
        try
        {
            // Puts info and warning below the console's threshold; the file must still get them.
            Log.ConsoleLevel = LogLevel.Error;
            Log.OpenFile(path, out var problem).ShouldBeTrue(problem);
            Log.FilePath.ShouldBe(Path.GetFullPath(path));
            Log.Info("first run: a plain line");
            Log.Warning("first run: a warning");
            Log.Error("first run: an error");

            // Opening the same path again, with no close between, moves the first run to ".1" and
            // starts an empty file.
            Log.OpenFile(path, out problem).ShouldBeTrue(problem);
            Log.Info("second run");
            Log.CloseFile();
            Log.Info("after closing");
        }
        finally { Log.ConsoleLevel = console; }

        var first = File.ReadAllLines(path + ".1");
        first.ShouldContain(l => l.EndsWith(" first run: a plain line"));
        first.ShouldContain(l => l.EndsWith(" warning: first run: a warning"));
        first.ShouldContain(l => l.EndsWith(" error: first run: an error"));
        // each line starts with the time it was written
        foreach (var line in first.Where(l => l.Contains("first run")))
            DateTime.TryParse(line.Substring(0, 23), out _).ShouldBeTrue(line);

        var second = File.ReadAllLines(path);
        second.ShouldContain(l => l.EndsWith(" second run"));
        second.ShouldNotContain(l => l.Contains("first run"));
        second.ShouldNotContain(l => l.Contains("after closing"));
        Log.FilePath.ShouldBeNull();
    }

    [Fact]
    public void A_file_that_cannot_be_written_is_reported_and_the_log_goes_on()
    {
        Directory.CreateDirectory(folder);
        var blocker = Path.Combine(folder, "not-a-folder");
        // A plain file where a folder is needed makes the path impossible without relying on
        // permissions. OpenFile answers with false and a reason, and does not throw.
        File.WriteAllText(blocker, "");
        Log.OpenFile(Path.Combine(blocker, "sluice.log"), out var problem).ShouldBeFalse();
        problem.ShouldNotBeNullOrWhiteSpace();
        using var capture = Log.Capture();
        Log.Info("still logged");
        capture.Contains("still logged").ShouldBeTrue();
    }
}
