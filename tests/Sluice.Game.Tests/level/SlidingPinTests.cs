/*
 * Plays sliding pins through the pointer and checks their moves, locks, releases and undo. Slider
 * builds a pin from a template and Swipe drags it, but Swipe does not wait, so each test runs the
 * host itself to reach the release that follows MoveTime after the move. Some effects belong to
 * the move and others to the release or to a timer after it, and the waits are chosen to fall
 * between them. The registry made in the constructor takes back the last move in the undo tests.
 */
using System.Numerics;
using Sluice.Engine;
using Sluice.Engine.Animation;
using Sluice.Engine.Audio;
using Sluice.Engine.Content;
using Sluice.Engine.Physics;

namespace Sluice.Game.Tests.level;

/// <summary>
/// Sliding pins played through the pointer in the headless host: one-way moves, locks that shake, pins that lock
/// and unlock each other, route rewrites, the timetable of shown and hidden objects, and the undo of the last move.
/// </summary>
public sealed class SlidingPinTests : IDisposable
{
    /// <summary>
    /// Four routes are enough for index 3, the highest that these tests send the hero to.
    /// </summary>
    private readonly PinKit kit = new(routes: 4);
    private readonly PinContrloller registry;

    public SlidingPinTests()
    {
        registry = new GameObject("Pins").AddComponent<PinContrloller>();
        // Gives the registry a frame of its own before a test builds its first slider.
        kit.Host.Frame();
    }

    public void Dispose() => kit.Dispose();

    /// <summary>
    /// Load errors fail the test before the pin is used. The setup callback runs ahead of the host
    /// frame, so its values are in place when the pin first runs; whatever should change later has
    /// to be set by the test.
    /// </summary>
    private MoveThePin Slider(Vector2 at, Action<MoveThePin>? setup = null, string template = "pieces/slide-pin")
    {
        var errors = new List<ContentError>();
        var root = ContentLoader.InstantiateTemplate(kit.Content, template, errors: errors);
        errors.ShouldBeEmpty();
        root!.Transform.Position = new Vector3(at, 0);
        var pin = root.GetComponent<MoveThePin>()!;
        setup?.Invoke(pin);
        kit.Host.Frame();
        return pin;
    }

    /// <summary>
    /// Worked out from the body's present position, so a press aims at the bar even after it has
    /// slid away.
    /// </summary>
    private Vector2 OnBody(MoveThePin pin) => kit.Screen(pin.Transform.Find("Body")!.Position);

    private void Swipe(MoveThePin pin, Vector2 delta)
    {
        var from = OnBody(pin);
        kit.Press(from);
        kit.DragTo(from, from + delta);
        kit.Release(from + delta);
    }

    /// <summary>
    /// The local position reads 0 at rest and 3.4 when fully away, wherever the pin itself stands.
    /// </summary>
    private float BodyX(MoveThePin pin) => pin.Transform.Find("Body")!.LocalPosition.X;

    [Fact]
    public void A_swipe_its_way_slides_the_pin_once_and_it_never_comes_back_by_itself()
    {
        var pin = Slider(Vector2.Zero, p => p.Moveindexvalue = 2);
        Swipe(pin, PinKit.Left);
        pin.IsAway.ShouldBeFalse("a swipe the wrong way does nothing");

        Swipe(pin, PinKit.Right);
        pin.IsAway.ShouldBeTrue();
        pin.isLastMove.ShouldBeTrue();
        kit.Sound.OtherSource!.Clip.ShouldBe(kit.PinClip);
        kit.Host.Seconds(1);
        BodyX(pin).ShouldBe(3.4f, 0.01f);
        kit.HeroRoute.ShouldBe(2);

        // its grab volume is off: a second swipe finds nothing to hold
        pin.GetComponent<Collider3D>()!.Enabled.ShouldBeFalse();
        // HeroRoute would read 2 even if the route were sent again, so the counter is compared
        // instead.
        int routes = kit.Routes.Currentindexvalue;
        Swipe(pin, PinKit.Left);
        Swipe(pin, PinKit.Right);
        kit.Host.Seconds(1);
        BodyX(pin).ShouldBe(3.4f, 0.01f);
        kit.Routes.Currentindexvalue.ShouldBe(routes);
    }

    [Fact]
    public void A_locked_pin_shakes_silently_and_a_press_gives_one_attempt()
    {
        var pin = Slider(Vector2.Zero, p => { p.isLock = true; p.Moveindexvalue = 1; });
        var badge = pin.LockBadge!;
        badge.ActiveSelf.ShouldBeTrue("a locked pin wears its padlock");

        Swipe(pin, PinKit.Right);
        pin.Anim!.CurrentState.ShouldBe("Lock");
        pin.IsAway.ShouldBeFalse();
        kit.Sound.OtherSource!.Clip.ShouldBeNull("a locked pin makes no sound");
        // Long enough for the shake to end in Idle and to show that no release follows it.
        kit.Host.Seconds(1);
        kit.HeroRoute.ShouldBe(-1);
        pin.Anim.CurrentState.ShouldBe("Idle");

        // unlocked in the middle of a press: the press was used up by the shake
        var from = OnBody(pin);
        pin.isLock = true;
        kit.Press(from);
        // This first part of the drag sets off the shake and uses up the press, so the rest of the
        // same drag cannot move the pin although it is unlocked by then.
        kit.DragTo(from, from + new Vector2(40, 0));
        pin.isLock = false;
        kit.DragTo(from + new Vector2(40, 0), from + PinKit.Right);
        kit.Release(from + PinKit.Right);
        pin.IsAway.ShouldBeFalse();
        // The padlock is read after another frame, once the pin has had a chance to follow isLock.
        kit.Host.Frame();
        badge.ActiveSelf.ShouldBeFalse();
    }

    [Fact]
    public void A_pin_keeps_another_locked_until_its_release_and_a_restriction_locks_from_the_release_on()
    {
        var gate = Slider(new Vector2(0, 3), p => p.Moveindexvalue = 1);
        // Naming gate here locks it as soon as both pins are running. The 0.5 s delay leaves room
        // to look at 0.2 s, when key has moved but not released, and again at 0.6 s.
        var key = Slider(new Vector2(0, -3), p => { p.Lockthispinref = gate; p.MoveTime = 0.5f; });
        var other = Slider(new Vector2(0, 0), p => p.MoveTime = 0.2f);
        gate.Lockedbyotherpin.ShouldBeTrue();

        Swipe(gate, PinKit.Right);
        gate.IsAway.ShouldBeFalse();

        // Set before key moves, yet key can still slide: the restriction takes hold only when
        // other releases, 0.2 s after its own swipe.
        other.Restrictionpin = key;
        Swipe(key, PinKit.Right);
        kit.Host.Seconds(0.2);
        gate.Lockedbyotherpin.ShouldBeTrue("the key has moved but not yet released");
        kit.Host.Seconds(0.4);
        gate.Lockedbyotherpin.ShouldBeFalse();

        Swipe(other, PinKit.Right);
        kit.Host.Seconds(0.3);
        key.Lockedbyotherpin.ShouldBeTrue();

        Swipe(gate, PinKit.Right);
        gate.IsAway.ShouldBeTrue();
        kit.Host.Seconds(0.6);
        kit.HeroRoute.ShouldBe(1);
    }

    [Fact]
    public void Undo_puts_back_only_the_last_pin_and_leaves_what_its_release_did()
    {
        var shown = new GameObject("Shown");
        shown.SetActive(false);
        var a = Slider(new Vector2(0, 3), p => p.Moveindexvalue = 1);
        var b = Slider(new Vector2(0, -3), p => { p.Moveindexvalue = 2; p.EnableObject = new GameObject?[] { shown }; });
        Swipe(a, PinKit.Right);
        kit.Host.Seconds(0.7);
        Swipe(b, PinKit.Right);
        // The flag passes to the pin moved most recently, and that decides which one the undo puts
        // back.
        a.isLastMove.ShouldBeFalse();
        b.isLastMove.ShouldBeTrue();
        kit.Host.Seconds(0.7);

        registry.UndoLastmove();
        kit.Host.Seconds(1);
        b.IsAway.ShouldBeFalse();
        b.isLastMove.ShouldBeFalse();
        BodyX(b).ShouldBe(0f, 0.01f);
        b.GetComponent<Collider3D>()!.Enabled.ShouldBeTrue();
        a.IsAway.ShouldBeTrue("only the last move is taken back");
        // The undo covers the pin's position, flags and grab volume; the object shown by the
        // release and the hero's route stay as they were.
        shown.ActiveSelf.ShouldBeTrue();
        kit.HeroRoute.ShouldBe(2);

        // put back, it can move and release again
        Swipe(b, PinKit.Right);
        kit.Host.Seconds(0.7);
        // Three releases in all: one from a, one from b, and one more from b after the undo.
        kit.Routes.Currentindexvalue.ShouldBe(3);
    }

    [Fact]
    public void Undo_while_the_release_is_pending_still_lets_the_release_run()
    {
        var pin = Slider(Vector2.Zero, p => { p.Moveindexvalue = 3; p.MoveTime = 0.5f; });
        Swipe(pin, PinKit.Right);
        // Called right after the swipe, with the 0.5 s delay still running. Putting the pin back
        // does not cancel the waiting release, so route 3 is still sent.
        registry.UndoLastmove();
        kit.HeroRoute.ShouldBe(-1);
        kit.Host.Seconds(0.6);
        kit.HeroRoute.ShouldBe(3);
    }

    [Fact]
    public void The_release_rewrites_routes_and_keeps_the_timetable_of_shown_and_hidden_objects()
    {
        GameObject Obj(string name, bool active)
        {
            var go = new GameObject(name);
            go.SetActive(active);
            return go;
        }
        var shown = Obj("Shown", false);
        var hiddenNow = Obj("HiddenNow", true);
        var hiddenLater = Obj("HiddenLater", true);
        var body = Obj("PinBody", true);
        var anim = Obj("Animated", true).AddComponent<Animator>();
        // Starts disabled so that the release's timer can be seen switching it on.
        anim.Enabled = false;
        // Both this pull-out pin and the slider below start on route 1, so a 3 in either of them
        // can only come from the rewrite.
        var pull = kit.Pin(new Vector2(0, 5), p => p.Moveindexvalue = 1);
        var slide2 = Slider(new Vector2(0, -4), p => p.Moveindexvalue = 1);

        var pin = Slider(Vector2.Zero, p =>
        {
            p.MoveTime = 0.3f;
            p.EnableObject = new GameObject?[] { shown, null };
            p.Disableimmediate = new GameObject?[] { hiddenNow };
            p.Disableobjects = new GameObject?[] { hiddenLater };
            p.Disabletimer = 1f;
            p.AnimationObj = new Animator?[] { anim };
            p.AnimationPlayTime = 1.5f;
            p.Pinobj = body;
            p.Changemovepointindexref = slide2;
            p.Changemovepointindexref2 = pull;
            p.Changemoveindexvalue = 3;
        });
        // The release comes at 0.3 s and the other times count from it: hiddenLater goes at 1.3 s,
        // the animator starts at 1.8 s and the body goes at 2.3 s. The checks fall at about 0.2,
        // 0.35, 1.35, 1.95 and 2.45 s, so changing one delay means adjusting the waits too.
        Swipe(pin, PinKit.Right);
        kit.Host.Seconds(0.2);
        shown.ActiveSelf.ShouldBeFalse("nothing changes before the release");
        kit.Host.Seconds(0.15);
        shown.ActiveSelf.ShouldBeTrue();
        hiddenNow.ActiveSelf.ShouldBeFalse();
        hiddenLater.ActiveSelf.ShouldBeTrue();
        slide2.Moveindexvalue.ShouldBe(3);
        pull.Moveindexvalue.ShouldBe(3);
        kit.Host.Seconds(1);
        hiddenLater.ActiveSelf.ShouldBeFalse();
        anim.Enabled.ShouldBeFalse();
        kit.Host.Seconds(0.6);
        anim.Enabled.ShouldBeTrue();
        body.ActiveSelf.ShouldBeTrue();
        kit.Host.Seconds(0.5);
        body.ActiveSelf.ShouldBeFalse("the body goes 2 s after the release");

        // the pull-out pin now sends the hero the new way
        kit.Swipe(pull, PinKit.Right);
        kit.Host.Seconds(0.7);
        kit.HeroRoute.ShouldBe(3);
    }

    /// <summary>A shark stand-in that notes the paths it is sent on.</summary>
    private sealed class Shark : Interactableobj, IPinPathSwimmer
    {
        public readonly List<(int, bool)> Paths = new();
        public bool isLock { get; set; }
        public void SetPath(int index, bool isreverse) => Paths.Add((index, isreverse));
    }

    [Fact]
    public void The_move_wakes_its_hazard_at_once_sends_the_sharks_and_hides_a_shark_half_a_minute_later()
    {
        var shark = new GameObject("Shark").AddComponent<Shark>();
        var more = new GameObject("More").AddComponent<Shark>();
        var pin = Slider(Vector2.Zero, p =>
        {
            // A long delay keeps the release well away from the checks made straight after the
            // swipe, so these effects must belong to the move.
            p.MoveTime = 2f;
            p.Interactivobj = shark.GameObject;
            p.SharkReff = shark;
            p.SharkPathIndex = 1;
            p.isReverse = true;
            // Entries pair with SharkMoveIndex by position; the null slot has no index of its own
            // and must be skipped.
            p.SharkControler = new Interactableobj?[] { more, null };
            p.SharkMoveIndex = new[] { 4 };
        });
        Swipe(pin, PinKit.Right);
        shark.Startactionnow.ShouldBeTrue("woken by the move, before the release");
        shark.Paths.ShouldBe(new[] { (1, true) });
        // Sharks from the list are sent with false, although isReverse is true for the single one.
        more.Paths.ShouldBe(new[] { (4, false) });
        // The half minute counts from the move: the shark is still there at 29 s and gone at 30.5
        // s. Counted from the release, 2 s later, it would still be active at the second check.
        kit.Host.Seconds(29);
        shark.GameObject.ActiveSelf.ShouldBeTrue();
        kit.Host.Seconds(1.5);
        shark.GameObject.ActiveSelf.ShouldBeFalse();
    }

    [Fact]
    public void Nothing_moves_once_the_hero_is_dead()
    {
        var pin = Slider(Vector2.Zero, p => p.Moveindexvalue = 1);
        // Set before the swipe, so the move itself is refused and no release follows in the second
        // played below.
        Playercontroller.Isdead = true;
        Swipe(pin, PinKit.Right);
        kit.Host.Seconds(1);
        pin.IsAway.ShouldBeFalse();
        kit.HeroRoute.ShouldBe(-1);
    }
}
