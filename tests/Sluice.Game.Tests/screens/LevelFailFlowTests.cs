/*
 * Follows a lost level from the HUD's fail call through the countdown to the fail page, and from
 * there to a retry or a skip. ShowLevelFailPage opens the countdown; its end, or a tap on the
 * decline button, leads to the fail page. That button is hidden for the first three seconds, so
 * tests that need the fail page quickly wait 3.1 s and tap it. A skip is reported by calling the
 * fail handler directly, in the place of a finished video. Scene loads are read from the rig's
 * list after SettleLoads.
 */
using Sluice.Engine;
using Sluice.Engine.UI;

namespace Sluice.Game.Tests.screens;

/// <summary>A lost level: the real-time fail timer, its decline button, the fail page's retry and the skip.</summary>
public class LevelFailFlowTests
{
    private const string Timer = "FailTimerPanel";
    private const string NoThanks = Timer + "/Panel/NoThanksButton";
    private const string FailPage = "LevelFailPage";

    private static string Count(HudRig rig) => rig.Get<UIText>(Timer + "/Panel/Countdown/Face/Seconds").Text;

    [Fact]
    public void The_timer_counts_ten_seconds_offers_the_decline_after_three_then_opens_the_fail_page()
    {
        using var rig = new HudRig(level: 4);
        rig.Hud.ShowLevelFailPage();
        rig.Shown(Timer).ShouldBeTrue();
        Count(rig).ShouldBe("10");
        rig.Shown(NoThanks).ShouldBeFalse();

        // The face shows the remaining seconds rounded up: 7.1 left reads 8, 6.95 left reads 7,
        // and 0.15 left still reads 1.
        rig.Host.Seconds(2.9);
        Count(rig).ShouldBe("8");
        rig.Shown(NoThanks).ShouldBeFalse();
        rig.Host.Seconds(0.15);
        Count(rig).ShouldBe("7");
        rig.Shown(NoThanks).ShouldBeTrue();

        rig.Host.Seconds(6.8); // 9.85 s
        Count(rig).ShouldBe("1");
        rig.Shown(FailPage).ShouldBeFalse();
        // Brings the total to 10.05 s, just past the end of the count.
        rig.Host.Seconds(0.2);
        rig.Shown(Timer).ShouldBeFalse();
        rig.Shown(FailPage).ShouldBeTrue();
    }

    [Fact]
    public void The_timer_keeps_counting_in_real_time_while_the_game_is_frozen()
    {
        using var rig = new HudRig(level: 4);
        rig.Hud.ShowLevelFailPage();
        rig.Hud.PauseGame();
        // The waits reach 3.1 s for the button and 10.1 s for the page while TimeScale is 0, so a
        // count on scaled time would get to neither.
        rig.Host.Seconds(2.1);
        rig.Host.Clock.TimeScale.ShouldBe(0f);

        rig.Host.Seconds(1);
        rig.Shown(NoThanks).ShouldBeTrue();
        rig.Host.Seconds(7);
        rig.Host.Clock.TimeScale.ShouldBe(0f);
        rig.Shown(FailPage).ShouldBeTrue();
    }

    [Fact]
    public void Declining_stops_the_count_and_opens_the_fail_page_at_once()
    {
        using var rig = new HudRig(level: 4);
        rig.Hud.ShowLevelFailPage();
        rig.Host.Seconds(5);
        Count(rig).ShouldBe("5");
        rig.Tap(NoThanks);
        rig.Shown(Timer).ShouldBeFalse();
        rig.Shown(FailPage).ShouldBeTrue();

        // Five seconds were left at the tap, so six more pass the point where the count would have
        // ended. The text of the hidden panel still reads 5, which shows that the count stopped
        // and was not merely covered.
        rig.Host.Seconds(6);
        Count(rig).ShouldBe("5");
        rig.Shown(FailPage).ShouldBeTrue();
    }

    [Fact]
    public void Retry_on_the_fail_page_reloads_the_same_level_unfrozen()
    {
        using var rig = new HudRig(level: 6);
        rig.Hud.ShowLevelFailPage();
        rig.Hud.PauseGame();
        rig.Host.Seconds(3.1);
        rig.Tap(NoThanks);
        rig.Tap(FailPage + "/Panel/RetryButton");
        // Read before the load settles, so it is the tap that unfreezes the clock and not the new
        // scene.
        rig.Host.Clock.TimeScale.ShouldBe(1f);
        rig.SettleLoads();
        rig.Loaded.ShouldBe(new[] { "Game" });
        Levelshandler.Levelnumber.ShouldBe(6);
        rig.Prefs.GetInt("LEVELSUNLOCK").ShouldBe(6);
    }

    /// <summary>
    /// The unlock follows the same rule as a win: 4 at 4 gives 5, 2 at 9 stays 9, and a missing key
    /// ends at 7 after level 6. The level loaded is the one after the skipped level, not the
    /// highest unlocked.
    /// </summary>
    [Theory]
    // level, stored unlock (null: absent) -> stored after, level after
    [InlineData(4, 4, 5, 5)]
    [InlineData(2, 9, 9, 3)]
    [InlineData(6, null, 7, 7)]
    public void A_watched_skip_unlocks_the_next_level_and_loads_it_after_a_moment(int level, int? stored, int unlockAfter, int levelAfter)
    {
        using var rig = new HudRig(level: level);
        // The rig stores an unlock of its own, so the absent case has to delete the key.
        if (stored is null) rig.Prefs.DeleteKey("LEVELSUNLOCK");
        else rig.Prefs.SetInt("LEVELSUNLOCK", stored.Value);
        rig.Hud.ShowLevelFailPage();
        rig.Host.Seconds(3.1);
        rig.Tap(NoThanks);

        Levelfailhandler.Instance!.SkipLevelOnLevelFailed(); // the adapter, after the video
        rig.Shown("SkipLevelOverlay").ShouldBeTrue();
        rig.Prefs.GetInt("LEVELSUNLOCK").ShouldBe(unlockAfter, "the watched skip is kept even if the game closes now");
        // The load is asked for between 1.4 s and 1.55 s after the report, and until then the
        // level number must not move.
        rig.Host.Seconds(1.4);
        rig.Loaded.ShouldBeEmpty();
        Levelshandler.Levelnumber.ShouldBe(level);

        rig.Host.Seconds(0.15);
        rig.SettleLoads();
        rig.Loaded.ShouldBe(new[] { "Game" });
        rig.Prefs.GetInt("LEVELSUNLOCK").ShouldBe(unlockAfter);
        Levelshandler.Levelnumber.ShouldBe(levelAfter);
    }

    [Fact]
    public void A_skip_reported_twice_skips_one_level()
    {
        using var rig = new HudRig(level: 3);
        rig.Hud.ShowLevelFailPage();
        rig.Host.Seconds(3.1);
        rig.Tap(NoThanks);
        Levelfailhandler.Instance!.SkipLevelOnLevelFailed();
        rig.Host.Seconds(0.5);
        // The second report arrives while the first one's load is still waiting. Counted twice, it
        // would end at level 5.
        Levelfailhandler.Instance!.SkipLevelOnLevelFailed();
        // Reaches 2.1 s after the first report and 1.6 s after the second, so a load delayed from
        // either would have shown by now.
        rig.Host.Seconds(1.6);
        rig.SettleLoads();
        rig.Loaded.ShouldBe(new[] { "Game" });
        Levelshandler.Levelnumber.ShouldBe(4);
        rig.Prefs.GetInt("LEVELSUNLOCK").ShouldBe(4);
    }

    [Fact]
    public void A_skip_unfreezes_the_game_and_closes_the_pause_panel()
    {
        using var rig = new HudRig(level: 3);
        rig.Hud.ShowLevelFailPage();
        rig.Hud.PauseGame();
        rig.Host.Seconds(3.1);
        rig.Tap(NoThanks);
        Levelfailhandler.Instance!.SkipLevelOnLevelFailed();
        // No time runs between the skip and these checks: the call itself has to close the panel
        // and restore the clock.
        rig.Shown("PausePanel").ShouldBeFalse();
        rig.Host.Clock.TimeScale.ShouldBe(1f);
    }

    /// <summary>
    /// Level 10 of 10 has no next level to skip to.
    /// </summary>
    [Theory]
    [InlineData(9, 10, true)]
    [InlineData(10, 10, false)]
    public void The_skip_offer_is_hidden_on_the_last_level(int level, int count, bool shown)
    {
        using var rig = new HudRig(level: level, levelCount: count);
        rig.Hud.ShowLevelFailPage();
        rig.Host.Seconds(3.1);
        rig.Tap(NoThanks);
        rig.Shown(FailPage + "/Panel/SkipButton").ShouldBe(shown);
    }

    [Fact]
    public void A_death_after_the_win_opens_no_fail_timer()
    {
        using var rig = new HudRig(level: 2);
        rig.Hud.ShowLevelCompletePage();
        rig.Hud.ShowLevelFailPage();
        // The timer normally shows in the same call as ShowLevelFailPage, so its absence can be
        // checked without running the clock.
        rig.Shown(Timer).ShouldBeFalse();
    }
}
