namespace Sluice.Engine.Animation;

/// <summary>
/// A way from a state (or from any state) to another. It fires on its trigger, or, with an exit time,
/// once the source state has played that far (in passes: 1 is the end of the first pass); with both,
/// on the trigger but not before the exit time. A transition needs a trigger or an exit time.
/// </summary>
public sealed class AnimatorTransition
{
    /// <summary>Text in <see cref="From"/> that means any state; an empty or missing source means the same.</summary>
    public const string AnyState = "*";

    /// <summary>The source state; null, empty or <see cref="AnyState"/> for any state.</summary>
    public string? From;
    public string To = "";

    /// <summary>The trigger that fires the transition and that it uses up; null for a transition on exit time only.</summary>
    public string? Trigger;

    public bool HasExitTime;

    /// <summary>How far the source state must have played, in passes (its normalized time).</summary>
    public float ExitTime = 1f;

    /// <summary>Seconds of cross-fade from the old state to the new one (0: a cut).</summary>
    public float Duration;

    /// <summary>Whether a transition from any state may re-enter the state the animator is in.</summary>
    public bool CanTransitionToSelf;

    public bool IsFromAnyState => string.IsNullOrEmpty(From) || From == AnyState;

    public override string ToString() =>
        $"{(IsFromAnyState ? "any state" : From)} -> {To}{(Trigger != null ? $" on '{Trigger}'" : "")}{(HasExitTime ? $" after {ExitTime}" : "")}";
}
