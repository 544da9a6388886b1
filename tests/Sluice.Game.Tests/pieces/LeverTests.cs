/*
 * Turns the template's lever by dragging its handle and checks where it settles, what success sets
 * off and what it ignores. Lever builds it, TurnTo drags the handle to a given angle, and Angle
 * reads the direction back with the target at 0 degrees and rest at 90. Letting go decides the
 * result at once, while the hero's reaction follows a second later and its return to idle another
 * second after that. Sound is checked by taking the last shared clip, so clips from earlier steps
 * are taken first where they would confuse a check.
 */
using System.Numerics;
using Sluice.Engine;
using Sluice.Engine.Particles;

namespace Sluice.Game.Tests.pieces;

/// <summary>The lever from the game's template, turned by dragging its handle in the headless host: where it
/// settles when let go, what succeeding does, and what it ignores afterwards.</summary>
public sealed class LeverTests : IDisposable
{
    private readonly PieceKit kit = new();
    private readonly Playercontroller hero;

    /// <summary>
    /// The hero exists before a test builds its lever, and it stands well away from the handle's
    /// path.
    /// </summary>
    public LeverTests() => hero = kit.Hero(new Vector2(-5, -4));

    public void Dispose() => kit.Dispose();

    // the template's lever rests pointing up at Rest and succeeds pointing right at Target
    private DragTheObject Lever(Action<DragTheObject>? setup = null)
    {
        var root = kit.Build("pieces/lever", Vector2.Zero);
        var lever = root.Transform.Find("Arm")!.GameObject.GetComponent<DragTheObject>()!;
        setup?.Invoke(lever);
        kit.Host.Frame();
        // Drops a clip left over from building the lever, so later sound checks see only what the
        // drag caused.
        kit.TakeSharedClip();
        return lever;
    }

    private static Vector2 Handle(DragTheObject lever) => lever.Transform.Find("Handle")!.Position.XY();

    /// <summary>Grabs the handle and lets go with the finger <paramref name="degrees"/> counter-clockwise from the target direction.</summary>
    private void TurnTo(DragTheObject lever, float degrees)
    {
        float r = degrees * Maths.Deg2Rad;
        // The finger ends two units from the origin, where the lever stands: 0 degrees gives (2,
        // 0) and 90 gives (0, 2).
        kit.Drag(Handle(lever), new Vector2(MathF.Cos(r), MathF.Sin(r)) * 2f, steps: 8);
    }

    private bool Plays(string anim)
    {
        var a = hero.Playeranim!;
        // Accepts a trigger still waiting as well as a state already entered, so the answer does
        // not depend on which frame the animator changes. The state needs only to begin with the
        // name.
        return a.IsTriggerSet(anim) || a.CurrentState.StartsWith(anim, StringComparison.Ordinal);
    }

    /// <summary>
    /// Measures the lever's up direction against the X axis, within -180 to 180 degrees: (0, 1)
    /// gives 90 and (1, 0) gives 0.
    /// </summary>
    private static float Angle(DragTheObject lever)
    {
        var up = lever.Up;
        return MathF.Atan2(up.Y, up.X) * Maths.Rad2Deg;
    }

    /// <summary>
    /// Worked through: 20 degrees has a cosine of 0.94 and snaps to 0; 40 has 0.77 and stays; 85
    /// has 0.09 and returns to 90. 160 has -0.94, which the absolute value turns into a snap to the
    /// target.
    /// </summary>
    [Theory]
    // |cos| of the angle to the target at least 0.9 snaps onto the target, at most 0.2 back to rest, else it stays
    [InlineData(20f, 0f, true)]
    [InlineData(-20f, 0f, true)]
    [InlineData(40f, 40f, false)]
    [InlineData(-60f, -60f, false)]
    [InlineData(85f, 90f, false)]
    [InlineData(-95f, 90f, false)]
    // the lever reads only along its line: pointing away from the target counts as pointing at it
    [InlineData(160f, 0f, true)]
    [InlineData(180f, 0f, true)]
    public void Let_go_it_snaps_to_the_target_or_back_to_rest_by_how_far_it_points_from_the_target(float releasedAt, float settlesAt, bool succeeds)
    {
        var lever = Lever();
        TurnTo(lever, releasedAt);
        kit.Host.Frame();
        Angle(lever).ShouldBe(settlesAt, 0.5f);
        lever.Issucess.ShouldBe(succeeds);
        lever.IsHeld.ShouldBeFalse();
        kit.TakeSharedClip().ShouldBe(settlesAt == releasedAt ? null : "PinSound", "a snap clicks, a lever left where it was does not");
    }

    [Fact]
    public void Held_it_points_at_the_finger_and_a_press_beside_the_handle_does_not_grab_it()
    {
        var lever = Lever();
        var handle = kit.Screen(Handle(lever));
        kit.Host.Press(handle);
        kit.Host.Frame();
        // This point lies at 135 degrees, whose cosine has a size of 0.71. That is between the two
        // limits, so the lever also stays there after the release.
        kit.Host.Move(kit.Screen(new Vector2(-2f, 2f)));
        kit.Host.Frame();
        lever.IsHeld.ShouldBeTrue();
        Angle(lever).ShouldBe(135f, 0.5f);
        kit.Host.Release(kit.Screen(new Vector2(-2f, 2f)));
        kit.Host.Frame();

        // The drag ends in the target direction, so the lever would succeed if this press had
        // caught it.
        kit.Drag(new Vector2(1.2f, -1.2f), new Vector2(2f, 0f));
        lever.Issucess.ShouldBeFalse("the drag did not start on the handle");
        Angle(lever).ShouldBe(135f, 0.5f);
    }

    [Fact]
    public void Succeeding_changes_its_effects_hides_its_objects_and_a_second_later_sends_the_hero_on_then_back_to_idle()
    {
        var cloud = new GameObject("Cloud").AddComponent<ParticleEmitter>();
        var door = new GameObject("Door");
        var lever = Lever(l =>
        {
            // Each effect pairs with the limit at the same position, so the cloud gets 0.3. The
            // null entry and the object without an emitter must be passed over.
            l.Effects = new GameObject?[] { cloud.GameObject, null, new GameObject("NoParticles") };
            l.Limitvalues = new[] { 0.3f, 1f, 1f };
            l.DisableObjects = new GameObject?[] { door, null };
            l.Moveindexvalue = 1;
            l.PlayerAnim = PlayerAnimType.Happy;
        });
        TurnTo(lever, 5f);
        lever.Issucess.ShouldBeTrue();
        cloud.StartLifetime.Min.ShouldBe(0.3f);
        cloud.StartLifetime.Max.ShouldBe(0.3f);
        door.ActiveSelf.ShouldBeFalse();
        // The route is not sent at the moment of success; the waits below go just past one and two
        // seconds.
        hero.Nextpoint.ShouldNotBe(kit.Kit.Stage.Routes.Allpoints[1]!.GameObject);

        kit.Seconds(1.05);
        hero.Nextpoint.ShouldBe(kit.Kit.Stage.Routes.Allpoints[1]!.GameObject);
        Plays("Happy").ShouldBeTrue();
        kit.Seconds(1.05);
        Plays("Idle").ShouldBeTrue();
    }

    [Fact]
    public void With_no_route_the_hero_still_plays_its_animation_and_once_succeeded_the_lever_ignores_the_finger()
    {
        var lever = Lever(l => l.PlayerAnim = PlayerAnimType.Scare);
        TurnTo(lever, 0f);
        kit.TakeSharedClip();
        kit.Seconds(1.05);
        hero.Nextpoint.ShouldBe(kit.Kit.Stage.Routes.Allpoints[0]!.GameObject, "Moveindexvalue -1 sends it nowhere");
        Plays("Scare").ShouldBeTrue();

        // Pulling the handle back towards rest would turn a working lever and click; after success
        // neither happens.
        TurnTo(lever, 90f);
        Angle(lever).ShouldBe(0f, 0.5f);
        kit.TakeSharedClip().ShouldBeNull();
    }

    [Fact]
    public void A_lever_at_rest_across_its_target_clicks_again_at_a_tap_anywhere_else()
    {
        var lever = Lever();
        // The tap is nowhere near the handle. The lever stands at 90 degrees to its target, a
        // cosine of 0, so letting go counts as a snap to rest and clicks although nothing moves.
        kit.Host.Tap(kit.Screen(new Vector2(-3f, -3f)));
        kit.TakeSharedClip().ShouldBe("PinSound", "every let-go of the finger snaps a lever near rest again");
        Angle(lever).ShouldBe(90f, 0.5f);
        lever.Issucess.ShouldBeFalse();
    }

    [Fact]
    public void Thinning_the_gas_keeps_it_coming_at_half_gravity_with_its_listed_life_and_a_tenth_of_the_particles()
    {
        var cloud = new GameObject("Cloud").AddComponent<ParticleEmitter>();
        // Emission starts off so the call can be seen turning it on. A tenth of 95 is 9.5, and the
        // expected 9 shows that the fraction is dropped.
        cloud.EmissionEnabled = false;
        cloud.MaxParticles = 95;
        var lever = Lever(l => { l.Effects = new GameObject?[] { cloud.GameObject }; l.Limitvalues = new[] { 0.4f }; });
        lever.Restrictgas();
        (cloud.EmissionEnabled, cloud.GravityModifier, cloud.StartLifetime.Max, cloud.MaxParticles).ShouldBe((true, 0.5f, 0.4f, 9));
    }
}
