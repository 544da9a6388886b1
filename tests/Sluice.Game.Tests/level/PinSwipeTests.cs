/*
 * Drives pull-out pins with simulated drags and checks which drags toggle a pin, when its release
 * follows and where the bar ends up. A swipe changes the pin's state at once, while the slide and
 * the release need host time, so tests assert the state first and then run the host for a chosen
 * number of seconds. The direction a pin accepts flips with each toggle, and later swipes have to
 * follow it. The last test covers a trigger zone, which sends the hero on without any pin.
 */
using System.Numerics;
using Sluice.Engine;
using Sluice.Engine.Physics;

namespace Sluice.Game.Tests.level;

/// <summary>Swiping pull-out pins in the headless host: which drags toggle a pin, when it releases, how it slides.</summary>
public sealed class PinSwipeTests : IDisposable
{
    private readonly PinKit kit = new();

    public void Dispose() => kit.Dispose();

    /// <summary>
    /// World X of the moving part, so it can be compared directly with the world positions of the
    /// in and out markers.
    /// </summary>
    private float BarX(PullAndBackPin pin) => pin.MoveObject!.Transform.Position.X;

    [Fact]
    public void Swipe_along_the_pin_pulls_it_out_slides_it_and_releases_the_route_after_the_delay()
    {
        var pin = kit.Pin(new Vector2(0, 0), p => { p.Moveindexvalue = 2; p.MoveTime = 0.5f; });
        float inX = pin.PinInitPosi!.Transform.Position.X, outX = pin.PinEndPosi!.Transform.Position.X;

        kit.Swipe(pin, PinKit.Right);

        // Lock, position flag and expected direction change with the swipe itself; only the hero's
        // route waits for MoveTime.
        pin.isLock.ShouldBeFalse();
        pin.IsOut.ShouldBeTrue();
        pin.CurrentMoveType.ShouldBe(MoveType.left);
        kit.Sound.OtherSource!.Clip.ShouldBe(kit.PinClip);
        kit.HeroRoute.ShouldBe(-1);

        // 0.35 s is short of the 0.5 s delay, and the further 0.15 s below reaches it.
        kit.Host.Seconds(0.35);
        kit.HeroRoute.ShouldBe(-1, "the release waits for the pin's delay");
        BarX(pin).ShouldBeGreaterThan(inX + 0.5f, "the bar is already on its way out");
        kit.Host.Seconds(0.15);
        kit.HeroRoute.ShouldBe(2);
        kit.Hero.Movetonextpoint.ShouldBeTrue();

        kit.Host.Seconds(1.5);
        BarX(pin).ShouldBe(outX, 0.01f);
    }

    /// <summary>
    /// Screen Y grows upwards here, so a drag of -200 in Y goes down. The rows cover drags against
    /// the expected direction, such as right with -200 in X, and drags across it, such as right
    /// with 200 in Y.
    /// </summary>
    [Theory]
    [InlineData(MoveType.right, -200, 0)]
    [InlineData(MoveType.right, 0, 200)]
    [InlineData(MoveType.left, 200, 0)]
    [InlineData(MoveType.up, 0, -200)]
    [InlineData(MoveType.up, 200, 0)]
    [InlineData(MoveType.down, 0, 200)]
    public void A_drag_the_wrong_way_does_nothing(MoveType expected, float dx, float dy)
    {
        var pin = kit.Pin(Vector2.Zero, p => { p.CurrentMoveType = expected; p.Moveindexvalue = 1; });
        var barAt = pin.MoveObject!.Transform.Position;

        kit.Swipe(pin, new Vector2(dx, dy));
        kit.Host.Seconds(1.0);

        pin.isLock.ShouldBeTrue();
        pin.CurrentMoveType.ShouldBe(expected);
        // Checking the schedule as well catches a release that would come later than the one
        // second played above.
        pin.IsScheduled(nameof(PullAndBackPin.PinMoved)).ShouldBeFalse();
        kit.HeroRoute.ShouldBe(-1);
        kit.Sound.OtherSource!.Clip.ShouldBeNull();
        pin.MoveObject.Transform.Position.ShouldBe(barAt);
    }

    [Fact]
    public void Without_a_threshold_one_pixel_toggles_and_a_set_threshold_ignores_short_drags()
    {
        // SwipeThreshold is left at its default here, and a single pixel in the right direction is
        // enough to toggle.
        var touchy = kit.Pin(new Vector2(0, 3), p => p.CurrentMoveType = MoveType.up);
        kit.Swipe(touchy, new Vector2(0, 1));
        touchy.IsOut.ShouldBeTrue();

        // With a threshold of 40 the 30 pixel drag is ignored and the 60 pixel drag toggles.
        var firm = kit.Pin(new Vector2(0, -3), p => { p.CurrentMoveType = MoveType.up; p.SwipeThreshold = 40; });
        kit.Swipe(firm, new Vector2(0, 30));
        firm.IsOut.ShouldBeFalse();
        kit.Swipe(firm, new Vector2(0, 60));
        firm.IsOut.ShouldBeTrue();
    }

    [Fact]
    public void One_drag_past_the_press_point_and_back_pulls_out_then_pushes_in_with_a_release_after_each()
    {
        var pin = kit.Pin(Vector2.Zero, p => { p.CurrentMoveType = MoveType.up; p.Moveindexvalue = 1; p.MoveTime = 0.5f; });
        var from = kit.OnBar(pin);

        kit.Press(from);
        // One pixel up already toggles the pin, which then expects a move down while the same
        // press is still held.
        kit.DragTo(from, from + new Vector2(0, 1), steps: 1);
        pin.IsOut.ShouldBeTrue();
        pin.CurrentMoveType.ShouldBe(MoveType.down);
        kit.Host.Seconds(0.2);
        // The finger ends 20 pixels below the press point, which pushes the pin back in without a
        // new press.
        kit.DragTo(from + new Vector2(0, 1), from - new Vector2(0, 20), steps: 2);
        pin.IsOut.ShouldBeFalse();
        pin.isLock.ShouldBeTrue();
        pin.CurrentMoveType.ShouldBe(MoveType.up);
        kit.Release(from - new Vector2(0, 20));

        // The route counter rises by one for each route sent, even for the same route, so it can
        // count releases where HeroRoute would stay at 1. With a 0.5 s delay and toggles 0.2 s
        // apart, the releases fall at about 0.5 s and 0.7 s; the checks come at about 0.5 s and
        // 0.75 s.
        kit.Routes.Currentindexvalue.ShouldBe(0);
        kit.Host.Seconds(0.3);
        kit.Routes.Currentindexvalue.ShouldBe(1, "the first toggle has released");
        kit.Host.Seconds(0.25);
        kit.Routes.Currentindexvalue.ShouldBe(2, "the second toggle releases the same route again");
        kit.HeroRoute.ShouldBe(1);
    }

    [Fact]
    public void Pulled_out_pin_goes_back_in_with_a_swipe_the_other_way()
    {
        var water = new GameObject("Water");
        var dam = new GameObject("Dam");
        var pin = kit.Pin(Vector2.Zero, p =>
        {
            p.MoveTime = 0.2f;
            // The null entries in both lists make sure the pin steps over empty slots.
            p.EnableObject = new GameObject?[] { water, null };
            p.Disableobjects = new GameObject?[] { dam, null };
        });
        dam.ActiveSelf.ShouldBeFalse("hidden when the pin starts");
        // Switched off only after the pin has been built, so it can become active again through
        // the swipe alone.
        water.SetActive(false);

        kit.Swipe(pin, PinKit.Right);
        water.ActiveSelf.ShouldBeTrue();
        kit.Host.Seconds(2);
        BarX(pin).ShouldBe(pin.PinEndPosi!.Transform.Position.X, 0.01f);

        // Shown again by hand; otherwise the dam would still be hidden from the start and the
        // later check would prove nothing.
        dam.SetActive(true);
        kit.Swipe(pin, PinKit.Right);
        pin.IsOut.ShouldBeTrue("a second swipe the same way does nothing");
        kit.Swipe(pin, PinKit.Left);
        pin.IsOut.ShouldBeFalse();
        pin.isLock.ShouldBeTrue();
        pin.CurrentMoveType.ShouldBe(MoveType.right);
        dam.ActiveSelf.ShouldBeFalse("hidden each time the pin goes back in");
        kit.Host.Seconds(2);
        BarX(pin).ShouldBe(pin.PinInitPosi!.Transform.Position.X, 0.01f);
    }

    [Fact]
    public void The_ring_handle_grabs_the_pin_too_and_a_turned_pin_slides_along_its_turn()
    {
        // A quarter turn makes the bar travel along Y: the test expects 3.4 units upwards and no
        // sideways drift, so the slide must follow the pin's own rotation.
        var pin = kit.Pin(Vector2.Zero, p => p.CurrentMoveType = MoveType.up, rotation: 90f);
        var ring = pin.MoveObject!.Transform.Find("Ring")!;
        float startY = pin.MoveObject.Transform.Position.Y;
        var from = kit.Screen(ring.Position);

        kit.Press(from);
        kit.DragTo(from, from + PinKit.Up);
        kit.Release(from + PinKit.Up);
        kit.Host.Seconds(2);

        pin.IsOut.ShouldBeTrue();
        pin.MoveObject.Transform.Position.Y.ShouldBe(startY + 3.4f, 0.02f);
        pin.MoveObject.Transform.Position.X.ShouldBe(0f, 0.02f);
    }

    [Fact]
    public void After_the_hero_dies_swipes_do_nothing_and_the_pin_freezes_where_it_is()
    {
        var pin = kit.Pin(Vector2.Zero, p => p.Moveindexvalue = 1);
        kit.Swipe(pin, PinKit.Right);
        // A few frames put the bar in the middle of its slide, so a pin that kept moving after the
        // death would be noticed.
        kit.Host.Frames(3);

        Playercontroller.Isdead = true;
        var frozen = pin.MoveObject!.Transform.Position;
        kit.Host.Seconds(1);
        pin.MoveObject.Transform.Position.ShouldBe(frozen);

        // Left is the direction the pulled-out pin expects, so only the hero's death can explain
        // why nothing happens.
        kit.Swipe(pin, PinKit.Left);
        pin.IsOut.ShouldBeTrue();
        pin.CurrentMoveType.ShouldBe(MoveType.left);
        pin.MoveObject.Transform.Position.ShouldBe(frozen);
    }

    [Theory]
    [InlineData("pieces/pin")]
    [InlineData("pieces/pin-long")]
    public void A_rock_resting_on_the_pin_stays_while_it_is_in_and_falls_when_it_is_out(string template)
    {
        var pin = kit.Pin(Vector2.Zero, template: template);
        // Dropped slightly above its resting height of about 0.45, so the first wait lets it
        // settle on the bar before the pin is pulled.
        var rock = kit.Rock(new Vector2(-0.4f, 0.47f));
        kit.Host.Seconds(1.5);
        rock.Transform.Position.Y.ShouldBe(0.45f, 0.05f, "resting on the bar");

        kit.Swipe(pin, PinKit.Right);
        kit.Host.Seconds(1.5);
        rock.Transform.Position.Y.ShouldBeLessThan(-3f);
    }

    [Fact]
    public void Zone_sends_the_hero_onto_its_route_when_a_player_volume_enters()
    {
        var zone = new GameObject("Zone");
        zone.Transform.Position = new Vector3(4, 0, 0);
        zone.AddComponent<BoxCollider3D>();
        zone.AddComponent<PinController>().ChangeMovePath = 3;

        // Placed right inside the zone but without the Player tag, so it must not trigger the
        // route.
        var other = new GameObject("Crate");
        other.AddComponent<SphereCollider3D>();
        other.Transform.Position = new Vector3(4, 0, 0);
        kit.Host.Seconds(0.2);
        kit.HeroRoute.ShouldBe(-1, "only the hero's volume counts");

        var body = new GameObject("HeroVolume") { Tag = "Player" };
        body.AddComponent<SphereCollider3D>();
        // The tagged volume starts eight units away and is moved in afterwards, which shows that
        // entering the zone sends the hero, not the mere presence of a tagged object.
        body.Transform.Position = new Vector3(-4, 0, 0);
        kit.Host.Seconds(0.2);
        kit.HeroRoute.ShouldBe(-1);
        body.Transform.Position = new Vector3(4, 0, 0);
        kit.Host.Seconds(0.2);
        kit.HeroRoute.ShouldBe(3);
    }
}
