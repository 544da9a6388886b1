/*
 * Checks the game camera on a rig built from the repository's camera templates, run without a
 * window in frames of 0.02 s. Most tests build the rig through the shared content folder, change a
 * look or move a hero, then run frames before reading the result, because zones and looks take
 * effect in the frame loop. The test framework makes a new instance of the class for each test, so
 * host and content folder are fresh every time, while the run state behind the static Obj fields
 * is reset in the constructor. The last test needs no rig and sets up its effect camera by hand.
 */
using System.Numerics;
using Sluice.Engine;
using Sluice.Engine.Content;
using Sluice.Engine.Particles;
using Sluice.Engine.Physics;
using Sluice.Engine.Rendering;

namespace Sluice.Game.Tests.level;

/// <summary>The camera's liquid looks, its zones, the win confetti, the effect camera and the rig's content.</summary>
public sealed class CameraZoneAndLookTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the host already exists when the run
    /// state is reset.
    /// </summary>
    private readonly HeadlessHost host = new(frameSeconds: 0.02);
    private readonly CameraContent content = new();

    public CameraZoneAndLookTests() => SluiceGame.ResetRun();

    public void Dispose()
    {
        // The host goes first, so the scene built from the content is shut down before its folder
        // is deleted.
        host.Dispose();
        content.Dispose();
    }

    [Fact]
    public void The_rig_template_passes_the_content_checks_and_wires_the_liquid_layer()
    {
        SluiceGame.RegisterTypes();
        new ContentValidator().ValidateAll(content.Library).ShouldBeEmpty();

        var cam = content.BuildRig();
        Camfollow.Obj.ShouldBe(cam);
        // The two masks are complements: the main camera draws every layer but the liquid one and
        // the water camera draws that layer alone, so no layer is drawn twice or left out.
        cam.Thiscamera.ShouldNotBeNull().CullingMask.ShouldBe(~LiquidLayer.Mask);
        var water = cam.Watercamera.ShouldNotBeNull();
        water.CullingMask.ShouldBe(LiquidLayer.Mask);
        water.IsMain.ShouldBeFalse();
        // The 9:16 portrait shape is checked by cross-multiplying, which stays exact in whole
        // numbers: 90 by 160 gives 1440 on both sides.
        water.TargetTexture.ShouldNotBeNull();
        (water.TargetTexture.Width * 16).ShouldBe(water.TargetTexture.Height * 9);
        Camera.Main.ShouldBe(cam.Thiscamera);
        cam.Meshforlavaparticle.ShouldNotBeNull().Source.ShouldBe(water);
        // the default look of a level is lava
        cam.Meshforlavaparticle.Material.ShouldBe(cam.Lavasmokemat);
    }

    [Theory]
    [InlineData(LevelData.AccidColor.geen, LiquidLayer.AcidShader)]
    [InlineData(LevelData.AccidColor.red, LiquidLayer.LavaShader)]
    [InlineData(LevelData.AccidColor.water, LiquidLayer.WaterShader)]
    public void The_level_chooses_the_liquid_look(LevelData.AccidColor look, string shader)
    {
        var cam = content.BuildRig();
        // start from another look, so a choice that changes nothing is caught
        if (look == LevelData.AccidColor.red) cam.ChangeWaterColor(); else cam.Changelavacolor();

        var level = new GameObject("Level1");
        // The look is set after the component has been added, so it must not be read before the
        // next frame; applying it while the component is being added would miss this value.
        level.AddComponent<LevelData>().ChangeAcidColor = look;
        host.Frame();

        var material = cam.Meshforlavaparticle!.Material.ShouldNotBeNull();
        material.Shader.ShouldBe(shader);
        material.ShouldBe(look switch
        {
            LevelData.AccidColor.geen => cam.AcidMat,
            LevelData.AccidColor.water => cam.Water,
            _ => cam.Lavasmokemat,
        });
    }

    [Fact]
    public void Resetting_the_colour_goes_back_to_acid_and_the_look_learns_where_the_camera_looks()
    {
        // Reset leads to the acid material, not to the lava one the rig starts with. Going through
        // water first makes sure the reset really changes something.
        var cam = content.BuildRig();
        cam.ChangeWaterColor();
        cam.Resetlavacolor();
        cam.Meshforlavaparticle!.Material.ShouldBe(cam.AcidMat);

        cam.Transform.Position = new Vector3(3, -4, -20);
        host.Frame();
        var view = cam.Watercamera!.ViewRect;
        cam.AcidMat!.TryGet("viewRect", out var p).ShouldBeTrue();
        p.Value.ShouldBe(new Vector4(view.X, view.Y, view.Width, view.Height));
    }

    /// <summary>
    /// Sets a trigger zone of width 1 at x = 5, covering 4.5 to 5.5, and a hero of radius 0.4 at
    /// the origin, so they start well apart and a test makes them meet by placing the hero at x =
    /// 5. The hero is kinematic, so only the test moves it.
    /// </summary>
    private static (Playercontroller Hero, GameObject Zone, CamTrigger Trigger) ZoneAndHero()
    {
        var zone = new GameObject("CamZone");
        zone.Transform.Position = new Vector3(5, 0, 0);
        zone.AddComponent<BoxCollider2D>().Size = new Vector2(1, 4);
        zone.GetComponent<BoxCollider2D>()!.IsTrigger = true;
        var trigger = zone.AddComponent<CamTrigger>();

        var hero = TestHero.Create(new Vector3(0, 0, 0));
        hero.AddComponent<Rigidbody2D>().BodyType = BodyType2D.Kinematic;
        hero.AddComponent<CircleCollider2D>().Radius = 0.4f;
        return (hero, zone, trigger);
    }

    [Fact]
    public void A_camera_zone_reframes_once_when_the_hero_walks_in()
    {
        var cam = content.BuildRig();
        var (hero, zone, trigger) = ZoneAndHero();
        trigger.Cameraoffsetvalue = -2.5f;
        trigger.Cameraorthographicvalue = 12f;
        trigger.Yvalue = 1.5f;
        trigger.AssingPlayerSpeed = true;
        trigger.PlayerSpeed = 3f;
        host.Frames(3);
        cam.Xoffsetvalue.ShouldBe(0f);

        hero.Transform.Position = new Vector3(5, 0, 0);
        host.Frames(3);
        cam.Xoffsetvalue.ShouldBe(-2.5f);
        cam.Cameraorthographicsizevalue.ShouldBe(12f);
        cam.Yvalue.ShouldBe(1.5f);
        hero.Cameraoffsetvalue.ShouldBe(-2.5f);
        hero.Assignspeedvalue.ShouldBe(3f);
        // Switching off its own collider is what makes the zone fire once. The camera values are
        // then set to 0 and 10, so a second firing would show as -2.5 and 12.
        zone.GetComponent<BoxCollider2D>()!.Enabled.ShouldBeFalse();

        // out and in again: nothing changes any more
        cam.Xoffsetvalue = 0f;
        cam.Cameraorthographicsizevalue = 10f;
        hero.Transform.Position = new Vector3(0, 0, 0);
        host.Frames(3);
        hero.Transform.Position = new Vector3(5, 0, 0);
        host.Frames(3);
        cam.Xoffsetvalue.ShouldBe(0f);
        cam.Cameraorthographicsizevalue.ShouldBe(10f);
    }

    [Fact]
    public void A_camera_zone_ignores_other_things_and_keeps_the_speed_unless_asked()
    {
        var cam = content.BuildRig();
        var (hero, zone, trigger) = ZoneAndHero();
        // With another tag the zone must neither act nor use itself up: its collider stays on,
        // which lets the same zone work later in this test.
        hero.GameObject.Tag = "stones";
        trigger.Cameraoffsetvalue = 4f;
        hero.Assignspeedvalue = 1.25f;
        host.Frame();
        hero.Transform.Position = new Vector3(5, 0, 0);
        host.Frames(3);
        cam.Xoffsetvalue.ShouldBe(0f);
        zone.GetComponent<BoxCollider2D>()!.Enabled.ShouldBeTrue();

        // The hero leaves before coming back under the right tag, so that the zone sees a new
        // entry. AssingPlayerSpeed is left unset, hence the speed of 1.25 survives.
        hero.GameObject.Tag = "Player";
        hero.Transform.Position = new Vector3(0, 0, 0);
        host.Frames(3);
        hero.Transform.Position = new Vector3(5, 0, 0);
        host.Frames(3);
        cam.Xoffsetvalue.ShouldBe(4f);
        hero.Assignspeedvalue.ShouldBe(1.25f);
    }

    [Fact]
    public void The_confetti_waits_hidden_until_the_win()
    {
        var cam = content.BuildRig();
        host.Frames(2);
        var effect = cam.CelebrationEffect.ShouldNotBeNull();
        effect.ActiveSelf.ShouldBeFalse();
        // The effect is still inactive here, so its emitters are found only when inactive objects
        // are included.
        var emitters = effect.GetComponentsInChildren<ParticleEmitter>(includeInactive: true);
        emitters.Count.ShouldBeGreaterThanOrEqualTo(2);

        cam.ShowCelebrationEffect();
        host.Frames(5);
        effect.ActiveSelf.ShouldBeTrue();
        emitters.ShouldAllBe(e => e.ParticleCount > 0);
        host.Seconds(6);
        emitters.ShouldAllBe(e => !e.IsAlive);
    }

    [Fact]
    public void The_effect_camera_sits_on_the_hero_exactly()
    {
        // The hero has to exist before the effect camera is added, since Player is checked before
        // a single frame has run.
        var hero = TestHero.Create(new Vector3(2, 3, 0));
        var go = new GameObject("RippleCamera");
        go.Transform.Position = new Vector3(-7, 9, -5);
        var cameraComponent = go.AddComponent<Camera>();
        cameraComponent.IsMain = false;
        var ripple = go.AddComponent<RippleCamfollow>();
        ripple.Thiscamera = cameraComponent;
        RippleCamfollow.Obj.ShouldBe(ripple);
        ripple.Player.ShouldBe(hero.GameObject);

        host.Frame();
        ripple.Follownow.ShouldBeTrue();
        cameraComponent.OrthographicSize.ShouldBe(1f);
        // X and y are taken from the hero in one frame without easing, while z becomes -20,
        // whatever the camera's own -5 or the hero's 0 was.
        go.Transform.Position.ShouldBe(new Vector3(2, 3, -20));

        hero.Transform.Position = new Vector3(-4, 1, 0);
        host.Frame();
        go.Transform.Position.ShouldBe(new Vector3(-4, 1, -20));
    }
}
