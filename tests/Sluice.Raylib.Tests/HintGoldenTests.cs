using Sluice.Engine;
using Sluice.Engine.Animation;
using Sluice.Game;
using Sluice.Raylib.Tests.Support;
using Xunit.Abstractions;

namespace Sluice.Raylib.Tests;

/// <summary>
/// Level 1 as a new player meets it, one picture per hint step, compared with reviewed pictures: the hand
/// pressing the pin and dragging it up, the level with its hints gone once the pin is out, and the treasure
/// hint the hero walks into.
/// </summary>
public sealed class HintGoldenTests(ITestOutputHelper output)
{
    /// <summary>Runs until the swipe hint's stroke is <paramref name="seconds"/> into one of its passes.</summary>
    private static void UntilStroke(LevelWindow level, float seconds)
    {
        var stroke = level.Root.Transform.Find("Hints/SwipeUp/Stroke")!.GameObject.GetComponent<Animator>()!;
        level.Until(() =>
        {
            float into = stroke.StateTime % stroke.StateLength;
            return into >= seconds && into < seconds + 0.05f;
        }, "the swipe hint is not playing", 5);
    }

    [WindowFact]
    public void Level_one_shows_a_hand_swiping_the_pin_up_then_the_way_to_the_treasure()
    {
        using var level = LevelWindow.Open(output, "levels/level01.yaml");
        level.Seconds(3);
        UntilStroke(level, 0.3f);
        level.Check("hint_swipe_press");
        UntilStroke(level, 0.9f);
        level.Check("hint_swipe_drag");

        level.Swipe("Gate", "up", 2f);
        level.Seconds(0.9);
        HelpHandler.Obj!.HelpObj.Any(h => h.ActiveInHierarchy).ShouldBeFalse();
        level.Check("hint_cleared");

        var treasure = level.Root.Transform.Find("Hints/Treasure")!.GameObject;
        level.Until(() => treasure.ActiveInHierarchy, "the zone past the pin showed no hint");
        level.Seconds(0.3);
        Playercontroller.Obj!.Stopnow.ShouldBeFalse("the hint shows while the hero is on the way");
        level.Check("hint_treasure");
    }
}
