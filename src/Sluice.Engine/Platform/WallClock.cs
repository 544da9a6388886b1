namespace Sluice.Engine;

/// <summary>
/// The calendar time of the machine, for waits that outlast a run (a reward that opens again tomorrow). Game
/// time (<see cref="Clock"/>) starts at 0 with every run and stands still while the game is paused, so it
/// cannot measure those. A runtime service: the desktop host reads the system clock, tests install a
/// <see cref="ManualWallClock"/> and set it. The player can turn the machine's clock, so whatever waits on
/// it must decide what a clock that went back means.
/// </summary>
public interface IWallClock
{
    /// <summary>Now, in UTC (<see cref="DateTimeKind.Utc"/>).</summary>
    DateTime UtcNow { get; }
}

/// <summary>The machine's own clock.</summary>
public sealed class SystemWallClock : IWallClock
{
    public static readonly SystemWallClock Instance = new();

    public DateTime UtcNow => DateTime.UtcNow;
}

/// <summary>A clock that shows what it is told and moves only when told: tests and tools set it, turn it
/// forward or back, and get the same answer every time they ask in between.</summary>
public sealed class ManualWallClock : IWallClock
{
    private DateTime now;

    public ManualWallClock(DateTime start) => UtcNow = start;

    /// <summary>Now; a local time is converted, a time of unspecified kind is taken as UTC.</summary>
    public DateTime UtcNow
    {
        get => now;
        set => now = value.Kind switch
        {
            DateTimeKind.Local => value.ToUniversalTime(),
            DateTimeKind.Unspecified => DateTime.SpecifyKind(value, DateTimeKind.Utc),
            _ => value,
        };
    }

    /// <summary>Moves the clock by <paramref name="by"/>; a negative span turns it back.</summary>
    public void Advance(TimeSpan by) => UtcNow = UtcNow + by;
}

public static class WallClock
{
    /// <summary>Now in UTC by the clock of <paramref name="runtime"/>, or by the system clock when it has none.</summary>
    public static DateTime UtcNow(Runtime? runtime) => (runtime?.GetService<IWallClock>() ?? SystemWallClock.Instance).UtcNow;
}
