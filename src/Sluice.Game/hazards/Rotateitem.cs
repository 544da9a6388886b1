using Sluice.Engine;

namespace Sluice.Game;

/// <summary>The axes a <see cref="Rotateitem"/> can turn about.</summary>
public enum Direction
{
    Xdir = 0,
    Ydir = 1,
    Zdir = 2,
}

/// <summary>Turns its object steadily, <see cref="Speed"/> degrees a second. The world is flat, so turning about x
/// or y shows as the object narrowing and widening, the way a coin turns.</summary>
public sealed class Rotateitem : Component
{
    public Direction Currentdirection = Direction.Zdir;

    /// <summary>Degrees per second.</summary>
    public float Speed = 1f;

    private float angle;
    private System.Numerics.Vector3 baseScale;

    protected override void OnStart() => baseScale = Transform.LocalScale;

    protected override void OnLateUpdate()
    {
        float step = Speed * Time.DeltaTime;
        if (Currentdirection == Direction.Zdir)
        {
            Transform.LocalRotation += step;
            return;
        }
        angle += step;
        float c = MathF.Cos(angle * Maths.Deg2Rad);
        var s = baseScale;
        Transform.LocalScale = Currentdirection == Direction.Xdir ? new System.Numerics.Vector3(s.X, s.Y * c, s.Z) : new System.Numerics.Vector3(s.X * c, s.Y, s.Z);
    }
}
