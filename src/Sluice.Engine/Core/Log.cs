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
/// diagnostic lines here; a failure is never shown to the player, only logged. The game itself
/// also keeps every line in a file (<see cref="OpenFile"/>) and shows only warnings and errors on
/// the console.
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
        file?.Write(entry);
        if (level < ConsoleLevel) return;
        var stream = level == LogLevel.Info ? Console.Out : Console.Error;
        stream.WriteLine(entry.ToString());
    }

    private static LogFile? file;

    /// <summary>The file every line also goes to, whatever the console shows; null when none is open.</summary>
    public static string? FilePath => file?.Path;

    /// <summary>
    /// Writes every line from now on to <paramref name="path"/> as well, each with the time it was written. The file
    /// holds one run: the one before is kept beside it with ".1" added. Returns false (with the reason) when the
    /// file cannot be written; the console goes on as before. <paramref name="firstLine"/> (the program's name and
    /// version, say) is the file's first line, before any other thread's.
    /// </summary>
    public static bool OpenFile(string path, out string? problem, string? firstLine = null)
    {
        problem = null;
        try
        {
            var opened = new LogFile(path);
            if (firstLine != null) opened.Write(new LogEntry(LogLevel.Info, firstLine));
            Interlocked.Exchange(ref file, opened)?.Dispose();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = e.Message;
            return false;
        }
    }

    /// <summary>Stops writing to the file (the process's end does the same).</summary>
    public static void CloseFile() => Interlocked.Exchange(ref file, null)?.Dispose();

    private sealed class LogFile : IDisposable
    {
        // a game that logs a failure every frame must not fill the disk
        internal const long MaxBytes = 16L << 20;

        private readonly object gate = new();
        private readonly StreamWriter writer;
        private long written;
        private bool full;

        public LogFile(string path)
        {
            Path = System.IO.Path.GetFullPath(path);
            var dir = System.IO.Path.GetDirectoryName(Path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            if (File.Exists(Path)) File.Move(Path, Path + ".1", overwrite: true);
            // shared, so a second copy of the game or a reader can open it while this run writes
            var stream = new FileStream(Path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            writer = new StreamWriter(stream) { AutoFlush = true };
            AppDomain.CurrentDomain.ProcessExit += (_, _) => Dispose();
        }

        public string Path { get; }

        public void Write(LogEntry entry)
        {
            lock (gate)
            {
                if (full) return;
                var line = $"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {entry}";
                try
                {
                    written += line.Length + 1;
                    if (written > MaxBytes)
                    {
                        full = true;
                        line = $"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} warning: the log file is full; later lines are not kept";
                    }
                    writer.WriteLine(line);
                }
                catch (Exception e) when (e is IOException or ObjectDisposedException)
                {
                    // a full disk or a closed file: the game goes on without its file log
                    full = true;
                }
            }
        }

        public void Dispose()
        {
            lock (gate)
            {
                full = true;
                try { writer.Dispose(); }
                catch (IOException) { }
            }
        }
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
