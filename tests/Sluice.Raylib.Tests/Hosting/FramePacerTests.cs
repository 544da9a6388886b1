namespace Sluice.Raylib.Tests.Hosting;

/// <summary>The frame loop's pacing, on a clock the test moves: each frame "works" for a while, then the pacer
/// may sleep; the test reads when frames ended.</summary>
public sealed class FramePacerTests
{
    private sealed class Loop
    {
        public double Now;
        public double Slept;
        public readonly FramePacer Pacer;
        public readonly List<double> Ends = new();

        public Loop(bool vsync, double rate = 60) =>
            Pacer = new FramePacer(vsync, rate, () => Now, t => { Slept += t.TotalSeconds; Now += t.TotalSeconds; });

        /// <summary>Runs frames that each take <paramref name="work"/> seconds before the pacer has its say.</summary>
        public void Frames(int count, double work, bool minimised = false)
        {
            for (int i = 0; i < count; i++)
            {
                Now += work;
                Pacer.EndFrame(minimised);
                Ends.Add(Now);
            }
        }

        /// <summary>Frames a second over the last <paramref name="frames"/> frames.</summary>
        public double Rate(int frames) => frames / (Ends[^1] - Ends[^(frames + 1)]);
    }

    [Theory]
    [InlineData(60.0, 60.0)]
    [InlineData(144.0, 144.0)]
    [InlineData(0.0, 60.0)]   // the display does not say
    [InlineData(-1.0, 60.0)]
    public void Without_vsync_the_loop_runs_at_the_display_rate_and_sleeps_the_rest(double displayRate, double expected)
    {
        var loop = new Loop(vsync: false, displayRate);
        loop.Frames(300, work: 0.002);
        loop.Pacer.Limiting.ShouldBeTrue();
        loop.Rate(240).ShouldBe(expected, expected * 0.01);
        // what the frame's work leaves of it is spent asleep, not spinning
        loop.Slept.ShouldBe(loop.Now - 300 * 0.002, loop.Now * 0.02);
    }

    [Fact]
    public void A_display_that_holds_the_frames_itself_is_left_to_it()
    {
        var loop = new Loop(vsync: true);
        // the refresh wait makes every frame last a display frame; now and then one is late and the next short
        for (int i = 0; i < 100; i++)
        {
            loop.Frames(9, 1.0 / 60);
            loop.Frames(1, 1.5 / 60);
            loop.Frames(1, 0.5 / 60);
        }
        loop.Pacer.Limiting.ShouldBeFalse();
        loop.Slept.ShouldBe(0);
    }

    [Fact]
    public void Vsync_that_is_asked_for_but_not_honoured_is_noticed_and_the_rate_held()
    {
        var loop = new Loop(vsync: true);
        loop.Frames(60, work: 0.001);
        loop.Pacer.Limiting.ShouldBeTrue();
        loop.Frames(120, work: 0.001);
        loop.Rate(100).ShouldBe(60, 0.6);
    }

    [Fact]
    public void A_minimised_window_runs_a_few_frames_a_second_and_picks_up_its_rate_when_restored()
    {
        var loop = new Loop(vsync: false);
        loop.Frames(50, work: 0.001, minimised: true);
        loop.Rate(40).ShouldBe(FramePacer.MinimisedRate, 0.1);
        loop.Frames(100, work: 0.001);
        loop.Rate(60).ShouldBe(60, 0.6);
    }

    [Fact]
    public void A_late_frame_is_not_made_up_for_by_rushing_the_next_ones()
    {
        var loop = new Loop(vsync: false);
        loop.Frames(10, work: 0.002);
        loop.Frames(1, work: 0.25);
        int before = loop.Ends.Count;
        loop.Frames(10, work: 0.002);
        for (int i = before; i < loop.Ends.Count; i++)
            (loop.Ends[i] - loop.Ends[i - 1]).ShouldBeGreaterThanOrEqualTo(1.0 / 60 - 1e-6);
    }
}
