/*
 * Plays stored input sequences in two levels, lets the liquid run for one more second and compares
 * the frame with a stored picture.
 */
using Sluice.Raylib.Tests.Support;
using Xunit.Abstractions;

namespace Sluice.Raylib.Tests;

/// <summary>Liquid levels of the game in the window while their liquid pours, compared with reviewed pictures.</summary>
public sealed class LiquidLevelGoldenTests(ITestOutputHelper output)
{
    [WindowFact]
    public void Water_pouring_onto_a_lava_pit_in_a_real_level()
    {
        using var level = LevelWindow.Open(output, "levels/level11.yaml");
        // Only the first step is played; any later ones would carry the level past the moment
        // pictured.
        level.Play(LevelWindow.Sequence("levels/level11.yaml", "solution").Take(1));
        level.Seconds(1.0);
        level.Check("liquid_level_water");
    }

    [WindowFact]
    public void Lava_pouring_in_a_real_level()
    {
        using var level = LevelWindow.Open(output, "levels/level10.yaml");
        level.Play(LevelWindow.Sequence("levels/level10.yaml", "losing"));
        level.Seconds(1.0);
        level.Check("liquid_level_lava");
    }
}
