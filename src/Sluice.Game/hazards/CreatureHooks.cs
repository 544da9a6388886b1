namespace Sluice.Game;

// What the laser beam asks of the sea creatures it reaches. A creature (or a trigger zone that stands for one)
// carries the tag "Shark" and implements the calls that apply to it.

/// <summary>A fish, or a zone that kills the fish it refers to.</summary>
public interface IFishKill
{
    void KillTheFish();
}

/// <summary>A shark; the laser passes the empty tag.</summary>
public interface ISharkKill
{
    void KillShark(string tag);
}

public interface ICrocodileKill
{
    void KillCrocodile();
}
