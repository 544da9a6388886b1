using Sluice.Engine;

namespace Sluice.Game;

/// <summary>The page an ad decision is taken for.</summary>
public enum PageType
{
    Menu = 0, LvlSelection = 1, Upgrade = 2, InGame = 3, LC = 4, LF = 5, PreLF = 6, PLFToLF = 7, PLFToGame = 8,
    LCPage = 9, LFPage = 10, Pause = 11, Resume = 12, PauseReset = 13,
}

public delegate void RewardVideoCallback(bool isRewarded);
public delegate void RatePopupCallback();
public delegate void UpgradeUnlockCallback();
public delegate void InGameAdCallback();

/// <summary>
/// The ad orchestrator: the persistent framework object of the menu scene. The game screens reach it
/// through <see cref="instance"/> and skip their calls while it does not exist. Until the ad framework is in
/// place this holds only the operations the screens call, with their names and arguments, doing the least
/// that keeps the game whole: no ad is shown, nothing is paid for one, and a rate check answers at once.
/// </summary>
public sealed class AdManager : Component
{
    public static AdManager? instance { get => GameRun.Current.AdManager; set => GameRun.Current.AdManager = value; }

    /// <summary>The menu's level-selection page, hidden when a level is picked.</summary>
    public GameObject? LevelSelectionPanel;

    protected override void OnCreate()
    {
        if (instance.Alive() && instance != this)
        {
            // The menu scene was loaded again and brought a second orchestrator: the first one stays and
            // serves the new scene's screens.
            if (LevelSelectionPanel.Alive()) instance.LevelSelectionPanel = LevelSelectionPanel;
            GameObject.SetActive(false);
            GameObject.Destroy(GameObject);
            return;
        }
        instance = this;
        GameObject.DontDestroyOnLoad();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>
    /// A level button of the level selection: the pick is carried on the persistent canvas into the next
    /// load of the game scene. Only a level below the highest unlocked one needs the flag; the game scene
    /// opens the highest unlocked level by itself.
    /// </summary>
    public void LevelSelect(int i)
    {
        var canvas = DontDestroyCanvas.Instance;
        if (canvas.Alive())
        {
            canvas.LevelNumSelected = i;
            if (i < Prefs.GetInt(StoreManager.LEVELS_UNLOCK, 1)) canvas.LevelUlter = true;
        }
        else Log.Warning($"No persistent canvas to carry the pick of level {i}");
        if (LevelSelectionPanel.Alive()) LevelSelectionPanel.SetActive(false);
        SceneLoads.LoadGame();
    }

    /// <summary>A screen reports the page it opened or left.</summary>
    public void RunActions(PageType CurrentPage, int LvlNo, int score) => Log.Info($"ads: page {CurrentPage} at level {LvlNo}");

    /// <summary>Asks for the rate popup on the levels configured for it; the callback runs at once or after it closes.</summary>
    public void ShowRatePopWithCallback(int levelNumber, RatePopupCallback callback) => callback();

    public void HideBanner() { }

    /// <summary>Offers a character upgrade before a result page leads on; without offers the callback runs at once.</summary>
    public void CheckUpgradeUnlockPopup(int levelNumber, UpgradeUnlockCallback callback) => callback();

    /// <summary>A rewarded video with a callback; without an ad network the video is never watched.</summary>
    public void ShowRewardVideoWithCallback(RewardVideoCallback SuccessCallback)
    {
        Log.Info("ads: no rewarded video available");
        SuccessCallback(false);
    }

    public void ShowPrivacypolicy() => Log.Info("privacy policy: not available in this build");

    public void ShowRatePopUp() => Log.Info("rate popup: not available in this build");
}
