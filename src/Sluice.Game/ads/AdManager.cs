using Sluice.Engine;
using Sluice.Engine.UI;

namespace Sluice.Game;

public delegate void RewardVideoCallback(bool isRewarded);
public delegate void RatePopupCallback();
public delegate void UpgradeUnlockCallback();
public delegate void InGameAdCallback();

/// <summary>
/// The ad orchestrator: the persistent framework object of the menu scene. The game screens reach it
/// through <see cref="instance"/> and skip their calls while it does not exist. It holds every value of the
/// remote configuration for the rest of the framework, takes the per-page ad decisions and keeps the
/// rotations through the ad networks. The adapter (<see cref="admanager"/>) is the only code that talks to the
/// ads SDK; the orchestrator never does.
/// </summary>
public sealed partial class AdManager : Component
{
    /// <summary>The page an ad decision is taken for.</summary>
    public enum PageType
    {
        Menu = 0, LvlSelection = 1, Upgrade = 2, InGame = 3, LC = 4, LF = 5, PreLF = 6, PLFToLF = 7, PLFToGame = 8,
        LCPage = 9, LFPage = 10, Pause = 11, Resume = 12, PauseReset = 13,
    }

    /// <summary>Selects the menu-ad document.</summary>
    public enum GameCategory { Driving = 0, Simulation = 1, Action = 2, Racing = 3, Casual = 4, Tapping = 5, Match3 = 6, Other = 7 }

    /// <summary>Selects the orientation element of the menu-ad document.</summary>
    public enum GameResolution { LandScape = 0, Portrait = 1 }

    public enum RewardType { WelcomeGift = 0, Coins = 1, DoubleCoins = 2, Resume = 3, WatchVideoAgain = 4, fullNitro = 5 }

    public enum RewardDescType { WelcomeGift = 0, WatchVideo = 1, Sharing = 2, Rating = 3, Notification = 4, Other = 5 }

    public static AdManager? instance { get => GameRun.Current.AdManager; set => GameRun.Current.AdManager = value; }

    // ---- screen objects of the menu canvas -------------------------------------------------------------

    public GameObject? Loading;
    public GameObject? MainMenu;
    public GameObject? Playbtn;

    /// <summary>The menu's level-selection page, hidden when a level is picked.</summary>
    public GameObject? LevelSelectionPanel;

    /// <summary>Shows "Level " and the unlocked level count.</summary>
    public UIText? LevelNum;

    /// <summary>Parent of the popups; all its children but the last three can be closed together.</summary>
    public GameObject? Canvasobj;

    public List<GameObject> Allpopups = new();

    public GameCategory Game_Category = GameCategory.Driving;
    public GameResolution Game_Resolution = GameResolution.LandScape;

    /// <summary>Run the start-up ad check before the menu opens.</summary>
    public bool IsShowAdAtStarting;

    // ---- addresses (settings) ----------------------------------------------------------------------------

    public string AllCommonUrl = "";
    public string MenuAdUrl = "";
    public string ShareUrl = "";
    public string Privacypolicyurl = "";
    public string Termofserviceurl = "";

    // ---- sessions, delays and page switches ---------------------------------------------------------------

    /// <summary>The number of this launch, 1 for the first.</summary>
    public int SessionCount;

    public int AdsStartFromSession = 0;
    public int InGameAdFromSession = 2;
    public int AdDelay = 90;
    public int AdStartdelay = 60;
    public float AdCallDelay = 0.5f;
    public float LcAdDelay, LfAdDelay, PreLfAdDelay, LsAdDelay;

    /// <summary>Seconds since launch of the last interstitial decision that passed.</summary>
    public float LastAdShownTime = -90f;

    /// <summary>Per-page interstitial switches: a slot is on when it holds its own number.</summary>
    public int[] AdInPages = { 1, 0, 0, 4, 0, 6, 0, 0 };

    /// <summary>Per-page menu-ad switches (1 = on): menu, level selection, upgrade, level complete, level fail.</summary>
    public int[] MenuAdInPages = { 1, 0, 0, 0, 0 };

    // ---- rotations -----------------------------------------------------------------------------------------

    public List<int> RotationAdsList = new() { 1, 2, 3 };
    public List<int> RotationVideoAdsList = new() { 1, 2, 3 };
    public int AdIndexAtRAdsList;
    public int AdIndexAtVideoRAdsList;
    public int GameAdIndex;

    // ---- menu ads and cross-promotion ------------------------------------------------------------------

    public float menuAdDelay = 1f;
    public float PopUpDelayTime = 1f;
    public int IsMenuAdOnlyOnce = 1;
    public bool IsMenuAdOpenedInMenu, IsMenuAdOpenedInLvlSelection, IsMenuAdOpenedInUpgrade, IsMenuAdOpenedInLC, IsMenuAdOpenedInLF;

    /// <summary>Downloaded menu-ad images, one slot per menu ad; null until its image has arrived.</summary>
    public List<Texture?> MenuAdTextures = new();
    public List<string> MenuAdImgLink = new();
    public List<string> MenuAdLinkTo = new();
    public int CurrentMenuAdIndex = -1;

    /// <summary>A menu ad is on screen; the session popups wait while it is.</summary>
    public bool IsMenuadloaded;

    public string MgLink = "";
    public string ExitLink = "";
    public List<string> MgImgLinkList = new();
    public List<string> MgLinkToList = new();
    public List<Sprite?> MgImgList = new();
    public int IsMoreGamesOn;

    public List<string> GameAdsVidoLinkList = new();
    public List<string> GameAdsLinkToList = new();
    public List<string> MiniGameAdsVidoLinkList = new();
    public List<string> MiniGameAdsLinkToList = new();
    public List<int> MiniGameAdsDownloadedIndexList = new();
    public int MiniAdStartFrmSession;
    public int MiniAdStartFrmTime;

    // ---- popups ------------------------------------------------------------------------------------------

    public List<int> RatingPopInLevels = new();
    public List<int> SharingPopInLevels = new();
    public List<int> Watchvideoupgradelevelcomplete = new();
    public int RateCoins;
    public int ShareCoins;
    public string? RateDesc;
    public string? ShareDesc;

    /// <summary>1: the game's own rate popup is not used.</summary>
    public int IsAppReviewOn;

    /// <summary>Coins the coin popup's "watch another video" pays.</summary>
    public int RewardToWatchAnotherVideo = 500;

    public int VideoRewardCoins;
    public RewardType VideoRewardType = RewardType.WelcomeGift;

    /// <summary>The start-up ad check has not passed yet this run.</summary>
    public bool IsShowInGameAdCheck = true;

    /// <summary>The menu has been opened this run.</summary>
    public bool IsMenuLoaded;

    /// <summary>A session popup has been opened this run.</summary>
    public bool Sessionpopupopened;

    // ---- the one pending callback of each kind ---------------------------------------------------------

    public RewardVideoCallback? RewardSuccessEvent;
    public RatePopupCallback? RateSuccessEvent;
    public UpgradeUnlockCallback? UpgradeSuccessEvent;
    public InGameAdCallback? InGameAdSuccessEvent;

    // Creation, start-up and the hooks the screens and popups call are in AdManager.Startup.cs; the page
    // decisions and the rotations in AdManager.Decisions.cs.
}
