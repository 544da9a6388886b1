namespace Sluice.Engine.Animation;

/// <summary>What an animation track drives. Positions, rotation and scales are local to the parent.</summary>
public enum AnimatedProperty
{
    PositionX,
    PositionY,

    /// <summary>Local rotation in degrees.</summary>
    Rotation,
    ScaleX,
    ScaleY,

    /// <summary>The object's own active flag: values of 0.5 and more are active.</summary>
    Active,

    /// <summary>The alpha of the object's colour target (image, text, sprite).</summary>
    Alpha,

    /// <summary>The whole colour of the object's colour target; keys use <see cref="Keyframe.Color"/>.</summary>
    Color,
}
