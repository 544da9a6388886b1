/*
 * Checks that a window's size, place and fullscreen flag go to a state file and come back, and
 * that game time stands still while the window is reported away. The window tests open a
 * RaylibHost over a headless engine and advance it by hand with Step or Frames. The other tests
 * call WindowState directly and need no window. Tests that write to disk do so in a temporary
 * folder of their own, which Dispose removes.
 */
using Sluice.Engine;
using Sluice.Engine.Audio;
using Sluice.Raylib.Tests.Support;
using Xunit.Abstractions;
using RL = Raylib_cs.Raylib;

namespace Sluice.Raylib.Tests.Hosting;

/// <summary>The window as the player left it, kept in the data folder and put back at the next start; and the game
/// held while the window is away.</summary>
public sealed class WindowStateTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the GUID keeps the cases from seeing each
    /// other's state. Only the path is made here; the folder appears when a test first writes to
    /// it.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), $"sluice-window-{Guid.NewGuid():N}");
    private string StateFile => Path.Combine(folder, WindowState.FileName);

    public void Dispose()
    {
        // A test that wrote nothing has no folder. Delete then throws DirectoryNotFoundException,
        // which is an IOException and so is swallowed here.
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
    }

    private static HostOptions Options(string? stateFile, params string[] args)
    {
        // The parser's own error text becomes the assertion message, so a bad argument explains
        // itself.
        HostOptions.TryParse(args, out var o, out _, out var error).ShouldBeTrue(error);
        // These values are set after parsing and so override whatever the arguments gave for them.
        // The fixed frame length makes game time depend on the number of frames, not on the
        // machine's speed.
        return o with { VSync = false, FixedFrameSeconds = 1.0 / 60, StateFile = stateFile };
    }

    [WindowFact]
    public void Size_and_place_are_kept_and_restored_at_the_next_start()
    {
        using (var host = new HeadlessHost())
        using (var window = new RaylibHost(host.Runtime, Options(StateFile)))
        {
            window.Step();
            window.SetWindowSize(420, 760);
            RL.SetWindowPosition(130, 90);
            // still for a second: then it is written, without waiting for the end
            for (int i = 0; i < 90 && !File.Exists(StateFile); i++)
            {
                window.Step();
                // Ninety rounds make 1.5 s of frame time and at least 1.35 s of sleep, so a second
                // of stillness fits in by either measure.
                Thread.Sleep(15);
            }
            // Checked while the window is still open, so a write made on closing cannot satisfy
            // it.
            File.Exists(StateFile).ShouldBeTrue("the state was not written once the window was still");
        }
        var kept = WindowState.Load(StateFile).ShouldNotBeNull();
        output.WriteLine(kept.ToString());
        (kept.Width, kept.Height, kept.X, kept.Y, kept.Fullscreen).ShouldBe((420, 760, 130, 90, false));
        kept.Title.ShouldBe("Sluice");

        using (var host = new HeadlessHost())
        using (var window = new RaylibHost(host.Runtime, Options(StateFile)))
        {
            window.Step();
            (RL.GetScreenWidth(), RL.GetScreenHeight()).ShouldBe((420, 760));
            var at = RL.GetWindowPosition();
            ((int)at.X, (int)at.Y).ShouldBe((130, 90));
        }
    }

    [WindowFact]
    public void The_command_line_size_wins_over_the_kept_one_and_a_kept_size_too_large_is_fitted_to_the_screen()
    {
        DisplayCheck.IsAvailable(out _, out var screen).ShouldBeTrue();
        var s = screen.ShouldNotBeNull();
        // Larger than common screens and off them at the left and the bottom, so both size and
        // place need correcting.
        new WindowState("Sluice", 5000, 9000, -300, 20000, false).Save(StateFile);
        using (var host = new HeadlessHost())
        using (var window = new RaylibHost(host.Runtime, Options(StateFile)))
        {
            window.Step();
            RL.GetScreenHeight().ShouldBeLessThanOrEqualTo(s.Height);
            var at = RL.GetWindowPosition();
            at.X.ShouldBeGreaterThanOrEqualTo(0);
            (at.Y + RL.GetScreenHeight()).ShouldBeLessThanOrEqualTo(s.Height);
        }
        // The state file is still in the folder, so this start has a kept size for the argument to
        // override.
        using (var host = new HeadlessHost())
        using (var window = new RaylibHost(host.Runtime, Options(StateFile, "--size", "300x600")))
        {
            window.Step();
            (RL.GetScreenWidth(), RL.GetScreenHeight()).ShouldBe((300, 600));
        }
    }

    [Theory]
    [InlineData("")]
    [InlineData("{ not json")]
    [InlineData("{\"Title\":\"Sluice\",\"Width\":0,\"Height\":0}")]
    [InlineData("[1,2,3]")]
    public void A_state_file_that_is_not_a_state_is_ignored(string text)
    {
        // WriteAllText does not create missing folders.
        Directory.CreateDirectory(folder);
        File.WriteAllText(StateFile, text);
        using var log = Log.Capture();
        // Text that parses is not enough: zero sizes and an array must also give null and a
        // warning, not an exception.
        WindowState.Load(StateFile).ShouldBeNull();
        log.Entries.ShouldContain(e => e.Level == LogLevel.Warning && e.Message.Contains("cannot be read"));
    }

    [Theory]
    [InlineData(540, 960, 100, 50, 1280, 1024, 540, 960, 100, 50)]        // fits: unchanged
    [InlineData(540, 960, 1000, 900, 1280, 1024, 540, 960, 740, 64)]     // off the edge: moved back on
    [InlineData(1080, 1920, 0, 0, 1280, 1024, 576, 1024, 0, 0)]         // too tall: shrunk keeping its shape
    [InlineData(100, 100, -50, -50, 1280, 1024, 270, 480, 0, 0)]         // below the minimum: the minimum
    public void A_kept_state_is_fitted_to_the_screen(int w, int h, int x, int y, int sw, int sh, int ew, int eh, int ex, int ey)
    {
        // In the second row x becomes 1280 - 540 = 740 and y becomes 1024 - 960 = 64. In the third
        // the height shrinks to 1024, and the width by the same factor: 1080 * 1024 / 1920 = 576.
        var fitted = new WindowState("Sluice", w, h, x, y, false).FitTo(sw, sh);
        (fitted.Width, fitted.Height, fitted.X, fitted.Y).ShouldBe((ew, eh, ex, ey));
    }

    [Fact]
    public void A_state_is_written_whole_and_read_back()
    {
        var state = new WindowState("Sluice", 600, 1000, 12, 34, true);
        state.Save(StateFile);
        // A temporary file left behind by Save would show up here as a second name.
        Directory.GetFiles(folder).Select(Path.GetFileName).ShouldBe(new[] { WindowState.FileName });
        WindowState.Load(StateFile).ShouldBe(state);
    }

    [WindowFact]
    public void The_game_waits_while_the_window_is_away_and_goes_on_when_it_is_back()
    {
        using var host = new HeadlessHost();
        var audio = host.Runtime.GetSystem<AudioSystem>();
        audio.MasterVolume = 0.8f;
        using var window = new RaylibHost(host.Runtime, Options(null));
        bool away = false;
        // The lambda captures the variable, not its value, so assigning away below changes what
        // the window is told from then on.
        window.AwayProbe = () => away;
        window.Frames(10);
        var (time, real) = (host.Clock.Time, host.Clock.RealTime);
        time.ShouldBeGreaterThan(0);

        away = true;
        // Thirty frames would add half a second if the clock still ran.
        window.Frames(30);
        (host.Clock.Time, host.Clock.RealTime).ShouldBe((time, real), "time went on while the window was away");
        audio.Output.MasterVolume.ShouldBe(0f);
        audio.MasterVolume.ShouldBe(0.8f, "the player's volume is not what the away pause changes");

        away = false;
        window.Frames(10);
        host.Clock.Time.ShouldBeGreaterThan(time);
        audio.Output.MasterVolume.ShouldBe(0.8f);
    }
}
