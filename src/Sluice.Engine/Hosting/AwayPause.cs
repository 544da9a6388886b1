using Sluice.Engine.Audio;

namespace Sluice.Engine;

/// <summary>
/// Holds the game while its window is away (minimised, or another window has the focus) and lets it go on when
/// the window is back: no game time and no real time pass (so no countdown runs out behind the player's back),
/// and the sound is held where it is. The game's own time scale is not touched, so a pause the player chose in the game
/// is still on when the window comes back.
/// </summary>
public static class AwayPause
{
    public static bool IsAway(Runtime runtime) => runtime.Clock.Suspended;

    public static void Set(Runtime runtime, bool away)
    {
        if (runtime.Clock.Suspended == away) return;
        runtime.Clock.Suspended = away;
        runtime.GetSystem<AudioSystem>().Suspended = away;
        Log.Info(away ? "The window is away: the game waits" : "The window is back: the game goes on");
    }
}
