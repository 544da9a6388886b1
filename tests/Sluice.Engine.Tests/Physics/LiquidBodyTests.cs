/*
 * Runs small scenes on a headless host and checks how drops of liquid act on rigid bodies and how
 * one drop behaves as a scene object. Each test builds its own host, places objects through the
 * two kits, steps whole frames of 0.02 s and then reads positions, velocities, counts or a
 * ContactLog. The first class sets rigid bodies against blocks of drops, so its limits are loose;
 * the second uses one to three drops, often without gravity or damping, so results can be worked
 * out by hand. Steps come between setup and check because the simulation only moves when frames
 * are run.
 */
using System.Numerics;
using Sluice.Engine;
using Sluice.Engine.Physics;
using static Sluice.Engine.Tests.Physics.LiquidKit;
using static Sluice.Engine.Tests.Physics.PhysicsKit;

namespace Sluice.Engine.Tests.Physics;

/// <summary>Liquid and the rigid bodies in it: the liquid holds up, slows and pushes them, and they push it back.</summary>
public class LiquidCouplingTests
{
    /// <summary>A heavy ball dropped from 3 m into a tank, with or without a metre of water in it: its speed as it passes
    /// 0.7 m above the floor, and its height a second and a half after it was let go.</summary>
    private static (float Speed, float Height) RockInto(bool water)
    {
        // Both runs share the tank, the 40 settling frames (0.8 s) and the rock, so the water is
        // the only difference between the two results. The 14 by 7 block starts with centres from
        // x = -1.4 to 1.25 and from y = 0.1 to 1.3, inside walls at ±1.5.
        using var host = Host();
        Tank(1.5f, 5f);
        if (water) Block(-1.4f, 0.1f, 14, 7);
        host.Frames(40);
        var rock = Object("rock", 0f, 3f);
        var rb = rock.AddBody(Body.Dynamic)!;
        rock.Circle(0.25f).Density = 6f;
        // NaN marks "not passed yet", so only the first frame that ends below 0.7 m sets the
        // speed; later frames, with the rock slowed or at rest, can't overwrite it.
        float speed = float.NaN;
        for (int i = 0; i < 75; i++)
        {
            host.Frames(1);
            if (float.IsNaN(speed) && rb.Position.Y < 0.7f) speed = rb.Velocity.Length();
        }
        return (speed, rb.Position.Y);
    }

    [Fact]
    public void A_rock_dropped_in_water_is_slowed_by_it_and_still_sinks()
    {
        // The dry run is the yardstick: a free fall of 2.3 m at 9.81 m/s² ends near 6.7 m/s, so
        // the limit of 6 shows the drop was unhindered before the wet speed is compared with it. A
        // ball of radius 0.25 resting on the floor has its centre at 0.25, so a height under 0.4
        // means it has all but reached the bottom.
        var air = RockInto(water: false);
        var water = RockInto(water: true);
        air.Speed.ShouldBeGreaterThan(6f);
        water.Speed.ShouldBeLessThan(air.Speed * 0.8f);
        water.Height.ShouldBeLessThan(0.4f, "it is heavier than the water it pushes aside");
    }

    [Fact]
    public void A_released_column_pushes_a_loose_crate_along_the_floor()
    {
        using var host = Host();
        Tank(2f, 5f);
        var crate = Object("crate", 0.6f, 0.2f);
        var rb = crate.AddBody(Body.Dynamic)!;
        crate.Box(0.4f, 0.4f).Density = 1f;
        // The column is 6 drops wide and 18 high, with centres from x = -1.9 to about -0.85 and up
        // to y = 3.5. Nothing holds it, so it collapses towards the crate, whose near face is at x
        // = 0.4. The crate must move its centre from 0.6 past 0.9; the wall at x = 2 would stop it
        // at 1.8.
        Block(-1.9f, 0.1f, 6, 18);
        host.Seconds(1.2);
        rb.Position.X.ShouldBeGreaterThan(0.9f, "the flood carried it towards the far wall");
    }

    [Fact]
    public void A_light_crate_pushed_under_water_comes_back_up()
    {
        using var host = Host();
        Tank(1f, 4f);
        Block(-0.9f, 0.1f, 10, 10);
        // The water gets a second to settle before the crate appears inside it at y = 0.5. With
        // density 0.3 the crate has to climb at least half a metre in the next two seconds to
        // pass.
        host.Seconds(1.0);
        var crate = Object("crate", 0f, 0.5f);
        var rb = crate.AddBody(Body.Dynamic)!;
        crate.Box(0.5f, 0.5f).Density = 0.3f;
        host.Seconds(2.0);
        rb.Position.Y.ShouldBeGreaterThan(1.0f, "buoyed up towards the surface");
    }
}

/// <summary>
/// A drop stays a scene object to the rest of the engine: it is reported in contacts with colliders (never with other
/// drops), seen by queries, moved by its rigidbody's velocity and forces, and taken out and put back with its object.
/// </summary>
public class LiquidBodyTests
{
    [Fact]
    public void A_drop_entering_and_leaving_a_trigger_is_reported_to_both_sides_and_drops_never_to_each_other()
    {
        using var host = Host(gravity: false);
        var zone = Object("zone", 0f, 0f, "Player");
        zone.AddBody(Body.Kinematic);
        zone.Box(1f, 1f, trigger: true);
        var zoneLog = zone.AddComponent<ContactLog>();
        var a = Drop(-2f, 0f, tag: "Lava");
        var aLog = a.GameObject.AddComponent<ContactLog>();
        var b = Drop(-2.25f, 0f, tag: "Lava");
        b.GameObject.AddComponent<ContactLog>();
        // The drops touch the zone when their centres reach x = -0.6. In 22 frames (0.44 s) at 5
        // m/s they cover at most 2.2 m, a little less with the default damping of 0.4, which puts
        // both inside the zone. Thirty frames later both are beyond x = 0.6, where they no longer
        // touch it. Changing speed, damping or frame counts means checking both moments again.
        a.Velocity = b.Velocity = new Vector2(5f, 0f);
        host.Frames(22);
        zoneLog.Count("trigger-enter drop Lava").ShouldBe(2);
        aLog.Events.ShouldContain("trigger-enter zone Player");
        host.Frames(30);
        zoneLog.Count("trigger-exit drop Lava").ShouldBe(2);
        // The drops ride 0.25 m apart with radii of 0.1, close neighbours throughout, so an entry
        // naming anything but the zone would be a drop reporting the other one.
        aLog.Events.ShouldAllBe(e => e.Contains("zone"), "two drops side by side hear nothing of each other");
    }

    [Fact]
    public void A_drop_landing_on_a_listening_floor_is_reported_as_a_collision_with_its_body_and_a_normal_towards_the_floor()
    {
        using var host = Host();
        var floor = Floor();
        var log = floor.AddComponent<ContactLog>();
        var drop = Drop(0f, 1f, tag: "water");
        // From y = 1 the drop falls 0.9 m until its edge meets the floor, which takes about 0.43 s
        // at 9.81 m/s², so 0.6 s leaves time for the landing and a short rest. One enter and no
        // exit then mean that the contact held without flickering.
        host.Seconds(0.6);
        log.Count("collision-enter drop water").ShouldBe(1);
        // The log belongs to the floor, so "own" is the floor's collider and "other" the drop's
        // body; the normal points down, at the object that receives the call.
        var (point, relative, own, other) = log.FirstContacts[0];
        other.ShouldBe(drop);
        own.GameObject.ShouldBe(floor);
        point.Normal.Y.ShouldBeLessThan(-0.9f, "from the drop towards the floor, the receiver");
        point.Point.Y.ShouldBe(0f, 0.02f);
        relative.Y.ShouldBeLessThan(-3f, "the drop came down at the speed of a fall of a metre");
        log.Count("collision-exit").ShouldBe(0);
    }

    [Fact]
    public void Layers_that_do_not_meet_let_drops_through_without_a_word()
    {
        using var host = Host();
        // Switches off the pair of layers 3 and 4 only. The drop on layer 0 still meets the floor
        // on layer 4 and serves as the control.
        host.World().SetLayerCollision(3, 4, false);
        var floor = Floor();
        floor.Layer = 4;
        var log = floor.AddComponent<ContactLog>();
        var through = Drop(-1f, 1f, layer: 3);
        var stopped = Drop(1f, 1f, layer: 0);
        host.Seconds(0.8);
        // The floor reaches from y = 0 down to y = -1, so a centre below -1 has gone right through
        // it and is not merely sunk into its top.
        through.Position.Y.ShouldBeLessThan(-1f);
        stopped.Position.Y.ShouldBeGreaterThan(0f);
        log.Count("collision-enter").ShouldBe(1, "only the drop on a layer that meets the floor's");
    }

    [Fact]
    public void Queries_see_drops_as_the_circles_they_are()
    {
        using var host = Host(gravity: false);
        var world = host.World();
        var near = Drop(2f, 0f, 0.2f);
        var far = Drop(4f, 0f, 0.2f);
        var other = Drop(0f, 3f, 0.2f, layer: 5);
        host.Frames(1);
        var nearCollider = near.GetComponent<CircleCollider2D>()!;

        // The near drop's centre is 2 m away and its radius 0.2, so the ray enters it at 1.8.
        world.RayCast(Vector2.Zero, Vector2.UnitX, 10f)!.Value.Collider.ShouldBe(nearCollider);
        world.RayCast(Vector2.Zero, Vector2.UnitX, 10f)!.Value.Distance.ShouldBe(1.8f, 1e-4f);
        world.RayCastAll(Vector2.Zero, Vector2.UnitX, 10f).Select(h => h.Collider.Attached).ShouldBe(new[] { near, far });
        world.RayCast(Vector2.Zero, Vector2.UnitY, 10f, layerMask: ~(1 << 5)).ShouldBeNull("the other drop is on a layer the ray leaves out");
        world.OverlapPoint(new Vector2(2.1f, 0.1f)).ShouldBe(nearCollider);
        world.OverlapPoint(new Vector2(2.3f, 0f)).ShouldBeNull();
        var found = new List<Collider2D>();
        // Both centres are 1 m from the query's centre, and 0.85 + 0.2 = 1.05 reaches them. The
        // box in the next query spans x = 2.25 to 3.75, while the drops end at 2.2 and begin at
        // 3.8, so it slips between them.
        world.OverlapCircleAll(new Vector2(3f, 0f), 0.85f, found).ShouldBe(2);
        world.OverlapBoxAll(new Vector2(3f, 0f), new Vector2(1.5f, 0.2f), 0f, found).ShouldBe(0, "a box between the two misses both");
        world.OverlapBoxAll(new Vector2(3f, 0f), new Vector2(1.5f, 0.2f), 90f, found).ShouldBe(0);
        // This box covers y = 0.15 to 0.35 and so overlaps only the top 0.05 m of the near drop.
        world.OverlapBoxAll(new Vector2(2f, 0.25f), new Vector2(1f, 0.2f), 0f, found).ShouldBe(1);
        nearCollider.OverlapPoint(new Vector2(2f, -0.15f)).ShouldBeTrue();
        other.GetComponent<CircleCollider2D>()!.OverlapPoint(new Vector2(2f, -0.15f)).ShouldBeFalse();
    }

    [Fact]
    public void A_drop_moves_by_its_velocity_forces_and_teleports_and_weighs_what_its_collider_says()
    {
        using var host = Host(gravity: false);
        // Damping is 0 so that the expected values below are plain arithmetic: 10 frames of 0.02 s
        // at 1 m/s make 0.2 m.
        var drop = Drop(0f, 0f, 0.1f, damping: 0f);
        drop.GetComponent<CircleCollider2D>()!.Density = 2f;
        host.Frames(1);
        // Mass is density times the circle's area: 2 · π · 0.1² ≈ 0.063.
        drop.Mass.ShouldBe(2f * MathF.PI * 0.01f, 1e-5f);
        drop.IsAwake.ShouldBeTrue();
        drop.Velocity = new Vector2(1f, 0f);
        host.Frames(10);
        drop.Position.X.ShouldBe(0.2f, 1e-3f);
        drop.Transform.Position.X.ShouldBe(0.2f, 1e-3f, "its object follows it");
        // An impulse divided by the mass is the change in velocity, so mass · 2 adds 2 m/s. It is
        // read back with no frame in between, so it has to take effect at once.
        drop.AddForce(new Vector2(0f, drop.Mass * 2f), ForceMode2D.Impulse);
        drop.Velocity.Y.ShouldBe(2f, 1e-3f);
        drop.Transform.Position = new Vector3(5f, 5f, 0f);
        host.Frames(1);
        drop.Position.X.ShouldBe(5f + 0.02f, 1e-3f, "code that moves its object moves it, its velocity kept");
        // The scale multiplies the world's gravity: 3 · -10 m/s² over one 0.02 s step changes the
        // velocity by -0.6.
        drop.GravityScale = 3f;
        host.World().Gravity = new Vector2(0f, -10f);
        var v0 = drop.Velocity.Y;
        host.Frames(1);
        drop.Velocity.Y.ShouldBe(v0 - 30f * 0.02f, 1e-3f);
    }

    [Fact]
    public void A_drop_leaves_the_liquid_with_its_object_and_comes_back_as_it_was_and_can_become_a_rigid_ball()
    {
        using var host = Host(gravity: false);
        var world = host.World();
        var drop = Drop(0f, 0f, damping: 0f);
        drop.Velocity = new Vector2(2f, 0f);
        host.Frames(5);
        world.DropCount.ShouldBe(1);
        // The drop has covered 0.2 m by now. The five frames it spends inactive must add nothing,
        // so after five more active ones it stands at 0.4 and not at 0.6, with its velocity of 2
        // kept.
        drop.GameObject.SetActive(false);
        host.Frames(5);
        world.DropCount.ShouldBe(0);
        world.OverlapPoint(drop.Transform.Position.XY()).ShouldBeNull();
        drop.GameObject.SetActive(true);
        host.Frames(5);
        world.DropCount.ShouldBe(1);
        drop.Velocity.X.ShouldBe(2f, 1e-4f);
        drop.Position.X.ShouldBe(0.4f, 1e-3f);

        // Changing the kind moves the same Rigidbody2D between the two simulations: DropCount and
        // BodyCount trade places, so it is never counted in both, and its velocity goes along.
        drop.Liquid = Liquid2D.None;
        host.Frames(5);
        world.DropCount.ShouldBe(0);
        world.BodyCount.ShouldBe(1, "now a ball of the physics library");
        drop.Velocity.X.ShouldBe(2f, 1e-3f);
        drop.Liquid = Liquid2D.Lava;
        host.Frames(1);
        world.DropCount.ShouldBe(1);
        world.BodyCount.ShouldBe(0);

        GameObject.Destroy(drop.GameObject);
        host.Frames(1);
        world.DropCount.ShouldBe(0);
    }
}
