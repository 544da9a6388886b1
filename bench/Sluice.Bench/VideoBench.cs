using System.Diagnostics;
using Sluice.Engine;
using Sluice.Engine.Video;
using Sluice.Raylib;

namespace Sluice.Bench;

/// <summary>
/// What the video facility costs with the game's splash movie (540 × 960 at 30 frames a second): how long a file takes
/// from asking to the first frame on screen (probing and starting the decoder), how fast frames come when the
/// player takes them as soon as they are decoded, the game thread's share of a frame with a new picture due and of
/// stopping a video that is being decoded,
/// and, with a display, whole window frames with the movie playing full screen (the upload of every new picture)
/// beside the same frames without it.
/// </summary>
public sealed class VideoBench : IBenchScene
{
    public string Name => "video";
    public string Description => "splash movie: open to first frame, decoding throughput, player update, window frames with the movie";

    public void Run(BenchReport report, BenchOptions options)
    {
        var splash = FindSplash();
        if (splash == null) { Console.Error.WriteLine("video: no content/SplashVideo.mp4 above " + AppContext.BaseDirectory); return; }
        if (!new VideoSystem().IsAvailable) { Console.Error.WriteLine("video: ffmpeg is not installed; skipped"); return; }
        int samples = options.Quick ? 5 : 20;

        using (var host = new HeadlessHost())
        {
            var playback = new VideoPlayback(host.Runtime.GetSystem<VideoSystem>());
            playback.Open(splash);
            report.Measure(Name, "open to first frame", 1, samples, () =>
            {
                playback.Stop();
                playback.Prepare();
                while (!playback.IsPrepared)
                {
                    playback.Update(0);
                    if (playback.State == VideoState.Failed) throw new InvalidOperationException(playback.Problem);
                    Thread.Yield();
                }
            });

            // every frame of the movie as fast as the decoder gives them: the player asks for the next frame's moment each time
            var frameTimes = new List<double>();
            long buffers = 0, frameBytes = 0;
            for (int run = 0; run < (options.Quick ? 2 : 5); run++)
            {
                playback.Stop();
                playback.Play();
                var clock = Stopwatch.StartNew();
                double last = 0;
                long lastFrame = -1;
                while (playback.State != VideoState.Ended)
                {
                    playback.Update(playback.IsPrepared ? 1.0 / playback.FrameRate : 0);
                    if (playback.State == VideoState.Failed) throw new InvalidOperationException(playback.Problem);
                    if (playback.Frame != lastFrame && playback.Frame >= 0)
                    {
                        if (lastFrame >= 0) frameTimes.Add(clock.Elapsed.TotalMilliseconds - last);
                        last = clock.Elapsed.TotalMilliseconds;
                        lastFrame = playback.Frame;
                        buffers = Math.Max(buffers, playback.Stream?.BuffersAllocated ?? 0);
                        frameBytes = playback.Info!.FrameBytes;
                    }
                    else Thread.Yield();
                }
            }
            report.Row(Name, "decoded frame interval, taken at once", frameTimes.ToArray(), 0);
            Console.Error.WriteLine($"video: at most {buffers} frame buffers of {frameBytes} bytes held ({buffers * frameBytes / 1024} KiB)");

            // the game thread's part: one update that puts the next decoded frame up
            playback.Stop();
            playback.Play();
            while (!playback.IsPrepared) { playback.Update(0); Thread.Yield(); }
            double step = 1.0 / playback.FrameRate;
            var updates = new double[options.Quick ? 30 : 60];
            long allocated = 0;
            for (int i = 0; i < updates.Length; i++)
            {
                playback.Stream?.WaitForFrames(1, TimeSpan.FromSeconds(5)); // not timed: the decoder's share
                long before = GC.GetAllocatedBytesForCurrentThread();
                var sw = Stopwatch.StartNew();
                playback.Update(step);
                updates[i] = sw.Elapsed.TotalMilliseconds;
                allocated += GC.GetAllocatedBytesForCurrentThread() - before;
                if (playback.State == VideoState.Ended) { playback.Stop(); playback.Play(); }
            }
            report.Row(Name, "player update with a new frame due", updates, allocated / (double)updates.Length);

            var stops = new double[samples];
            for (int i = 0; i < stops.Length; i++)
            {
                playback.Play();
                while (!playback.IsPrepared) { playback.Update(0); Thread.Yield(); }
                var sw = Stopwatch.StartNew();
                playback.Stop();
                stops[i] = sw.Elapsed.TotalMilliseconds;
            }
            report.Row(Name, "stop while decoding", stops, 0);
            playback.Dispose();
        }

        if (!DisplayCheck.IsAvailable(out var why)) { Console.Error.WriteLine($"video: window rows skipped ({why})"); return; }
        using (var host = new HeadlessHost())
        using (var window = new RaylibHost(host.Runtime, new HostOptions { VSync = false, FixedFrameSeconds = 1.0 / 60.0 }))
        {
            int frames = options.Quick ? 60 : 150;
            report.Measure(Name, "window frame, nothing playing", 10, frames, () => window.Step());
            var movie = FullScreenMovie.Play(splash);
            var playback = movie.Playback!;
            var times = new double[frames];
            for (int i = -10; i < frames; i++)
            {
                if (!movie.IsShowing) FullScreenMovie.Play(splash);
                playback.Stream?.WaitForFrames(1, TimeSpan.FromSeconds(5)); // not timed: the decoder's share
                var sw = Stopwatch.StartNew();
                window.Step();
                if (i >= 0) times[i] = sw.Elapsed.TotalMilliseconds;
            }
            report.Row(Name, "window frame, movie full screen", times, 0);
        }
    }

    private static string? FindSplash()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var p = Path.Combine(d.FullName, "content", "SplashVideo.mp4");
            if (File.Exists(p)) return p;
        }
        return null;
    }
}
