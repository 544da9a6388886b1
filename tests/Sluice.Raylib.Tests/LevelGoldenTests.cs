using Sluice.Engine;
using Sluice.Game;
using Sluice.Raylib.Tests.Support;
using Xunit.Abstractions;

namespace Sluice.Raylib.Tests;

/// <summary>Real levels of the game as the player sees them: at the start, with a pin half out, at the win
/// and at the death, compared with reviewed pictures.</summary>
public sealed class LevelGoldenTests(ITestOutputHelper output)
{
    [WindowFact]
    public void A_level_at_its_start_and_with_a_pin_half_out()
    {
        using var level = LevelWindow.Open(output, "levels/level03.yaml");
        level.Seconds(6);
        level.Check("level_start");
        level.Swipe("PitPin", "right", 2f);
        level.Seconds(0.12);
        level.Check("level_pin_half");
    }

    [WindowFact]
    public void The_pin_the_keys_picked_is_framed_by_the_ring()
    {
        using var level = LevelWindow.Open(output, "levels/level03.yaml");
        level.Seconds(1.5);
        var keys = level.Runtime.GetSystem<Sluice.Engine.UI.FocusNavigation>();
        level.Runtime.Input.TapKey(Key.Enter);
        level.Seconds(0.1);
        // the first key picks a pin; the arrow goes on to the other one
        var first = keys.Focused.ShouldBeOfType<PullAndBackPin>();
        level.Runtime.Input.TapKey(first.GameObject.Name == "Gate" ? Key.Right : Key.Left);
        level.Seconds(0.1);
        keys.Focused.ShouldBeOfType<PullAndBackPin>().ShouldNotBe(first);
        level.Check("level_focus");
    }

    [WindowFact]
    public void A_won_level_cheers_under_the_stars()
    {
        using var level = LevelWindow.Open(output, "levels/level01.yaml");
        level.Seconds(2);
        level.Swipe("Gate", "up", 2f);
        level.Until(() => Playercontroller.Obj!.Stopnow, "the hero did not reach the goal");
        level.Seconds(1.2);
        level.Check("level_win");
    }

    [WindowFact]
    public void A_rock_on_the_hero_ends_the_level()
    {
        using var level = LevelWindow.Open(output, "levels/level02.yaml");
        level.Seconds(2);
        level.Swipe("RockPin", "right", 2f);
        level.Until(() => Playercontroller.Isdead, "the rock missed the hero");
        level.Seconds(1.0);
        level.Check("level_death");
    }
}
