namespace Sluice.Engine.Physics;

/// <summary>How a <see cref="Rigidbody2D"/> moves.</summary>
public enum BodyType2D
{
    /// <summary>Never moves by physics; teleported when its transform is moved.</summary>
    Static,

    /// <summary>Moved by code (its transform, <see cref="Rigidbody2D.MovePosition"/> or its velocity); pushes dynamic bodies, is not pushed.</summary>
    Kinematic,

    /// <summary>Moved by gravity, forces and contacts; drives its transform.</summary>
    Dynamic,
}
