using System.Diagnostics;
using Sluice.Engine;
using Sluice.Engine.Content;
using Sluice.Engine.Rendering;
using Sluice.Game;
using Sluice.Raylib;

namespace Sluice.Bench;

/// <summary>
/// A retry in the window, timed on the wall clock: from the press (the fail page's and the pause panel's retry)
/// until the level is back on its framing, its hero handed to the camera, taking input. The headless framing check
/// counts the frames at 60 a second; here each frame costs what it really costs, drawn, with vsync off. Rows:
/// milliseconds of the frames themselves, and the time at 60 Hz (a frame never shorter than 16.7 ms) that a
/// player with vsync sees; and one frame of the level being played, for scale: under a software renderer
/// every frame is slow, and the retry is its frames. Levels 1, the biggest (12, its liquid) and the last.
/// </summary>
public sealed class LevelRetryBench : IBenchScene
{
    public string Name => "level-retry";
    public string Description => "a retry in the window until the level is playable again: wall-clock ms, and at 60 Hz";

    public void Run(BenchReport report, BenchOptions options)
    {
        if (!DisplayCheck.IsAvailable(out var reason))
        {
            Console.WriteLine($"# level-retry: skipped, {reason}");
            return;
        }
        var root = ContentRoot.Find();
        if (root == null)
        {
            Console.WriteLine("# level-retry: skipped, no content folder");
            return;
        }
        var checker = new LevelChecker(root);
        var levels = checker.Levels();
        int samples = options.Quick ? 3 : 8;
        bool perFrame = Environment.GetEnvironmentVariable("LEVEL_RETRY_FRAMES") == "1";
        // frames on the measured time, as the game is played, rather than counted at 60 a second
        bool realTime = Environment.GetEnvironmentVariable("LEVEL_RETRY_REALTIME") == "1";
        foreach (int number in new[] { 1, 12, levels[^1].Number }.Distinct())
        {
            var raw = new List<double>();
            var paced = new List<double>();
            var playing = new List<double>();
            var longestRetry = new List<double>();
            var longestLoad = new List<double>();
            var updateOnly = new List<double>();
            int frames = 0, built = 0;
            // the first retry of a process runs unoptimised code: one that is not counted
            for (int i = 0; i <= samples; i++)
            {
                WindowDriver? window = null;
                using var run = checker.Start(number, runtime => window = new WindowDriver(new RaylibHost(runtime, new HostOptions
                {
                    Width = 540, Height = 960, VSync = false, FixedFrameSeconds = realTime ? null : 1.0 / 60.0,
                    // as a window played in real time builds a load
                    LoadStepMilliseconds = Environment.GetEnvironmentVariable("LEVEL_RETRY_STEP_MS") is { } step
                        ? double.Parse(step, System.Globalization.CultureInfo.InvariantCulture) : HostOptions.PlayLoadStepMilliseconds,
                })));
                // the frames of the level's first load (the game scene built, the level in it, its hero made)
                if (i > 0) longestLoad.Add(window!.Frames.Max());
                run.Seconds(LevelFraming.OpeningLimit + 1.5);
                // a frame of the level being played, for comparing with the frames of the retry
                for (int f = 0; f < 10; f++)
                {
                    var frame = Stopwatch.StartNew();
                    run.Frame();
                    if (i > 0) playing.Add(frame.Elapsed.TotalMilliseconds);
                }
                var gpuBefore = window!.Host.DrawContext.GpuCounts;
                var (ms, atSixty, n, building, each) = Retry(run, number, window!);
                var gpuAfter = window.Host.DrawContext.GpuCounts;
                if (gpuAfter != gpuBefore)
                    Console.WriteLine($"# level-retry: level {number}: the retry made {gpuAfter.Textures - gpuBefore.Textures} GPU textures and {gpuAfter.Targets - gpuBefore.Targets} render targets");
                if (i == 0) continue;
                raw.Add(ms);
                paced.Add(atSixty);
                longestRetry.Add(each.Max());
                frames = n;
                built = building;
                if (perFrame && i == 1)
                    Console.WriteLine($"# level-retry: level {number} retry frames, ms: " + string.Join(" ", each.Select(f => f.ToString("0", System.Globalization.CultureInfo.InvariantCulture))));
            }
            // the same retry without a window: what of each frame is the game's own work, not drawing
            for (int i = 0; i <= samples; i++)
            {
                using var run = checker.Start(number);
                run.Seconds(LevelFraming.OpeningLimit + 1.5);
                var (ms, _, _, _, _) = Retry(run, number, null);
                if (i > 0) updateOnly.Add(ms);
            }
            report.Row("level-retry", $"level {number} frames", raw.ToArray(), 0);
            report.Row("level-retry", $"level {number} at 60 Hz", paced.ToArray(), 0);
            report.Row("level-retry", $"level {number} no window, same frames", updateOnly.ToArray(), 0);
            report.Row("level-retry", $"level {number} longest retry frame", longestRetry.ToArray(), 0);
            report.Row("level-retry", $"level {number} longest first-load frame", longestLoad.ToArray(), 0);
            report.Row("level-retry", $"level {number} one frame of play", playing.ToArray(), 0);
            Console.WriteLine($"# level-retry: level {number} playable after {frames} frames, {built} of them building the scene");
        }
    }

    /// <summary>A retry from the press until the level is playable: wall-clock ms, the same at 60 Hz, the frames
    /// it took, how many of them built the game scene, and each frame's ms.</summary>
    private static (double Ms, double AtSixty, int Frames, int Building, List<double> Each) Retry(LevelRun run, int number, WindowDriver? window)
    {
        var settled = Camera.Main?.ViewRect ?? default;
        var before = Levelshandler.Obj;
        var each = new List<double>();
        var sw = Stopwatch.StartNew();
        double atSixty = 0, last = 0;
        int n = 0, building = 0;
        SceneLoads.ReplayLevel();
        while (!LevelFraming.Playable(before, number, settled) && sw.Elapsed.TotalSeconds < 10)
        {
            bool loading = run.Runtime.Scenes.IsLoading;
            run.Frame();
            double now = sw.Elapsed.TotalMilliseconds;
            each.Add(now - last);
            if (loading) building++;
            atSixty += Math.Max(1000.0 / 60.0, now - last);
            last = now;
            n++;
        }
        return (sw.Elapsed.TotalMilliseconds, atSixty, n, building, each);
    }

    private sealed class WindowDriver(RaylibHost host) : ILevelFrameDriver
    {
        public RaylibHost Host => host;

        /// <summary>Milliseconds of every frame stepped so far.</summary>
        public readonly List<double> Frames = new();

        public void Step()
        {
            var sw = Stopwatch.StartNew();
            host.Step();
            Frames.Add(sw.Elapsed.TotalMilliseconds);
        }

        public void Dispose() => host.Dispose();
    }
}
