using System.Globalization;
using Sluice.Engine;
using Sluice.Engine.UI;

namespace Sluice.Game;

/// <summary>
/// The coin popup: it tells the player how many coins just arrived, thanks them for what earned the coins, and
/// offers another video for more. Its close button turns up a while after it.
/// </summary>
public sealed class CoinsClaimPopHandler : PopupPage<CoinsClaimPopHandler>
{
    public static CoinsClaimPopHandler? instance { get => GameRun.Current.CoinsClaimPopHandler; set => GameRun.Current.CoinsClaimPopHandler = value; }

    /// <summary>The close button's wait and how long it takes to pop up.</summary>
    public const float CloseDelay = 2.5f, ClosePopSeconds = 0.5f;

    public GameObject? PopUp;
    public GameObject? CloseBtn;

    /// <summary>The thanks, by what earned the coins.</summary>
    public UIText? Desc;

    /// <summary>How many coins.</summary>
    public UIText? RewardDesc;

    /// <summary>Names the coins another video pays.</summary>
    public UIText? WatchText;

    // the thanks the popup was designed with, for the rewards that have no words of their own
    private string designedDesc = "";

    protected override CoinsClaimPopHandler? Current { get => instance; set => instance = value; }

    protected override void Claimed()
    {
        if (Desc.Alive()) designedDesc = Desc.Text;
    }

    /// <summary>The thanks for each kind of reward (<see cref="AdManager.RewardDescType"/>); null keeps the designed text.</summary>
    public static string? Thanks(int rewardType) => rewardType switch
    {
        (int)AdManager.RewardDescType.WelcomeGift => null,
        (int)AdManager.RewardDescType.WatchVideo => "Thank you for Watching!",
        (int)AdManager.RewardDescType.Sharing => "Thank you for Sharing!",
        (int)AdManager.RewardDescType.Rating => "Thank you for Rating!",
        _ => "",
    };

    /// <summary>Shows <paramref name="Coins"/> with the thanks of <paramref name="rewardType"/>, a <see cref="AdManager.RewardDescType"/>.</summary>
    public void Open(int Coins, int rewardType)
    {
        GameObject.SetActive(true);
        // the designed text comes back after another kind's thanks replaced it
        if (Desc.Alive()) Desc.Text = Thanks(rewardType) ?? designedDesc;
        if (RewardDesc.Alive()) RewardDesc.Text = "Your reward " + Coins.ToString(CultureInfo.InvariantCulture) + " Coins";
        var ads = AdManager.instance;
        if (WatchText.Alive() && ads.Alive()) WatchText.Text = "+" + ads.RewardToWatchAnotherVideo.ToString(CultureInfo.InvariantCulture) + " MORE";
        PopupMotion.SlideIn(PopUp);
        PopupMotion.PopUp(CloseBtn, ClosePopSeconds, CloseDelay);
    }

    /// <summary>Another rewarded video for <see cref="AdManager.RewardToWatchAnotherVideo"/> more coins.</summary>
    public void WatchVideoClick()
    {
        var ads = AdManager.instance;
        if (!ads.Alive())
        {
            Log.Info("No ad orchestrator to show another video");
            return;
        }
        ads.ShowRewardVideoWithCallback(AnotherVideoWatched);
    }

    /// <summary>The answer to <see cref="WatchVideoClick"/>'s video: watched to its end, it pays the coins the toast names.</summary>
    public void AnotherVideoWatched(bool isRewarded)
    {
        if (!isRewarded) return;
        var ads = AdManager.instance;
        int coins = ads.Alive() ? ads.RewardToWatchAnotherVideo : 0;
        // the toast says the coins were added: they are
        if (coins > 0)
        {
            StoreManager.ADDCOINS(coins);
            UpdateMyCoins.Obj?.UpdateCoins();
        }
        string n = coins.ToString(CultureInfo.InvariantCulture);
        if (ads.Alive()) ads.ShowToast(n + " coins added successfully");
        Close();
        if (ads.Alive()) ads.ShowToast(n + " Coins added successfully");
    }

    public void Close() => GameObject.SetActive(false);
}
