namespace Sluice.Game;

/// <summary>The hero animations a level piece can ask for; the name is the hero's animation trigger.</summary>
public enum PlayerAnimType
{
    Idle = 0,
    Scare = 1,
    Happy = 2,
    Finish = 3,
}
