/*
 * Checks a blade's spin, its travel and the ways it is stopped, on blades built from the content
 * template. Each test builds a blade, brings a tagged body or a bomb to it through the kit, steps
 * the host and reads the blade's public state. Stones and bombs jam it with a delayed death, while
 * lava kills it at once and changes its look later, so the waits between asserts are part of what
 * is tested.
 */
using System.Numerics;
using Sluice.Engine;
using Sluice.Engine.Physics;

namespace Sluice.Game.Tests.hazards;

/// <summary>A blade spins, travels once released, and is stopped by stones, bombs and lava.</summary>
public sealed class BladeTests : IDisposable
{
    private readonly HazardKit kit = new();

    public void Dispose() => kit.Dispose();

    /// <summary>
    /// The setup callback is handed to the kit, which applies it to the blade's component as part
    /// of building; with none given, the template's own values stand.
    /// </summary>
    private Rotatebladeobj Blade(Vector2 at, Action<Rotatebladeobj>? setup = null) =>
        kit.Build("hazards/blade", at, setup: g => setup?.Invoke(g.GetComponent<Rotatebladeobj>()!)).GetComponent<Rotatebladeobj>()!;

    /// <summary>
    /// The turning part is a separate object, so its local rotation is read and not that of the
    /// blade's root, which is the one that travels.
    /// </summary>
    private float SawAngle(Rotatebladeobj b) => b.Rotateobj!.Transform.LocalRotation;

    [Fact]
    public void It_spins_by_its_rate_each_frame_and_once_released_travels_to_its_mark_with_its_effects()
    {
        var blade = Blade(Vector2.Zero, b => { b.Moveposition = true; b.Speed = 2f; b.rotationspeed = 5f; });
        blade.Positionobj!.Transform.Position = new Vector3(3, 0, 0);
        // One frame runs before the first reading, so the difference covers exactly ten frames: 10
        // times a rate of 5 gives 50.
        kit.Host.Frame();
        float a0 = SawAngle(blade);
        kit.Host.Frames(10);
        (SawAngle(blade) - a0).ShouldBe(50f, 0.01f);
        blade.Transform.Position.X.ShouldBe(0f);
        blade.Effects!.ActiveSelf.ShouldBeFalse();

        blade.Startactionnow = true;
        kit.Host.Seconds(1);
        // At speed 2 the blade is at 2 after one second. The next second would carry it to 4, but
        // it has to stop on its mark at 3.
        blade.Transform.Position.X.ShouldBe(2f, 0.05f);
        blade.Effects.ActiveSelf.ShouldBeTrue();
        kit.Host.Seconds(1);
        blade.Transform.Position.X.ShouldBe(3f, 0.001f);
    }

    [Fact]
    public void A_stone_jams_it_and_it_dies_with_its_animation_a_moment_later()
    {
        var blade = Blade(Vector2.Zero);
        kit.Host.Seconds(0.1);
        var stone = kit.Mover("stones", new Vector2(0, 3));
        kit.MoveTo(stone, new Vector2(0, 1));
        // The collider goes first and Isdead follows within the next quarter second, so a caller
        // that looks only at Isdead sees a jammed blade as alive for a moment.
        blade.GetComponent<CircleCollider2D>()!.Enabled.ShouldBeFalse();
        blade.Isdead.ShouldBeFalse();
        kit.Host.Seconds(0.25);
        blade.Isdead.ShouldBeTrue();
        blade.Anim!.Enabled.ShouldBeTrue();
        kit.Host.Seconds(1);
        blade.Anim.CurrentState.ShouldBe("Die");
        SawAngle(blade).ShouldBe(0f, 0.01f, "it no longer turns: the jam animation holds it");
    }

    [Fact]
    public void A_bomb_silences_the_cutter_and_goes_off()
    {
        var blade = Blade(Vector2.Zero);
        var bomb = kit.Build("hazards/bomb", new Vector2(0, 4), setup: g => g.GetComponent<BomControler>()!.BlastRadius = 0).GetComponent<BomControler>()!;
        kit.Host.Seconds(0.1);
        kit.MoveTo(bomb.GameObject, new Vector2(0, 1.2f));
        bomb.Explosions.ShouldBeGreaterThanOrEqualTo(1);
        blade.audiosource!.Volume.ShouldBe(0f);
        kit.Host.Seconds(0.3);
        blade.Isdead.ShouldBeTrue();
    }

    [Fact]
    public void A_blast_that_catches_it_jams_it_as_a_bomb_would_and_leaves_the_bomb_gone_off_once()
    {
        var blade = Blade(Vector2.Zero);
        var bomb = kit.Build("hazards/bomb", new Vector2(0, 2.0f)).GetComponent<BomControler>()!;
        kit.Host.Seconds(0.1);
        // Contact with a bomb sets the volume to zero, so a volume above zero shows that nothing
        // has touched the blade yet.
        blade.audiosource!.Volume.ShouldBeGreaterThan(0f, "the bomb itself is clear of the blade");
        bomb.ShowBombEffect();
        kit.Host.Seconds(0.1);
        blade.audiosource.Volume.ShouldBe(0f);
        kit.Host.Seconds(0.3);
        blade.Isdead.ShouldBeTrue();
        bomb.Explosions.ShouldBe(1);
    }

    [Fact]
    public void Lava_stops_it_at_once_and_melts_its_look_three_seconds_later_without_the_death_animation()
    {
        var blade = Blade(Vector2.Zero);
        kit.Host.Seconds(0.1);
        var drop = kit.Mover("Lava", new Vector2(0, 3), 0.1f);
        kit.MoveTo(drop, new Vector2(0, 0.8f));
        blade.Isdead.ShouldBeTrue();
        // The angle is compared without a tolerance after 2.8 seconds, because the spin must stop
        // completely.
        float a = SawAngle(blade);
        kit.Host.Seconds(2.8);
        SawAngle(blade).ShouldBe(a);
        blade.Rotateobj!.ActiveSelf.ShouldBeTrue();
        // 2.8 and 0.3 make 3.1 seconds, so the two readings lie on either side of the three-second
        // change of look.
        kit.Host.Seconds(0.3);
        blade.Rotateobj!.ActiveSelf.ShouldBeFalse();
        blade.Transform.Find("Molten")!.GameObject.ActiveSelf.ShouldBeTrue();
        // A jam by stone leaves the animator enabled to play Die; death by lava must leave it off.
        blade.Anim!.Enabled.ShouldBeFalse();
    }

    [Fact]
    public void Without_CheckTrigger_it_ignores_stones_bombs_and_lava()
    {
        var blade = Blade(Vector2.Zero, b => b.CheckTrigger = false);
        kit.Host.Seconds(0.1);
        foreach (var tag in new[] { "stones", "Bomb", "Lava" })
        {
            var thing = kit.Mover(tag, new Vector2(0, 3), 0.1f);
            kit.MoveTo(thing, new Vector2(0, 0.7f));
            // Each body is removed before the next arrives, so the three never meet one another at
            // the blade.
            GameObject.Destroy(thing);
        }
        // Half a second is longer than the delay of a jam, so a late death would show here too.
        kit.Host.Seconds(0.5);
        blade.Isdead.ShouldBeFalse();
        blade.GetComponent<CircleCollider2D>()!.Enabled.ShouldBeTrue();
    }
}

