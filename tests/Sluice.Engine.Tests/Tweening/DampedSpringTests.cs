/*
 * Checks the damped spring by stepping it through time and comparing value and velocity. Run
 * drives a spring from 0 towards 1 and reports its highest and last value; the other tests step
 * springs directly with uneven, huge or invalid times.
 */
using Sluice.Engine.Tweening;

namespace Sluice.Engine.Tests.Tweening;

public class DampedSpringTests
{
    private static (float Max, float Final, DampedSpring Spring) Run(float damping, float omega, float dt, float seconds)
    {
        var s = new DampedSpring(0f, damping, omega) { Target = 1f };
        float max = 0f;
        // Rounding matters because 5 / (1/60) may land just under 300 in floats, and a plain cast
        // would then drop a step.
        for (int i = 0; i < (int)MathF.Round(seconds / dt); i++) max = MathF.Max(max, s.Step(dt));
        return (max, s.Value, s);
    }

    [Theory]
    [InlineData(0.3f, true)]
    [InlineData(1f, false)]
    [InlineData(2.5f, false)]
    public void Settles_on_the_target_overshooting_only_when_underdamped(float damping, bool overshoots)
    {
        var (max, final, spring) = Run(damping, 20f, 1 / 60f, 5f);
        final.ShouldBe(1f, 1e-3f);
        spring.IsSettled().ShouldBeTrue();
        if (overshoots) max.ShouldBeGreaterThan(1.1f);
        else max.ShouldBeLessThanOrEqualTo(1f + 1e-5f);
    }

    [Theory]
    [InlineData(0.3f)]
    [InlineData(1f)]
    [InlineData(3f)]
    public void Same_total_time_gives_the_same_state_however_the_frames_fall(float damping)
    {
        var a = new DampedSpring(0f, damping, 12f) { Target = 1f, Velocity = 4f };
        var b = a;
        for (int i = 0; i < 60; i++) a.Step(1 / 60f);
        // Three uneven steps add up to the same 1 s as the 60 small ones, so the result must not
        // depend on frame length.
        b.Step(0.25f);
        b.Step(0.5f);
        b.Step(0.25f);
        b.Value.ShouldBe(a.Value, 1e-4f);
        b.Velocity.ShouldBe(a.Velocity, 1e-3f);
    }

    [Fact]
    public void A_huge_step_does_not_blow_up_and_bad_input_is_ignored()
    {
        var s = new DampedSpring(5f, 0.1f, 50f) { Target = -2f };
        s.Step(1000f);
        s.Value.ShouldBe(-2f, 1e-3f);
        s.Step(float.NaN);
        s.Step(-1f);
        float.IsFinite(s.Value).ShouldBeTrue();
        s.Value.ShouldBe(-2f, 1e-3f);
    }
}
