using System.Runtime.CompilerServices;
using Sluice.Engine;
using Sluice.Engine.Video;
using Sluice.Raylib.Tests.Support;
using Xunit.Abstractions;

namespace Sluice.Raylib.Tests;

/// <summary>A window test that also needs the video decoder: skipped, with the reason, when either is missing.</summary>
public sealed class VideoWindowFactAttribute : FactAttribute
{
    public VideoWindowFactAttribute()
    {
        if (WindowTests.SkipReason() is { } reason) Skip = reason;
        else if (!new VideoSystem().IsAvailable) Skip = "the ffmpeg and ffprobe programs are not installed";
    }
}

/// <summary>The game's splash movie as the window shows it, at a fixed frame, compared with a reviewed picture.</summary>
public sealed class SplashMovieGoldenTests(ITestOutputHelper output)
{
    private readonly GoldenImage golden = new();

    private static string SplashFile([CallerFilePath] string file = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(file)!, "..", "..", "content", "SplashVideo.mp4"));

    [VideoWindowFact]
    public void The_splash_movie_plays_full_screen_in_the_window()
    {
        File.Exists(SplashFile()).ShouldBeTrue("the game ships its splash movie");
        using var host = new HeadlessHost();
        using var window = TestWindow.Open(host.Runtime, output, width: 360, height: 640);
        var ends = new List<MovieEnd>();
        var movie = FullScreenMovie.Play(SplashFile(), ends.Add);
        var playback = movie.Playback.ShouldNotBeNull();

        // two seconds in: the name is up and the water still pours
        playback.Seek(2.0);
        for (int i = 0; i < 600 && !playback.IsPrepared; i++)
        {
            playback.Stream?.WaitForFrames(1, TimeSpan.FromSeconds(10));
            window.Step();
        }
        playback.IsPrepared.ShouldBeTrue();
        playback.Frame.ShouldBe(60);
        (playback.Info!.Width, playback.Info.Height).ShouldBe((540, 960));
        ends.ShouldBeEmpty();
        golden.Check(window, "splash_movie", output);
    }
}
