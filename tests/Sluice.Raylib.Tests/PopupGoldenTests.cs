using System.Runtime.CompilerServices;
using Sluice.Engine;
using Sluice.Engine.Audio;
using Sluice.Engine.Tweening;
using Sluice.Game;
using Sluice.Raylib.Tests.Support;
using Xunit.Abstractions;

namespace Sluice.Raylib.Tests;

/// <summary>The framework's popups in the menu scene as the player sees them, compared with reviewed pictures:
/// the welcome page of a first start, the exit confirmation the back key opens, the rate, share and coin
/// popups, and the daily reward ready to claim and counting down to the next gift.</summary>
public sealed class PopupGoldenTests(ITestOutputHelper output)
{
    private readonly GoldenImage golden = new();

    private static string ContentFolder([CallerFilePath] string file = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(file)!, "..", "..", "content"));

    /// <summary>What a store holds once a player has started the game before: the menu opens, not the welcome page.</summary>
    internal static void ReturningPlayer(MemoryPreferences prefs)
    {
        prefs.SetString(AdManager.WelcomeGiftKey, "true");
        prefs.SetInt(AdManager.ShowMenuKey, 1);
    }

    /// <summary>Runs the window until the start has opened the menu and its play button has popped in.</summary>
    internal static void UntilMenuOpens(RaylibHost window)
    {
        for (int i = 0; i < 600; i++)
        {
            var ads = AdManager.instance;
            if (ads == null || ads.IsMenuLoaded && !(ads.Loading?.ActiveInHierarchy ?? false) && !(ads.Playbtn != null && Tweens.IsTweening(ads.Playbtn))) return;
            window.Step();
        }
        throw new InvalidOperationException("the start never opened the menu");
    }

    /// <summary>The wall clock of the pictures that show a countdown: always the same moment.</summary>
    internal static readonly DateTime PictureTime = new(2025, 6, 14, 9, 30, 0, DateTimeKind.Utc);

    private void Popup(string name, Action<MemoryPreferences> store, Action<RaylibHost> act)
    {
        SluiceGame.ResetRun();
        using var host = new HeadlessHost(strict: false);
        var runtime = host.Runtime;
        var prefs = new MemoryPreferences();
        store(prefs);
        runtime.SetService<IPreferences>(prefs);
        runtime.SetService<IWallClock>(new ManualWallClock(PictureTime));
        runtime.SetService<IAudioOutput>(new NullAudioOutput(logCapacity: 0));
        SluiceGame.Install(runtime, ContentFolder(), SoundLoading.Lazy);
        using var window = TestWindow.Open(runtime, output, width: 540, height: 960);
        runtime.Scenes.LoadSceneNow(SluiceGame.MenuScene);
        act(window);
        golden.Check(window, name, output);
    }

    [WindowFact]
    public void Welcome_page_of_a_first_start() =>
        Popup("popup_welcome", p => p.SetInt("STORECOINS", 0), w =>
        {
            w.Frames(3);
            WelcomePageHandler.instance.ShouldNotBeNull().IsOpen.ShouldBeTrue();
            w.Frames(60);
        });

    [WindowFact]
    public void Exit_confirmation_over_the_menu() =>
        Popup("popup_exit", p => { ReturningPlayer(p); p.SetInt("LEVELSUNLOCK", 4); p.SetInt("STORECOINS", 1200); }, w =>
        {
            UntilMenuOpens(w);
            ExitPopHandler.instance.ShouldNotBeNull().OnNothingToClose();
            w.Frames(80);
        });

    [WindowFact]
    public void Rate_popup_with_four_stars_tapped() =>
        Popup("popup_rate", p => { ReturningPlayer(p); p.SetInt("STORECOINS", 1200); }, w =>
        {
            UntilMenuOpens(w);
            AdManager.instance.ShouldNotBeNull().ShowRatePopUp();
            var rate = RatePopHandler.instance.ShouldNotBeNull();
            rate.IsOpen.ShouldBeTrue();
            w.Frames(40);
            rate.StarClick(4);
            w.Frames(10);
        });

    [WindowFact]
    public void Share_popup_once_its_close_button_is_up() =>
        Popup("popup_share", p => { ReturningPlayer(p); p.SetInt("STORECOINS", 1200); }, w =>
        {
            UntilMenuOpens(w);
            AdManager.instance.ShouldNotBeNull().ShowSharePopUp();
            SharePopHandler.instance.ShouldNotBeNull().IsOpen.ShouldBeTrue();
            w.Frames(200);
        });

    [WindowFact]
    public void Daily_reward_ready_on_a_first_start() =>
        Popup("popup_daily_ready", p => { ReturningPlayer(p); p.SetInt("STORECOINS", 3250); }, w =>
        {
            UntilMenuOpens(w);
            Dailyrewardscript.Instance.ShouldNotBeNull().EnableDailyrewardpopup();
            // past the moment the claim buttons pop in
            w.Frames(230);
            CountdownTimer.Instance.ShouldNotBeNull().IsClaimable.ShouldBeTrue();
        });

    [WindowFact]
    public void Daily_reward_counting_down_in_its_second_look() =>
        Popup("popup_daily_wait", p =>
        {
            ReturningPlayer(p);
            p.SetInt("STORECOINS", 4250);
            p.SetInt("LOL", 69);
            p.SetInt("Dailyrewardpopup", 1);
            p.SetString("EndTime", (PictureTime + new TimeSpan(5, 12, 30)).Ticks.ToString());
        }, w =>
        {
            UntilMenuOpens(w);
            Dailyrewardscript.Instance.ShouldNotBeNull().EnableDailyrewardpopup();
            w.Frames(230);
            CountdownTimer.Instance.ShouldNotBeNull().IsClaimable.ShouldBeFalse();
        });

    [WindowFact]
    public void Coin_popup_after_a_watched_video() =>
        Popup("popup_coins", p => { ReturningPlayer(p); p.SetInt("STORECOINS", 5250); }, w =>
        {
            UntilMenuOpens(w);
            CoinsClaimPopHandler.instance.ShouldNotBeNull().Open(2000, (int)AdManager.RewardDescType.WatchVideo);
            w.Frames(200);
        });
}
