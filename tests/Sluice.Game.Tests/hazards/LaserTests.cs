/*
 * Builds lasers from the "hazards/laser" template in a HazardKit world, advances the headless host
 * and checks where the beam stops and whom it kills. Laser() makes a beam with its direction set,
 * and Creature records the kill calls it receives, so reach is tested without real animals. The
 * hero's fate is read from the static Playercontroller.Isdead.
 */
using System.Numerics;
using Sluice.Engine;
using Sluice.Engine.Physics;

namespace Sluice.Game.Tests.hazards;

/// <summary>The laser beam: where it stops, whom it kills, and how it is put out.</summary>
public sealed class LaserTests : IDisposable
{
    private readonly HazardKit kit = new();

    public void Dispose() => kit.Dispose();

    private LaserBeam Laser(Vector2 at, RayDirection dir, float rotation = 0f) =>
        kit.Build("hazards/laser", at, rotation, g => g.GetComponent<LaserBeam>()!.RayCastDir = dir).GetComponent<LaserBeam>()!;

    private sealed class Creature : Component, IFishKill, ISharkKill, ICrocodileKill
    {
        public readonly List<string> Calls = new();
        public void KillTheFish() => Calls.Add("fish");
        public void KillShark(string tag) => Calls.Add("shark:" + tag);
        public void KillCrocodile() => Calls.Add("croc");
    }

    [Theory]
    [InlineData(50f, true)]
    [InlineData(150f, false)]
    public void A_sea_creature_in_the_beam_is_killed_in_the_first_frame_within_reach(float distance, bool killed)
    {
        var creature = kit.Mover("Shark", new Vector2(-distance, 0), 0.5f).AddComponent<Creature>();
        Laser(Vector2.Zero, RayDirection.Left);
        kit.Host.Frame();
        // One component implements the three kill interfaces, so the exact list also pins the
        // order of the calls and that none is repeated within the frame.
        if (killed) creature.Calls.ShouldBe(new[] { "fish", "shark:", "croc" });
        else creature.Calls.ShouldBeEmpty();
    }

    [Theory]
    [InlineData(RayDirection.up, 0f, 3f)]
    [InlineData(RayDirection.down, 0f, -3f)]
    [InlineData(RayDirection.Right, 3f, 0f)]
    [InlineData(RayDirection.Left, -3f, 0f)]
    public void The_beam_stops_at_the_first_thing_in_its_direction_and_its_collider_reaches_it(RayDirection dir, float x, float y)
    {
        var wall = kit.Wall(new Vector2(x, y), new Vector2(1, 1));
        var laser = Laser(Vector2.Zero, dir);
        kit.Host.Seconds(0.1);
        laser.LastHit!.Value.Collider.GameObject.ShouldBe(wall);
        // The wall is 1 wide and centred 3 away, so its near face lies at 3 - 0.5 = 2.5.
        laser.Length.ShouldBe(2.5f, 0.01f);
        var beam = laser.BeamCollider!;
        beam.Bounds.Size.Length().ShouldBeGreaterThan(2.6f);
        // The scaled point lies 2.55 along the beam, 0.05 past the wall's face, so the collider
        // must reach into what it hits.
        beam.OverlapPoint(new Vector2(x, y) * (2.55f / 3f)).ShouldBeTrue();
    }

    [Fact]
    public void The_hero_in_the_beam_dies_of_shock_and_a_beam_with_its_beam_object_off_hurts_no_one()
    {
        var hero = kit.Hero(Vector2.Zero);
        var laser = Laser(new Vector2(-4, 0.7f), RayDirection.Right);
        // The hero stays in the beam's path throughout, so switching the beam object is the one
        // thing that changes his fate.
        laser.Beam!.SetActive(false);
        kit.Host.Seconds(0.5);
        Playercontroller.Isdead.ShouldBeFalse();
        laser.Beam.SetActive(true);
        kit.Host.Seconds(0.1);
        Playercontroller.Isdead.ShouldBeTrue();
        hero.Playeranim!.IsTriggerSet("Die").ShouldBeFalse();
        kit.Sound.CharacterSource!.Clip!.Name.ShouldBe("Shock");
    }
}
