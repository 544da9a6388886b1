namespace Sluice.Engine.Animation;

/// <summary>
/// The states and transitions of an animator, shareable between any number of objects. Plain data the
/// content loader fills, or built in code with the <c>Add…</c> calls. Animators read it when they first
/// run; after changing it while animators use it, call <see cref="Invalidate"/>.
/// Mistakes (a transition to a missing state, a trigger nothing uses) are logged once, never thrown.
/// </summary>
public sealed class AnimatorController
{
    public string Name = "";

    /// <summary>The state animators begin in; empty or unknown: the first state.</summary>
    public string DefaultState = "";

    public List<AnimatorState> States = new();
    public List<AnimatorTransition> Transitions = new();

    private CompiledController? compiled;
    private readonly HashSet<string> logged = new(StringComparer.Ordinal);

    public AnimatorController() { }

    public AnimatorController(string name) => Name = name;

    /// <summary>Adds a state; the first state added is the default unless <see cref="DefaultState"/> names another.</summary>
    public AnimatorController AddState(string name, AnimationClip? clip = null, float speed = 1f, bool? loop = null, float length = 0f, string? next = null)
    {
        States.Add(new AnimatorState(name, clip) { Speed = speed, Loop = loop, Length = length, Next = next });
        return this;
    }

    /// <summary>Adds a transition between two states on a trigger and/or once the source has played to <paramref name="exitTime"/>.</summary>
    public AnimatorController AddTransition(string from, string to, string? trigger, float? exitTime = null, float crossFade = 0f)
    {
        Transitions.Add(new AnimatorTransition
        {
            From = from, To = to, Trigger = trigger,
            HasExitTime = exitTime.HasValue, ExitTime = exitTime ?? 1f, Duration = crossFade,
        });
        return this;
    }

    /// <summary>Adds a transition from whatever state the animator is in.</summary>
    public AnimatorController AddAnyStateTransition(string to, string trigger, float crossFade = 0f, bool canTransitionToSelf = false)
    {
        Transitions.Add(new AnimatorTransition
        {
            From = AnimatorTransition.AnyState, To = to, Trigger = trigger, Duration = crossFade, CanTransitionToSelf = canTransitionToSelf,
        });
        return this;
    }

    public AnimatorState? FindState(string name)
    {
        foreach (var s in States)
            if (s.Name == name) return s;
        return null;
    }

    /// <summary>Makes animators read the states and transitions again (they restart in their current state by name).</summary>
    public void Invalidate()
    {
        lock (logged) compiled = null;
    }

    internal CompiledController Compiled
    {
        get
        {
            lock (logged)
            {
                if (compiled == null || compiled.IsStale(this)) compiled = new CompiledController(this);
                return compiled;
            }
        }
    }

    /// <summary>Logs a mistake once for this controller, however many animators share it.</summary>
    internal void LogOnce(string message) => LogOnce(message, message);

    internal void LogOnce(string key, string message)
    {
        lock (logged)
            if (!logged.Add(key)) return;
        Log.Warning(message);
    }

    public override string ToString() => $"AnimatorController({Name})";
}
