namespace Sluice.Engine;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Message)
{
    public override string ToString() => Level switch
    {
        LogLevel.Warning => "warning: " + Message,
        LogLevel.Error => "error: " + Message,
        _ => Message,
    };
}

/// <summary>
/// The engine's log: plain lines, errors through the error stream. Game code writes its
/// diagnostic lines here; a failure is never shown to the player, only logged.
/// </summary>
public static class Log
{
    [ThreadStatic] private static List<LogEntry>? capture;

    /// <summary>Lines below this level are not written to the console (they still reach captures and listeners).</summary>
    public static LogLevel ConsoleLevel { get; set; } = ParseLevel(Environment.GetEnvironmentVariable("SLUICE_LOG"));

    /// <summary>Raised for every line, on the thread that wrote it.</summary>
    public static event Action<LogEntry>? Written;

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(level, message);
        capture?.Add(entry);
        Written?.Invoke(entry);
        if (level < ConsoleLevel) return;
        var stream = level == LogLevel.Info ? Console.Out : Console.Error;
        stream.WriteLine(entry.ToString());
    }

    /// <summary>Collects every line written on this thread until disposed; tests read what the game logged.</summary>
    public static LogCapture Capture() => new();

    public sealed class LogCapture : IDisposable
    {
        private readonly List<LogEntry>? previous;
        private readonly List<LogEntry> entries = new();

        internal LogCapture()
        {
            previous = capture;
            capture = entries;
        }

        public IReadOnlyList<LogEntry> Entries => entries;
        public IEnumerable<string> Lines => entries.Select(e => e.Message);
        public bool Contains(string text) => entries.Any(e => e.Message.Contains(text, StringComparison.Ordinal));

        public void Dispose()
        {
            if (capture == entries) capture = previous;
            if (previous != null) previous.AddRange(entries);
        }
    }

    private static LogLevel ParseLevel(string? text) => text?.ToLowerInvariant() switch
    {
        "warning" or "warn" => LogLevel.Warning,
        "error" => LogLevel.Error,
        _ => LogLevel.Info,
    };
}
