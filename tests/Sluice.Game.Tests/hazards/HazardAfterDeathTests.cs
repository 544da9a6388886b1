/*
 * Both tests settle the hero's fate first and only then bring hazards to it. One kills the hero
 * with a falling stone, waits until the fail page has come, and checks that later hazards leave no
 * trace. The other completes the level and checks that hazards placed within reach neither kill
 * the hero nor schedule the fail page. Death is read from the static Playercontroller.Isdead, and
 * the page from the HUD's schedule.
 */
using System.Numerics;
using Sluice.Engine;
using Sluice.Engine.Physics;

namespace Sluice.Game.Tests.hazards;

/// <summary>A level is decided once: hazards that reach the hero after its death do nothing more, and a hero that
/// has reached the goal is not killed by them.</summary>
public sealed class HazardAfterDeathTests : IDisposable
{
    private readonly HazardKit kit = new();

    public void Dispose() => kit.Dispose();

    [Fact]
    public void After_death_a_bomb_a_blade_and_a_laser_add_nothing()
    {
        var hero = kit.Hero(Vector2.Zero);
        var rock = kit.Mover("stones", new Vector2(0, 3));
        kit.MoveTo(rock, new Vector2(0, 0.8f));
        Playercontroller.Isdead.ShouldBeTrue();
        // The wait must outlast the fail page's delay: once the first page is no longer pending, a
        // page scheduled later can only come from a second death.
        kit.Host.Seconds(2.1);
        kit.FailPageScheduled.ShouldBeFalse("the fail page has come");

        var bomb = kit.Build("hazards/bomb", new Vector2(3, 0.6f)).GetComponent<BomControler>()!;
        var blade = kit.Build("hazards/blade", new Vector2(-3, 0.6f)).GetComponent<Rotatebladeobj>()!;
        kit.Host.Seconds(0.1);
        // The angle is noted with the hero already dead, so the exact comparison below covers all
        // the time the blade spends beside it.
        float angle = blade.Rotateobj!.Transform.LocalRotation;
        kit.MoveTo(bomb.GameObject, new Vector2(0.4f, 0.6f));
        kit.MoveTo(blade.GameObject, new Vector2(-1.0f, 0.6f));
        var laser = kit.Build("hazards/laser", new Vector2(4, 1.3f), setup: g => g.GetComponent<LaserBeam>()!.RayCastDir = RayDirection.Left).GetComponent<LaserBeam>()!;
        kit.Host.Seconds(0.5);
        // This guards against an empty pass: the checks for shock mean something only if the beam
        // really touches the hero.
        laser.LastHit!.Value.Collider.CompareTag("Player").ShouldBeTrue("the beam reaches the fallen hero");

        bomb.Explosions.ShouldBe(0, "a dead hero sets nothing off");
        blade.Rotateobj.Transform.LocalRotation.ShouldBe(angle, "blades stand still once the hero is dead");
        // Comparing with true also lets a hero without a shock effect pass.
        hero.ShockEffect?.ActiveSelf.ShouldNotBe(true);
        kit.Sound.CharacterSource!.Clip?.Name.ShouldNotBe("Shock");
        kit.FailPageScheduled.ShouldBeFalse("no second fail page");
    }

    [Theory]
    [InlineData("bomb")]
    [InlineData("blast")]
    [InlineData("blade")]
    [InlineData("laser")]
    public void A_hero_that_has_won_is_not_killed(string hazard)
    {
        var hero = kit.Hero(Vector2.Zero);
        // The win must come before the hazard is built, because the hazards stand at distances
        // that kill a living hero in the kill table.
        hero.Showlevelcomplete();
        hero.Stopnow.ShouldBeTrue();
        switch (hazard)
        {
            case "bomb":
                kit.Build("hazards/bomb", new Vector2(0.3f, 0.6f));
                break;
            case "blast":
                // At 1.5 m the bomb is set off by hand, so this case tests the blast and not the
                // touch.
                kit.Build("hazards/bomb", new Vector2(1.5f, 0.6f)).GetComponent<BomControler>()!.ShowBombEffect();
                break;
            case "blade":
                kit.Build("hazards/blade", new Vector2(0.8f, 0.6f));
                break;
            case "laser":
                kit.Build("hazards/laser", new Vector2(-4, 0.7f));
                break;
        }
        kit.Host.Seconds(0.5);
        Playercontroller.Isdead.ShouldBeFalse();
        kit.FailPageScheduled.ShouldBeFalse();
    }
}
