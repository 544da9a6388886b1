using Sluice.Engine;

namespace Sluice.Game;

/// <summary>
/// The game's statics for one run: the instance members components set when they are created, and the values
/// that outlive a scene load (current level, requested scene, death flag, chosen character). One per runtime:
/// a new runtime starts like a fresh launch, and runs on other threads never meet it. With no runtime current
/// (tools, unit tests without a host) the statics use the thread's detached run, which starts over whenever a
/// runtime is created or disposed there, so nothing written outside a run reaches one.
///
/// A new static gets a field here, with a fresh launch's value, and keeps its name, type and access as a
/// property over it — never a plain static field:
/// <code>public static Thing? Obj { get => GameRun.Current.Thing; set => GameRun.Current.Thing = value; }</code>
/// </summary>
public sealed class GameRun
{
    /// <summary>The run of <see cref="Runtime.Current"/>, or the thread's detached run when no runtime is current.</summary>
    public static GameRun Current => slot.Current;

    // every static reads through here, many times a frame: kept where the read is one array index
    private static readonly RunSlot<GameRun> slot = RunSlot<GameRun>.Instance;

    /// <summary>Starts the current run over: the next read finds a fresh launch's values.</summary>
    public static void StartOver() => RunState.Current.Reset<GameRun>();

    // ---- values kept across scene loads ----------------------------------------------------
    public int Levelnumber = 1;
    public string Levelname = "";
    public bool PlayerIsdead;
    public int Characterselected = -1;
    public bool IsFromIngame;
    public int SelectionCurrentLevel;
    public int RequestedLevel;
    public int FramedLevel;
    public Action? LevelCompleteCalled;
    /// <summary>The liquid cameras' fields (<see cref="LiquidLayer.RunTarget"/>), kept so a new game scene draws into the same ones.</summary>
    public RenderTexture? LiquidTarget, WaterTarget;

    // ---- instance members, set by the components when they are created ---------------------
    // level/
    public Playercontroller? Player;
    public Levelshandler? Levelshandler;
    public CharacterHandler? CharacterHandler;
    public Pointhandler? Pointhandler;
    public Camfollow? Camfollow;
    public RippleCamfollow? RippleCamfollow;
    public PinContrloller? PinContrloller;
    public DontDestroyCanvas? DontDestroyCanvas;
    public LoadingPage? LoadingPage;
    public HelpHandler? HelpHandler;

    // progress/
    public SoundManager? SoundManager;
    public Settingspagehandler? Settingspagehandler;

    // screens/
    public UIManager? UIManager;
    public UpdateMyCoins? UpdateMyCoins;
    public LevelSelectionHandler? LevelSelectionHandler;
    public IngameUIhandler? IngameUIhandler;
    public Levelcompletehandler? Levelcompletehandler;
    public Levelfailhandler? Levelfailhandler;
    public Bossfighthandler? Bossfighthandler;
    public SkipLevel? SkipLevel;
    public Upgradepagehandler? Upgradepagehandler;
    public UnlockNewCharacter? UnlockNewCharacter;
    public Chestboxhandler? Chestboxhandler;

    // screens/
    public Notice? NoticeBanner;

    // ads/
    public AdManager? AdManager;
    public admanager? Admanager;
    public XMLLoadHandler? XMLLoadHandler;
    public MenuAdPageHandler? MenuAdPageHandler;
    public MoreGamesHandler? MoreGamesHandler;
    public WebViewController? WebViewController;
    public MiniVideoAdController? MiniVideoAdController;
    public VideoController? VideoController;
    public GameAdController? GameAdController;

    // popups/
    public WelcomePageHandler? WelcomePageHandler;
    public ExitPopHandler? ExitPopHandler;
    public RatePopHandler? RatePopHandler;
    public SharePopHandler? SharePopHandler;
    public SocialBtnsController? SocialBtnsController;
    public CountdownTimer? CountdownTimer;
    public Dailyrewardscript? Dailyrewardscript;
    public CoinsClaimPopHandler? CoinsClaimPopHandler;

    /// <summary>Subscribers told when the player rates the game.</summary>
    public RateSuccessCheck? RateSuccessCallBack;

    /// <summary>Daily rewards claimed since the game started, 0…6; the seventh pays the bonus.</summary>
    public int DailyRewardDay;
    public Notifynow? Notifynow;
    public NotificationRewardHandler? NotificationRewardHandler;
    public Watchvideoupgradescript? Watchvideoupgradescript;
}
