using Sluice.Engine;
using Sluice.Engine.UI;
using Sluice.Game;
using Sluice.Raylib.Tests.Support;
using Xunit.Abstractions;

namespace Sluice.Raylib.Tests;

/// <summary>The chest-box page over the level complete page, as the player sees it, compared with reviewed pictures:
/// closed, while a prize flies to the counter, and with the keys spent and the refill offered.</summary>
public sealed class ChestBoxGoldenTests(ITestOutputHelper output)
{
    private readonly GoldenImage golden = new();

    /// <summary>Wins level 6 holding three keys, opens the chest box from the level complete page and runs <paramref name="act"/>.</summary>
    private void Shot(string name, Action<Chestboxhandler, RaylibHost> act)
    {
        using var host = new HeadlessHost();
        var hud = ResultPageGoldenTests.Build(host, level: 6, keys: 3, coins: 2350, levels: 20);
        using var window = TestWindow.Open(host.Runtime, output, width: 540, height: 960);
        window.Frames(2);
        hud.ShowLevelCompletePage();
        window.Frames(90 + 150);
        var page = Levelcompletehandler.Instance!;
        Click(page.ChestBoxButton!);
        var chest = Chestboxhandler.Instance!;
        chest.IsOpen.ShouldBeTrue();
        // the prizes and the scatter of the coins are drawn at random: the pictures need one draw
        chest.Dice = new Random(11);
        window.Frames(45);
        act(chest, window);
        golden.Check(window, name, output);
    }

    private static void Click(GameObject button) => button.GetComponent<UIButton>()!.Click().ShouldBeTrue($"{button.Name} takes clicks");

    private static void Press(Chestboxhandler chest, int box) => Click(chest.AllBoxes[box - 1]);

    [WindowFact]
    public void Chest_box_opens_with_nine_closed_chests_and_three_keys() =>
        Shot("chest_closed", (_, _) => { });

    [WindowFact]
    public void A_pressed_chest_opens_shows_its_prize_and_sends_the_coins_to_the_counter() =>
        Shot("chest_prize_flying", (chest, w) =>
        {
            Press(chest, 5);
            w.Frames(60);
        });

    [WindowFact]
    public void Spent_keys_leave_three_prizes_the_total_and_the_refill_offer() =>
        Shot("chest_spent", (chest, w) =>
        {
            Press(chest, 1);
            w.Frames(20);
            Press(chest, 5);
            w.Frames(20);
            Press(chest, 9);
            w.Frames(200);
        });
}
