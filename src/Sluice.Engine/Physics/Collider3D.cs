using System.Numerics;

namespace Sluice.Engine.Physics;

/// <summary>
/// A volume in world space (z included) that takes no part in the 2D physics: a zone that reports
/// <see cref="Component.OnTriggerEnter3D"/>/<see cref="Component.OnTriggerExit3D"/> to both objects when it
/// starts or stops overlapping another volume, a target for pointer presses, or something for
/// <see cref="Physics3D.RayCast"/> to hit. Volumes follow the object's position, rotation about z and scale.
/// </summary>
public abstract class Collider3D : Component
{
    [NotCloned] internal PhysicsWorld3D? World;
    [NotCloned] internal bool Registered;
    [NotCloned] internal int Id;
    [NotCloned] internal long PickSerial;

    /// <summary>Whether it reports overlaps. Two volumes that are both not triggers do not report each other.</summary>
    public bool IsTrigger { get; set; } = true;

    /// <summary>The volume in world space as the object's transform places it now.</summary>
    internal abstract Volume3D ToWorld();

    /// <summary>The volume's outline seen from the camera: its bounds in the world's x and y.</summary>
    public Rect BoundsXY
    {
        get
        {
            var v = ToWorld();
            if (v.IsBall) return Rect.FromCenter(new Vector2(v.Center.X, v.Center.Y), new Vector2(v.Radius * 2));
            var ex = new Vector2(MathF.Abs(v.AxisX.X) * v.Half.X + MathF.Abs(v.AxisY.X) * v.Half.Y,
                                 MathF.Abs(v.AxisX.Y) * v.Half.X + MathF.Abs(v.AxisY.Y) * v.Half.Y);
            return Rect.FromCenter(new Vector2(v.Center.X, v.Center.Y), ex * 2);
        }
    }

    /// <summary>Whether the world point lies inside the volume.</summary>
    public bool ContainsPoint(Vector3 worldPoint) => ToWorld().Contains(worldPoint);

    protected internal override void OnEnable()
    {
        World ??= Runtime.GetSystem<PhysicsWorld3D>();
        World.Add(this);
    }

    protected internal override void OnDisable() => World?.Remove(this);
}
