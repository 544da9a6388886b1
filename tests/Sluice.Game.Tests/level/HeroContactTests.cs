/*
 * Covers what happens when the hero touches something: hazards, goals, pins, lasers, gas and mood
 * zones. Most tests take a hero standing at the origin, put a collider over it and run two frames
 * so that the physics step reports the contact. They then read the outcome from the hero, the
 * static Isdead flag, the calls recorded by the device and the calls scheduled on the HUD. Death
 * and victory exclude each other, and whichever comes first must hold against later contacts.
 */
using System.Numerics;
using Sluice.Engine;
using Sluice.Engine.Particles;
using Sluice.Engine.Physics;

namespace Sluice.Game.Tests.level;

public class HeroContactTests
{
    /// <summary>
    /// Scheduled calls are looked up by method name, so nameof keeps this in step with a rename.
    /// </summary>
    private const string FailPage = nameof(IngameUIhandler.ShowLevelFailPage);

    /// <summary>A hero of level 2 standing still at the origin, started and past its first walk.</summary>
    private static (HeroStage Stage, Playercontroller Hero) Standing()
    {
        // The 0.6 s outlast the half-second wait before the first route, and a route of one point
        // leaves nothing to walk. The stage is handed over undisposed; the caller must dispose it.
        var stage = new HeroStage();
        stage.Route(1f, new Vector2(0, 0));
        var hero = stage.AddHero();
        stage.Seconds(0.6);
        return (stage, hero);
    }

    private static int Vibrations(HeroStage stage) => stage.Device.Calls.Count(c => c == "vibrate 1000");

    [Theory]
    [InlineData("Bomb", true)]
    [InlineData("Obstacle", true)]
    [InlineData("stones", true)]
    [InlineData("Lava", false)]
    public void A_deadly_touch_runs_the_kill_protocol_once(string tag, bool colliderGoesOff)
    {
        var (stage, hero) = Standing();
        using var _ = stage;
        var blood = new GameObject("Blood");
        blood.SetActive(false);
        hero.Blood = blood;

        // The hazard covers x 0 to 0.4 and y 0.6 to 1.0, which overlaps the body of a hero
        // standing at the origin.
        var hazard = stage.Thing("Hazard", tag, new Vector2(0.2f, 0.8f), new Vector2(0.4f, 0.4f));
        stage.Host.Frames(2);

        Playercontroller.Isdead.ShouldBeTrue();
        hero.Playeranim!.CurrentState.ShouldBe("Die");
        hazard.GetComponent<BoxCollider2D>()!.Enabled.ShouldBe(!colliderGoesOff);
        blood.ActiveSelf.ShouldBe(tag == "stones");
        Vibrations(stage).ShouldBe(1);
        hero.IsScheduled(nameof(Playercontroller.ScreamSound)).ShouldBeTrue();
        stage.Hud.IsScheduled(FailPage).ShouldBeTrue();

        // a second hazard on the dead hero changes nothing
        stage.Thing("Lava", "Lava", new Vector2(-0.2f, 0.6f), new Vector2(0.4f, 0.4f));
        // The fail page comes about two seconds after death: two frames plus 1.8 s make 1.84 s and
        // it is still pending, another 0.2 s makes 2.04 s and it has run.
        stage.Seconds(1.8);
        Vibrations(stage).ShouldBe(1);
        stage.Hud.IsScheduled(FailPage).ShouldBeTrue();
        stage.Seconds(0.2);
        stage.Hud.IsScheduled(FailPage).ShouldBeFalse();
        hero.Playeranim.CurrentState.ShouldBe("Die");
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData("Off", true)]
    [InlineData("On", false)]
    public void Dying_vibrates_for_a_second_unless_vibration_is_switched_off(string? stored, bool vibrates)
    {
        var (stage, hero) = Standing();
        using var _ = stage;
        // The stored word works the opposite way to what it suggests: "On" silences the vibration,
        // while "Off" or no entry lets it happen. It is written after the hero is built, so it has
        // to be read at the time of death.
        if (stored != null) stage.Prefs.SetString("Vibratestatus", stored);
        stage.Thing("Spikes", "Obstacle", new Vector2(0, 0.5f), new Vector2(1, 1));
        stage.Host.Frames(2);
        Playercontroller.Isdead.ShouldBeTrue();
        Vibrations(stage).ShouldBe(vibrates ? 1 : 0);
    }

    [Fact]
    public void Reaching_the_goal_wins_once_even_through_two_goal_zones_and_hazards_no_longer_count()
    {
        var (stage, hero) = Standing();
        using var _ = stage;
        var celebration = new GameObject("Confetti");
        celebration.SetActive(false);
        stage.Cam.CelebrationEffect = celebration;
        int calls = 0;
        void Count() => calls++;
        // The event is static and outlives the stage, so the handler must come off in the finally
        // block or it would go on counting in later tests.
        Playercontroller.LevelCompleteCalled += Count;
        try
        {
            var a = stage.Thing("GoalA", "Finish", new Vector2(0, 0.5f), new Vector2(1, 1));
            // The zones overlap each other and the hero, so both are touched together. Each loses
            // its collider, yet the win is announced once.
            var b = stage.Thing("GoalB", "Finish", new Vector2(0.1f, 0.7f), new Vector2(1, 1));
            stage.Host.Frames(2);

            calls.ShouldBe(1);
            hero.Stopnow.ShouldBeTrue();
            celebration.ActiveSelf.ShouldBeTrue();
            a.GetComponent<BoxCollider2D>()!.Enabled.ShouldBeFalse();
            b.GetComponent<BoxCollider2D>()!.Enabled.ShouldBeFalse();
            hero.Playeranim!.CurrentState.ShouldBe("Finish");

            // a won level stays won
            stage.Thing("Lava", "Lava", new Vector2(0, 0.5f), new Vector2(1, 1));
            hero.LaserHit();
            stage.Seconds(1);
            Playercontroller.Isdead.ShouldBeFalse();
            stage.Hud.IsScheduled(FailPage).ShouldBeFalse();
            hero.Playeranim.CurrentState.ShouldBe("Finish");
            calls.ShouldBe(1);
        }
        finally { Playercontroller.LevelCompleteCalled -= Count; }
    }

    [Fact]
    public void Winning_stops_the_walk()
    {
        using var stage = new HeroStage();
        stage.Route(2f, new Vector2(0, 0), new Vector2(6, 0));
        var hero = stage.AddHero();
        stage.Thing("Goal", "Finish", new Vector2(2, 0.5f), new Vector2(0.4f, 1));
        // After the half-second wait, 2 s at 2 m/s would bring an unstopped hero to about x = 4.
        // The goal spans 1.8 to 2.2, and the lower bound of 1.4 allows for the body touching it
        // before the hero's centre does.
        stage.Seconds(2.5);
        hero.Stopnow.ShouldBeTrue();
        hero.Transform.Position.X.ShouldBeInRange(1.4f, 2.2f);
        float x = hero.Transform.Position.X;
        stage.Seconds(1);
        hero.Transform.Position.X.ShouldBe(x);
    }

    [Fact]
    public void A_pin_the_hero_touches_carries_it_along()
    {
        var (stage, hero) = Standing();
        using var _ = stage;
        var pin = stage.Thing("Pin", "pin", new Vector2(0, -0.1f), new Vector2(2f, 0.3f), kinematic: true);
        stage.Host.Frames(2);

        var holder = hero.Transform.Parent.ShouldNotBeNull();
        holder.Name.ShouldBe("PlayerParent");
        holder.Parent.ShouldBe(pin.Transform);
        hero.Transform.Position.ShouldBe(Vector3.Zero);

        // Fifty steps of 0.02 lower the pin by 1, from -0.1 to -1.1, so a hero carried along ends
        // at y = -1.
        for (int i = 1; i <= 50; i++)
        {
            pin.Transform.Position = new Vector3(0, -0.1f - 0.02f * i, 0);
            stage.Host.Frame();
        }
        hero.Transform.Position.X.ShouldBe(0f, 1e-4f);
        hero.Transform.Position.Y.ShouldBe(-1f, 1e-4f);
        // one holder however long the hero stays on the pin
        pin.Transform.Children.Count(c => c.Name == "PlayerParent").ShouldBe(1);
    }

    [Fact]
    public void A_laser_shocks_the_hero_to_death_without_vibration()
    {
        var (stage, hero) = Standing();
        using var _ = stage;
        var shock = new GameObject("Shock");
        hero.ShockEffect = shock;
        hero.LaserHit();
        hero.LaserHit();
        stage.Host.Frames(2);

        Playercontroller.Isdead.ShouldBeTrue();
        shock.ActiveSelf.ShouldBeTrue();
        hero.Playeranim!.CurrentState.ShouldBeOneOf("Scare", "Scared");
        Vibrations(stage).ShouldBe(0);
        stage.Hud.IsScheduled(FailPage).ShouldBeTrue();
    }

    [Fact]
    public void Gas_particles_take_the_hero_a_fifth_of_a_second_after_the_first_hit()
    {
        var (stage, hero) = Standing();
        using var _ = stage;
        var gas = new GameObject("Gas").AddComponent<ParticleEmitter>();
        // Nothing is emitted by itself; two particles that live 5 s are made by hand, so indices 0
        // and 1 stay valid for the hits reported below.
        gas.PlayOnEnable = false;
        gas.StartLifetime = new FloatRange(5f);
        gas.Emit(2);

        gas.ReportCollision(0, hero.GameObject);
        stage.Seconds(0.1);
        gas.ReportCollision(1, hero.GameObject);
        // This is 0.18 s after the first hit, and the next step makes it 0.22 s. If the second hit
        // restarted the delay, death would come only at 0.3 s.
        stage.Seconds(0.08);
        Playercontroller.Isdead.ShouldBeFalse();
        stage.Seconds(0.04);
        Playercontroller.Isdead.ShouldBeTrue();
        hero.Playeranim!.CurrentState.ShouldBe("Die");
        Vibrations(stage).ShouldBe(1);
    }

    [Fact]
    public void A_mood_zone_gives_the_hero_its_animation_once()
    {
        var (stage, hero) = Standing();
        using var _ = stage;
        // The zone carries no special tag; the component added to it is what makes it a mood zone.
        var zone = stage.Thing("Cheer", "Untagged", new Vector2(0, 0.5f), new Vector2(1, 1));
        zone.AddComponent<SetPlayerAnimation>().PlayerAnim = PlayerAnimType.Happy;
        stage.Host.Frames(2);

        hero.Playeranim!.CurrentState.ShouldBe("Happy");
        hero.IsScheduled(nameof(Playercontroller.HappySound)).ShouldBeTrue();
        zone.GetComponent<BoxCollider2D>()!.Enabled.ShouldBeFalse();
        stage.Seconds(1.5);
        hero.Playeranim.CurrentState.ShouldBe("Idle");
    }
}
