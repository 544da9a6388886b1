/*
 * Builds pieces from the game's templates and checks what a trigger zone, a stone heap and a stop
 * block do when something reaches them. xunit makes a new instance for each test, so the
 * constructor gives each one a fresh kit with gravity on, a hero at the left and a floor, and
 * Dispose lets the kit go. Zone and Shark place a piece with its references set; a test then moves
 * a body into it, lets simulated time run and reads the flags. Order matters: references are set
 * before the zone's first frame, and delayed effects show after their time has been simulated.
 */
using System.Numerics;
using Sluice.Engine;
using Sluice.Engine.Physics;

namespace Sluice.Game.Tests.pieces;

/// <summary>Trigger zones by what passes into them, the stone heap's two ways of letting go, and the block that
/// stops a laser, all from the game's templates in the headless host.</summary>
public sealed class ZoneAndStoneTests : IDisposable
{
    /// <summary>
    /// Gravity is on because the stone tests need stones that really fall. The price is that
    /// creatures, bombs and movers placed in mid-air have to be held up by the test, with a
    /// kinematic body or a gravity scale of 0.
    /// </summary>
    private readonly PieceKit kit = new(gravity: true);
    private readonly Playercontroller hero;

    public ZoneAndStoneTests()
    {
        hero = kit.Hero(new Vector2(-6, 0));
        kit.Kit.Wall(new Vector2(0, -0.5f), new Vector2(16, 1));
    }

    public void Dispose() => kit.Dispose();

    /// <summary>
    /// The references are set inside Build's setup callback, not after it returns, and one frame
    /// then runs so that the zone has been through a frame before anything is moved into it.
    /// </summary>
    private CheckTrigger Zone(Vector2 at, Action<CheckTrigger> setup)
    {
        var zone = kit.Build("hazards/trigger-zone", at, setup: go => setup(go.GetComponent<CheckTrigger>()!)).GetComponent<CheckTrigger>()!;
        kit.Host.Frame();
        return zone;
    }

    /// <summary>
    /// A kinematic body is not pulled by gravity, so the shark stays at its height. Repeating the
    /// start as the first route point makes it set out from where it stands; a route of that one
    /// point gives it nowhere else to go.
    /// </summary>
    private SharkControler Shark(Vector2 at, params Vector2[] route)
    {
        var shark = kit.Build("creatures/shark", at).GetComponent<SharkControler>()!;
        shark.GetComponent<Rigidbody2D>()!.BodyType = BodyType2D.Kinematic;
        shark.WayPoints = new List<Checkpoint?> { kit.Kit.Stage.Route(3f, route) };
        return shark;
    }

    [Fact]
    public void The_hero_passing_sends_the_shark_and_brings_a_fish_killed_earlier_back_to_swim_its_route()
    {
        var shark = Shark(new Vector2(6, 4), new Vector2(6, 4), new Vector2(2, 4));
        var fish = kit.Build("creatures/angry-fish", new Vector2(6, 7)).GetComponent<AngryFishControler>()!;
        fish.GetComponent<Rigidbody2D>()!.BodyType = BodyType2D.Kinematic;
        fish.WayPoints = new Checkpoint?[] { kit.Kit.Stage.Route(3f, new Vector2(6, 7), new Vector2(2, 7)) };
        var hide = new GameObject("Hide");
        kit.Host.Frame();
        // The fish must be dead before the hero passes; otherwise Isdead being false afterwards
        // would not prove a revival.
        fish.KillTheFish();
        fish.Isdead.ShouldBeTrue();

        Zone(new Vector2(-3, 0.7f), z => { z.Sharkreff = shark; z.AngryFishReff = fish; z.DisableObject = hide; z.DisableTime = 0.5f; });
        kit.Kit.MoveTo(hero.GameObject, new Vector2(-3, 0));
        (shark.Startactionnow, fish.Startactionnow, fish.Isdead).ShouldBe((true, true, false));
        // DisableTime counts from the passing: the object is still shown right after the move and
        // is gone once the 0.5 s have been simulated.
        hide.ActiveSelf.ShouldBeTrue();
        kit.Seconds(0.5);
        hide.ActiveSelf.ShouldBeFalse();
        fish.Transform.Position.X.ShouldBeLessThan(6f, "the revived fish swims");
    }

    [Fact]
    public void A_shark_passes_a_zone_once_and_the_zone_goes_with_its_hide_still_coming()
    {
        var sent = Shark(new Vector2(6, 4), new Vector2(6, 4), new Vector2(5, 4));
        var hide = new GameObject("Hide");
        var zone = Zone(new Vector2(0, 3), z => { z.Sharkreff = sent; z.DisableObject = hide; z.DisableTime = 0.3f; });
        // The passer is a plain mover tagged Shark, not the shark the zone sends. It shows that
        // the tag sets the zone off, while Sharkreff names who is started.
        var passer = kit.Kit.Mover("Shark", new Vector2(-3, 3));
        kit.Kit.MoveTo(passer, new Vector2(0, 3));
        sent.Startactionnow.ShouldBeTrue();
        // The zone is inactive at once, yet its hide is due 0.3 s later. The countdown therefore
        // has to outlive the zone's own active state, which the check after 0.35 s proves.
        zone.GameObject.ActiveSelf.ShouldBeFalse();
        kit.Seconds(0.35);
        hide.ActiveSelf.ShouldBeFalse();
    }

    [Fact]
    public void A_zone_without_a_shark_lets_sharks_by_and_ignores_other_things()
    {
        var shown = new GameObject("Shown");
        shown.SetActive(false);
        // Sharkreff is left unset here, and that is the difference from the test above: the same
        // Shark tag now neither uses the zone up nor shows its object.
        var zone = Zone(new Vector2(0, 3), z => z.EnableObject = shown);
        foreach (var tag in new[] { "Shark", "Obstacle", "stones", "Lava" })
        {
            var thing = kit.Kit.Mover(tag, new Vector2(-3, 3));
            // Without gravity the mover keeps to height 3 and really crosses the zone; a mover
            // that fell below it would pass the test for the wrong reason.
            thing.GetComponent<Rigidbody2D>()!.GravityScale = 0;
            kit.Kit.MoveTo(thing, new Vector2(0, 3));
            // Removed before the next tag's turn, so that the movers do not meet one another
            // inside the zone.
            GameObject.Destroy(thing);
        }
        zone.GameObject.ActiveSelf.ShouldBeTrue();
        shown.ActiveSelf.ShouldBeFalse();
    }

    [Theory]
    [InlineData("bomb")]
    [InlineData("arrow")]
    public void A_bomb_or_an_arrow_shows_the_zones_object_and_hides_the_other_later_and_a_bomb_goes_off_and_drops_the_stones(string what)
    {
        var heap = kit.Build("hazards/stone-heap", new Vector2(4, 5)).GetComponent<FallingStones>()!;
        var shown = new GameObject("Shown");
        shown.SetActive(false);
        var hide = new GameObject("Hide");
        Zone(new Vector2(0, 3), z => { z.fallingstoneReff = heap; z.EnableObject = shown; z.DisableObject = hide; z.DisableTime = 0.4f; });
        GameObject thing;
        // The bomb is built from its template because the test later reads its explosion count;
        // for the arrow a mover with the tag is enough. The bomb is made kinematic so that it does
        // not drop on its way to the zone.
        if (what == "bomb")
        {
            thing = kit.Build("hazards/bomb", new Vector2(-3, 3));
            thing.GetComponent<Rigidbody2D>()!.BodyType = BodyType2D.Kinematic;
        }
        else
        {
            thing = kit.Kit.Mover("Arrow", new Vector2(-3, 3));
        }
        kit.Host.Frame();
        kit.Kit.MoveTo(thing, new Vector2(0, 3));
        shown.ActiveSelf.ShouldBeTrue();
        hide.ActiveSelf.ShouldBeTrue();
        kit.Seconds(0.4);
        hide.ActiveSelf.ShouldBeFalse();
        if (what == "bomb") thing.GetComponent<BomControler>()!.Explosions.ShouldBe(1);
        // Both things work the zone's show and hide, but the heap is let go by the bomb alone:
        // after an arrow its stones stay kinematic and hang where they were.
        heap.IsFalling.ShouldBe(what == "bomb");
        var stone = heap.Transform.Find("Stone1")!;
        stone.GameObject.GetComponent<Rigidbody2D>()!.BodyType.ShouldBe(what == "bomb" ? BodyType2D.Dynamic : BodyType2D.Kinematic);
        if (what == "bomb") stone.Position.Y.ShouldBeLessThan(4.5f, "the stones fall");
    }

    [Fact]
    public void The_blast_pushes_the_stones_to_the_right_while_a_pin_only_lets_them_drop()
    {
        var pushed = kit.Build("hazards/stone-heap", new Vector2(-3, 5)).GetComponent<FallingStones>()!;
        var dropped = kit.Build("hazards/stone-heap", new Vector2(3, 5)).GetComponent<FallingStones>()!;
        kit.Host.Frame();
        // The heaps stand at x -3 and 3, so each stone is measured by its shift from its own start
        // rather than by its position.
        var before = (pushed.Transform.Find("Stone2")!.Position.X, dropped.Transform.Find("Stone2")!.Position.X);
        // FallStone is the blast's way, with a push to the right of more than 0.05 in half a
        // second; setting Startactionnow is the pin's way, where x may differ by 0.02 at most.
        pushed.FallStone();
        dropped.Startactionnow = true;
        kit.Seconds(0.5);
        (pushed.Transform.Find("Stone2")!.Position.X - before.Item1).ShouldBeGreaterThan(0.05f);
        (dropped.Transform.Find("Stone2")!.Position.X - before.Item2).ShouldBe(0f, 0.02f);
    }

    [Fact]
    public void The_laser_beam_kills_the_creatures_of_the_zone_it_meets()
    {
        var shark = Shark(new Vector2(6, 6), new Vector2(6, 6));
        var fish = kit.Build("creatures/angry-fish", new Vector2(6, 8)).GetComponent<AngryFishControler>()!;
        fish.GetComponent<Rigidbody2D>()!.BodyType = BodyType2D.Kinematic;
        var zone = Zone(new Vector2(1, 3), z => { z.Sharkreff = shark; z.AngryFishReff = fish; });
        // Retagged after the build, so the beam meets a zone that carries the Shark tag. The
        // creatures stand at heights 6 and 8 while laser and zone are at 3, so their deaths come
        // through the zone's references and not from a touch of the beam.
        zone.GameObject.Tag = "Shark";
        kit.Build("hazards/laser", new Vector2(-3, 3));
        kit.Seconds(0.3);
        (shark.Isdead, fish.Isdead).ShouldBe((true, true));
    }

    [Fact]
    public void A_stop_block_cuts_the_laser_short_and_takes_its_sting()
    {
        var hidden = new GameObject("Hidden");
        var block = new GameObject("StopBlock");
        // Kept inactive while the collider, DisableObj and clip are put on, so that the block
        // joins the scene with all of them set.
        block.SetActive(false);
        block.Transform.Position = new Vector3(1, 3, 0);
        block.AddComponent<BoxCollider2D>().Size = new Vector2(0.6f, 2f);
        var stop = block.AddComponent<CheckStoneCollision>();
        stop.DisableObj = hidden;
        stop.clip = Sluice.Game.Tests.hazards.HazardKit.Clip("StoneFall");
        block.SetActive(true);
        var laser = kit.Build("hazards/laser", new Vector2(-3, 3)).GetComponent<LaserBeam>()!;
        kit.Seconds(0.3);
        laser.Beam!.Transform.LocalScale.ShouldBe(CheckStoneCollision.StoppedScale);
        // The shortened scale changes the beam's look; it is the disabled collider that takes its
        // sting, so both are checked.
        laser.BeamCollider!.Enabled.ShouldBeFalse();
        hidden.ActiveSelf.ShouldBeFalse();
        kit.TakeSharedClip().ShouldBe("StoneFall");
    }
}
