/*
 * Checks that the coin counter on the level complete page shows the paid balance and then counts
 * from 0 to a new one.
 */
using Sluice.Engine;
using Sluice.Engine.UI;

namespace Sluice.Game.Tests.screens;

public class CoinCounterTests
{
    [Fact]
    public void The_counter_shows_the_balance_and_counts_up_to_a_new_one()
    {
        using var rig = new HudRig(level: 2);
        rig.Prefs.SetInt("STORECOINS", 740);
        rig.Hud.ShowLevelCompletePage();
        rig.Host.Seconds(1.6);
        var counter = UpdateMyCoins.Obj.ShouldNotBeNull();
        // The stored 740 plus the 500 paid for the win.
        counter.CoinsTxt!.Text.ShouldBe("1240");

        counter.UpdateCoinsWithTween(2300);
        counter.CoinsTxt.Text.ShouldBe("0");
        // Still 0 just before half a second, about halfway (1150) at one second, done by 1.55.
        rig.Host.Seconds(0.45);
        counter.CoinsTxt.Text.ShouldBe("0");
        rig.Host.Seconds(0.55);
        int.Parse(counter.CoinsTxt.Text).ShouldBeInRange(1000, 1300);
        rig.Host.Seconds(0.55);
        counter.CoinsTxt.Text.ShouldBe("2300");
    }
}
