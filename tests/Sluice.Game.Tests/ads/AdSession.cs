using Sluice.Engine;
using Sluice.Engine.Ads;
using Sluice.Engine.Content;
using Sluice.Engine.UI;
using Sluice.Game.Tests.Support;

namespace Sluice.Game.Tests.ads;

/// <summary>
/// The whole game in the headless host with its simulated ads SDK, as a player runs it, with the ads short enough
/// to watch in a test: the SDK starts in 0.5 s, every load takes 1 s, a rewarded video runs 3 s and an interstitial
/// counts down 2 s. The steps are a player's: open a page, tap its button, watch the ad or close it.
/// </summary>
internal sealed class AdSession : IDisposable
{
    public const float RewardedSeconds = 3f;

    public const string Hud = "HUD";
    public const string Screens = "AdManager/AdScreens";
    public const string RewardedClose = Screens + "/Rewarded/CloseButton";
    public const string InterstitialClose = Screens + "/Interstitial/CloseButton";

    public readonly GameSession Game;

    /// <param name="sdk">makes an SDK of the test's own in place of the simulated one</param>
    public AdSession(float fill = 1f, bool appOpen = false, MemoryPreferences? prefs = null, Action<GameSettings>? tune = null, bool strict = true,
        Func<Runtime, IAdsSdk>? sdk = null, Action<Runtime>? setup = null)
    {
        var settings = GameSettings.Load(new ContentLibrary(GameSession.RepositoryContent));
        settings.Ads.AppOpen = appOpen;
        var simulated = settings.Ads.Simulated;
        simulated.FillRate = fill;
        simulated.InitSeconds = 0.5f;
        simulated.LoadSeconds = 1f;
        simulated.RewardedSeconds = RewardedSeconds;
        simulated.InterstitialSeconds = 2f;
        simulated.AppOpenSeconds = 1f;
        tune?.Invoke(settings);
        Game = GameSession.Start(prefs: prefs, ads: sdk == null, strict: strict, setup: r =>
        {
            r.SetService(settings);
            if (sdk != null) r.SetService(sdk(r));
            setup?.Invoke(r);
        });
    }

    public HeadlessHost Host => Game.Host;
    public Runtime Runtime => Game.Runtime;
    public MemoryPreferences Prefs => Game.Prefs;
    public SimulatedAdsSdk Sdk => (SimulatedAdsSdk)Runtime.GetService<IAdsSdk>()!;
    public admanager Adapter => admanager.instance.ShouldNotBeNull();
    public AdScreens AdPages => (AdScreens)Runtime.GetService<ISimulatedAdScreen>()!;
    public SimulatedShowing? OnScreen => AdPages.Showing;

    public int Coins => Prefs.GetInt(StoreManager.KEY_COINS, 0);
    public int Unlocked => Prefs.GetInt(StoreManager.LEVELS_UNLOCK, 1);
    public int StoredCode => Prefs.GetInt(admanager.RewardKey, -1);

    public bool RewardedReady => Sdk.Ads.OfType<SimulatedRewardedAd>().Any(a => !a.IsDestroyed && a.IsLoaded);

    public bool Shown(string path) => GameObject.Find(path) is { ActiveInHierarchy: true };

    public void Tap(string path) => Game.Tap(path);

    // ---- getting to the screens ---------------------------------------------------------------------

    public void ToMenu()
    {
        Game.UntilMenu();
        WaitForAds();
    }

    /// <summary>The SDK started and the first loads answered (filled or not).</summary>
    public void WaitForAds()
    {
        if (Runtime.GetService<IAdsSdk>() is not SimulatedAdsSdk sim)
        {
            Host.Frames(3);
            return;
        }
        Host.Until(() => sim.IsInitialized && sim.Ads.OfType<SimulatedRewardedAd>().All(a => !a.IsLoading), 10).ShouldBeTrue("the ads SDK never settled");
    }

    public void ToLevel()
    {
        ToMenu();
        Game.PressPlay();
        Game.UntilLevelPlays();
        Host.Seconds(0.5);
    }

    public void ToCompletePage()
    {
        ToLevel();
        IngameUIhandler.Instance.ShouldNotBeNull().ShowLevelCompletePage();
        Host.Until(() => Shown(Hud + "/LevelCompletePage"), 5).ShouldBeTrue("the level complete page never opened");
        Host.Seconds(1.5);
    }

    public void ToFailTimer()
    {
        ToLevel();
        IngameUIhandler.Instance.ShouldNotBeNull().ShowLevelFailPage();
        Shown(Hud + "/FailTimerPanel").ShouldBeTrue();
    }

    public void ToFailPage()
    {
        ToFailTimer();
        Host.Seconds(3.1);
        Tap(Hud + "/FailTimerPanel/Panel/NoThanksButton");
        Shown(Hud + "/LevelFailPage").ShouldBeTrue();
    }

    public void ToHeroPage()
    {
        ToLevel();
        Tap(Hud + "/TopBar/HeroesButton");
        Shown("CharacterScreens/CharacterPage").ShouldBeTrue();
    }

    /// <summary>The menu's gift opens the daily reward, whose claim buttons pop in a moment later.</summary>
    public void ToDailyReward()
    {
        ToMenu();
        Tap("MenuScreens/MainMenu/DailyButton");
        Shown("AdManager/Popups/DailyReward").ShouldBeTrue();
        Host.Seconds(3.6);
        CountdownTimer.Instance.ShouldNotBeNull().IsClaimable.ShouldBeTrue();
    }

    public void ToLevelGrid()
    {
        ToMenu();
        Tap("MenuScreens/MainMenu/LevelsButton");
        Host.Frames(5);
        Shown("MenuScreens/LevelSelection").ShouldBeTrue();
    }

    // ---- the ad on screen -------------------------------------------------------------------------------

    public void UntilAdOnScreen(AdKind kind) =>
        Host.Until(() => OnScreen?.Kind == kind, 3).ShouldBeTrue($"no {kind} ad came on screen");

    /// <summary>Watches the rewarded video to its end, then closes it.</summary>
    public void WatchToEnd()
    {
        UntilAdOnScreen(AdKind.Rewarded);
        Host.Until(() => OnScreen is { RewardEarned: true }, RewardedSeconds + 1).ShouldBeTrue("the video never ran to its end");
        Host.Frames(2);
        Tap(RewardedClose);
        Host.Frames(3);
    }

    /// <summary>Closes the rewarded video a second before its end.</summary>
    public void CloseEarly()
    {
        UntilAdOnScreen(AdKind.Rewarded);
        Host.Seconds(RewardedSeconds - 1);
        OnScreen.ShouldNotBeNull().RewardEarned.ShouldBeFalse();
        Tap(RewardedClose);
        Host.Frames(3);
    }

    public void Dispose() => Game.Dispose();
}
