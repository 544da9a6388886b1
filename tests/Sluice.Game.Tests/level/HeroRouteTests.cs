/*
 * Follows the hero along routes made from point lists and checks timing, speed, facing and what
 * each route does to the camera. A stage adds its routes before the hero, which starts route 0 by
 * itself after half a second; later routes are started by index through Movetonextpointfunc.
 * Physics runs one step of 0.02 s per frame, so the waits are chosen just before and just after
 * each expected change.
 */
using System.Numerics;
using Sluice.Engine;

namespace Sluice.Game.Tests.level;

public class HeroRouteTests
{
    private static Vector2 V(float x, float y = 0f) => new(x, y);

    [Fact]
    public void Hero_waits_half_a_second_then_walks_route_0_at_its_speed_and_stops_on_the_last_point()
    {
        using var stage = new HeroStage();
        stage.Start.Transform.Position = new Vector3(-6, 0, 0);
        var route = stage.Route(2f, V(0), V(1), V(3));
        route.CameraXoffsetvalue = 1.5f;
        route.Cameraorthographicvalue = 7f;
        route.Yvalue = 0.8f;
        var hero = stage.AddHero();

        stage.Seconds(0.46);
        hero.Transform.Position.X.ShouldBe(-6f);
        hero.Movetonextpoint.ShouldBeFalse();

        stage.Seconds(0.1);
        hero.Movetonextpoint.ShouldBeTrue();
        // The index names the route to take next, so it is already 1 while route 0 is being
        // walked.
        stage.Routes.Currentindexvalue.ShouldBe(1);
        hero.Path.ShouldBe(new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(3, 0, 0) });
        stage.Cam.Yvalue.ShouldBe(0.8f);
        stage.Cam.Cameraorthographicsizevalue.ShouldBe(7f);
        // Height and size apply when the route starts, but the sideways offset waits for arrival,
        // where it becomes 1.5.
        stage.Cam.Xoffsetvalue.ShouldBe(0f);

        // 2 m/s from the first point
        float before = hero.Transform.Position.X;
        stage.Seconds(0.5);
        (hero.Transform.Position.X - before).ShouldBe(1f, 0.05f);
        hero.Playeranim!.CurrentState.ShouldBe("Walk");

        // the route ends once the hero is within 0.1 m of its last point
        stage.Seconds(1.5);
        // Some 2 s of walking at 2 m/s cover about 4 m, enough for the 3 m from the first point
        // but not for the 9 m from the start mark at -6. The hero therefore has to begin at the
        // first point.
        Vector3.Distance(hero.Transform.Position, new Vector3(3, 0, 0)).ShouldBeLessThan(0.1f);
        hero.Movetonextpoint.ShouldBeFalse();
        hero.Assignspeedvalue.ShouldBe(0f);
        hero.Speedvalue.ShouldBe(0f);
        stage.Cam.Xoffsetvalue.ShouldBe(1.5f);
        stage.Seconds(0.3);
        hero.Playeranim.CurrentState.ShouldBe("Idle");
    }

    [Fact]
    public void The_next_route_is_taken_by_index_and_an_index_past_the_routes_changes_nothing()
    {
        using var stage = new HeroStage();
        stage.Route(4f, V(0), V(1));
        var second = stage.Route(4f, V(1), V(1, 2), V(-1, 2));
        second.Transform.GetChild(1).GameObject.SetActive(false); // a hidden point is left out
        var hero = stage.AddHero();
        stage.Seconds(1.2);
        hero.Movetonextpoint.ShouldBeFalse();

        // With two routes, 2 is the first index past the end, and 100 lies far beyond it.
        hero.Movetonextpointfunc(2);
        hero.Movetonextpointfunc(100);
        hero.Movetonextpoint.ShouldBeFalse();
        stage.Routes.Currentindexvalue.ShouldBe(1);

        hero.Movetonextpointfunc(1);
        hero.Path.ShouldBe(new[] { new Vector3(1, 0, 0), new Vector3(-1, 2, 0) });
        hero.Pathindexvalue.ShouldBe(0);
        hero.Nextpoint.ShouldBe(second.GameObject);
        stage.Routes.Currentindexvalue.ShouldBe(2);
        stage.Seconds(1.5);
        Vector3.Distance(hero.Transform.Position, new Vector3(-1, 2, 0)).ShouldBeLessThan(0.1f);
        hero.Movetonextpoint.ShouldBeFalse();

        // walking left turns the figure round
        hero.Transform.Find("Facing")!.LocalScale.X.ShouldBeLessThan(0f);
    }

    [Theory]
    [InlineData(2f, true)]
    [InlineData(0f, false)]
    public void A_route_started_while_the_camera_looks_aside_holds_the_camera_for_a_second(float offset, bool holds)
    {
        using var stage = new HeroStage();
        // This route is shorter than the 0.1 m that counts as arrival, so the hero is done with it
        // well before 0.7 s.
        stage.Route(1f, V(0), V(0.05f));
        stage.Route(1f, V(0), V(5));
        var hero = stage.AddHero();
        stage.Seconds(0.7);
        stage.Cam.Follownow.ShouldBeTrue();

        stage.Cam.Xoffsetvalue = offset;
        hero.Movetonextpointfunc(1);
        // The offset is cleared in both cases, so whether to hold the camera must be decided from
        // its value before that.
        stage.Cam.Xoffsetvalue.ShouldBe(0f);
        stage.Cam.Follownow.ShouldBe(!holds);
        stage.Seconds(0.9);
        stage.Cam.Follownow.ShouldBe(!holds);
        stage.Seconds(0.2);
        stage.Cam.Follownow.ShouldBeTrue();
    }

    [Fact]
    public void On_level_1_the_hero_is_scared_at_the_start_and_gathers_speed_on_later_routes()
    {
        using var stage = new HeroStage(level: 1);
        stage.Route(5f, V(0), V(0.5f));
        stage.Route(3f, V(0.5f), V(20));
        var hero = stage.AddHero();
        stage.Seconds(0.56);
        hero.Playeranim!.CurrentState.ShouldBe("Scare");
        stage.Seconds(0.5);
        hero.Movetonextpoint.ShouldBeFalse();

        hero.Movetonextpointfunc(1);
        stage.Seconds(1.0);
        // Speed builds up instead of jumping to the route's 3: about 1.5 after one second, and
        // exactly 3 once the full value is reached.
        hero.Speedvalue.ShouldBe(1.5f, 0.05f);
        stage.Seconds(2.0);
        hero.Speedvalue.ShouldBe(3f);
    }
}
