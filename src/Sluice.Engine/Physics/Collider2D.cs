using System.Numerics;
using AFixture = nkast.Aether.Physics2D.Dynamics.Fixture;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Sluice.Engine.Physics;

/// <summary>
/// A 2D shape of its object in the physics world. It belongs to the <see cref="Rigidbody2D"/> on its own
/// object, else to the one on its nearest ancestor, else to an implicit static body of its object.
/// Shapes follow the object's world scale (a negative scale mirrors them). Enabling and disabling the
/// component adds and removes its shape; changes to its settings take effect at the next fixed step
/// (or query). Contacts are reported to the components of both objects after each step:
/// <see cref="Component.OnTriggerEnter2D"/> and friends when either collider is a trigger, else
/// <see cref="Component.OnCollisionEnter2D"/> and friends.
/// </summary>
public abstract class Collider2D : Component
{
    private bool isTrigger;
    private float density = 1f;
    private float friction = 0.4f;
    private float restitution;
    private Vector2 offset;

    [NotCloned] internal PhysicsWorld2D? World;
    [NotCloned] internal PhysicsBody? Handle;
    [NotCloned] internal List<AFixture>? Fixtures;
    [NotCloned] internal int Id;
    [NotCloned] internal long PickSerial;
    [NotCloned] internal bool Registered;
    [NotCloned] internal bool PendingBuild;
    [NotCloned] internal int Slot;
    [NotCloned] internal int QueryStamp;
    /// <summary>The liquid rigidbody whose drop this collider is, while it is one.</summary>
    [NotCloned] internal Rigidbody2D? LiquidBody;

    // what the current fixtures were built from, to notice changes made since
    [NotCloned] internal int BuiltLayer;
    [NotCloned] internal Transform? BuiltParent;
    [NotCloned] internal bool OwnFrame;
    [NotCloned] internal Vector3 BuiltScale;
    [NotCloned] internal int BuiltVersion;
    [NotCloned] internal Matrix3x2 BuiltMatrix;

    // which contact calls the components of the object take, refreshed when its component list changes
    [NotCloned] internal ContactHook HookMask;
    [NotCloned] internal int HookCount;
    [NotCloned] internal Component? HookLast;
    [NotCloned] internal bool HookValid;

    /// <summary>A trigger reports overlaps and pushes nothing.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set { if (isTrigger != value) { isTrigger = value; ShapeChanged(); } }
    }

    /// <summary>Kilograms per square metre; gives the rigidbody its mass unless the mass is set.</summary>
    public float Density
    {
        get => density;
        set { value = float.IsFinite(value) ? Math.Max(0f, value) : 1f; if (density != value) { density = value; ShapeChanged(); } }
    }

    public float Friction
    {
        get => friction;
        set { value = float.IsFinite(value) ? Math.Max(0f, value) : 0.4f; if (friction != value) { friction = value; ShapeChanged(); } }
    }

    /// <summary>Bounciness, 0 (none) to 1 (keeps all speed).</summary>
    public float Restitution
    {
        get => restitution;
        set { value = float.IsFinite(value) ? Math.Max(0f, value) : 0f; if (restitution != value) { restitution = value; ShapeChanged(); } }
    }

    /// <summary>Shift of the shape in the object's local space.</summary>
    public Vector2 Offset
    {
        get => offset;
        set { if (offset != value) { offset = value; ShapeChanged(); } }
    }

    /// <summary>The rigidbody this collider belongs to, or null when it is on an implicit static body.</summary>
    public Rigidbody2D? Attached => Handle != null ? Handle.Rigidbody : LiquidBody ?? GameObject.GetComponentInParent<Rigidbody2D>();

    /// <summary>The world-space box around the shape, from the object's current transform.</summary>
    public Rect Bounds
    {
        get
        {
            var sink = new BoundsSink();
            Emit(Transform.WorldMatrix, ref sink);
            return sink.Result(Transform.Position.XY());
        }
    }

    /// <summary>Whether the world point lies inside this collider's shape (as of the latest step).</summary>
    public bool OverlapPoint(Vector2 worldPoint)
    {
        World?.Flush();
        if (LiquidBody != null) return World!.DropContains(this, worldPoint);
        if (Fixtures == null) return false;
        var p = World!.ToUnits(worldPoint);
        foreach (var f in Fixtures)
            if (f.TestPoint(ref p)) return true;
        return false;
    }

    /// <summary>Call after changing shape data in place (the points of an array already assigned).</summary>
    public void ShapeChanged()
    {
        if (Registered) World!.MarkDirty(this);
    }

    /// <summary>Describes the shape in the space that <paramref name="m"/> maps the object's local space into.</summary>
    internal abstract void Emit<TSink>(in Matrix3x2 m, ref TSink sink) where TSink : struct, IShapeSink;

    protected internal override void OnEnable()
    {
        World ??= Runtime.GetSystem<PhysicsWorld2D>();
        World.Register(this);
    }

    protected internal override void OnDisable() => World?.Unregister(this);
}

/// <summary>Receives a collider's shape as simple pieces.</summary>
internal interface IShapeSink
{
    void Circle(Vector2 center, float radius);

    /// <summary>A closed outline in order, either winding, possibly concave.</summary>
    void Polygon(ReadOnlySpan<Vector2> points);

    /// <summary>An open line through the points, <paramref name="thickness"/> wide (0: a bare edge).</summary>
    void Chain(ReadOnlySpan<Vector2> points, float thickness);
}

/// <summary>Gathers the box around the pieces of a shape.</summary>
internal struct BoundsSink : IShapeSink
{
    private Vector2 min, max;
    private bool any;

    private void Add(Vector2 p, float r)
    {
        var lo = p - new Vector2(r);
        var hi = p + new Vector2(r);
        if (!any) { min = lo; max = hi; any = true; return; }
        min = Vector2.Min(min, lo);
        max = Vector2.Max(max, hi);
    }

    public void Circle(Vector2 center, float radius) => Add(center, radius);

    public void Polygon(ReadOnlySpan<Vector2> points)
    {
        foreach (var p in points) Add(p, 0f);
    }

    public void Chain(ReadOnlySpan<Vector2> points, float thickness)
    {
        foreach (var p in points) Add(p, thickness * 0.5f);
    }

    public readonly Rect Result(Vector2 fallback) => any ? Rect.FromMinMax(min, max) : new Rect(fallback.X, fallback.Y, 0, 0);
}
