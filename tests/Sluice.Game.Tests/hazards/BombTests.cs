/*
 * Checks what sets a bomb off and what its blast does to loose bodies, other bombs, creatures and
 * the hero. Contact tests move something onto the bomb, whereas blast tests place things just
 * clear of it and call ShowBombEffect directly, so that only the blast can reach them. The
 * Explosions counter ties them together: it rises with each call, so an exact count of 1 shows
 * that nothing the blast touched set the same bomb off again.
 */
using System.Numerics;
using Sluice.Engine;
using Sluice.Engine.Physics;

namespace Sluice.Game.Tests.hazards;

/// <summary>What sets a bomb off, what its explosion does, and what it does to the things around it.</summary>
public sealed class BombTests : IDisposable
{
    private readonly HazardKit kit = new();

    public void Dispose() => kit.Dispose();

    /// <summary>
    /// The optional setup reaches the component while the kit builds the template, which lets a
    /// test give the bomb its references before the first step that the test itself runs.
    /// </summary>
    private BomControler Bomb(Vector2 at, Action<BomControler>? setup = null) =>
        kit.Build("hazards/bomb", at, setup: g => setup?.Invoke(g.GetComponent<BomControler>()!)).GetComponent<BomControler>()!;

    /// <summary>
    /// Two rows share the tag Untagged and differ only in name, and only the one named Laser
    /// explodes, so the beam is known by its name while the spikes are known by their tag.
    /// </summary>
    [Theory]
    [InlineData("Obstacle", "spikes", true)]
    [InlineData("stones", "rock", false)]
    [InlineData("Lava", "lava", false)]
    [InlineData("Untagged", "Laser", true)]
    [InlineData("Untagged", "plank", false)]
    [InlineData("Arrow", "shaft", false)]
    public void What_touches_the_bomb_decides_whether_it_goes_off(string tag, string name, bool explodes)
    {
        var bomb = Bomb(Vector2.Zero);
        kit.Host.Seconds(0.1);
        var thing = kit.Mover(tag, new Vector2(3, 0), name: name);
        kit.MoveTo(thing, new Vector2(0.6f, 0));
        (bomb.Explosions > 0).ShouldBe(explodes);
        bomb.Effect!.ActiveSelf.ShouldBe(explodes);
        // The bomb's own collider goes off exactly when it explodes; a harmless touch must leave
        // it able to react to the next one.
        bomb.GetComponent<CircleCollider2D>()!.Enabled.ShouldBe(!explodes);
        if (name == "Laser")
        {
            thing.GetComponent<Collider2D>()!.Enabled.ShouldBeFalse("the beam that set it off loses its collider at once");
            kit.Host.Seconds(0.5);
            thing.ActiveSelf.ShouldBeFalse("and is switched off half a second later");
        }
    }

    [Fact]
    public void The_hero_who_walks_into_a_bomb_dies_and_sets_it_off()
    {
        kit.Hero(Vector2.Zero);
        var bomb = Bomb(new Vector2(3, 0.6f));
        kit.Host.Seconds(0.1);
        // The bomb is moved to the hero and not the other way round; the contact between them is
        // the same.
        kit.MoveTo(bomb.GameObject, new Vector2(0.5f, 0.6f));
        Playercontroller.Isdead.ShouldBeTrue();
        bomb.Explosions.ShouldBe(1);
        bomb.Effect!.ActiveSelf.ShouldBeTrue();
    }

    [Fact]
    public void Two_bombs_that_meet_both_go_off_and_each_call_replays_the_blast()
    {
        var a = Bomb(Vector2.Zero);
        var b = Bomb(new Vector2(3, 0));
        kit.Host.Seconds(0.1);
        kit.MoveTo(b.GameObject, new Vector2(0.9f, 0));
        // Only a lower bound is asked for, because a repeated call counts again, as the last step
        // of this test shows.
        a.Explosions.ShouldBeGreaterThanOrEqualTo(1);
        b.Explosions.ShouldBeGreaterThanOrEqualTo(1);
        a.BombSprite!.Enabled.ShouldBeFalse();
        a.DisableObj!.ActiveSelf.ShouldBeFalse();

        // The bomb has already gone off, yet a further call adds one more to the count:
        // ShowBombEffect has no guard against being called twice.
        int before = a.Explosions;
        a.ShowBombEffect();
        a.Explosions.ShouldBe(before + 1);
        kit.Effects.Clip!.Name.ShouldBe("BombBlast");
    }

    [Fact]
    public void The_blast_throws_loose_bodies_away_harder_when_nearer_and_leaves_fixed_ones()
    {
        var bomb = Bomb(Vector2.Zero);
        // Makes a free body with a round collider of radius 0.3, with no tag set, so that only the
        // push of the blast is measured.
        Rigidbody2D Ball(Vector2 at)
        {
            var go = new GameObject("Ball");
            go.Transform.Position = new Vector3(at, 0);
            var body = go.AddComponent<Rigidbody2D>();
            go.AddComponent<CircleCollider2D>().Radius = 0.3f;
            return body;
        }
        // The balls lie at distances 1, 2 and 4 from the bomb. The first two are pushed outwards,
        // to the right and to the left, and the third is out of reach.
        var near = Ball(new Vector2(1.0f, 0));
        var far = Ball(new Vector2(-2.0f, 0));
        var outside = Ball(new Vector2(0, 4f));
        // The wall's centre is 1.5 away, nearer than the ball at 2 that does get thrown, so it
        // stays put because it is fixed and not because it is too far.
        var wall = kit.Wall(new Vector2(0, -1.5f), new Vector2(2, 0.4f));
        kit.Host.Seconds(0.1);
        bomb.ShowBombEffect();
        kit.Host.Seconds(0.05);

        near.Velocity.X.ShouldBeGreaterThan(0.5f);
        far.Velocity.X.ShouldBeLessThan(0f);
        near.Velocity.Length().ShouldBeGreaterThan(far.Velocity.Length());
        // This also relies on the balls not falling: under ordinary gravity, 0.15 seconds would
        // already give a speed of about 1.5.
        outside.Velocity.Length().ShouldBeLessThan(0.01f);
        wall.Transform.Position.Y.ShouldBe(-1.5f);
    }

    [Fact]
    public void An_obstacle_sets_the_glide_going_for_good()
    {
        var mover = new GameObject("Door");
        var mark = new GameObject("Mark");
        mark.Transform.Position = new Vector3(0, 4, 0);
        var bomb = Bomb(Vector2.Zero, b => { b.MoveObject = mover; b.moveposi = mark; });
        kit.Host.Seconds(0.1);
        var spike = kit.Mover("Obstacle", new Vector2(3, 0));
        kit.MoveTo(spike, new Vector2(0.6f, 0));
        // The glide slows as it nears its mark at height 4: it is past 2 at the first reading, and
        // a second later it is higher but still short of 4.
        kit.Host.Seconds(0.5);
        float y1 = mover.Transform.Position.Y;
        y1.ShouldBeGreaterThan(2f);
        kit.Host.Seconds(1);
        mover.Transform.Position.Y.ShouldBeGreaterThan(y1);
        mover.Transform.Position.Y.ShouldBeLessThan(4f);
    }

    [Fact]
    public void The_blast_zone_lasts_a_moment_and_sets_off_a_bomb_nearby()
    {
        var a = Bomb(Vector2.Zero);
        // At 1.9 apart the two bombs do not touch, so the second can only be set off by the first
        // one's blast.
        var b = Bomb(new Vector2(1.9f, 0));
        kit.Host.Seconds(0.1);
        a.ShowBombEffect();
        kit.Host.Seconds(0.1);
        b.Explosions.ShouldBe(1, "chain reaction");
        a.Explosions.ShouldBe(1, "the bomb it set off leaves the first one as it is");
        // With the 0.1 seconds already run, this makes 0.4 seconds after the blast, by which time
        // the zone must be off.
        kit.Host.Seconds(0.3);
        a.BlastZone!.Enabled.ShouldBeFalse();
    }

    /// <summary>
    /// The sound is the last clip played on the shared source. BombBlast is the bomb's own clip, so
    /// that row shows that the angry fish puts no clip over it.
    /// </summary>
    [Theory]
    // creature, what it shows, the last sound of the shared effects source
    [InlineData("creatures/shark", "Burn", "BomSound")]
    [InlineData("creatures/angry-fish", "Poof", "BombBlast")]
    [InlineData("creatures/crocodile", "Smoke", "FireEffect")]
    public void A_creature_caught_in_the_blast_dies_of_the_bomb_without_setting_it_off_again(string template, string effect, string sound)
    {
        var creature = kit.Build(template, Vector2.Zero).GetComponent<Interactableobj>()!;
        var bomb = Bomb(new Vector2(0, 1.6f));
        kit.Host.Seconds(0.1);
        creature.Isdead.ShouldBeFalse("the bomb itself is clear of the creature");

        bomb.ShowBombEffect();
        kit.Host.Seconds(0.3);
        creature.Isdead.ShouldBeTrue();
        creature.Transform.Find(effect)!.GameObject.ActiveSelf.ShouldBeTrue();
        creature.Transform.Find("Blood")!.GameObject.ActiveSelf.ShouldBeFalse("a bomb burns; it does not chop");
        kit.Effects.Clip!.Name.ShouldBe(sound);
        bomb.Explosions.ShouldBe(1);
    }

    [Fact]
    public void The_hero_caught_in_the_blast_dies_of_it_and_leaves_the_blast_to_catch_a_shark_coming_in()
    {
        kit.Hero(Vector2.Zero);
        var bomb = Bomb(new Vector2(1.6f, 0.6f));
        var shark = kit.Build("creatures/shark", new Vector2(6f, 2.2f)).GetComponent<SharkControler>()!;
        kit.Host.Seconds(0.1);
        bomb.ShowBombEffect();
        // The step is kept short because the blast zone must still be open when the shark is
        // brought in below.
        kit.Host.Seconds(0.05);
        Playercontroller.Isdead.ShouldBeTrue();
        kit.FailPageScheduled.ShouldBeTrue();
        bomb.BlastZone!.Enabled.ShouldBeTrue("the blast is not the bomb's skin: the hero does not switch it off");

        // The shark ends about 1.9 from the bomb's centre, 1 across and 1.6 up, and must arrive
        // before the zone closes.
        kit.MoveTo(shark.GameObject, new Vector2(2.6f, 2.2f));
        shark.Isdead.ShouldBeTrue();
        shark.Effect!.ActiveSelf.ShouldBeTrue();
        bomb.Explosions.ShouldBe(1);
    }
}
