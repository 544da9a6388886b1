using System.Diagnostics;
using System.Globalization;
using Sluice.Engine;
using Sluice.Game;

namespace Sluice;

/// <summary>
/// check-levels: plays every level's solution (it must win) and its losing sequence (it must lose) in the
/// headless host, compares the state after the solution with the fingerprint beside the level, checks the
/// camera's framing, opening and retry, and explores every order of the level's moves; reports each result and
/// a table of the levels (as CSV with --csv). Exits 1 when any level fails a check.
/// With --full-run it plays the whole level set once from a fresh store instead, through the level complete
/// page's buttons, and reports the coins and the unlocked level at the end.
/// </summary>
internal static class LevelCheckCommand
{
    public static int Run(List<string> args, string content)
    {
        // the report is the output here; the game's own log lines are for when something goes wrong
        if (Environment.GetEnvironmentVariable("SLUICE_LOG") == null) Log.ConsoleLevel = LogLevel.Warning;
        bool fullRun = args.Remove("--full-run");
        bool explore = !args.Remove("--no-explore");
        bool csv = args.Remove("--csv");
        bool writePrints = args.Remove("--write-fingerprints");
        int jobs = Math.Max(1, Environment.ProcessorCount / 2);
        if (Program.TakeOption(args, "--jobs") is { } jobsText)
        {
            if (!int.TryParse(jobsText, NumberStyles.Integer, CultureInfo.InvariantCulture, out jobs) || jobs < 1)
                throw new UsageException($"--jobs expects a number of threads, got '{jobsText}'");
        }
        int? only = null;
        var value = Program.TakeOption(args, "--level");
        if (value != null)
        {
            if (!int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) || n < 1)
                throw new UsageException($"--level expects a level number, got '{value}'");
            only = n;
        }
        if (args.Count > 0) throw new UsageException($"unknown option '{args[0]}'");

        var wall = Stopwatch.StartNew();
        var checker = new LevelChecker(content);
        var levels = checker.Levels();
        if (levels.Count == 0)
        {
            Console.Error.WriteLine("sluice: the game scene has no levels");
            return 1;
        }
        if (only is { } pick && pick > levels.Count)
        {
            Console.Error.WriteLine($"sluice: there are {levels.Count} levels; no level {pick}");
            return 1;
        }

        if (fullRun)
        {
            if (only != null) throw new UsageException("--full-run plays every level; it does not take --level");
            var run = checker.FullRun(levels, Console.WriteLine);
            Console.WriteLine(run.Summary);
            Console.WriteLine($"{wall.Elapsed.TotalSeconds:0.0} s in all");
            return run.Ok ? 0 : 1;
        }

        var explorations = new List<LevelExploration>();
        var options = new LevelCheckOptions { Explore = explore, Jobs = jobs, WriteFingerprints = writePrints };
        // a fingerprint is kept in the sources: a copy of the content beside the program gets it too, so the next
        // check passes before the next build copies it over
        var source = Program.SourceContent(content);
        void Written(string file, LevelFingerprint print)
        {
            if (source == content) return;
            var target = Path.Combine(source, file);
            if (Directory.Exists(Path.GetDirectoryName(target))) File.Copy(Path.Combine(content, file), target, overwrite: true);
        }
        var (ok, results) = LevelCheck.RunAll(checker, levels, only, r => { if (!csv) Console.WriteLine(r.Line); }, options, explorations, Written);
        Console.Write(LevelExploration.Table(LevelCheck.Report(results, explorations), csv));
        if (csv) return ok ? 0 : 1;
        double simulated = results.Sum(r => r.Result?.GameSeconds ?? 0);
        double played = results.Sum(r => r.Result?.WallSeconds ?? 0);
        Console.WriteLine($"{results.Count(r => r.Passed)} of {results.Count} checks passed; " +
                          $"{simulated:0.0} s of play simulated in {played:0.0} s ({(played > 0 ? simulated / played : 0):0} x real time), " +
                          $"{wall.Elapsed.TotalSeconds:0.0} s in all");
        return ok ? 0 : 1;
    }
}
