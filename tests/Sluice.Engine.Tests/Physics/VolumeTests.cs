/*
 * Checks 3D collision volumes against geometry worked out by hand. Each test builds a small scene
 * in a fresh host and runs a frame so that the engine takes it in, then moves, turns or queries
 * the objects. Enter and exit events are read from a ContactLog on the object, so a change to a
 * transform or collider needs another frame before its effect can be checked.
 */
using System.Numerics;
using Sluice.Engine;
using Sluice.Engine.Physics;
using static Sluice.Engine.Tests.Physics.PhysicsKit;

namespace Sluice.Engine.Tests.Physics;

public class VolumeTests
{
    [Fact]
    public void Volumes_report_enter_and_exit_to_both_objects_with_depth_and_scale_counted()
    {
        using var host = Host();
        var zone = Object("zone", 0f, 0f);
        var box = zone.AddComponent<BoxCollider3D>();
        box.Size = new Vector3(1f, 1f, 1f);
        zone.Transform.LocalScale = new Vector3(2f, 1f, 1f); // 2 m wide
        var zoneLog = zone.AddComponent<ContactLog>();
        var probe = Object("probe", 3f, 0f);
        var ball = probe.AddComponent<SphereCollider3D>();
        ball.Radius = 0.25f;
        var probeLog = probe.AddComponent<ContactLog>();
        host.Frame();
        zoneLog.Events.ShouldBeEmpty();

        probe.Transform.Position = new Vector3(1.2f, 0f, 0f); // within 1 + 0.25 of the centre
        host.Frame();
        zoneLog.Events.ShouldBe(new[] { "volume-enter probe" });
        probeLog.Events.ShouldBe(new[] { "volume-enter zone" });

        // The box reaches 0.5 in depth, so the ball's centre lies 0.3 beyond that face, more than
        // its radius of 0.25.
        probe.Transform.Position = new Vector3(1.2f, 0f, 0.8f); // same place in the plane, out in depth
        host.Frame();
        zoneLog.Events.Last().ShouldBe("volume-exit probe");

        probe.Transform.Position = new Vector3(0f, 0f, 0f);
        host.Frame();
        // Switching a collider off during an overlap must end the contact just as moving away
        // does, and both logs must hear of it.
        ball.Enabled = false;
        host.Frame();
        zoneLog.Events.ShouldBe(new[] { "volume-enter probe", "volume-exit probe", "volume-enter probe", "volume-exit probe" });
        probeLog.Events.ShouldBe(new[] { "volume-enter zone", "volume-exit zone", "volume-enter zone", "volume-exit zone" });
    }

    [Fact]
    public void Boxes_turned_about_depth_overlap_only_where_they_really_touch()
    {
        using var host = Host();
        var a = Object("a", 0f, 0f);
        a.AddComponent<BoxCollider3D>().Size = new Vector3(2f, 0.2f, 1f);
        var log = a.AddComponent<ContactLog>();
        var b = Object("b", 1.25f, 0.75f);
        b.AddComponent<BoxCollider3D>().Size = new Vector3(2f, 0.2f, 1f);
        host.Frame();
        // Turned this way, b's lower end lies near (1.96, 0.04), beyond a's right end at x = 1,
        // while its bounding box starts at x = 0.47 and so crosses a's.
        b.Transform.Rotation = -45f; // their bounding boxes overlap, the bars do not
        host.Frame();
        log.Events.ShouldBeEmpty();

        b.Transform.Rotation = 45f; // its lower end now dips into a
        host.Frame();
        log.Events.ShouldBe(new[] { "volume-enter b" });
    }

    [Fact]
    public void Ray_cast_hits_the_nearest_volume_on_the_masked_layers()
    {
        using var host = Host();
        var near = Object("near", 3f, 0f);
        near.Layer = 4;
        near.AddComponent<BoxCollider3D>();
        var far = Object("far", 6f, 0f);
        far.AddComponent<SphereCollider3D>().Radius = 0.5f;
        // Near keeps its default, which the hitTriggers: false ray below shows to be a trigger, so
        // that ray must pass through it.
        far.GetComponent<SphereCollider3D>()!.IsTrigger = false;
        host.Frame();

        var hit = Physics3D.RayCast(Vector3.Zero, Vector3.UnitX, 100f);
        hit.ShouldNotBeNull();
        hit.Value.GameObject.ShouldBe(near);
        hit.Value.Distance.ShouldBe(2.5f, 1e-4f);
        hit.Value.Normal.ShouldBe(-Vector3.UnitX);

        var past = Physics3D.RayCast(Vector3.Zero, Vector3.UnitX, 100f, layerMask: ~(1 << 4));
        past!.Value.GameObject.ShouldBe(far);
        past.Value.Distance.ShouldBe(5.5f, 1e-4f);
        Physics3D.RayCast(Vector3.Zero, Vector3.UnitX, 100f, hitTriggers: false)!.Value.GameObject.ShouldBe(far);
        // The mask drops near, and far's surface at 5.5 is past the range of 5.
        Physics3D.RayCast(Vector3.Zero, Vector3.UnitX, 5f, layerMask: ~(1 << 4)).ShouldBeNull();
        Physics3D.RayCast(new Vector3(0f, 0f, -3f), Vector3.UnitX, 100f).ShouldBeNull(); // passes in front of both
    }
}
