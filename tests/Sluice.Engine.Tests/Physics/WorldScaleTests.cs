using System.Numerics;
using Sluice.Engine;
using Sluice.Engine.Physics;
using static Sluice.Engine.Tests.Physics.PhysicsKit;

namespace Sluice.Engine.Tests.Physics;

// The world may run the library at any number of units per metre; code must see metres, seconds and kilograms
// whatever it is. Each case plays one small scene at scale 1 and at another scale and compares what code reads.
public class WorldScaleTests
{
    private sealed record Readings(
        Vector2 FallPos, Vector2 FallVel, float Mass, Vector2 PushedVel, float Spin,
        Vector2 HitPoint, float HitDistance, Vector2 HitNormal, string? Overlap, string? BoxOverlap,
        Vector2 Gravity, float RestY, float NormalImpulse, Vector2 MovedTo, bool PointInside);

    private static Readings Play(float unitsPerMetre)
    {
        {
            using var host = Host();
            var world = host.World();
            world.UnitsPerMetre = unitsPerMetre;
            world.UnitsPerMetre.ShouldBe(unitsPerMetre);
            Floor(0f);

            var faller = Object("faller", -3f, 5f);
            var rb = faller.AddBody(Body.Dynamic)!;
            faller.Circle(0.25f);

            var pushed = Object("pushed", 3f, 5f);
            var prb = pushed.AddBody(Body.Dynamic)!;
            prb.GravityScale = 0f;
            pushed.Box(0.5f, 0.5f).Density = 2f;

            var rester = Object("rester", 0f, 0.3f);
            rester.AddBody(Body.Dynamic);
            rester.Circle(0.3f);
            var log = rester.AddComponent<ContactLog>();

            var slider = Object("slider", -6f, 2f);
            var srb = slider.AddBody(Body.Kinematic)!;
            slider.Box(0.4f, 0.4f);

            host.Frames(1);
            float mass = prb.Mass;
            prb.AddForce(new Vector2(2f, 0f), ForceMode2D.Impulse);
            prb.AddTorque(0.05f, ForceMode2D.Impulse);
            srb.MovePosition(new Vector2(-5.5f, 2.2f));
            host.Frames(1);
            var movedTo = srb.Position;
            host.Frames(23);

            var ray = world.RayCast(new Vector2(0f, 3f), new Vector2(0f, -1f), 10f);
            ray.ShouldNotBeNull();
            var hitNormal = ray.Value.Normal;
            return new Readings(
                rb.Position, rb.Velocity, mass, prb.Velocity, prb.AngularVelocity,
                ray.Value.Point, ray.Value.Distance, hitNormal,
                world.OverlapCircle(new Vector2(0f, 0.3f), 0.1f)?.Name,
                world.OverlapBox(prb.Position + new Vector2(0.3f, 0f), new Vector2(0.3f, 0.3f), 0f, ~0)?.Name,
                world.Gravity, rester.Transform.Position.Y,
                log.FirstContacts.Count > 0 ? log.FirstContacts[0].Point.NormalImpulse : 0f,
                movedTo, faller.GetComponent<CircleCollider2D>()!.OverlapPoint(rb.Position + new Vector2(0.2f, 0f)));
        }
    }

    [Theory]
    [InlineData(PhysicsWorld2D.DefaultUnitsPerMetre)]
    [InlineData(4f)]
    public void Code_reads_metres_whatever_the_world_scale(float scale)
    {
        var one = Play(1f);
        var other = Play(scale);

        // free flight is the same motion in any unit
        other.FallPos.X.ShouldBe(one.FallPos.X, 1e-3f);
        other.FallPos.Y.ShouldBe(one.FallPos.Y, 1e-3f);
        other.FallVel.Y.ShouldBe(one.FallVel.Y, 1e-3f);
        other.Gravity.ShouldBe(one.Gravity);
        // kilograms, an impulse and an angular impulse give the same speeds
        other.Mass.ShouldBe(one.Mass, 1e-4f);
        other.Mass.ShouldBe(0.5f, 1e-4f);
        other.PushedVel.X.ShouldBe(one.PushedVel.X, 1e-3f);
        one.PushedVel.X.ShouldBe(4f, 1e-3f);
        other.Spin.ShouldBe(one.Spin, 0.05f);
        // a kinematic move lands where it was sent
        other.MovedTo.X.ShouldBe(-5.5f, 1e-4f);
        other.MovedTo.Y.ShouldBe(2.2f, 1e-4f);
        // queries take and give metres
        other.HitPoint.Y.ShouldBe(one.HitPoint.Y, 0.01f);
        other.HitDistance.ShouldBe(one.HitDistance, 0.01f);
        other.HitNormal.Y.ShouldBe(1f, 1e-4f);
        other.Overlap.ShouldBe("rester");
        other.BoxOverlap.ShouldBe("pushed");
        other.PointInside.ShouldBeTrue();
        // resting contact: the ball sits on the floor top within the (smaller) slop; the impulse is in newton-seconds
        other.RestY.ShouldBe(0.3f, 0.01f);
        one.RestY.ShouldBe(0.3f, 0.01f);
        other.NormalImpulse.ShouldBe(one.NormalImpulse, MathF.Max(0.02f, one.NormalImpulse * 0.1f));
    }

    [Fact]
    public void The_scale_cannot_change_under_bodies_already_built()
    {
        using var host = Host();
        var world = host.World();
        Object("ball", 0f, 1f).Circle(0.2f);
        host.Frames(1);
        world.UnitsPerMetre = 5f;
        world.UnitsPerMetre.ShouldBe(PhysicsWorld2D.DefaultUnitsPerMetre);
        world.RayCast(new Vector2(0f, 3f), new Vector2(0f, -1f), 5f)!.Value.Point.Y.ShouldBe(1.2f, 1e-3f);
    }
}
