/*
 * Builds the arrow trap from its content templates in a simulated host and checks what presses the
 * button and where the arrows end. Trap wires one button to two arrows and two end marks; a test
 * then moves a body onto the button or sets a bomb off, steps time, and reads the state left
 * behind. xUnit makes a new instance for each case, so the kit field starts afresh and Dispose
 * releases it afterwards.
 */
using System.Numerics;
using Sluice.Engine;
using Sluice.Engine.Physics;

namespace Sluice.Game.Tests.hazards;

/// <summary>The arrow trap: what fires its button, and where the arrows go.</summary>
public sealed class ArrowTests : IDisposable
{
    private readonly HazardKit kit = new();

    public void Dispose() => kit.Dispose();

    /// <summary>
    /// Arrows and ends pair up by index at equal height: arrow 0 goes from (-4, 3) to (4, 3) and
    /// arrow 1 from (-4, 4) to (4, 4). A full flight is therefore 8 units along x.
    /// </summary>
    private (ArrowButtonController Button, GameObject[] Arrows, GameObject[] Ends) Trap()
    {
        var root = kit.Build("hazards/arrow-button", Vector2.Zero);
        var button = root.GetComponentInChildren<ArrowButtonController>()!;
        var arrows = new[] { kit.Build("hazards/arrow", new Vector2(-4, 3)), kit.Build("hazards/arrow", new Vector2(-4, 4)) };
        var ends = new[] { new GameObject("End1"), new GameObject("End2") };
        ends[0].Transform.Position = new Vector3(4, 3, 0);
        ends[1].Transform.Position = new Vector3(4, 4, 0);
        button.Arrow = arrows;
        button.EndPoint = ends;
        kit.Host.Seconds(0.1);
        return (button, arrows, ends);
    }

    [Theory]
    [InlineData("Obstacle", true)]
    [InlineData("Bomb", true)]
    [InlineData("stones", false)]
    [InlineData("Player", false)]
    public void Only_something_heavy_or_a_bomb_fires_the_trap(string tag, bool fires)
    {
        var (button, arrows, ends) = Trap();
        var thing = kit.Mover(tag, new Vector2(0, 3));
        kit.MoveTo(thing, new Vector2(0, 0.5f));
        button.IsHit.ShouldBe(fires);
        arrows[0].GetComponent<Rigidbody2D>()!.BodyType.ShouldBe(fires ? BodyType2D.Dynamic : BodyType2D.Kinematic);
        button.Transform.LocalScale.Y.ShouldBe(fires ? 0.3f : 1f);
        kit.Host.Seconds(2);
        // Arrow 1 is measured here and arrow 0 above, so both entries of the array are covered.
        // Unfired, it still stands the whole 8 units from its mark.
        Vector3.Distance(arrows[1].Transform.Position, ends[1].Transform.Position).ShouldBe(fires ? 0f : 8f, 0.05f);
    }

    [Fact]
    public void A_bomb_on_the_button_goes_off_as_well()
    {
        var (button, _, _) = Trap();
        var bomb = kit.Build("hazards/bomb", new Vector2(0, 3), setup: g => g.GetComponent<BomControler>()!.BlastRadius = 0).GetComponent<BomControler>()!;
        kit.Host.Seconds(0.1);
        kit.MoveTo(bomb.GameObject, new Vector2(0, 0.7f));
        button.IsHit.ShouldBeTrue();
        bomb.Explosions.ShouldBeGreaterThanOrEqualTo(1);
    }

    [Fact]
    public void A_blast_that_catches_the_button_fires_it_as_a_bomb_would_and_leaves_the_bomb_gone_off_once()
    {
        var (button, _, _) = Trap();
        // At 1.6 above the button the bomb touches nothing, so only its blast can press it.
        var bomb = kit.Build("hazards/bomb", new Vector2(0, 1.6f)).GetComponent<BomControler>()!;
        kit.Host.Seconds(0.1);
        button.IsHit.ShouldBeFalse("the bomb itself is clear of the button");
        bomb.ShowBombEffect();
        kit.Host.Seconds(0.1);
        button.IsHit.ShouldBeTrue();
        // Exactly one: the button must not call back the bomb whose blast reached it.
        bomb.Explosions.ShouldBe(1);
    }

    [Fact]
    public void Arrows_thrown_by_a_blast_on_their_way_still_end_on_their_marks()
    {
        var (_, arrows, ends) = Trap();
        // The weight comes from below, out of the arrows' lanes at heights 3 and 4.
        var weight = kit.Mover("Obstacle", new Vector2(0, -3));
        kit.MoveTo(weight, new Vector2(0, 0.4f));
        // Built only after the button is down, so the blast, one unit under the lower lane, meets
        // arrows already released.
        var bomb = kit.Build("hazards/bomb", new Vector2(1.5f, 2.0f)).GetComponent<BomControler>()!;
        kit.Host.Seconds(0.1);
        bomb.ShowBombEffect();
        kit.Host.Seconds(3);
        for (int i = 0; i < arrows.Length; i++)
            Vector3.Distance(arrows[i].Transform.Position, ends[i].Transform.Position).ShouldBeLessThan(0.05f);
    }

    [Fact]
    public void A_flying_arrow_sets_off_a_bomb_in_its_way()
    {
        var (button, _, _) = Trap();
        // (0, 4) is the middle of the second arrow's lane. The count is checked as zero before
        // firing, so that any explosion afterwards comes from the trap.
        var bomb = kit.Build("hazards/bomb", new Vector2(0, 4), setup: g => g.GetComponent<BomControler>()!.BlastRadius = 0).GetComponent<BomControler>()!;
        kit.Host.Seconds(0.1);
        bomb.Explosions.ShouldBe(0);
        var weight = kit.Mover("Obstacle", new Vector2(0, -3));
        kit.MoveTo(weight, new Vector2(0, 0.4f));
        kit.Host.Seconds(1);
        bomb.Explosions.ShouldBeGreaterThanOrEqualTo(1);
    }
}
