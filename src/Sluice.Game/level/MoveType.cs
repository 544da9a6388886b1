namespace Sluice.Game;

/// <summary>A swipe direction on screen, as the pins read it.</summary>
public enum MoveType
{
    up = 0,
    down = 1,
    left = 2,
    right = 3,
}

public static class MoveTypes
{
    /// <summary>The way back: up and down swap, left and right swap.</summary>
    public static MoveType Opposite(this MoveType type) => type switch
    {
        MoveType.up => MoveType.down,
        MoveType.down => MoveType.up,
        MoveType.left => MoveType.right,
        _ => MoveType.left,
    };
}
