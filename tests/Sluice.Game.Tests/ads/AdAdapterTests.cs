/*
 * Checks how the ad adapter pays rewards, holds the game still and shows interstitials, with a
 * scripted SDK in place of a real one. Scripted starts an AdSession on a prepared store and hands
 * back the SDK; a test then brings up a screen, taps its button and picks up the ad with Latest.
 * From there it plays the SDK's part by calling Earn, Close or FailToShow on that ad. Frames must
 * run after those calls before coins, unlocks or the clock are checked, because the adapter's
 * answer arrives on a later frame.
 */
using Sluice.Engine;
using Sluice.Engine.Ads;
using Sluice.Engine.Audio;
using Sluice.Engine.UI;

namespace Sluice.Game.Tests.ads;

/// <summary>
/// The ad adapter against an SDK that says whatever the test has it say: rewards reported twice, for nothing, or
/// after the screen that asked has gone; the game held still behind a full-screen ad; the interstitial flags and
/// the decisions that show interstitials.
/// </summary>
public class AdAdapterTests
{
    /// <summary>
    /// The buttons under this page are found by their full path from the scene root.
    /// </summary>
    private const string FailPage = AdSession.Hud + "/LevelFailPage";

    /// <summary>
    /// Starts a session at the given unlocked level and coin count. The caller owns the session and
    /// has to dispose it, which the tests do with a discard variable because a tuple cannot be
    /// declared with using.
    /// </summary>
    private static (AdSession Session, ScriptedAdsSdk Sdk) Scripted(int level = 3, int coins = 700, Action<GameSettings>? tune = null)
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt(StoreManager.LEVELS_UNLOCK, level);
        prefs.SetInt(StoreManager.KEY_COINS, coins);
        ScriptedAdsSdk? sdk = null;
        // The SDK is caught from inside the factory, so this relies on the session calling the
        // factory before its constructor returns.
        var s = new AdSession(prefs: prefs, tune: tune, sdk: r => sdk = new ScriptedAdsSdk(r));
        return (s, sdk!);
    }

    /// <summary>
    /// The two buttons are paid along different routes, one by a stored reward code and one by a
    /// callback, so the guard against double payment is tried on both.
    /// </summary>
    public static TheoryData<string, string, int> RewardButtons => new()
    {
        // case, button, coins a watched video pays
        { "by reward code (level fail, +1000)", FailPage + "/Panel/CoinVideoButton", 1000 },
        { "through the orchestrator's callback (hero page, +2000)", "CharacterScreens/CharacterPage/Panel/VideoButton", 2000 },
    };

    /// <summary>
    /// Reports the reward three times for one video: twice while it is open and once after it has
    /// closed. With 700 coins at first, the fail page must still show 700 while the video is open,
    /// then 1700 after it closes, and 1700 again after the late report.
    /// </summary>
    [Theory]
    [MemberData(nameof(RewardButtons))]
    public void A_second_reward_report_for_one_video_and_one_after_it_closed_pay_nothing_more(string name, string button, int pays)
    {
        var (s, sdk) = Scripted();
        using var _ = s;
        if (button.StartsWith(FailPage)) s.ToFailPage();
        else s.ToHeroPage();
        int before = s.Coins;
        s.Tap(button);
        // The ad is kept in a variable so that the late report comes from this very video and not
        // from one loaded after it.
        var video = sdk.Latest(AdKind.Rewarded);
        video.OnScreen.ShouldBeTrue(name);

        using var log = Log.Capture();
        video.Earn();
        video.Earn();
        s.Host.Frames(2);
        s.Coins.ShouldBe(before, "paid when the video has left the screen");
        video.Close();
        s.Host.Frames(3);
        video.Earn();
        s.Host.Frames(3);
        s.Coins.ShouldBe(before + pays, name);
        // The second report while open and the one after closing are refused for different
        // reasons, and each must leave its own line exactly once.
        log.Lines.Count(l => l.Contains("a second reward report for the same video")).ShouldBe(1, name);
        log.Lines.Count(l => l.Contains("a reward was reported for no rewarded video on screen")).ShouldBe(1, name);
    }

    /// <summary>
    /// The callback must hear one false and nothing more, even though the SDK goes on to report a
    /// reward. The time scale and the full-screen flag are checked as well, since a hold left
    /// behind by an ad that never appeared would freeze the game.
    /// </summary>
    [Fact]
    public void A_video_that_cannot_be_shown_tells_its_callback_no_and_pays_nothing()
    {
        var (s, sdk) = Scripted();
        using var _ = s;
        s.ToHeroPage();
        int before = s.Coins;
        var heard = new List<bool>();
        // Picked up before the request, as the video already loaded is the one the request will
        // try to show.
        var video = sdk.Latest(AdKind.Rewarded);
        AdManager.instance.ShouldNotBeNull().ShowRewardVideoWithCallback(heard.Add);
        video.FailToShow();
        video.Earn();
        s.Host.Frames(3);
        heard.ShouldBe(new[] { false });
        s.Coins.ShouldBe(before);
        s.Runtime.Clock.TimeScale.ShouldBe(1f);
        s.Adapter.IsShowingFullScreenAd.ShouldBeFalse();
    }

    /// <summary>How a screen that asked for a video leaves while the video is on screen, and what its player still gets.</summary>
    public static TheoryData<string> GoneScreens => new() { "level complete", "level fail, coins", "level fail, skip", "hero page, free hero", "level grid" };

    /// <summary>
    /// Each case taps its button, swaps the scene under the open video, then reports the reward,
    /// closes the video and reports once more. The exact amounts at the end would be wrong if the
    /// second report paid too.
    /// </summary>
    [Theory]
    [MemberData(nameof(GoneScreens))]
    public void A_reward_whose_screen_has_gone_is_paid_by_its_stored_code_and_never_twice(string name)
    {
        var (s, sdk) = Scripted(level: 3, coins: 700);
        using var _ = s;
        switch (name)
        {
            case "level complete":
                s.ToCompletePage();
                s.Tap(AdSession.Hud + "/LevelCompletePage/Panel/CoinPanel/WatchVideoButton");
                break;
            case "level fail, coins":
                s.ToFailPage();
                s.Tap(FailPage + "/Panel/CoinVideoButton");
                break;
            case "level fail, skip":
                s.ToFailPage();
                s.Tap(FailPage + "/Panel/SkipButton");
                break;
            case "hero page, free hero":
                s.ToHeroPage();
                s.Tap("CharacterScreens/CharacterPage/Panel/Boxes/Box3");
                break;
            case "level grid":
                s.ToLevelGrid();
                s.Tap("MenuScreens/LevelSelection/UnlockButton");
                break;
        }
        // Baselines are read after the tap and before any reward. The level being played and the
        // highest unlocked one are kept apart because the fail page's skip and the level grid
        // count from different ones.
        int coins = s.Coins, unlocked = s.Unlocked, level = Levelshandler.Levelnumber;
        var video = sdk.Latest(AdKind.Rewarded);
        video.OnScreen.ShouldBeTrue();
        // Held from before the scene change, so that the old object itself can be checked
        // afterwards.
        Component asker = name switch
        {
            "level complete" => Levelcompletehandler.Instance!,
            "level fail, coins" or "level fail, skip" => Levelfailhandler.Instance!,
            "hero page, free hero" => Upgradepagehandler.Instance!,
            _ => LevelSelectionHandler.Instance!,
        };

        // the screen goes while the video is on screen: the menu, or from the menu a level
        bool inMenu = name == "level grid";
        // The level grid belongs to the menu, so it leaves by loading the game scene; the other
        // screens leave by loading the menu. NameOf gives the menu as a name, like the other
        // branch.
        s.Runtime.Scenes.LoadSceneNow(inMenu ? SluiceGame.GameSceneName : s.Runtime.Scenes.NameOf(SluiceGame.MenuScene));
        s.Host.Frames(3);
        asker.Alive().ShouldBeFalse("the screen that asked has gone");

        using var log = Log.Capture();
        video.Earn();
        video.Close();
        s.Host.Frames(3);
        video.Earn();
        s.Host.Frames(3);
        // the menu has a hero page of its own, which takes the character's reward
        if (name != "hero page, free hero") log.Contains("has gone; its reward is paid to the store").ShouldBeTrue();
        // Paying must also clear the code, or a later report could be paid from it.
        s.StoredCode.ShouldBe(admanager.NoReward);
        switch (name)
        {
            case "level complete":
            case "level fail, coins":
                s.Coins.ShouldBe(coins + 1000);
                break;
            // Skipping unlocks the level after the one played, while the level grid adds one to
            // what was unlocked.
            case "level fail, skip":
                s.Unlocked.ShouldBe(level + 1);
                break;
            case "hero page, free hero":
                StoreManager.GetcharacterStatus(3).ShouldBeTrue();
                break;
            case "level grid":
                s.Unlocked.ShouldBe(unlocked + 1);
                break;
        }
    }

    /// <summary>
    /// In contrast to the stored codes above, this request is answered through a callback to the
    /// HUD. Once the HUD has gone the reward is dropped, and the store stays at the 3 unlocked
    /// levels it started with.
    /// </summary>
    [Fact]
    public void A_reward_for_a_screen_answered_by_callback_that_has_gone_is_dropped_with_a_log_line()
    {
        var (s, sdk) = Scripted(level: 3);
        using var _ = s;
        s.ToLevel();
        s.Tap(AdSession.Hud + "/TopBar/SkipButton");
        var video = sdk.Latest(AdKind.Rewarded);
        s.Runtime.Scenes.LoadSceneNow(s.Runtime.Scenes.NameOf(SluiceGame.MenuScene));
        s.Host.Frames(3);
        using var log = Log.Capture();
        video.Earn();
        video.Close();
        s.Host.Frames(3);
        log.Contains("IngameUIhandler that asked for the video has gone; its reward is dropped").ShouldBeTrue();
        s.Unlocked.ShouldBe(3);
    }

    [Fact]
    public void Once_the_level_is_won_the_HUDs_skip_asks_for_no_video()
    {
        var (s, sdk) = Scripted(level: 3);
        using var _ = s;
        s.ToLevel();
        IngameUIhandler.Instance.ShouldNotBeNull().ShowLevelCompletePage();
        // Tapped between the win and its page, while the skip button can still be reached.
        s.Tap(AdSession.Hud + "/TopBar/SkipButton");
        sdk.Latest(AdKind.Rewarded).OnScreen.ShouldBeFalse();
        s.Host.Until(() => s.Shown(AdSession.Hud + "/LevelCompletePage"), 5).ShouldBeTrue("the win goes on to its page");
    }

    [Fact]
    public void A_reward_reported_over_a_frozen_game_unfreezes_it_before_paying()
    {
        var (s, sdk) = Scripted();
        using var _ = s;
        s.ToFailPage();
        int before = s.Coins;
        // Frozen before the ad opens, so merely restoring the scale found at that moment would
        // leave 0. Ending at 1 shows that the reward itself unfreezes the game.
        s.Runtime.Clock.TimeScale = 0f;
        s.Tap(FailPage + "/Panel/CoinVideoButton");
        var video = sdk.Latest(AdKind.Rewarded);
        s.Host.Frames(2);
        video.Earn();
        video.Close();
        s.Host.Frames(3);
        s.Runtime.Clock.TimeScale.ShouldBe(1f);
        s.Coins.ShouldBe(before + 1000);
    }

    [Fact]
    public void Game_time_and_every_sound_hold_behind_a_full_screen_ad_and_go_on_from_where_they_were()
    {
        var (s, sdk) = Scripted();
        using var _ = s;
        s.ToLevel();
        var music = s.Game.Audio.Playing.First(v => v.Loop);
        var clock = s.Runtime.Clock;
        s.Adapter.ShowAdmobInterstitialAd();
        var ad = sdk.Latest(AdKind.Interstitial);
        ad.OnScreen.ShouldBeTrue();
        s.Host.Frames(2);
        // Read two frames into the ad, once the hold has taken effect, as the values that must not
        // move.
        double gameTime = clock.Time;
        float musicAt = s.Game.Audio.GetTime(music.Voice);

        // The host keeps running frames for 5 seconds while the game clock stands still.
        s.Host.Seconds(5);
        clock.TimeScale.ShouldBe(0f);
        clock.Time.ShouldBe(gameTime);
        music.IsPaused.ShouldBeTrue();
        s.Game.Audio.GetTime(music.Voice).ShouldBe(musicAt, 1e-4f);
        s.Adapter.IsShowingFullScreenAd.ShouldBeTrue();

        ad.Close();
        s.Host.Frames(2);
        clock.TimeScale.ShouldBe(1f);
        music.IsPaused.ShouldBeFalse();
        s.Host.Seconds(1);
        // Measured from the reading behind the ad, so the 5 seconds are not made up afterwards.
        // The tolerance leaves room for the two frames already run since the close.
        clock.Time.ShouldBe(gameTime + 1, 0.05);
        s.Adapter.IsShowingFullScreenAd.ShouldBeFalse();
        sdk.Latest(AdKind.Interstitial).ShouldNotBe(ad, "a closed interstitial is replaced by a fresh one");
    }

    /// <summary>
    /// Only time outside the ad counts: 2.5 s before it shows 8, 6.5 s more make 9 s and show 1,
    /// and one further second makes 10 s and opens the fail page.
    /// </summary>
    [Fact]
    public void The_fail_timer_holds_its_count_while_an_ad_covers_it()
    {
        var (s, sdk) = Scripted();
        using var _ = s;
        s.ToFailTimer();
        s.Host.Seconds(2.5);
        var seconds = GameObject.Find(AdSession.Hud + "/FailTimerPanel/Panel/Countdown/Face/Seconds")!.GetComponent<UIText>()!;
        seconds.Text.ShouldBe("8");
        s.Tap(AdSession.Hud + "/FailTimerPanel/Panel/SkipButton");
        var video = sdk.Latest(AdKind.Rewarded);
        // Longer than the whole count, so a timer that ran on behind the ad would have opened the
        // fail page by now.
        s.Host.Seconds(20);
        seconds.Text.ShouldBe("8", "the count stops behind the ad");
        s.Shown(FailPage).ShouldBeFalse();
        video.Close();
        s.Host.Seconds(6.5);
        s.Shown(FailPage).ShouldBeFalse();
        seconds.Text.ShouldBe("1");
        s.Host.Seconds(1);
        s.Shown(FailPage).ShouldBeTrue("the count went on after the ad and ran out");
    }

    /// <summary>
    /// With neither flag set a loaded ad stays unused. With the SDK first, an ad that is not loaded
    /// leads to a request for one. With the second network first, this SDK steps in only while that
    /// network has nothing ready.
    /// </summary>
    public static TheoryData<bool, bool, bool, bool, string> InterstitialFlags => new()
    {
        // the SDK's first, the second network's first, the second network ready, an interstitial loaded → what happens
        { false, false, false, true, "nothing" },
        { true, false, false, true, "shown" },
        { true, false, false, false, "asked for" },
        { false, true, false, true, "shown" },
        { false, true, true, true, "nothing" },
    };

    [Theory]
    [MemberData(nameof(InterstitialFlags))]
    public void The_generic_interstitial_follows_the_priority_flags(bool sdkFirst, bool secondFirst, bool secondReady, bool loaded, string outcome)
    {
        var (s, sdk) = Scripted();
        using var _ = s;
        s.ToMenu();
        var adapter = s.Adapter;
        adapter.AdmobPriorityInter = sdkFirst;
        adapter.BrindlePriorityInter = secondFirst;
        adapter.BrindleInterReady = secondReady;
        var ad = sdk.Latest(AdKind.Interstitial);
        ad.IsLoaded = loaded;
        int made = sdk.Made.Count;
        adapter.ShowGenericVideoAd();
        // A request shows up as a new ad made by the SDK, so the number made is compared with the
        // count taken just before.
        string happened = ad.OnScreen ? "shown" : sdk.Made.Count > made ? "asked for" : "nothing";
        happened.ShouldBe(outcome);
    }

    [Fact]
    public void A_passed_interstitial_decision_shows_the_adapters_interstitial_on_its_networks_turn_only()
    {
        var (s, sdk) = Scripted();
        using var _ = s;
        s.ToMenu();
        var ads = AdManager.instance.ShouldNotBeNull();
        ads.RotationAdsList = new List<int> { 2, 3 };
        ads.AdIndexAtRAdsList = 0;
        ads.AdDelay = 1;
        ads.AdStartdelay = 0;
        // Far enough in the past that the 1 second delay has already run out for the first
        // decision.
        ads.LastAdShownTime = -100;

        ads.ShowAd();
        var first = sdk.Latest(AdKind.Interstitial);
        first.OnScreen.ShouldBeTrue("network 2's turn: the adapter's SDK shows it");
        first.Close();
        // Longer than the delay, so the second decision passes too and only the rotation differs.
        s.Host.Seconds(2);
        ads.ShowAd();
        // The two-entry rotation has wrapped round to its start; a refused decision would have
        // left the index on network 3.
        ads.AdIndexAtRAdsList.ShouldBe(0, "network 3 took its turn");
        sdk.Made.Where(a => a.Kind == AdKind.Interstitial).ShouldAllBe(a => !a.OnScreen, "network 3 has no presenter");
    }

    /// <summary>
    /// The skip's code 1 is stored although no video appears, and the time scale stays at 1 because
    /// there is no ad to hold the game for.
    /// </summary>
    [Fact]
    public void Without_a_loaded_video_a_request_stores_its_code_asks_for_a_load_and_shows_nothing()
    {
        var (s, sdk) = Scripted();
        using var _ = s;
        s.ToFailPage();
        var video = sdk.Latest(AdKind.Rewarded);
        video.IsLoaded = false;
        int loads = video.Loads;
        using var log = Log.Capture();
        s.Tap(FailPage + "/Panel/SkipButton");
        log.Contains("Rewarded Video ad not loaded").ShouldBeTrue();
        s.StoredCode.ShouldBe(1);
        // The same video is asked to load once more, so its own load counter goes up by one.
        video.Loads.ShouldBe(loads + 1);
        video.OnScreen.ShouldBeFalse();
        s.Runtime.Clock.TimeScale.ShouldBe(1f);
    }
}
