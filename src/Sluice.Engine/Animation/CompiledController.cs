/*
 * Compiles an animator controller's states and transitions into arrays and direct object
 * references. The constructor works in passes: it collects states by name, picks the default,
 * sorts transitions into any-state ones and lists per source state, then gives each state its
 * outgoing array. Each pass relies on the names gathered by the first. Bad entries are skipped,
 * the named problems being logged through the controller, and the rest still compiles.
 */
namespace Sluice.Engine.Animation;

/// <summary>A controller's names resolved to references, so an animator's frame does no lookups by name.</summary>
internal sealed class CompiledController
{
    private readonly int stateCount, transitionCount;
    private readonly Dictionary<string, CompiledState> byName = new(StringComparer.Ordinal);

    public readonly CompiledState[] States;
    /// <summary>
    /// Null only when no state was compiled; an empty or unknown default name falls back to the
    /// first state.
    /// </summary>
    public readonly CompiledState? Default;
    public readonly CompiledTransition[] AnyState;
    public readonly HashSet<string> Triggers = new(StringComparer.Ordinal);

    public CompiledController(AnimatorController c)
    {
        stateCount = c.States.Count;
        transitionCount = c.Transitions.Count;
        string who = string.IsNullOrEmpty(c.Name) ? "animator controller" : $"animator controller '{c.Name}'";

        var states = new List<CompiledState>();
        foreach (var s in c.States)
        {
            if (s == null) continue;
            if (byName.ContainsKey(s.Name))
            {
                c.LogOnce($"{who}: two states are named '{s.Name}'; the first is used");
                continue;
            }
            var cs = new CompiledState(s);
            byName[s.Name] = cs;
            states.Add(cs);
        }
        States = states.ToArray();

        if (States.Length == 0) c.LogOnce($"{who} has no states");
        else if (string.IsNullOrEmpty(c.DefaultState)) Default = States[0];
        else if (!byName.TryGetValue(c.DefaultState, out Default))
        {
            c.LogOnce($"{who}: the default state '{c.DefaultState}' does not exist; starting in '{States[0].Name}'");
            Default = States[0];
        }

        var any = new List<CompiledTransition>();
        var outgoing = new Dictionary<CompiledState, List<CompiledTransition>>();
        foreach (var t in c.Transitions)
        {
            if (t == null) continue;
            // A dictionary lookup throws on a null key, so a null target is looked up as an empty
            // name instead.
            if (!byName.TryGetValue(t.To ?? "", out var to))
            {
                c.LogOnce($"{who}: transition {t} leads to a state that does not exist");
                continue;
            }
            if (string.IsNullOrEmpty(t.Trigger) && !t.HasExitTime)
            {
                c.LogOnce($"{who}: transition {t} has neither a trigger nor an exit time and is ignored");
                continue;
            }
            var ct = new CompiledTransition(t, to);
            // Runs before the source state is checked, so the trigger is kept even if the
            // transition is then dropped for an unknown source.
            if (ct.Trigger != null) Triggers.Add(ct.Trigger);
            if (t.IsFromAnyState) { any.Add(ct); continue; }
            if (!byName.TryGetValue(t.From!, out var from))
            {
                c.LogOnce($"{who}: transition {t} starts from a state that does not exist");
                continue;
            }
            if (!outgoing.TryGetValue(from, out var list)) outgoing[from] = list = new List<CompiledTransition>();
            list.Add(ct);
        }
        AnyState = any.ToArray();

        // Needs the finished name table, since a state's Next may name one listed after it. The
        // transition made for Next goes behind the declared ones and has exit time 1 and no
        // trigger.
        foreach (var s in States)
        {
            outgoing.TryGetValue(s, out var list);
            list ??= new List<CompiledTransition>();
            if (!string.IsNullOrEmpty(s.Data.Next))
            {
                if (byName.TryGetValue(s.Data.Next, out var next))
                    list.Add(new CompiledTransition(new AnimatorTransition { From = s.Name, To = next.Name, HasExitTime = true, ExitTime = 1f }, next));
                else c.LogOnce($"{who}: state '{s.Name}' goes on to '{s.Data.Next}', which does not exist");
            }
            s.Outgoing = list.ToArray();
        }
    }

    /// <summary>
    /// Compares raw list lengths, skipped entries included: three listed states with one duplicate
    /// give two compiled states, yet the result is not stale while the list still holds three.
    /// </summary>
    public bool IsStale(AnimatorController c) => c.States.Count != stateCount || c.Transitions.Count != transitionCount;

    public CompiledState? Find(string name) => name != null && byName.TryGetValue(name, out var s) ? s : null;
}

internal sealed class CompiledState(AnimatorState data)
{
    public readonly AnimatorState Data = data;
    public string Name => Data.Name;
    /// <summary>
    /// Assigned late because transitions need their target states to exist first.
    /// </summary>
    public CompiledTransition[] Outgoing = Array.Empty<CompiledTransition>();
}

internal sealed class CompiledTransition(AnimatorTransition data, CompiledState to)
{
    public readonly AnimatorTransition Data = data;
    public readonly CompiledState To = to;
    /// <summary>
    /// Empty becomes null, so a single null test finds transitions without a trigger.
    /// </summary>
    public readonly string? Trigger = string.IsNullOrEmpty(data.Trigger) ? null : data.Trigger;
}
