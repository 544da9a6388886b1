using Sluice.Engine.Rendering;

namespace Sluice.Engine.Animation;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its object: a state machine driven by named triggers, whose
/// states may play keyframed clips on the object and its children.
///
/// Each frame, after the updates (by game time, or real time with <see cref="UseUnscaledTime"/>), the state's
/// time advances by the frame time × <see cref="Speed"/> × the state's speed; the clip's events passed
/// on the way are called; then at most one transition fires: from any state first, then from the current
/// state, in the order they were listed. The new state starts at time 0 and its clip's pose is applied at once.
///
/// A trigger stays set until a transition uses it (or <see cref="ResetTrigger"/>); triggers nothing uses
/// and states that do not exist are logged once and otherwise ignored. A disabled animator neither advances
/// nor reacts, but the triggers set meanwhile wait for it. Game code that draws a character itself reads
/// <see cref="CurrentState"/>, <see cref="StateTime"/>, <see cref="PreviousState"/> and <see cref="BlendWeight"/>.
/// </summary>
public sealed class Animator : Component
{
    public AnimatorController? Controller;

    /// <summary>Multiplier of the animator's time (0 holds it).</summary>
    public float Speed = 1f;

    /// <summary>Runs on real time, so the animation goes on while the game is paused.</summary>
    public bool UseUnscaledTime;

    [NotCloned] internal int RunnerSlot;
    [NotCloned] private AnimatorController? boundController;
    [NotCloned] private CompiledController? compiled;
    [NotCloned] private CompiledState? current, previous;
    [NotCloned] private float stateTime, previousTime;
    [NotCloned] private bool blending, firstAdvance;
    [NotCloned] private float blendDuration, blendElapsed;
    [NotCloned] private HashSet<string>? triggers;
    [NotCloned] private Dictionary<AnimationClip, ClipBinding>? bindings;
    [NotCloned] private HashSet<string>? warned;

    /// <summary>Raised when a state is entered, by a transition or by <see cref="Play"/>, with the old and the new state's names
    /// (not for the default state the animator begins in).</summary>
    [field: NotCloned] public event Action<string, string>? StateChanged;

    /// <summary>Raised for each clip event, with its method name, after the components' methods were called.</summary>
    [field: NotCloned] public event Action<string>? ClipEvent;

    // ---- reading the state ---------------------------------------------------------------------

    /// <summary>The name of the state the animator is in; empty without a controller.</summary>
    public string CurrentState => Ready() ? current!.Name : "";

    /// <summary>The state left at the latest change; empty before the first change.</summary>
    public string PreviousState => Ready() && previous != null ? previous.Name : "";

    /// <summary>Seconds of state time since the current state was entered (scaled by the speeds; it keeps counting across passes).</summary>
    public float StateTime => Ready() ? stateTime : 0f;

    /// <summary>Passes played of the current state: 0.5 halfway through the first, 2.25 a quarter into the third.
    /// States without a length stay at 0; a clip without a length counts as played at once.</summary>
    public float NormalizedTime => Ready() ? Normalized(current!, stateTime) : 0f;

    /// <summary>Seconds of one pass of the current state.</summary>
    public float StateLength => Ready() ? current!.Data.PassLength : 0f;

    /// <summary>The previous state's time, which goes on during a cross-fade.</summary>
    public float PreviousStateTime => previousTime;

    /// <summary>How far a cross-fade into the current state has gone, 0–1; 1 when not cross-fading.</summary>
    public float BlendWeight => blending && blendDuration > 0f ? Maths.Clamp01(blendElapsed / blendDuration) : 1f;

    public bool IsCrossFading => blending;

    public bool IsInState(string state) => Ready() && current!.Name == state;

    public bool IsTriggerSet(string trigger) => triggers != null && triggers.Contains(trigger);

    // ---- driving it ----------------------------------------------------------------------------

    /// <summary>Sets a trigger; it stays set until a transition uses it.</summary>
    public void SetTrigger(string trigger)
    {
        if (string.IsNullOrEmpty(trigger)) return;
        if (Ready() && !compiled!.Triggers.Contains(trigger))
        {
            Warn("trigger:" + trigger, $"{this}: no transition of {boundController} uses the trigger '{trigger}'");
            return;
        }
        (triggers ??= new HashSet<string>(StringComparer.Ordinal)).Add(trigger);
    }

    public void ResetTrigger(string trigger) => triggers?.Remove(trigger);

    /// <summary>Goes to <paramref name="state"/> at once (even when already in it, from its start), at <paramref name="normalizedTime"/> passes in.</summary>
    public void Play(string state, float normalizedTime = 0f) => Switch(state, 0f, normalizedTime);

    /// <summary>Goes to <paramref name="state"/>, blending from the current pose over <paramref name="duration"/> seconds.</summary>
    public void CrossFade(string state, float duration) => Switch(state, duration, 0f);

    /// <summary>Finds the children and event methods of the clips again (after children or components were added or renamed).</summary>
    public void Rebind() => bindings = null;

    private void Switch(string state, float fade, float normalizedTime)
    {
        if (!Ready()) return;
        var target = compiled!.Find(state);
        if (target == null)
        {
            Warn("state:" + state, $"{this}: {boundController} has no state '{state}'");
            return;
        }
        Enter(target, fade);
        if (normalizedTime > 0f && float.IsFinite(normalizedTime)) stateTime = normalizedTime * target.Data.PassLength;
        if (IsActiveAndEnabled && current == target) ApplyPose();
    }

    // ---- lifecycle -----------------------------------------------------------------------------

    protected internal override void OnEnable() => Runtime.GetSystem<AnimatorRunner>().Add(this);

    protected internal override void OnDisable() => Runtime.FindSystem<AnimatorRunner>()?.Remove(this);

    internal void Advance(float dt)
    {
        if (!Ready()) return;
        var state = current!;
        float scaled = float.IsFinite(dt) && dt > 0f && Speed > 0f ? dt * Speed : 0f;
        float prev = stateTime;
        stateTime += scaled * Math.Max(0f, state.Data.Speed);
        if (blending)
        {
            blendElapsed += scaled;
            if (previous != null) previousTime += scaled * Math.Max(0f, previous.Data.Speed);
            if (blendElapsed + 1e-5f >= blendDuration) blending = false; // sums of frame times fall just short
        }

        bool fromStart = firstAdvance;
        firstAdvance = false;
        if (state.Data.Clip is { Events.Count: > 0 } clip)
        {
            FireEvents(state, clip, prev, stateTime, fromStart);
            // an event may have moved the animator on (its pose is already applied) or switched it off
            if (current != state || !IsActiveAndEnabled || IsDestroyed) return;
        }

        TryTransition();
        ApplyPose();
    }

    // ---- states and transitions -----------------------------------------------------------------

    /// <summary>Follows the controller: reads it on first use and again after it was changed or replaced.</summary>
    private bool Ready()
    {
        var ctrl = Controller;
        if (ctrl == null)
        {
            if (boundController != null) { boundController = null; compiled = null; current = previous = null; }
            return false;
        }
        var c = ctrl.Compiled;
        if (ctrl == boundController && c == compiled) return current != null;

        bool sameController = ctrl == boundController;
        var resume = sameController && current != null ? c.Find(current.Name) : null;
        previous = sameController && previous != null ? c.Find(previous.Name) : null;
        boundController = ctrl;
        compiled = c;
        if (resume != null)
        {
            current = resume;
        }
        else
        {
            current = c.Default;
            previous = null;
            stateTime = previousTime = 0f;
            blending = false;
            firstAdvance = true;
        }
        return current != null;
    }

    private void TryTransition()
    {
        foreach (var t in compiled!.AnyState)
        {
            if (t.To == current && !t.Data.CanTransitionToSelf) continue;
            if (CanFire(t)) { Take(t); return; }
        }
        foreach (var t in current!.Outgoing)
            if (CanFire(t)) { Take(t); return; }
    }

    private bool CanFire(CompiledTransition t)
    {
        if (t.Trigger != null && (triggers == null || !triggers.Contains(t.Trigger))) return false;
        if (t.Data.HasExitTime && Normalized(current!, stateTime) + 1e-5f < t.Data.ExitTime) return false;
        return true;
    }

    private void Take(CompiledTransition t)
    {
        if (t.Trigger != null) triggers!.Remove(t.Trigger);
        Enter(t.To, t.Data.Duration);
    }

    private void Enter(CompiledState target, float fade)
    {
        var from = current;
        previous = from;
        previousTime = stateTime;
        current = target;
        stateTime = 0f;
        firstAdvance = true;
        blending = fade > 0f && float.IsFinite(fade) && from != null;
        blendDuration = blending ? fade : 0f;
        blendElapsed = 0f;
        var handler = StateChanged;
        if (handler == null) return;
        try { handler(from?.Name ?? "", target.Name); }
        catch (Exception e) { Runtime.Lifecycle.ReportError(this, e); }
    }

    private static float Normalized(CompiledState s, float time)
    {
        float length = s.Data.PassLength;
        if (length > 0f) return time / length;
        return s.Data.Clip != null ? 1f : 0f;
    }

    // ---- clips ---------------------------------------------------------------------------------

    private ClipBinding Binding(AnimationClip clip)
    {
        bindings ??= new Dictionary<AnimationClip, ClipBinding>(ReferenceEqualityComparer.Instance);
        if (!bindings.TryGetValue(clip, out var b))
        {
            b = new ClipBinding(this, clip, m => Warn(m, m));
            bindings[clip] = b;
        }
        return b;
    }

    private static float ClipTime(CompiledState s, AnimationClip clip, float time)
    {
        float length = clip.Duration;
        if (length <= 0f) return 0f;
        if (s.Data.Loops) return time % length;
        return time < length ? time : length;
    }

    private void ApplyPose()
    {
        if (blending && previous?.Data.Clip is { } before)
            Sample(Binding(before), ClipTime(previous, before, previousTime), 1f);
        if (current?.Data.Clip is { } clip)
            Sample(Binding(clip), ClipTime(current, clip, stateTime), BlendWeight);
    }

    private static void Sample(ClipBinding binding, float time, float weight)
    {
        bool full = weight >= 1f;
        foreach (ref readonly var track in binding.Tracks.AsSpan())
        {
            var tr = track.Transform!;
            if (tr.GameObject.IsDestroyed) continue;
            var data = track.Data;
            switch (data.Property)
            {
                case AnimatedProperty.PositionX:
                case AnimatedProperty.PositionY:
                    {
                        var p = tr.LocalPosition;
                        float v = data.Evaluate(time);
                        var np = data.Property == AnimatedProperty.PositionX
                            ? p with { X = full ? v : Maths.LerpUnclamped(p.X, v, weight) }
                            : p with { Y = full ? v : Maths.LerpUnclamped(p.Y, v, weight) };
                        if (np != p) tr.LocalPosition = np;
                        break;
                    }
                case AnimatedProperty.Rotation:
                    {
                        float r = tr.LocalRotation;
                        float v = data.Evaluate(time);
                        float nr = full ? v : Maths.LerpUnclamped(r, v, weight);
                        if (nr != r) tr.LocalRotation = nr;
                        break;
                    }
                case AnimatedProperty.ScaleX:
                case AnimatedProperty.ScaleY:
                    {
                        var s = tr.LocalScale;
                        float v = data.Evaluate(time);
                        var ns = data.Property == AnimatedProperty.ScaleX
                            ? s with { X = full ? v : Maths.LerpUnclamped(s.X, v, weight) }
                            : s with { Y = full ? v : Maths.LerpUnclamped(s.Y, v, weight) };
                        if (ns != s) tr.LocalScale = ns;
                        break;
                    }
                case AnimatedProperty.Active:
                    {
                        bool on = data.Evaluate(time) >= 0.5f;
                        if (tr.GameObject.ActiveSelf != on) tr.GameObject.SetActive(on);
                        break;
                    }
                case AnimatedProperty.Alpha:
                    {
                        var target = track.ColorTarget!;
                        if (target is Component { IsDestroyed: true }) continue;
                        var c = target.Color;
                        float v = Maths.Clamp01(data.Evaluate(time));
                        float a = full ? v : Maths.Lerp(c.A, v, weight);
                        if (a != c.A) target.Color = c with { A = a };
                        break;
                    }
                case AnimatedProperty.Color:
                    {
                        var target = track.ColorTarget!;
                        if (target is Component { IsDestroyed: true }) continue;
                        var c = target.Color;
                        var v = data.EvaluateColor(time);
                        var nc = full ? v : Color.Lerp(c, v, weight);
                        if (nc != c) target.Color = nc;
                        break;
                    }
            }
        }
    }

    /// <summary>Calls the clip's events whose time lies in (from, to], or [from, to] on a state's first frame,
    /// once per pass for looping states.</summary>
    private void FireEvents(CompiledState state, AnimationClip clip, float from, float to, bool fromStart)
    {
        var binding = Binding(clip);
        var events = clip.Events;
        float length = clip.Duration;
        if (!state.Data.Loops || length <= 0f)
        {
            for (int i = 0; i < events.Count; i++)
            {
                float t = events[i].Time;
                if ((t > from || (fromStart && t >= from)) && t <= to && !Fire(state, binding, i)) return;
            }
            return;
        }

        long first = (long)Math.Floor(from / (double)length), last = (long)Math.Floor(to / (double)length);
        if (last - first > 16) first = last - 16; // a huge step: the recent passes are enough
        for (long pass = first; pass <= last; pass++)
        {
            for (int i = 0; i < events.Count; i++)
            {
                float et = events[i].Time;
                if (et < 0f || et > length) continue;
                double t = pass * (double)length + et;
                if ((t > from || (fromStart && t >= from)) && t <= to && !Fire(state, binding, i)) return;
            }
        }
    }

    /// <summary>Calls one event; false when the animator has moved on and the rest must not fire.</summary>
    private bool Fire(CompiledState state, ClipBinding binding, int index)
    {
        foreach (var r in binding.Events[index])
        {
            if (r.Component.IsDestroyed) continue;
            Runtime.Lifecycle.Safely(r.Component, r.Call);
            if (current != state) return false;
        }
        var handler = ClipEvent;
        if (handler != null)
        {
            try { handler(binding.Clip.Events[index].Method); }
            catch (Exception e) { Runtime.Lifecycle.ReportError(this, e); }
        }
        return current == state && IsActiveAndEnabled;
    }

    /// <summary>Logs once per <paramref name="key"/>: a controller shared by many objects reports an unknown name once, not once per object.</summary>
    private void Warn(string key, string message)
    {
        if (boundController != null) { boundController.LogOnce(key, message); return; }
        if ((warned ??= new HashSet<string>(StringComparer.Ordinal)).Add(key)) Log.Warning(message);
    }
}
