/*
 * Wins a level in a headless HUD and checks both what the page shows and what it leaves in the
 * preferences. Tests start from Won, which seeds the stored unlock and coins, reports the win and
 * runs the clock until the page is open; one test does this by hand to follow the timing. They
 * then tap buttons by path and call SettleLoads, so that a requested scene load is finished before
 * Loaded and Levelnumber are read. The coins and the new unlock are already stored while the page
 * is open, before a button is pressed. Page handlers are reached through statics, so just one rig
 * is alive at a time.
 */
using Sluice.Engine;
using Sluice.Engine.UI;

namespace Sluice.Game.Tests.screens;

/// <summary>The level complete page through the pointer: payment, block progress, leading on, the boss-fight
/// title, the chest-box button and the congratulations after the last level.</summary>
public class LevelCompletePageTests
{
    private const string Page = "LevelCompletePage";
    private const string Next = Page + "/Panel/Buttons/NextButton";
    private const string Home = Page + "/Panel/Buttons/HomeButton";
    private const string Retry = Page + "/Panel/Buttons/RetryButton";
    private const string Boss = Page + "/Panel/Buttons/BossButton";

    /// <summary>Wins the rig's level and runs on until the page has opened and played its stars.</summary>
    private static HudRig Won(int level, int? unlocked = -1, int levelCount = 10, int keys = 0, int coins = 0)
    {
        var rig = new HudRig(level: level, levelCount: levelCount, keys: keys);
        // Null deletes the key, zero or more stores that number, and the default -1 leaves the
        // unlock the rig has set up itself.
        if (unlocked is null) rig.Prefs.DeleteKey("LEVELSUNLOCK");
        else if (unlocked >= 0) rig.Prefs.SetInt("LEVELSUNLOCK", unlocked.Value);
        // The coins are seeded before the win because the reward is added on top of them.
        rig.Prefs.SetInt("STORECOINS", coins);
        rig.Hud.ShowLevelCompletePage();
        // The HUD's own stars play first. After 1.6 s the page is open, but its stars still follow
        // about a second later.
        rig.Host.Seconds(1.6);
        rig.Shown(Page).ShouldBeTrue("the page opens after the HUD's stars");
        return rig;
    }

    /// <summary>
    /// Looked up on each use, so it follows the rig that is alive; it is null, and the use fails,
    /// without one.
    /// </summary>
    private static Levelcompletehandler Handler => Levelcompletehandler.Instance!;

    /// <summary>
    /// A win at the stored unlock moves it on by one (3 at 3 gives 4), a replayed lower level
    /// leaves it alone (2 at 7 stays 7), and with no stored key it becomes the level after the won
    /// one (7 gives 8). The level number ends one past the won level in each row, also when Home
    /// loads the menu instead of the game.
    /// </summary>
    [Theory]
    // level, stored unlock (null: absent), button -> stored unlock after, level after
    [InlineData(3, 3, "Next", 4, 4)]
    [InlineData(2, 7, "Next", 7, 3)]
    [InlineData(7, null, "Next", 8, 8)]
    [InlineData(6, 6, "Home", 7, 7)]
    [InlineData(1, 5, "Home", 5, 2)]
    [InlineData(8, 12, "Home", 12, 9)]
    public void Leaving_unlocks_the_next_level_only_from_the_furthest_one(int level, int? stored, string button, int unlockAfter, int levelAfter)
    {
        using var rig = Won(level, stored);
        rig.Tap(button == "Next" ? Next : Home);
        rig.SettleLoads();
        rig.Prefs.GetInt("LEVELSUNLOCK").ShouldBe(unlockAfter);
        Levelshandler.Levelnumber.ShouldBe(levelAfter);
        rig.Loaded.ShouldBe(new[] { button == "Next" ? "Game" : "Menu" });
    }

    /// <summary>
    /// Reopens the page, double taps Next and calls the button methods directly. Through all of it
    /// the balance must stay at 100 + 500 = 600, the unlock at 4 and the loads at one.
    /// </summary>
    [Fact]
    public void A_win_pays_500_once_whatever_is_tapped_or_called_again()
    {
        using var rig = Won(3, 3, coins: 100);
        rig.Prefs.GetInt("STORECOINS").ShouldBe(600);
        Handler.Availablecoinstext!.Text.ShouldBe("600");

        // the hero's goal call or the rate hook's callback coming twice, the page opened twice
        rig.Hud.ShowLevelCompletePage();
        Handler.Open();
        rig.Host.Seconds(1.6);
        rig.Prefs.GetInt("STORECOINS").ShouldBe(600);

        // a quick double tap on Next, then Next and Home again before the load has finished
        var page = Handler;
        // The point is taken once, before the first press, so that both taps land on the same spot
        // whatever the page does in between.
        var next = rig.Get<RectTransform>(Next).GetWorldRect().Center;
        rig.Host.Press(next);
        rig.Host.Frame();
        rig.Host.Release(next);
        rig.Host.Press(next);
        rig.Host.Frame();
        rig.Host.Release(next);
        // Direct calls go past the pointer, so the page itself has to ignore the repeats. A Home
        // that got through would add "Menu" to the loads.
        page.Nextbuttonfunc();
        page.HomeBtn();
        rig.SettleLoads();
        rig.Loaded.ShouldBe(new[] { "Game" });
        Levelshandler.Levelnumber.ShouldBe(4);
        rig.Prefs.GetInt("LEVELSUNLOCK").ShouldBe(4);
        rig.Prefs.GetInt("STORECOINS").ShouldBe(600);
    }

    [Fact]
    public void A_game_closed_on_the_page_keeps_the_coins_and_starts_on_the_next_level()
    {
        // Declared outside the using block so that the preferences outlive the first rig.
        MemoryPreferences store;
        using (var rig = Won(5, 5))
        {
            rig.Prefs.GetInt("STORECOINS").ShouldBe(500);
            store = rig.Prefs; // the player closes the game here, before any button
        }

        // The second rig is given nothing but the first one's preferences. The win at level 5 has
        // stored unlock 6, and that is where it starts.
        using var again = new HudRig(prefs: store);
        Levelshandler.Levelnumber.ShouldBe(6, "the won level is not offered again to be paid twice");
        store.GetInt("STORECOINS").ShouldBe(500);
    }

    [Fact]
    public void Retry_after_a_first_win_replays_the_same_level()
    {
        using var rig = Won(3, 3);
        rig.Tap(Retry);
        rig.SettleLoads();
        rig.Loaded.ShouldBe(new[] { "Game" });
        // The win has already raised the unlock to 4, so a plain load would open level 4. The flag
        // together with the selected number is what brings level 3 back.
        DontDestroyCanvas.Instance!.LevelUlter.ShouldBeTrue();
        DontDestroyCanvas.Instance.LevelNumSelected.ShouldBe(3);
        rig.Prefs.GetInt("LEVELSUNLOCK").ShouldBe(4);
    }

    /// <summary>
    /// The fill is the level's remainder by five in quarters: 12 leaves 2, which gives 0.5. Level 5
    /// leaves 0 and empties the bar, yet its four marks all stay done, so the marks can't be
    /// derived from the fill alone.
    /// </summary>
    [Theory]
    // level -> bar fill and marks (C done, N next, P to come)
    [InlineData(1, 0.25f, "CNPP")]
    [InlineData(3, 0.75f, "CCCN")]
    [InlineData(4, 1f, "CCCC")]
    [InlineData(5, 0f, "CCCC")]
    [InlineData(12, 0.5f, "CCNP")]
    public void The_page_shows_the_progress_through_the_block_of_five(int level, float fill, string marks)
    {
        using var rig = Won(level, levelCount: 20);
        Handler.FillBar!.FillAmount.ShouldBe(fill, 1e-4f);
        // The handler's three sample images define the looks; a mark's state is recognised by
        // sharing the top gradient colour of one of them.
        var looks = new Dictionary<char, UIImage> { ['C'] = Handler.Completedimg!, ['N'] = Handler.Nextlevelimg!, ['P'] = Handler.Pendingimg! };
        for (int i = 0; i < 4; i++)
        {
            var mark = Handler.Alllevelimgs[i];
            mark.GradientTop.ShouldBe(looks[marks[i]].GradientTop, $"mark {i}");
            mark.Transform.Find("Completed")!.GameObject.ActiveSelf.ShouldBe(marks[i] == 'C', $"tick on mark {i}");
        }
        Handler.Levelnumbertext!.Text.ShouldBe("LEVEL " + level);
        Handler.Rewardtext!.Text.ShouldBe("1000");
    }

    /// <summary>
    /// Levels 4, 9 and 14 are each followed by a multiple of five. There the boss button takes the
    /// place of Next, and the boss title runs before the load.
    /// </summary>
    [Theory]
    [InlineData(4)]
    [InlineData(9)]
    [InlineData(14)]
    public void Before_every_fifth_level_the_boss_title_leads_on(int level)
    {
        using var rig = Won(level, levelCount: 20);
        rig.Shown(Next).ShouldBeFalse();
        rig.Shown(Boss).ShouldBeTrue();

        rig.Tap(Boss);
        rig.Prefs.GetInt("LEVELSUNLOCK").ShouldBe(level + 1);
        Levelshandler.Levelnumber.ShouldBe(level + 1);
        rig.Shown(Page).ShouldBeFalse();
        rig.Shown("BossFightPage").ShouldBeTrue();
        rig.Shown("BossFightPage/Title").ShouldBeFalse();
        // The waits add up from the tap: title and crab by 0.12 s, the effect by 0.52 s, and 2.02
        // s is just past the two seconds after which the level loads.
        rig.Host.Seconds(0.12);
        rig.Shown("BossFightPage/Title").ShouldBeTrue();
        rig.Shown("BossFightPage/Crab").ShouldBeTrue();
        rig.Shown("BossFightPage/Effect").ShouldBeFalse();
        rig.Host.Seconds(0.4);
        rig.Shown("BossFightPage/Effect").ShouldBeTrue();
        rig.Loaded.ShouldBeEmpty();
        rig.Host.Seconds(1.5);
        rig.SettleLoads();
        rig.Loaded.ShouldBe(new[] { "Game" }); // once, two seconds after the title opened
        Levelshandler.Levelnumber.ShouldBe(level + 1);
    }

    /// <summary>
    /// Levels 5 and 10 are in the rows because the rule looks at the level that follows, not at the
    /// one just won: 6 and 11 are ordinary.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(5)]
    [InlineData(10)]
    public void Other_levels_lead_on_with_next(int level)
    {
        using var rig = Won(level, levelCount: 20);
        rig.Shown(Next).ShouldBeTrue();
        rig.Shown(Boss).ShouldBeFalse();
    }

    [Fact]
    public void Tapping_the_boss_title_loads_the_level_at_once()
    {
        using var rig = Won(4);
        rig.Tap(Boss);
        rig.Host.Seconds(0.6);
        rig.Tap("BossFightPage");
        // The tap comes 0.6 s into the title, and a wait limited to 1 still ends before the two
        // seconds are up, so a load seen here was caused by the tap.
        rig.Host.Until(() => rig.Loaded.Count > 0, 1).ShouldBeTrue("the tap loads the boss level before the title's own two seconds");
        // Runs past the title's own two seconds, where a timer left running would ask for a second
        // load.
        rig.Host.Seconds(2);
        rig.Loaded.ShouldBe(new[] { "Game" });
    }

    /// <summary>
    /// The bar shows the keys as a share of three: 2 keys fill two thirds, 3 fill it.
    /// </summary>
    [Theory]
    [InlineData(2, false, 2f / 3f)]
    [InlineData(3, true, 1f)]
    public void The_chest_box_button_shows_with_three_keys_and_opens_the_chest_box(int keys, bool shown, float bar)
    {
        using var rig = Won(4, keys: keys);
        const string button = Page + "/Panel/Chest/ChestBoxButton";
        rig.Shown(button).ShouldBe(shown);
        Handler.ChestBoxImg!.FillAmount.ShouldBe(bar, 1e-4f);
        if (!shown)
        {
            // The button is hidden in this case, so the method is called directly to prove that it
            // checks the keys itself.
            Handler.OpenChestBox(); // short of three keys the chests stay shut
            rig.Shown("ChestBoxPage").ShouldBeFalse();
            return;
        }
        rig.Tap(button);
        rig.Shown("ChestBoxPage").ShouldBeTrue();
        rig.Shown(button).ShouldBeFalse();
        rig.Prefs.GetInt("GameKeys").ShouldBe(3, "opening spends no key: each chest does");
        rig.Shown(Page).ShouldBeTrue("the chests open over the page");
    }

    [Fact]
    public void The_page_plays_its_own_stars_after_a_second()
    {
        // Won is left out because the clock matters from the win on: no star at 1.55 s, the first
        // by 2.55 s, the second by 3.05 s and the third by 3.55 s.
        using var rig = new HudRig(level: 2);
        rig.Hud.ShowLevelCompletePage();
        rig.Host.Seconds(1.55);
        bool[] Stars() => Handler.AllStars.Select(s => s.ActiveSelf).ToArray();
        Stars().ShouldBe(new[] { false, false, false });
        rig.Host.Seconds(1.0);
        Stars().ShouldBe(new[] { true, false, false });
        rig.Shown(Page + "/Effect").ShouldBeTrue();
        Handler.WatchVideoBtn!.GetComponent<Sluice.Engine.Animation.Animator>()!.Enabled.ShouldBeTrue();
        rig.Host.Seconds(0.5);
        Stars().ShouldBe(new[] { true, true, false });
        rig.Host.Seconds(0.5);
        Stars().ShouldBe(new[] { true, true, true });
        // The third star's clip is the last one given to the source.
        rig.Sound.OtherSource!.Clip.ShouldBe(rig.Stars[2]);
    }

    [Fact]
    public void After_the_last_level_the_congratulations_reset_starts_again_at_level_one()
    {
        using var rig = Won(8, 8, levelCount: 8, coins: 40);
        rig.Shown(Page + "/CongratulationsPage").ShouldBeTrue();
        // The last level pays like the others: 40 + 500 = 540.
        rig.Prefs.GetInt("STORECOINS").ShouldBe(540);

        // The reset has to bring both the stored unlock and the level number back to 1, since the
        // next load of the game opens the highest unlocked level.
        rig.Tap(Page + "/CongratulationsPage/Panel/ResetButton");
        rig.SettleLoads();
        rig.Prefs.GetInt("LEVELSUNLOCK").ShouldBe(1);
        Levelshandler.Levelnumber.ShouldBe(1);
        rig.Loaded.ShouldBe(new[] { "Game" });
        rig.Prefs.GetInt("STORECOINS").ShouldBe(540, "coins stay with the player");
    }

    [Fact]
    public void Below_the_last_level_there_is_no_congratulations()
    {
        // One level short of the count is the closest case that must not congratulate.
        using var rig = Won(7, levelCount: 8);
        rig.Shown(Page + "/CongratulationsPage").ShouldBeFalse();
    }
}
