/*
 * Pins down the order and timing of the calls a component receives from creation to destruction. A
 * Recorder writes "label.event" into a journal, often one list shared by several recorders, so a
 * single comparison shows the order across objects. Its optional hooks let a test act from inside
 * a call, for instance to spawn, hide, destroy or throw. Tests that need the create and enable
 * entries add the Recorder to an inactive object, assign the journal and only then activate it;
 * the others clear the journal or look only for later entries.
 */
using Sluice.Engine;

namespace Sluice.Engine.Tests.Core;

/// <summary>Records every lifecycle call it gets into a shared journal.</summary>
public sealed class Recorder : Component
{
    /// <summary>
    /// Starts as a private list and is replaced by the test's own. Whatever was noted before the
    /// replacement stays in the old list and is not seen by the test.
    /// </summary>
    public List<string> Journal = new();
    public string Label = "r";
    /// <summary>
    /// Each hook runs after its event is noted, so the entry is in the journal even when the hook
    /// throws or destroys the object.
    /// </summary>
    public Action<Recorder>? OnCreateAction, OnStartAction, OnUpdateAction;

    private void Note(string what) => Journal.Add($"{Label}.{what}");
    protected override void OnCreate() { Note("create"); OnCreateAction?.Invoke(this); }
    protected override void OnEnable() => Note("enable");
    protected override void OnStart() { Note("start"); OnStartAction?.Invoke(this); }
    protected override void OnFixedUpdate() => Note("fixed");
    protected override void OnUpdate() { Note("update"); OnUpdateAction?.Invoke(this); }
    protected override void OnLateUpdate() => Note("late");
    protected override void OnDisable() => Note("disable");
    protected override void OnDestroy() => Note("destroy");
}

public class LifecycleTests
{
    /// <summary>
    /// The exact journal comparisons expect one "fixed" entry per frame, which this frame length
    /// gives; changing it may change how many fixed steps a frame holds.
    /// </summary>
    private static (HeadlessHost host, List<string> journal) NewHost()
    {
        var host = new HeadlessHost(frameSeconds: 0.02);
        return (host, new List<string>());
    }

    [Fact]
    public void First_frame_runs_create_enable_then_start_before_fixed_update_and_late()
    {
        var (host, journal) = NewHost();
        var go = new GameObject("a");
        go.SetActive(false);
        var r = go.AddComponent<Recorder>();
        r.Journal = journal;
        go.SetActive(true);
        // Create and enable happen inside SetActive itself, before any frame has run; start waits
        // for the first frame.
        journal.ShouldBe(new[] { "r.create", "r.enable" });

        host.Frame();
        journal.ShouldBe(new[] { "r.create", "r.enable", "r.start", "r.fixed", "r.update", "r.late" });
    }

    [Fact]
    public void Objects_created_during_a_frame_start_on_the_next_frame()
    {
        var (host, journal) = NewHost();
        var spawner = new GameObject("spawner").AddComponent<Recorder>();
        spawner.Label = "s";
        spawner.Journal = journal;
        Recorder? child = null;
        spawner.OnUpdateAction = s =>
        {
            // The hook runs on each update of the spawner, so this guard keeps it to one child.
            if (child != null) return;
            var go = new GameObject("child");
            go.SetActive(false);
            child = go.AddComponent<Recorder>();
            child.Label = "c";
            child.Journal = journal;
            go.SetActive(true);
        };
        host.Frame();
        // Activating the child creates it on the spot, in the middle of the spawner's update, but
        // start and update are held back to the next frame.
        journal.ShouldContain("c.create");
        journal.ShouldNotContain("c.start");
        journal.ShouldNotContain("c.update");
        journal.Clear();
        host.Frame();
        journal.IndexOf("c.start").ShouldBeLessThan(journal.IndexOf("c.update"));
    }

    [Fact]
    public void Inactive_objects_are_created_only_when_first_activated_and_get_no_calls_meanwhile()
    {
        var (host, journal) = NewHost();
        var parent = new GameObject("p");
        parent.SetActive(false);
        var child = new GameObject("c");
        child.Transform.SetParent(parent.Transform);
        // The child's own flag is on, yet its parent is inactive, so adding the component must not
        // create it.
        var r = child.AddComponent<Recorder>();
        r.Journal = journal;
        host.Frames(3);
        journal.ShouldBeEmpty();

        parent.SetActive(true);
        journal.ShouldBe(new[] { "r.create", "r.enable" });
        host.Frame();
        journal.ShouldContain("r.update");

        journal.Clear();
        parent.SetActive(false);
        // Disable is delivered during SetActive, with no frame needed, and once only: the two
        // frames that follow add nothing.
        journal.ShouldBe(new[] { "r.disable" });
        host.Frames(2);
        journal.ShouldBe(new[] { "r.disable" });
        // Switching off a parent leaves the child's own flag alone, which is why the child comes
        // back when the parent does.
        child.ActiveInHierarchy.ShouldBeFalse();
        child.ActiveSelf.ShouldBeTrue();
    }

    [Fact]
    public void A_component_that_hides_its_object_when_created_gets_no_enable()
    {
        var (host, journal) = NewHost();
        var go = new GameObject("page");
        go.SetActive(false);
        var r = go.AddComponent<Recorder>();
        r.Journal = journal;
        // Hides the object between create and enable, so the activation under way has to notice
        // the change and leave out enable. No disable follows either, since the component was
        // never enabled.
        r.OnCreateAction = c => c.GameObject.SetActive(false);
        go.SetActive(true);
        journal.ShouldBe(new[] { "r.create" });
        go.ActiveSelf.ShouldBeFalse();

        // The second activation must not create again; it delivers the enable that was held back,
        // and start follows on the next frame.
        go.SetActive(true);
        journal.ShouldBe(new[] { "r.create", "r.enable" });
        host.Frame();
        journal.ShouldContain("r.start");
    }

    [Fact]
    public void Disabled_component_gets_no_updates_and_re_enabling_does_not_start_twice()
    {
        var (host, journal) = NewHost();
        var r = new GameObject("a").AddComponent<Recorder>();
        r.Journal = journal;
        host.Frame();
        r.Enabled = false;
        // Throws away the entries of the first frame and of the disabling, so the list at the end
        // holds only what follows. A second start would show up there.
        journal.Clear();
        host.Frames(2);
        journal.ShouldBeEmpty();
        r.Enabled = true;
        host.Frame();
        journal.ShouldBe(new[] { "r.enable", "r.fixed", "r.update", "r.late" });
    }

    [Fact]
    public void Destruction_is_deferred_to_the_end_of_the_frame_and_takes_children()
    {
        var (host, journal) = NewHost();
        var parent = new GameObject("p");
        var child = new GameObject("c");
        child.Transform.SetParent(parent.Transform);
        var rp = parent.AddComponent<Recorder>(); rp.Label = "p"; rp.Journal = journal;
        var rc = child.AddComponent<Recorder>(); rc.Label = "c"; rc.Journal = journal;
        host.Frame();
        journal.Clear();

        // Asks for destruction in the middle of the update phase. Only the parent is named; the
        // child goes because it hangs below it.
        rp.OnUpdateAction = p => GameObject.Destroy(p.GameObject);
        host.Frame();
        // both still ran their late update in the frame of the request
        journal.ShouldContain("p.late");
        journal.ShouldContain("c.late");
        journal.ShouldContain("c.destroy");
        journal.ShouldContain("p.destroy");
        parent.IsDestroyed.ShouldBeTrue();
        child.IsDestroyed.ShouldBeTrue();
        // The reference itself is still not null after destruction, so Alive is the way to ask.
        parent.Alive().ShouldBeFalse();
        host.Runtime.Scenes.ActiveScene.Roots.ShouldNotContain(parent);

        // A further frame with an empty journal shows that neither recorder is still registered
        // for calls.
        journal.Clear();
        host.Frame();
        journal.ShouldBeEmpty();
    }

    [Fact]
    public void Delayed_destroy_waits_in_game_time()
    {
        var (host, _) = NewHost();
        var go = new GameObject("particle");
        // 0.1 s is five frames of 0.02 s: four pass, the clock is frozen, and the single frame at
        // the end reaches the delay.
        GameObject.Destroy(go, 0.1f);
        host.Frames(4); // 0.08 s
        go.IsDestroyed.ShouldBeFalse();
        host.Runtime.Clock.TimeScale = 0;
        // Ten frames are 0.2 s of real time, twice the delay, so a wait counted in real time would
        // fail here.
        host.Frames(10);
        go.IsDestroyed.ShouldBeFalse();
        host.Runtime.Clock.TimeScale = 1;
        host.Frames(1);
        go.IsDestroyed.ShouldBeTrue();
    }

    [Fact]
    public void A_throwing_component_is_reported_and_the_others_keep_running()
    {
        // Strict is off because the exception is intended: the test wants it logged and kept for
        // TakeErrors while the frame carries on.
        var host = new HeadlessHost(frameSeconds: 0.02, strict: false);
        var journal = new List<string>();
        var bad = new GameObject("bad").AddComponent<Recorder>();
        bad.OnUpdateAction = _ => throw new InvalidOperationException("boom");
        var good = new GameObject("good").AddComponent<Recorder>();
        good.Label = "g"; good.Journal = journal;
        using (var log = Log.Capture())
        {
            host.Frame();
            log.Entries.ShouldContain(e => e.Level == LogLevel.Error && e.Message.Contains("boom"));
        }
        journal.ShouldContain("g.update");
        // One frame with one throwing update leaves one kept error.
        host.Runtime.TakeErrors().Count.ShouldBe(1);
    }
}
