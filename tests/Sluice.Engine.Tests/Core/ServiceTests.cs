/*
 * Exercises the runtime's service slots, which hold one object per interface type, and the clock
 * helper that reads through them. One test registers two offers in turn and removes them in
 * different orders. The other reads the time with no clock registered and then with a manual one,
 * whose time is set in local and unspecified kinds.
 */
namespace Sluice.Engine.Tests.Core;

/// <summary>Runtime services a component offers while it lives, and the wall clock service.</summary>
public class ServiceTests
{
    private interface IOffer { }

    private sealed class Offer : IOffer { }

    [Fact]
    public void A_service_leaving_takes_only_itself_out_never_the_one_that_replaced_it()
    {
        using var runtime = new Runtime();
        var first = new Offer();
        var successor = new Offer();
        runtime.SetService<IOffer>(first);
        runtime.SetService<IOffer>(successor);

        // Removal compares the instance with the one now held. The first offer was displaced by
        // the second registration, so nothing happens and the successor stays.
        runtime.RemoveService<IOffer>(first).ShouldBeFalse();
        runtime.GetService<IOffer>().ShouldBeSameAs(successor);
        runtime.RemoveService<IOffer>(successor).ShouldBeTrue();
        runtime.GetService<IOffer>().ShouldBeNull();
        runtime.RemoveService<IOffer>(successor).ShouldBeFalse();
    }

    [Fact]
    public void The_wall_clock_is_the_runtimes_when_it_has_one_and_always_reads_in_utc()
    {
        using var runtime = new Runtime();
        var before = DateTime.UtcNow;
        var system = WallClock.UtcNow(runtime);
        system.Kind.ShouldBe(DateTimeKind.Utc);
        system.ShouldBeGreaterThanOrEqualTo(before, "without a clock of its own the runtime reads the system's");

        var local = new DateTime(2025, 1, 2, 3, 4, 5, DateTimeKind.Local);
        var clock = new ManualWallClock(local);
        runtime.SetService<IWallClock>(clock);
        // A clock holding local time is converted, so the reading differs from the stored value by
        // the machine's offset.
        WallClock.UtcNow(runtime).ShouldBe(local.ToUniversalTime());
        WallClock.UtcNow(runtime).Kind.ShouldBe(DateTimeKind.Utc);

        // Time of unspecified kind is taken as UTC already, with no offset applied: 03:04:05 moved
        // by minus two hours reads 01:04:05 on any machine.
        clock.UtcNow = new DateTime(2025, 1, 2, 3, 4, 5, DateTimeKind.Unspecified);
        clock.Advance(TimeSpan.FromHours(-2));
        WallClock.UtcNow(runtime).ShouldBe(new DateTime(2025, 1, 2, 1, 4, 5, DateTimeKind.Utc));
        WallClock.UtcNow(runtime).Kind.ShouldBe(DateTimeKind.Utc);
    }
}
