/*
 * Taps a pin built from the template and watches what follows in order: the pin's side flips at
 * once, the bolt glides, a click sounds on arrival, and MoveTime later the hero is sent to route
 * 1. The tests tell these steps apart by waiting between them and by emptying the shared clip slot
 * before and after each check. The hero comes first, in the constructor, because it brings the
 * routes the pin refers to.
 */
using System.Numerics;
using Sluice.Engine;

namespace Sluice.Game.Tests.pieces;

/// <summary>The tap pin from the game's template, tapped through the pointer in the headless host: it toggles,
/// glides, clicks on arriving at its pulled mark, and sends the hero and the creatures on.</summary>
public sealed class TapPinTests : IDisposable
{
    private readonly PieceKit kit = new();
    private readonly Playercontroller hero;

    /// <summary>
    /// The default of two extra routes matters: it gives the pin's Moveindexvalue of 1 a route to
    /// name.
    /// </summary>
    public TapPinTests() => hero = kit.Hero(new Vector2(-4, -3));

    public void Dispose() => kit.Dispose();

    /// <summary>
    /// The setup runs after Moveindexvalue is set, so a test may override it. One frame then brings
    /// the pin to life, and the clip is taken so that a later reading can only come from the test's
    /// own taps.
    /// </summary>
    private DragThePin Pin(Action<DragThePin>? setup = null)
    {
        var pin = kit.Build("pieces/tap-pin", new Vector2(0, 1), setup: go =>
        {
            var p = go.GetComponent<DragThePin>()!;
            p.Moveindexvalue = 1;
            setup?.Invoke(p);
        }).GetComponent<DragThePin>()!;
        kit.Host.Frame();
        kit.TakeSharedClip();
        return pin;
    }

    // the bolt is drawn in front of its marks, so only the places on the wall are compared
    private static float Gap(GameObject a, GameObject b) => Vector2.Distance(a.Transform.Position.XY(), b.Transform.Position.XY());

    /// <summary>
    /// The knob is a child of the bolt and moves with it, so asking again before each tap gives its
    /// present place.
    /// </summary>
    private GameObject Knob(DragThePin pin) => pin.Pin!.Transform.Find("Knob")!.GameObject;
    /// <summary>
    /// Index 1 is the same number Pin() writes to Moveindexvalue, and the two must be changed
    /// together.
    /// </summary>
    private GameObject RouteOne => kit.Kit.Stage.Routes.Allpoints[1]!.GameObject;

    [Fact]
    public void A_tap_pulls_the_pin_which_clicks_on_arrival_and_then_sends_the_hero_off_the_pin_it_rode()
    {
        var pin = Pin(p => p.MoveTime = 0.5f);
        var holder = new GameObject(Playercontroller.PinHolderName);
        hero.Transform.SetParent(holder.Transform, true);

        kit.Tap(Knob(pin));
        pin.IsPulled.ShouldBeTrue();
        // The bolt arrives somewhere between 0.1 s and 0.5 s, so the hero is due between 0.6 s and
        // 1.0 s. The checks at 0.5 s and 1.1 s fall on either side of that.
        kit.Seconds(0.1);
        kit.TakeSharedClip().ShouldBeNull("it has not arrived yet");
        kit.Seconds(0.4);
        kit.TakeSharedClip().ShouldBe("PinSound");
        hero.Nextpoint.ShouldNotBe(RouteOne, "the hero waits MoveTime after the arrival");

        kit.Seconds(0.6);
        hero.Nextpoint.ShouldBe(RouteOne);
        hero.Transform.Parent.ShouldBeNull("sent on, the hero leaves the pin it rode");
        kit.Seconds(1.5);
        Gap(pin.Pin!, pin.FinalPosi!).ShouldBeLessThan(0.05f, "it glides all the way to the pulled mark");
        kit.TakeSharedClip().ShouldBeNull("it clicks once per pull");
    }

    [Fact]
    public void Tapped_twice_quickly_it_turns_back_before_arriving_with_no_click_and_no_hero_call_and_the_creatures_go_only_once()
    {
        var shark = kit.Build("creatures/shark", new Vector2(3, -6)).GetComponent<SharkControler>()!;
        var way = kit.Kit.Stage.Route(1f, new Vector2(3, -6), new Vector2(-3, -6));
        shark.WayPoints = new List<Checkpoint?> { way };
        var pin = Pin(p => { p.SharkReff = shark; p.SharkMoveIndex = 0; });

        // The second tap comes before the bolt can arrive. The click and the hero's call hang on
        // arrival and are dropped, but the shark is sent by the tap itself and keeps going.
        kit.Tap(Knob(pin));
        kit.Tap(Knob(pin));
        pin.IsPulled.ShouldBeFalse();
        shark.Startactionnow.ShouldBeTrue("the first tap sent the shark");
        kit.Seconds(1.5);
        kit.TakeSharedClip().ShouldBeNull();
        hero.Nextpoint.ShouldNotBe(RouteOne);
        Gap(pin.Pin!, pin.InitalPosi!).ShouldBeLessThan(0.05f);

        // The shark's route runs from X 3 to X -3, so progress means a falling X and a path index
        // that does not drop.
        int swum = shark.Pathindexvalue;
        var at = shark.Transform.Position;
        kit.Tap(Knob(pin));
        kit.Host.Frame();
        shark.Transform.Position.X.ShouldBeLessThanOrEqualTo(at.X, "a second pull does not send the shark back to its route's start");
        shark.Pathindexvalue.ShouldBeGreaterThanOrEqualTo(swum);
    }

    [Fact]
    public void A_pin_pulled_a_second_time_sends_the_hero_onto_the_same_route_again()
    {
        var pin = Pin(p => p.MoveTime = 0f);
        kit.Tap(Knob(pin));
        kit.Seconds(1.0);
        hero.Nextpoint.ShouldBe(RouteOne);
        kit.Kit.Stage.Routes.Currentindexvalue.ShouldBe(2);

        // This tap pushes the pin back in, since only a pull from rest can bring a new arrival.
        kit.Tap(Knob(pin));
        kit.Seconds(1.5);
        // Moves the hero off route 1 first, otherwise the last check would pass on the earlier
        // sending alone.
        hero.Movetonextpointfunc(2);
        hero.Nextpoint.ShouldNotBe(RouteOne);
        kit.Tap(Knob(pin));
        kit.Seconds(1.5);
        hero.Nextpoint.ShouldBe(RouteOne, "each arrival at the pulled mark sends the hero again");
    }

    [Fact]
    public void Its_objects_show_for_the_side_it_is_on_from_the_start_and_after_every_tap()
    {
        var atRest = new GameObject("AtRest");
        var pulled = new GameObject("Pulled");
        // a plain tap pin whose lists are set before it comes alive, as a level's are
        var go = new GameObject("TapPin");
        go.SetActive(false);
        go.AddComponent<Sluice.Engine.Physics.BoxCollider2D>().Size = new Vector2(2, 0.4f);
        var pin = go.AddComponent<DragThePin>();
        pin.DisableObjs = new GameObject?[] { atRest };
        // The null entry stands for an empty slot in a level's list, which has to be passed over
        // without stopping the rest.
        pin.EnableObjs = new GameObject?[] { pulled, null };
        go.SetActive(true);
        // No tap has been made yet, so the state checked next comes from the pin's start alone.
        kit.Host.Frame();
        (atRest.ActiveSelf, pulled.ActiveSelf).ShouldBe((true, false));
        kit.Tap(go);
        (atRest.ActiveSelf, pulled.ActiveSelf).ShouldBe((false, true));
        kit.Tap(go);
        (atRest.ActiveSelf, pulled.ActiveSelf).ShouldBe((true, false));
    }

    [Fact]
    public void After_the_heros_death_a_tap_still_turns_the_pin_round_but_it_stays_where_it_is()
    {
        var pin = Pin();
        // The flag is static and is set once the pin is live, so only the tap and the glide meet a
        // dead hero.
        Playercontroller.Isdead = true;
        var before = pin.Pin!.Transform.Position;
        kit.Tap(pin.Pin!);
        pin.IsPulled.ShouldBeTrue();
        kit.Seconds(1);
        // An exact comparison: not even a small part of the glide may happen.
        pin.Pin.Transform.Position.ShouldBe(before);
        hero.Nextpoint.ShouldNotBe(RouteOne);
    }
}
