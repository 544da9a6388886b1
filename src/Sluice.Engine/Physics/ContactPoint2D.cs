using System.Numerics;

namespace Sluice.Engine.Physics;

/// <summary>One point where two solid colliders touch.</summary>
/// <param name="Point">World position of the point.</param>
/// <param name="Normal">Unit normal pointing from the other collider toward the receiving one.</param>
/// <param name="NormalImpulse">Impulse the step applied along the normal at this point (how hard it hit or presses).</param>
/// <param name="TangentImpulse">Impulse of friction at this point.</param>
public readonly record struct ContactPoint2D(Vector2 Point, Vector2 Normal, float NormalImpulse, float TangentImpulse);
