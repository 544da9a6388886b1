/*
 * Checks how command-line arguments become the window's options and how a window size is fitted to
 * a screen. TryParse returns false with a message on bad input; otherwise it hands back the
 * options and the arguments it did not recognise. FitInside is tested apart, on plain numbers.
 */
namespace Sluice.Raylib.Tests.Hosting;

public sealed class HostOptionsTests
{
    [Fact]
    public void Defaults_are_a_portrait_window_with_vsync()
    {
        HostOptions.TryParse(Array.Empty<string>(), out var o, out var rest, out var error).ShouldBeTrue();
        error.ShouldBeNull();
        rest.ShouldBeEmpty();
        (o.Width, o.Height, o.VSync, o.Fullscreen, o.Title).ShouldBe((540, 960, true, false, "Sluice"));
        // Null means no fixed step is set; asking for a screenshot is what sets one in the next
        // test.
        o.EffectiveFixedFrameSeconds.ShouldBeNull();
    }

    [Fact]
    public void Reads_window_and_screenshot_options_and_leaves_the_rest_for_the_game()
    {
        // The game's own arguments come first here, so parsing has to pass over an unknown option
        // and its value and still read the rest.
        var args = new[] { "--level", "12", "--size", "720x1280", "--no-vsync", "--screenshot", "out/shot.png", "--frames", "30", "--fullscreen", "--exclusive" };
        HostOptions.TryParse(args, out var o, out var rest, out var error).ShouldBeTrue(error);
        (o.Width, o.Height, o.VSync, o.Fullscreen, o.BorderlessFullscreen).ShouldBe((720, 1280, false, true, false));
        o.ScreenshotPath.ShouldBe("out/shot.png");
        o.ScreenshotFrames.ShouldBe(30);
        // a screenshot run steps a fixed time per frame so it always shows the same picture
        o.EffectiveFixedFrameSeconds.ShouldBe(1.0 / 60.0);
        rest.ShouldBe(new[] { "--level", "12" });
    }

    [Theory]
    [InlineData("--size 100 ", "--size")]
    [InlineData("--size 100xabc", "--size")]
    [InlineData("--frames 0", "--frames")]
    [InlineData("--frames", "--frames")]
    [InlineData("--screenshot", "--screenshot")]
    [InlineData("--screenshot --frames 3", "--screenshot")]
    [InlineData("--width 100", "minimum")]
    [InlineData("--frame-time 5", "--frame-time")]
    public void Malformed_options_fail_with_a_message_naming_them(string line, string mentioned)
    {
        var args = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        // A following option does not count as a missing value: "--screenshot --frames 3" fails on
        // --screenshot instead of saving to a file called "--frames".
        HostOptions.TryParse(args, out _, out _, out var error).ShouldBeFalse();
        error.ShouldNotBeNull().ShouldContain(mentioned);
    }
}

public sealed class WindowFitTests
{
    [Theory]
    [InlineData(540, 960, 1280, 1024, 540, 960)]     // fits: unchanged
    [InlineData(4000, 8000, 1280, 1024, 512, 1024)]  // too tall: shrunk, shape kept
    [InlineData(2000, 1000, 1280, 1024, 1280, 640)]  // too wide
    [InlineData(100000, 100000, 1280, 1024, 1024, 1024)]
    [InlineData(540, 960, 200, 300, 270, 480)]       // a screen below the minimum size: the minimum
    public void A_window_larger_than_the_screen_is_shrunk_to_fit_it(int w, int h, int sw, int sh, int ew, int eh)
    {
        // The tighter side sets the scale: 4000x8000 on 1280x1024 shrinks by 1024/8000 = 0.128 to
        // 512x1024. The minimum wins over the screen, so 270x480 comes back even for a 200x300
        // screen.
        HostOptions.FitInside(w, h, sw, sh).ShouldBe((ew, eh));
    }
}
