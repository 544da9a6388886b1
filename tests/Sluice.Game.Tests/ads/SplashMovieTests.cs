using Sluice.Engine;

namespace Sluice.Game.Tests.ads;

/// <summary>The splash the orchestrator asks for: only a plain file of the content folder is played, and the start
/// always hears that it ended, once, whatever stood in the way.</summary>
public class SplashMovieTests
{
    [Theory]
    [InlineData("../SplashVideo.mp4")]
    [InlineData("/etc/passwd")]
    [InlineData("sub\\SplashVideo.mp4")]
    [InlineData("..")]
    [InlineData("")]
    [InlineData("NoSuchMovie.mp4")]
    public void A_name_outside_the_content_folder_or_a_missing_file_ends_the_splash_at_once(string name)
    {
        using var host = new HeadlessHost();
        var movie = new SplashMovie(host.Runtime, Path.GetTempPath());
        int finished = 0;
        movie.Play(name, () => finished++);
        finished.ShouldBe(1);
        movie.IsPlaying.ShouldBeFalse();
        host.Frames(3);
        finished.ShouldBe(1);
    }
}
