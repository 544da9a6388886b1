namespace Sluice.Engine.Tweening;

/// <summary>
/// A running change of one value over time. Made by the static methods of this class (which also document
/// each kind), configured with the fluent <c>Set…</c>/<c>On…</c> calls, advanced by the <see cref="TweenRunner"/>
/// once per frame after the updates, sequences and delayed calls.
///
/// Timing: a tween advances in the frame it is created in, so a 1-second tween made before the first frame
/// has reached its end after 1 second of frames. The start value is read when the tween starts, after its
/// delay, so tweens chained with delays pick up where the previous one left off. Options may be set until
/// the tween's first frame.
///
/// A tween on an object stops silently (no completion call) once the object is destroyed; it never touches
/// a destroyed object. A tween that is killed or complete stays inactive: keep no pool of them.
/// </summary>
public abstract partial class Tween
{
    private const double Epsilon = 1e-5;

    private readonly Runtime runtime;
    private GameObject? link;
    private Component? linkComponent;
    private Action? onUpdate, onComplete, onStart;
    private double elapsed;
    private bool initialized, captured, started;

    private protected Tween(Runtime runtime, float duration, GameObject? link, Component? linkComponent)
    {
        this.runtime = runtime;
        Duration = float.IsFinite(duration) && duration > 0 ? duration : 0f;
        this.link = link;
        this.linkComponent = linkComponent;
        if (!LinkAlive) { IsActive = false; return; }
        runtime.GetSystem<TweenRunner>().Add(this);
    }

    /// <summary>Seconds one pass lasts (without the delay).</summary>
    public float Duration { get; }
    public float Delay { get; private set; }
    public Ease Ease { get; private set; } = Ease.OutQuad;
    public bool IsLocal { get; private set; }
    public bool IsUnscaled { get; private set; }

    /// <summary>Number of passes; -1 loops until killed.</summary>
    public int Loops { get; private set; } = 1;
    public LoopType LoopType { get; private set; }
    public bool IsFrom { get; private set; }

    /// <summary>The object the tween belongs to: it stops when the object is destroyed, and <see cref="Tweens.KillAll(GameObject, bool)"/> finds it.</summary>
    public GameObject? Target => link;

    /// <summary>False once the tween was killed or has completed.</summary>
    public bool IsActive { get; private set; } = true;

    /// <summary>True once the tween ran to its end (or <see cref="Complete"/> was called).</summary>
    public bool IsComplete { get; private set; }

    /// <summary>Seconds since the tween first ran, its delay included.</summary>
    public float Elapsed => (float)elapsed;

    /// <summary>The runtime this tween runs in.</summary>
    public Runtime Runtime => runtime;

    private bool LinkAlive => (link == null || !link.IsDestroyed) && (linkComponent == null || !linkComponent.IsDestroyed);

    // ---- options -----------------------------------------------------------------------------

    /// <summary>Waits this many seconds before starting; the start value is read when the delay is over.</summary>
    public Tween SetDelay(float seconds)
    {
        Delay = float.IsFinite(seconds) && seconds > 0 ? seconds : 0f;
        return this;
    }

    /// <summary>The curve of progress; <see cref="Ease.OutQuad"/> unless set.</summary>
    public Tween SetEase(Ease ease)
    {
        Ease = ease;
        return this;
    }

    /// <summary>Positions and rotations are in the parent's space instead of the world. Moves are in world space unless set.</summary>
    public Tween SetLocal(bool local = true)
    {
        IsLocal = local;
        return this;
    }

    /// <summary>Runs on real time: the tween goes on at a time scale of 0 (pause menus, popups).</summary>
    public Tween SetUnscaled(bool unscaled = true)
    {
        IsUnscaled = unscaled;
        return this;
    }

    /// <summary>Runs <paramref name="loops"/> passes in all (-1: until killed). A yoyo pass runs backwards.</summary>
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        Loops = loops < 0 ? -1 : Math.Max(1, loops);
        LoopType = type;
        return this;
    }

    /// <summary>
    /// Swaps the ends: the value given when the tween was made becomes the start and the current value the
    /// end. The target jumps to the given value on the tween's first frame and stays there during the delay.
    /// </summary>
    public Tween From()
    {
        IsFrom = true;
        return this;
    }

    /// <summary>Ties a tween that has no object of its own (a value tween) to an object, so it stops when the object is destroyed.</summary>
    public Tween SetLink(GameObject target)
    {
        if (link == null) link = target;
        if (!LinkAlive) IsActive = false;
        return this;
    }

    /// <summary>Called every frame the tween changes its value, after the value was applied.</summary>
    public Tween OnUpdate(Action action)
    {
        onUpdate += action;
        return this;
    }

    /// <summary>Called once when the tween starts, after its delay.</summary>
    public Tween OnStart(Action action)
    {
        onStart += action;
        return this;
    }

    /// <summary>Called once when the tween reaches its end or <see cref="Complete"/> is called; never when it is killed or its object was destroyed, and endless loops only end by <see cref="Complete"/>.</summary>
    public Tween OnComplete(Action action)
    {
        onComplete += action;
        return this;
    }

    // ---- control -------------------------------------------------------------------------------

    /// <summary>Stops the tween where it is, without the completion call.</summary>
    public void Kill() => IsActive = false;

    /// <summary>Jumps to the end value (the end of the last pass) and makes the completion call.</summary>
    public void Complete()
    {
        if (!IsActive) return;
        if (!LinkAlive) { IsActive = false; return; }
        try
        {
            EnsureInitialized();
            EnsureBegun();
            Finish();
        }
        catch (Exception e) { Fail(e); }
    }

    /// <summary>A wait for timed sequences that ends when the tween is no longer active.</summary>
    public Wait WaitForCompletion() => Wait.Until(() => !IsActive);

    // ---- for the kinds -------------------------------------------------------------------------

    /// <summary>Reads the start (or, for a from-tween, the end) value from the target.</summary>
    private protected abstract void Begin();

    /// <summary>Applies the eased progress: 0 is the start value, 1 the end value; overshooting eases leave 0–1.</summary>
    private protected abstract void Apply(float eased);

    /// <summary>Whether the tween has read its values from the target.</summary>
    internal bool Began => captured;

    // ---- running -------------------------------------------------------------------------------

    internal void Step(float dt)
    {
        if (!IsActive) return;
        if (!LinkAlive) { IsActive = false; return; }
        try { Advance(dt); }
        catch (Exception e) { Fail(e); }
    }

    private void Advance(float dt)
    {
        EnsureInitialized();
        if (float.IsFinite(dt) && dt > 0) elapsed += dt;
        if (elapsed + Epsilon < Delay) return;
        EnsureBegun();
        if (!IsActive) return;

        double active = elapsed - Delay;
        if (Duration <= 0f || (Loops > 0 && active + Epsilon >= (double)Duration * Loops))
        {
            Finish();
            return;
        }
        long pass = (long)Math.Floor((active + Epsilon) / Duration);
        double into = active - pass * (double)Duration;
        float p = (float)Math.Clamp(into / Duration, 0.0, 1.0);
        if (LoopType == LoopType.Yoyo && (pass & 1) == 1) p = 1f - p;
        Apply(Easing.Evaluate(Ease, p));
        onUpdate?.Invoke();
    }

    private void EnsureInitialized()
    {
        if (initialized) return;
        initialized = true;
        if (!IsFrom) return;
        // a from-tween shows its start value at once, delay or not
        captured = true;
        Begin();
        Apply(0f);
    }

    private void EnsureBegun()
    {
        if (!captured)
        {
            captured = true;
            Begin();
        }
        if (started) return;
        started = true;
        onStart?.Invoke();
    }

    private void Finish()
    {
        // the end of the last pass: a yoyo with an even number of passes ends where it began
        bool backAtStart = LoopType == LoopType.Yoyo && Loops > 0 && Loops % 2 == 0;
        Apply(backAtStart ? 0f : 1f);
        IsActive = false;
        IsComplete = true;
        onUpdate?.Invoke();
        onComplete?.Invoke();
    }

    private void Fail(Exception e)
    {
        // a throwing callback would throw every frame: report it once and drop the tween
        IsActive = false;
        runtime.Lifecycle.ReportError(null, new InvalidOperationException($"{this}: {e.Message}", e));
    }

    public override string ToString() => link == null ? GetType().Name : $"{GetType().Name}({link.Transform.Path})";
}
