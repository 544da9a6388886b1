namespace Sluice.Engine.Physics;

// Placeholder shapes of the physics types the component contact calls name; the physics module replaces them.

public abstract class Collider2D : Component
{
    public bool IsTrigger;
}

public sealed class Collision2D
{
    public Collider2D Collider { get; init; } = null!;
    public GameObject GameObject => Collider.GameObject;
}

public abstract class Collider3D : Component
{
    public bool IsTrigger = true;
}
