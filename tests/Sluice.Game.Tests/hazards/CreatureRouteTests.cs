/*
 * Each test builds a creature on a fresh stage, runs a frame so that its components are live,
 * sends it off with SetPath or a pin, and then steps the headless host while reading position,
 * facing and path. Nothing moves between steps, so the order of waits and asserts matters.
 * Expected places follow from route speed times elapsed time. The second class drives the same
 * SetPath behaviour through pins, whose swipes release, hold and release again the creature they
 * refer to.
 */
using System.Numerics;
using Sluice.Engine;
using Sluice.Game.Tests.level;
using static Sluice.Game.Tests.hazards.Creatures;

namespace Sluice.Game.Tests.hazards;

/// <summary>How creatures swim their routes: one way to the end, back and forth between the patrol markers, and
/// what pins send them.</summary>
public sealed class CreatureRouteTests
{
    /// <summary>
    /// The middle point is switched off before the path is taken, so the path holds two points and
    /// the shark swims straight along y = 4.
    /// </summary>
    [Fact]
    public void A_shark_swims_the_active_points_of_its_route_and_stays_at_the_end_facing_the_same_way()
    {
        using var stage = new CreatureStage();
        var route = Route(5f, new Vector2(-6, 4), new Vector2(-6, 8), new Vector2(-2, 4));
        route.Transform.Children[1].GameObject.SetActive(false);
        var shark = Shark(new Vector2(-10, 4), s => s.WayPoints.Add(route));
        stage.Host.Frames(1);
        shark.SetPath(0, true);
        // Passing true turns the shark at once, before any frame has run; with false it keeps
        // scale 1, as the patrol test shows by counting its turns.
        shark.Transform.LocalScale.X.ShouldBe(-1f);
        shark.Speedvalue.ShouldBe(5f);
        shark.Path.Count.ShouldBe(2);

        // The highest y is tracked over the whole swim, because a detour to the hidden point at y
        // = 8 would no longer show in the final position.
        float highest = float.MinValue;
        // 150 frames are 3 s at 50 frames a second, while 8 m at 5 m/s take 1.6 s, so the shark
        // has long been at rest when the loop ends.
        for (int i = 0; i < 150; i++)
        {
            stage.Host.Frame();
            highest = MathF.Max(highest, shark.Transform.Position.Y);
        }
        highest.ShouldBeLessThan(4.01f);
        // it counts as arrived within a tenth of a metre
        Vector2.Distance(At(shark), new Vector2(-2, 4)).ShouldBeLessThan(0.1f);
        shark.Startactionnow.ShouldBeFalse();
        shark.Speedvalue.ShouldBe(0f);
        shark.Transform.LocalScale.X.ShouldBe(-1f);
    }

    [Fact]
    public void Routes_beyond_the_list_or_hidden_leave_a_creature_where_it_is()
    {
        using var stage = new CreatureStage();
        var hidden = Route(5f, new Vector2(-2, 4));
        hidden.GameObject.SetActive(false);
        // The route is hidden as a whole here, unlike the single hidden point above: its index is
        // valid but it yields no points.
        var shark = Shark(new Vector2(-6, 4), s => s.WayPoints.Add(hidden));
        var fish = Fish(new Vector2(-6, -4), f => f.WayPoints = new Checkpoint?[] { Route(5f, new Vector2(-2, -4)) });
        stage.Host.Frames(1);

        shark.SetPath(PullAndBackPin.None, false);
        fish.SetPath(PullAndBackPin.None);
        shark.Startactionnow.ShouldBeFalse();
        fish.Startactionnow.ShouldBeFalse();
        // the fish has its first route ready without swimming it
        fish.Path.ShouldBe(new[] { new Vector3(-2, -4, 0) });

        // Index 0 exists in the list, so only the inactive route object can leave the path empty.
        shark.SetPath(0, false);
        shark.Path.ShouldBeEmpty();
        stage.Seconds(1);
        // Exact equality is meant: over a full second neither creature may drift at all.
        At(shark).ShouldBe(new Vector2(-6, 4));
        At(fish).ShouldBe(new Vector2(-6, -4));
    }

    [Fact]
    public void A_fish_swims_its_route_once_and_rests_at_the_end()
    {
        using var stage = new CreatureStage();
        var fish = Fish(new Vector2(-6, -4), f =>
        {
            // Route 1 is 2 m up and then 3 m to the right, 5 m at 4 m/s or 1.25 s. Route 0 lies to
            // the left, so taking the wrong one would show in both position and facing.
            f.WayPoints = new Checkpoint?[] { Route(1f, new Vector2(-9, -4)), Route(4f, new Vector2(-6, -2), new Vector2(-3, -2)) };
            f.TurnToSwim = true;
        });
        stage.Host.Frames(1);
        fish.SetPath(1);
        // After 0.3 s the fish has swum about 1.2 m and is still on the vertical leg, which must
        // not turn it.
        stage.Seconds(0.3);
        fish.Transform.LocalScale.X.ShouldBe(1f);
        stage.Seconds(2);
        Vector2.Distance(At(fish), new Vector2(-3, -2)).ShouldBeLessThan(0.1f);
        fish.Startactionnow.ShouldBeFalse();
        // The point index is back at 0 after arrival, so the next route starts from its first
        // point.
        fish.Pathindexvalue.ShouldBe(0);

        // a new route replaces the old at once, and the fish turns to swim it
        fish.SetPath(0);
        // At 1 m/s the fish covers 0.5 m towards (-9, -4), which takes x about 0.47 m to the left
        // of where it rested.
        stage.Seconds(0.5);
        fish.Transform.LocalScale.X.ShouldBe(-1f);
        At(fish).X.ShouldBeLessThan(-3f);
    }

    [Fact]
    public void A_patrolling_shark_turns_at_the_end_marker_and_again_at_the_start_marker()
    {
        using var stage = new CreatureStage();
        var shark = Shark(new Vector2(-6, 4), s =>
        {
            s.IsMoveloop = true;
            s.WayPoints.Add(Route(4f, new Vector2(-6, 4), new Vector2(-2, 4), new Vector2(2, 4)));
        });
        // the markers stand where the shark's trigger meets them just before it reaches the end points
        stage.Thing(SharkControler.InitPointName, "Untagged", new Vector2(-6.9f, 4), new Vector2(0.4f, 0.4f));
        // The shark's box reaches 1 m ahead and this marker's near edge is at x = 2.7, so they
        // touch at x = 1.7, 0.3 m short of the end point. The start marker mirrors this at x =
        // -5.7.
        stage.Thing(SharkControler.EndPointName, "Untagged", new Vector2(2.9f, 4), new Vector2(0.4f, 0.4f));
        stage.Host.Frames(1);
        shark.SetPath(0, false);

        var xs = new List<float>();
        var facing = new List<float>();
        for (int i = 0; i < 325; i++) // 6.5 s: three legs of 8 m at 4 m/s and a bit
        {
            stage.Host.Frame();
            xs.Add(shark.Transform.Position.X);
            facing.Add(shark.Transform.LocalScale.X);
        }
        // The extremes lie at the route points and not at the places of contact, so touching a
        // marker must not cut the leg short.
        xs.Max().ShouldBe(2f, 0.1f);
        xs.Min().ShouldBe(-6f, 0.1f);
        xs[^1].ShouldBeLessThan(1.8f);
        // it faced left coming back, right going out again, and left once more
        var turns = facing.Zip(facing.Skip(1)).Count(p => p.First != p.Second);
        // Neighbouring frames are compared, so each change of facing counts once: at x = 2 after 2
        // s, at x = -6 after 4 s and at x = 2 after 6 s. The last half second takes the shark
        // about 2 m back to the left.
        turns.ShouldBe(3);
        facing[^1].ShouldBe(-1f);
        shark.Startactionnow.ShouldBeTrue();
    }

    [Fact]
    public void A_patrolling_shark_whose_end_marker_is_pulled_away_swims_on_to_the_end_of_its_route()
    {
        using var stage = new CreatureStage();
        var shark = Shark(new Vector2(-6, 4), s =>
        {
            s.IsMoveloop = true;
            // The marker below stands by the middle point, so while it is there the shark turns at
            // x = -2 and never sees the last point at x = 4.
            s.WayPoints.Add(Route(4f, new Vector2(-6, 4), new Vector2(-2, 4), new Vector2(4, 4)));
        });
        stage.Thing(SharkControler.InitPointName, "Untagged", new Vector2(-6.9f, 4), new Vector2(0.4f, 0.4f));
        // the end marker rides on something that moves, as on a pin's bar
        var gate = stage.Stage.Thing(SharkControler.EndPointName, "Untagged", new Vector2(-1.2f, 4), new Vector2(0.4f, 0.4f), kinematic: true);
        stage.Host.Frames(1);
        shark.SetPath(0, false);
        stage.Seconds(3);
        // Without the turn the shark would have swum the 10 m to x = 4 in 2.5 s, so staying left
        // of -1.85 after 3 s proves that the marker held it back.
        shark.Transform.Position.X.ShouldBeLessThan(-1.85f);

        gate.Transform.Position = new Vector3(-1.2f, 20, 0);
        // Even from a fresh turn at x = -2 the shark needs at most 4 m back and 10 m out, 3.5 s at
        // 4 m/s, so 6 s are ample.
        stage.Seconds(6);
        Vector2.Distance(At(shark), new Vector2(4, 4)).ShouldBeLessThan(0.1f);
    }
}

/// <summary>Pull-out pins that send creatures onto their paths.</summary>
public sealed class CreaturePinTests : IDisposable
{
    private readonly PinKit kit = new();

    public void Dispose()
    {
        kit.Dispose();
        SluiceGame.ResetRun();
    }

    /// <summary>
    /// The pin's path index is used up by the first release, while the lock follows the pin in and
    /// out each time.
    /// </summary>
    [Fact]
    public void A_pin_sends_its_shark_once_and_hands_it_its_lock_at_every_release()
    {
        var shark = Shark(new Vector2(-4, 3), s =>
        {
            s.WayPoints.Add(Route(2f, new Vector2(-4, 6)));
            // The pin asks for this second route, so a path to (4, 3) shows that its index was
            // used and not simply the first route.
            s.WayPoints.Add(Route(2f, new Vector2(4, 3)));
        });
        var pin = kit.Pin(new Vector2(0, -2), p =>
        {
            p.SharkReff = shark;
            p.SharkPathIndex = 1;
        });

        kit.Swipe(pin, PinKit.Right);
        kit.Host.Seconds(0.6);
        shark.Startactionnow.ShouldBeTrue();
        shark.isLock.ShouldBeFalse();
        shark.Path.ShouldBe(new[] { new Vector3(4, 3, 0) });
        // With the index cleared, the later release can only unlock the shark; it cannot start the
        // route afresh.
        pin.SharkPathIndex.ShouldBe(PullAndBackPin.None);
        kit.Host.Seconds(1);
        var x = shark.Transform.Position.X;
        x.ShouldBeGreaterThan(-3f);

        // pushed back in: the shark is held where it is, on the same route
        kit.Swipe(pin, PinKit.Left);
        kit.Host.Seconds(0.6);
        shark.isLock.ShouldBeTrue();
        x = shark.Transform.Position.X;
        kit.Host.Seconds(1);
        // A free shark would move 2 m in this second, so an unchanged x means that the lock stops
        // it completely.
        shark.Transform.Position.X.ShouldBe(x);
        shark.Path.ShouldBe(new[] { new Vector3(4, 3, 0) });

        // out again: it swims on
        kit.Swipe(pin, PinKit.Right);
        kit.Host.Seconds(0.6);
        shark.isLock.ShouldBeFalse();
        kit.Host.Seconds(0.5);
        // Half a second at 2 m/s is about 1 m; asking for 0.5 m leaves room for the time the pin
        // needs to release.
        shark.Transform.Position.X.ShouldBeGreaterThan(x + 0.5f);
    }

    /// <summary>
    /// Whichever pin releases first also clears the index of its partner, so the partner's later
    /// release leaves the path alone.
    /// </summary>
    [Fact]
    public void Of_two_pins_sharing_a_fish_the_first_to_release_sends_it_and_the_other_sends_nothing()
    {
        var fish = Fish(new Vector2(-4, 3), f => f.WayPoints = new Checkpoint?[] { Route(3f, new Vector2(-7, 3)), Route(3f, new Vector2(4, 3)) });
        var left = kit.Pin(new Vector2(-3, -2), p => { p.AngryFishReff = fish; p.AngryFishPathIndex = 0; });
        var right = kit.Pin(new Vector2(3, -4), p => { p.AngryFishReff = fish; p.AngryFishPathIndex = 1; });
        // The link is set in both directions, since either pin may be the first to go.
        left.OtherPinReff = right;
        right.OtherPinReff = left;

        kit.Swipe(right, PinKit.Right);
        kit.Host.Seconds(0.6);
        fish.Path.ShouldBe(new[] { new Vector3(4, 3, 0) });
        left.AngryFishPathIndex.ShouldBe(PullAndBackPin.None);

        kit.Swipe(left, PinKit.Right);
        kit.Host.Seconds(0.6);
        fish.Path.ShouldBe(new[] { new Vector3(4, 3, 0) });
        // The 8 m to (4, 3) take about 2.7 s at 3 m/s, so the fish is still on its way and the
        // second pin has not stopped it.
        fish.Startactionnow.ShouldBeTrue();
    }
}
