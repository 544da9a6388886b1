using Sluice.Engine;

namespace Sluice.Game;

/// <summary>
/// Everything the game keeps for one run outside its scenes: the static instance members the components set
/// when they are created, and the few values that outlive a scene load (the current level, the requested
/// scene, the hero's death flag, the chosen character). There is one per runtime, so a new runtime starts
/// like a fresh launch and runs on different threads never meet.
///
/// The pattern for a new static: add its field here, with the value a fresh launch has, and declare the static
/// as a property over it, same name, type and access as a plain static would have:
/// <code>public static Thing? Obj { get => GameRun.Current.Thing; set => GameRun.Current.Thing = value; }</code>
/// Never keep run state in a plain static field: it would outlive the run and be shared by parallel runs.
///
/// With no runtime current (tools, unit tests that build no host) the statics read and write the thread's
/// detached run, which starts over whenever a runtime is created or disposed on that thread: nothing written
/// there reaches a runtime, and no crash.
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
    public Action? LevelCompleteCalled;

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

    // ads/
    public AdManager? AdManager;
    public admanager? Admanager;
}
