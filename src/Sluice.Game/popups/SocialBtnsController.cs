using Sluice.Engine;
using Sluice.Engine.UI;

namespace Sluice.Game;

/// <summary>
/// The social bar: one button at a time for one of the maker's pages the player has not visited yet, with the
/// coins it pays. Each showing of the bar moves the turn on, and the turn is kept across runs; once every page
/// has been visited the bar stays empty.
/// </summary>
public sealed class SocialBtnsController : Component
{
    public static SocialBtnsController? instance { get => GameRun.Current.SocialBtnsController; set => GameRun.Current.SocialBtnsController = value; }

    public const string TurnKey = "ScocialBtnType";

    public GameObject? FacebookBtn, YoutubeBtn, TwitterBtn, InstagramBtn;
    public UIText? FBCoinsTxt, YoutubeCoinsTxt, TwitterCoinsTxt, InstagramCoinsTxt;
    public int FBRewardCoins, YoutubeRewardCoins, TwitterRewardCoins, InstagramRewardCoins;

    /// <summary>The turn: 0 friends page, 1 video channel, 2 news page, 3 photo page.</summary>
    private int BtnType;

    /// <summary>A button was found to show.</summary>
    private bool IsFoundPossibility;

    protected override void OnCreate() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void OnEnable() => Open();

    /// <summary>The button that shows, or null when the bar is empty.</summary>
    public GameObject? Shown => IsFoundPossibility ? Buttons.FirstOrDefault(b => b.Alive() && b.ActiveSelf) : null;

    private GameObject?[] Buttons => new[] { FacebookBtn, YoutubeBtn, TwitterBtn, InstagramBtn };

    public void Open()
    {
        // showing a hidden bar enables it, which opens it once more: the turn moves on twice then
        GameObject.SetActive(true);
        SetCoins(FBCoinsTxt, FBRewardCoins);
        SetCoins(YoutubeCoinsTxt, YoutubeRewardCoins);
        SetCoins(TwitterCoinsTxt, TwitterRewardCoins);
        SetCoins(InstagramCoinsTxt, InstagramRewardCoins);
        BtnType = Prefs.GetInt(TurnKey, 0);
        HideAll();
        ShowNext();
    }

    public void Close() => GameObject.SetActive(false);

    private static void SetCoins(UIText? text, int coins)
    {
        if (text.Alive()) text.Text = coins.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    private void HideAll()
    {
        foreach (var b in Buttons) PopupMotion.Show(b, false);
    }

    /// <summary>Shows the button of the first page from the stored turn on that has not been visited, and moves the turn past it.</summary>
    private void ShowNext()
    {
        HideAll();
        IsFoundPossibility = false;
        if (SocialPages.AllUsed()) return;
        BtnType = Prefs.GetInt(TurnKey, 0);
        // a damaged turn below the range starts from the first page
        if (BtnType < 0) BtnType = 0;
        for (int tries = 0; tries <= SocialPages.Count; tries++)
        {
            if (BtnType < SocialPages.Count && !SocialPages.Used(BtnType))
            {
                PopupMotion.Show(Buttons[BtnType], true);
                IsFoundPossibility = true;
                BtnType++;
                Prefs.SetInt(TurnKey, BtnType);
                return;
            }
            BtnType++;
            if (BtnType >= SocialPages.Count) BtnType = 0;
            Prefs.SetInt(TurnKey, BtnType);
        }
    }

    public void FacebookBtnClick() => Follow(0, FBRewardCoins);
    public void YoutubeBtnClick() => Follow(1, YoutubeRewardCoins);
    public void TwitterBtnClick() => Follow(2, TwitterRewardCoins);
    public void InstagramBtnClick() => Follow(3, InstagramRewardCoins);

    private void Follow(int page, int coins)
    {
        SocialPages.Follow(page, coins);
        ShowNext();
    }
}
