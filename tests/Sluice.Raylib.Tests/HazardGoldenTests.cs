using Sluice.Game;
using Sluice.Raylib.Tests.Support;
using Xunit.Abstractions;

namespace Sluice.Raylib.Tests;

/// <summary>Real hazard levels of the game in the window: two bombs going off together, and the hero caught in a
/// laser beam, compared with reviewed pictures.</summary>
public sealed class HazardGoldenTests(ITestOutputHelper output)
{
    [WindowFact]
    public void Two_bombs_go_off_together_and_throw_the_spiked_ball()
    {
        using var level = LevelWindow.Open(output, "levels/level17.yaml");
        level.Seconds(1.5);
        level.Swipe("BombPin", "right", 2.5f);
        var bomb = level.Root.Transform.Find("FloorBomb")!.GameObject.GetComponent<BomControler>()!;
        level.Until(() => bomb.Explosions > 0, "the dropped bomb never reached the other", seconds: 5);
        level.Seconds(0.2);
        level.Check("hazard_blast");
    }

    [WindowFact]
    public void The_laser_beam_stops_the_hero_with_a_shock()
    {
        using var level = LevelWindow.Open(output, "levels/level21.yaml");
        level.Seconds(1.5);
        level.Swipe("Gate", "up", 2.5f);
        level.Until(() => Playercontroller.Isdead, "the beam missed the hero", seconds: 10);
        level.Seconds(0.5);
        level.Check("hazard_laser");
    }
}
