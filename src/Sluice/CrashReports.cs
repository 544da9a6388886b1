using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Sluice.Engine;
using Sluice.Game;

namespace Sluice;

/// <summary>
/// What the game leaves behind when an error it did not expect stops it: a report in the data folder,
/// <c>crash-&lt;UTC time&gt;.txt</c>, with the time, the version and commit, the system, the exception and the last
/// lines of the log, for the player to send. The next start says that a report is there (once per report).
/// Only the newest <see cref="Kept"/> reports are kept.
/// </summary>
public static class CrashReports
{
    public const string Prefix = "crash-";
    public const string Extension = ".txt";

    /// <summary>Names the newest report the player has been told about.</summary>
    public const string SeenFile = "crash-reports-seen";

    public const int Kept = 10;
    public const int LogLines = 80;

    /// <summary>Writes the report of <paramref name="error"/>, caught in <paramref name="where"/>, into <paramref name="folder"/>
    /// and returns its path; null when it could not be written (the reason goes to the console).</summary>
    public static string? Write(string folder, Exception error, string where, DateTime? now = null)
    {
        var time = (now ?? DateTime.UtcNow).ToUniversalTime();
        try
        {
            Directory.CreateDirectory(folder);
            var name = $"{Prefix}{time.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture)}Z";
            var path = Path.Combine(folder, name + Extension);
            for (int i = 2; File.Exists(path); i++) path = Path.Combine(folder, $"{name}-{i}{Extension}");
            var text = Text(error, where, time);
            // written whole, then moved into place: a report is never half there
            var partial = path + ".partial";
            File.WriteAllText(partial, text, new UTF8Encoding(false));
            File.Move(partial, path);
            Prune(folder);
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"sluice: the crash report could not be written in {folder}: {e.Message}");
            return null;
        }
    }

    /// <summary>The report's text.</summary>
    public static string Text(Exception error, string where, DateTime utc)
    {
        var b = new StringBuilder();
        b.AppendLine("Sluice stopped because of an error it did not expect.");
        b.AppendLine();
        b.AppendLine($"time:     {utc.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture)} UTC");
        b.AppendLine($"version:  {GameVersion.OfThisBuild.Display}");
        b.AppendLine($"where:    {where}");
        b.AppendLine($"system:   {RuntimeInformation.OSDescription} ({RuntimeInformation.OSArchitecture}), .NET {Environment.Version}");
        b.AppendLine();
        b.AppendLine("error:");
        b.AppendLine(error.ToString());
        b.AppendLine();
        var lines = LogTail();
        b.AppendLine(lines.Count > 0 ? $"the last {lines.Count} lines of the log ({Log.FilePath}):" : "the log file was not open; no lines of it here");
        foreach (var line in lines) b.AppendLine(line);
        return b.ToString();
    }

    /// <summary>The newest report the player has not been told about, or null; telling marks it told.</summary>
    public static string? Unannounced(string folder, bool markSeen = true)
    {
        try
        {
            var newest = Reports(folder).LastOrDefault();
            if (newest == null) return null;
            var seenPath = Path.Combine(folder, SeenFile);
            var seen = File.Exists(seenPath) ? File.ReadAllText(seenPath).Trim() : "";
            if (string.CompareOrdinal(Path.GetFileName(newest), seen) <= 0) return null;
            if (markSeen) File.WriteAllText(seenPath, Path.GetFileName(newest));
            return newest;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The crash reports in {folder} could not be looked at: {e.Message}");
            return null;
        }
    }

    /// <summary>The reports in <paramref name="folder"/>, oldest first (their names sort by time).</summary>
    public static List<string> Reports(string folder) =>
        Directory.Exists(folder)
            ? Directory.GetFiles(folder, Prefix + "*" + Extension).Order(StringComparer.Ordinal).ToList()
            : new List<string>();

    private static void Prune(string folder)
    {
        var reports = Reports(folder);
        for (int i = 0; i < reports.Count - Kept; i++)
        {
            try { File.Delete(reports[i]); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    private static List<string> LogTail()
    {
        var path = Log.FilePath;
        if (path == null || !File.Exists(path)) return new List<string>();
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            // the tail of a long log without reading all of it
            const int window = 64 * 1024;
            if (stream.Length > window) stream.Seek(-window, SeekOrigin.End);
            using var reader = new StreamReader(stream);
            var lines = reader.ReadToEnd().Split('\n').Select(l => l.TrimEnd('\r')).ToList();
            if (stream.Length > window && lines.Count > 0) lines.RemoveAt(0); // cut in the middle
            if (lines.Count > 0 && lines[^1].Length == 0) lines.RemoveAt(lines.Count - 1);
            return lines.Skip(Math.Max(0, lines.Count - LogLines)).ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new List<string> { $"(the log could not be read: {e.Message})" };
        }
    }
}
