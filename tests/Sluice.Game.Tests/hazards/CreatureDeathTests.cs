/*
 * Checks which hazards kill a shark, a fish or a crocodile, and which effect and sound each death
 * leaves. Make builds a creature far from the hero and returns its effect objects, Shown turns
 * those that are active into a short text, and the theories compare that text and the shared clip
 * with a table. Creatures die here in four ways: by touching a tagged body, by reported particle
 * hits, by a direct kill call, and by real lava drops falling in the last class. Each case opens
 * its own stage and disposes it at the end.
 */
using System.Numerics;
using Sluice.Engine;
using Sluice.Engine.Particles;
using Sluice.Engine.Physics;
using Sluice.Game.Tests.hazards.standins;
using static Sluice.Game.Tests.hazards.Creatures;

namespace Sluice.Game.Tests.hazards;

/// <summary>Who kills which creature, and with what effect and sound: hazards by tag, gas and laser particles,
/// and the laser beam's calls.</summary>
public sealed class CreatureDeathTests
{
    /// <summary>
    /// Eight units from the origin keeps the creature off the hero, so that no bite mixes with the
    /// death under test.
    /// </summary>
    private static readonly Vector2 Away = new(8, 0);

    /// <summary>A creature of the kind away from the hero, and the effects it may show.</summary>
    private static (Interactableobj Creature, GameObject? Effect, GameObject? Blood, GameObject? Smoke) Make(string kind) => kind switch
    {
        "shark" => Shark(Away) is var s ? (s, s.Effect, s.BloodEffect, null) : default,
        "fish" => Fish(Away) is var f ? (f, f.Effect, f.BloodEffect, null) : default,
        _ => Crocodile(Away) is var c ? (c, null, c.BloodEffect, c.SmokeEffect) : default,
    };

    /// <summary>
    /// Joins the names of the active objects in a fixed order, so effect and blood together give
    /// "effect+blood" and none gives an empty text. An effect that the kind does not have is passed
    /// as null and counts as not shown.
    /// </summary>
    private static string Shown(GameObject? effect, GameObject? blood, GameObject? smoke) =>
        string.Join("+", new[] { ("effect", effect), ("blood", blood), ("smoke", smoke) }.Where(e => Active(e.Item2)).Select(e => e.Item1));

    /// <summary>
    /// The kinds differ on purpose: stones kill only the crocodile, and an arrow kills the shark
    /// and the fish but not the crocodile. A null sound means that the shared source holds no clip
    /// at all.
    /// </summary>
    [Theory]
    [InlineData("shark", "Lava", true, "effect", "LavaFall")]
    [InlineData("shark", "Obstacle", true, "blood", "Chopped")]
    [InlineData("shark", "Bomb", true, "effect", "BomSound")]
    [InlineData("shark", "Arrow", true, "blood", "Chopped")]
    [InlineData("shark", "stones", false, "", null)]
    [InlineData("fish", "Lava", true, "effect", "AccidFall")]
    [InlineData("fish", "Obstacle", true, "effect+blood", "ChoppedSound")]
    [InlineData("fish", "Bomb", true, "effect", null)]
    [InlineData("fish", "Arrow", true, "effect+blood", "ChoppedSound")]
    [InlineData("fish", "stones", false, "", null)]
    [InlineData("crocodile", "Lava", true, "smoke", "LavaFall")]
    [InlineData("crocodile", "Obstacle", true, "blood", "StoneFall")]
    [InlineData("crocodile", "stones", true, "blood", "StoneFall")]
    [InlineData("crocodile", "Bomb", true, "smoke", "FireEffect")]
    [InlineData("crocodile", "Arrow", false, "", null)]
    public void A_hazard_touching_a_creature(string kind, string tag, bool dies, string shown, string? sound)
    {
        using var stage = new CreatureStage();
        var (creature, effect, blood, smoke) = Make(kind);
        stage.Host.Frames(2);
        var hazard = stage.Thing("Hazard", tag, Away + new Vector2(0.3f, 0.2f), new Vector2(0.4f, 0.4f));
        // The bomb component is added before the next frames run, so it is already there when the
        // creature meets the body; the touch must then set it off exactly once.
        var bomb = tag == "Bomb" ? hazard.AddComponent<BomControler>() : null;
        stage.Host.Frames(3);

        creature.Isdead.ShouldBe(dies);
        Shown(effect, blood, smoke).ShouldBe(shown);
        stage.SharedClip.ShouldBe(sound);
        // a dead creature can no longer be touched; one that lives keeps its trigger
        creature.GetComponent<Collider2D>()!.Enabled.ShouldBe(!dies);
        // An arrow is used up only by a kill: it vanishes after hitting a fish but stays active
        // after touching a crocodile, which survives it.
        hazard.ActiveSelf.ShouldBe(!(dies && tag == "Arrow"));
        if (bomb != null) bomb.Explosions.ShouldBe(1);
        Playercontroller.Isdead.ShouldBeFalse();

        // it dies once: a second hazard finds nothing to touch and changes nothing
        stage.Sound.OtherSource!.Clip = null;
        // The second hazard comes from the opposite side. The shared clip has just been cleared,
        // so any clip found afterwards would mean a second death.
        stage.Thing("Again", tag, Away - new Vector2(0.3f, 0.2f), new Vector2(0.4f, 0.4f));
        stage.Host.Frames(3);
        if (dies) stage.SharedClip.ShouldBeNull();
    }

    [Fact]
    public void A_creature_that_dies_plays_its_death_and_a_shark_shows_what_follows_it()
    {
        using var stage = new CreatureStage();
        var after = new GameObject("Bones");
        after.SetActive(false);
        // The null entry is there on purpose: showing what follows the death must skip empty slots
        // and still switch on the rest.
        var shark = Shark(Away, s => s.EnableObjAfterDie = new GameObject?[] { after, null });
        stage.Host.Frames(2);
        shark.KillShark("Obstacle");
        shark.DisableObj!.ActiveSelf.ShouldBeFalse();
        // Called by hand because this shark is not built from the template, where the end of the
        // death animation makes this call.
        shark.AfterDieAnim();
        after.ActiveSelf.ShouldBeTrue();
    }

    /// <summary>
    /// The laser rows repeat the gas rows, so a creature reacts alike to both. Only the crocodile
    /// dies with a delay, of 0.2 seconds, and without a shared sound.
    /// </summary>
    public static TheoryData<string, string, float, string, string?> Particles() => new()
    {
        // kind, emitter, seconds until dead, shown, shared sound
        { "shark", "gas", 0f, "", "AccidSpray" },
        { "fish", "gas", 0f, "effect", "AccidSpray" },
        { "crocodile", "gas", 0.2f, "", null },
        { "shark", "laser", 0f, "", "AccidSpray" },
        { "fish", "laser", 0f, "effect", "AccidSpray" },
        { "crocodile", "laser", 0.2f, "", null },
    };

    [Theory]
    [MemberData(nameof(Particles))]
    public void Particles_touching_a_creature_take_it_once_and_put_the_gas_out(string kind, string emitterKind, float delay, string shown, string? sound)
    {
        using var stage = new CreatureStage();
        var (creature, effect, blood, smoke) = Make(kind);
        stage.Host.Frames(2);
        // Both clouds carry GasPoison so that removals can be counted for either. What sets them
        // apart is the name and the tag: gas stays Untagged, while sparks are tagged Laser.
        var cloud = new GameObject(emitterKind == "gas" ? "Gas" : "LaserSparks") { Tag = emitterKind == "gas" ? "Untagged" : "Laser" };
        var gas = cloud.AddComponent<GasPoison>();
        var emitter = cloud.AddComponent<ParticleEmitter>();
        // With automatic play off, the ten particles emitted by hand are the only ones, which
        // keeps the indices 0 to 9 valid. Their lifetime of 5 seconds outlasts the test.
        emitter.PlayOnEnable = false;
        emitter.StartLifetime = new FloatRange(5f);
        emitter.Emit(10);
        // The hits are reported directly, all before the host steps again, so ten of them fall
        // into one frame without any real collision.
        for (int i = 0; i < 10; i++) emitter.ReportCollision(i, creature.GameObject);

        // For the crocodile the delay is split: alive after 0.1 seconds, dead after 0.26, which is
        // just past its 0.2. The others get only the 0.06 seconds below.
        if (delay > 0f)
        {
            stage.Seconds(delay * 0.5);
            creature.Isdead.ShouldBeFalse();
        }
        stage.Seconds(delay * 0.5 + 0.06);
        creature.Isdead.ShouldBeTrue();
        Shown(effect, blood, smoke).ShouldBe(shown);
        stage.SharedClip.ShouldBe(sound);
        creature.GetComponent<Collider2D>()!.Enabled.ShouldBeFalse();
        // ten particles in one frame: one hit, one removal (none for the laser's own sparks)
        gas.Removals.ShouldBe(emitterKind == "gas" ? 1 : 0);
        (creature switch
        {
            SharkControler s => s.ParticleHits,
            AngryFishControler f => f.ParticleHits,
            CrocodileControler c => c.ParticleHits,
            _ => -1,
        }).ShouldBe(1);
    }

    [Theory]
    [InlineData("shark", "", null)]
    [InlineData("fish", "effect", "LaserSound")]
    [InlineData("crocodile", "", null)]
    public void The_laser_beam_kills_each_creature_with_its_own_call(string kind, string shown, string? sound)
    {
        using var stage = new CreatureStage();
        var (creature, effect, blood, smoke) = Make(kind);
        stage.Host.Frames(2);
        // Each kind has its own kill method, so the call is chosen by type. No hazard body is
        // present, and what shows comes from the call alone.
        switch (creature)
        {
            case SharkControler s: s.KillShark(""); break;
            case AngryFishControler f: f.KillTheFish(); break;
            case CrocodileControler c: c.KillCrocodile(); break;
        }
        stage.Host.Frames(1);
        creature.Isdead.ShouldBeTrue();
        Shown(effect, blood, smoke).ShouldBe(shown);
        stage.SharedClip.ShouldBe(sound);
        creature.GetComponent<Collider2D>()!.Enabled.ShouldBeFalse();
        // The crocodile's body turns kinematic, so forces no longer move it once it is dead.
        if (creature is CrocodileControler) creature.GetComponent<Rigidbody2D>()!.BodyType.ShouldBe(BodyType2D.Kinematic);
        if (creature is AngryFishControler fish)
        {
            // The fish's look stays on until DisableTime has passed, whereas the shark's goes at
            // once. The extra 0.05 seconds leave room for the frame that switches it off.
            fish.DisableObj!.ActiveSelf.ShouldBeTrue();
            stage.Seconds(fish.DisableTime + 0.05);
            fish.DisableObj.ActiveSelf.ShouldBeFalse();
        }
    }
}

/// <summary>The game's own lava, poured from a grid of particles, reaches a swimming shark and burns it.</summary>
public sealed class CreatureLavaTests
{
    [Fact]
    public void Lava_poured_on_a_shark_burns_it_and_plays_its_lava_sound()
    {
        using var stage = new CreatureStage();
        // The drops are moved by physics, so gravity is set here to make them fall onto the shark.
        stage.Host.Runtime.GetSystem<PhysicsWorld2D>().Gravity = new Vector2(0, -9.81f);
        var shark = Shark(new Vector2(8, 0), s => s.WayPoints.Add(Route(1f, new Vector2(10, 0))));
        shark.SetPath(0, false);
        var lava = new GameObject("Lava");
        // The object stays off while the creator is added and filled in, so it first becomes
        // active with its drop template, liquid type and grid size all set.
        lava.SetActive(false);
        lava.Transform.Position = new Vector3(7.6f, 3f, 0);
        lava.Transform.LocalScale = new Vector3(0.2f, 0.2f, 1f);
        var creator = lava.AddComponent<WaterCreator>();
        // the drop template waits, switched off, under a hidden holder, as the content keeps templates
        var holder = new GameObject("(templates)");
        holder.SetActive(false);
        creator.waterParticle = Sluice.Engine.Content.ContentLoader.InstantiateTemplate(
            new Sluice.Engine.Content.ContentLibrary(Sluice.Game.Tests.level.PinKit.ContentFolder()), "liquids/lava-drop", holder.Transform);
        creator._liquidType = WaterCreator.liquidType.lava;
        creator.rows = 3;
        creator.columns = 4;
        creator.isPipe = false;
        lava.SetActive(true);

        // A free fall from height 3 to 0 takes about 0.8 seconds, so 1.5 leaves time for the drops
        // to land and burn.
        stage.Seconds(1.5);
        shark.Isdead.ShouldBeTrue();
        Active(shark.Effect).ShouldBeTrue();
        // Lava burns and does not cut, so the blood must stay off. The effect and the clip match
        // the shark's Lava row in the hazard table.
        Active(shark.BloodEffect).ShouldBeFalse();
        stage.SharedClip.ShouldBe("LavaFall");
    }
}
