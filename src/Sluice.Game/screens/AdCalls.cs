using Sluice.Engine;

namespace Sluice.Game;

/// <summary>
/// The game screens' side of the ad framework. Each call goes to the orchestrator (<see cref="AdManager"/>) or
/// the adapter (<see cref="admanager"/>) when it exists, and is skipped with a log line while it does not: a
/// screen never waits for an ad, and nothing is paid for a video nobody watched.
/// </summary>
internal static class AdCalls
{
    /// <summary>Tells the orchestrator which page is showing, with the level current at this moment.</summary>
    public static void Report(PageType page)
    {
        var ads = AdManager.instance;
        if (ads.Alive()) ads.RunActions(page, Levelshandler.Levelnumber, 0);
        else Log.Info($"ads: no orchestrator, page {page} not reported");
    }

    public static void HideBanner()
    {
        var ads = AdManager.instance;
        if (ads.Alive()) ads.HideBanner();
    }

    /// <summary>An interstitial between two moments of play.</summary>
    public static void Interstitial()
    {
        var adapter = admanager.instance;
        if (adapter.Alive()) adapter.ShowGenericVideoAd();
        else Log.Info("ads: no adapter, interstitial skipped");
    }

    /// <summary>Asks for a rewarded video; the adapter calls the screen's reward handler for
    /// <paramref name="code"/> once the video has been watched to its end.</summary>
    public static void RewardedVideo(int code)
    {
        var adapter = admanager.instance;
        if (adapter.Alive()) adapter.ShowRewardedVideAdGeneric(code);
        else Log.Info($"ads: no adapter, rewarded video {code} not shown and nothing paid");
    }

    /// <summary>A rewarded video answered through a callback; without the orchestrator it is never watched.</summary>
    public static void RewardedVideo(RewardVideoCallback callback)
    {
        var ads = AdManager.instance;
        if (ads.Alive()) ads.ShowRewardVideoWithCallback(callback);
        else Log.Info("ads: no orchestrator, rewarded video not shown");
    }

    /// <summary>The rate popup's hook before a win is celebrated: <paramref name="then"/> runs at once without the orchestrator.</summary>
    public static void RateGate(RatePopupCallback then)
    {
        var ads = AdManager.instance;
        if (ads.Alive()) ads.ShowRatePopWithCallback(Levelshandler.Levelnumber, then);
        else then();
    }

    /// <summary>The upgrade-offer hook every result page passes when it is left: <paramref name="then"/> runs at once without the orchestrator.</summary>
    public static void UpgradeGate(UpgradeUnlockCallback then)
    {
        var ads = AdManager.instance;
        if (ads.Alive()) ads.CheckUpgradeUnlockPopup(Levelshandler.Levelnumber, then);
        else then();
    }
}
