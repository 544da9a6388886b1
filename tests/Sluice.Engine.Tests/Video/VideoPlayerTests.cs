/*
 * Runs a VideoPlayer in a headless host whose clock moves only when a test drives a frame, and
 * checks which picture is up after a known number of them. Each test makes a host and player with
 * NewPlayer, calls Play, then drives frames until IsPrepared, because decoding is done by a
 * separate process and takes an unknown number of frames. Only after that are frames counted, so a
 * count turns directly into video time. FrameShown reads the frame number from the texture itself,
 * which checks the picture apart from the player's own Frame counter.
 */
using Sluice.Engine.Rendering;
using Sluice.Engine.UI;
using Sluice.Engine.Video;
using static Sluice.Engine.Tests.Video.VideoFixtures;

namespace Sluice.Engine.Tests.Video;

/// <summary>The video player component in the headless host: which frame is on screen as the driven clock runs,
/// at the end, looping, paused, stopped and seeking, and where the frames go.</summary>
public sealed class VideoPlayerTests
{
    // 12 frames at 10 a second: 1.2 s
    private static string Clip => Make(32, 16, "10", 12);

    private static (HeadlessHost Host, VideoPlayer Player) NewPlayer(string source, double frameSeconds = 1.0 / 60, bool loop = false)
    {
        // The host has to exist before the GameObject is created, and it passes to the caller, who
        // disposes it at the end of the test.
        var host = new HeadlessHost(frameSeconds: frameSeconds);
        var player = new GameObject("screen").AddComponent<VideoPlayer>();
        player.Source = source;
        player.IsLooping = loop;
        return (host, player);
    }

    [SkippableTheory]
    [InlineData(1.0 / 60)]
    [InlineData(1.0 / 144)]
    [InlineData(1.0 / 30)]
    [InlineData(0.25)] // a game slower than the video skips frames in between
    public void The_frame_on_screen_is_the_one_due_at_the_video_rate_whatever_the_game_rate(double frameSeconds)
    {
        Skip.IfNot(DecoderInstalled, NoDecoder);
        var (host, player) = NewPlayer(Clip, frameSeconds);
        using var _ = host;
        player.Play();
        FramesUntil(host, () => player.IsPrepared, 600, player.Player);
        player.Frame.ShouldBe(0);
        player.FrameRate.ShouldBe(10);
        (player.Width, player.Height).ShouldBe((32, 16));

        // from the frame that put the first picture up, time runs with the game's frames
        var seen = new List<long>();
        // n counts game frames since the first picture, so the video time is computed afresh as n
        // times the step and gathers no rounding error.
        for (int n = 1; player.State == VideoState.Ready; n++)
        {
            Frame(host, player.Player);
            // The frame that ends the clip is left out, because time stops at the clip's length:
            // with steps of 0.25 s, n = 5 would expect 1.25 s where the clip has only 1.2 s.
            if (player.State != VideoState.Ready) break;
            double t = n * frameSeconds;
            player.PlaybackTime.ShouldBe(t, 1e-6);
            // The small addition keeps a time that falls just under a frame boundary from rounding
            // down a whole frame. With steps of 0.25 s the frames due are 2, 5, 7 and 10.
            long due = (long)Math.Floor(t * 10 + 1e-6);
            player.Frame.ShouldBe(due, $"at {t:0.###} s");
            FrameShown(player.Texture).ShouldBe(due, $"picture at {t:0.###} s");
            seen.Add(due);
            n.ShouldBeLessThan(2000);
        }
        player.State.ShouldBe(VideoState.Ended);
        seen.ShouldBeInOrder(SortDirection.Ascending, "frames go forward only");
        // A slow game may step over the last frames: at 0.25 s a step covers two whole video
        // frames, so the last one seen may be as low as 9. At the faster rates the cast gives 0
        // and frame 11 itself must be seen.
        seen.Last().ShouldBeGreaterThanOrEqualTo(11 - (long)(frameSeconds * 10));
        // the end shows the last frame, whether or not its moment came between two game frames
        FrameShown(player.Texture).ShouldBe(11);
    }

    [SkippableFact]
    public void A_paused_game_does_not_stop_the_video_it_runs_on_real_time()
    {
        Skip.IfNot(DecoderInstalled, NoDecoder);
        var (host, player) = NewPlayer(Clip);
        using var _ = host;
        player.Play();
        FramesUntil(host, () => player.IsPrepared, 600, player.Player);
        host.Clock.TimeScale = 0;
        // 30 frames at 60 a second are 0.5 s of real time, which is frame 5 at 10 a second,
        // although game time stands still.
        Frames(host, 30, player.Player);
        player.PlaybackTime.ShouldBe(0.5, 1e-6);
        FrameShown(player.Texture).ShouldBe(5);
    }

    [SkippableFact]
    public void A_video_that_does_not_loop_ends_once_on_its_last_frame_and_lets_the_decoder_go()
    {
        Skip.IfNot(DecoderInstalled, NoDecoder);
        var (host, player) = NewPlayer(Clip);
        using var _ = host;
        int ends = 0;
        player.LoopPointReached += _ => ends++;
        player.Play();
        FramesUntil(host, () => player.IsPrepared, 600, player.Player);
        int frames = FramesUntil(host, () => player.State == VideoState.Ended, 600, player.Player);

        frames.ShouldBe(72); // 1.2 s at 60 frames a second
        ends.ShouldBe(1);
        player.IsPlaying.ShouldBeFalse();
        player.PlaybackTime.ShouldBe(1.2, 1e-6);
        player.Frame.ShouldBe(11);
        FrameShown(player.Texture).ShouldBe(11);
        // The stream is gone here while the texture still shows frame 11, so the last picture must
        // not depend on the decoder staying open.
        player.Player.Stream.ShouldBeNull();
        host.Runtime.GetSystem<VideoSystem>().OpenStreams.ShouldBe(0);

        // Driving on past the end shows that the event is not raised again on later frames and
        // that the picture stays.
        Frames(host, 30);
        ends.ShouldBe(1);
        FrameShown(player.Texture).ShouldBe(11);

        // played again, it starts over
        player.Play();
        FramesUntil(host, () => player.IsPrepared, 600, player.Player);
        player.Frame.ShouldBe(0);
        player.IsPlaying.ShouldBeTrue();
    }

    [SkippableFact]
    public void A_looping_video_starts_over_at_its_end_and_reports_every_pass()
    {
        Skip.IfNot(DecoderInstalled, NoDecoder);
        var (host, player) = NewPlayer(Clip, loop: true);
        using var _ = host;
        int ends = 0;
        player.LoopPointReached += _ => ends++;
        player.Play();
        FramesUntil(host, () => player.IsPrepared, 600, player.Player);

        var shown = new List<long>();
        // Three full passes of 72 game frames and 30 frames of a fourth, so the run stops in
        // mid-pass, with three ends reported and the player still Ready.
        for (int i = 0; i < 72 * 3 + 30; i++)
        {
            Frame(host, player.Player);
            shown.Add(FrameShown(player.Texture));
        }
        ends.ShouldBe(3);
        player.State.ShouldBe(VideoState.Ready);
        player.Player.PassesCompleted.ShouldBe(3);
        // each pass shows 0..11 in order, each frame for 6 game frames; the passes join without a gap
        var expected = Enumerable.Range(1, shown.Count).Select(n => (long)(n / 6 % 12)).ToList();
        // The count starts at 1 because frame 0 was already up before the loop. n = 5 gives 0, n =
        // 6 gives 1, n = 71 gives 11, n = 72 wraps to 0, and the last, n = 246, gives 5.
        shown.ShouldBe(expected);
        // The bound depends on the read-ahead limit and not on the number of frames played, so
        // picture buffers have to be reused.
        player.Player.Stream!.BuffersAllocated.ShouldBeLessThanOrEqualTo(player.Player.Stream.Limits.FramesAhead + 1);
    }

    [SkippableFact]
    public void Pause_holds_the_picture_and_stop_clears_it_and_starts_again_from_the_beginning()
    {
        Skip.IfNot(DecoderInstalled, NoDecoder);
        var (host, player) = NewPlayer(Clip);
        using var _ = host;
        player.Play();
        FramesUntil(host, () => player.IsPrepared, 600, player.Player);
        Frames(host, 24, player.Player);
        FrameShown(player.Texture).ShouldBe(4);

        player.Pause();
        // 60 frames are a full second. If time still ran while paused, the clip would pass its end
        // at 1.2 s, so holding at 0.4 s is a clear result.
        Frames(host, 60, player.Player);
        player.IsPlaying.ShouldBeFalse();
        player.PlaybackTime.ShouldBe(0.4, 1e-6);
        FrameShown(player.Texture).ShouldBe(4);

        player.Play();
        // 12 more frames add 0.2 s to the held 0.4 s, giving frame 6: Play after Pause resumes,
        // while Play after Stop below begins at frame 0.
        Frames(host, 12, player.Player);
        FrameShown(player.Texture).ShouldBe(6);

        player.Stop();
        player.State.ShouldBe(VideoState.Idle);
        player.Texture.Pixels.ShouldBeNull();
        host.Runtime.GetSystem<VideoSystem>().OpenStreams.ShouldBe(0);
        // Frames are driven after the stop to show that nothing prepares the video again until
        // Play is called.
        Frames(host, 10);
        player.IsPrepared.ShouldBeFalse();

        player.Play();
        FramesUntil(host, () => player.IsPrepared, 600, player.Player);
        player.Frame.ShouldBe(0);
    }

    [SkippableTheory]
    [InlineData(0.0, 0)]
    [InlineData(0.5, 5)]
    [InlineData(0.55, 5)]
    [InlineData(1.15, 11)]
    public void Seeking_shows_the_frame_at_that_time_and_plays_on_from_there(double seconds, long frame)
    {
        Skip.IfNot(DecoderInstalled, NoDecoder);
        var (host, player) = NewPlayer(Clip);
        using var _ = host;
        player.Play();
        FramesUntil(host, () => player.IsPrepared, 600, player.Player);
        // 20 frames put the clip at about 0.33 s, so seeking to 0 goes backwards and the other
        // cases go forwards.
        Frames(host, 20, player.Player);

        player.PlaybackTime = seconds;
        FramesUntil(host, () => player.IsPrepared, 600, player.Player);
        player.Frame.ShouldBe(frame);
        FrameShown(player.Texture).ShouldBe(frame);
        // The time asked for is kept exactly and not snapped to the start of its frame: 0.55 s
        // shows frame 5 but stays 0.55 s. It also shows that waiting for the picture does not use
        // up video time.
        player.PlaybackTime.ShouldBe(seconds, 1e-6);

        int left = FramesUntil(host, () => player.State == VideoState.Ended, 600, player.Player);
        // What is left of 1.2 s, in game frames, give or take one for rounding at the boundary:
        // from 0.55 s that is 39, so 38 to 40 pass.
        left.ShouldBeInRange((int)Math.Round((1.2 - seconds) * 60) - 1, (int)Math.Round((1.2 - seconds) * 60) + 1);
    }

    [SkippableFact]
    public void Frames_reach_the_raw_image_and_the_sprite_it_is_given()
    {
        Skip.IfNot(DecoderInstalled, NoDecoder);
        var (host, player) = NewPlayer(Clip);
        using var _ = host;
        var canvas = new GameObject("ui").AddComponent<Canvas>();
        var raw = new GameObject("tile").AddComponent<UIRawImage>();
        raw.Transform.SetParent(canvas.Transform, false);
        var sprite = new GameObject("board").AddComponent<SpriteRenderer>();
        player.TargetRawImage = raw;
        player.TargetSprite = sprite;
        player.SpritePixelsPerUnit = 16;
        player.Play();
        FramesUntil(host, () => player.IsPrepared, 600, player.Player);

        raw.Texture.ShouldBeSameAs(player.Texture);
        sprite.Sprite.ShouldNotBeNull().Texture.ShouldBeSameAs(player.Texture);
        // 32 by 16 pixels at 16 pixels per unit make 2 by 1 world units.
        sprite.Sprite.WorldSize.ShouldBe(new System.Numerics.Vector2(2, 1));
        // Both targets hold the player's own texture object, so new pictures show up as a higher
        // version of it and not as another texture. The 12 frames below cover 0.2 s, time for two
        // new pictures.
        int version = player.Texture.Version;
        Frames(host, 12, player.Player);
        player.Texture.Version.ShouldBeGreaterThan(version);
    }

    [SkippableFact]
    public void Disabling_the_player_stops_its_decoder_and_destroying_it_ends_it()
    {
        Skip.IfNot(DecoderInstalled, NoDecoder);
        // A looping clip of 10 s cannot finish by itself during the test, so a decoder that goes
        // away was ended by the disabling or the destroying.
        var (host, player) = NewPlayer(Make(32, 16, "25", 250), loop: true);
        using var _ = host;
        player.Play();
        FramesUntil(host, () => player.IsPrepared, 600, player.Player);
        var videos = host.Runtime.GetSystem<VideoSystem>();
        videos.OpenStreams.ShouldBe(1);
        // The process id is taken while the stream is open, since the stream is the way to it.
        int pid = player.Player.Stream!.DecoderProcessId;

        player.GameObject.SetActive(false);
        // No frame is driven between disabling and this check, so the stream must close within
        // SetActive itself. Destroying, further down, is given one frame to take effect.
        videos.OpenStreams.ShouldBe(0);
        ProcessGone(pid).ShouldBeTrue();

        player.GameObject.SetActive(true);
        player.Play();
        FramesUntil(host, () => player.IsPrepared, 600, player.Player);
        pid = player.Player.Stream!.DecoderProcessId;
        GameObject.Destroy(player.GameObject);
        host.Frame();
        videos.OpenStreams.ShouldBe(0);
        ProcessGone(pid).ShouldBeTrue();
    }

    /// <summary>True when the process has ended and been reaped (or the id was never a running process).</summary>
    internal static bool ProcessGone(int pid)
    {
        if (pid <= 0) return true;
        var end = DateTime.UtcNow.AddSeconds(5);
        while (DateTime.UtcNow < end)
        {
            // On Linux the /proc entry of an ended process stays until its parent reaps it, so its
            // absence proves both. Elsewhere GetProcessById throws ArgumentException for an id
            // that is not running.
            if (!OperatingSystem.IsLinux())
            {
                try { using var p = System.Diagnostics.Process.GetProcessById(pid); if (p.HasExited) return true; }
                catch (ArgumentException) { return true; }
            }
            else if (!Directory.Exists($"/proc/{pid}")) return true;
            // The end of a process is not immediate, so it is polled every 10 ms for up to 5 s
            // before the answer is false.
            Thread.Sleep(10);
        }
        return false;
    }
}
