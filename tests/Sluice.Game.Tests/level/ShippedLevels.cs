using Sluice.Game.Tests.Support;

namespace Sluice.Game.Tests.level;

/// <summary>
/// The game's own level set with a checker to play it. Each test class keeps an instance of its own, so the classes
/// that play every level can run side by side without sharing a checker.
/// </summary>
public sealed class ShippedLevels
{
    public LevelChecker Checker { get; }
    public IReadOnlyList<CheckedLevel> Levels { get; }

    private ShippedLevels()
    {
        Checker = new LevelChecker(GameSession.RepositoryContent);
        Levels = Checker.Levels();
    }

    public static ShippedLevels Load() => new();

    public void Deconstruct(out LevelChecker checker, out IReadOnlyList<CheckedLevel> levels) => (checker, levels) = (Checker, Levels);

    /// <summary>The number of every shipped level, a case each.</summary>
    public static TheoryData<int> Numbers()
    {
        var data = new TheoryData<int>();
        foreach (var l in Load().Levels) data.Add(l.Number);
        return data;
    }

    /// <summary>Every <paramref name="parts"/>-th shipped level from the <paramref name="part"/>-th on (0-based), so
    /// classes that each take a part run side by side with the boss levels spread among them.</summary>
    public static TheoryData<int> Part(int part, int parts)
    {
        var data = new TheoryData<int>();
        var levels = Load().Levels;
        for (int i = part; i < levels.Count; i += parts) data.Add(levels[i].Number);
        return data;
    }
}
