using System.Numerics;

namespace Sluice.Engine;

/// <summary>
/// An engine subsystem that takes part in the frame (physics, tweens, animation, particles, audio, UI).
/// Systems run in ascending <see cref="Order"/> within each phase.
/// </summary>
public abstract class RuntimeSystem
{
    public Runtime Runtime { get; internal set; } = null!;
    public virtual int Order => 100;

    /// <summary>Once, when the system joins the runtime.</summary>
    protected internal virtual void Attached() { }

    /// <summary>Each fixed step, after the components' fixed updates.</summary>
    protected internal virtual void FixedStep(float dt) { }

    /// <summary>Each frame, before the components' updates: deliver input.</summary>
    protected internal virtual void ProcessInput() { }

    /// <summary>Each frame, after updates, delayed calls and sequences, before late updates.</summary>
    protected internal virtual void AfterUpdate(float dt) { }

    /// <summary>Each frame, after late updates.</summary>
    protected internal virtual void AfterLateUpdate(float dt) { }

    /// <summary>After the objects of an unloaded scene were destroyed.</summary>
    protected internal virtual void SceneUnloaded(Scene scene) { }

    protected internal virtual void Disposed() { }
}

/// <summary>
/// One running game: clock, scenes, input, delayed calls, sequences, lifecycle and engine systems.
/// A host (the window or the headless host) calls <see cref="Frame"/> once per frame.
///
/// Order of a frame:
/// 1. the clock advances (game time by real time × time scale); queued input takes effect;
/// 2. components created or enabled since the last frame start;
/// 3. for each 20 ms of accumulated game time (at most <see cref="MaxFixedStepsPerFrame"/>): fixed updates, then
///    the systems' fixed step (physics steps and reports contacts);
/// 4. input is delivered (pointer calls); 5. updates; 6. due delayed calls, then sequences, then delayed destructions;
/// 7. systems after update (tweens, animation, particles, audio); 8. late updates; 9. systems after late update;
/// 10. destruction requested during the frame; a scene load advances one step and may replace the active scene.
/// </summary>
public sealed class Runtime : IDisposable
{
    private readonly List<RuntimeSystem> systems = new();
    // The frame walks this array; a system joining mid-frame replaces it rather than shifting the walk.
    private RuntimeSystem[] frameSystems = Array.Empty<RuntimeSystem>();
    private readonly Dictionary<Type, object> services = new();
    private readonly List<Exception> errors = new();
    private double fixedAccumulator;

    public Runtime()
    {
        Clock = new Clock();
        Input = new InputState();
        Lifecycle = new Lifecycle(this);
        Scheduler = new Scheduler(this);
        Sequences = new SequenceRunner(this);
        Scenes = new SceneManager(this);
        Pointer = GetSystem<PointerRouter>();
        previous = Current;
        Current = this;
        RunState.ForgetDetached();
    }

    // A scratch runtime (the validator's) hands the thread back to the one that was current before it.
    private readonly Runtime? previous;
    private bool disposed;

    [ThreadStatic] private static Runtime? current;

    /// <summary>The runtime of the frame being run on this thread (the most recently created one outside a frame).</summary>
    public static Runtime? Current { get => current; private set => current = value; }

    /// <summary>The portrait reference canvas that screen positions are measured in.</summary>
    public static readonly Vector2 ScreenSize = new(1080, 1920);

    public Clock Clock { get; }
    public InputState Input { get; }

    /// <summary>The state this run keeps outside its scenes (the game's static members live here); dropped with the runtime.</summary>
    public RunState RunState { get; } = new();
    public SceneManager Scenes { get; }
    public PointerRouter Pointer { get; }
    internal Lifecycle Lifecycle { get; }
    internal Scheduler Scheduler { get; }
    internal SequenceRunner Sequences { get; }

    public int MaxFixedStepsPerFrame { get; set; } = 8;

    /// <summary>Errors thrown by components since the last <see cref="TakeErrors"/>; hosts in strict mode fail on them.</summary>
    public IReadOnlyList<Exception> Errors => errors;

    public int PendingDelayedCalls => Scheduler.PendingCount;
    public int RunningSequences => Sequences.Count;

    internal void RecordError(Exception e)
    {
        if (errors.Count < 100) errors.Add(e);
    }

    public List<Exception> TakeErrors()
    {
        var list = new List<Exception>(errors);
        errors.Clear();
        return list;
    }

    // ---- services and systems ----------------------------------------------------------------

    /// <summary>Makes a service (audio output, preference store, device, assets) available to the game.</summary>
    public void SetService<T>(T service) where T : class => services[typeof(T)] = service;

    public T? GetService<T>() where T : class => services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>Takes <paramref name="service"/> out again, when it is still the one set for <typeparamref name="T"/>
    /// (a component that offered itself leaves a successor that replaced it in place). True when it was removed.</summary>
    public bool RemoveService<T>(T service) where T : class =>
        services.TryGetValue(typeof(T), out var s) && ReferenceEquals(s, service) && services.Remove(typeof(T));

    /// <summary>The system of that type, created and attached on first use.</summary>
    public T GetSystem<T>() where T : RuntimeSystem, new()
    {
        foreach (var s in systems)
            if (s is T t) return t;
        var sys = new T { Runtime = this };
        int i = systems.FindIndex(x => x.Order > sys.Order);
        if (i < 0) systems.Add(sys); else systems.Insert(i, sys);
        frameSystems = systems.ToArray();
        sys.Attached();
        return sys;
    }

    public T? FindSystem<T>() where T : RuntimeSystem
    {
        foreach (var s in systems)
            if (s is T t) return t;
        return null;
    }

    // ---- the frame ---------------------------------------------------------------------------

    /// <summary>Runs one frame that lasted <paramref name="realSeconds"/> of real time.</summary>
    public void Frame(double realSeconds)
    {
        Current = this;
        Clock.BeginFrame(realSeconds);
        Input.BeginFrame();
        Lifecycle.FlushStarts();

        fixedAccumulator += Clock.GameDelta;
        int steps = 0;
        float fdt = Clock.FixedDeltaTime;
        while (fixedAccumulator >= fdt - 1e-7 && steps < MaxFixedStepsPerFrame)
        {
            fixedAccumulator -= fdt;
            Clock.FixedTime += fdt;
            Clock.InFixedStep = true;
            try
            {
                Lifecycle.RunFixed();
                var fixedSystems = frameSystems;
                for (int i = 0; i < fixedSystems.Length; i++)
                {
                    try { fixedSystems[i].FixedStep(fdt); }
                    catch (Exception e) { Lifecycle.ReportError(null, e); }
                }
            }
            finally { Clock.InFixedStep = false; }
            steps++;
        }
        if (steps == MaxFixedStepsPerFrame && fixedAccumulator > fdt) fixedAccumulator = 0;

        float dt = Clock.DeltaTime;
        var frame = frameSystems;
        for (int i = 0; i < frame.Length; i++)
        {
            try { frame[i].ProcessInput(); }
            catch (Exception e) { Lifecycle.ReportError(null, e); }
        }
        Lifecycle.RunUpdate();
        Scheduler.Run();
        Sequences.Run();
        Lifecycle.RunTimedDestroys();
        frame = frameSystems;
        for (int i = 0; i < frame.Length; i++)
        {
            try { frame[i].AfterUpdate(dt); }
            catch (Exception e) { Lifecycle.ReportError(null, e); }
        }
        Lifecycle.RunLate();
        frame = frameSystems;
        for (int i = 0; i < frame.Length; i++)
        {
            try { frame[i].AfterLateUpdate(dt); }
            catch (Exception e) { Lifecycle.ReportError(null, e); }
        }
        Lifecycle.ProcessDestroys();
        Scenes.Advance();
        Lifecycle.ProcessDestroys();
    }

    private void RunSystem(RuntimeSystem s, Action<RuntimeSystem> phase)
    {
        try { phase(s); }
        catch (Exception e) { Lifecycle.ReportError(null, e); }
    }

    internal void NotifySceneUnloaded(Scene scene)
    {
        foreach (var s in systems.ToArray()) RunSystem(s, x => x.SceneUnloaded(scene));
    }

    /// <summary>
    /// A scene that goes live starts its fixed steps in step with its first frame, whatever fraction of a step
    /// was left over while it loaded, so a level plays the same however long the scene took to build.
    /// </summary>
    internal void NotifySceneActivated() => fixedAccumulator = 0;

    // ---- finding -------------------------------------------------------------------------------

    /// <summary>Finds an active object by name, or by a path of names from a root, in the active and the persistent scene.</summary>
    public GameObject? Find(string nameOrPath)
    {
        if (nameOrPath.Contains('/'))
        {
            var found = Scenes.ActiveScene.FindPath(nameOrPath) ?? Scenes.PersistentScene.FindPath(nameOrPath);
            return found is { ActiveInHierarchy: true } ? found : null;
        }
        return FindByName(Scenes.ActiveScene, nameOrPath) ?? FindByName(Scenes.PersistentScene, nameOrPath);
    }

    private static GameObject? FindByName(Scene scene, string name)
    {
        foreach (var r in scene.Roots)
        {
            var f = FindIn(r, name);
            if (f != null) return f;
        }
        return null;
    }

    private static GameObject? FindIn(GameObject go, string name)
    {
        if (!go.ActiveInHierarchy) return null;
        if (go.Name == name) return go;
        foreach (var c in go.Transform.Children)
        {
            var f = FindIn(c.GameObject, name);
            if (f != null) return f;
        }
        return null;
    }

    /// <summary>Every live object of the active and persistent scenes, depth first (for tools and tests).</summary>
    public IEnumerable<GameObject> AllObjects(bool includeInactive = false)
    {
        foreach (var scene in new[] { Scenes.ActiveScene, Scenes.PersistentScene })
            foreach (var r in scene.Roots.ToArray())
                foreach (var o in Walk(r, includeInactive))
                    yield return o;
    }

    private static IEnumerable<GameObject> Walk(GameObject go, bool includeInactive)
    {
        if (go.IsDestroyed || (!includeInactive && !go.ActiveInHierarchy)) yield break;
        yield return go;
        foreach (var c in go.Transform.Children.ToArray())
            foreach (var o in Walk(c.GameObject, includeInactive))
                yield return o;
    }

    public void Dispose()
    {
        foreach (var s in systems.ToArray())
        {
            try { s.Disposed(); } catch (Exception e) { Log.Error($"Disposing {s.GetType().Name}: {e.Message}"); }
        }
        foreach (var sv in services.Values)
            if (sv is IDisposable d && sv is not Runtime)
            {
                try { d.Dispose(); } catch (Exception e) { Log.Error($"Disposing {sv.GetType().Name}: {e.Message}"); }
            }
        services.Clear();
        RunState.Clear();
        disposed = true;
        if (Current == this) Current = previous is { disposed: false } ? previous : null;
        RunState.ForgetDetached();
    }
}
