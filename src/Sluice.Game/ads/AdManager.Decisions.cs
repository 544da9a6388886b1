using Sluice.Engine;

namespace Sluice.Game;

/// <summary>The page decisions: what each reported page asks of the framework, the interstitial decision and
/// the preparing of the next ad, and the turns of the ad networks.</summary>
public sealed partial class AdManager
{
    public const string SessionCountKey = "SessionCount";
    public const string WelcomeGiftKey = "IsGotWelcomeGift";
    public const string RatedKey = "IsRated";
    public const string ShowMenuKey = "ShowMenu";

    /// <summary>A screen reports the page it opened or left; <paramref name="score"/> is not used.</summary>
    public void RunActions(PageType CurrentPage, int LvlNo, int score)
    {
        Log.Info($"ads: page {CurrentPage} at level {LvlNo}");
        switch (CurrentPage)
        {
            case PageType.Menu:
                if (ShowMenuAd(0, IsMenuAdOpenedInMenu)) IsMenuAdOpenedInMenu = IsMenuAdOnlyOnce == 1;
                if (AdInPages[1] == 2 || AdInPages[2] == 3) RequestAd();
                Mark("MenuEvent");
                break;
            case PageType.LvlSelection:
                if (AdInPages[1] == 2) Schedule(nameof(ShowAd), LsAdDelay);
                if (ShowMenuAd(1, IsMenuAdOpenedInLvlSelection)) IsMenuAdOpenedInLvlSelection = IsMenuAdOnlyOnce == 1;
                Mark("LevelSelectionEvent");
                break;
            case PageType.Upgrade:
                if (AdInPages[2] == 3) Schedule(nameof(ShowAd), LsAdDelay);
                if (ShowMenuAd(2, IsMenuAdOpenedInUpgrade)) IsMenuAdOpenedInUpgrade = IsMenuAdOnlyOnce == 1;
                Mark("UpgradeEvent");
                break;
            case PageType.InGame:
                if (LevelPlayRequestsAds) Schedule(nameof(RequestAd), AdCallDelay);
                break;
            case PageType.LC:
                CheckAndDisplayPopUp(LvlNo);
                if (AdInPages[3] == 4) Schedule(nameof(ShowAd), LcAdDelay);
                break;
            case PageType.LF:
                if (AdInPages[5] == 6) Schedule(nameof(ShowAd), LfAdDelay);
                break;
            case PageType.PreLF:
                if (AdInPages[4] == 5) Schedule(nameof(ShowAd), PreLfAdDelay);
                break;
            case PageType.LCPage:
                Mark(LvlNo < 10 ? LvlNo + "_Complete" : "CompleteEvent");
                // the result pages show a menu ad once per run whatever the setting
                if (ShowMenuAd(3, IsMenuAdOpenedInLC)) IsMenuAdOpenedInLC = true;
                break;
            case PageType.LFPage:
                Mark(LvlNo < 10 ? LvlNo + "_Fail" : "FailEvent");
                if (ShowMenuAd(4, IsMenuAdOpenedInLF)) IsMenuAdOpenedInLF = true;
                break;
            case PageType.Pause:
                if (AdInPages[7] == 8) ShowAd();
                break;
            case PageType.Resume:
                if (LevelPlayRequestsAds) RequestAd();
                break;
            case PageType.PLFToLF:
            case PageType.PLFToGame:
            case PageType.PauseReset:
                break;
        }
    }

    /// <summary>Any of the pages that follow level play takes interstitials, so level start prepares one.</summary>
    private bool LevelPlayRequestsAds => AdInPages[3] == 4 || AdInPages[4] == 5 || AdInPages[5] == 6 || AdInPages[7] == 8;

    /// <summary>Stores 1 under <paramref name="key"/> the first time; later visits leave it.</summary>
    private static void Mark(string key)
    {
        if (!Prefs.HasKey(key)) Prefs.SetInt(key, 1);
    }

    /// <summary>Shows the current menu ad when the page's slot is on, an image is there and the page has not shown
    /// one yet; true when it was shown, so the caller can remember that.</summary>
    private bool ShowMenuAd(int slot, bool alreadyShown)
    {
        if (slot >= MenuAdInPages.Length || MenuAdInPages[slot] != 1 || alreadyShown) return false;
        if (CurrentMenuAdIndex < 0 || CurrentMenuAdIndex >= MenuAdTextures.Count) return false;
        var image = MenuAdTextures[CurrentMenuAdIndex];
        if (image == null) return false;
        var page = Runtime.GetService<IMenuAdPage>();
        if (page == null)
        {
            Log.Info($"ads: menu ad {CurrentMenuAdIndex} is ready but there is no menu-ad page to show it");
            return false;
        }
        page.Show(image);
        return true;
    }

    /// <summary>The interstitial decision: the gates of session and time, then the turn of the network whose slot is used up.</summary>
    public void ShowAd()
    {
        SessionCount = Prefs.GetInt(SessionCountKey, 1);
        if (SessionCount < AdsStartFromSession) return;
        float now = Now;
        if (SessionCount == 1 && now < AdStartdelay) return;
        if (AdIndexAtRAdsList < 0 || RotationAdsList.Count == 0 || now - LastAdShownTime < AdDelay) return;

        int network = AdIndexAtRAdsList < RotationAdsList.Count ? RotationAdsList[AdIndexAtRAdsList] : 0;
        LastAdShownTime = now;
        setNextInterstitialAdIndex();
        // the game's own promo video is the one interstitial the framework shows itself
        if (network == 5 && Runtime.GetService<IPromoVideos>() is { } promo && promo.ShowGameAd())
        {
            Log.Info($"ads: interstitial turn of the own promo video at {now:0.0} s");
            return;
        }
        PresentInterstitial(network, now);
    }

    /// <summary>The network whose turn a passed decision used presents its interstitial: the SDK the adapter serves
    /// does; the other numbers have no presenter in this game and only take their turn.</summary>
    private static void PresentInterstitial(int network, float now)
    {
        if (network != AdNetworkOfAdapter)
        {
            Log.Info($"ads: interstitial turn of network {network} at {now:0.0} s; that network shows nothing here");
            return;
        }
        var adapter = admanager.instance;
        if (adapter.Alive())
        {
            Log.Info($"ads: interstitial turn of network {network} at {now:0.0} s");
            adapter.ShowAdmobInterstitialAd();
        }
        else Log.Info($"ads: interstitial turn of network {network} at {now:0.0} s, but there is no ad adapter to show it");
    }

    /// <summary>The number of the network the adapter's SDK stands for in the rotation lists.</summary>
    public const int AdNetworkOfAdapter = 2;

    /// <summary>Prepares the next ad, no sooner than halfway to the moment the next interstitial may show.</summary>
    public void RequestAd()
    {
        if (!isWifi_OR_Data_Availble()) return;
        Cancel(nameof(RequestAdWithDelay));
        float remaining = LastAdShownTime + AdDelay - Now;
        if (remaining > 0f) Schedule(nameof(RequestAdWithDelay), remaining * 0.5f);
        else RequestAdWithDelay();
    }

    public void RequestAdWithDelay()
    {
        SessionCount = Prefs.GetInt(SessionCountKey, 1);
        if (SessionCount < AdsStartFromSession) return;
        if (RotationAdsList.Count == 0) return;
        if (AdIndexAtRAdsList < 0 || AdIndexAtRAdsList >= RotationAdsList.Count)
        {
            Log.Info($"Request Ad With Delay exception=position {AdIndexAtRAdsList} is outside the rotation of {RotationAdsList.Count}");
            return;
        }
        // only the game's own promo video needs fetching ahead; the networks prepare their own ads
        if (RotationAdsList[AdIndexAtRAdsList] != 5 || GameAdsVidoLinkList.Count == 0) return;
        var promo = Runtime.GetService<IPromoVideos>();
        if (promo != null) promo.LoadGameAd();
        else Log.Info("ads: the promo video's turn, but there is no promo-video player");
    }

    // ---- rotations --------------------------------------------------------------------------------

    /// <summary>One step along a rotation of <paramref name="count"/> positions, back to 0 at the end. A position
    /// left past the end by a shorter list from the configuration comes back to 0 too.</summary>
    private static int NextPosition(int position, int count) =>
        count <= 0 || position + 1 >= count || position + 1 < 0 ? 0 : position + 1;

    public void setNextInterstitialAdIndex() => AdIndexAtRAdsList = NextPosition(AdIndexAtRAdsList, RotationAdsList.Count);

    public void setNextVideoAdIndex() => AdIndexAtVideoRAdsList = NextPosition(AdIndexAtVideoRAdsList, RotationVideoAdsList.Count);

    public void setNextGameAdIndex() => GameAdIndex = NextPosition(GameAdIndex, GameAdsVidoLinkList.Count);

    /// <summary>
    /// Starts every rotation again at its first position. With <paramref name="IsGotXmlData"/> the configuration
    /// has been read (or found unreadable): a player who already accepted the welcome gift goes on to the first
    /// scene; a new player goes on when the welcome page closes.
    /// </summary>
    public void SetInitialAdIndex(bool IsGotXmlData)
    {
        AdIndexAtRAdsList = -1;
        setNextInterstitialAdIndex();
        AdIndexAtVideoRAdsList = -1;
        setNextVideoAdIndex();
        GameAdIndex = -1;
        setNextGameAdIndex();

        if (!IsGotXmlData) return;
        configurationDone = true;
        // the gift counts as accepted when its key exists, as it does for opening the welcome page: comparing the
        // value here but not there would leave a store holding any other value on the loading screen for good
        if (!WelcomePageShowing && Prefs.HasKey(WelcomeGiftKey)) CheckAndLoadFirstScene();
    }

    private static bool WelcomePageShowing
    {
        get
        {
            var page = WelcomePageHandler.instance;
            return page.Alive() && page.GameObject.ActiveInHierarchy;
        }
    }

    /// <summary>Moves on to the next menu ad whose image has arrived; nothing while none has.</summary>
    public void SetCurrentMenuAdIndex()
    {
        if (!MenuAdTextures.Any(t => t != null)) return;
        do
        {
            CurrentMenuAdIndex = NextPosition(CurrentMenuAdIndex, MenuAdTextures.Count);
            if (MenuAdTextures[CurrentMenuAdIndex] == null) Log.Info("MenuAdTexture null");
        } while (MenuAdTextures[CurrentMenuAdIndex] == null);
    }

    // ---- rewarded videos ----------------------------------------------------------------------------

    /// <summary>A rewarded video whose coins and kind the asker names; answered through <see cref="VideoWatchedSuccessfully"/>.</summary>
    public void ShowRewardVideo(int coins, RewardType type)
    {
        VideoRewardCoins = coins;
        VideoRewardType = type;
        TakeRewardedTurn();
    }

    /// <summary>
    /// A rewarded video answered through <paramref name="SuccessCallback"/>: true once it was watched to its end,
    /// false when it was closed early or could not be shown. A new request drops a callback still pending. Whichever
    /// network's turn it is, the video is the adapter's: the other networks have no videos here, and a player who
    /// asks for a reward must not be turned away by the rotation.
    /// </summary>
    public void ShowRewardVideoWithCallback(RewardVideoCallback SuccessCallback)
    {
        RewardSuccessEvent = SuccessCallback;
        TakeRewardedTurn();
        var adapter = admanager.instance;
        if (adapter.Alive()) adapter.ShowRewardedForCallback();
        else
        {
            Log.Info("ads: no ad adapter, the rewarded video is not shown");
            VideoWatchedSuccessfully(false);
        }
    }

    private void TakeRewardedTurn()
    {
        if (AdIndexAtVideoRAdsList < 0 || RotationVideoAdsList.Count == 0) return;
        int network = AdIndexAtVideoRAdsList < RotationVideoAdsList.Count ? RotationVideoAdsList[AdIndexAtVideoRAdsList] : 0;
        setNextVideoAdIndex();
        Log.Info($"ads: rewarded video turn of network {network}");
    }

    /// <summary>The end of a rewarded video: the pending callback hears whether it was watched, once.</summary>
    public void VideoWatchedSuccessfully(bool isRewarded)
    {
        var callback = RewardSuccessEvent;
        RewardSuccessEvent = null;
        callback?.Invoke(isRewarded);
    }

    /// <summary>True when the device reaches the network; never while the game is set to behave offline.</summary>
    public bool isWifi_OR_Data_Availble()
    {
        var settings = Runtime.GetService<GameSettings>() ?? GameSettings.Current;
        if (settings.Offline) return false;
        var device = Runtime.GetService<IDevice>();
        return device != null && device.IsNetworkReachable;
    }

    /// <summary>The level start asks for no banner: there is none.</summary>
    public void HideBanner() { }

    /// <summary>Game seconds since the game started: frozen while the game is paused.</summary>
    private float Now => (float)Time.Time;
}
