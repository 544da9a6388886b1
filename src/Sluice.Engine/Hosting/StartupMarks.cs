using System.Diagnostics;

namespace Sluice.Engine;

/// <summary>
/// Moments of the start-up (the first frame on screen, the menu drawn), written as "name nanoseconds" lines
/// on the machine's monotonic clock to the file named by SLUICE_STARTUP_MARKS ("-" for the error stream),
/// so a program that launched us can tell how long each took from its own clock. Does nothing when unset.
/// </summary>
public static class StartupMarks
{
    private static readonly string? Target = Environment.GetEnvironmentVariable("SLUICE_STARTUP_MARKS");
    private static readonly HashSet<string> written = new();

    /// <summary>Any picture on screen: the splash, or the first game frame when there is none.</summary>
    public const string FirstFrame = "first-frame";

    /// <summary>The first frame that drew the game's scenes (the menu, on a normal start).</summary>
    public const string FirstGameFrame = "first-game-frame";

    /// <summary>The work queued on the window's thread for after the start is done.</summary>
    public const string WindowWorkDone = "window-work-done";

    /// <summary>Every sound readied after the start (in the sound cache or in memory).</summary>
    public const string SoundsReady = "sounds-ready";

    public static bool Enabled => !string.IsNullOrEmpty(Target);

    /// <summary>Writes <paramref name="name"/> with the time now, once per name.</summary>
    public static void Mark(string name)
    {
        if (!Enabled) return;
        long ns = MonotonicNanoseconds();
        lock (written)
        {
            if (!written.Add(name)) return;
            var gc = GC.GetGCMemoryInfo();
            var line = $"{name} {ns} rss_kb={ResidentKilobytes()} gc_committed_kb={gc.TotalCommittedBytes / 1024} gc_heap_kb={GC.GetTotalMemory(false) / 1024}";
            try
            {
                if (Target == "-") Console.Error.WriteLine("startup: " + line);
                else File.AppendAllText(Target!, line + "\n");
            }
            catch (IOException) { }
        }
    }

    /// <summary>The monotonic clock in nanoseconds, the same clock for every process on the machine.</summary>
    public static long MonotonicNanoseconds() =>
        (long)(Stopwatch.GetTimestamp() * (1_000_000_000.0 / Stopwatch.Frequency));

    /// <summary>The process's resident memory (VmRSS) in kilobytes, or 0 where /proc does not tell it.</summary>
    public static long ResidentKilobytes()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                    return long.Parse(line.AsSpan(6).Trim().TrimEnd("kB").Trim());
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return 0;
    }
}
