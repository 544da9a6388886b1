using System.Diagnostics;
using Sluice.Engine;
using Sluice.Engine.Content;
using Sluice.Game;
using Sluice.Raylib;

namespace Sluice.Bench;

/// <summary>
/// Every level of the game played through its solution, the way check-levels plays it: the frame time of each
/// level headless, the busiest level again in the window (software rendering under a virtual screen in CI),
/// and how many seconds of play the headless host simulates per second of wall time over all levels.
/// </summary>
public sealed class LevelPlayBench : IBenchScene
{
    public string Name => "levels";
    public string Description => "frame time of every level's solution headless, the busiest in the window; simulated seconds per second";

    public void Run(BenchReport report, BenchOptions options)
    {
        var root = ContentRoot.Find() ?? throw new InvalidOperationException("no content folder");
        var checker = new LevelChecker(root);
        var levels = checker.Levels().Where(l => l.Script?.Solution != null).ToList();
        using var quiet = Log.Capture();

        double simulated = 0, wall = 0;
        (CheckedLevel Level, double Median)? busiest = null;
        foreach (var level in levels)
        {
            // a first play warms the code and the caches; the second is measured
            checker.Play(level.Number, level.Name, "solution", level.Script!.Solution!);
            var frames = new List<double>();
            var sw = Stopwatch.StartNew();
            var result = checker.Play(level.Number, level.Name, "solution", level.Script!.Solution!,
                new LevelPlayOptions { FrameMilliseconds = frames.Add });
            sw.Stop();
            simulated += result.GameSeconds;
            wall += frames.Sum() / 1000.0;
            report.Row("levels", $"level{level.Number:00}_headless_frame", frames.ToArray(), 0);
            double median = frames.OrderBy(f => f).ElementAt(frames.Count / 2);
            if (busiest == null || median > busiest.Value.Median) busiest = (level, median);
        }
        Console.WriteLine(FormattableString.Invariant(
            $"# {levels.Count} levels: {simulated:0.0} s of play in {wall:0.00} s of frames = {simulated / Math.Max(wall, 1e-9):0} simulated seconds per wall second (headless, 60 frames per simulated second)"));

        if (busiest is not { } b) return;
        if (!DisplayCheck.IsAvailable(out var reason))
        {
            Console.WriteLine($"# window: skipped, {reason}");
            return;
        }
        var windowFrames = new List<double>();
        checker.Play(b.Level.Number, b.Level.Name, "solution", b.Level.Script!.Solution!, new LevelPlayOptions
        {
            Driver = runtime => new WindowDriver(runtime),
            FrameMilliseconds = windowFrames.Add,
        });
        report.Row("levels", $"level{b.Level.Number:00}_window_frame_540x960", windowFrames.ToArray(), 0);
    }

    private sealed class WindowDriver : ILevelFrameDriver
    {
        private readonly RaylibHost host;

        public WindowDriver(Runtime runtime) =>
            host = new RaylibHost(runtime, new HostOptions { VSync = false, FixedFrameSeconds = 1.0 / 60.0 });

        public void Step() => host.Step();
        public void Dispose() => host.Dispose();
    }
}
