/*
 * Checks timed calls made by method name and sequences that pause on waits, both run by a headless
 * host that advances 0.02 s a frame. Each test puts a Timed component on a fresh object, schedules
 * work on it, steps the host and compares the Calls list, whose order shows what ran and when. The
 * host has to exist before the object is made. Two clocks matter: delayed calls and Wait.Seconds
 * follow game time, while Wait.RealSeconds ignores the time scale.
 */
using System.Collections;
using Sluice.Engine;

namespace Sluice.Engine.Tests.Core;

public sealed class Timed : Component
{
    public List<string> Calls = new();
    /// <summary>
    /// Stamped with game time, whereas Countdown stamps real time, so a test can tell a frozen
    /// clock from a late call.
    /// </summary>
    public void Ping() => Calls.Add($"ping@{Time.Time:0.00}");
    public void Pong() => Calls.Add("pong");
    private void Hidden() => Calls.Add("hidden");

    public IEnumerator Countdown()
    {
        for (int i = 3; i > 0; i--)
        {
            Calls.Add($"tick{i}@{Time.RealTime:0.00}");
            yield return Wait.RealSeconds(1);
        }
        Calls.Add("done");
    }

    public IEnumerator GameWait()
    {
        Calls.Add("before");
        yield return Wait.Seconds(2);
        Calls.Add("after");
    }
}

public class DelayedCallTests
{
    private static HeadlessHost Host() => new(frameSeconds: 0.02);

    [Fact]
    public void Named_call_fires_after_its_delay_and_can_be_cancelled_and_queried()
    {
        using var host = Host();
        var t = new GameObject("t").AddComponent<Timed>();
        t.Schedule("Ping", 0.5f);
        t.Schedule("Pong", 0.3f);
        t.IsScheduled("Ping").ShouldBeTrue();
        // 0.4 s falls between the two delays, so Pong (0.3) has fired and Ping (0.5) is still
        // pending when it is cancelled.
        host.Seconds(0.4);
        t.Calls.ShouldBe(new[] { "pong" });
        t.Cancel("Ping");
        t.IsScheduled("Ping").ShouldBeFalse();
        host.Seconds(1);
        t.Calls.ShouldBe(new[] { "pong" });
    }

    [Fact]
    public void Private_methods_can_be_called_by_name_and_a_missing_name_is_logged()
    {
        using var host = Host();
        var t = new GameObject("t").AddComponent<Timed>();
        // Opened before the scheduling, so the message is caught whether the missing name is
        // reported at once or when the call falls due.
        using var log = Log.Capture();
        t.Schedule("Hidden", 0);
        t.Schedule("NoSuchMethod", 0);
        host.Frame();
        t.Calls.ShouldBe(new[] { "hidden" });
        log.Contains("NoSuchMethod").ShouldBeTrue();
        t.IsScheduled("NoSuchMethod").ShouldBeFalse();
    }

    [Fact]
    public void Time_scale_zero_freezes_delayed_calls_and_game_waits_but_not_real_waits()
    {
        using var host = Host();
        var t = new GameObject("t").AddComponent<Timed>();
        t.Schedule("Ping", 1f);
        t.RunSequence(t.GameWait());
        t.RunSequence("Countdown");
        host.Runtime.Clock.TimeScale = 0;
        // Five real seconds cover Countdown's three waits of 1 s, while the game clock gains
        // nothing towards Ping's 1 s or GameWait's 2 s.
        host.Seconds(5);
        t.Calls.ShouldNotContain(c => c.StartsWith("ping"));
        t.Calls.ShouldNotContain("after");
        t.Calls.ShouldContain("done");
        host.Runtime.Clock.TimeScale = 1;
        host.Seconds(2.1);
        t.Calls.ShouldContain("after");
        // The prefix accepts 1.00 to 1.09, as a call fires on a frame and not at the exact
        // instant; the frozen seconds must not show in the stamp.
        t.Calls.ShouldContain(c => c.StartsWith("ping@1.0"));
    }

    [Fact]
    public void Delayed_calls_survive_deactivation_but_sequences_stop_and_destruction_drops_both()
    {
        using var host = Host();
        var t = new GameObject("t").AddComponent<Timed>();
        t.Schedule("Pong", 0.2f);
        var seq = t.RunSequence(t.GameWait());
        seq.ShouldNotBeNull();
        t.GameObject.SetActive(false);
        seq.IsRunning.ShouldBeFalse();
        host.Seconds(3);
        t.Calls.ShouldBe(new[] { "before", "pong" });

        t.GameObject.SetActive(true);
        // The unchanged list below proves two things: reactivation did not resume the stopped
        // sequence, and destruction dropped this new call.
        t.Schedule("Pong", 0.2f);
        GameObject.Destroy(t.GameObject);
        host.Seconds(1);
        t.Calls.ShouldBe(new[] { "before", "pong" });
    }

    [Fact]
    public void Sequence_cannot_start_on_an_inactive_object()
    {
        using var host = Host();
        var t = new GameObject("t").AddComponent<Timed>();
        t.GameObject.SetActive(false);
        using var log = Log.Capture();
        t.RunSequence(t.GameWait()).ShouldBeNull();
        // GameWait logs "before" ahead of its first wait, so an empty list means its body was
        // never entered.
        t.Calls.ShouldBeEmpty();
    }

    [Fact]
    public void Sequence_stopped_by_name_before_its_wait_ends_never_resumes()
    {
        using var host = Host();
        var t = new GameObject("t").AddComponent<Timed>();
        t.RunSequence("Countdown");
        // tick3 comes at 0 s and tick2 at 1 s; stopping at 1.5 s forestalls tick1 at 2 s.
        host.Seconds(1.5);
        t.StopSequence("Countdown");
        host.Seconds(3);
        t.Calls.Count(c => c.StartsWith("tick")).ShouldBe(2);
        t.Calls.ShouldNotContain("done");
    }

    [Fact]
    public void A_zero_wait_lasts_until_the_next_frame_and_nested_sequences_run_in_place()
    {
        using var host = Host();
        var t = new GameObject("t").AddComponent<Timed>();
        IEnumerator Inner()
        {
            t.Calls.Add("inner");
            yield return Wait.Seconds(0);
            t.Calls.Add("inner-after");
        }
        IEnumerator Outer()
        {
            yield return Inner();
            t.Calls.Add("outer-after");
        }
        // Runs at once as far as the first wait, straight through the nested Inner, so "inner" is
        // there before any frame. The next frame ends the zero wait and finishes both bodies
        // without a further frame between them.
        t.RunSequence(Outer());
        t.Calls.ShouldBe(new[] { "inner" });
        host.Frame();
        t.Calls.ShouldBe(new[] { "inner", "inner-after", "outer-after" });
    }

    [Fact]
    public void Repeating_call_keeps_its_rhythm_until_cancelled()
    {
        using var host = Host();
        var t = new GameObject("t").AddComponent<Timed>();
        // The first number is the delay to the first call, the second the gap between calls.
        // Stopping at 0.95 s keeps clear of the calls at 0.9 and 1.1.
        t.ScheduleRepeating("Pong", 0.1f, 0.2f);
        host.Seconds(0.95);
        t.Calls.Count.ShouldBe(5); // 0.1 0.3 0.5 0.7 0.9
        t.Cancel("Pong");
        host.Seconds(1);
        t.Calls.Count.ShouldBe(5);
    }
}
