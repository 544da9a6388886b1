using System.Numerics;

namespace Sluice.Engine.Particles;

public enum ShapeKind
{
    /// <summary>From the emitter's origin in every direction.</summary>
    Point,

    /// <summary>From inside a disc of <see cref="EmitterShape.Radius"/> (or its rim), outwards from the centre.</summary>
    Circle,

    /// <summary>From inside a rectangle of <see cref="EmitterShape.Size"/>, along <see cref="EmitterShape.Direction"/>.</summary>
    Box,

    /// <summary>Along <see cref="EmitterShape.Direction"/>, spread up to <see cref="EmitterShape.Angle"/> degrees either side,
    /// from a base line <see cref="EmitterShape.Radius"/> long each side of the origin.</summary>
    Cone,
}

/// <summary>Where particles start and which way they head, in the emitter's local space.</summary>
public struct EmitterShape
{
    public ShapeKind Kind;
    public float Radius;
    public Vector2 Size;

    /// <summary>The cone's spread either side of its direction, degrees.</summary>
    public float Angle;

    /// <summary>The heading of boxes and cones; zero means up.</summary>
    public Vector2 Direction;

    /// <summary>Circles emit from their rim only.</summary>
    public bool FromEdge;

    public static EmitterShape Point => new() { Kind = ShapeKind.Point };
    public static EmitterShape Circle(float radius, bool fromEdge = false) => new() { Kind = ShapeKind.Circle, Radius = radius, FromEdge = fromEdge };
    public static EmitterShape Box(Vector2 size, Vector2? direction = null) => new() { Kind = ShapeKind.Box, Size = size, Direction = direction ?? Vector2.UnitY };
    public static EmitterShape Cone(float angle, Vector2? direction = null, float radius = 0f) =>
        new() { Kind = ShapeKind.Cone, Angle = angle, Direction = direction ?? Vector2.UnitY, Radius = radius };

    /// <summary>A start point and a unit heading.</summary>
    internal readonly void Sample(ref SeededRandom random, out Vector2 position, out Vector2 direction)
    {
        var heading = Direction.LengthSquared() > 1e-12f ? Vector2.Normalize(Direction) : Vector2.UnitY;
        switch (Kind)
        {
            case ShapeKind.Circle:
                {
                    float angle = random.NextFloat() * MathF.Tau;
                    float r = FromEdge ? Radius : Radius * MathF.Sqrt(random.NextFloat());
                    direction = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
                    position = direction * r;
                    return;
                }
            case ShapeKind.Box:
                position = new Vector2((random.NextFloat() - 0.5f) * Size.X, (random.NextFloat() - 0.5f) * Size.Y);
                direction = heading;
                return;
            case ShapeKind.Cone:
                {
                    float spread = (random.NextFloat() * 2f - 1f) * Angle * Maths.Deg2Rad;
                    float along = (random.NextFloat() * 2f - 1f) * Radius;
                    position = new Vector2(-heading.Y, heading.X) * along;
                    float c = MathF.Cos(spread), s = MathF.Sin(spread);
                    direction = new Vector2(heading.X * c - heading.Y * s, heading.X * s + heading.Y * c);
                    return;
                }
            default:
                {
                    float angle = random.NextFloat() * MathF.Tau;
                    position = Vector2.Zero;
                    direction = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
                    return;
                }
        }
    }
}
