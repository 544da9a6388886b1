/*
 * Checks which contact calls colliders receive, in what order and with what data. Each test puts a
 * logging component on the objects of interest, steps the host and reads the logged strings, made
 * of the kind of call and the other object's name, with its tag on enter and exit. A contact runs
 * as one enter, a stay for each further step and one exit, and both sides are expected to hear of
 * it. Gravity is off in most scenes, so movement comes from set velocities or from code moving a
 * transform.
 */
using System.Numerics;
using Sluice.Engine;
using Sluice.Engine.Physics;
using static Sluice.Engine.Tests.Physics.PhysicsKit;

namespace Sluice.Engine.Tests.Physics;

public class ContactReportTests
{
    // Two overlapping discs of every kind of body; which call (if any) both sides get.
    [Theory]
    // solid pairs report only when a dynamic body takes part
    [InlineData(Body.Dynamic, false, Body.None, false, "collision")]
    [InlineData(Body.Dynamic, false, Body.Dynamic, false, "collision")]
    [InlineData(Body.Dynamic, false, Body.Kinematic, false, "collision")]
    [InlineData(Body.Dynamic, false, Body.StaticRigidbody, false, "collision")]
    [InlineData(Body.Kinematic, false, Body.None, false, null)]
    [InlineData(Body.Kinematic, false, Body.Kinematic, false, null)]
    [InlineData(Body.Kinematic, false, Body.StaticRigidbody, false, null)]
    [InlineData(Body.None, false, Body.None, false, null)]
    // a trigger reports whenever at least one side has a rigidbody of any type
    [InlineData(Body.Dynamic, true, Body.None, false, "trigger")]
    [InlineData(Body.None, true, Body.Dynamic, false, "trigger")]
    [InlineData(Body.Dynamic, true, Body.Dynamic, true, "trigger")]
    [InlineData(Body.Dynamic, false, Body.Kinematic, true, "trigger")]
    [InlineData(Body.Kinematic, true, Body.None, false, "trigger")]
    [InlineData(Body.None, true, Body.Kinematic, false, "trigger")]
    [InlineData(Body.Kinematic, true, Body.Kinematic, false, "trigger")]
    [InlineData(Body.Kinematic, true, Body.Kinematic, true, "trigger")]
    [InlineData(Body.Kinematic, false, Body.StaticRigidbody, true, "trigger")]
    [InlineData(Body.StaticRigidbody, true, Body.None, false, "trigger")]
    [InlineData(Body.StaticRigidbody, true, Body.StaticRigidbody, true, "trigger")]
    // two plain static colliders never report
    [InlineData(Body.None, true, Body.None, false, null)]
    [InlineData(Body.None, true, Body.None, true, null)]
    public void Overlapping_pair_reports_to_both_sides_with_the_other_object(Body kindA, bool triggerA, Body kindB, bool triggerB, string? expected)
    {
        // The method takes one row of the table: a body kind and trigger flag for each disc, and
        // the kind of call expected, or null for silence.
        using var host = Host(gravity: false);
        var a = Object("a", 0f, 0f, "water");
        a.AddBody(kindA);
        a.Circle(0.5f, triggerA);
        var logA = a.AddComponent<ContactLog>();
        // The centres are about 0.36 m apart against radii adding up to 1, so the discs overlap
        // from the start and need no movement to meet.
        var b = Object("b", 0.3f, 0.2f, "Lava");
        b.AddBody(kindB);
        b.Circle(0.5f, triggerB);
        var logB = b.AddComponent<ContactLog>();

        // More than one frame, so that an enter repeated on a later step would spoil the count of
        // 1 below.
        host.Frames(3);

        if (expected == null)
        {
            logA.Events.ShouldBeEmpty();
            logB.Events.ShouldBeEmpty();
            return;
        }
        logA.Events.ShouldContain($"{expected}-enter b Lava");
        logB.Events.ShouldContain($"{expected}-enter a water");
        logA.Count(expected + "-enter").ShouldBe(1);
        logB.Count(expected + "-enter").ShouldBe(1);
        // One trigger makes the whole pair a trigger pair: a solid dynamic disc against a
        // kinematic trigger must log no collision.
        var other = expected == "trigger" ? "collision" : "trigger";
        logA.Count(other).ShouldBe(0);
    }

    [Fact]
    public void A_body_passing_through_a_trigger_enters_stays_every_step_and_exits()
    {
        using var host = Host(gravity: false);
        var zone = Object("zone", 0f, 0f, "goal");
        zone.Box(1f, 1f, trigger: true);
        var zoneLog = zone.AddComponent<ContactLog>();
        var ball = Object("ball", -2f, 0f, "hero");
        var rb = ball.AddBody(Body.Dynamic)!;
        ball.Circle(0.1f);
        var ballLog = ball.AddComponent<ContactLog>();
        rb.Velocity = new Vector2(5f, 0f); // 0.1 m per step: inside for about 12 steps

        // Sixty steps take the ball from -2 to 4. It touches the zone between -0.6 and 0.6, half
        // the zone plus its own radius, so enter and exit both fall well within the run.
        host.Frames(60);

        ballLog.Events.First().ShouldBe("trigger-enter zone goal");
        ballLog.Events.Last().ShouldBe("trigger-exit zone goal");
        zoneLog.Events.First().ShouldBe("trigger-enter ball hero");
        zoneLog.Events.Last().ShouldBe("trigger-exit ball hero");
        int stays = zoneLog.Count("trigger-stay");
        // 1.2 m at 0.1 m a step is 12 steps of contact; the range leaves room for where the steps
        // happen to fall and for the enter taking one of them.
        stays.ShouldBeInRange(9, 13);
        ballLog.Count("trigger-stay").ShouldBe(stays);
        // stays are contiguous between the enter and the exit
        zoneLog.Events.Skip(1).Take(stays).ShouldAllBe(e => e == "trigger-stay ball");
    }

    /// <summary>
    /// The ways a touching collider can drop out of the world without moving away, each run as its
    /// own case.
    /// </summary>
    public enum Ending { DisableCollider, DeactivateObject, DestroyObject, DestroyCollider }

    [Theory]
    [InlineData(Ending.DisableCollider)]
    [InlineData(Ending.DeactivateObject)]
    [InlineData(Ending.DestroyObject)]
    [InlineData(Ending.DestroyCollider)]
    public void Ending_a_touching_collider_reports_exit_once_to_both_sides(Ending ending)
    {
        using var host = Host(gravity: false);
        var zone = Object("zone", 0f, 0f, "Lava");
        zone.Box(2f, 2f, trigger: true);
        var zoneLog = zone.AddComponent<ContactLog>();
        var ball = Object("ball", 0f, 0f, "water");
        ball.AddBody(Body.Dynamic);
        var collider = ball.Circle(0.1f);
        var ballLog = ball.AddComponent<ContactLog>();
        host.Frames(3);
        // Makes sure that a contact exists before it is ended; without it a missing exit could not
        // be told from a missing enter.
        zoneLog.Events.ShouldContain("trigger-enter ball water");

        switch (ending)
        {
            case Ending.DisableCollider: collider.Enabled = false; break;
            case Ending.DeactivateObject: ball.SetActive(false); break;
            case Ending.DestroyObject: GameObject.Destroy(ball); break;
            case Ending.DestroyCollider: GameObject.Destroy(collider); break;
        }
        // Several frames, so that a second exit or a late stay would show up in the checks below.
        host.Frames(5);

        zoneLog.Events.Count(e => e == "trigger-exit ball water").ShouldBe(1);
        // Being last shows that no stay follows the exit.
        zoneLog.Events.Last().ShouldBe("trigger-exit ball water");
        // Destroying the object takes its log component with it, so the ball's side is checked
        // just for the other three endings.
        if (ending != Ending.DestroyObject)
        {
            // the ball's own components hear of it too, enabled or not, unless they are gone
            ballLog.Events.Count(e => e == "trigger-exit zone Lava").ShouldBe(1);
            ballLog.Events.Last().ShouldBe("trigger-exit zone Lava");
        }
    }

    [Fact]
    public void Disabling_a_collider_inside_a_trigger_call_is_safe_and_ends_the_contact()
    {
        using var host = Host(gravity: false); // strict: any error thrown fails the frame
        var coin = Object("coin", 0f, 0f, "coin");
        var coinCollider = coin.Circle(0.3f, trigger: true);
        var coinLog = coin.AddComponent<ContactLog>();
        // Runs inside the enter call itself, so the collider goes away while the contact is still
        // being reported.
        coinLog.TriggerEntered = _ => coinCollider.Enabled = false;
        var hero = Object("hero", 0f, 0f, "hero");
        hero.AddBody(Body.Kinematic);
        hero.Circle(0.3f);
        var heroLog = hero.AddComponent<ContactLog>();

        host.Frames(5);

        coinCollider.Enabled.ShouldBeFalse();
        // The whole list is compared: the hero still gets its enter and one exit, with no stay
        // between, although the coin switched itself off during the enter.
        heroLog.Events.ShouldBe(new[] { "trigger-enter coin coin", "trigger-exit coin coin" });
        coinLog.Events.ShouldBe(new[] { "trigger-enter hero hero", "trigger-exit hero hero" });
        // Both discs were centred here, so finding the hero's collider shows that the coin's has
        // left the world's queries.
        host.World().OverlapPoint(Vector2.Zero).ShouldBe(hero.GetComponent<Collider2D>());
    }

    // A still trigger is tested against the shapes, not their bounding boxes, and follows a reshaped collider.
    [Fact]
    public void A_kinematic_disc_trigger_by_a_corner_reports_only_once_its_grown_shape_reaches_it()
    {
        using var host = Host(gravity: false);
        var wall = Object("wall", 0f, 0f, "wall");
        wall.Box(1f, 1f); // corner at (0.5, 0.5)
        var pin = Object("pin", 0.95f, 0.95f, "pin");
        pin.AddBody(Body.Kinematic);
        var disc = pin.Circle(0.5f, trigger: true); // boxes overlap; the disc stops 0.14 m short of the corner
        var log = pin.AddComponent<ContactLog>();

        host.Frames(5);
        log.Events.ShouldBeEmpty();

        // The corner is 0.45 * √2, about 0.636 m, from the disc's centre: 0.7 reaches it where 0.5
        // did not.
        disc.Radius = 0.7f;
        host.Frames(3);
        log.Events[0].ShouldBe("trigger-enter wall wall");
        log.Count("trigger-exit").ShouldBe(0);

        // Shrinking back ends the contact with neither object having moved. The enter count of 1
        // below shows that reshaping did not restart it.
        disc.Radius = 0.5f;
        host.Frames(3);
        log.Events[^1].ShouldBe("trigger-exit wall wall");
        log.Count("trigger-enter").ShouldBe(1);
    }

    [Fact]
    public void A_kinematic_trigger_slid_by_code_meets_a_static_goal()
    {
        using var host = Host();
        var goal = Object("goal", 3f, 0f, "goal");
        goal.Box(0.5f, 0.5f);
        var pin = Object("pin", 0f, 0f, "pin");
        pin.AddBody(Body.Kinematic);
        pin.Box(0.5f, 0.2f, trigger: true);
        var pinLog = pin.AddComponent<ContactLog>();

        // Stops at the first event, so the pin's final position is where the meeting was reported.
        // The limit of 60 ends the loop if nothing is ever reported.
        for (int i = 0; i < 60 && pinLog.Events.Count == 0; i++)
        {
            pin.Transform.Position += new Vector3(0.1f, 0f, 0f);
            host.Frame();
        }

        pinLog.Events.ShouldBe(new[] { "trigger-enter goal goal" });
        // The goal's near face is at 2.75 and the pin is 0.25 from centre to edge, so they touch
        // at 2.5; the rest allows for about one 0.1 m move.
        pin.Transform.Position.X.ShouldBeInRange(2.45f, 2.65f);
    }

    [Fact]
    public void A_landing_body_and_the_floor_each_see_the_other_side_of_the_collision()
    {
        using var host = Host();
        var floor = Floor(0f);
        var floorLog = floor.AddComponent<ContactLog>();
        var ball = Object("ball", 0f, 1f, "stone");
        var rb = ball.AddBody(Body.Dynamic)!;
        var own = ball.Circle(0.25f);
        var ballLog = ball.AddComponent<ContactLog>();

        // The ball drops 0.75 m in about 0.4 s, which leaves more than a second for it to come to
        // rest.
        host.Seconds(1.5);

        ballLog.Events.First().ShouldBe("collision-enter floor ground");
        floorLog.Events.First().ShouldBe("collision-enter ball stone");
        // Each first contact holds the contact point, the relative velocity, the receiver's own
        // collider and the other side's rigidbody.
        var (pBall, relBall, ownBall, otherBodyOfBall) = ballLog.FirstContacts.Single();
        var (pFloor, relFloor, ownFloor, otherBodyOfFloor) = floorLog.FirstContacts.Single();
        ownBall.ShouldBe(own);
        otherBodyOfBall.ShouldBeNull(); // the floor has no rigidbody
        otherBodyOfFloor.ShouldBe(rb);
        ownFloor.GameObject.ShouldBe(floor);
        // normals point from the other collider toward the receiver
        pBall.Normal.Y.ShouldBeGreaterThan(0.99f);
        pFloor.Normal.Y.ShouldBeLessThan(-0.99f);
        // The floor's surface is at 0, and the contact point should lie on it.
        pBall.Point.Y.ShouldBe(0f, 0.05f);
        // the ball was falling: relative to it the floor comes up
        relBall.Y.ShouldBeGreaterThan(3f);
        relFloor.ShouldBe(-relBall);
        // resting on the floor it keeps touching
        ballLog.Events.Last().ShouldBe("collision-stay floor");
    }

    [Fact]
    public void Calls_come_in_the_same_order_in_every_run()
    {
        // A static local function captures nothing, so each run builds its own host and journal.
        static List<string> Run()
        {
            using var host = Host(gravity: false);
            var journal = new List<string>();
            var zone = Object("zone", 0f, 0f);
            zone.Box(3f, 3f, trigger: true);
            var log = zone.AddComponent<ContactLog>();
            // Replaces the log's own list, so the events outlive the host that is disposed when
            // the run returns.
            log.Events = journal;
            for (int i = 0; i < 12; i++)
            {
                // Four rows 0.3 m apart. In a row, later discs start further back but go faster:
                // number 4 starts 0.2 m behind number 0 and gains 1.2 m/s on it, so they arrive
                // bunched together and the order of calls is put to the test.
                var b = Object($"b{i}", -2f - i * 0.05f, (i % 4) * 0.3f - 0.45f);
                var rb = b.AddBody(Body.Dynamic)!;
                b.Circle(0.08f);
                rb.Velocity = new Vector2(4f + i * 0.3f, 0f);
            }
            host.Frames(80);
            return journal;
        }

        var first = Run();
        // These counts come first because two empty journals would also compare equal.
        first.Count(e => e.StartsWith("trigger-enter")).ShouldBe(12);
        first.Count(e => e.StartsWith("trigger-exit")).ShouldBe(12);
        // Compares every entry in order, stays included, not just the totals.
        Run().ShouldBe(first);
    }
}
