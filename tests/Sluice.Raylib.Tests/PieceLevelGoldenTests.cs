using Sluice.Raylib.Tests.Support;
using Xunit.Abstractions;

namespace Sluice.Raylib.Tests;

/// <summary>Levels with the tap pins, the lever, the poison gas and the acid plant in the window, part way through
/// their solutions, compared with reviewed pictures.</summary>
public sealed class PieceLevelGoldenTests(ITestOutputHelper output)
{
    [WindowFact]
    public void A_tapped_pin_drops_the_ball_into_the_shark_tank()
    {
        using var level = LevelWindow.Open(output, "levels/level27.yaml");
        level.Play(LevelWindow.Sequence("levels/level27.yaml", "solution").Take(1));
        level.Seconds(0.9);
        level.Check("tap_pin_level");
    }

    [WindowFact]
    public void A_turned_lever_opens_the_door_over_the_set_lava()
    {
        using var level = LevelWindow.Open(output, "levels/level28.yaml");
        level.Play(LevelWindow.Sequence("levels/level28.yaml", "solution"));
        level.Seconds(0.5);
        level.Check("lever_level");
    }

    [WindowFact]
    public void Poison_gas_fills_the_low_passage()
    {
        using var level = LevelWindow.Open(output, "levels/level29.yaml");
        level.Seconds(3.0);
        level.Check("gas_level");
    }

    [WindowFact]
    public void Lava_withers_the_acid_plant_in_its_pit()
    {
        using var level = LevelWindow.Open(output, "levels/level33.yaml");
        // both floors of the tank pulled: the lava is in the pit
        level.Play(LevelWindow.Sequence("levels/level33.yaml", "solution").Take(2));
        level.Seconds(3.0);
        level.Check("acid_plant_level");
    }
}
