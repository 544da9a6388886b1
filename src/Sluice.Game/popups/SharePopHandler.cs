using Sluice.Engine;
using Sluice.Engine.UI;

namespace Sluice.Game;

/// <summary>
/// The share popup: it asks the player to pass the game's link on, and opens the link in the browser to share
/// from there. Its close button only turns up a while after the popup, so the offer is read first.
/// </summary>
public sealed class SharePopHandler : PopupPage<SharePopHandler>
{
    public static SharePopHandler? instance { get => GameRun.Current.SharePopHandler; set => GameRun.Current.SharePopHandler = value; }

    public const string SharedKey = "IsFBShared";

    /// <summary>The close button's wait and how long it takes to pop up.</summary>
    public const float CloseDelay = 2.5f, ClosePopSeconds = 0.5f;

    public GameObject? PopUp;
    public GameObject? CloseBtn;
    public UIText? Desc;

    protected override SharePopHandler? Current { get => instance; set => instance = value; }

    public void Open()
    {
        GameObject.SetActive(true);
        var ads = AdManager.instance;
        if (ads.Alive() && !string.IsNullOrEmpty(ads.ShareDesc) && Desc.Alive()) Desc.Text = ads.ShareDesc;
        PopupMotion.SlideIn(PopUp);
        PopupMotion.PopUp(CloseBtn, ClosePopSeconds, CloseDelay);
    }

    /// <summary>Shares the link; the coins the popup named are paid the first time.</summary>
    public void ShareClick()
    {
        var ads = AdManager.instance;
        int paid = PromisedCoins.PayOnce(ads.Alive() ? ads.ShareCoins : 0,
            wasDone: () => Prefs.GetString(SharedKey, "false") == "true",
            remember: () => Prefs.SetString(SharedKey, "true"),
            isDone: () => true);
        if (ads.Alive())
        {
            ads.FacebookShare(0);
            if (paid > 0) ads.AddCoinsWithDelay(PromisedCoins.ThanksDelay, paid, AdManager.RewardDescType.Sharing);
        }
        else Log.Info("No ad orchestrator to share the link through");
        PromisedCoins.ThankLater(paid, AdManager.RewardDescType.Sharing);
        Close();
    }

    public void Close() => GameObject.SetActive(false);
}
