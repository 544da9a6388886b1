using System.Numerics;

namespace Sluice.Engine.Physics;

/// <summary>
/// A contact between two solid colliders, as one of the two objects sees it: <see cref="Collider"/> is the
/// other object's collider, <see cref="OtherCollider"/> the receiver's own. The engine reuses the instance
/// from step to step while the two touch; read it during the call, do not keep it.
/// </summary>
public sealed class Collision2D
{
    private readonly List<ContactPoint2D> contacts = new(2);

    internal Collision2D() { }

    /// <summary>The collider of the other object.</summary>
    public Collider2D Collider { get; internal set; } = null!;

    /// <summary>The receiving object's own collider.</summary>
    public Collider2D OtherCollider { get; internal set; } = null!;

    /// <summary>The other object.</summary>
    public GameObject GameObject => Collider.GameObject;

    public Transform Transform => Collider.Transform;

    /// <summary>The other object's rigidbody, or null for a collider on an implicit static body.</summary>
    public Rigidbody2D? Rigidbody => Collider.Handle?.Rigidbody ?? Collider.LiquidBody;

    /// <summary>The receiver's own rigidbody, if any.</summary>
    public Rigidbody2D? OtherRigidbody => OtherCollider.Handle?.Rigidbody ?? OtherCollider.LiquidBody;

    /// <summary>The other body's velocity minus the receiver's, both taken at the start of the step that reported this.</summary>
    public Vector2 RelativeVelocity { get; internal set; }

    /// <summary>The touching points of the latest step, normals pointing toward the receiver.</summary>
    public IReadOnlyList<ContactPoint2D> Contacts => contacts;

    public int ContactCount => contacts.Count;

    public ContactPoint2D GetContact(int index) => contacts[index];

    internal void ClearContacts() => contacts.Clear();
    internal void AddContact(in ContactPoint2D p) => contacts.Add(p);

    public override string ToString() => $"Collision2D({OtherCollider?.Name} with {Collider?.Name})";
}
