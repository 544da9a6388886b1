/*
 * Exercises the slide, fade, timed removal, texture scroll and camera blur components one at a
 * time, with no level loaded. Most tests build an object switched off, set the component's fields,
 * switch the object on and then step the stage's clock by frames or seconds. Values are read at
 * chosen moments, such as during a delay, part way and after the end, so the waits must be read
 * together with the durations set above them. The blur tests run no frames and look only at the
 * planned passes or at the settings copied to the camera.
 */
using System.Numerics;
using Sluice.Engine;
using Sluice.Engine.Rendering;
using Sluice.Engine.UI;
using Sluice.Game.Tests.level;

namespace Sluice.Game.Tests.pieces;

/// <summary>The slide-in, fade, scroll, timed removal and camera blur helpers on plain objects, run on game time in
/// the headless host.</summary>
public sealed class MotionEffectTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each case gets its own
    /// stage and Dispose tears it down afterwards.
    /// </summary>
    private readonly HeroStage stage = new();

    public void Dispose() => stage.Dispose();

    /// <summary>
    /// Hands back the object inactive, so a component added to it can be given its fields before
    /// SetActive(true) starts its effect.
    /// </summary>
    private static GameObject Off(string name)
    {
        var go = new GameObject(name);
        go.SetActive(false);
        return go;
    }

    [Fact]
    public void A_screen_element_slides_in_from_above_each_time_it_is_shown_starting_again_from_its_resting_place()
    {
        var go = Off("Panel");
        go.AddComponent<RectTransform>().AnchoredPosition = new Vector2(100, 200);
        var slide = go.AddComponent<MoveEffectHandler>();
        (slide._moveMode, slide.moveTime, slide.moveDelay) = (eMOVE_MODE.Up, 0.5f, 0.2f);
        go.SetActive(true);
        stage.Host.Frame();
        // The resting Y is 200 and the slide begins 1500 above it, so 1700. One frame is well
        // within the 0.2 s delay, so nothing has moved yet.
        go.Transform.LocalPosition.Y.ShouldBe(1700f, 1f, "it waits out its delay 1500 above its place");
        stage.Seconds(0.3);
        // Roughly 0.1 s of the 0.5 s slide has passed once the delay is taken off, so the panel is
        // caught on its way and is then hidden there.
        go.Transform.LocalPosition.Y.ShouldBeGreaterThan(200f);
        go.SetActive(false);
        go.SetActive(true);
        stage.Host.Frame();
        go.Transform.LocalPosition.Y.ShouldBe(1700f, 1f, "shown again, it starts from its recorded resting place, not from where it was left");
        // Delay and slide take 0.2 + 0.5 = 0.7 s, so 0.8 s is enough to finish, and the end
        // position must match exactly.
        stage.Seconds(0.8);
        go.Transform.LocalPosition.ShouldBe(new Vector3(100, 200, 0));
    }

    [Theory]
    [InlineData(eMOVE_MODE.Down, 0f, -3f)]
    [InlineData(eMOVE_MODE.Left, -3f, 0f)]
    [InlineData(eMOVE_MODE.Right, 3f, 0f)]
    public void A_level_object_slides_in_from_its_side_in_the_world(eMOVE_MODE mode, float dx, float dy)
    {
        var parent = new GameObject("Shelf");
        parent.Transform.Position = new Vector3(10, 10, 0);
        var go = Off("Board");
        go.Transform.SetParent(parent.Transform, false);
        // The parent stands at (10, 10), so this local (1, 2) is (11, 12) in the world, the
        // resting place the checks below use.
        go.Transform.LocalPosition = new Vector3(1, 2, 0);
        var slide = go.AddComponent<MoveEffectHandler>();
        (slide._moveMode, slide.moveTime, slide.defaultValue) = (mode, 0.4f, 3f);
        go.SetActive(true);
        stage.Host.Frame();
        // For Left the start is 11 - 3 = 8. No delay is set, so the tolerance leaves room for what
        // the slide covers in its first frame.
        go.Transform.Position.X.ShouldBe(11f + dx, 0.3f);
        go.Transform.Position.Y.ShouldBe(12f + dy, 0.3f);
        stage.Seconds(0.5);
        go.Transform.Position.ShouldBe(new Vector3(11, 12, 0));
    }

    [Fact]
    public void The_gun_slides_in_only_when_asked_and_from_where_it_rests()
    {
        var go = new GameObject("Gun");
        go.Transform.Position = new Vector3(2, 1, 0);
        var gun = go.AddComponent<MoveEffectHandlerGun>();
        (gun._moveMode, gun.moveTime, gun.defaultValue) = (eMOVE_MODE.Left, 0.3f, 4f);
        // A frame runs before the call to show that being active is not enough to start this
        // variant.
        stage.Host.Frame();
        go.Transform.Position.ShouldBe(new Vector3(2, 1, 0));
        gun.ShowGunAssembleAnim();
        stage.Host.Frame();
        // The rest is at X 2 and defaultValue is 4, so the slide from the left starts at 2 - 4 =
        // -2.
        go.Transform.Position.X.ShouldBe(-2f, 0.3f);
        stage.Seconds(0.4);
        go.Transform.Position.ShouldBe(new Vector3(2, 1, 0));
    }

    [Fact]
    public void A_fade_in_stays_clear_through_its_delay_then_turns_opaque_on_a_straight_line()
    {
        var go = Off("Glow");
        go.AddComponent<RectTransform>();
        var image = go.AddComponent<UIImage>();
        // Three different channel values, so that a fade touching or swapping the colour would
        // show in the last check.
        image.Color = new Color(0.2f, 0.4f, 0.6f, 1f);
        var fade = go.AddComponent<FadeEffectHandler>();
        (fade._fademode, fade.fadeAmount, fade.fadeTime, fade.fadeDelay) = (eFADE_MODE.FadeIn, 1f, 0.5f, 0.2f);
        go.SetActive(true);
        // Read before any frame has run: switching the object on must already clear it, or it
        // would flash at full opacity.
        image.Color.A.ShouldBe(0f);
        stage.Seconds(0.18);
        image.Color.A.ShouldBe(0f, 0.01f);
        // Now 0.45 s in. Less the 0.2 s delay that is 0.25 s of a 0.5 s fade, so half opaque.
        stage.Seconds(0.27);
        image.Color.A.ShouldBe(0.5f, 0.06f);
        stage.Seconds(0.3);
        image.Color.A.ShouldBe(1f);
        (image.Color.R, image.Color.G, image.Color.B).ShouldBe((0.2f, 0.4f, 0.6f), "only the opacity changes");
    }

    [Fact]
    public void A_fade_out_starts_opaque_and_ends_at_its_amount()
    {
        var go = Off("Veil");
        go.AddComponent<RectTransform>();
        var image = go.AddComponent<UIImage>();
        var fade = go.AddComponent<FadeEffectHandler>();
        (fade._fademode, fade.fadeAmount, fade.fadeTime) = (eFADE_MODE.fadeOut, 0.25f, 0.4f);
        go.SetActive(true);
        image.Color.A.ShouldBe(1f);
        // With no delay set the fade is over after 0.4 s, and the opacity must rest at fadeAmount
        // instead of going on to zero.
        stage.Seconds(0.5);
        image.Color.A.ShouldBe(0.25f, 0.001f);
    }

    [Fact]
    public void Timed_removals_switch_off_or_destroy_on_time_and_a_quick_second_showing_keeps_the_first_timer()
    {
        var puff = Off("Puff");
        puff.AddComponent<AutoDestroy>().duration = 0.5f;
        puff.SetActive(true);
        var sign = Off("Sign");
        sign.AddComponent<Disableit>().Timervalue = 1f;
        sign.SetActive(true);
        // Puff is due at 0.5 s, so it is checked on both sides of that, at 0.45 s and 0.55 s.
        stage.Seconds(0.45);
        puff.IsDestroyed.ShouldBeFalse();
        sign.SetActive(false);
        stage.Seconds(0.1);
        puff.IsDestroyed.ShouldBeTrue();
        // Shown again at 0.55 s, which starts a second timer due at 1.55 s while the first is
        // still due at 1.0 s.
        sign.SetActive(true);
        stage.Seconds(0.5);
        sign.ActiveSelf.ShouldBeFalse("the first timer still runs and switches it off");
        sign.SetActive(true);
        // From 1.05 s this runs to 1.6 s, past the second timer's 1.55 s but short of 2.05 s, when
        // the third showing's own timer would end.
        stage.Seconds(0.55);
        sign.ActiveSelf.ShouldBeFalse("the timer of the quick second showing switches it off again, early for this third one");
    }

    [Fact]
    public void A_scrolling_texture_moves_sideways_at_its_speed()
    {
        var material = new Material("scroll");
        var scroll = new GameObject("Belt").AddComponent<TileOffsetMove>();
        scroll.thisMat = material;
        scroll.speed = 0.5f;
        stage.Seconds(1.0);
        material.TextureOffset.X.ShouldBe(0.5f, 0.03f);
        material.TextureOffset.Y.ShouldBe(0f);
        // 2.2 s in all at 0.5 a second makes 1.1, which wraps round to 0.1.
        stage.Seconds(1.2);
        material.TextureOffset.X.ShouldBe(0.1f, 0.03f, "the texture repeats every unit");
    }

    [Fact]
    public void The_blur_works_on_a_quarter_image_with_its_passes_spread_wider_each_time()
    {
        var blur = new GameObject("Camera").AddComponent<BlurController>();
        // 1922 does not divide by four: 480.5 is cut to 480, while 1080 gives 270 exactly.
        var plan = blur.Plan(1080, 1922);
        plan.Select(p => (p.Width, p.Height)).Distinct().ShouldBe(new[] { (270, 480) });
        // The leading 1 belongs to the shrinking pass. The three blur passes follow at 0.5 plus
        // 0.6 for each pass before them: 0.5, 1.1, 1.7.
        plan.Select(p => p.Offset).ShouldBe(new[] { 1f, 0.5f, 1.1f, 1.7f }, tolerance: 1e-5);
        plan[2].Taps().ShouldBe(new[] { new Vector2(-1.1f, -1.1f), new Vector2(-1.1f, 1.1f), new Vector2(1.1f, 1.1f), new Vector2(1.1f, -1.1f) });
        blur.iterations = 0;
        blur.Plan(1080, 1920).Count.ShouldBe(1, "with no passes the shrunk image is shown as it is");
    }

    /// <summary>
    /// A zero in either field means the level asks for nothing there, so the blur keeps its own 0.6
    /// spread or 3 passes. Each row sets at most one of the two.
    /// </summary>
    [Theory]
    [InlineData(0f, 0, 0.6f, 3)]
    [InlineData(1.4f, 0, 1.4f, 3)]
    [InlineData(0f, 5, 0.6f, 5)]
    public void A_level_sets_the_camera_blur_it_asks_for_and_leaves_the_rest(float spread, int passes, float expectedSpread, int expectedPasses)
    {
        var camera = new GameObject("GameCamera").AddComponent<Camera>();
        var blur = camera.GameObject.AddComponent<BlurController>();
        stage.Cam.Thiscamera = camera;
        var settings = Off("Level");
        var outline = settings.AddComponent<SetParticleOutLine>();
        (outline.SetOutLine, outline.iterations) = (spread, passes);
        // The settings are copied as the object is switched on, with no frame needed, so the
        // camera has to be in place before this.
        settings.SetActive(true);
        (blur.blurSpread, blur.iterations).ShouldBe((expectedSpread, expectedPasses));
    }
}
