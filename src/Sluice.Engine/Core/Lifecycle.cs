/*
 * Moves components through their stages using flags and slot numbers stored on the components
 * themselves. GameObject and the Enabled setter enter through the activation methods, which lead
 * from Activate to Enable and on to the pending start list; FlushStarts then runs OnStart and
 * registers the component in the lists that RunFixed, RunUpdate and RunLate walk. Destroy requests
 * only fill queues, which ProcessDestroys drains. RunTimedDestroys moves due requests into those
 * queues, so it must run before ProcessDestroys for an object to go in the frame it falls due.
 */
namespace Sluice.Engine;

/// <summary>
/// Carries out the component lifecycle written at the top of <see cref="Component"/>: creation and
/// enable cascades when objects become active, the start queue, the per-frame call lists and the
/// deferred destruction at the end of the frame. Lists changed while they are walked are only
/// compacted after the walk, so callbacks may create, enable, disable and destroy freely.
/// </summary>
internal sealed class Lifecycle
{
    private readonly Runtime runtime;
    private List<Component> pendingStart = new();
    private readonly SlotList updaters = new(), fixedUpdaters = new(), lateUpdaters = new();
    private readonly List<GameObject> destroyQueue = new();
    private readonly List<Component> componentDestroyQueue = new();
    private readonly List<(double Due, long Seq, GameObject Obj)> timedDestroys = new();
    /// <summary>
    /// Mirrors destroyQueue but keeps its entries while the queue is drained, so repeat requests
    /// for the same object are ignored until ProcessDestroys ends.
    /// </summary>
    private readonly HashSet<GameObject> queuedForDestroy = new();
    private long timedSeq;

    public Lifecycle(Runtime runtime) => this.runtime = runtime;

    /// <summary>While set, components added to active objects wait for an explicit activation (used while content binds fields).</summary>
    public bool Suspended { get; set; }

    /// <summary>
    /// Counts slots, so a removed component is still included until the next RunUpdate compacts the
    /// list.
    /// </summary>
    public int UpdateCount => updaters.Count;

    // ---- errors ---------------------------------------------------------------------------

    public void Safely(Component c, Action action)
    {
        // The exception ends here after being logged and recorded, so one failing callback does
        // not cut short a cascade over other components.
        try { action(); }
        catch (Exception e) { ReportError(c, e); }
    }

    public bool Safely(Component c, Func<bool> func, bool fallback)
    {
        try { return func(); }
        catch (Exception e) { ReportError(c, e); return fallback; }
    }

    public void ReportError(Component? c, Exception e)
    {
        var where = c == null ? "" : c + ": ";
        Log.Error($"{where}{e.GetType().Name}: {e.Message}\n{e.StackTrace}");
        runtime.RecordError(e);
    }

    // ---- activation -----------------------------------------------------------------------

    /// <summary>Brings one component of an active object to life: creation once, then enable.</summary>
    public void Activate(Component c)
    {
        if (c.IsDestroyed) return;
        var go = c.GameObject;
        if (!c.Created)
        {
            // Set before the call, so an OnCreate that toggles Enabled and re-enters Activate
            // cannot run creation twice. Enabled is not consulted here: a disabled component is
            // created too.
            c.Created = true;
            Safely(c, c.OnCreate);
            if (c.IsDestroyed || !go.ActiveInHierarchy) return;
        }
        if (c.Enabled && !c.Live) Enable(c);
    }

    private void Enable(Component c)
    {
        // Live is raised first because Disable ignores components that are not live. An OnEnable
        // that sets Enabled to false is thus properly disabled, and the check after the call keeps
        // it out of the start queue and call lists.
        c.Live = true;
        Safely(c, c.OnEnable);
        if (!c.Live || c.IsDestroyed) return;
        if (!c.Started) QueueStart(c);
        else Register(c);
    }

    private void Disable(Component c)
    {
        // Pairs OnDisable with an earlier OnEnable and lets the destroy path call this more than
        // once without a second callback.
        if (!c.Live) return;
        c.Live = false;
        Unregister(c);
        Safely(c, c.OnDisable);
    }

    public void EnabledChanged(Component c)
    {
        var go = c.GameObject;
        // On an inactive object the new value is only stored; Activate reads it when the object
        // becomes active. While suspended, a component not yet created is left for ActivateBuilt.
        if (!go.ActiveInHierarchy || Suspended && !c.Created) return;
        if (c.Enabled) Activate(c);
        else Disable(c);
    }

    public void ActivateTree(GameObject go)
    {
        // The flag is set even while suspended, which is how ActivateBuilt later knows which
        // objects to visit.
        go.SetActiveInHierarchyFlag(true);
        if (!Suspended)
        {
            // Callbacks may add or remove components, so a copy is walked, and the active flag is
            // tested before each step in case a callback switched the object off.
            var comps = go.Components.ToArray();
            foreach (var c in comps)
            {
                if (!go.ActiveInHierarchy) return;
                Activate(c);
            }
        }
        var children = go.Transform.Children.ToArray();
        foreach (var child in children)
        {
            if (!go.ActiveInHierarchy) return;
            var cg = child.GameObject;
            // An earlier callback may have activated, destroyed or reparented this child, so its
            // state is checked again.
            if (cg.ActiveSelf && !cg.ActiveInHierarchy && !cg.IsDestroyed && child.Parent == go.Transform) ActivateTree(cg);
        }
    }

    public void DeactivateTree(GameObject go)
    {
        go.SetActiveInHierarchyFlag(false);
        var comps = go.Components.ToArray();
        foreach (var c in comps)
        {
            Disable(c);
            // Done for disabled components as well, since disabling a component alone does not
            // stop its sequences.
            runtime.Sequences.StopAll(c);
        }
        var children = go.Transform.Children.ToArray();
        foreach (var child in children)
            if (child.GameObject.ActiveInHierarchy) DeactivateTree(child.GameObject);
    }

    /// <summary>Runs creation and enable for every component under an active root built while suspended.</summary>
    public void ActivateBuilt(GameObject root)
    {
        if (!root.ActiveInHierarchy) return;
        var comps = root.Components.ToArray();
        foreach (var c in comps)
        {
            if (!root.ActiveInHierarchy) return;
            Activate(c);
        }
        foreach (var child in root.Transform.Children.ToArray())
        {
            if (!root.ActiveInHierarchy) return;
            if (child.GameObject.ActiveInHierarchy) ActivateBuilt(child.GameObject);
        }
    }

    // ---- start and per-frame calls -----------------------------------------------------------

    private void QueueStart(Component c)
    {
        if (c.StartQueued) return;
        c.StartQueued = true;
        pendingStart.Add(c);
    }

    public void FlushStarts()
    {
        if (pendingStart.Count == 0) return;
        var batch = pendingStart;
        // A component queued by an OnStart lands in the new list and waits for the next flush.
        pendingStart = new List<Component>();
        foreach (var c in batch)
        {
            // Cleared before the checks, so a component skipped because it is disabled can queue
            // again when it is next enabled.
            c.StartQueued = false;
            if (c.IsDestroyed || !c.Live || c.Started) continue;
            c.Started = true;
            Safely(c, c.OnStart);
            if (c.Live && !c.IsDestroyed) Register(c);
        }
    }

    private void Register(Component c)
    {
        if (c.Hooks.Update && c.UpdateSlot < 0) c.UpdateSlot = updaters.Add(c);
        if (c.Hooks.FixedUpdate && c.FixedSlot < 0) c.FixedSlot = fixedUpdaters.Add(c);
        if (c.Hooks.LateUpdate && c.LateSlot < 0) c.LateSlot = lateUpdaters.Add(c);
    }

    private void Unregister(Component c)
    {
        if (c.UpdateSlot >= 0) { updaters.RemoveAt(c.UpdateSlot); c.UpdateSlot = -1; }
        if (c.FixedSlot >= 0) { fixedUpdaters.RemoveAt(c.FixedSlot); c.FixedSlot = -1; }
        if (c.LateSlot >= 0) { lateUpdaters.RemoveAt(c.LateSlot); c.LateSlot = -1; }
    }

    public void RunFixed() => Run(fixedUpdaters, static c => c.OnFixedUpdate(), static (c, s) => c.FixedSlot = s);
    public void RunUpdate() => Run(updaters, static c => c.OnUpdate(), static (c, s) => c.UpdateSlot = s);
    public void RunLate() => Run(lateUpdaters, static c => c.OnLateUpdate(), static (c, s) => c.LateSlot = s);

    private void Run(SlotList list, Action<Component> call, Action<Component, int> reslot)
    {
        // Components registered during the walk get slots at or beyond this count, so their first
        // call comes in the next walk.
        int count = list.Count;
        var items = list.Items;
        for (int i = 0; i < count; i++)
        {
            var c = items[i];
            if (c == null) continue;
            try { call(c); }
            catch (Exception e) { ReportError(c, e); }
        }
        list.Compact(reslot);
    }

    // ---- destruction ---------------------------------------------------------------------------

    public void RequestDestroy(GameObject go, float delay)
    {
        // A delay that is zero, negative or not finite goes straight to the end-of-frame queue.
        if (delay > 0 && float.IsFinite(delay))
        {
            timedDestroys.Add((runtime.Clock.Time + delay, timedSeq++, go));
            return;
        }
        if (queuedForDestroy.Add(go)) destroyQueue.Add(go);
    }

    public void RequestDestroy(Component c)
    {
        if (c.DestroyRequested) return;
        c.DestroyRequested = true;
        componentDestroyQueue.Add(c);
    }

    public void RunTimedDestroys()
    {
        if (timedDestroys.Count == 0) return;
        double now = runtime.Clock.Time + Clock.Epsilon;
        for (int i = 0; i < timedDestroys.Count; i++)
        {
            var (due, _, obj) = timedDestroys[i];
            if (due > now) continue;
            if (!obj.IsDestroyed && queuedForDestroy.Add(obj)) destroyQueue.Add(obj);
            // Blanked rather than removed, to keep the indexes steady; RemoveAll then drops
            // entries whose Obj is null.
            timedDestroys[i] = default;
        }
        timedDestroys.RemoveAll(t => t.Obj == null);
    }

    public void ProcessDestroys()
    {
        // OnDestroy may destroy more; keep going until nothing is left.
        while (destroyQueue.Count > 0 || componentDestroyQueue.Count > 0)
        {
            if (componentDestroyQueue.Count > 0)
            {
                var comps = componentDestroyQueue.ToArray();
                componentDestroyQueue.Clear();
                foreach (var c in comps) DestroyComponentNow(c);
            }
            if (destroyQueue.Count > 0)
            {
                var objs = destroyQueue.ToArray();
                destroyQueue.Clear();
                foreach (var o in objs) DestroyNow(o);
            }
        }
        queuedForDestroy.Clear();
    }

    public void DestroyNow(GameObject go)
    {
        if (go.IsDestroyed) return;
        if (go.ActiveInHierarchy) DeactivateTree(go);
        DestroySubtree(go);
        // Must precede the transform's detachment, because it reads Parent to decide whether the
        // scene lists this object as a root.
        go.DetachFromScene();
        // Detach without activation logic: the object is already dead.
        go.Transform.DetachForDestroy();
    }

    private void DestroySubtree(GameObject go)
    {
        // Descendants are retired first, so a parent's OnDestroy runs after those of its children.
        foreach (var child in go.Transform.Children.ToArray()) DestroySubtree(child.GameObject);
        foreach (var c in go.Components.ToArray()) Retire(c);
        go.MarkDestroyed();
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed) return;
        Disable(c);
        Retire(c);
        c.GameObject.RemoveComponent(c);
    }

    private void Retire(Component c)
    {
        if (c.IsDestroyed) return;
        Disable(c);
        if (c.Created) Safely(c, c.OnDestroy);
        // Set after OnDestroy, so the component still counts as alive inside its own callback.
        // Cancelling afterwards also drops calls it scheduled there.
        c.IsDestroyed = true;
        runtime.Scheduler.CancelAll(c);
        runtime.Sequences.StopAll(c);
    }

    public void Clear()
    {
        pendingStart.Clear();
        destroyQueue.Clear();
        componentDestroyQueue.Clear();
        timedDestroys.Clear();
        queuedForDestroy.Clear();
    }

    /// <summary>A list whose removals leave holes until the walk over it has ended.</summary>
    private sealed class SlotList
    {
        public Component?[] Items = new Component?[64];
        public int Count;
        private int holes;

        public int Add(Component c)
        {
            if (Count == Items.Length) Array.Resize(ref Items, Items.Length * 2);
            Items[Count] = c;
            return Count++;
        }

        public void RemoveAt(int slot)
        {
            // Count stays unchanged and the caller must reset its stored slot to -1, or a second
            // removal would count the hole twice.
            Items[slot] = null;
            holes++;
        }

        public void Compact(Action<Component, int> reslot)
        {
            if (holes == 0) return;
            // Survivors slide down in order and learn their new slots. With A, hole, B, C, B moves
            // from 2 to 1 and C from 3 to 2, then slot 3 is cleared and Count becomes 3.
            int w = 0;
            for (int r = 0; r < Count; r++)
            {
                var c = Items[r];
                if (c == null) continue;
                if (w != r) { Items[w] = c; reslot(c, w); }
                w++;
            }
            Array.Clear(Items, w, Count - w);
            Count = w;
            holes = 0;
        }
    }
}
