/*
 * Plays pull-out pins through a headless kit and checks what a release does to the hero's route,
 * to creatures, to hazards and to lock objects. Each test builds a pin with a setup callback,
 * swipes it with Toggle, which also waits out the pin's delay, and then reads the kit or the
 * objects it wired up. The nested recorders take the place of creatures and note the SetPath calls
 * they get, so order and repeats can be asserted. The kit belongs to one test instance and is
 * disposed with it.
 */
using System.Numerics;
using Sluice.Engine;
using Sluice.Engine.Physics;

namespace Sluice.Game.Tests.level;

/// <summary>What a pull-out pin sets going when it releases: hero routes, creatures, woken hazards and locks.</summary>
public sealed class PinReleaseTests : IDisposable
{
    private readonly PinKit kit = new();

    public void Dispose() => kit.Dispose();

    /// <summary>A shark that writes down where pins send it.</summary>
    private sealed class RecordingShark : Interactableobj, IPinPathSwimmer
    {
        /// <summary>
        /// Keeps the calls in order instead of the latest one, so a second release that sends a
        /// different index shows up.
        /// </summary>
        public readonly List<(int Index, bool Reverse)> Paths = new();
        public bool isLock { get; set; }
        public void SetPath(int index, bool isreverse) => Paths.Add((index, isreverse));
    }

    private sealed class RecordingFish : Interactableobj, IPinPathFollower
    {
        public readonly List<int> Paths = new();
        public void SetPath(int index) => Paths.Add(index);
    }

    /// <summary>
    /// Reads the direction from CurrentMoveType at the time of the call, so calling it again moves
    /// the pin back the other way. It then runs the host 0.1 s past MoveTime so the release has
    /// happened on return: a MoveTime of 0.2 gives 0.3 s of play.
    /// </summary>
    private void Toggle(PullAndBackPin pin)
    {
        kit.Swipe(pin, pin.CurrentMoveType switch
        {
            MoveType.up => PinKit.Up, MoveType.down => PinKit.Down, MoveType.left => PinKit.Left, _ => PinKit.Right,
        });
        kit.Host.Seconds(pin.MoveTime + 0.1);
    }

    [Theory]
    [InlineData(100)]
    [InlineData(0)]
    [InlineData(-3)]
    public void A_pin_without_a_route_leaves_the_hero_where_it_is(int route)
    {
        // 100, zero and negative indexes all count as no route. PlayerAnim is set as well, to show
        // that an animation alone does not schedule the return to idle.
        var pin = kit.Pin(Vector2.Zero, p => { p.Moveindexvalue = route; p.PlayerAnim = PlayerAnimType.Scare; });
        Toggle(pin);
        kit.HeroRoute.ShouldBe(-1);
        kit.Routes.Currentindexvalue.ShouldBe(0);
        pin.IsScheduled(nameof(PullAndBackPin.SetPlayerIdleAnim)).ShouldBeFalse();
    }

    [Fact]
    public void A_route_beyond_the_level_routes_is_ignored_by_the_hero()
    {
        var pin = kit.Pin(Vector2.Zero, p => p.Moveindexvalue = 9);
        Toggle(pin);
        kit.HeroRoute.ShouldBe(-1);
    }

    [Fact]
    public void The_hero_goes_back_to_idle_a_second_after_the_last_release()
    {
        // With a delay of 0.2 s the first release comes at about 0.2 s and its idle call is due at
        // about 1.2 s. The second toggle starts at about 0.8 s and releases at about 1.0 s, which
        // moves the call to about 2.0 s. The checks at about 1.8 s and 2.2 s lie on either side of
        // that.
        var pin = kit.Pin(Vector2.Zero, p => { p.Moveindexvalue = 1; p.MoveTime = 0.2f; });
        Toggle(pin);
        pin.IsScheduled(nameof(PullAndBackPin.SetPlayerIdleAnim)).ShouldBeTrue();
        kit.Host.Seconds(0.5);
        Toggle(pin);
        kit.Host.Seconds(0.7);
        pin.IsScheduled(nameof(PullAndBackPin.SetPlayerIdleAnim)).ShouldBeTrue("the second release put the idle call off again");
        kit.Host.Seconds(0.4);
        pin.IsScheduled(nameof(PullAndBackPin.SetPlayerIdleAnim)).ShouldBeFalse();
    }

    [Fact]
    public void Released_hazard_is_woken_once_and_a_hazard_without_the_flags_is_skipped()
    {
        var stone = new GameObject("Stone").AddComponent<Interactableobj>();
        var pin = kit.Pin(Vector2.Zero, p => p.Interactivobj = stone.GameObject);
        Toggle(pin);
        stone.Startactionnow.ShouldBeTrue();

        // This object has no Interactableobj component, so the pin has nothing to wake and must
        // still complete its move.
        var plain = new GameObject("Plain");
        var other = kit.Pin(new Vector2(0, 4), p => p.Interactivobj = plain);
        Toggle(other);
        other.IsOut.ShouldBeTrue();
    }

    [Fact]
    public void Shark_gets_its_path_on_the_first_release_only_but_the_lock_state_every_time()
    {
        var shark = new GameObject("Shark").AddComponent<RecordingShark>();
        var pin = kit.Pin(Vector2.Zero, p => { p.SharkReff = shark; p.SharkPathIndex = 2; p.isReverse = true; });

        Toggle(pin);
        shark.Paths.ShouldBe(new[] { (2, true) });
        shark.isLock.ShouldBeFalse();
        // The used index is replaced by 100, so the second release still calls SetPath but passes
        // 100 instead of 2.
        pin.SharkPathIndex.ShouldBe(100);

        Toggle(pin);
        shark.Paths.ShouldBe(new[] { (2, true), (100, true) });
        // The shark's lock follows the pin: false while it is out, true once it is back in.
        shark.isLock.ShouldBeTrue();
    }

    [Fact]
    public void Two_pins_sharing_a_fish_send_it_once_whichever_releases_first()
    {
        var fish = new GameObject("Fish").AddComponent<RecordingFish>();
        PullAndBackPin? a = null, b = null;
        a = kit.Pin(new Vector2(0, 3), p => { p.AngryFishReff = fish; p.AngryFishPathIndex = 1; });
        b = kit.Pin(new Vector2(0, -3), p => { p.AngryFishReff = fish; p.AngryFishPathIndex = 4; p.OtherPinReff = a; });
        // The link back can only be made here, because b did not exist while a was being set up.
        a.OtherPinReff = b;

        Toggle(b);
        fish.Paths.ShouldBe(new[] { 4 });
        Toggle(a);
        // The index 1 given to a never reaches the fish: b released first, so a sends 100.
        fish.Paths.ShouldBe(new[] { 4, 100 });
    }

    [Fact]
    public void Lock_object_collider_goes_off_when_the_pin_is_pushed_in_and_back_on_when_it_is_out()
    {
        var gate = new GameObject("Gate");
        var blocker = gate.AddComponent<BoxCollider2D>();
        var otherLock = new GameObject("OtherLock");
        var pin = kit.Pin(Vector2.Zero, p => { p.LockObject = gate; p.OtherPinLockObj = otherLock; p.MoveTime = 0.1f; });

        Toggle(pin);                       // out: the collider is on already
        blocker.Enabled.ShouldBeTrue();
        otherLock.ActiveSelf.ShouldBeTrue();

        Toggle(pin);                       // in
        blocker.Enabled.ShouldBeFalse();
        otherLock.ActiveSelf.ShouldBeFalse();

        // Only this third toggle proves that the collider is switched on again, since it was off
        // just before.
        Toggle(pin);                       // out again
        blocker.Enabled.ShouldBeTrue();
    }

    [Fact]
    public void Quick_back_and_forth_releases_twice_each_with_the_pin_as_it_is_at_its_time()
    {
        var gate = new GameObject("Gate");
        var blocker = gate.AddComponent<BoxCollider2D>();
        var shark = new GameObject("Shark").AddComponent<RecordingShark>();
        var pin = kit.Pin(Vector2.Zero, p => { p.LockObject = gate; p.SharkReff = shark; p.MoveTime = 1f; });

        // Both swipes fall within the 1 s delay, so two releases are pending together. Each reads
        // the pin when it runs, not when it was swiped, so the release of the outward move also
        // finds the pin in and the collider ends up off.
        kit.Swipe(pin, PinKit.Right);
        kit.Swipe(pin, PinKit.Left);
        kit.Host.Seconds(1.2);

        shark.Paths.Count.ShouldBe(2);
        shark.isLock.ShouldBeTrue("both releases saw the pin back in");
        blocker.Enabled.ShouldBeFalse();
    }

    [Fact]
    public void Content_hooks_hide_the_body_and_the_hazard_and_switch_the_volumes()
    {
        var hazard = new GameObject("Hazard");
        var pin = kit.Pin(Vector2.Zero, p => p.Interactivobj = hazard);
        var volume = pin.MoveObject!.AddComponent<BoxCollider3D>();

        // The hooks are called directly, without a swipe, so the volume changes through them
        // alone: the first turns it off and MoveToIdle turns it on again.
        pin.SetAllCollidersStatus(false);
        volume.Enabled.ShouldBeFalse();
        pin.MoveToIdle();
        volume.Enabled.ShouldBeTrue();

        pin.Disableinteractiveobj();
        hazard.ActiveSelf.ShouldBeFalse();
        pin.Disablepins();
        pin.Pinobj!.ActiveSelf.ShouldBeFalse();
    }
}
