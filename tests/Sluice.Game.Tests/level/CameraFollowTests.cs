using System.Numerics;
using Sluice.Engine;
using Sluice.Engine.Rendering;

namespace Sluice.Game.Tests.level;

/// <summary>The game camera following the hero: smoothing, zoom easing, offsets and when it follows at all.</summary>
public sealed class CameraFollowTests : IDisposable
{
    // one frame is exactly one physics step
    private readonly HeadlessHost host = new(frameSeconds: 0.02);
    private readonly CameraContent content = new();
    private readonly Camfollow cam;

    public CameraFollowTests()
    {
        SluiceGame.ResetRun();
        cam = content.BuildRig();
    }

    public void Dispose()
    {
        host.Dispose();
        content.Dispose();
    }

    private Playercontroller HeroAt(float x, float y)
    {
        // the hero hands itself to the camera when it starts, in the next frame; taking it now as well
        // changes nothing then, since taking the hero leaves the eased zoom alone
        var hero = TestHero.Create(new Vector3(x, y, 0));
        cam.GetPlayer(hero);
        return hero;
    }

    private float Zoom => cam.Thiscamera!.OrthographicSize;
    private Vector3 At => cam.Transform.Position;

    [Fact]
    public void Taking_the_hero_zooms_in_close_and_jumps_over_it_sideways_only()
    {
        cam.Transform.Position = new Vector3(-2, 4, -20);
        var hero = TestHero.Create(new Vector3(6, -3, 0));
        cam.Follownow = false;
        cam.GetPlayer(hero);

        cam.Player.ShouldBe(hero.GameObject);
        cam.Playerref.ShouldBe(hero);
        cam.Follownow.ShouldBeTrue();
        Zoom.ShouldBe(1f);
        At.ShouldBe(new Vector3(6, 4, -20));
    }

    [Fact]
    public void Following_settles_on_the_hero_plus_the_offsets_with_both_cameras_and_the_layer_at_the_zoom()
    {
        cam.Xoffsetvalue = 1.5f;
        cam.Yvalue = 2f;
        cam.Cameraorthographicsizevalue = 8f;
        HeroAt(3, -2);

        host.Seconds(12);

        At.X.ShouldBe(4.5f, 0.01f);
        At.Y.ShouldBe(0f, 0.01f);
        At.Z.ShouldBe(-20f, 0.01f);
        cam.Targetpos.ShouldBe(new Vector3(3, -2, -20));
        Zoom.ShouldBe(8f, 0.001f);
        cam.Watercamera!.OrthographicSize.ShouldBe(Zoom);
        cam.Meshforlavaparticle!.Transform.LocalScale.X.ShouldBe(2f * Zoom, 0.001f);
        // the liquid quad covers exactly what the game camera sees
        var layer = cam.Meshforlavaparticle.Transform.TransformPoint(new Vector3(cam.Meshforlavaparticle.LocalRect.Center, 0));
        layer.X.ShouldBe(cam.Thiscamera!.ViewRect.Center.X, 0.01f);
        cam.Watercamera.ViewRect.ShouldBe(cam.Thiscamera.ViewRect);
    }

    [Theory]
    [InlineData(1, 0.4f)]
    [InlineData(2, 0.784f)]
    [InlineData(25, 6.3960f)]
    public void The_zoom_closes_four_percent_of_the_gap_each_step_from_nothing(int steps, float zoom)
    {
        cam.Cameraorthographicsizevalue = 10f;
        HeroAt(0, 0);
        host.Frames(steps);
        Zoom.ShouldBe(zoom, 0.001f);
        cam.Watercamera!.OrthographicSize.ShouldBe(Zoom);
    }

    [Fact]
    public void A_new_height_and_side_offset_are_reached_smoothly_not_at_once()
    {
        HeroAt(0, 0);
        host.Seconds(10);
        At.Y.ShouldBe(0f, 0.01f);

        cam.Yvalue = 3f;
        host.Frame();
        // a standing hero: the camera closes 4% of the way to the new height per step
        At.Y.ShouldBe(0.12f, 0.005f);

        cam.Xoffsetvalue = 2f;
        host.Frame();
        // the offset itself moves 2% toward its value, and the camera only part of that
        At.X.ShouldBeInRange(0.0001f, 0.04f * 0.04f + 1e-4f);
    }

    [Fact]
    public void Without_follownow_or_without_a_hero_the_camera_stays_where_it_is()
    {
        var hero = HeroAt(0, 0);
        host.Seconds(3);
        var where = At;
        float zoom = Zoom;

        cam.Follownow = false;
        hero.Transform.Position = new Vector3(5, 5, 0);
        cam.Cameraorthographicsizevalue = 4f;
        host.Seconds(2);
        At.ShouldBe(where);
        Zoom.ShouldBe(zoom);

        // the hero is gone at the end of the frame it is destroyed in
        GameObject.Destroy(hero.GameObject);
        host.Frame();
        cam.Follownow = true;
        host.Seconds(1);
        At.ShouldBe(where);
        Zoom.ShouldBe(zoom);
    }

    [Fact]
    public void The_camera_lags_a_hero_setting_off_catches_up_on_a_long_walk_and_keeps_its_pace_between_routes()
    {
        var hero = HeroAt(0, 0);
        host.Seconds(2);
        var walker = hero.GameObject.AddComponent<Walker>();

        float Lag() => hero.Transform.Position.X - At.X;

        // a route of speed 2: the follow rate starts at 0 and rises toward 10
        hero.Assignspeedvalue = 2f;
        walker.Speed = 2f;
        host.Seconds(1);
        float early = Lag();
        host.Seconds(9);
        float late = Lag();
        early.ShouldBeGreaterThan(1.2f);
        // at a rate of about 6.3 a hero walking 2 m/s is followed about 0.3 m behind
        late.ShouldBeInRange(0.25f, 0.45f);

        // the route ends: the standing rule closes 4% of the gap per step
        hero.Assignspeedvalue = 0f;
        walker.Speed = 0f;
        float before = Lag();
        host.Frame();
        Lag().ShouldBe(before * 0.96f, 0.001f);
        host.Seconds(3);

        // the next route starts from the rate already built up
        hero.Assignspeedvalue = 2f;
        walker.Speed = 2f;
        host.Seconds(1);
        Lag().ShouldBeLessThan(0.5f);
    }

    [Fact]
    public void A_replaced_hero_is_followed_once_the_new_one_is_handed_over()
    {
        var first = HeroAt(0, 0);
        host.Seconds(1);
        cam.Follownow = false;
        GameObject.Destroy(first.GameObject);
        var second = TestHero.Create(new Vector3(4, 1, 0));
        host.Frame();
        cam.GetPlayer(second);
        host.Seconds(10);
        At.X.ShouldBe(4f, 0.01f);
        At.Y.ShouldBe(1f, 0.01f);
    }
}
