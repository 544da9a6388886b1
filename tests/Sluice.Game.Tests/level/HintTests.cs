/*
 * Checks the teaching hints at three depths: a whole first session of level 1, a HelpHandler built
 * by hand with three bare hint objects, and a scripted win of level 2. A pin release or a
 * HelpTrigger zone runs the handler's ShowHelp sequence, which waits, hides what is shown and then
 * shows the numbered hint if there is one. The tests reach the game through statics such as
 * Levelshandler.Levelnumber and HelpHandler.Obj, so the fixtures reset the run before they set
 * anything up. Time moves on just when a test steps the host.
 */
using System.Numerics;
using Sluice.Engine;
using Sluice.Engine.Physics;
using Sluice.Engine.Rendering;
using Sluice.Game.Tests.Support;

namespace Sluice.Game.Tests.level;

/// <summary>
/// The hints that teach level 1, played from a first start of the game: the swipe hint from the first moment,
/// gone the frame after the pin has done its work, the treasure hint from the zone past the pin; and no hints
/// anywhere else.
/// </summary>
public class LevelOneHintTests : IDisposable
{
    private readonly GameSession session;

    public LevelOneHintTests()
    {
        SluiceGame.ResetRun();
        session = GameSession.Start(newPlayer: true);
        session.Host.Frames(2);
        var welcome = WelcomePageHandler.instance.ShouldNotBeNull();
        // The accept button is tapped after the page's slide time has run out, with 0.1 s to
        // spare.
        session.Host.Seconds(WelcomePageHandler.SlideSeconds + 0.1);
        session.Tap(welcome.GameObject.Transform.Find("Panel/AcceptButton")!.GameObject);
        session.UntilLevelPlays();
        Levelshandler.Levelnumber.ShouldBe(1);
    }

    public void Dispose() => session.Dispose();

    private static GameObject Level => Levelshandler.Obj!.CurrentLevelRoot!;

    /// <summary>
    /// The lookup goes by path from the level root, so it finds a hint whether or not it is
    /// showing.
    /// </summary>
    private static GameObject Hint(string name) => Level.Transform.Find("Hints/" + name)!.GameObject;

    /// <summary>Which hints show, by name.</summary>
    private static string[] Shown() =>
        HelpHandler.Obj.ShouldNotBeNull().HelpObj.Where(h => h.ActiveInHierarchy).Select(h => h.Name).ToArray();

    /// <summary>
    /// Gives the screen point of the first collider found on the target or its children, which is
    /// where a swipe must start to land on the piece. The target needs a collider and the scene a
    /// main camera.
    /// </summary>
    private Vector2 OnScreen(GameObject target)
    {
        var c = target.GetComponentInChildren<Collider2D>()!;
        return Camera.Main!.WorldToScreen(new Vector3(c.Bounds.Center, 0));
    }

    [Fact]
    public void A_new_player_is_shown_the_swipe_then_the_way_to_the_treasure()
    {
        HelpHandler.Obj.ShouldNotBeNull().GameObject.ActiveInHierarchy.ShouldBeTrue();
        Shown().ShouldBe(new[] { "SwipeUp" });

        // the hand shows the swipe: it presses the pin and drags it up, over and over
        var hand = Hint("SwipeUp").Transform.Find("Stroke/Hand")!;
        // Heights are sampled just while the hand is visible, so fewer than 140 samples over 140
        // frames means it was hidden for at least one of them.
        var heights = new List<float>();
        for (int i = 0; i < 140; i++)
        {
            session.Host.Frame();
            if (hand.GameObject.ActiveInHierarchy) heights.Add(hand.Position.Y);
        }
        (heights.Max() - heights.Min()).ShouldBeGreaterThan(1.5f, "the hand travels up along the pin");
        heights.Count.ShouldBeLessThan(140, "the hand lifts off between strokes");
        Shown().ShouldBe(new[] { "SwipeUp" }, "the hint waits for the player");

        var gate = Level.Transform.Find("Gate")!.GameObject;
        var pin = gate.GetComponent<PullAndBackPin>()!;
        // Capturing starts before the swipe, so the line logged at the pin's release cannot be
        // missed.
        using var log = Log.Capture();
        var from = OnScreen(gate);
        session.Host.Swipe(from, from + new Vector2(0, 200));
        Shown().ShouldBe(new[] { "SwipeUp" }, "the swipe alone does not clear it: the pin's release does");

        // The release comes when the pin has finished moving, so the limit is its own MoveTime
        // plus half a second.
        session.Host.Until(() => log.Contains("Hint 100 in 0 s"), pin.MoveTime + 0.5).ShouldBeTrue("the release asks to clear the hints");
        // A wait of 0 still ends on the following frame, so the hints are gone one frame after the
        // request is logged.
        session.Host.Frame();
        Shown().ShouldBeEmpty();

        session.Host.Until(() => Shown().Length > 0, 5).ShouldBeTrue("the zone past the pin shows the next hint");
        Shown().ShouldBe(new[] { "Treasure" });
        Playercontroller.Obj!.Transform.Position.X.ShouldBeGreaterThan(gate.Transform.Position.X - 0.3f, "the hero is where the pin stood");

        session.Host.Until(() => Playercontroller.Obj!.Stopnow, 10).ShouldBeTrue("the hero reached the treasure");
        Shown().ShouldBe(new[] { "Treasure" }, "a hint shown by a zone stays until something clears it");
        session.Runtime.TakeErrors().ShouldBeEmpty();
    }

    [Fact]
    public void Pushing_the_pin_back_clears_the_hints_too_and_the_zone_works_once()
    {
        session.Host.Seconds(2);
        var gate = Level.Transform.Find("Gate")!.GameObject;
        // Taken once, before the pin moves: the later drag points are offsets from where the pin
        // stood at first, 60 above it and then 60 below.
        var from = OnScreen(gate);
        // up and straight back down in one drag: two toggles, two releases
        session.Host.Press(from);
        // A frame runs between the pointer steps so that the upward and the downward part are seen
        // as separate movements; without it the drag could collapse into its end point.
        session.Host.Frame();
        session.Host.Move(from + new Vector2(0, 60));
        session.Host.Frame();
        session.Host.Move(from + new Vector2(0, -60));
        session.Host.Frame();
        session.Host.Release(from + new Vector2(0, -60));
        session.Host.Seconds(1);
        Shown().ShouldBeEmpty();
        // A zone that has fired has its collider disabled. Finding it enabled shows that the hints
        // were cleared by the pin and not by the hero walking through.
        Level.Transform.Find("HintZone")!.GameObject.GetComponent<Collider2D>()!.Enabled.ShouldBeTrue("the hero has not come through");
    }
}

/// <summary>The hint handler and its zones on their own: waits, the "no hint" number and the levels without hints.</summary>
public class HintHandlerTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly HelpHandler handler;
    private readonly GameObject[] hints;

    public HintHandlerTests()
    {
        SluiceGame.ResetRun();
        SluiceGame.RegisterTypes();
        host.Runtime.SetService<IPreferences>(new MemoryPreferences());
        // Must be set before the handler wakes, because on a level other than the first it
        // switches its own object off.
        Levelshandler.Levelnumber = 1;
        var root = new GameObject("Hints");
        // The root stays inactive while the handler is added and given its hints, so it wakes with
        // HelpObj already filled.
        root.SetActive(false);
        hints = Enumerable.Range(0, 3).Select(i =>
        {
            var h = new GameObject("Hint" + i);
            h.Transform.SetParent(root.Transform, false);
            h.SetActive(false);
            return h;
        }).ToArray();
        handler = root.AddComponent<HelpHandler>();
        handler.HelpObj = hints;
        root.SetActive(true);
        host.Frame();
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Reads the hints' own flags in index order, so position 2 in the result is hint number 2.
    /// </summary>
    private bool[] Shown => hints.Select(h => h.ActiveSelf).ToArray();

    /// <summary>A zone of the hero's size on the floor, and a hero that walks into it.</summary>
    private (HelpTrigger Zone, GameObject Hero) ZoneAndHero(int helpNo, float wait)
    {
        // The zone stands at x = 2 and the hero starts at the origin. The two frames at the end
        // let both settle apart, so that a test moving the hero onto the zone causes a fresh
        // entry.
        var zone = new GameObject("Zone");
        zone.Transform.Position = new Vector3(2f, 0f, 0f);
        zone.AddComponent<BoxCollider2D>().IsTrigger = true;
        var trigger = zone.AddComponent<HelpTrigger>();
        trigger.HelpNo = helpNo;
        trigger.showTme = wait;
        var hero = new GameObject("Hero") { Tag = "Player" };
        hero.AddComponent<Rigidbody2D>().BodyType = BodyType2D.Kinematic;
        hero.AddComponent<BoxCollider2D>().IsTrigger = true;
        host.Frames(2);
        return (trigger, hero);
    }

    [Fact]
    public void A_zone_hides_the_hints_and_shows_its_own_after_its_wait_once()
    {
        var (zone, hero) = ZoneAndHero(2, 1.5f);
        // Hint 0 is switched on by hand so that there is something to hide. The checks at 1.4 s
        // and 1.6 s then lie on either side of the 1.5 s wait.
        hints[0].SetActive(true);
        hero.Transform.Position = new Vector3(2f, 0f, 0f);
        host.Seconds(1.4);
        Shown.ShouldBe(new[] { true, false, false }, "nothing changes during the wait");
        host.Seconds(0.2);
        Shown.ShouldBe(new[] { false, false, true });
        zone.GetComponent<Collider2D>()!.Enabled.ShouldBeFalse("a zone works once");

        // out and in again: nothing more
        hints[2].SetActive(false);
        // Hint 2 was just hidden by hand, so a second firing would bring it back. The 2 s after
        // re-entry exceed the zone's wait of 1.5 s.
        hero.Transform.Position = new Vector3(-5f, 0f, 0f);
        host.Frames(3);
        hero.Transform.Position = new Vector3(2f, 0f, 0f);
        host.Seconds(2);
        Shown.ShouldBe(new[] { false, false, false });
    }

    [Theory]
    // hint asked for, wait -> shown after one frame past the wait
    [InlineData(100, 0f)]
    [InlineData(3, 0f)]
    [InlineData(-1, 0f)]
    [InlineData(1, 0.5f)]
    public void Showing_a_hint_hides_the_others_and_a_number_without_a_hint_hides_them_all(int helpNo, float wait)
    {
        // There are three hints, numbered 0 to 2, so 100, 3 and -1 match none and leave all of
        // them hidden, while 1 is valid. Hints 0 and 2 start shown and 1 hidden, so both the
        // hiding and the showing can be seen.
        hints[0].SetActive(true);
        hints[2].SetActive(true);
        var caller = new GameObject("Pin").AddComponent<PinGrip>();
        host.Frame();
        // ShowHelp returns a sequence that the caller has to run; here another object's component
        // runs it, as a pin would.
        caller.RunSequence(handler.ShowHelp(helpNo, wait));
        Shown.ShouldBe(new[] { true, false, true }, "even a wait of 0 lasts until the next frame");
        host.Seconds(wait);
        host.Frame();
        Shown.ShouldBe(new[] { false, helpNo == 1, false });
    }

    [Fact]
    public void On_another_level_the_handler_switches_off_and_a_zone_still_uses_it()
    {
        using var other = new HeadlessHost();
        SluiceGame.ResetRun();
        other.Runtime.SetService<IPreferences>(new MemoryPreferences());
        // Any level but the first makes the handler switch off when its root is activated below.
        Levelshandler.Levelnumber = 2;
        var root = new GameObject("Hints");
        var hint = new GameObject("Hint0");
        hint.Transform.SetParent(root.Transform, false);
        root.SetActive(false);
        var off = root.AddComponent<HelpHandler>();
        off.HelpObj = new[] { hint };
        root.SetActive(true);
        other.Frame();
        root.ActiveSelf.ShouldBeFalse();
        // The static reference outlives the switching off, which is how a zone can still find the
        // handler.
        HelpHandler.Obj.ShouldBe(off);

        var zone = new GameObject("Zone");
        zone.AddComponent<BoxCollider2D>().IsTrigger = true;
        var trigger = zone.AddComponent<HelpTrigger>();
        trigger.HelpNo = 0;
        // Hero and zone both stay at the origin, so they overlap from the start and no move is
        // needed.
        var hero = new GameObject("Hero") { Tag = "Player" };
        hero.AddComponent<Rigidbody2D>().BodyType = BodyType2D.Kinematic;
        hero.AddComponent<BoxCollider2D>().IsTrigger = true;
        other.Frames(3);
        // The hint's own flag is read because its parent is inactive, which would make
        // ActiveInHierarchy false whatever the zone did.
        hint.ActiveSelf.ShouldBeTrue("the zone's sequence runs on the zone, not on the switched-off handler");
    }
}

/// <summary>Levels past the first have no hint handler at work: their pins and levers never ask it for anything.</summary>
public class HintlessLevelTests
{
    [Fact]
    public void Winning_level_two_asks_for_no_hint()
    {
        var checker = new LevelChecker(GameSession.RepositoryContent);
        var level = checker.Levels().First(l => l.Number == 2);
        using var log = Log.Capture();
        var result = checker.Play(level.Number, level.Name, "solution", level.Script!.Solution!);
        // The win is checked first: a run that stopped early could also leave the log without hint
        // lines.
        result.Outcome.ShouldBe(LevelOutcome.Won);
        // This is the start of the line that a hint request logs, as in "Hint 100 in 0 s", so it
        // matches a request for any number.
        log.Contains("Hint ").ShouldBeFalse();
    }
}
