using Sluice.Engine;

namespace Sluice.Game;

/// <summary>
/// The maker's four pages, in the order the social bar takes turns through them: the friends page, the video
/// channel, the news page and the photo page. Following one opens it in the browser (through the orchestrator,
/// which remembers that it was opened) and pays the coins its button names, the first time only.
/// </summary>
internal static class SocialPages
{
    public const int Count = 4;

    /// <summary>The keys that remember which pages were opened, by turn.</summary>
    public static readonly string[] UsedKeys = { "FacebookUsed", "YoutubeUsed", "TwitterUsed", "InstagramUsed" };

    /// <summary>A page counts as visited once its key holds anything but "false".</summary>
    public static bool Used(int page) => Prefs.GetString(UsedKeys[page], "false") != "false";

    public static bool AllUsed()
    {
        for (int i = 0; i < Count; i++)
            if (!Used(i)) return false;
        return true;
    }

    /// <summary>Opens page <paramref name="page"/> and pays <paramref name="coins"/> when it is visited for the first time
    /// (a link that could not be opened pays nothing).</summary>
    public static void Follow(int page, int coins)
    {
        var ads = AdManager.instance;
        if (!ads.Alive())
        {
            Log.Info("No ad orchestrator to open the maker's page through");
            return;
        }
        Action<int> open = page switch
        {
            0 => ads.FBLike,
            1 => ads.YoutubeSubscribe,
            2 => ads.TwitterFollow,
            _ => ads.InstagramFollow,
        };
        int paid = PromisedCoins.PayOnce(coins, () => Used(page), () => open(coins), () => Used(page));
        PromisedCoins.ThankLater(paid, AdManager.RewardDescType.Other);
    }

    /// <summary>Shares the game's link; the coins are paid the first time it is shared.</summary>
    public static void Share(int coins)
    {
        var ads = AdManager.instance;
        if (!ads.Alive())
        {
            Log.Info("No ad orchestrator to share the link through");
            return;
        }
        int paid = PromisedCoins.PayOnce(coins,
            () => Prefs.GetString(SharePopHandler.SharedKey, "false") == "true",
            () =>
            {
                ads.FacebookShare(coins);
                Prefs.SetString(SharePopHandler.SharedKey, "true");
            },
            () => true);
        PromisedCoins.ThankLater(paid, AdManager.RewardDescType.Sharing);
    }
}
