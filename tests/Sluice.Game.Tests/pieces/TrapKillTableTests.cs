/*
 * Runs one table of cause, victim and outcome through a single test. Victim builds the target near
 * the origin and returns it with a function that tells whether it is dead, and Bring then creates
 * the cause and moves or drops it onto the target. The clock runs on and the function is asked
 * once at the end. A new row needs a name that both switches know, because their default branches
 * accept any other text as a crate or as stones.
 */
using System.Numerics;
using Sluice.Engine;
using Sluice.Engine.Physics;

namespace Sluice.Game.Tests.pieces;

/// <summary>
/// Who kills whom among the gas, the stones, the acid plant and the wood, each built from the game's templates and
/// brought together in the headless host: real gas particles meeting their victims, a stone heap let go under
/// gravity, a plant moved onto the hero, blows of each kind on a crate.
/// </summary>
public sealed class TrapKillTableTests : IDisposable
{
    /// <summary>
    /// Gravity is on because the stone heap has to fall. Bodies that must stay put are made
    /// kinematic below.
    /// </summary>
    private readonly PieceKit kit = new(gravity: true);

    public void Dispose() => kit.Dispose();

    /// <summary>
    /// The false rows matter as much as the true ones: each pairs a cause or victim with a near
    /// twin, such as a held heap or a sturdy crate, so a rule that kills too freely fails too.
    /// </summary>
    [Theory]
    [InlineData("gas", "hero", true)]
    [InlineData("gas", "shark", true)]
    [InlineData("gas", "fish", true)]
    [InlineData("gas", "crocodile", true)]
    [InlineData("gas", "water drop of a gas level", true)]
    [InlineData("gas", "plain water drop", false)]
    [InlineData("dousing pool", "gas", true)]
    [InlineData("stone heap", "hero", true)]
    [InlineData("stone heap", "crocodile", true)]
    [InlineData("stone heap held", "hero", false)]
    [InlineData("acid plant", "hero", true)]
    [InlineData("withered acid plant", "hero", false)]
    [InlineData("lava", "acid plant", true)]
    [InlineData("bomb", "crate", true)]
    [InlineData("arrow", "crate", true)]
    [InlineData("obstacle", "crate", true)]
    [InlineData("stones", "crate", false)]
    [InlineData("obstacle", "sturdy crate", false)]
    [InlineData("arrow", "sturdy crate", true)]
    [InlineData("bomb", "sturdy crate", true)]
    public void The_cause_kills_or_breaks_the_victim(string cause, string victim, bool dies)
    {
        // Victims stand around the origin, so a hero who is not the victim waits at (-6, -6), away
        // from the action.
        var hero = kit.Hero(victim == "hero" ? Vector2.Zero : new Vector2(-6, -6));
        // the hero's floor, and everything's
        kit.Kit.Wall(new Vector2(0, -0.5f), new Vector2(14, 1));
        var (target, isDead) = Victim(victim, hero);
        // Lets the victim start up before the cause appears.
        kit.Host.Frames(2);
        Bring(cause, target);
        // The dousing pool is given more time than the rest, as its effect on the gas takes longer
        // to complete.
        kit.Seconds(cause == "dousing pool" ? 2.6 : 1.5);
        isDead().ShouldBe(dies);
        // Checked for both outcomes: a hero who survives must not have the fail page scheduled
        // either.
        if (victim == "hero") kit.Kit.FailPageScheduled.ShouldBe(dies, "a death ends the level");
    }

    /// <summary>
    /// Returns a function and not a value because the answer is only known after the cause has had
    /// its time. It also holds on to child objects that may be destroyed by then.
    /// </summary>
    private (GameObject Target, Func<bool> IsDead) Victim(string victim, Playercontroller hero)
    {
        switch (victim)
        {
            case "hero":
                return (hero.GameObject, () => Playercontroller.Isdead);
            case "shark" or "fish" or "crocodile":
                {
                    var template = victim switch { "shark" => "creatures/shark", "fish" => "creatures/angry-fish", _ => "creatures/crocodile" };
                    var creature = kit.Build(template, new Vector2(0, 0.6f)).GetComponent<Interactableobj>()!;
                    return (creature.GameObject, () => creature.Isdead);
                }
            case "water drop of a gas level" or "plain water drop":
                {
                    var drop = kit.Build("liquids/water-drop", new Vector2(0, 1.5f));
                    drop.Transform.LocalScale = new Vector3(0.4f, 0.4f, 1);
                    // Without this the drop would fall away from its place at 1.5 before the gas
                    // reached it.
                    drop.GetComponent<Rigidbody2D>()!.BodyType = BodyType2D.Kinematic;
                    // Both drops come from one template, and this component is all that sets them
                    // apart. Only the first name contains "gas".
                    if (victim.Contains("gas")) drop.AddComponent<WaterCollision>();
                    return (drop, () => drop.IsDestroyed);
                }
            case "gas":
                {
                    var vent = kit.Build("hazards/gas", new Vector2(0, 1.5f));
                    // The part that dies is the Cloud child, so it is the target and the vent
                    // above it is left out of the check.
                    var cloud = vent.Transform.Find("Cloud")!.GameObject;
                    return (cloud, () => cloud.IsDestroyed);
                }
            case "acid plant":
                {
                    var plant = kit.Build("hazards/acid-plant", new Vector2(0, 0)).GetComponent<TreeController>()!;
                    // Being marked dead is not enough: the collider must be off too, or the
                    // withered plant could still touch the hero.
                    return (plant.GameObject, () => plant.Isdead && !plant.GetComponent<Collider2D>()!.Enabled);
                }
            default:
                {
                    var crate = kit.Build("hazards/wood-crate", new Vector2(0, 1.0f), setup: c => c.GetComponent<WoodEffect>()!.DontBreakwithObstacle = victim == "sturdy crate");
                    var box = crate.Transform.Find("Box")!.GameObject;
                    var splinters = crate.Transform.Find("Splinters")!.GameObject;
                    // By the time of the check the splinters may have shown and already gone, so
                    // either state counts. IsDestroyed is asked first, so a destroyed object is
                    // not asked whether it is active.
                    return (crate, () => !box.ActiveSelf && (splinters.IsDestroyed || splinters.ActiveSelf));
                }
        }
    }

    private void Bring(string cause, GameObject target)
    {
        // Aims at the middle of the collider, which need not lie at the object's own position, and
        // uses that position when there is no collider.
        var at = target.GetComponent<Collider2D>()?.Bounds.Center ?? target.Transform.Position.XY();
        switch (cause)
        {
            case "gas":
                // the cloud puffs from just above the vent's mouth, right inside what it is to touch
                kit.Build("hazards/gas", at - new Vector2(0, 0.2f));
                break;
            case "dousing pool":
                kit.Build("hazards/gas-pool", target.Transform.Position.XY());
                break;
            case "stone heap" or "stone heap held":
                {
                    // Starts 3.5 above the victim and a little to the side. When held,
                    // Startactionnow is left alone and the heap should stay up there.
                    var heap = kit.Build("hazards/stone-heap", at + new Vector2(0.2f, 3.5f)).GetComponent<FallingStones>()!;
                    // a pin releases what it names by waking it
                    if (cause == "stone heap") heap.Startactionnow = true;
                    break;
                }
            case "acid plant" or "withered acid plant":
                {
                    // Built 3 units to the side so that it starts up before it touches anyone.
                    var plant = kit.Build("hazards/acid-plant", at + new Vector2(3f, -0.7f)).GetComponent<TreeController>()!;
                    kit.Host.Frame();
                    if (cause == "withered acid plant")
                    {
                        // The lava has to reach the plant, and 0.2 s has to pass, before the plant
                        // is moved to the hero. The other way round the hero would meet a living
                        // plant.
                        kit.Kit.MoveTo(kit.Kit.Mover("Lava", plant.Transform.Position.XY() + new Vector2(0, 1f)), plant.Transform.Position.XY() + new Vector2(0, 1f));
                        kit.Seconds(0.2);
                    }
                    kit.Kit.MoveTo(plant.GameObject, at + new Vector2(0.3f, -0.7f));
                    break;
                }
            case "bomb":
                {
                    var bomb = kit.Build("hazards/bomb", at + new Vector2(0, 3f));
                    // Kinematic, so the bomb comes down by the move from 3 to 1.1 above the target
                    // and not by falling.
                    bomb.GetComponent<Rigidbody2D>()!.BodyType = BodyType2D.Kinematic;
                    kit.Host.Frame();
                    kit.Kit.MoveTo(bomb, at + new Vector2(0, 1.1f));
                    break;
                }
            default:
                {
                    var tag = cause switch { "lava" => "Lava", "arrow" => "Arrow", "obstacle" => "Obstacle", _ => "stones" };
                    // Starts 3 units away and is moved onto the target a frame later, so the
                    // contact begins while both are already live.
                    var mover = kit.Kit.Mover(tag, at + new Vector2(3f, 0));
                    kit.Host.Frame();
                    kit.Kit.MoveTo(mover, at);
                    break;
                }
        }
    }
}
