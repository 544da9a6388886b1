using System.Numerics;
using Sluice.Engine;
using Sluice.Engine.Physics;
using static Sluice.Game.Tests.hazards.Creatures;

namespace Sluice.Game.Tests.hazards;

/// <summary>A creature that reaches the hero kills it once, through the kill protocol; a hero already dead or
/// already home is left alone.</summary>
public sealed class CreatureBiteTests
{
    private const string FailPage = nameof(IngameUIhandler.ShowLevelFailPage);

    /// <summary>A creature of the kind swimming (or, for the crocodile, lying) towards the hero at the origin.</summary>
    private static Interactableobj Towards(string kind, Vector2 from)
    {
        switch (kind)
        {
            case "shark":
                var shark = Shark(from);
                shark.WayPoints.Add(Route(4f, new Vector2(0, 0.6f)));
                shark.SetPath(0, false);
                return shark;
            case "fish":
                var fish = Fish(from, f => f.WayPoints = new Checkpoint?[] { Route(4f, new Vector2(0, 0.6f)) });
                fish.SetPath(0);
                return fish;
            default:
                return Crocodile(new Vector2(0, 0.3f));
        }
    }

    [Theory]
    [InlineData("shark")]
    [InlineData("fish")]
    [InlineData("crocodile")]
    public void A_creature_reaching_the_hero_runs_the_kill_protocol_once(string kind)
    {
        using var stage = new CreatureStage();
        var creature = Towards(kind, new Vector2(4, 0.6f));
        stage.Seconds(1.2);

        Playercontroller.Isdead.ShouldBeTrue();
        stage.Hero.Playeranim!.CurrentState.ShouldBe("Die");
        stage.Hud.IsScheduled(FailPage).ShouldBeTrue();
        // it stops where it bit but stays solid and whole
        creature.Isdead.ShouldBeTrue();
        creature.GetComponent<Collider2D>()!.Enabled.ShouldBeTrue();
        var at = At(creature);
        stage.Seconds(0.5);
        At(creature).ShouldBe(at);
        if (creature is SharkControler shark)
        {
            shark.audiosource!.Clip!.Name.ShouldBe("SharkTeethBite");
            // it came from the right facing right, and turns its jaws to the hero
            shark.Transform.LocalScale.X.ShouldBe(-1f);
        }

        stage.Seconds(1.5);
        stage.Hud.IsScheduled(FailPage).ShouldBeFalse();
    }

    [Theory]
    [InlineData("shark")]
    [InlineData("fish")]
    [InlineData("crocodile")]
    public void A_creature_that_reaches_a_hero_already_dead_does_nothing_more(string kind)
    {
        using var stage = new CreatureStage();
        stage.Thing("Spikes", "Obstacle", new Vector2(0, 0.3f), new Vector2(0.5f, 0.5f));
        stage.Host.Frames(2);
        Playercontroller.Isdead.ShouldBeTrue();

        stage.Seconds(1.0);
        // a creature arrives on the body a second after the death
        var creature = kind switch
        {
            "shark" => (Interactableobj)Shark(new Vector2(0.3f, 0.6f)),
            "fish" => Fish(new Vector2(0.3f, 0.6f)),
            _ => Crocodile(new Vector2(0.3f, 0.3f)),
        };
        stage.Host.Frames(3);
        creature.Isdead.ShouldBeFalse();

        // the fail page comes 2 s after the death, once: nothing scheduled it again
        stage.Seconds(1.05);
        stage.Hud.IsScheduled(FailPage).ShouldBeFalse();
    }

    [Theory]
    [InlineData("shark")]
    [InlineData("fish")]
    [InlineData("crocodile")]
    public void A_hero_that_has_reached_the_treasure_is_safe_from_creatures(string kind)
    {
        using var stage = new CreatureStage();
        stage.Hero.Stopnow = true;
        var creature = Towards(kind, new Vector2(3, 0.6f));
        stage.Seconds(1.2);
        Playercontroller.Isdead.ShouldBeFalse();
        creature.Isdead.ShouldBeFalse();
        stage.Hud.IsScheduled(FailPage).ShouldBeFalse();
    }

    [Fact]
    public void When_the_hero_dies_of_something_else_a_shark_freezes_and_a_fish_swims_on()
    {
        using var stage = new CreatureStage();
        var shark = Shark(new Vector2(-6, 3), s => s.WayPoints.Add(Route(2f, new Vector2(6, 3))));
        var fish = Fish(new Vector2(-6, -3), f => f.WayPoints = new Checkpoint?[] { Route(2f, new Vector2(6, -3)) });
        shark.SetPath(0, false);
        fish.SetPath(0);
        stage.Seconds(0.5);
        stage.Thing("Lava", "Lava", new Vector2(0, 0.5f), new Vector2(0.5f, 0.5f));
        stage.Host.Frames(2);
        Playercontroller.Isdead.ShouldBeTrue();

        var sharkAt = At(shark);
        var fishAt = At(fish);
        stage.Seconds(1);
        At(shark).ShouldBe(sharkAt);
        At(fish).X.ShouldBeGreaterThan(fishAt.X + 1.5f);
    }
}
