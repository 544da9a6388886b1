/*
 * Drives the daily reward through the menu's popup and through CountdownTimer directly, on a clock
 * that moves when a test moves it. A PopupKit starts the session on given preferences, and Restart
 * begins it again with what was stored, which is how the tests tell kept state from state in
 * memory. OpenDaily and ClaimToday carry the usual path: open the popup, wait for the buttons,
 * claim, close the coin popup. Two times are at work: the wall clock decides whether the reward is
 * open, while host seconds drive the popup's buttons. After the wall clock moves, a frame or a
 * restart is needed before the popup shows it.
 */
using Sluice.Engine;
using Sluice.Game.Tests.Support;

namespace Sluice.Game.Tests.popups;

/// <summary>
/// The daily reward from the shipped menu, on a wall clock the test sets: a claim opens the next wait of a
/// day, which lasts across restarts to the second; the seventh claim of a run pays the bonus; the video
/// doubles a claim once; and a clock turned back never opens the reward twice nor shows a wait longer than a day.
/// </summary>
public class DailyRewardTests
{
    private const string Claim = "DailyReward/Panel/ClaimButton";
    private const string Double = "DailyReward/Panel/DoubleButton";
    private const string Countdown = "DailyReward/Panel/Timer/Time";
    private static readonly TimeSpan Day = TimeSpan.FromDays(1);

    /// <summary>
    /// Wait ends are stored as decimal text of the tick count, so the tests compare the stored
    /// strings exactly and not to the nearest second.
    /// </summary>
    private static string Ticks(DateTime t) => t.Ticks.ToString();

    /// <summary>A store whose timer has run before: no claim at once on the first start.</summary>
    private static void RunBefore(MemoryPreferences p) => p.SetInt("LOL", 69);

    /// <summary>Opens the popup with the menu's daily button and waits until its claim buttons have popped in.</summary>
    private static void OpenDaily(PopupKit kit)
    {
        kit.Session.Tap("MenuScreens/MainMenu/DailyButton");
        kit.Shown("DailyReward").ShouldBeTrue("the daily button opens the popup");
        // The wait is the buttons' delay plus their pop time, with 0.2 s to spare. Without it a
        // claim button would read as not pressable because it is still coming, and not because the
        // reward is shut.
        kit.Host.Seconds(Dailyrewardscript.ButtonsDelay + Dailyrewardscript.ButtonPopSeconds + 0.2);
    }

    /// <summary>Claims through the popup's claim button, then closes the coin popup the claim opens.</summary>
    private static void ClaimToday(PopupKit kit)
    {
        // Needs an open reward and fails with the clock's time if there is none. It ends with both
        // popups closed, so it can be called again as soon as a day has been added to the clock.
        OpenDaily(kit);
        kit.Pressable(Claim).ShouldBeTrue($"the reward is open at {kit.Clock.UtcNow:u}");
        kit.Tap(Claim);
        kit.Shown("CoinsClaim").ShouldBeTrue();
        kit.Back();
        kit.Shown("CoinsClaim").ShouldBeFalse();
    }

    /// <summary>
    /// Runs a frame first, so that the badge has had a chance to follow the latest claim or clock
    /// change before it is read.
    /// </summary>
    private static bool BadgeShown(PopupKit kit)
    {
        kit.Host.Frame();
        return kit.Session.Find("MenuScreens/MainMenu/DailyButton").Transform.Find("Badge")!.GameObject.ActiveInHierarchy;
    }

    [Fact]
    public void A_first_start_may_claim_at_once_and_the_claim_starts_the_days_wait()
    {
        // LOL is not set here, which makes this a first start; the start itself then writes 69,
        // the value RunBefore uses to pose as a later one.
        using var kit = new PopupKit(p => p.SetInt("STORECOINS", 500));
        kit.Prefs.GetInt("LOL").ShouldBe(69);
        kit.Prefs.HasKey("EndTime").ShouldBeFalse("the first wait starts with the first claim");
        BadgeShown(kit).ShouldBeTrue();

        OpenDaily(kit);
        kit.Shown("DailyReward/Panel/Timer").ShouldBeFalse();
        kit.Text(Claim + "/Label").ShouldBe("Claim");
        kit.Pressable(Double).ShouldBeTrue();
        kit.Tap(Claim);

        kit.Coins.ShouldBe(1500);
        StoreManager.GetcharacterStatus(4).ShouldBeTrue("the daily reward's character");
        kit.Shown("DailyReward").ShouldBeFalse("the claim button closes the popup");
        kit.Shown("CoinsClaim").ShouldBeTrue();
        kit.Text("CoinsClaim/Panel/Reward").ShouldBe("Your reward 1000 Coins");
        // Both keys hold the end of the new wait, a day after the claim. LastClaimTime is not the
        // moment of the claim, whatever its name says.
        kit.Prefs.GetString("EndTime").ShouldBe(Ticks(PopupKit.Start + Day));
        kit.Prefs.GetString("LastClaimTime").ShouldBe(Ticks(PopupKit.Start + Day));
        kit.Back();
        BadgeShown(kit).ShouldBeFalse();
    }

    [Fact]
    public void A_later_start_before_any_claim_begins_a_full_wait_and_keeps_it()
    {
        using var kit = new PopupKit(RunBefore);
        kit.Prefs.GetString("EndTime").ShouldBe(Ticks(PopupKit.Start + Day));
        // No claim has been made yet, so this stays at 0 although EndTime already holds a running
        // wait.
        kit.Prefs.GetString("LastClaimTime").ShouldBe("0");
        OpenDaily(kit);
        kit.Text(Countdown).ShouldBe("24:00:00");
        kit.Text(Claim + "/Label").ShouldBe("24:00:00", "the claim button counts down too");
        kit.Pressable(Claim).ShouldBeFalse();
        kit.Pressable(Double).ShouldBeFalse();

        // Five hours pass before the restart: a kept wait shows 24 - 5 = 19 hours, whereas one
        // begun again would show 24 and move EndTime.
        kit.Clock.Advance(TimeSpan.FromHours(5));
        kit.Restart();
        kit.Prefs.GetString("EndTime").ShouldBe(Ticks(PopupKit.Start + Day), "a restart does not start the wait again");
        OpenDaily(kit);
        kit.Text(Countdown).ShouldBe("19:00:00");
    }

    [Fact]
    public void The_wait_lasts_across_restarts_to_the_second()
    {
        using var kit = new PopupKit();
        ClaimToday(kit);

        // One second before the end is the last moment at which the reward must still be shut. The
        // step to exactly the end then has to open it, so the end itself counts as open.
        kit.Clock.UtcNow = PopupKit.Start + Day - TimeSpan.FromSeconds(1);
        kit.Restart();
        OpenDaily(kit);
        kit.Text(Countdown).ShouldBe("00:00:01");
        kit.Pressable(Claim).ShouldBeFalse("one second left still keeps the buttons off");
        kit.Pressable(Double).ShouldBeFalse();

        kit.Clock.Advance(TimeSpan.FromSeconds(1));
        // The popup stays open here, so a frame is enough for it to take in the new time and swap
        // the countdown for the buttons.
        kit.Host.Frame();
        kit.Pressable(Claim).ShouldBeTrue();
        kit.Pressable(Double).ShouldBeTrue();
        kit.Text(Claim + "/Label").ShouldBe("Claim");
        kit.Shown("DailyReward/Panel/Timer").ShouldBeFalse();
    }

    /// <summary>A claim at the start, then restarts with the clock at each offset from the claim: whether the reward is open,
    /// and the countdown it shows when it is not.</summary>
    public static TheoryData<string, (double Hours, bool Open, string? Left)[]> ClockMoves => new()
    {
        {
            "turned back three days, then set right an hour after the claim",
            new (double, bool, string?)[] { (-72, false, "24:00:00"), (1, false, "23:00:00"), (23.5, false, "00:30:00"), (24, true, null) }
        },
        {
            "turned back three days and left there",
            new (double, bool, string?)[] { (-72, false, "24:00:00"), (-60, false, "12:00:00"), (-48.01, false, "00:00:36"), (-48, true, null) }
        },
        {
            "turned back an hour, an hour after the claim",
            new (double, bool, string?)[] { (1, false, "23:00:00"), (0, false, "24:00:00"), (-1, false, "24:00:00"), (-0.5, false, "23:30:00"), (23.99, false, "00:00:36"), (24, true, null) }
        },
        {
            "turned back by more than a year",
            new (double, bool, string?)[] { (-9000, false, "24:00:00"), (-8977, false, "01:00:00"), (-8976, true, null) }
        },
        {
            "turned back, then back again further",
            new (double, bool, string?)[] { (-72, false, "24:00:00"), (-60, false, "12:00:00"), (-120, false, "24:00:00"), (-97, false, "01:00:00"), (-96, true, null) }
        },
    };

    /// <summary>
    /// Hours count from the claim, whose wait ends at +24. At -72 the wait would be 96 hours, so it
    /// is cut to 24 and ends at -48: 12 hours are left at -60, 36 seconds at -48.01. Going back
    /// further, to -120, cuts it again, to end at -96. Once the clock is past the claim again the
    /// first end counts: after the move to -1, with its end at +23, the time 23.99 still shows 36
    /// seconds.
    /// </summary>
    [Theory]
    [MemberData(nameof(ClockMoves))]
    public void A_clock_turned_back_never_opens_the_reward_early_and_never_shows_more_than_a_day(string name, (double Hours, bool Open, string? Left)[] moves)
    {
        using var kit = new PopupKit(p => p.SetInt("STORECOINS", 0));
        ClaimToday(kit);
        kit.Coins.ShouldBe(1000);
        foreach (var (hours, open, left) in moves)
        {
            kit.Clock.UtcNow = PopupKit.Start + TimeSpan.FromHours(hours);
            // A restart after each move means that the shortened wait must come from the store,
            // not from memory.
            kit.Restart();
            string at = $"{name}: at {hours:+0.##;-0.##} h";
            OpenDaily(kit);
            kit.Pressable(Claim).ShouldBe(open, at);
            kit.Pressable(Double).ShouldBe(open, at);
            if (left != null) kit.Text(Countdown).ShouldBe(left, at);
            // Closes the daily popup without a claim, even in the steps where the reward is open,
            // so the coins must stay as they were until the claim after the loop.
            kit.Back();
        }
        kit.Coins.ShouldBe(1000, "nothing more was paid on the way");
        // Each row ends on a step where the reward is open, which ClaimToday needs. For some rows
        // that moment lies before the first claim.
        ClaimToday(kit);
        kit.Coins.ShouldBe(2000);
        kit.Prefs.HasKey("ClockTurnedBackAt").ShouldBeFalse("a claim starts the next wait afresh");
    }

    /// <summary>
    /// The same cut without a restart: 30 hours back would leave 54 hours, shown as 24. Going 30
    /// hours forward returns to the moment of the claim, where the first wait has its full 24 hours
    /// left.
    /// </summary>
    [Fact]
    public void A_clock_turned_back_while_the_popup_shows_holds_the_wait_at_a_day()
    {
        using var kit = new PopupKit();
        ClaimToday(kit);
        OpenDaily(kit);
        kit.Clock.Advance(TimeSpan.FromHours(-30));
        kit.Host.Frame();
        kit.Text(Countdown).ShouldBe("24:00:00");
        kit.Clock.Advance(TimeSpan.FromHours(30));
        kit.Host.Frame();
        kit.Text(Countdown).ShouldBe("24:00:00", "set right again, the day's wait is as it was");
        kit.Pressable(Claim).ShouldBeFalse();
    }

    [Fact]
    public void Seven_claims_in_a_run_pay_the_bonus_on_the_seventh_and_a_new_run_counts_from_one()
    {
        // RunBefore makes the start open a wait instead of a reward, so a day is added before each
        // claim, the first included.
        using var kit = new PopupKit(p => { RunBefore(p); p.SetInt("STORECOINS", 0); });
        var paid = new List<int>();
        for (int claim = 1; claim <= 8; claim++)
        {
            kit.Clock.Advance(Day);
            int before = kit.Coins;
            ClaimToday(kit);
            paid.Add(kit.Coins - before);
        }
        // Six plain days, the bonus of 1200 on the seventh, and a plain day again on the eighth,
        // where the count has started over.
        paid.ShouldBe(new[] { 1000, 1000, 1000, 1000, 1000, 1000, 1200, 1000 });

        kit.Clock.Advance(Day);
        kit.Restart();
        int last = kit.Coins;
        ClaimToday(kit);
        (kit.Coins - last).ShouldBe(1000);
    }

    [Fact]
    public void The_double_button_asks_for_video_five_and_its_end_pays_twice_the_day_once()
    {
        using var kit = new PopupKit(p => p.SetInt("STORECOINS", 100));
        // the ad adapter, where the menu scene does not carry one yet
        if (!admanager.instance.Alive()) kit.Ads.GameObject.AddComponent<admanager>();
        // The first start leaves the reward open, so the double button can be pressed without
        // moving the clock.
        OpenDaily(kit);
        kit.Tap(Double);
        kit.Prefs.GetInt("Reward").ShouldBe(5, "the rewarded video asked for is the daily reward's");
        kit.Coins.ShouldBe(100, "nothing is paid before the video was watched");

        // what the ad adapter calls when the video of code 5 has been watched to its end
        CountdownTimer.Instance.ShouldNotBeNull().DoubleReward();
        // The 100 coins from the start plus twice the day's 1000.
        kit.Coins.ShouldBe(2100);
        StoreManager.GetcharacterStatus(4).ShouldBeTrue();
        kit.Shown("DailyReward").ShouldBeFalse();
        kit.Text("CoinsClaim/Panel/Thanks").ShouldBe("Thank you for Watching!");
        kit.Text("CoinsClaim/Panel/Reward").ShouldBe("Your reward 2000 Coins");

        // The payment above has started the next wait, so neither call finds an open reward. The
        // unchanged EndTime shows that they do not push the wait further out either.
        CountdownTimer.Instance.DoubleReward();
        CountdownTimer.Instance.GiveReward();
        kit.Coins.ShouldBe(2100, "a second reward event, or a claim after it, pays nothing");
        kit.Prefs.GetString("EndTime").ShouldBe(Ticks(PopupKit.Start + Day));
    }

    public static TheoryData<bool, int, int, bool> Claims => new()
    {
        // doubled, claims already made this run, coins, character 4 unlocked
        { false, 0, 1000, true },
        { true, 0, 2000, true },
        { false, 6, 1200, false },
        { true, 6, 2400, false },
    };

    /// <summary>
    /// Days count from 0, so day 6 is the seventh claim: 1200, or 2400 doubled, after which the
    /// count goes back to 0. Day 0 pays 1000 or 2000, unlocks character 4 and moves on to 1.
    /// </summary>
    [Theory]
    [MemberData(nameof(Claims))]
    public void A_claim_pays_by_its_day_of_the_run(bool doubled, int day, int coins, bool character)
    {
        using var kit = new PopupKit(p => p.SetInt("STORECOINS", 0));
        // The count is static and set straight on the class after the start, so the seventh claim
        // can be tested without making six before it. The store has no earlier claim, hence
        // character 4 is still locked in those rows.
        CountdownTimer.rewardDay = day;
        var timer = CountdownTimer.Instance.ShouldNotBeNull();
        if (doubled) timer.DoubleReward();
        else timer.GiveReward();
        kit.Coins.ShouldBe(coins);
        StoreManager.GetcharacterStatus(4).ShouldBe(character);
        CountdownTimer.rewardDay.ShouldBe(day == 6 ? 0 : day + 1);
    }

    [Fact]
    public void The_claim_buttons_come_three_seconds_after_the_popup_and_sooner_after_an_early_close()
    {
        using var kit = new PopupKit();
        kit.Ads.Sessionpopupopened.ShouldBeFalse();
        kit.Session.Tap("MenuScreens/MainMenu/DailyButton");
        kit.Ads.Sessionpopupopened.ShouldBeTrue();
        // Checked on both sides of the three seconds: hidden at 2.9, shown at 3.1.
        kit.Host.Seconds(2.9);
        kit.Shown(Claim).ShouldBeFalse();
        kit.Shown(Double).ShouldBeFalse();
        kit.Host.Seconds(0.2);
        kit.Shown(Claim).ShouldBeTrue();
        kit.Shown(Double).ShouldBeTrue();

        // closed two seconds after opening: the time shown so far counts for the next opening
        kit.Tap("DailyReward/Panel/CloseButton");
        kit.Shown("DailyReward").ShouldBeFalse();
        kit.Session.Tap("MenuScreens/MainMenu/DailyButton");
        kit.Host.Seconds(2);
        kit.Tap("DailyReward/Panel/CloseButton");
        kit.Session.Tap("MenuScreens/MainMenu/DailyButton");
        // The second opening lasted 2 s, so 1.1 s more make 3.1 and bring the buttons. That they
        // are hidden at first shows that the 3.1 s of the first opening, which had already brought
        // them, are not added as well.
        kit.Shown(Claim).ShouldBeFalse();
        kit.Host.Seconds(1.1);
        kit.Shown(Claim).ShouldBeTrue();
    }

    [Fact]
    public void A_menu_ad_on_screen_holds_the_claim_buttons_back()
    {
        using var kit = new PopupKit();
        kit.Ads.IsMenuadloaded = true;
        kit.Session.Tap("MenuScreens/MainMenu/DailyButton");
        // Five seconds would be ample without the ad, but none of them count: once the flag is
        // cleared the full three seconds run, with the buttons hidden at 2.9 and shown at 3.1.
        kit.Host.Seconds(5);
        kit.Shown(Claim).ShouldBeFalse();
        kit.Ads.IsMenuadloaded = false;
        kit.Host.Seconds(2.9);
        kit.Shown(Claim).ShouldBeFalse();
        kit.Host.Seconds(0.2);
        kit.Shown(Claim).ShouldBeTrue();
    }

    [Fact]
    public void The_two_looks_take_turns_from_opening_to_opening_and_across_restarts()
    {
        using var kit = new PopupKit();
        var looks = new List<string>();
        // Opens the popup, notes the look it shows and closes it, so that each call is one whole
        // opening.
        void Look()
        {
            kit.Session.Tap("MenuScreens/MainMenu/DailyButton");
            looks.Add(Dailyrewardscript.Instance.ShouldNotBeNull().ShownLook.ShouldNotBeNull().Name);
            kit.Back();
            kit.Shown("DailyReward").ShouldBeFalse("the back key closes the popup");
        }
        Look();
        Look();
        Look();
        // Three openings end on Sunrise. Starlit after the restart shows that the turn was stored,
        // since a fresh start begins with Sunrise.
        kit.Restart();
        Look();
        looks.ShouldBe(new[] { "Sunrise", "Starlit", "Sunrise", "Starlit" });
    }

    /// <summary>
    /// Four ways to fail: no number at all, a negative tick count, a number too large for a long,
    /// and one that fits a long but lies past the last tick a DateTime can hold. Each must be
    /// replaced by a full day from now, neither stopping the start nor opening the reward.
    /// </summary>
    [Theory]
    [InlineData("tomorrow")]
    [InlineData("-5")]
    [InlineData("99999999999999999999")]
    [InlineData("3155378976000000001")]
    public void A_stored_wait_that_is_not_a_time_starts_a_new_day(string stored)
    {
        using var kit = new PopupKit(p => { RunBefore(p); p.SetString("EndTime", stored); });
        kit.Prefs.GetString("EndTime").ShouldBe(Ticks(PopupKit.Start + Day));
        CountdownTimer.Instance.ShouldNotBeNull().IsClaimable.ShouldBeFalse();
    }

    /// <summary>
    /// This value is a valid time, so it is the limit of a day that must catch it. The limit is
    /// fixed when first applied: after one day the reward opens, where a limit counted anew from
    /// each moment would keep it shut for good.
    /// </summary>
    [Fact]
    public void A_wait_stored_far_in_the_future_lasts_a_day_from_now()
    {
        using var kit = new PopupKit(p => { RunBefore(p); p.SetString("EndTime", Ticks(new DateTime(9000, 1, 1, 0, 0, 0, DateTimeKind.Utc))); });
        OpenDaily(kit);
        kit.Text(Countdown).ShouldBe("24:00:00");
        kit.Clock.Advance(Day);
        kit.Host.Frame();
        kit.Pressable(Claim).ShouldBeTrue();
    }

    /// <summary>
    /// Uses the real SQLite store in a folder of its own instead of the kit's preferences, so the
    /// wait has to survive the store being closed and opened again.
    /// </summary>
    [Fact]
    public void The_days_wait_is_kept_in_the_progress_file_from_one_start_to_the_next()
    {
        string folder = Path.Combine(Path.GetTempPath(), "sluice-daily-" + Guid.NewGuid().ToString("N"));
        var clock = new ManualWallClock(PopupKit.Start);
        // Both sessions run in one process, so ResetRun comes before each start. The store and the
        // shared clock are handed over in the setup, before the session runs on to the menu.
        GameSession Start(SqlitePreferences store)
        {
            SluiceGame.ResetRun();
            var session = GameSession.Start(setup: r =>
            {
                r.SetService<IPreferences>(store);
                r.SetService<IWallClock>(clock);
            });
            session.UntilMenu();
            return session;
        }
        SqlitePreferences Open()
        {
            var opening = SqlitePreferences.OpenFolder(folder);
            // Insists on a store that saves, with its notice as the message, so that a folder that
            // cannot be used fails here and not later as a lost wait.
            opening.Mode.ShouldBe(PrefsMode.Saving, opening.Notice);
            return (SqlitePreferences)opening.Store!;
        }
        try
        {
            // The session is declared inside the block and so is disposed before its store, and
            // the store is closed before the second one opens the same folder.
            using (var store = Open())
            {
                store.SetString(AdManager.WelcomeGiftKey, "true");
                store.SetInt(AdManager.ShowMenuKey, 1);
                using var first = Start(store);
                CountdownTimer.Instance.ShouldNotBeNull().GiveReward();
                store.GetInt("STORECOINS").ShouldBe(1000);
            }

            clock.Advance(TimeSpan.FromHours(23));
            using (var store = Open())
            {
                store.GetString("EndTime").ShouldBe(Ticks(PopupKit.Start + Day));
                using var second = Start(store);
                var timer = CountdownTimer.Instance.ShouldNotBeNull();
                timer.IsClaimable.ShouldBeFalse();
                CountdownTimer.CountdownText(timer.Remaining).ShouldBe("01:00:00");
                // One hour is left, so this call must pay nothing and leave the wait alone. An
                // hour later the reward opens as planned, and the total is 2000: one claim from
                // each start.
                timer.GiveReward();
                clock.Advance(TimeSpan.FromHours(1));
                timer.IsClaimable.ShouldBeTrue();
                timer.GiveReward();
                store.GetInt("STORECOINS").ShouldBe(2000, "the claim an hour early paid nothing");
            }
        }
        finally
        {
            // A file still in use may keep the folder from being deleted. That is let go, so that
            // the clean-up neither fails a passing test nor hides the real failure of another.
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
        }
    }
}
