/*
 * Checks the window's start: the splash, and the work queued with AfterStart. The splash is
 * captured before any frame runs and compared with a stored picture, with the menu's picture and
 * with the letterbox area. Queued work is followed frame by frame: the first frame only announces
 * that the game is shown, and later ones take one piece each in the order queued.
 */
using Sluice.Engine;
using Sluice.Raylib.Tests.Support;
using Xunit.Abstractions;

namespace Sluice.Raylib.Tests.Hosting;

/// <summary>What the window does while the game starts: the splash it shows at once, and the work it puts off until
/// the game is on screen.</summary>
public sealed class StartupTests(ITestOutputHelper output)
{
    private readonly GoldenImage golden = new();

    [WindowFact]
    public void The_splash_is_the_menu_backdrop_the_menu_then_appears_over()
    {
        using var host = new HeadlessHost();
        // The size matters: the points below are read at the same pixel coordinates in the splash
        // and in the stored menu picture.
        using var window = TestWindow.Open(host.Runtime, output, width: 540, height: 960);
        var splash = window.CaptureSplash();
        golden.Check(window, splash, "startup_splash", output);

        // points where the main menu shows nothing but its backdrop: sky, clouds, sun, the two dunes
        var menu = FrameImage.LoadPng(Path.Combine(GoldenImage.GoldenFolder, "menu_main.png")).ShouldNotBeNull();
        (int X, int Y, string What)[] points =
        {
            (20, 40, "sky, top"), (150, 60, "sky under the coin counter"), (20, 500, "sky, left"), (510, 560, "sky, right"),
            (60, 210, "near cloud"), (415, 310, "far cloud"), (480, 150, "sun"),
            (8, 650, "back dune"), (450, 716, "back dune, right"), (20, 940, "front dune"), (270, 945, "front dune, under the buttons"),
        };
        foreach (var (x, y, what) in points)
        {
            var s = splash[x, y];
            var m = menu[x, y];
            // The channel that differs most decides, so a good match in two channels cannot hide a
            // shift in the third. Subtracting bytes gives an int, so a negative difference does
            // not wrap round before Abs.
            int worst = new[] { s.R - m.R, s.G - m.G, s.B - m.B }.Max(Math.Abs);
            output.WriteLine($"{what} ({x},{y}): splash {s}, menu {m}");
            worst.ShouldBeLessThanOrEqualTo(20, $"{what} at ({x},{y}): splash {s}, menu {m}");
        }
    }

    [WindowFact]
    public void The_splash_keeps_the_picture_letterboxed_in_a_wide_window()
    {
        using var host = new HeadlessHost();
        using var window = TestWindow.Open(host.Runtime, output, width: 800, height: 450);
        var splash = window.CaptureSplash();
        // At 450 pixels high the picture is about 253 wide, with bars of about 273 on each side.
        // The checks step 5 pixels outside its edges to stay clear of rounding.
        var picture = window.Picture;
        splash[(int)picture.X - 5, 200].ShouldBe(((byte)0, (byte)0, (byte)0, (byte)255));
        splash[(int)picture.Right + 5, 200].ShouldBe(((byte)0, (byte)0, (byte)0, (byte)255));
        // sky at the top of the picture, sand at its bottom
        var sky = splash[(int)(picture.X + picture.Width / 2), 3];
        var sand = splash[(int)(picture.X + picture.Width / 2), 446];
        sky.B.ShouldBeGreaterThan(sky.R);
        // Comparing channels instead of exact colours leaves the shades free, yet a splash drawn
        // upside down would still fail.
        sand.R.ShouldBeGreaterThan(sand.B);
    }

    [WindowFact]
    public void Work_put_off_until_the_start_runs_a_piece_a_frame_after_the_first_frame_and_survives_a_failure()
    {
        using var host = new HeadlessHost();
        using var window = TestWindow.Open(host.Runtime, output);
        var done = new List<string>();
        int shown = 0;
        // The handler is attached before the first step because the event is raised during that
        // step and not again.
        window.FirstGameFrameShown += () => shown++;
        window.AfterStart(() => done.Add("a"));
        window.AfterStart(() => throw new InvalidOperationException("broken piece"));
        window.AfterStart(() => done.Add("c"));
        using var log = Log.Capture();

        window.Step();
        (shown, done.Count).ShouldBe((1, 0)); // the first frame only tells that the game is on screen
        window.Step();
        done.ShouldBe(new[] { "a" });
        // The first of these two frames runs the broken piece and the second runs "c", so a
        // failure uses up its own frame but does not stop the queue.
        window.Frames(2);
        done.ShouldBe(new[] { "a", "c" });
        log.Entries.ShouldContain(e => e.Level == LogLevel.Error && e.Message.Contains("broken piece"));
        // Further frames with an empty queue show that no piece runs twice and that the event is
        // not raised again.
        window.Frames(3);
        shown.ShouldBe(1);
        done.Count.ShouldBe(2);
    }

    [WindowFact]
    public void Every_shader_of_the_content_compiles_after_the_start_without_an_error()
    {
        using var host = new HeadlessHost();
        using var window = TestWindow.Open(host.Runtime, output);
        using var log = Log.Capture();
        window.CompileShadersAfterStart();
        // These frames have to be enough for the compiling to finish; if they are not, the shader
        // count below comes out short.
        window.Frames(12);
        // Warnings fail the test as well as errors, since only Info entries are let through.
        log.Entries.Where(e => e.Level != LogLevel.Info).ShouldBeEmpty();
        // The expected number is counted from the .fs files in the content folder, so a new shader
        // is covered without changing the test.
        window.DrawContext.LoadedShaderCount.ShouldBe(Directory.GetFiles(Path.Combine(GoldenImage.SourceFolder(), "..", "..", "content", "shaders"), "*.fs").Length);
    }
}
