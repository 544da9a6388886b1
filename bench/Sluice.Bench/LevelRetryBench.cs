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
        foreach (int number in new[] { 1, 12, levels[^1].Number }.Distinct())
        {
            var raw = new List<double>();
            var paced = new List<double>();
            var playing = new List<double>();
            int frames = 0;
            // the first retry of a process runs unoptimised code: one that is not counted
            for (int i = 0; i <= samples; i++)
            {
                RaylibHost? window = null;
                using var run = checker.Start(number, runtime => new WindowDriver(window = new RaylibHost(runtime, new HostOptions
                {
                    Width = 540, Height = 960, VSync = false, FixedFrameSeconds = 1.0 / 60.0,
                })));
                run.Seconds(LevelFraming.OpeningLimit + 1.5);
                // a frame of the level being played, for comparing with the frames of the retry
                for (int f = 0; f < 10; f++)
                {
                    var frame = Stopwatch.StartNew();
                    run.Frame();
                    if (i > 0) playing.Add(frame.Elapsed.TotalMilliseconds);
                }
                var settled = Camera.Main?.ViewRect ?? default;
                var before = Levelshandler.Obj;
                var sw = Stopwatch.StartNew();
                double atSixty = 0, last = 0;
                int n = 0;
                SceneLoads.ReplayLevel();
                while (!LevelFraming.Playable(before, number, settled) && sw.Elapsed.TotalSeconds < 10)
                {
                    run.Frame();
                    double now = sw.Elapsed.TotalMilliseconds;
                    atSixty += Math.Max(1000.0 / 60.0, now - last);
                    last = now;
                    n++;
                }
                if (i == 0) continue;
                raw.Add(sw.Elapsed.TotalMilliseconds);
                paced.Add(atSixty);
                frames = n;
            }
            report.Row("level-retry", $"level {number} frames", raw.ToArray(), 0);
            report.Row("level-retry", $"level {number} at 60 Hz", paced.ToArray(), 0);
            report.Row("level-retry", $"level {number} one frame of play", playing.ToArray(), 0);
            Console.WriteLine($"# level-retry: level {number} playable after {frames} frames");
        }
    }

    private sealed class WindowDriver(RaylibHost host) : ILevelFrameDriver
    {
        public void Step() => host.Step();
        public void Dispose() => host.Dispose();
    }
}
