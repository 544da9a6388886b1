using Sluice.Engine.Content;
using Sluice.Engine.Video;
using static Sluice.Engine.Tests.Video.VideoFixtures;

namespace Sluice.Engine.Tests.Video;

/// <summary>The splash movie the game ships: short, small, portrait, and it plays full screen to its end.</summary>
public sealed class SplashMovieTests
{
    [SkippableFact]
    public void The_shipped_splash_movie_is_a_short_small_portrait_movie_that_plays_to_its_end()
    {
        var content = ContentRoot.Find(AppContext.BaseDirectory, null).ShouldNotBeNull();
        var path = Path.Combine(content, "SplashVideo.mp4");
        File.Exists(path).ShouldBeTrue();
        new FileInfo(path).Length.ShouldBeLessThan(1024 * 1024);
        Skip.IfNot(DecoderInstalled, NoDecoder);

        using var host = new HeadlessHost();
        var ends = new List<MovieEnd>();
        var movie = FullScreenMovie.Play(path, ends.Add);
        var playback = movie.Playback!;
        FramesUntil(host, () => playback.IsPrepared, 600, playback);
        var info = playback.Info.ShouldNotBeNull();
        (info.Width, info.Height).ShouldBe((540, 960)); // the shape of the game's screen: it fills it
        info.Duration.ShouldBeInRange(2.0, 3.0);

        var frames = new HashSet<long>();
        while (movie.IsShowing)
        {
            frames.Add(playback.Frame);
            Frame(host, playback);
            frames.Count.ShouldBeLessThan(1000);
        }
        ends.ShouldBe([MovieEnd.Finished]);
        // at 60 game frames a second every one of its frames was on screen
        frames.Count.ShouldBe((int)Math.Round(info.Duration * info.FrameRate));
    }
}
