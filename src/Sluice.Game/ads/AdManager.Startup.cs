using System.Collections;
using Sluice.Engine;
using Sluice.Engine.Tweening;

namespace Sluice.Game;

/// <summary>
/// The start of the game (splash movie, session count, welcome page or loading screen, the wait for the
/// configuration, then the menu, or the first level for a new player), the menu buttons the orchestrator
/// serves, and the hooks through which the screens open the framework's popups and links.
/// </summary>
public sealed partial class AdManager : IBackKeyHandler
{
    public const string SplashMovieFile = "SplashVideo.mp4";

    /// <summary>Seconds between the first scene's ad decision and the menu (or the first level).</summary>
    public const float MenuOpenDelay = 1f;

    /// <summary>How the play button pops in when the menu first opens.</summary>
    public const float PlayButtonPopDelay = 0.4f, PlayButtonPopSeconds = 0.4f;

    private static readonly Dictionary<GameCategory, string> MenuAdFiles = new()
    {
        [GameCategory.Driving] = "Driving.xml", [GameCategory.Simulation] = "Simulation.xml", [GameCategory.Action] = "Action.xml",
        [GameCategory.Racing] = "Racing.xml", [GameCategory.Casual] = "Casual.xml", [GameCategory.Tapping] = "Tapping.xml",
        [GameCategory.Match3] = "Match3.xml", [GameCategory.Other] = "Innovative.xml",
    };

    /// <summary>The splash movie is on screen; the back key waits for it to end.</summary>
    public bool SplashPlaying { get; private set; }

    /// <summary>The remote configuration has been read, or found unreadable, this run.</summary>
    public bool ConfigurationDone => configurationDone;

    private bool configurationDone;
    private bool levelFromCommandLine;
    private bool listening;

    private GameSettings Settings => Runtime.GetService<GameSettings>() ?? GameSettings.Current;

    protected override void OnCreate()
    {
        if (instance.Alive() && instance != this)
        {
            // The menu scene was loaded again and brought a second orchestrator: the first one stays and
            // serves the new scene's screens.
            instance.AdoptScreens(this);
            GameObject.SetActive(false);
            GameObject.Destroy(GameObject);
            return;
        }
        instance = this;
        GameObject.DontDestroyOnLoad();

        CurrentMenuAdIndex = -1;
        IsMoreGamesOn = 0;
        Sessionpopupopened = false;
        LastAdShownTime = -AdDelay;
        var settings = Settings;
        string configBase = settings.ConfigUrl.TrimEnd('/');
        if (AllCommonUrl.Length == 0 && configBase.Length > 0) AllCommonUrl = configBase + "/ads2018/allcomman.xml";
        MenuAdUrl = configBase.Length > 0 ? configBase + "/ads2018/" + MenuAdFiles[Game_Category] : "";
        if (ShareUrl.Length == 0) ShareUrl = settings.Links.Share;
        if (Privacypolicyurl.Length == 0) Privacypolicyurl = settings.Links.Privacy;
        if (Termofserviceurl.Length == 0) Termofserviceurl = settings.Links.Terms;

        PlaySplash();
        var device = Runtime.GetService<IDevice>();
        if (device != null) device.KeepScreenOn = true;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
        StopListening();
    }

    /// <summary>The screens of a menu scene loaded again replace the ones that went with the old scene.</summary>
    private void AdoptScreens(AdManager copy)
    {
        if (copy.MainMenu.Alive()) MainMenu = copy.MainMenu;
        if (copy.Playbtn.Alive()) Playbtn = copy.Playbtn;
        if (copy.LevelSelectionPanel.Alive()) LevelSelectionPanel = copy.LevelSelectionPanel;
        if (copy.LevelNum.Alive())
        {
            LevelNum = copy.LevelNum;
            ShowUnlockedLevel();
        }
    }

    private void PlaySplash()
    {
        var movie = Runtime.GetService<ISplashMovie>();
        if (movie == null)
        {
            Log.Info("No movie player: the splash movie is skipped");
            return;
        }
        SplashPlaying = true;
        movie.Play(SplashMovieFile, () => SplashPlaying = false);
        if (!movie.IsPlaying) SplashPlaying = false;
    }

    protected override void OnEnable()
    {
        ShowUnlockedLevel();
        if (!listening)
        {
            Runtime.Scenes.SceneLoaded += OnSceneLoaded;
            listening = true;
        }
        BackKey.Register(this);
    }

    protected override void OnDisable()
    {
        StopListening();
        BackKey.Unregister(this);
    }

    private void StopListening()
    {
        if (!listening) return;
        Runtime.Scenes.SceneLoaded -= OnSceneLoaded;
        listening = false;
    }

    private void ShowUnlockedLevel()
    {
        if (LevelNum.Alive()) LevelNum.Text = "Level " + Prefs.GetInt(StoreManager.LEVELS_UNLOCK, 1);
    }

    private void OnSceneLoaded(Scene scene)
    {
        if (scene.Name == SluiceGame.GameSceneName) SetShown(Loading, false);
    }

    protected override void OnStart()
    {
        // a level asked for on the command line is opened by the start-up loader: no welcome page, no menu
        levelFromCommandLine = StartupLoader.RequestedLevel > 0;
        ShowLoadingWhileLoadingXml();
        if (levelFromCommandLine) Log.Info($"Level {StartupLoader.RequestedLevel} asked for on the command line: the welcome page and the menu wait for another start");
        else CheckWelcomepageOpen();

        int sessions = Prefs.GetInt(SessionCountKey, 0) + 1;
        Prefs.SetInt(SessionCountKey, sessions);
        SessionCount = sessions;

        GameObject.Name = "AdManager";
        SetInitialAdIndex(false);
        IsShowInGameAdCheck = true;
        if (DontDestroyCanvas.Instance.Alive()) DontDestroyCanvas.Instance.AgainMenu = true;

        Allpopups.Clear();
        if (Canvasobj.Alive())
        {
            var children = Canvasobj.Transform.Children;
            // the last three children of the popup canvas are not popups
            for (int i = 0; i < children.Count - 3; i++) Allpopups.Add(children[i].GameObject);
        }

        Prefs.SetInt("LevelsPageNavigationCount", 0);
        Prefs.SetInt("UpgradePageNavigationCount", 0);

        if (GetComponent<IAdConfigurationLoader>() == null)
        {
            Log.Info("No configuration loader: the built-in ad settings stay in force");
            Schedule(nameof(ConfigurationUnavailable), 0f);
        }
    }

    /// <summary>Stands in for the configuration loader when there is none.</summary>
    public void ConfigurationUnavailable() => SetInitialAdIndex(true);

    // ---- welcome page and first scene ------------------------------------------------------------------

    /// <summary>The welcome page for a player who has not accepted it yet; the loading screen for everyone else.</summary>
    public void CheckWelcomepageOpen()
    {
        if (Prefs.HasKey(WelcomeGiftKey)) return;
        Log.Info("------Give welcome gift");
        SetShown(Loading, false);
        var page = WelcomePageHandler.instance;
        if (page.Alive()) page.Open();
        else Log.Warning("There is no welcome page to open; the start waits for it");
    }

    /// <summary>The welcome page closed: the start goes on to the first scene.</summary>
    public void CheckWelcomepageClose() => CheckAndLoadFirstScene();

    public void ShowLoadingWhileLoadingXml() => SetShown(Loading, true);

    public void CheckAndLoadFirstScene()
    {
        SetShown(Loading, true);
        if (!IsShowAdAtStarting) LoadFirstScene();
        else CheckNDisplayInGameAdWithCallback(LoadFirstScene);
    }

    public void LoadFirstScene()
    {
        if (IsMenuLoaded || levelFromCommandLine) return;
        RunSequence(OpenMenuScene(0f, false));
    }

    /// <summary>Opens the menu once per run, or on the very first start the first level without the menu.</summary>
    public IEnumerator OpenMenuScene(float waitTime, bool IsFromXml)
    {
        if (waitTime > 0f) yield return Wait.Seconds(waitTime);
        else yield return null;
        if (IsMenuLoaded) yield break;
        IsMenuLoaded = true;
        if (SessionCount >= InGameAdFromSession && AdInPages[6] == 7) ShowAd();
        yield return Wait.Seconds(MenuOpenDelay);

        if (Prefs.GetInt(ShowMenuKey, 0) != 1)
        {
            // a new player starts playing straight away; the menu comes from the next start on
            Prefs.SetInt(ShowMenuKey, 1);
            SceneLoads.LoadGame();
            yield break;
        }
        SetShown(Loading, false);
        SetShown(MainMenu, true);
        if (Playbtn.Alive())
        {
            Tweens.KillAll(Playbtn, complete: true);
            Tween.Scale(Playbtn, 0f, PlayButtonPopSeconds).From().SetDelay(PlayButtonPopDelay).SetLocal().SetEase(Ease.Spring);
        }
    }

    /// <summary>The start-up ad check: passes at most once per run; no ad is presented. Then the callback.</summary>
    public void CheckNDisplayInGameAdWithCallback(InGameAdCallback SuccessCallback)
    {
        InGameAdSuccessEvent = SuccessCallback;
        RunSequence(StartupAdCheck());
    }

    private IEnumerator StartupAdCheck()
    {
        yield return null;
        if (IsShowInGameAdCheck && SessionCount >= InGameAdFromSession && AdInPages[6] == 7) IsShowInGameAdCheck = false;
        var callback = InGameAdSuccessEvent;
        InGameAdSuccessEvent = null;
        callback?.Invoke();
    }

    // ---- menu buttons ----------------------------------------------------------------------------------

    public void PlayBtn()
    {
        SetShown(MainMenu, false);
        SetShown(LevelSelectionPanel, true);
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
        SetShown(Loading, true);
        SetShown(LevelSelectionPanel, false);
        SceneLoads.LoadGame();
    }

    // ---- rate popup and upgrade offer ------------------------------------------------------------------

    private bool RateLevel(int level) =>
        isWifi_OR_Data_Availble() && RatingPopInLevels.Contains(level) && Prefs.GetString(RatedKey, "false") == "false"
        && Runtime.GetService<IRatePopup>() != null;

    private bool ShareLevel(int level) =>
        isWifi_OR_Data_Availble() && SharingPopInLevels.Contains(level) && Prefs.GetString(SharePopHandler.SharedKey, "false") != "true"
        && SharePopHandler.instance.Alive();

    /// <summary>Leaving the level complete page: the rate popup a moment later on the levels set for it, or else the
    /// share popup on the levels set for that.</summary>
    public bool CheckAndDisplayPopUp(int LvlNo)
    {
        if (RateLevel(LvlNo)) Schedule(nameof(ShowRatePopUp), PopUpDelayTime);
        else if (ShareLevel(LvlNo)) Schedule(nameof(ShowSharePopUp), PopUpDelayTime);
        else return false;
        return true;
    }

    /// <summary>Before the level complete page opens: <paramref name="SuccessCallback"/> runs at once, or when the
    /// rate popup that opens on this level closes.</summary>
    public void ShowRatePopWithCallback(int LvlNo, RatePopupCallback SuccessCallback)
    {
        RateSuccessEvent = SuccessCallback;
        CheckAndDisplayRatePopUp(LvlNo);
    }

    public bool CheckAndDisplayRatePopUp(int LvlNo)
    {
        if (RateLevel(LvlNo) && IsAppReviewOn == 0)
        {
            Schedule(nameof(ShowRatePopUp), PopUpDelayTime);
            return true;
        }
        RatePopupCheckDone();
        return false;
    }

    /// <summary>The rate popup closed: what waited for it goes on.</summary>
    public void RatePopupCheckDone()
    {
        var callback = RateSuccessEvent;
        RateSuccessEvent = null;
        callback?.Invoke();
    }

    public void ShowRatePopUp()
    {
        var popup = Runtime.GetService<IRatePopup>();
        if (popup != null)
        {
            popup.Open();
            return;
        }
        // nothing will close a popup that never opened: what waits for it goes on now
        Log.Info("rate popup: not available in this build");
        RatePopupCheckDone();
    }

    public void ShowSharePopUp()
    {
        var popup = SharePopHandler.instance;
        if (popup.Alive()) popup.Open();
        else Log.Info("share popup: not available in this build");
    }

    /// <summary>No upgrade offer opens on this path: the callback runs before this returns.</summary>
    public void CheckUpgradeUnlockPopup(int LvlNo, UpgradeUnlockCallback SuccessCallback)
    {
        UpgradeSuccessEvent = SuccessCallback;
        UpgradeUnlockPopupCheckDone();
    }

    public void UpgradeUnlockPopupCheckDone()
    {
        var callback = UpgradeSuccessEvent;
        UpgradeSuccessEvent = null;
        callback?.Invoke();
    }

    // ---- social, share and links -----------------------------------------------------------------------

    /// <summary>Shares the game's link through the web-view module's share action (on the desktop, the browser).</summary>
    public void FacebookShare(int rewardCoins)
    {
        if (Runtime.GetService<IWebViewActivity>() is { } module) module.FBShare(ShareUrl);
        else OpenLink(ShareUrl);
        if (rewardCoins > 0) AddCoinsWithDelay(2f, rewardCoins, RewardDescType.Sharing);
    }

    public void ShareIT()
    {
        if (Runtime.GetService<IWebViewActivity>() is { } module) module.shareIt((int)RewardDescType.Sharing);
        else Log.Info($"share: no share facility on this device ({(int)RewardDescType.Sharing})");
    }

    public void YoutubeSubscribe(int rewardCoins) => OpenSocial(Settings.Links.Youtube, "YoutubeUsed", rewardCoins);
    public void TwitterFollow(int rewardCoins) => OpenSocial(Settings.Links.Twitter, "TwitterUsed", rewardCoins);
    public void FBLike(int rewardCoins) => OpenSocial(Settings.Links.Facebook, "FacebookUsed", rewardCoins);
    public void InstagramFollow(int rewardCoins) => OpenSocial(Settings.Links.Instagram, "InstagramUsed", rewardCoins);

    private void OpenSocial(string link, string usedKey, int rewardCoins)
    {
        if (OpenLink(link)) Prefs.SetString(usedKey, "true");
        if (rewardCoins > 0) AddCoinsWithDelay(2f, rewardCoins, RewardDescType.Other);
    }

    /// <summary>Waits <paramref name="waitTime"/> and credits nothing: the popups that name coins pay them themselves.</summary>
    public void AddCoinsWithDelay(float waitTime, int coins, RewardDescType TypeofDesc)
    {
        if (GameObject.ActiveInHierarchy) RunSequence(EmptyWait(waitTime));
    }

    private static IEnumerator EmptyWait(float seconds)
    {
        yield return Wait.Seconds(seconds);
    }

    public void ShowMoreGames() => OpenLink(Settings.Links.MoreGames);

    public void ShowSocialBtns()
    {
        var bar = SocialBtnsController.instance;
        if (bar.Alive()) bar.Open();
        else Log.Info("social buttons: not available in this build");
    }

    public void HideSocialBtns()
    {
        var bar = SocialBtnsController.instance;
        if (bar.Alive()) bar.Close();
    }

    public void ShowLCMoreGames()
    {
        if (MoreGamesHandler.instance.Alive()) MoreGamesHandler.instance.Open();
        else Log.Info("more games: no more-games list in this scene");
    }

    public void HideLCMoreGames()
    {
        if (MoreGamesHandler.instance.Alive()) MoreGamesHandler.instance.Close();
    }

    public void ShowToast(string msg) => WebViewController.ShowToastMsg(msg);

    public void ShowPrivacypolicy() => OpenLink(Privacypolicyurl);

    public void ShowTermsOfService() => OpenLink(Termofserviceurl);

    /// <summary>Hands a link to the device, which opens only http and https links in the browser. False when
    /// there is no link or no device to open it.</summary>
    internal bool OpenLink(string url)
    {
        if (string.IsNullOrWhiteSpace(url))
        {
            Log.Warning("No link is set for this button");
            return false;
        }
        var device = Runtime.GetService<IDevice>();
        if (device == null)
        {
            Log.Info($"No device to open {url}");
            return false;
        }
        device.OpenUrl(url);
        return true;
    }

    // ---- popups ----------------------------------------------------------------------------------------

    /// <summary>Closes every popup that shows, in order.</summary>
    public static void CloseAllactivepopups()
    {
        var ads = instance;
        if (!ads.Alive()) return;
        foreach (var popup in ads.Allpopups.ToArray()) ClosePopup(popup);
    }

    public static bool Checkanyactivepopupmethod()
    {
        var ads = instance;
        return ads.Alive() && ads.Allpopups.Any(p => p.Alive() && p.ActiveSelf);
    }

    private static void ClosePopup(GameObject popup)
    {
        if (!popup.Alive() || !popup.ActiveSelf) return;
        popup.SetActive(false);
        // the rate popup's own close also runs what waited for it
        popup.GetComponent<IRatePopup>()?.Close();
    }

    int IBackKeyHandler.BackKeyOrder => BackKey.PopupOrder;

    /// <summary>The back key closes the popup drawn on top: the last of the open ones.</summary>
    bool IBackKeyHandler.OnBackKey()
    {
        for (int i = Allpopups.Count - 1; i >= 0; i--)
        {
            var popup = Allpopups[i];
            if (!popup.Alive() || !popup.ActiveSelf) continue;
            ClosePopup(popup);
            return true;
        }
        return false;
    }

    private static void SetShown(GameObject? screen, bool shown)
    {
        if (!screen.Alive()) return;
        var page = screen.GetComponent<LoadingPage>();
        if (!shown && page != null) page.Close();
        else screen.SetActive(shown);
    }
}
