/*
 * Run parses the arguments, needs a display and a content folder, and keeps the levels that have a
 * script. Each sequence then plays in a run and window of its own, so the losing inputs start from
 * a fresh level and not from where the solution ended. The checker gets the window wrapped in
 * WindowDriver, which steps its frames, while Run holds the same host to capture pictures from.
 * The exit code is 2 for bad arguments, 1 when something needed is missing, and 0 otherwise.
 */
using Sluice.Engine;
using Sluice.Engine.Content;
using Sluice.Game;
using Sluice.Raylib;

namespace Sluice.Bench;

/// <summary>
/// Photographs levels in the window for people to look at while levels are made: each level's start, the
/// moment after every input of its solution and of its losing sequence, and how each sequence ends. The levels
/// are opened and played by the level checker, exactly as <c>check-levels</c> plays them. Nothing is checked.
/// </summary>
public static class LevelShots
{
    public const string Command = "level-shots";

    public static string Usage =>
        $"{Command} <folder> [--level N] [--size WxH]   photographs every level (or one) at its start, after each input of its sequences, and at their end";

    public static int Run(IReadOnlyList<string> args)
    {
        string? folder = null;
        int? only = null;
        int width = 540, height = 960;
        for (int i = 0; i < args.Count; i++)
        {
            switch (args[i])
            {
                // An option whose value is missing or does not parse fails its guard and falls to
                // the default case, where its leading dashes get it reported as unexpected. A
                // failed TrySize may already have changed width and height, but Run returns there
                // before using them.
                case "--level" when i + 1 < args.Count && int.TryParse(args[i + 1], out var n):
                    only = n; i++;
                    break;
                case "--size" when i + 1 < args.Count && TrySize(args[i + 1], out width, out height):
                    i++;
                    break;
                default:
                    if (args[i].StartsWith("--", StringComparison.Ordinal) || folder != null)
                    {
                        Console.Error.WriteLine($"level-shots: unexpected '{args[i]}'. Usage: {Usage}");
                        return 2;
                    }
                    folder = args[i];
                    break;
            }
        }
        if (folder == null)
        {
            Console.Error.WriteLine("Usage: " + Usage);
            return 2;
        }
        if (!DisplayCheck.IsAvailable(out var reason))
        {
            Console.Error.WriteLine("level-shots: " + reason);
            return 1;
        }
        var root = ContentRoot.Find();
        if (root == null)
        {
            Console.Error.WriteLine("level-shots: no content folder");
            return 1;
        }

        Directory.CreateDirectory(folder);
        var checker = new LevelChecker(root);
        var levels = checker.Levels().Where(l => l.Script != null && (only == null || l.Number == only)).ToList();
        if (levels.Count == 0)
        {
            Console.Error.WriteLine(only == null ? "level-shots: no level has a script" : $"level-shots: level {only} has no script");
            return 1;
        }
        int pictures = 0;
        foreach (var level in levels)
        {
            // Shared by both sequences, so a level without a solution still gets its start picture
            // from the losing run.
            bool startTaken = false;
            foreach (var (sequence, steps) in new[] { ("solution", level.Script!.Solution), ("losing", level.Script!.Losing) })
            {
                if (steps == null) continue;
                // Set inside the callback given to Start, so Shot can be called only after Start
                // has returned.
                RaylibHost? window = null;
                using var run = checker.Start(level.Number, runtime => new WindowDriver(window = new RaylibHost(runtime, new HostOptions
                {
                    Width = width, Height = height, VSync = false, FixedFrameSeconds = 1.0 / 60.0,
                })));
                void Shot(string name)
                {
                    var path = Path.Combine(folder, $"level{level.Number:00}_{name}.png");
                    window!.CaptureFrame().SavePng(path);
                    pictures++;
                }
                if (!startTaken)
                {
                    Shot("start");
                    startTaken = true;
                }
                foreach (var step in steps)
                {
                    run.Perform(step);
                    run.Seconds(1.2);
                    // Named by the step's scripted time, though taken 1.2 s after the input: 4.5
                    // in the solution of level 3 gives level03_solution_04.5.png. The invariant
                    // culture keeps the decimal point a point.
                    Shot(FormattableString.Invariant($"{sequence}_{step.at:00.0}"));
                }
                // Adds to the 1.2 s already run, so the end picture comes 3.7 s after the last
                // input.
                run.Seconds(2.5);
                Shot($"{sequence}_end");
                // Errors are printed but neither stop the loop nor change the exit code.
                foreach (var e in run.Runtime.TakeErrors()) Console.Error.WriteLine($"level {level.Number} {sequence}: {e.GetType().Name}: {e.Message}");
            }
        }
        Console.WriteLine($"{pictures} pictures of {levels.Count} level(s) in {Path.GetFullPath(folder)}");
        return 0;
    }

    private static bool TrySize(string text, out int width, out int height)
    {
        // Both outs need a value before the checks below can stop early, as "540" does with its
        // single part.
        width = height = 0;
        var parts = text.Split('x');
        return parts.Length == 2 && int.TryParse(parts[0], out width) && int.TryParse(parts[1], out height)
            && width >= HostOptions.MinWidth && height >= HostOptions.MinHeight;
    }

    private sealed class WindowDriver(RaylibHost host) : ILevelFrameDriver
    {
        public void Step() => host.Step();
        public void Dispose() => host.Dispose();
    }
}
