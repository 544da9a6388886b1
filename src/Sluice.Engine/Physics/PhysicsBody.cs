using System.Numerics;
using ABody = nkast.Aether.Physics2D.Dynamics.Body;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Sluice.Engine.Physics;

/// <summary>
/// One body of the physics world and the scene object whose transform is its frame: the object of a
/// <see cref="Rigidbody2D"/>, or an object whose colliders have no rigidbody (an implicit static body).
/// The body's angle is always the owner's world rotation, so shapes are built relative to that frame.
/// </summary>
internal sealed class PhysicsBody
{
    public PhysicsBody(ABody body, GameObject owner, Rigidbody2D? rigidbody)
    {
        Body = body;
        Owner = owner;
        Rigidbody = rigidbody;
        body.Tag = this;
    }

    public readonly ABody Body;
    public readonly GameObject Owner;
    public readonly Rigidbody2D? Rigidbody;
    public readonly List<Collider2D> Colliders = new();

    /// <summary>The owner's <see cref="Transform.WorldVersion"/> when the body and transform last agreed.</summary>
    public int Version;

    /// <summary>Where the transform was last written from (or read into) the body; writes happen only on change.</summary>
    public AVec LastPosition;
    public float LastAngle;

    /// <summary>Not stepped yet: a move made by code before the first step teleports instead of sweeping from where it was built.</summary>
    public bool Fresh = true;

    /// <summary>Fixtures changed: a mass set by code must be applied again.</summary>
    public bool MassDirty;

    /// <summary>Linear velocity at the start of the latest step, for collision reports.</summary>
    public Vector2 PreStepVelocity;

    /// <summary>Index in the world's body list.</summary>
    public int Slot = -1;

    // A move by velocity over the coming step (kinematic bodies following their transform, MovePosition, MoveRotation).
    public bool HasMove, HasRotate, MoveFromTransform;
    public AVec MoveTarget;
    public float RotateTarget;
    public AVec SavedVelocity;
    public float SavedAngularVelocity;

    /// <summary>Step stamps of the contact walk: listened to in this step, contacts already walked in this step.</summary>
    public int ListenStamp, WalkStamp;

    public bool IsImplicit => Rigidbody == null;
}
