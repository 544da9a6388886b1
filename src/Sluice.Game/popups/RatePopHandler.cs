using Sluice.Engine;
using Sluice.Engine.UI;

namespace Sluice.Game;

/// <summary>Told when the player rates the game.</summary>
public delegate void RateSuccessCheck();

/// <summary>
/// The rate popup: five stars to tap. Four or five lead on to the store's review page, fewer to a thank-you;
/// either way the game counts as rated for good. The orchestrator opens it on the levels the configuration
/// names (and the settings' rate button opens it at any time); whoever asked for it is told when it closes,
/// whichever way it closed, so a level complete page that waits behind it always goes on.
/// </summary>
public sealed class RatePopHandler : PopupPage<RatePopHandler>, IRatePopup
{
    public static RatePopHandler? instance { get => GameRun.Current.RatePopHandler; set => GameRun.Current.RatePopHandler = value; }

    /// <summary>Raised when the player rates, by either button; the rate buttons on other screens grey out on it.</summary>
    public static event RateSuccessCheck? RateSuccessCallBack
    {
        add => GameRun.Current.RateSuccessCallBack += value;
        remove => GameRun.Current.RateSuccessCallBack -= value;
    }

    /// <summary>Stars from this many lead on to the store's review page.</summary>
    public const int StoreStars = 4;

    public GameObject? PopUp;

    /// <summary>The filled stars, from the first.</summary>
    public GameObject[] FillStars = Array.Empty<GameObject>();

    public GameObject? RateBtn;
    public GameObject? ThankYouBtn;
    public UIText? Desc;

    protected override RatePopHandler? Current { get => instance; set => instance = value; }

    protected override void Claimed() => Runtime.SetService<IRatePopup>(this);

    protected override void Released() => Runtime.RemoveService<IRatePopup>(this);

    public void Open()
    {
        var ads = AdManager.instance;
        int reviewOn = ads.Alive() ? ads.IsAppReviewOn : 0;
        Log.Info("-------- RatePop reviewonoff=" + reviewOn);
        if (reviewOn == 1)
        {
            // the store's own review is in use: this popup stays shut, and nothing may wait for it to close
            if (ads.Alive()) ads.RatePopupCheckDone();
            return;
        }
        GameObject.SetActive(true);
        foreach (var star in FillStars) PopupMotion.Show(star, false);
        PopupMotion.Show(ThankYouBtn, false);
        PopupMotion.Show(RateBtn, false);
        if (ads.Alive() && !string.IsNullOrEmpty(ads.RateDesc) && Desc.Alive()) Desc.Text = ads.RateDesc;
        PopupMotion.SlideIn(PopUp);
    }

    /// <summary>The star buttons: star <paramref name="StarCount"/>, counted from 1, was tapped.</summary>
    public void StarClick(int StarCount)
    {
        int stars = Math.Clamp(StarCount, 0, FillStars.Length);
        PopupMotion.Show(RateBtn, false);
        PopupMotion.Show(ThankYouBtn, false);
        // stars lit by an earlier tap stay lit
        for (int i = 0; i < stars; i++) PopupMotion.Show(FillStars[i], true);
        PopupMotion.Show(StarCount >= StoreStars ? RateBtn : ThankYouBtn, true);
    }

    public void ThankYouClick()
    {
        Prefs.SetString(AdManager.RatedKey, "true");
        RaiseRated();
        Close();
    }

    /// <summary>Rated well: the store's review page opens in the browser, and the coins the popup named are paid the first time.</summary>
    public void RateClick()
    {
        var ads = AdManager.instance;
        int coins = ads.Alive() ? ads.RateCoins : 0;
        int paid = PromisedCoins.PayOnce(coins,
            wasDone: () => Prefs.GetString(AdManager.RatedKey, "false") == "true",
            remember: () => Prefs.SetString(AdManager.RatedKey, "true"),
            isDone: () => true);
        var review = GameSettings.Current.Links.StoreReview;
        if (ads.Alive()) ads.OpenLink(review);
        else Runtime.GetService<IDevice>()?.OpenUrl(review);
        if (paid > 0)
        {
            if (ads.Alive()) ads.AddCoinsWithDelay(PromisedCoins.ThanksDelay, paid, AdManager.RewardDescType.Rating);
            PromisedCoins.ThankLater(paid, AdManager.RewardDescType.Rating);
        }
        RaiseRated();
        Close();
    }

    private static void RaiseRated() => GameRun.Current.RateSuccessCallBack?.Invoke();

    /// <summary>Hides the popup and lets whoever asked for it go on.</summary>
    public void Close()
    {
        var ads = AdManager.instance;
        if (ads.Alive()) ads.RatePopupCheckDone();
        GameObject.SetActive(false);
    }
}
