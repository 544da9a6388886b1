using System.Diagnostics;
using Sluice.Engine;

namespace Sluice.Bench;

/// <summary>
/// How long the built game takes from launch to a picture on screen and to the menu, and how much memory it holds
/// in the menu, beside a minimal program of the same window library (bench/MinimalWindow: a window of the game's
/// size that draws frames). Both are Release builds launched as processes, taking turns so both see the same load
/// on the machine. Launch time is this process's monotonic clock just before the process starts; the programs
/// write the moments of their frames on the same clock (SLUICE_STARTUP_MARKS). Resident memory is VmRSS once the
/// game's after-start work is done (or two seconds after the menu), the minimal program's at the same age.
/// Needs a display: run under xvfb-run.
/// </summary>
public sealed class StartupBench : IBenchScene
{
    public string Name => "startup";
    public string Description => "launch to first frame and to the menu, resident memory in the menu, beside a minimal window program (needs a display)";

    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(30);

    public void Run(BenchReport report, BenchOptions options)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Console.Error.WriteLine("startup: skipped, no display (run under xvfb-run -a -s \"-screen 0 1280x1024x24\")");
            return;
        }
        // STARTUP_ROOT measures another checkout (an older commit, say) with this driver
        var root = Environment.GetEnvironmentVariable("STARTUP_ROOT") is { Length: > 0 } other ? Path.GetFullPath(other) : RepositoryRoot();
        if (root == null)
        {
            Console.Error.WriteLine("startup: skipped, no Sluice.slnx above " + AppContext.BaseDirectory);
            return;
        }
        var minimal = Path.Combine(root, "bench", "MinimalWindow", "bin", "Release", "net10.0", "minimal-window");
        if (Environment.GetEnvironmentVariable("STARTUP_NO_BUILD") != "1")
        {
            if (!Build(root, "src/Sluice/Sluice.csproj") || !Build(root, "bench/MinimalWindow/MinimalWindow.csproj")) return;
        }
        // the Release build of the game is made for the building machine, in a folder named after it
        var gameBin = Path.Combine(root, "src", "Sluice", "bin", "Release", "net10.0");
        var game = Directory.Exists(gameBin)
            ? Directory.EnumerateFiles(gameBin, "sluice", SearchOption.AllDirectories).OrderByDescending(File.GetLastWriteTimeUtc).FirstOrDefault() ?? Path.Combine(gameBin, "sluice")
            : Path.Combine(gameBin, "sluice");
        foreach (var exe in new[] { game, minimal })
            if (!File.Exists(exe))
            {
                Console.Error.WriteLine($"startup: skipped, {exe} is not built (dotnet build -c Release it)");
                return;
            }

        int runs = options.Quick ? 5 : 11;
        var work = Directory.CreateTempSubdirectory("sluice-startup-bench-").FullName;
        try
        {
            // a data folder used by every warm run, filled (progress store, sound cache) by one launch first
            var kept = Path.Combine(work, "kept");
            Launch(game, new[] { "--data-dir", kept }, work, waitFor: StartupMarks.FirstGameFrame, settle: true);

            var samples = new Dictionary<string, List<double>>();
            void Add(string name, double value)
            {
                if (!samples.TryGetValue(name, out var list)) samples[name] = list = new List<double>();
                list.Add(value);
            }
            for (int i = 0; i < runs; i++)
            {
                var m = Launch(minimal, new[] { "60" }, work, waitFor: StartupMarks.FirstFrame, settle: false);
                var g = Launch(game, new[] { "--data-dir", kept }, work, waitFor: StartupMarks.FirstGameFrame, settle: true);
                var fresh = Launch(game, new[] { "--data-dir", Path.Combine(work, "fresh" + i) }, work, waitFor: StartupMarks.FirstGameFrame, settle: true);
                if (m == null || g == null || fresh == null) return;
                Add("minimal: first frame", m.Ms(StartupMarks.FirstFrame));
                Add("game: first frame (splash)", g.Ms(StartupMarks.FirstFrame));
                Add("game: menu drawn", g.Ms(StartupMarks.FirstGameFrame));
                Add("game, fresh data folder: first frame", fresh.Ms(StartupMarks.FirstFrame));
                Add("game, fresh data folder: menu drawn", fresh.Ms(StartupMarks.FirstGameFrame));
                Add("minimal: resident MB (in ms columns)", m.ResidentKb / 1024.0);
                Add("game: resident MB in the menu (in ms columns)", g.ResidentKb / 1024.0);
                Add("game: resident MB as the menu is drawn (in ms columns)", g.MarkRssKb(StartupMarks.FirstGameFrame) / 1024.0);
                Add("game, fresh data folder: resident MB in the menu (in ms columns)", fresh.ResidentKb / 1024.0);
            }
            foreach (var (name, values) in samples) report.Row(Name, name, values.ToArray(), 0);
        }
        finally
        {
            try { Directory.Delete(work, true); } catch (IOException) { }
        }
    }

    private sealed record Launched(long Start, Dictionary<string, (long Ns, long RssKb)> Marks, long ResidentKb)
    {
        public double Ms(string mark) => Marks.TryGetValue(mark, out var m) ? (m.Ns - Start) / 1e6 : double.NaN;
        public long MarkRssKb(string mark) => Marks.TryGetValue(mark, out var m) ? m.RssKb : 0;
    }

    /// <summary>Starts <paramref name="exe"/>, waits for its <paramref name="waitFor"/> mark, then (with <paramref name="settle"/>)
    /// for the end of its after-start work, reads its resident memory and ends it.</summary>
    private static Launched? Launch(string exe, string[] args, string work, string waitFor, bool settle)
    {
        var marks = Path.Combine(work, "marks-" + Guid.NewGuid().ToString("N"));
        var info = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment["SLUICE_STARTUP_MARKS"] = marks;
        info.Environment["SLUICE_LOG"] = "error";
        long start = StartupMarks.MonotonicNanoseconds();
        using var process = Process.Start(info)!;
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, e) => { if (!string.IsNullOrEmpty(e.Data)) Console.Error.WriteLine($"startup: {Path.GetFileName(exe)}: {e.Data}"); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var clock = Stopwatch.StartNew();
        try
        {
            Dictionary<string, (long, long)> read = new();
            while (!(read = ReadMarks(marks)).ContainsKey(waitFor))
            {
                if (process.HasExited || clock.Elapsed > Timeout)
                {
                    Console.Error.WriteLine($"startup: {Path.GetFileName(exe)} {(process.HasExited ? $"exited with {process.ExitCode}" : "timed out")} before '{waitFor}'");
                    return null;
                }
                Thread.Sleep(5);
            }
            // the game's after-start work ends with both of these; the minimal program is read at the same age
            var ready = Stopwatch.StartNew();
            while (settle && !(read.ContainsKey(StartupMarks.WindowWorkDone) && read.ContainsKey(StartupMarks.SoundsReady)) && ready.Elapsed < TimeSpan.FromSeconds(2))
            {
                Thread.Sleep(20);
                read = ReadMarks(marks);
            }
            if (!settle) Thread.Sleep(500);
            long rss = ResidentKb(process.Id);
            return new Launched(start, read, rss);
        }
        finally
        {
            try { process.Kill(entireProcessTree: true); process.WaitForExit(5000); } catch (InvalidOperationException) { }
        }
    }

    private static Dictionary<string, (long, long)> ReadMarks(string path)
    {
        var marks = new Dictionary<string, (long, long)>();
        if (!File.Exists(path)) return marks;
        string[] lines;
        try { lines = File.ReadAllLines(path); }
        catch (IOException) { return marks; }
        foreach (var line in lines)
        {
            var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length < 2 || !long.TryParse(parts[1], out long ns)) continue;
            long rss = 0;
            foreach (var p in parts.Skip(2))
                if (p.StartsWith("rss_kb=", StringComparison.Ordinal)) long.TryParse(p.AsSpan(7), out rss);
            marks[parts[0]] = (ns, rss);
        }
        return marks;
    }

    private static long ResidentKb(int pid)
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                    return long.Parse(line.AsSpan(6).Trim().TrimEnd("kB").Trim());
        }
        catch (IOException) { }
        return 0;
    }

    private static bool Build(string root, string project)
    {
        var info = new ProcessStartInfo("dotnet") { WorkingDirectory = root, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "build", "-c", "Release", "-v", "q", "-nologo", project }) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        p.WaitForExit();
        if (p.ExitCode == 0) return true;
        Console.Error.WriteLine($"startup: building {project} failed:\n{output.Result}{errors.Result}");
        return false;
    }

    private static string? RepositoryRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Sluice.slnx"))) return d.FullName;
        return null;
    }
}
