/*
 * One theory runs every row on a fresh kit with a hero standing at the origin. The switch stages
 * the hazard and lets the host run, and the code after it turns the hero's state into an Outcome
 * and checks that the fail page is scheduled exactly when the hero died. Rows come in pairs that
 * differ in one condition, such as distance, a jam or a wall, so that the living case shows what
 * the deadly one depends on.
 */
using System.Numerics;
using Sluice.Engine;
using Sluice.Engine.Physics;

namespace Sluice.Game.Tests.hazards;

/// <summary>
/// Who kills whom: each hazard of the game's templates is brought to the hero (or the hero to it) in the headless
/// host, and the outcome is read off the hero: dead by the fall ("Die"), dead by shock (the laser), or alive.
/// </summary>
public sealed class HazardKillTableTests : IDisposable
{
    private readonly HazardKit kit = new();

    public void Dispose() => kit.Dispose();

    /// <summary>
    /// Shocked is what remains when the hero is dead and its animator shows no sign of "Die".
    /// </summary>
    public enum Outcome { Alive, Killed, Shocked }

    [Theory]
    [InlineData("bomb touched", Outcome.Killed)]
    [InlineData("blast nearby", Outcome.Killed)]
    [InlineData("blast far away", Outcome.Alive)]
    [InlineData("spinning blade", Outcome.Killed)]
    [InlineData("jammed blade", Outcome.Alive)]
    [InlineData("arrow head", Outcome.Killed)]
    [InlineData("arrow shaft", Outcome.Alive)]
    [InlineData("laser beam", Outcome.Shocked)]
    [InlineData("laser behind a wall", Outcome.Alive)]
    [InlineData("laser switched off by a bomb", Outcome.Alive)]
    public void Hazard_meets_the_hero(string hazard, Outcome expected)
    {
        var hero = kit.Hero(new Vector2(0, 0));
        switch (hazard)
        {
            case "bomb touched":
                kit.Build("hazards/bomb", new Vector2(0.3f, 0.6f));
                kit.Host.Seconds(0.1);
                break;
            case "blast nearby":
            case "blast far away":
                {
                    // Only the distance differs between the two rows, 1.6 m against 3.2 m. The
                    // bomb is set off by hand, so touch plays no part.
                    var bomb = kit.Build("hazards/bomb", new Vector2(hazard == "blast nearby" ? 1.6f : 3.2f, 0.6f)).GetComponent<BomControler>()!;
                    kit.Host.Seconds(0.1);
                    bomb.ShowBombEffect();
                    kit.Host.Seconds(0.5);
                    break;
                }
            case "spinning blade":
                kit.Build("hazards/blade", new Vector2(0.9f, 0.6f));
                kit.Host.Seconds(0.1);
                break;
            case "jammed blade":
                {
                    // The blade is jammed 3 m away from the hero, so that it cannot strike before
                    // the stone has stopped it.
                    var blade = kit.Build("hazards/blade", new Vector2(3f, 0.6f));
                    kit.Host.Seconds(0.1);
                    var rock = kit.Mover("stones", new Vector2(3f, 2.5f));
                    kit.MoveTo(rock, new Vector2(3f, 1.7f));
                    kit.Host.Seconds(0.3);
                    // This is the blade's own Isdead, not the hero's static one; it confirms the
                    // jam before the blade is moved.
                    blade.GetComponent<Rotatebladeobj>()!.Isdead.ShouldBeTrue();
                    // The stone goes first, since things tagged "stones" kill the hero too and
                    // would spoil the result.
                    kit.MoveTo(rock, new Vector2(8f, 8f));
                    kit.MoveTo(blade, new Vector2(0.9f, 0.6f));
                    break;
                }
            case "arrow head":
                kit.Build("hazards/arrow", new Vector2(-0.6f, 0.7f));
                kit.Host.Seconds(0.1);
                break;
            case "arrow shaft":
                // The head is hidden before any frame runs, so only the shaft can ever meet the
                // hero.
                kit.Build("hazards/arrow", new Vector2(-0.9f, 0.7f)).Transform.Find("Head")!.GameObject.SetActive(false);
                kit.Host.Seconds(0.1);
                break;
            case "laser beam":
                kit.Build("hazards/laser", new Vector2(-4f, 0.7f));
                kit.Host.Seconds(0.1);
                break;
            case "laser behind a wall":
                // The wall stands before the laser is built, so the beam has no frame with a clear
                // path to the hero.
                kit.Wall(new Vector2(-2f, 0.7f), new Vector2(0.4f, 3f));
                kit.Build("hazards/laser", new Vector2(-4f, 0.7f));
                kit.Host.Seconds(0.5);
                break;
            case "laser switched off by a bomb":
                {
                    // a bomb in the beam goes off and puts the beam out half a second later; the wall keeps the
                    // hero out of it meanwhile, and the way is clear once the wall has gone
                    var wall = kit.Wall(new Vector2(-1f, 0.7f), new Vector2(0.3f, 3f));
                    // A radius of zero keeps the blast itself from reaching the hero, which leaves
                    // the laser as the only danger.
                    kit.Build("hazards/bomb", new Vector2(-2f, 0.7f), setup: b => b.GetComponent<BomControler>()!.BlastRadius = 0f);
                    var laser = kit.Build("hazards/laser", new Vector2(-4f, 0.7f)).GetComponent<LaserBeam>()!;
                    kit.Host.Seconds(0.3);
                    laser.IsOn.ShouldBeTrue("the beam stays on for half a second after the blast");
                    // Together with the 0.3 s before, 0.8 s have passed, beyond the half second
                    // for which the beam outlives the blast.
                    kit.Host.Seconds(0.5);
                    laser.IsOn.ShouldBeFalse();
                    GameObject.Destroy(wall);
                    kit.Host.Seconds(0.5);
                    break;
                }
        }
        kit.Host.Seconds(0.2);

        // "Die" may still be a waiting trigger, be the current state or already lie behind the
        // animator, depending on how long the row ran, so all three are asked.
        var outcome = !Playercontroller.Isdead ? Outcome.Alive
            : hero.Playeranim!.IsTriggerSet("Die") || hero.Playeranim.CurrentState == "Die" || hero.Playeranim.PreviousState == "Die" ? Outcome.Killed
            : Outcome.Shocked;
        outcome.ShouldBe(expected);
        // The page must still be pending here. It has come by 2.1 s after a death, so a row that
        // waits much longer after the kill would find nothing scheduled.
        kit.FailPageScheduled.ShouldBe(expected != Outcome.Alive);
    }
}
