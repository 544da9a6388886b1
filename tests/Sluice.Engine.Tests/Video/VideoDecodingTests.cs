/*
 * Checks the steps between a video file and its frames: what the probe's answer is turned into,
 * how large frames are decoded, and how many are held ready. The pure calculations, FrameSize and
 * Parse, are called directly and need no decoder. The others play generated clips through a
 * VideoPlayer in a HeadlessHost and wait for it to be prepared before reading sizes, since those
 * come from the file. FrameShown then reads the frame number back from the grey level in the
 * texture.
 */
using Sluice.Engine.Video;
using static Sluice.Engine.Tests.Video.VideoFixtures;

namespace Sluice.Engine.Tests.Video;

/// <summary>What the facility reads from a file before decoding, the size and rate frames are decoded at, and how far
/// ahead it decodes.</summary>
public sealed class VideoDecodingTests
{
    /// <summary>
    /// Each clip has 20 frames. The shown width is the stored width times the pixel shape, so 32
    /// stored pixels at 2/1 give 64, while the height stays as it is.
    /// </summary>
    [SkippableTheory]
    [InlineData(32, 16, "10", "", 32, 10.0)]
    [InlineData(48, 64, "25", "", 48, 25.0)]
    [InlineData(40, 30, "30000/1001", "", 40, 29.97)]
    [InlineData(32, 16, "120", "", 32, 60.0)]      // faster than the game shows: played at 60
    [InlineData(32, 16, "10", "2/1", 64, 10.0)]    // wide pixels: shown twice as wide
    public void The_size_and_rate_of_a_file_are_read_before_it_plays(int width, int height, string rate, string pixelShape, int shownWidth, double frameRate)
    {
        Skip.IfNot(DecoderInstalled, NoDecoder);
        var path = Make(width, height, rate, 20);
        if (pixelShape != "")
        {
            // The clip from Make is shared by the whole run, so the reshaped copy goes to a folder
            // of its own. It is encoded without loss again, because FrameShown depends on exact
            // grey levels.
            var shaped = Path.Combine(Scratch("shape"), "wide.mp4");
            Run("ffmpeg", ["-nostdin", "-hide_banner", "-loglevel", "error", "-y", "-i", path, "-vf", $"setsar={pixelShape}",
                "-c:v", "libx264", "-qp", "0", "-pix_fmt", "yuv444p", "-preset", "ultrafast", shaped]);
            path = shaped;
        }
        using var host = new HeadlessHost();
        var player = new GameObject("screen").AddComponent<VideoPlayer>();
        player.Source = path;
        player.Prepare();
        FramesUntil(host, () => player.IsPrepared, 600, player.Player);

        var info = player.Player.Info.ShouldNotBeNull();
        (info.Width, info.Height).ShouldBe((shownWidth, height));
        (info.FrameWidth, info.FrameHeight).ShouldBe((shownWidth, height));
        info.FrameRate.ShouldBe(frameRate, 0.01);
        // The length follows from the file's own rate, not the capped one: 20 frames at 120 a
        // second last 0.17 s, where the capped 60 would give 0.33 s and miss the tolerance.
        info.Duration.ShouldBe(20 / info.SourceFrameRate, 0.05);
        player.Texture.Width.ShouldBe(shownWidth);
        // Prepare alone puts the first frame in the texture without starting the clock.
        FrameShown(player.Texture).ShouldBe(0);
        player.IsPlaying.ShouldBeFalse();
    }

    /// <summary>
    /// The source is 64 x 32, or 2048 pixels. A limit of 128 pixels is a sixteenth of that, so each
    /// side shrinks to a quarter: 16 x 8. A longest side of 20 gives 20 x 10.
    /// </summary>
    [SkippableTheory]
    [InlineData(128, 10_000, 16, 8)]   // by pixel count
    [InlineData(100_000, 20, 20, 10)]  // by the longer side
    public void A_picture_over_the_frame_limits_is_decoded_scaled_down_with_its_shape_kept(int maxPixels, int maxSide, int width, int height)
    {
        Skip.IfNot(DecoderInstalled, NoDecoder);
        using var host = new HeadlessHost();
        host.Runtime.GetSystem<VideoSystem>().Limits = new VideoLimits { MaxFramePixels = maxPixels, MaxFrameSide = maxSide };
        var player = new GameObject("screen").AddComponent<VideoPlayer>();
        player.Source = Make(64, 32, "10", 12);
        player.Play();
        FramesUntil(host, () => player.IsPrepared, 600, player.Player);
        (player.Width, player.Height).ShouldBe((width, height));
        (player.Texture.Width, player.Texture.Height).ShouldBe((width, height));
        // Four bytes a pixel, with no padding at the end of rows.
        player.Texture.Pixels!.Length.ShouldBe(width * height * 4);
        Frames(host, 12, player.Player);
        // Twelve game frames at 60 a second are 0.2 s, which at 10 frames a second is frame 2.
        // Reading it also shows that the pattern survived the scaling.
        FrameShown(player.Texture).ShouldBe(2);
    }

    /// <summary>
    /// The third row is held by the side limit: 2048/8000 of 200 is 51.2, cut to 51. That limit
    /// alone would turn 3840 x 2160 into 2048 x 1152, so the second row is held by the pixel count.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 1080, 1920)]
    [InlineData(3840, 2160, 1920, 1080)]
    [InlineData(8000, 200, 2048, 51)]
    [InlineData(1, 1, 1, 1)]
    public void Frame_size_under_the_default_limits(int width, int height, int frameWidth, int frameHeight) =>
        VideoInfo.FrameSize(width, height, new VideoLimits()).ShouldBe((frameWidth, frameHeight));

    /// <summary>
    /// With 0/0 as the average rate the second rate is used, and with no usable rate, or an absurd
    /// one, the result is 25. Usable rates are brought into 1 to 60. Sizes may come as numbers or
    /// as text.
    /// </summary>
    public static TheoryData<string, string?> ProbeAnswers => new()
    {
        // what the probing program may say, and the frame rate (or the problem) that comes of it
        { """{"streams":[{"width":320,"height":240,"avg_frame_rate":"0/0","r_frame_rate":"24/1"}]}""", "24" },
        { """{"streams":[{"width":"320","height":"240"}],"format":{"duration":"2.5"}}""", "25" },
        { """{"streams":[{"width":320,"height":240,"avg_frame_rate":"240/1"}]}""", "60" },
        { """{"streams":[{"width":320,"height":240,"avg_frame_rate":"1000000/1"}]}""", "25" },
        { """{"streams":[{"width":320,"height":240,"avg_frame_rate":"1/10"}]}""", "1" },
        { """{"streams":[]}""", "holds no video picture" },
        { """{"streams":[{"width":0,"height":240}]}""", "gives no picture size" },
        { """{"streams":[{"width":100000,"height":2}]}""", "more than 8192 on a side" },
        { """{}""", "holds no video picture" },
    };

    [Theory]
    [MemberData(nameof(ProbeAnswers))]
    public void Odd_probe_answers_give_a_sane_rate_or_a_reason(string json, string? expected)
    {
        var info = VideoInfo.Parse(json, new VideoLimits(), out var problem);
        // The expected text tells which outcome is meant: if it reads as a number it is the frame
        // rate, otherwise it is a part of the problem's wording.
        if (double.TryParse(expected, System.Globalization.CultureInfo.InvariantCulture, out double rate))
        {
            info.ShouldNotBeNull().FrameRate.ShouldBe(rate);
            problem.ShouldBeNull();
        }
        else
        {
            info.ShouldBeNull();
            problem.ShouldNotBeNull().ShouldContain(expected!);
        }
    }

    [SkippableFact]
    public void Decoding_runs_only_a_few_frames_ahead_of_the_picture_on_screen()
    {
        Skip.IfNot(DecoderInstalled, NoDecoder);
        using var host = new HeadlessHost();
        var player = new GameObject("screen").AddComponent<VideoPlayer>();
        // Ten seconds of video, far more than the buffers hold, so a decoder that did not wait
        // would go well past the limit.
        player.Source = Make(32, 16, "25", 250);
        player.Prepare();
        FramesUntil(host, () => player.IsPrepared, 600, player.Player);
        var stream = player.Player.Stream.ShouldNotBeNull();
        // The frames decoded ahead, plus the one on screen.
        int most = stream.Limits.FramesAhead + 1;

        // prepared and not playing: the decoder fills its few buffers and waits
        Thread.Sleep(500);
        host.Frame();
        stream.FramesDecoded.ShouldBeLessThanOrEqualTo(most);
        stream.BuffersAllocated.ShouldBeLessThanOrEqualTo(most);

        player.Play();
        Frames(host, 120, player.Player); // 2 s: 50 frames shown
        player.Frame.ShouldBe(50);
        // Frames 0 to 49 have been passed, and on top of them come the one on screen and those
        // ahead.
        stream.FramesDecoded.ShouldBeLessThanOrEqualTo(50 + most);
        // The bound on buffers has not grown although some 50 more frames went through, so buffers
        // must be used again.
        stream.BuffersAllocated.ShouldBeLessThanOrEqualTo(most);
    }
}
