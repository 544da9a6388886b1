using System.Diagnostics;
using System.Globalization;
using Sluice.Engine;
using Sluice.Game;

namespace Sluice;

/// <summary>
/// check-levels: plays every level's solution (it must win) and its losing sequence (it must lose) in the
/// headless host, and reports each result. Exits 1 when any level does not behave as its file says.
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

        var (ok, results) = LevelCheck.RunAll(checker, levels, only, r => Console.WriteLine(r.Line));
        double simulated = results.Sum(r => r.Result?.GameSeconds ?? 0);
        double played = results.Sum(r => r.Result?.WallSeconds ?? 0);
        Console.WriteLine($"{results.Count(r => r.Passed)} of {results.Count} checks passed; " +
                          $"{simulated:0.0} s of play simulated in {played:0.0} s ({(played > 0 ? simulated / played : 0):0} x real time), " +
                          $"{wall.Elapsed.TotalSeconds:0.0} s in all");
        return ok ? 0 : 1;
    }
}
