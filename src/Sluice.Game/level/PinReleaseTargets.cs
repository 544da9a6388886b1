using Sluice.Engine;

namespace Sluice.Game;

/// <summary>A creature a pin sends along one of its paths in a chosen direction (a shark). A path index beyond
/// the creature's list (100) is ignored by the creature.</summary>
public interface IPinPathSwimmer
{
    void SetPath(int index, bool isreverse);

    /// <summary>Copied from the pin at each release: true while the pin that holds it is in.</summary>
    bool isLock { get; set; }
}

/// <summary>A creature a pin sends along one of its paths (an angry fish).</summary>
public interface IPinPathFollower
{
    void SetPath(int index);
}
