/*
 * Builds the gas hazard from its template and checks how a cloud is put out, how it ends with the
 * hero it kills, and how walls and water drops meet its particles. Some tests feed touches to a
 * pool or start the removal directly, while others let the emitter run and look at where its
 * particles went. Putting out a cloud takes time: it first fades for a second and is then
 * destroyed, so the waits are placed just before and just after each step. Most tests park the
 * hero far away, because a hero killed by the gas would put the cloud out.
 */
using System.Numerics;
using Sluice.Engine;
using Sluice.Engine.Particles;

namespace Sluice.Game.Tests.pieces;

/// <summary>The poison gas from the game's template: how it is put out and removed, and how walls hold it.</summary>
public sealed class GasTests : IDisposable
{
    private readonly PieceKit kit = new();

    public void Dispose() => kit.Dispose();

    /// <summary>
    /// The emitter and the gas script sit on the Cloud child, not on the vent, so the child is what
    /// a test watches for removal.
    /// </summary>
    private (GameObject Cloud, ParticleEmitter Emitter, GasPoison Gas) Gas(Vector2 at)
    {
        var vent = kit.Build("hazards/gas", at);
        var cloud = vent.Transform.Find("Cloud")!.GameObject;
        return (cloud, cloud.GetComponent<ParticleEmitter>()!, cloud.GetComponent<GasPoison>()!);
    }

    [Fact]
    public void Four_touches_on_a_dousing_pool_do_nothing_and_the_fifth_removes_the_cloud_two_seconds_later()
    {
        kit.Hero(new Vector2(-6, -6));
        var (cloud, emitter, gas) = Gas(new Vector2(0, 5));
        var pool = kit.Build("hazards/gas-pool", new Vector2(0, -3));
        var douser = pool.GetComponent<DestroyPosionGas>()!;
        kit.Host.Frame();
        for (int i = 0; i < 4; i++) kit.Touch(emitter, pool);
        // Longer than the whole two-second removal, so one started by an earlier touch would have
        // shown by now.
        kit.Seconds(3);
        (douser.IsSpent, gas.IsFading, cloud.IsDestroyed).ShouldBe((false, false, false));

        kit.Touch(emitter, pool);
        douser.IsSpent.ShouldBeTrue();
        // Counted from the fifth touch, fading starts at 1 s and the cloud is gone at 2 s; the
        // checks come at 0.9, 1.1, 1.9 and 2.1 s.
        kit.Seconds(0.9);
        gas.IsFading.ShouldBeFalse("the pool waits a second before it sends the cloud off");
        kit.Seconds(0.2);
        gas.IsFading.ShouldBeTrue();
        emitter.EmissionEnabled.ShouldBeFalse("a cloud going out puffs no more");
        kit.TakeSharedClip().ShouldBe("GasPuff");
        kit.Seconds(0.8);
        cloud.IsDestroyed.ShouldBeFalse();
        kit.Seconds(0.2);
        cloud.IsDestroyed.ShouldBeTrue();
        cloud.Transform.Parent.ShouldBeNull("the cloud goes; the vent it puffed from stays");
        pool.IsDestroyed.ShouldBeFalse();

        var (_, second, _) = Gas(new Vector2(3, 5));
        for (int i = 0; i < 8; i++) kit.Touch(second, pool);
        // Eight more touches from another cloud leave the count at 5, since a spent pool no longer
        // counts them.
        douser.Hits.ShouldBe(5, "a pool puts out one cloud and is spent");
    }

    [Fact]
    public void A_second_removal_started_while_the_first_waits_does_not_hold_the_cloud_up()
    {
        kit.Hero(new Vector2(-6, -6));
        var (cloud, _, gas) = Gas(new Vector2(0, 2));
        kit.Host.Frame();
        gas.DestroyGradually();
        kit.Seconds(0.5);
        // The first removal is due at 1.0 s and this one at 1.5 s. The check at 1.05 s tells them
        // apart, so a restarted wait would fail it.
        gas.DestroyGradually();
        kit.Seconds(0.55);
        cloud.IsDestroyed.ShouldBeTrue("the first wait to end removes it");
        gas.Removals.ShouldBe(2);
    }

    [Fact]
    public void The_gas_that_kills_the_hero_goes_out_with_it()
    {
        var hero = kit.Hero(Vector2.Zero);
        var (cloud, _, gas) = Gas(new Vector2(0, 0.5f));
        // Stops short of the 0.2 s between touch and death; the next wait goes well past it.
        kit.Seconds(0.15);
        Playercontroller.Isdead.ShouldBeFalse("the hero falls 0.2 s after the first touch");
        kit.Seconds(0.3);
        Playercontroller.Isdead.ShouldBeTrue();
        hero.Playeranim!.CurrentState.ShouldBe("Die");
        gas.IsFading.ShouldBeTrue();
        kit.Seconds(1.1);
        cloud.IsDestroyed.ShouldBeTrue();
    }

    [Fact]
    public void Walls_and_pins_hold_the_cloud_and_an_opening_lets_it_through()
    {
        kit.Hero(new Vector2(-6, -6));
        // a box of walls with the vent inside and a pin for a floor
        kit.Kit.Wall(new Vector2(-1.6f, 0), new Vector2(0.3f, 3.4f));
        kit.Kit.Wall(new Vector2(1.6f, 0), new Vector2(0.3f, 3.4f));
        kit.Kit.Wall(new Vector2(0, 1.6f), new Vector2(3.4f, 0.3f));
        // Kept in a variable because the test later destroys it to open the box.
        var floor = kit.Kit.Wall(new Vector2(0, -1.6f), new Vector2(3.4f, 0.3f));
        var (_, emitter, _) = Gas(new Vector2(0, 0));
        kit.Seconds(4);
        // Guards the next check, which would also pass if the emitter had produced no particles.
        emitter.ParticleCount.ShouldBeGreaterThan(20);
        // 1.6 is the middle line of walls 0.3 thick, so a particle slightly inside a wall still
        // counts as held.
        Outside(emitter, 1.6f).ShouldBe(0, "no particle gets out of a closed box");

        GameObject.Destroy(floor);
        kit.Seconds(4);
        Outside(emitter, 1.6f).ShouldBeGreaterThan(5, "the heavy gas sinks out of the open floor");
    }

    /// <summary>
    /// Particle positions are converted to world space and measured from the world origin, where
    /// the box is centred. One axis beyond the limit is enough: with 1.6, (1.7, 0) counts and (1.5,
    /// 1.5) does not.
    /// </summary>
    private static int Outside(ParticleEmitter emitter, float half)
    {
        int n = 0;
        foreach (var p in emitter.Particles)
        {
            var w = emitter.ToWorld(p.Position);
            if (MathF.Abs(w.X) > half || MathF.Abs(w.Y) > half) n++;
        }
        return n;
    }

    [Fact]
    public void In_a_gas_level_each_water_drop_the_gas_touches_vanishes_on_its_own()
    {
        kit.Hero(new Vector2(-6, -6));
        var drops = new List<GameObject>();
        foreach (var x in new[] { 0f, 4f })
        {
            var drop = kit.Build("liquids/water-drop", new Vector2(x, 0.2f));
            drop.Transform.LocalScale = new Vector3(0.4f, 0.4f, 1);
            // Kinematic drops do not fall, so each stays at its place and only the first lies
            // within the gas's reach.
            drop.GetComponent<Sluice.Engine.Physics.Rigidbody2D>()!.BodyType = Sluice.Engine.Physics.BodyType2D.Kinematic;
            drop.AddComponent<WaterCollision>();
            drops.Add(drop);
        }
        Gas(new Vector2(0, 0));
        kit.Seconds(1);
        drops[0].IsDestroyed.ShouldBeTrue();
        drops[1].IsDestroyed.ShouldBeFalse("the gas has not reached the other drop");
    }
}
