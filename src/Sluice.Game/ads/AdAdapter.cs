using Sluice.Engine;
using Sluice.Engine.Ads;
using Sluice.Engine.Audio;

namespace Sluice.Game;

/// <summary>
/// The ad network adapter: the only code that talks to the ads SDK (<see cref="IAdsSdk"/>, a runtime service). It
/// starts the SDK, keeps one interstitial, one rewarded video and a bottom banner loaded, presents an interstitial
/// or a rewarded video when a screen asks, and hands a watched video's reward to the screen that asked for it
/// through the reward code stored under "Reward" (or the orchestrator's callback). While a full-screen ad shows the
/// game waits behind it: game time stands still and the music holds. Without an SDK nothing shows and nothing is
/// paid; every request says so in the log.
/// </summary>
// the adapter keeps the lower-case name its callers are written against
#pragma warning disable CS8981
public sealed partial class admanager : Component
#pragma warning restore CS8981
{
    public static admanager? instance { get => GameRun.Current.Admanager; set => GameRun.Current.Admanager = value; }

    /// <summary>The ad units; empty ones take the settings' units when the adapter is created.</summary>
    public string bannerAdId1 = "";
    public string InterstitialAdID = "";
    public string rewarded_Ad_ID = "";

    /// <summary>The SDK's interstitial is tried first by <see cref="ShowGenericVideoAd"/>.</summary>
    public bool AdmobPriorityInter;

    /// <summary>The second network's interstitial is tried first; that network has no presenter in this game.</summary>
    public bool BrindlePriorityInter;

    /// <summary>The second network has an interstitial ready; nothing sets it.</summary>
    public bool BrindleInterReady;

    public IInterstitialAd? interstitial;
    public IRewardedAd? rewardedAd;
    public IBannerAd? bannerAdBottomCentre;

    [NotCloned] private IAdsSdk? sdk;
    [NotCloned] private bool starting;

    // the full-screen ad presented and not closed yet
    [NotCloned] private IFullScreenAd? onScreen;

    // what the game was doing when a full-screen ad covered it
    [NotCloned] private bool holding;
    [NotCloned] private float heldTimeScale = 1f;

    private GameSettings Settings => Runtime.GetService<GameSettings>() ?? GameSettings.Current;

    /// <summary>A full-screen ad is on screen (or on its way there): the game waits behind it.</summary>
    public bool IsShowingFullScreenAd => onScreen != null;

    protected override void OnCreate()
    {
        // a second menu load brings a second adapter: the first one stays and keeps its ads
        if (instance.Alive() && instance != this) return;
        instance = this;
        if (Transform.Parent == null) GameObject.DontDestroyOnLoad();

        var units = Settings.Ads.Units;
        if (bannerAdId1.Length == 0) bannerAdId1 = units.Banner;
        if (InterstitialAdID.Length == 0) InterstitialAdID = units.Interstitial;
        if (rewarded_Ad_ID.Length == 0) rewarded_Ad_ID = units.Rewarded;

        sdk = Runtime.GetService<IAdsSdk>();
        if (sdk == null)
        {
            Log.Info("ads: no ads SDK in this build; no ad shows and no video pays");
            return;
        }
        rewardedAd = sdk.CreateRewarded(rewarded_Ad_ID);
        rewardedAd.Loaded += () => Log.Info("Rewarded video loaded");
        rewardedAd.FailedToLoad += e => Log.Info($"Rewarded video failed to load: {e}");
        rewardedAd.Opening += () => { Log.Info("Rewarded video opening"); HoldGame(); };
        rewardedAd.FailedToShow += RewardedFailedToShow;
        rewardedAd.Closed += RewardedClosed;
        rewardedAd.UserEarnedReward += RewardedEarned;
    }

    protected override void OnEnable()
    {
        if (instance != this || sdk == null || starting) return;
        starting = true;
        sdk.Initialize(status =>
        {
            if (!this.Alive()) return;
            Log.Info($"ads: SDK started ({status.Message})");
            RequestInterstital();
            RequestRewardVideo();
            reqBannerAdBottomCentre();
        });
    }

    protected override void OnDestroy()
    {
        if (instance != this) return;
        instance = null;
        ReleaseGame();
        interstitial?.Destroy();
        rewardedAd?.Destroy();
        bannerAdBottomCentre?.Destroy();
        onScreen = null;
    }

    // ---- interstitials -------------------------------------------------------------------------------

    /// <summary>An interstitial between two moments of play, by the priority flags; with neither set, nothing.</summary>
    public void ShowGenericVideoAd()
    {
        if (AdmobPriorityInter)
        {
            if (interstitial is { IsLoaded: true }) ShowAdmobInterstitialAd();
            else
            {
                ShowBrindleInterstitial();
                RequestInterstital();
            }
        }
        else if (BrindlePriorityInter)
        {
            if (BrindleInterReady) ShowBrindleInterstitial();
            else ShowAdmobInterstitialAd();
        }
    }

    /// <summary>Presents the SDK's interstitial when one is loaded; otherwise asks for one.</summary>
    public void ShowAdmobInterstitialAd()
    {
        var ad = interstitial;
        if (ad is { IsLoaded: true } && Present(ad)) return;
        if (ad != null && onScreen == ad) return;
        RequestInterstital();
    }

    /// <summary>The second network's interstitial: it has no presenter here, so nothing shows.</summary>
    public void ShowBrindleInterstitial()
    {
        if (!BrindleInterReady) Log.Info("Interstitial ad not ready at the moment! Please try again later!");
    }

    /// <summary>A fresh interstitial for the next break; the one before is dropped (unless it is on screen now).</summary>
    public void RequestInterstital()
    {
        if (sdk == null) return;
        if (interstitial != null && onScreen == interstitial)
        {
            Log.Info("ads: the interstitial on screen is kept until it closes");
            return;
        }
        interstitial?.Destroy();
        var ad = sdk.CreateInterstitial(InterstitialAdID);
        interstitial = ad;
        ad.FailedToLoad += e => Log.Info($"Interstitial failed to load: {e}");
        ad.Opening += () => { Log.Info("Interstitial opening"); HoldGame(); };
        ad.FailedToShow += e =>
        {
            Log.Info($"Interstitial failed to show: {e}");
            Ended(ad);
        };
        ad.Closed += () =>
        {
            Log.Info("Interstitial closed");
            Ended(ad);
            RequestInterstital();
        };
        ad.Load(new AdRequest());
    }

    // ---- banner ----------------------------------------------------------------------------------------

    /// <summary>A standard banner at the bottom of the screen, shown once it loads; one shown before goes.</summary>
    public void reqBannerAdBottomCentre()
    {
        if (sdk == null) return;
        if (bannerAdBottomCentre != null)
        {
            bannerAdBottomCentre.Hide();
            bannerAdBottomCentre.Destroy();
            bannerAdBottomCentre = null;
        }
        var banner = sdk.CreateBanner(bannerAdId1, BannerSize.Standard, BannerPosition.Bottom);
        bannerAdBottomCentre = banner;
        banner.Loaded += ShowBoxBanner;
        banner.FailedToLoad += e => Log.Info($"Banner failed to load: {e}");
        banner.Load(new AdRequest());
    }

    public void ShowBoxBanner()
    {
        if (bannerAdBottomCentre != null) bannerAdBottomCentre.Show();
        else reqBannerAdBottomCentre();
    }

    public void hideBannerBottomCentre()
    {
        if (bannerAdBottomCentre == null) return;
        bannerAdBottomCentre.Hide();
        bannerAdBottomCentre.Destroy();
        bannerAdBottomCentre = null;
    }

    // ---- the game behind a full-screen ad ------------------------------------------------------------

    /// <summary>Presents <paramref name="ad"/> unless another full-screen ad is on screen; true when it was handed to the SDK.</summary>
    private bool Present(IFullScreenAd ad)
    {
        if (onScreen != null)
        {
            Log.Info("ads: another ad is on screen; this one is not shown");
            return false;
        }
        onScreen = ad;
        ad.Show();
        return true;
    }

    /// <summary>Presents another part's full-screen ad (the app-open ad) the way the adapter's own are: one at a time,
    /// with the game waiting behind it from <see cref="FullScreenOpened"/> to <see cref="FullScreenEnded"/>.</summary>
    internal bool PresentFullScreen(IFullScreenAd ad) => Present(ad);

    internal void FullScreenOpened(IFullScreenAd ad)
    {
        if (onScreen == ad) HoldGame();
    }

    internal void FullScreenEnded(IFullScreenAd ad) => Ended(ad);

    /// <summary><paramref name="ad"/> has left the screen (closed, or it could not be shown): the game goes on.</summary>
    private void Ended(IFullScreenAd ad)
    {
        if (onScreen != ad) return;
        onScreen = null;
        ReleaseGame();
    }

    /// <summary>Game time stops and every sound holds while the ad covers the game.</summary>
    private void HoldGame()
    {
        if (holding) return;
        holding = true;
        heldTimeScale = Time.TimeScale;
        Time.TimeScale = 0f;
        Runtime.GetSystem<AudioSystem>().PauseAll();
    }

    /// <summary>The game goes on as it was before the ad.</summary>
    private void ReleaseGame()
    {
        if (!holding) return;
        holding = false;
        Time.TimeScale = heldTimeScale;
        Runtime.GetSystem<AudioSystem>().ResumeAll();
    }
}
