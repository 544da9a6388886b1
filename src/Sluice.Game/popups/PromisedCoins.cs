using System.Collections;
using Sluice.Engine;

namespace Sluice.Game;

/// <summary>
/// The coins the popups name for rating, sharing and following the maker's pages. The configuration's texts
/// promise them ("rate us and take 300 coins"), so they are paid — once per action for good, or a player could
/// open the same page again and again for coins — in the same store change that remembers the action: a game
/// closed right after the tap has both or neither. The coin popup shows the payment a little later, when the
/// player is back from the browser.
/// </summary>
internal static class PromisedCoins
{
    /// <summary>Seconds between the action and the coin popup that thanks for it.</summary>
    public const float ThanksDelay = 2f;

    /// <summary>
    /// Runs <paramref name="remember"/> (the writes that record the action) and, when <paramref name="wasDone"/>
    /// read false before it and <paramref name="isDone"/> reads true after it, pays <paramref name="coins"/>, all in
    /// one store change. Returns the coins paid (0 when nothing was owed).
    /// </summary>
    public static int PayOnce(int coins, Func<bool> wasDone, Action remember, Func<bool> isDone)
    {
        int paid = 0;
        Prefs.Batch(() =>
        {
            bool owed = coins > 0 && !wasDone();
            remember();
            if (!owed || !isDone()) return;
            StoreManager.ADDCOINS(coins);
            paid = coins;
        });
        if (paid > 0)
        {
            Log.Info($"{paid} promised coins paid");
            UpdateMyCoins.Obj?.UpdateCoins();
        }
        return paid;
    }

    /// <summary>After <see cref="ThanksDelay"/> of real time, the coin popup shows <paramref name="coins"/> with the thanks of
    /// <paramref name="kind"/>; nothing when nothing was paid.</summary>
    public static void ThankLater(int coins, AdManager.RewardDescType kind)
    {
        if (coins <= 0) return;
        // the popup that was tapped has closed by then: the wait runs on the orchestrator, which lives for the run
        var ads = AdManager.instance;
        if (ads.Alive() && ads.GameObject.ActiveInHierarchy) ads.RunSequence(Thank(coins, kind));
        else CoinsClaimPopHandler.instance?.Open(coins, (int)kind);
    }

    private static IEnumerator Thank(int coins, AdManager.RewardDescType kind)
    {
        yield return Wait.RealSeconds(ThanksDelay);
        var popup = CoinsClaimPopHandler.instance;
        if (popup.Alive()) popup.Open(coins, (int)kind);
        else Log.Info($"No coin popup to show {coins} coins");
    }
}
