using System.Numerics;
using Sluice.Engine;
using Sluice.Engine.Physics;
using static Sluice.Engine.Tests.Physics.LiquidKit;
using static Sluice.Engine.Tests.Physics.PhysicsKit;

namespace Sluice.Engine.Tests.Physics;

/// <summary>
/// What makes a heap of drops read as liquid, on small versions of the bench's scenes (bench/ LiquidBench): a column
/// levels out, a tank drains through the gap a pin leaves, nothing gets out of a closed box, no drop passes a thin
/// pin, and the same scene always steps to the same bits.
/// </summary>
public class LiquidBehaviourTests
{
    [Theory]
    [InlineData(Liquid2D.Water, 1f, 0.4f)]
    [InlineData(Liquid2D.Lava, 4f, 1.2f)]
    public void A_released_column_levels_out_within_a_second_and_a_half(Liquid2D kind, float gravity, float damping)
    {
        using var host = Host();
        Tank(1.5f, 4f);
        // 1.6 m wide and 3.2 m tall against the left wall of a 3 m wide tank
        var drops = Block(-1.4f, 0.1f, 8, 16, kind: kind, gravity: gravity, damping: damping);
        host.Frames(10);
        SurfaceSpread(drops, 0.1f, -1.5f, 1.5f).ShouldBeGreaterThan(1f, "it starts as a column, not a pool");
        host.Frames(65);
        SurfaceSpread(drops, 0.1f, -1.5f, 1.5f).ShouldBeLessThan(0.2f, "level to within two drop radii after 1.5 s");
        // and it is a pool of the whole column, not drops strewn about
        drops.Max(d => d.Position.Y).ShouldBeLessThan(2f);
        drops.ShouldAllBe(d => d.Position.Y > 0f && MathF.Abs(d.Position.X) < 1.5f);
    }

    /// <summary>A tank 2 m wide on a floor with a gap in its middle, held shut by a pin; drops below it after the pin goes.</summary>
    private static (int Drained, int Total) Drain(float gap, double seconds, bool pull = true)
    {
        using var host = Host();
        const float floorY = 2f;
        float side = (2f - gap) / 2f;
        // the tank's floor on either side of the gap, and its walls
        Wall(-1f + side / 2, floorY - 0.2f, side, 0.4f);
        Wall(1f - side / 2, floorY - 0.2f, side, 0.4f);
        Wall(-1.2f, floorY + 1.5f, 0.4f, 3f);
        Wall(1.2f, floorY + 1.5f, 0.4f, 3f);
        Wall(0f, -0.25f, 6f, 0.5f);
        var pin = Object("pin", 0f, floorY - 0.2f);
        pin.AddBody(Body.Kinematic);
        pin.Box(gap + 0.6f, 0.34f);
        var drops = Block(-0.9f, floorY + 0.1f, 9, 8);
        host.Frames(30);
        drops.Count(d => d.Position.Y < floorY - 0.4f).ShouldBe(0, "the pin holds the tank shut");
        // the pin slides out sideways at 5 m/s, as a pulled pin does
        if (pull)
            for (int i = 0; i < 12; i++)
            {
                pin.Transform.Position += new Vector3(0.1f, 0f, 0f);
                host.Frames(1);
            }
        host.Seconds(seconds);
        return (drops.Count(d => d.Position.Y < floorY - 0.4f), drops.Count);
    }

    [Fact]
    public void A_tank_drains_through_the_gap_a_pin_leaves_the_faster_the_wider_it_is()
    {
        var shut = Drain(0.5f, 1.0, pull: false);
        shut.Drained.ShouldBe(0);
        var rows = new[] { 0.25f, 0.5f, 1.0f }.Select(g => (Gap: g, Drain(g, 0.6).Drained)).ToList();
        var total = Drain(1.0f, 3.0).Total;
        for (int i = 1; i < rows.Count; i++)
            rows[i].Drained.ShouldBeGreaterThan(rows[i - 1].Drained, $"a {rows[i].Gap} m gap drains faster than a {rows[i - 1].Gap} m one ({string.Join(", ", rows)})");
        rows[0].Drained.ShouldBeGreaterThan(0, "a gap a drop and a bit wide lets the tank run out in a thin stream");
        rows[0].Drained.ShouldBeLessThan(total / 2, "...and slowly");
        // all but the film left on the floor beside the gap
        Drain(1.0f, 3.0).Drained.ShouldBeGreaterThan(total * 9 / 10, "a wide gap empties the tank");
    }

    [Fact]
    public void No_drop_leaves_a_closed_box_however_fast_it_is_thrown_or_a_pin_sweeps_through_it()
    {
        using var host = Host();
        // inside: x -2..2, y 0..4, walls a third of a metre thick
        Wall(0f, -0.17f, 4.68f, 0.34f);
        Wall(0f, 4.17f, 4.68f, 0.34f);
        Wall(-2.17f, 2f, 0.34f, 4.68f);
        Wall(2.17f, 2f, 0.34f, 4.68f);
        var pin = Object("pin", -1f, 2f);
        pin.AddBody(Body.Kinematic);
        pin.Box(1.6f, 0.34f);
        var rng = new Random(7);
        var drops = new List<Rigidbody2D>();
        for (int i = 0; i < 900; i++)
        {
            var d = Drop(-1.85f + (i % 30) * 0.125f, 0.15f + (i / 30) * 0.125f, 0.05f, Liquid2D.Lava, gravity: 4f, damping: 0.2f, tag: "Lava");
            float a = (float)(rng.NextDouble() * MathF.Tau), v = 10f + (float)rng.NextDouble() * 60f;
            d.Velocity = new Vector2(MathF.Cos(a), MathF.Sin(a)) * v;
            drops.Add(d);
        }
        var outside = new HashSet<Rigidbody2D>();
        for (int step = 0; step < 200; step++)
        {
            // the pin sweeps to and fro across the box at 10 m/s
            float x = -1f + 0.9f * MathF.Sin(step * 0.2f);
            pin.Transform.Position = new Vector3(x, 2f, 0f);
            if (step % 50 == 0)
                foreach (var d in drops) d.Velocity += new Vector2(0f, 40f);
            host.Frames(1);
            foreach (var d in drops)
            {
                var p = d.Position;
                if (!(p.X > -2f && p.X < 2f && p.Y > 0f && p.Y < 4f)) outside.Add(d);
            }
        }
        outside.Count.ShouldBe(0);
    }

    [Theory]
    [InlineData("pin", 5f, 0f)]
    [InlineData("pin", 30f, 0f)]
    [InlineData("pin", 50f, 0f)]
    [InlineData("pin", 50f, 60f)]
    [InlineData("pin", 200f, 30f)]     // beyond the speed limit: held to it
    [InlineData("sheet", 50f, 0f)]     // a static box a tenth of a metre thick
    [InlineData("sheet", 50f, 75f)]
    [InlineData("edge", 50f, 0f)]      // a bare line, no thickness at all
    [InlineData("edge", 50f, 45f)]
    [InlineData("rising pin", 50f, 0f)] // a pin moving into the drop as the drop moves into it
    public void A_drop_never_passes_through_a_thin_pin_at_any_speed(string target, float speed, float degreesFromStraight)
    {
        using var host = Host(gravity: false);
        var shape = Object("target", 0f, 0f);
        switch (target)
        {
            case "pin":
            case "rising pin":
                shape.AddBody(Body.Kinematic);
                shape.Box(200f, 0.34f);
                break;
            case "sheet":
                shape.Box(200f, 0.1f);
                break;
            default:
                shape.AddComponent<EdgeCollider2D>().Points = new[] { new Vector2(-100f, 0f), new Vector2(100f, 0f) };
                break;
        }
        float a = degreesFromStraight * Maths.Deg2Rad;
        var drop = Drop(-1.5f * MathF.Sin(a), 1.2f, 0.1f, Liquid2D.Lava, gravity: 0f, damping: 0f, tag: "Lava");
        drop.Velocity = new Vector2(MathF.Sin(a), -MathF.Cos(a)) * speed;
        float lowest = float.MaxValue;
        for (int i = 0; i < 40; i++)
        {
            if (target == "rising pin" && i < 10) shape.Transform.Position += new Vector3(0f, 0.1f, 0f);
            host.Frames(1);
            lowest = MathF.Min(lowest, drop.Position.Y - shape.Transform.Position.Y);
            // keep throwing it back at the shape
            if (drop.Velocity.Y > -1f) drop.Velocity = new Vector2(drop.Velocity.X, -speed);
        }
        lowest.ShouldBeGreaterThan(0f, "the drop's centre stayed on its own side");
    }

    /// <summary>Drops poured from a tank onto a pin that is pulled, with a crate in their way, stepped for 2.4 s; with
    /// <paramref name="moreShapes"/> also over a bare sloping edge, a ball and a listening sensor on the way down.</summary>
    private static ulong PourHash(bool vectorised = true, bool skipFar = true, bool moreShapes = false)
    {
        using var host = Host();
        host.World().Liquids.Vectorised = vectorised;
        host.World().Liquids.SkipsFarDrops = skipFar;
        var logs = new List<ContactLog>();
        Tank(2f, 5f);
        if (moreShapes)
        {
            Object("slope", 0f, 1f).AddComponent<EdgeCollider2D>().Points = new[] { new Vector2(-1.9f, 0.4f), new Vector2(-0.6f, -0.2f) };
            var ball = Object("ball", 0.9f, 1.1f);
            ball.Circle(0.25f);
            logs.Add(ball.AddComponent<ContactLog>());
            var sensor = Object("sensor", -0.5f, 0.5f);
            sensor.Circle(0.4f, trigger: true);
            logs.Add(sensor.AddComponent<ContactLog>());
        }
        var pin = Object("pin", 0f, 2f);
        pin.AddBody(Body.Kinematic);
        pin.Box(3f, 0.34f);
        var crate = Object("crate", 1.2f, 0.3f);
        crate.AddBody(Body.Dynamic)!.Mass = 0.5f;
        crate.Box(0.4f, 0.4f);
        var drops = Block(-1.4f, 2.3f, 14, 12, kind: Liquid2D.Water);
        drops.AddRange(Block(-1.4f, 5f, 6, 4, kind: Liquid2D.Lava, gravity: 4f, damping: 1.2f));
        host.Frames(20);
        for (int i = 0; i < 10; i++)
        {
            pin.Transform.Position += new Vector3(0.2f, 0f, 0f);
            host.Frames(1);
        }
        host.Frames(90);
        ulong reports = 14695981039346656037ul;
        foreach (char ch in string.Join("|", logs.SelectMany(l => l.Events))) reports = (reports ^ ch) * 1099511628211ul;
        return Hash(drops) ^ Hash(new[] { crate.GetComponent<Rigidbody2D>()! }) ^ reports;
    }

    [Fact]
    public void A_pour_steps_to_the_same_bits_in_every_fresh_runtime_and_beside_others_on_other_threads()
    {
        var first = PourHash();
        PourHash().ShouldBe(first);
        var together = new ulong[3];
        var threads = Enumerable.Range(0, together.Length).Select(i => new Thread(() => together[i] = PourHash())).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        together.ShouldAllBe(h => h == first);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_pour_steps_to_the_same_bits_whether_drops_far_from_every_solid_are_passed_over_or_not(bool moreShapes)
    {
        // passing over a drop is only right when no shape could have pushed it, touched it or crossed its path
        PourHash(skipFar: false, moreShapes: moreShapes).ShouldBe(PourHash(skipFar: true, moreShapes: moreShapes));
    }

    [Fact]
    public void A_pour_steps_to_the_same_bits_eight_pairs_at_a_time_as_one_at_a_time()
    {
        // a machine without the vector instructions steps every pair one at a time: it must land where this one does
        PourHash(vectorised: false).ShouldBe(PourHash(vectorised: true));
    }
}
