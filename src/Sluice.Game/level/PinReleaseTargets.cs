using System.Reflection;
using Sluice.Engine;

namespace Sluice.Game;

/// <summary>A creature a pin sends along one of its paths in a chosen direction (a shark). A path index beyond
/// the creature's list (100) is ignored by the creature.</summary>
public interface IPinPathSwimmer
{
    void SetPath(int index, bool isreverse);

    /// <summary>Copied from the pin at each release: true while the pin that holds it is in.</summary>
    bool isLock { get; set; }
}

/// <summary>A creature a pin sends along one of its paths (an angry fish).</summary>
public interface IPinPathFollower
{
    void SetPath(int index);
}

/// <summary>
/// The hero's animation entry point as the pieces of a level reach it. The hero gains its animation triggers
/// separately from its walking, so the call is bound by name once and is a no-op on a hero without it.
/// </summary>
internal static class HeroAnimation
{
    private static readonly MethodInfo? SetPlayerAnim =
        typeof(Playercontroller).GetMethod("SetPlayerAnim", BindingFlags.Public | BindingFlags.Instance, new[] { typeof(string) });

    public static void Set(Playercontroller? hero, string trigger)
    {
        if (!hero.Alive() || SetPlayerAnim == null) return;
        try { SetPlayerAnim.Invoke(hero, new object[] { trigger }); }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e.InnerException);
        }
    }
}
