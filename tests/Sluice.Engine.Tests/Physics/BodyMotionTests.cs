/*
 * Checks how rigidbodies, transforms and colliders drive one another as the world steps. Each test
 * opens its own host, builds objects through the shared kit, advances frames and compares
 * positions or velocities with hand-worked values. A frame counts as one step of 0.02 s, so 50
 * frames make a second, and the distances and tolerances below rest on that. Changes made from
 * code are followed by a frame before the physics side is read, except where a property is
 * expected to answer at once.
 */
using System.Numerics;
using Sluice.Engine;
using Sluice.Engine.Physics;
using static Sluice.Engine.Tests.Physics.PhysicsKit;

namespace Sluice.Engine.Tests.Physics;

public class BodyMotionTests
{
    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    [InlineData(4f)]
    public void Gravity_scale_sets_how_far_a_body_falls_in_one_second(float scale)
    {
        using var host = Host();
        // High enough that the largest scale, which falls about 20 m, stays well above the origin.
        var ball = Object("ball", 0f, 100f);
        var rb = ball.AddBody(Body.Dynamic)!;
        ball.Circle(0.1f);
        rb.GravityScale = scale;

        host.Seconds(1.0);

        float fallen = 100f - ball.Transform.Position.Y;
        // ½gt² with the stepping's own small excess (50 steps of semi-implicit integration give ~2% more)
        float expected = 0.5f * 9.81f * scale;
        // The absolute 1e-4 keeps the range open at scale 0, where both relative bounds collapse
        // to 0.
        fallen.ShouldBeInRange(expected * 0.99f - 1e-4f, expected * 1.04f + 1e-4f);
        // One step adds 9.81 * 0.02 = 0.196 m/s per unit of scale, so the tolerance allows for
        // little more than one step.
        rb.Velocity.Y.ShouldBe(-9.81f * scale, 0.25f * scale + 1e-4f);
    }

    [Fact]
    public void A_kinematic_body_moved_by_code_pushes_a_dynamic_body_and_keeps_its_exact_transform()
    {
        using var host = Host(gravity: false);
        var paddle = Object("paddle", 0f, 0f);
        paddle.AddBody(Body.Kinematic);
        paddle.Box(0.4f, 2f);
        // The paddle's face is at 0.2 and the ball's near edge at 0.4, so they first touch at
        // about the fourth move.
        var ball = Object("ball", 0.6f, 0f);
        var ballBody = ball.AddBody(Body.Dynamic)!;
        ball.Circle(0.2f);
        host.Frame();

        float maxPushSpeed = 0f;
        for (int i = 1; i <= 30; i++)
        {
            paddle.Transform.Position = new Vector3(i * 0.05f, 0f, 0f); // 2.5 m/s
            host.Frame();
            // Exact equality: a step must not write even a rounded position back to a kinematic
            // transform.
            paddle.Transform.Position.ShouldBe(new Vector3(i * 0.05f, 0f, 0f));
            maxPushSpeed = MathF.Max(maxPushSpeed, ballBody.Velocity.X);
        }

        // pushed ahead of the paddle's face rather than overlapped by it
        ball.Transform.Position.X.ShouldBeGreaterThanOrEqualTo(1.5f + 0.2f + 0.2f - 0.02f);
        // The paddle moves at 2.5 m/s, so this shows the ball was given speed by the contact and
        // not merely shifted out of the way.
        maxPushSpeed.ShouldBeGreaterThan(2f);
        // the paddle itself keeps no velocity from being moved
        paddle.GetComponent<Rigidbody2D>()!.Velocity.ShouldBe(Vector2.Zero);
    }

    [Fact]
    public void A_dynamic_body_drives_its_transform_and_leaves_it_alone_at_rest()
    {
        using var host = Host(gravity: false);
        var wheel = Object("wheel", 0f, 0f, z: 2f);
        var rb = wheel.AddBody(Body.Dynamic)!;
        wheel.Circle(0.3f);
        // Without damping, 90 degrees a second for 50 steps gives the 90 degrees checked below.
        rb.AngularDamping = 0f;
        rb.Velocity = new Vector2(1f, 0f);
        rb.AngularVelocity = 90f;

        host.Frames(50);

        wheel.Transform.Position.X.ShouldBe(1f, 0.01f);
        wheel.Transform.Position.Z.ShouldBe(2f); // depth is the game's, not the physics'
        wheel.Transform.Rotation.ShouldBe(90f, 0.5f);

        rb.Velocity = Vector2.Zero;
        rb.AngularVelocity = 0f;
        // Lets the last movement reach the transform before the version is noted; from then on an
        // unchanged version means that nothing wrote to it.
        host.Frame();
        int version = wheel.Transform.WorldVersion;
        host.Frames(5);
        wheel.Transform.WorldVersion.ShouldBe(version);
    }

    [Fact]
    public void Setting_the_transform_of_a_dynamic_body_teleports_it()
    {
        using var host = Host();
        Floor(0f);
        var box = Object("box", 0f, 0.5f);
        var rb = box.AddBody(Body.Dynamic)!;
        box.Box(1f, 1f);
        // Gives the box time to settle on the floor, so the move below acts on a resting body.
        host.Frames(20);

        box.Transform.Position = new Vector3(5f, 3f, 0f);
        box.Transform.Rotation = 30f;
        host.Frame();

        rb.Position.X.ShouldBe(5f, 1e-4f);
        // Looser than X because gravity already acts in the step after the move, by about 0.004 m.
        rb.Position.Y.ShouldBe(3f, 0.02f);
        rb.Rotation.ShouldBe(30f, 0.01f);
    }

    [Fact]
    public void A_kinematic_body_made_dynamic_at_run_time_falls()
    {
        using var host = Host();
        var stone = Object("stone", 0f, 5f);
        var rb = stone.AddBody(Body.Kinematic)!;
        stone.Circle(0.2f);
        host.Frames(10);
        stone.Transform.Position.Y.ShouldBe(5f);

        rb.BodyType = BodyType2D.Dynamic;
        // Half a second of fall is about 1.27 m, which takes the stone from 5 to roughly 3.7.
        host.Frames(25);

        stone.Transform.Position.Y.ShouldBeLessThan(4f);
    }

    [Fact]
    public void Colliders_under_a_moving_parent_follow_it()
    {
        using var host = Host(gravity: false);
        // a pin (kinematic) with its handle collider on a child, and a decoration with a plain collider under it
        var pin = Object("pin", 0f, 0f);
        pin.AddBody(Body.Kinematic);
        var handle = new GameObject("handle");
        handle.Transform.SetParent(pin.Transform, false);
        handle.Transform.LocalPosition = new Vector3(1f, 0f, 0f);
        var handleCollider = handle.Circle(0.2f, trigger: true);
        var gem = new GameObject("gem");
        gem.Transform.SetParent(handle.Transform, false);
        gem.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        var gemCollider = gem.Circle(0.2f);
        host.Frame();
        // The handle has no rigidbody of its own and attaches to the one on its parent; the gem
        // finds the same one two levels up.
        handleCollider.Attached.ShouldBe(pin.GetComponent<Rigidbody2D>());
        gemCollider.Attached.ShouldBe(pin.GetComponent<Rigidbody2D>());

        for (int i = 1; i <= 10; i++)
        {
            pin.Transform.Position = new Vector3(0f, i * 0.1f, 0f);
            host.Frame();
        }
        pin.Transform.Rotation = 90f;
        host.Frame();

        var world = host.World();
        // rotated a quarter turn about the pin at (0, 1): the handle is at (0, 2), the gem at (-1, 2)
        world.OverlapPoint(new Vector2(0f, 2f)).ShouldBe(handleCollider);
        world.OverlapPoint(new Vector2(-1f, 2f)).ShouldBe(gemCollider);
        // The handle started here, so a hit would mean a stale shape was left behind.
        world.OverlapPoint(new Vector2(1f, 0f)).ShouldBeNull();

        // moved relative to the pin
        handle.Transform.LocalPosition = new Vector3(2f, 0f, 0f);
        // Local (2, 0) after the quarter turn is (0, 2), which added to the pin at (0, 1) gives
        // (0, 3).
        host.Frame();
        world.OverlapPoint(new Vector2(0f, 3f)).ShouldBe(handleCollider);
    }

    [Fact]
    public void Mass_comes_from_density_unless_set()
    {
        using var host = Host();
        var ball = Object("ball", 0f, 0f);
        var rb = ball.AddBody(Body.Dynamic)!;
        var c = ball.Circle(0.5f);
        c.Density = 2f;
        host.Frame();
        // Area times density: π * 0.5² * 2, about 1.57.
        rb.Mass.ShouldBe(MathF.PI * 0.25f * 2f, 1e-4f);

        rb.Mass = 10f;
        rb.Mass.ShouldBe(10f);
        c.Radius = 1f; // rebuilding the shape keeps the mass that code set
        host.Frame();
        rb.Mass.ShouldBe(10f);

        // Zero hands the mass back to the density, read with no frame between: radius 1 and
        // density 2 give 2π.
        rb.Mass = 0f;
        rb.Mass.ShouldBe(MathF.PI * 2f, 1e-3f);
    }

    [Theory]
    [InlineData(0f, false, true)]    // a bare edge lets a small fast body through between two steps…
    [InlineData(0f, true, false)]    // …unless the body is a bullet
    [InlineData(0.4f, false, false)] // a wall thicker than a step of travel stops it without continuous collision
    public void Thin_walls_and_fast_small_bodies(float thickness, bool bullet, bool passes)
    {
        using var host = Host(gravity: false);
        var wall = Object("wall", 0f, 0f);
        var edge = wall.AddComponent<EdgeCollider2D>();
        edge.Points = new[] { new Vector2(-5f, 0f), new Vector2(5f, 0f) };
        edge.Thickness = thickness;
        var drop = Object("drop", 0f, 1f, "water");
        var rb = drop.AddBody(Body.Dynamic)!;
        drop.Circle(0.06f);
        rb.Bullet = bullet;
        // The centre goes 1, 0.7, 0.4, 0.1, -0.2: at 0.1 the drop's lower edge is 0.04 above the
        // line and at -0.2 it is wholly below, so no step ends in an overlap with a bare edge.
        // With the thick wall, 0.1 is already inside it.
        rb.Velocity = new Vector2(0f, -15f); // 0.3 m per step, more than the drop is wide

        host.Frames(10);

        (drop.Transform.Position.Y < 0f).ShouldBe(passes);
    }

    [Fact]
    public void Layers_that_do_not_collide_pass_through_each_other()
    {
        using var host = Host();
        var world = host.World();
        world.SetLayerCollision(8, 9, false);
        // Asked with the layers swapped, as the setting must hold in both directions.
        world.GetLayerCollision(9, 8).ShouldBeFalse();
        var floor = Floor(0f);
        floor.Layer = 9;
        var ghost = Object("ghost", -1f, 1f);
        ghost.Layer = 8;
        ghost.AddBody(Body.Dynamic);
        ghost.Circle(0.2f);
        var stone = Object("stone", 1f, 1f);
        stone.AddBody(Body.Dynamic);
        stone.Circle(0.2f);

        host.Seconds(1.0);

        ghost.Transform.Position.Y.ShouldBeLessThan(-1f);
        // Resting height equals the stone's radius, as the floor's top is at 0.
        stone.Transform.Position.Y.ShouldBe(0.2f, 0.05f);

        // changing the object's layer at run time takes effect at the next step
        stone.Layer = 8;
        host.Seconds(0.5);
        // At -0.2 the top of the disc is level with the floor's surface, so anything lower has
        // passed right through.
        stone.Transform.Position.Y.ShouldBeLessThan(-0.2f);
    }
}
