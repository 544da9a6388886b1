/*
 * Drives the result pages in a HudRig and watches coins, the stored Reward number, scene loads and
 * log lines. Tapping a video button only asks for a video; the tests stand in for a watched one by
 * calling the reward handlers directly. The ads argument decides whether the ad side exists in a
 * rig. Where a test follows a win with a loss, the second rig is given the first one's
 * preferences, so coins and unlocks carry over.
 */
using Sluice.Engine;
using Sluice.Engine.UI;

namespace Sluice.Game.Tests.screens;

/// <summary>The result pages and the ad framework: rewarded videos pay only through their handlers, an absent
/// adapter or orchestrator is skipped, and every page reports itself when the orchestrator exists.</summary>
public class ResultAdTests
{
    /// <summary>
    /// Paths are taken from the HUD's root, as the rig's Tap expects them.
    /// </summary>
    private const string CompleteVideo = "LevelCompletePage/Panel/CoinPanel/WatchVideoButton";
    private const string FailCoins = "LevelFailPage/Panel/CoinVideoButton";
    private const string FailSkip = "LevelFailPage/Panel/SkipButton";
    private const string TimerSkip = "FailTimerPanel/Panel/SkipButton";

    /// <summary>
    /// Goes the player's way to the fail page: the timer panel comes first, and after 3.1 seconds
    /// its no-thanks button opens the page. The closing check stops a test early if the page did
    /// not appear.
    /// </summary>
    private static void ToFailPage(HudRig rig)
    {
        rig.Hud.ShowLevelFailPage();
        rig.Host.Seconds(3.1);
        rig.Tap("FailTimerPanel/Panel/NoThanksButton");
        rig.Shown("LevelFailPage").ShouldBeTrue();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Video_buttons_pay_and_skip_nothing_until_a_video_is_watched(bool adapter)
    {
        using var rig = new HudRig(level: 2, ads: adapter);
        rig.Hud.ShowLevelCompletePage();
        rig.Host.Seconds(1.6);
        rig.Tap(CompleteVideo);
        rig.Host.Seconds(2);
        rig.Prefs.GetInt("STORECOINS").ShouldBe(500, "the win's coins only");
        rig.Shown("LevelCompletePage/Panel/CoinPanel").ShouldBeTrue();
        // Reward holds a number that depends on the button pressed: 0 for the complete page's
        // video, 2 for the fail page's coins and 1 for a skip. It is checked only with the adapter
        // present.
        if (adapter) rig.Prefs.GetInt("Reward").ShouldBe(0);

        // Starts from the preferences the win has written: the unlock stands at 3, and the level
        // number checked at the end is 3 too, although the rig is given level 2.
        using var lost = new HudRig(level: 2, ads: adapter, prefs: rig.Prefs);
        lost.Prefs.GetInt("LEVELSUNLOCK").ShouldBe(3);
        ToFailPage(lost);
        lost.Tap(FailCoins);
        if (adapter) lost.Prefs.GetInt("Reward").ShouldBe(2);
        lost.Tap(FailSkip);
        if (adapter) lost.Prefs.GetInt("Reward").ShouldBe(1);
        // Time is allowed to pass so that a late payment or scene load would be caught by the
        // checks that follow.
        lost.Host.Seconds(3);
        lost.Prefs.GetInt("STORECOINS").ShouldBe(500);
        lost.Loaded.ShouldBeEmpty("no skip without a watched video");
        Levelshandler.Levelnumber.ShouldBe(3);
        lost.Shown("SkipLevelOverlay").ShouldBeFalse();
    }

    [Fact]
    public void The_timer_panel_skip_asks_for_the_skip_video()
    {
        using var rig = new HudRig(level: 2, ads: true);
        rig.Hud.ShowLevelFailPage();
        // Tapped while the timer panel is still up, without going on to the fail page; it asks
        // with the same number, 1, as the skip button there.
        rig.Tap(TimerSkip);
        rig.Prefs.GetInt("Reward").ShouldBe(1);
        rig.Loaded.ShouldBeEmpty();
    }

    [Fact]
    public void A_watched_coin_video_pays_1000_and_every_counter_shows_it()
    {
        using var rig = new HudRig(level: 2);
        rig.Hud.ShowLevelCompletePage();
        rig.Host.Seconds(1.6);
        // Called in place of a finished video: the win's 500 coins and the reward's 1000 make
        // 1500.
        Levelcompletehandler.Instance!.GiveReward();
        rig.Prefs.GetInt("STORECOINS").ShouldBe(1500);
        rig.Shown("LevelCompletePage/Panel/CoinPanel").ShouldBeFalse();
        rig.Get<UIText>("LevelCompletePage/Coins/Amount").Text.ShouldBe("1500");

        // The second rig takes over the 1500 coins, so the fail page's reward of 1000 brings them
        // to 2500.
        using var lost = new HudRig(level: 3, prefs: rig.Prefs);
        ToFailPage(lost);
        Levelfailhandler.Instance!.GiveRewardOnLevelFailed();
        lost.Prefs.GetInt("STORECOINS").ShouldBe(2500);
        lost.Get<UIText>("LevelFailPage/Coins/Amount").Text.ShouldBe("2500");
        UpdateMyCoins.Obj!.CoinsTxt!.Text.ShouldBe("2500");
    }

    [Fact]
    public void Every_page_reports_itself_to_the_orchestrator_with_the_level_of_the_moment()
    {
        using var log = Log.Capture();
        // The rig is disposed at the end of its block, before the next is built, so the two runs
        // report one after the other in the log.
        using (var rig = new HudRig(level: 3, ads: true))
        {
            rig.Hud.ShowLevelCompletePage();
            rig.Host.Seconds(1.6);
            rig.Tap("LevelCompletePage/Panel/Buttons/NextButton");
            rig.SettleLoads();
        }
        using (var rig = new HudRig(level: 4, ads: true))
        {
            ToFailPage(rig);
            rig.Tap("LevelFailPage/Panel/RetryButton");
            rig.SettleLoads();
        }
        // The win is played at level 3, yet its LC line says level 4, because the level has moved
        // on by the time that line is written. A retry does not move it, so the three lines of the
        // lost run all say 4.
        log.Lines.Where(l => l.StartsWith("ads: page", StringComparison.Ordinal)).ShouldBe(new[]
        {
            "ads: page InGame at level 3",
            "ads: page LCPage at level 3",
            "ads: page LC at level 4",
            "ads: page InGame at level 4",
            "ads: page LFPage at level 4",
            "ads: page LF at level 4",
        });
    }

    [Fact]
    public void Without_the_orchestrator_a_win_still_celebrates_and_nothing_is_reported()
    {
        using var log = Log.Capture();
        using var rig = new HudRig(level: 3);
        rig.Hud.ShowLevelCompletePage();
        rig.Host.Seconds(1.6);
        rig.Shown("LevelCompletePage").ShouldBeTrue();
        log.Lines.ShouldNotContain(l => l.StartsWith("ads: page", StringComparison.Ordinal));
    }
}
