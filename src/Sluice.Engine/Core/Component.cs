using System.Collections;
using Sluice.Engine.Physics;

namespace Sluice.Engine;

/// <summary>
/// Base of every behaviour attached to a scene object.
///
/// Lifecycle, in the order the runtime calls it (implemented in <see cref="Lifecycle"/>):
/// <list type="number">
/// <item><see cref="OnCreate"/> once, when the component first exists on an object that is active in
///   the hierarchy (at once for an active object; when the object first becomes active otherwise).
///   A scene or a copy is built completely before any of its components is created, so references
///   between its objects are already set.</item>
/// <item><see cref="OnEnable"/> right after creation when enabled, and each time the component or its
///   object becomes enabled/active again.</item>
/// <item><see cref="OnStart"/> once, at the beginning of the frame after the component was first enabled,
///   before its first fixed step or update. Components created during a frame start next frame.</item>
/// <item>Each frame: <see cref="OnFixedUpdate"/> for every fixed step due (50 Hz of game time, none while
///   the time scale is 0), then <see cref="OnUpdate"/>, then <see cref="OnLateUpdate"/> after delayed calls,
///   sequences, tweens and animation have advanced.</item>
/// <item><see cref="OnDisable"/> when the component or its object stops being enabled/active; the
///   sequences it runs stop when its object becomes inactive.</item>
/// <item><see cref="OnDestroy"/> at the end of the frame in which the object or component was destroyed
///   (only for components that were created). Its delayed calls and sequences are dropped.</item>
/// </list>
/// Disabled components and components of inactive objects get no per-frame calls.
/// Contact calls reach every created component of the object, enabled or not; pointer calls reach enabled ones.
/// </summary>
public abstract class Component
{
    private GameObject? gameObject;
    private bool enabled = true;

    // lifecycle state, owned by Lifecycle
    internal bool Created;
    internal bool Live;          // OnEnable called and OnDisable not yet
    internal bool Started;
    internal bool StartQueued;
    internal bool DestroyRequested;
    internal int UpdateSlot = -1, FixedSlot = -1, LateSlot = -1;
    internal HookInfo Hooks = null!;

    /// <summary>False for a component built by content code that has not been added to an object yet.</summary>
    internal bool IsAttached => gameObject != null;

    public GameObject GameObject => gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object.");
    public Transform Transform => GameObject.Transform;
    public Runtime Runtime => GameObject.Runtime;
    public Clock Time => GameObject.Runtime.Clock;
    public InputState Input => GameObject.Runtime.Input;
    public string Name => GameObject.Name;
    public string Tag => GameObject.Tag;
    public bool IsDestroyed { get; internal set; }

    /// <summary>Whether the component gets its per-frame calls. Changing it calls <see cref="OnEnable"/>/<see cref="OnDisable"/>.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (gameObject != null && !IsDestroyed) gameObject.Runtime.Lifecycle.EnabledChanged(this);
        }
    }

    /// <summary>True while the component is enabled on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => Live;

    internal void Attach(GameObject go)
    {
        gameObject = go;
        Hooks = HookInfo.For(GetType());
    }

    internal void SetEnabledSilently(bool value) => enabled = value;

    // ---- lifecycle hooks -------------------------------------------------------------------
    protected internal virtual void OnCreate() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnStart() { }
    protected internal virtual void OnFixedUpdate() { }
    protected internal virtual void OnUpdate() { }
    protected internal virtual void OnLateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    // ---- contacts (2D physics, 3D trigger volumes, particles) ------------------------------
    protected internal virtual void OnTriggerEnter2D(Collider2D other) { }
    protected internal virtual void OnTriggerStay2D(Collider2D other) { }
    protected internal virtual void OnTriggerExit2D(Collider2D other) { }
    protected internal virtual void OnCollisionEnter2D(Collision2D collision) { }
    protected internal virtual void OnCollisionStay2D(Collision2D collision) { }
    protected internal virtual void OnCollisionExit2D(Collision2D collision) { }
    protected internal virtual void OnTriggerEnter3D(Collider3D other) { }
    protected internal virtual void OnTriggerExit3D(Collider3D other) { }

    /// <summary>Particles of <paramref name="emitter"/>'s particle system touched this object (also sent to the emitter, naming the touched object).</summary>
    protected internal virtual void OnParticleCollision(GameObject emitter) { }

    // ---- pointer on this object's collider ------------------------------------------------
    protected internal virtual void OnPointerDown() { }
    protected internal virtual void OnPointerDrag() { }
    protected internal virtual void OnPointerUp() { }

    /// <summary>Called on a copy right after <see cref="GameObject.Instantiate(GameObject, Transform?)"/> copied
    /// the fields, before any lifecycle call; fix up state that must not be shared with the template.</summary>
    protected internal virtual void OnCloned(Component template, CloneMap map) { }

    // ---- named delayed calls ---------------------------------------------------------------

    /// <summary>Calls the method named <paramref name="method"/> on this component after <paramref name="delay"/> seconds
    /// of game time. Pending calls keep running while the object is inactive and are dropped when it is destroyed.</summary>
    public void Schedule(string method, float delay) => Runtime.Scheduler.Schedule(this, method, delay, null, 0f);

    /// <summary>Calls <paramref name="action"/> under the name <paramref name="name"/> after <paramref name="delay"/> seconds of game time.</summary>
    public void Schedule(string name, float delay, Action action) => Runtime.Scheduler.Schedule(this, name, delay, action, 0f);

    /// <summary>Calls the named method after <paramref name="delay"/>, then every <paramref name="interval"/> seconds, until cancelled.</summary>
    public void ScheduleRepeating(string method, float delay, float interval) =>
        Runtime.Scheduler.Schedule(this, method, delay, null, Math.Max(interval, 1e-4f));

    /// <summary>Cancels every pending call of that name on this component.</summary>
    public void Cancel(string name) => Runtime.Scheduler.Cancel(this, name);

    /// <summary>Cancels every pending call on this component.</summary>
    public void CancelAll() => Runtime.Scheduler.CancelAll(this);

    public bool IsScheduled(string name) => Runtime.Scheduler.IsScheduled(this, name);

    /// <summary>Calls the method named <paramref name="method"/> on <paramref name="target"/> after a delay; nothing when the target is absent.</summary>
    public static void ScheduleOn(Component? target, string method, float delay)
    {
        if (target.Alive()) target.Schedule(method, delay);
    }

    // ---- timed sequences --------------------------------------------------------------------

    /// <summary>Runs a timed sequence owned by this component. It runs to its first wait at once, then resumes
    /// each frame after the updates. It stops when the object becomes inactive or is destroyed.</summary>
    public Sequence? RunSequence(IEnumerator routine) => Runtime.Sequences.Start(this, routine, null);

    /// <summary>Runs the sequence returned by the parameterless method <paramref name="method"/>; it can be stopped by that name.</summary>
    public Sequence? RunSequence(string method) => Runtime.Sequences.StartByName(this, method);

    public void StopSequence(Sequence? sequence) => Runtime.Sequences.Stop(sequence);
    public void StopSequence(string method) => Runtime.Sequences.StopByName(this, method);
    public void StopAllSequences() => Runtime.Sequences.StopAll(this);

    // ---- conveniences -----------------------------------------------------------------------
    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T AddComponent<T>() where T : Component, new() => GameObject.AddComponent<T>();
    public bool CompareTag(string tag) => GameObject.CompareTag(tag);

    public override string ToString() => gameObject == null ? GetType().Name : $"{GetType().Name}({gameObject.Transform.Path})";
}

/// <summary>Which lifecycle hooks a component type overrides, so the runtime only calls those.</summary>
internal sealed class HookInfo
{
    private static readonly Dictionary<Type, HookInfo> cache = new();

    public bool Update, FixedUpdate, LateUpdate;

    public static HookInfo For(Type t)
    {
        lock (cache)
        {
            if (cache.TryGetValue(t, out var info)) return info;
            info = new HookInfo
            {
                Update = Overrides(t, nameof(Component.OnUpdate)),
                FixedUpdate = Overrides(t, nameof(Component.OnFixedUpdate)),
                LateUpdate = Overrides(t, nameof(Component.OnLateUpdate)),
            };
            cache[t] = info;
            return info;
        }
    }

    private static bool Overrides(Type t, string name)
    {
        var m = t.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes);
        return m != null && m.DeclaringType != typeof(Component);
    }
}
