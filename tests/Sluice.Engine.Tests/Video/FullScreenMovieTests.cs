/*
 * Drives FullScreenMovie through a HeadlessHost, frame by frame, and checks what its caller, the
 * game below it and the draw calls get from it. Most tests play a generated clip with a list's Add
 * as the callback, so the list tells both how the movie ended and how often that was reported.
 * Waiting goes through FramesUntil, which holds each game frame back until the decoder is far
 * enough ahead, so frame counts do not depend on the machine's speed.
 */
using System.Numerics;
using Sluice.Engine.Rendering;
using Sluice.Engine.Tests.UI;
using Sluice.Engine.UI;
using Sluice.Engine.Video;
using static Sluice.Engine.Tests.Video.VideoFixtures;

namespace Sluice.Engine.Tests.Video;

/// <summary>The full-screen movie in the headless host: it covers the game, plays to its end or is skipped by a click or
/// a key that never reach the game, and its caller hears how it ended exactly once.</summary>
public sealed class FullScreenMovieTests
{
    /// <summary>
    /// Twelve frames at 10 a second last 1.2 s. Make encodes a given pattern once per run, so
    /// reading this again gives the same file.
    /// </summary>
    private static string Clip => Make(32, 16, "10", 12);
    /// <summary>
    /// Half of the 1080 x 1920 screen, so a tap here lands on the button that Game builds.
    /// </summary>
    private static readonly Vector2 Middle = new(540, 960);

    /// <summary>Notes the keys the game sees go down.</summary>
    private sealed class KeyWatcher : Component
    {
        public readonly List<Key> Seen = new();

        protected override void OnUpdate()
        {
            foreach (var key in Enum.GetValues<Key>())
                if (Input.GetKeyDown(key)) Seen.Add(key);
        }
    }

    /// <summary>A game underneath the movie: a button over the whole screen and something that reads keys.</summary>
    private static (UIButton Button, List<int> Clicks, KeyWatcher Keys) Game()
    {
        var canvas = UiKit.NewCanvas("menu", sortOrder: 500);
        var button = UiKit.Image(canvas, "play", 0, 0, 1080, 1920).AddComponent<UIButton>();
        var clicks = new List<int>();
        // Only the length of the list matters to the tests; the values are just 0, 1, 2 in order.
        button.OnClick += () => clicks.Add(clicks.Count);
        var keys = new GameObject("keys").AddComponent<KeyWatcher>();
        return (button, clicks, keys);
    }

    [SkippableFact]
    public void The_movie_plays_to_its_end_over_the_game_and_its_caller_hears_once_that_it_finished()
    {
        Skip.IfNot(DecoderInstalled, NoDecoder);
        using var host = new HeadlessHost();
        var (_, clicks, _) = Game();
        var ends = new List<MovieEnd>();
        var movie = FullScreenMovie.Play(Clip, ends.Add);
        movie.IsShowing.ShouldBeTrue();
        var overlays = host.Runtime.GetSystem<OverlayRegistry>();
        overlays.Drawers[^1].ShouldBeSameAs(movie);

        // Preparing takes an unknown number of frames, so it is waited out first and the count
        // below covers playback alone.
        FramesUntil(host, () => movie.Playback!.IsPrepared, 600, movie.Playback);
        int frames = FramesUntil(host, () => !movie.IsShowing, 600, movie.Playback);
        frames.ShouldBe(72); // 1.2 s at 60 frames a second

        ends.ShouldBe([MovieEnd.Finished]);
        overlays.Drawers.ShouldNotContain(movie);
        host.Runtime.GetSystem<VideoSystem>().OpenStreams.ShouldBe(0);
        // Further frames give a second report the chance to show itself; the count must still be
        // one.
        host.Frames(10);
        ends.Count.ShouldBe(1);

        // the game has its pointer back
        host.Tap(Middle);
        clicks.Count.ShouldBe(1);
    }

    [SkippableTheory]
    [InlineData("click")]
    [InlineData("Space")]
    [InlineData("Escape")]
    [InlineData("A")]
    public void A_click_or_any_key_skips_the_movie_and_does_not_reach_the_game(string input)
    {
        Skip.IfNot(DecoderInstalled, NoDecoder);
        using var host = new HeadlessHost();
        var (_, clicks, keys) = Game();
        var ends = new List<MovieEnd>();
        var movie = FullScreenMovie.Play(Clip, ends.Add);
        FramesUntil(host, () => movie.Playback!.IsPrepared, 600, movie.Playback);
        // Ten frames are a sixth of a second, well short of the clip's 1.2 s, so the movie cannot
        // have finished by itself when the input comes.
        Frames(host, 10, movie.Playback);

        if (input == "click") host.Tap(Middle);
        else host.TapKey(Enum.Parse<Key>(input));

        // The test runs no frame of its own after the input, so the skip must have been reported
        // by the time the tap returned.
        ends.ShouldBe([MovieEnd.Skipped]);
        movie.IsShowing.ShouldBeFalse();
        clicks.ShouldBeEmpty();
        keys.Seen.ShouldBeEmpty();
        host.Runtime.GetSystem<VideoSystem>().OpenStreams.ShouldBe(0);

        // after it, clicks and keys are the game's again
        host.Tap(Middle);
        host.TapKey(Key.Escape);
        clicks.Count.ShouldBe(1);
        // An exact match also shows that the key which skipped the movie was not handed to the
        // game late.
        keys.Seen.ShouldBe([Key.Escape]);
        ends.Count.ShouldBe(1);
    }

    [SkippableFact]
    public void A_movie_can_be_skipped_before_its_first_frame_is_decoded()
    {
        Skip.IfNot(DecoderInstalled, NoDecoder);
        using var host = new HeadlessHost();
        var ends = new List<MovieEnd>();
        var movie = FullScreenMovie.Play(Clip, ends.Add);
        // No frames are awaited after Play, so the key arrives while the movie is still preparing;
        // the end must be reported and no stream left open all the same.
        host.TapKey(Key.Enter);
        ends.ShouldBe([MovieEnd.Skipped]);
        host.Runtime.GetSystem<VideoSystem>().OpenStreams.ShouldBe(0);
        movie.IsShowing.ShouldBeFalse();
    }

    /// <summary>
    /// Not skippable, as neither case needs a working decoder: the path below does not exist in
    /// either of them.
    /// </summary>
    [Theory]
    [InlineData("no decoder")]
    [InlineData("missing file")]
    public void A_movie_that_cannot_play_ends_as_failed_on_the_next_frame_not_inside_the_call(string why)
    {
        using var host = new HeadlessHost();
        var (_, clicks, _) = Game();
        if (why == "no decoder") host.Runtime.GetSystem<VideoSystem>().DecoderProgram = "/nonexistent/ffmpeg";
        var path = Path.Combine(Path.GetTempPath(), "no-such-movie-" + Guid.NewGuid().ToString("N") + ".mp4");
        var ends = new List<MovieEnd>();
        using var log = Log.Capture();
        FullScreenMovie.Play(path, ends.Add);
        // The callback must not run inside Play, so a caller can finish its own setup before it
        // hears of the failure.
        ends.ShouldBeEmpty();

        var clock = System.Diagnostics.Stopwatch.StartNew();
        // The failure may need real time as well as game frames, so the loop sleeps a little
        // between frames and gives up after 10 s, leaving the check below to fail.
        while (ends.Count == 0 && clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            host.Frame();
            Thread.Sleep(2);
        }
        ends.ShouldBe([MovieEnd.Failed]);
        log.Lines.ShouldHaveSingleItem();
        // A failed movie must not keep the pointer, so this tap has to reach the game's button.
        host.Tap(Middle);
        clicks.Count.ShouldBe(1);
    }

    [SkippableFact]
    public void A_second_movie_takes_the_place_of_the_first_which_ends_as_skipped()
    {
        Skip.IfNot(DecoderInstalled, NoDecoder);
        using var host = new HeadlessHost();
        var first = new List<MovieEnd>();
        var second = new List<MovieEnd>();
        var movie = FullScreenMovie.Play(Clip, first.Add);
        FramesUntil(host, () => movie.Playback!.IsPrepared, 600, movie.Playback);
        // A different size and rate make the two clips distinguishable: this one is 48 wide, the
        // first 32.
        FullScreenMovie.Play(Make(48, 64, "25", 20), second.Add);
        first.ShouldBe([MovieEnd.Skipped]);
        second.ShouldBeEmpty();

        // The handle from the first Play is used on purpose. It now follows the second movie, and
        // its Playback is read after the second call, so the wait is on the new stream.
        FramesUntil(host, () => !movie.IsShowing, 600, movie.Playback);
        second.ShouldBe([MovieEnd.Finished]);
        first.Count.ShouldBe(1);
        movie.Playback!.Info!.Width.ShouldBe(48);
    }

    [SkippableFact]
    public void The_movie_draws_a_black_screen_and_the_picture_fitted_into_it()
    {
        Skip.IfNot(DecoderInstalled, NoDecoder);
        using var host = new HeadlessHost();
        var movie = FullScreenMovie.Play(Clip);
        var draw = new RecordingDrawContext();
        ((IOverlayDrawer)movie).Draw(draw);
        // black from the first frame, before the picture is decoded
        draw.Calls.ShouldHaveSingleItem().Op.ShouldBe("FillRect");

        FramesUntil(host, () => movie.Playback!.IsPrepared, 600, movie.Playback);
        // Emptied so that the checks below see the calls of the second Draw only.
        draw.Calls.Clear();
        ((IOverlayDrawer)movie).Draw(draw);
        draw.Calls.Select(c => c.Op).ShouldBe(["FillRect", "DrawTexture"]);
        draw.Calls[0].Local.ShouldBeNear(new Rect(0, 0, 1080, 1920));
        draw.Calls[0].Color.ShouldBe(Color.Black);
        // 2:1 across a 1080 x 1920 portrait screen: full width, centred
        draw.Calls[1].Local.ShouldBeNear(new Rect(0, 690, 1080, 540));
        // The recorded text of a DrawTexture call is compared with the playback texture's name,
        // which ties the call to this movie's picture.
        draw.Calls[1].Text.ShouldBe(movie.Playback!.Texture.Name);
    }

    /// <summary>
    /// The smaller of the two scales wins and the rest is split evenly. For 32 x 16 they are
    /// 1080/32 = 33.75 and 1920/16 = 120, so the picture is 1080 x 540 with y = (1920 - 540) / 2 =
    /// 690. For 100 x 400 the height decides: 4.8 gives 480 x 1920 with x = 300.
    /// </summary>
    [Theory]
    [InlineData(32, 16, 0, 690, 1080, 540)]
    [InlineData(1080, 1920, 0, 0, 1080, 1920)]
    [InlineData(540, 960, 0, 0, 1080, 1920)]
    [InlineData(100, 100, 0, 420, 1080, 1080)]
    [InlineData(100, 400, 300, 0, 480, 1920)]
    public void Fitting_keeps_the_shape_and_centres_the_picture(int width, int height, float x, float y, float w, float h) =>
        FullScreenMovie.Fit(width, height, new Rect(0, 0, 1080, 1920)).ShouldBeNear(new Rect(x, y, w, h));
}
