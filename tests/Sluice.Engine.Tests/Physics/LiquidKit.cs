using System.Numerics;
using Sluice.Engine;
using Sluice.Engine.Physics;
using static Sluice.Engine.Tests.Physics.PhysicsKit;

namespace Sluice.Engine.Tests.Physics;

/// <summary>Small liquid scenes: drops, tanks and walls, and what can be read off a body of liquid.</summary>
internal static class LiquidKit
{
    public static Rigidbody2D Drop(float x, float y, float radius = 0.1f, Liquid2D kind = Liquid2D.Water, float gravity = 1f,
        float damping = 0.4f, string tag = "water", int layer = 0)
    {
        var go = Object("drop", x, y, tag);
        go.Layer = layer;
        var rb = go.AddComponent<Rigidbody2D>();
        rb.Liquid = kind;
        rb.GravityScale = gravity;
        rb.LinearDamping = damping;
        go.Circle(radius);
        return rb;
    }

    /// <summary>A block of drops two radii apart, every other row shifted, its lower left drop at (x, y).</summary>
    public static List<Rigidbody2D> Block(float x, float y, int columns, int rows, float radius = 0.1f, Liquid2D kind = Liquid2D.Water,
        float gravity = 1f, float damping = 0.4f)
    {
        var list = new List<Rigidbody2D>(columns * rows);
        float s = 2f * radius;
        for (int r = 0; r < rows; r++)
        for (int c = 0; c < columns; c++)
            list.Add(Drop(x + c * s + (r % 2) * radius * 0.5f, y + r * s, radius, kind, gravity, damping));
        return list;
    }

    /// <summary>A static wall block, centre and size.</summary>
    public static GameObject Wall(float x, float y, float w, float h, string name = "wall")
    {
        var go = Object(name, x, y);
        go.Box(w, h);
        return go;
    }

    /// <summary>An open box: a floor with its top at 0 and walls whose inner faces are at ±<paramref name="halfWidth"/>.</summary>
    public static void Tank(float halfWidth, float height, float thickness = 0.5f)
    {
        Wall(0f, -thickness / 2, 2 * halfWidth + 2 * thickness, thickness, "floor");
        Wall(-halfWidth - thickness / 2, height / 2, thickness, height, "left");
        Wall(halfWidth + thickness / 2, height / 2, thickness, height, "right");
    }

    /// <summary>
    /// How flat a pool on a floor at y = 0 lies between <paramref name="left"/> and <paramref name="right"/>: in columns
    /// 0.4 m wide (leaving out the one at each wall) the highest drop that has two others within 2.5 radii (a splash in
    /// the air is not the surface; a column with none is bare floor, height 0), as the spread between the highest and
    /// the lowest column.
    /// </summary>
    public static float SurfaceSpread(IReadOnlyList<Rigidbody2D> drops, float radius, float left, float right)
    {
        var at = drops.Select(d => d.Position).ToList();
        int columns = (int)MathF.Floor((right - left) / 0.4f);
        var tops = new float[columns];
        float near = 2.5f * radius;
        foreach (var p in at)
        {
            int c = (int)MathF.Floor((p.X - left) / 0.4f);
            if (c < 0 || c >= columns || p.Y <= tops[c]) continue;
            if (at.Count(q => Vector2.DistanceSquared(p, q) < near * near) < 3) continue;
            tops[c] = p.Y;
        }
        var inner = tops.Skip(1).SkipLast(1).ToList();
        return inner.Max() - inner.Min();
    }

    /// <summary>Bits of every drop's place and velocity.</summary>
    public static ulong Hash(IEnumerable<Rigidbody2D> bodies)
    {
        ulong hash = 1469598103934665603UL;
        foreach (var b in bodies)
        {
            var p = b.Position;
            var v = b.Velocity;
            foreach (float f in new[] { p.X, p.Y, v.X, v.Y })
                hash = (hash ^ BitConverter.SingleToUInt32Bits(f)) * 1099511628211UL;
        }
        return hash;
    }
}
