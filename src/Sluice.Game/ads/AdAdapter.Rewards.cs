using Sluice.Engine;
using Sluice.Engine.Ads;

namespace Sluice.Game;

/// <summary>
/// Rewarded videos. A screen asks by reward code (stored under "Reward" and handed to the screen's handler once the
/// SDK reports the reward, then reset to 9), or through the orchestrator's callback. A reward is paid once, after the
/// SDK's reward report and once the video has left the screen, so the screen that pays is the one the player sees
/// again; a second report for the same video, or one nobody asked for, pays nothing. A video closed before its end
/// pays nothing.
/// </summary>
#pragma warning disable CS8981
public sealed partial class admanager
#pragma warning restore CS8981
{
    public const string RewardKey = "Reward";

    /// <summary>The stored code while no reward is pending.</summary>
    public const int NoReward = 9;

    /// <summary>One presentation of the rewarded video and what it has come to.</summary>
    private sealed class RewardRequest(bool byCallback)
    {
        /// <summary>Answered through the orchestrator's callback rather than by the stored code.</summary>
        public readonly bool ByCallback = byCallback;
        public bool Earned, Closed, Settled;
    }

    // the request of the rewarded video on screen (or on its way there)
    [NotCloned] private RewardRequest? reward;

    /// <summary>Presents the rewarded video for the screen that asks with <paramref name="code"/>, then stores the code
    /// (also when no video could be shown; a later request overwrites it).</summary>
    public void ShowRewardedVideAdGeneric(int code)
    {
        ShowAdmobRewarded();
        Prefs.SetInt(RewardKey, code);
    }

    /// <summary>Presents the rewarded video when one is loaded; otherwise asks for one, and the player sees nothing.</summary>
    public void ShowAdmobRewarded() => PresentRewarded(byCallback: false);

    /// <summary>The orchestrator's rewarded request: the answer comes through its <see cref="AdManager.VideoWatchedSuccessfully"/>,
    /// false at once when no video can be shown.</summary>
    internal void ShowRewardedForCallback()
    {
        if (!PresentRewarded(byCallback: true)) Answer(false);
    }

    private bool PresentRewarded(bool byCallback)
    {
        var ad = rewardedAd;
        if (ad is not { IsLoaded: true })
        {
            RequestRewardVideo();
            Log.Info("Rewarded Video ad not loaded");
            return false;
        }
        var request = new RewardRequest(byCallback);
        var before = reward;
        reward = request;
        if (Present(ad)) return true;
        reward = before;
        return false;
    }

    /// <summary>Loads the rewarded video again.</summary>
    public void RequestRewardVideo()
    {
        if (rewardedAd == null) return;
        if (onScreen == rewardedAd) return;
        rewardedAd.Load(new AdRequest());
    }

    private void RewardedFailedToShow(AdError error)
    {
        Log.Info($"Rewarded video failed to show: {error}");
        if (rewardedAd != null) Ended(rewardedAd);
        var request = reward;
        reward = null;
        if (request is { ByCallback: true, Settled: false })
        {
            request.Settled = true;
            Answer(false);
        }
    }

    private void RewardedClosed()
    {
        Log.Info("Rewarded video closed");
        if (rewardedAd != null) Ended(rewardedAd);
        RequestRewardVideo();
        var request = reward;
        if (request == null) return;
        request.Closed = true;
        reward = null;
        Settle(request);
    }

    private void RewardedEarned(AdReward earned)
    {
        Log.Info($"User earned reward {earned.Type} x{earned.Amount}; stored code {Prefs.GetInt(RewardKey, 0)}");
        var request = reward;
        if (request == null)
        {
            Log.Warning("ads: a reward was reported for no rewarded video on screen; nothing is paid");
            return;
        }
        if (request.Earned)
        {
            Log.Warning("ads: a second reward report for the same video; nothing more is paid");
            return;
        }
        request.Earned = true;
    }

    /// <summary>The video has left the screen: a watched one pays, an unwatched one is told to its asker.</summary>
    private void Settle(RewardRequest request)
    {
        if (request.Settled) return;
        request.Settled = true;
        if (request.ByCallback)
        {
            Answer(request.Earned);
            return;
        }
        if (request.Earned) OnRewardedFinished();
        else Log.Info($"ads: the video closed before its end; nothing is paid and the code {Prefs.GetInt(RewardKey, 0)} stays");
    }

    /// <summary>The reward of a watched video, by the stored code: the handler of the screen that asked, in one change of
    /// the store with the code's reset to 9, so it is paid once whatever happens to the game next.</summary>
    public void OnRewardedFinished()
    {
        if (Time.TimeScale == 0f) Time.TimeScale = 1f;
        int code = Prefs.GetInt(RewardKey, 0);
        try
        {
            Prefs.Batch(() =>
            {
                PayReward(code);
                Prefs.SetInt(RewardKey, NoReward);
            });
        }
        catch (Exception e)
        {
            Log.Error($"ads: the reward of code {code} could not be paid ({e.GetType().Name}: {e.Message}); the code stays");
        }
    }

    /// <summary>
    /// Calls the handler of <paramref name="code"/> on its screen. A screen that has gone meanwhile still gets its
    /// player what the video was for where the store alone can carry it (coins, the next level, the character);
    /// the daily reward's doubling needs its page and is dropped with a log line when it has none.
    /// </summary>
    private void PayReward(int code)
    {
        switch (code)
        {
            case 0:
                if (Levelcompletehandler.Instance is { } complete && complete.Alive()) complete.GiveReward();
                else PaidWithoutPage(code, "level complete", () => StoreManager.ADDCOINS(Levelcompletehandler.VideoCoins));
                break;
            case 1:
                if (Levelfailhandler.Instance is { } skip && skip.Alive()) skip.SkipLevelOnLevelFailed();
                else PaidWithoutPage(code, "level fail", () => StoreManager.RaiseUnlock(Levelshandler.Levelnumber));
                break;
            case 2:
                if (Levelfailhandler.Instance is { } fail && fail.Alive()) fail.GiveRewardOnLevelFailed();
                else PaidWithoutPage(code, "level fail", () => StoreManager.ADDCOINS(Levelfailhandler.VideoCoins));
                break;
            case 3:
                if (Upgradepagehandler.Instance is { Box3: { } box } page && page.Alive() && box.Alive() &&
                    box.GetComponent<Characterupgradestatus>() is { } third)
                    third.Unlockcharacternow();
                else PaidWithoutPage(code, "character", () =>
                {
                    StoreManager.Unlockcharacter(3);
                    StoreManager.Characterselected = 3;
                });
                break;
            case 4:
                if (LevelSelectionHandler.Instance is { } grid && grid.Alive()) grid.UnlockLvelReward();
                else PaidWithoutPage(code, "level selection",
                    () => Prefs.SetInt(StoreManager.LEVELS_UNLOCK, Prefs.GetInt(StoreManager.LEVELS_UNLOCK, 1) + 1));
                break;
            case 5:
                // the claim's wait and its coins live on the daily reward's page: without it there is nothing to double
                if (CountdownTimer.Instance is { } daily && daily.Alive()) daily.DoubleReward();
                else Log.Warning("ads: the daily reward's video was watched but there is no daily reward page to double it; dropped");
                break;
            default:
                Log.Info($"ads: reward code {code} names no reward; nothing is paid");
                break;
        }
    }

    private static void PaidWithoutPage(int code, string page, Action pay)
    {
        Log.Warning($"ads: the {page} page that asked for the video of code {code} has gone; its reward is paid to the store");
        pay();
    }

    /// <summary>Tells the orchestrator's pending callback whether its video was watched to the end.</summary>
    private static void Answer(bool watched)
    {
        var ads = AdManager.instance;
        if (!ads.Alive())
        {
            Log.Warning($"ads: a rewarded video ended ({(watched ? "watched" : "not watched")}) with no orchestrator to tell; nothing is paid");
            return;
        }
        if (watched && ads.RewardSuccessEvent?.Target is Component { IsDestroyed: true } gone)
            Log.Warning($"ads: the {gone.GetType().Name} that asked for the video has gone; its reward is dropped");
        ads.VideoWatchedSuccessfully(watched);
    }
}
