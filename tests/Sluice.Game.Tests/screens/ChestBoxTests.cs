/*
 * Tests the chests in two parts: the prize draw alone, with seeded Random objects, and the whole
 * chest page through a HudRig. Opened wins level 6 with three keys, goes through the level
 * complete page and seeds the page's dice; the tests then press chests and compare the stored keys
 * and coins with what the page displays. The page is reached through Chestboxhandler.Instance, so
 * Opened has to run before Chest is used. Time moves only when a test steps the rig's host, which
 * is why waits are written as delays plus a small margin.
 */
using Sluice.Engine;
using Sluice.Engine.UI;

namespace Sluice.Game.Tests.screens;

/// <summary>The prize table of the chests, drawn many times from seeded dice.</summary>
public class ChestPrizeTableTests
{
    // the prizes a chest holds and how many of the table's 23 entries carry each
    private static readonly Dictionary<int, int> Entries = new()
    {
        [200] = 2, [250] = 4, [300] = 1, [320] = 1, [350] = 2, [375] = 1, [400] = 2,
        [450] = 4, [500] = 2, [550] = 2, [600] = 1, [650] = 1,
    };

    [Theory]
    [InlineData(1)]
    [InlineData(2024)]
    [InlineData(987654)]
    public void Every_prize_comes_up_as_often_as_the_table_lists_it_and_nothing_else_does(int seed)
    {
        // 46,000 draws are 2,000 for each of the 23 entries, so 200 with two entries should come
        // up about 4,000 times. The tolerance of 0.006 below is over three standard deviations for
        // the commonest prizes, yet far less than the 0.043 that one entry more or less would
        // shift a share.
        const int draws = 46_000;
        var dice = new Random(seed);
        var counts = new Dictionary<int, int>();
        for (int i = 0; i < draws; i++)
        {
            int prize = Chestboxhandler.Draw(dice);
            counts[prize] = counts.GetValueOrDefault(prize) + 1;
        }
        // The key sets are compared before the shares, because counts[prize] throws for a prize
        // that was never drawn. This check also catches a prize outside the table, which the loop
        // over Entries would not see.
        counts.Keys.OrderBy(k => k).ShouldBe(Entries.Keys.OrderBy(k => k), "every prize is reachable and there are no others");
        foreach (var (prize, entries) in Entries)
            (counts[prize] / (double)draws).ShouldBe(entries / 23.0, 0.006, $"share of {prize}");
        // Four entries against two: about 8,000 draws against 4,000. The next pair is four against
        // one, so about 8,000 against 2,000.
        counts[250].ShouldBeGreaterThan(counts[500]);
        counts[450].ShouldBeGreaterThan(counts[650]);
    }

    [Fact]
    public void Seeded_dice_draw_the_same_prizes_again()
    {
        // Two generators with equal seeds must give the same 50 prizes in the same order, which
        // holds only while Draw takes its randomness from the dice it is handed.
        var a = new Random(5);
        var b = new Random(5);
        Enumerable.Range(0, 50).Select(_ => Chestboxhandler.Draw(a)).ShouldBe(Enumerable.Range(0, 50).Select(_ => Chestboxhandler.Draw(b)));
    }
}

/// <summary>
/// The chest-box page through the pointer, opened from the level complete page with three keys: keys spent
/// press by press, prizes shown and paid, the coins flying to the counter, the refill offer and closing.
/// </summary>
public class ChestBoxPageTests
{
    private const string Page = "ChestBoxPage";
    private static string Box(int n) => $"{Page}/Panel/Grid/Box_{n}";

    /// <summary>
    /// Looked up on every use and not cached, since each test builds its own rig and with it a new
    /// page.
    /// </summary>
    private static Chestboxhandler Chest => Chestboxhandler.Instance!;

    /// <summary>Wins level 6 with three keys, taps "Open!" on the level complete page and waits for the chests,
    /// with <paramref name="coins"/> in the store once the win has paid.</summary>
    private static HudRig Opened(int coins = 1000, bool ads = false, int seed = 3)
    {
        var rig = new HudRig(level: 6, keys: 3, ads: ads);
        // The win adds LevelCoins, so the store begins that much lower. With coins: 0 it begins at
        // minus LevelCoins and the win brings it to exactly 0, which lets a test read the balance
        // as the sum of the prizes.
        rig.Prefs.SetInt("STORECOINS", coins - Levelcompletehandler.LevelCoins);
        rig.Hud.ShowLevelCompletePage();
        // The star and key sequence runs about 1.5 seconds before the level complete page opens;
        // the button cannot be tapped earlier.
        rig.Host.Seconds(1.6);
        rig.Tap("LevelCompletePage/Panel/Chest/ChestBoxButton");
        rig.Host.Frame();
        rig.Shown(Page).ShouldBeTrue("the Open! button opens the chests");
        rig.Shown("LevelCompletePage/Panel/Chest/ChestBoxButton").ShouldBeFalse();
        // The dice are swapped once the page is up and before the first press, so the seed decides
        // every prize a test sees.
        Chest.Dice = new Random(seed);
        rig.Host.Seconds(0.8); // the panel has grown in
        return rig;
    }

    /// <summary>
    /// One frame after the tap is enough for the key and coins to be stored but too short for the
    /// prize to be revealed, so callers can look at the state in between.
    /// </summary>
    private static void Press(HudRig rig, int box)
    {
        rig.Tap(Box(box));
        rig.Host.Frame();
    }

    private static bool Open(HudRig rig, int box) => rig.Find(Box(box)).GetComponent<Sluice.Engine.Animation.Animator>()!.IsInState("Open");

    /// <summary>
    /// A shut chest yields an empty text. Callers that cut off the dollar sign and parse the rest
    /// need the reveal to have happened first.
    /// </summary>
    private static string PrizeShown(HudRig rig, int box) =>
        rig.Shown(Box(box) + "/Prize") ? rig.Get<UIText>(Box(box) + "/Prize/Amount").Text : "";

    private static bool[] KeyIcons => Chest.AllKEYS.Select(k => k.ActiveSelf).ToArray();

    [Fact]
    public void Three_presses_spend_the_three_keys_and_pay_exactly_the_prizes_shown()
    {
        using var rig = Opened(coins: 1000);
        var paid = 0;
        // The icons go out from the last to the first: two keys left light the first two icons,
        // one key only the first.
        var expectedIcons = new[] { new[] { true, true, false }, new[] { true, false, false }, new[] { false, false, false } };
        int[] boxes = { 2, 5, 9 };
        for (int i = 0; i < 3; i++)
        {
            // Read before the press because the coins are stored with the press, not with the
            // reveal; a later reading would already contain the prize.
            int before = rig.Prefs.GetInt("STORECOINS");
            Press(rig, boxes[i]);
            rig.Prefs.GetInt("GameKeys").ShouldBe(2 - i, "one key per press");
            KeyIcons.ShouldBe(expectedIcons[i]);
            rig.KeysShown.ShouldBe(expectedIcons[i], "the HUD's key tray behind the pages agrees");
            rig.Shown(Page + "/Panel/WatchVideoButton").ShouldBe(i == 2, "the refill offer comes with the last key");
            // The extra 0.05 seconds carry the clock past the reveal delay even when frames do not
            // end exactly on it.
            rig.Host.Seconds(Chestboxhandler.RevealDelay + 0.05);
            Open(rig, boxes[i]).ShouldBeTrue();
            var shown = PrizeShown(rig, boxes[i]);
            shown.ShouldStartWith("$");
            int prize = int.Parse(shown[1..]);
            Chestboxhandler.Prizes.ShouldContain(prize);
            (rig.Prefs.GetInt("STORECOINS") - before).ShouldBe(prize, "the chest pays what it shows");
            // The sum of the labels is kept apart from the page's own total, so the Won label,
            // TopPrizeTotal and the store are each held against an independent figure.
            paid += prize;
            rig.Get<UIText>(Page + "/Panel/Won/Amount").Text.ShouldBe("$" + paid);
            rig.Host.Seconds(1);
        }
        rig.Prefs.GetInt("STORECOINS").ShouldBe(1000 + paid);
        Chest.TopPrizeTotal.ShouldBe(paid);

        // no key left: a fourth chest stays shut, pays nothing and the keys stay at 0
        Press(rig, 1);
        rig.Host.Seconds(1);
        Open(rig, 1).ShouldBeFalse();
        PrizeShown(rig, 1).ShouldBe("");
        rig.Prefs.GetInt("GameKeys").ShouldBe(0);
        rig.Prefs.GetInt("STORECOINS").ShouldBe(1000 + paid);
        rig.Host.Runtime.TakeErrors().ShouldBeEmpty();
    }

    [Fact]
    public void Two_chests_pressed_at_once_each_show_their_own_prize_and_one_chest_never_pays_twice()
    {
        using var rig = Opened(coins: 0);
        // The handler is called directly, with no frame between the calls, so all three arrive
        // before any reveal. The repeated chest 6 must be ignored: three keys minus two chests
        // leaves one.
        Chest.Chestboxpressedfunc(rig.Find(Box(4)));
        Chest.Chestboxpressedfunc(rig.Find(Box(6)));
        Chest.Chestboxpressedfunc(rig.Find(Box(6)));
        rig.Prefs.GetInt("GameKeys").ShouldBe(1);
        rig.Host.Seconds(Chestboxhandler.RevealDelay + 0.05);
        var a = int.Parse(PrizeShown(rig, 4)[1..]);
        var b = int.Parse(PrizeShown(rig, 6)[1..]);
        // The balance started at 0, so a second payment for chest 6 would make it larger than a +
        // b.
        rig.Prefs.GetInt("STORECOINS").ShouldBe(a + b);
        rig.Get<UIText>(Page + "/Panel/Won/Amount").Text.ShouldBe("$" + (a + b));
    }

    [Fact]
    public void A_game_closed_before_the_prize_shows_has_spent_the_key_and_been_paid()
    {
        using var rig = Opened(coins: 100);
        Press(rig, 3);
        rig.Shown(Box(3) + "/Prize").ShouldBeFalse("the prize is not shown yet");
        // Both values are read before the reveal delay has passed. If payment waited for the
        // reveal, quitting here would lose the key without a prize.
        int keys = rig.Prefs.GetInt("GameKeys");
        int coins = rig.Prefs.GetInt("STORECOINS");
        (keys, coins > 100).ShouldBe((2, true), "the key and the prize it bought are stored together");
    }

    [Fact]
    public void The_coins_fly_into_the_counter_which_counts_up_to_the_new_balance_and_then_are_gone()
    {
        using var rig = Opened(coins: 2000);
        var counter = rig.Get<UIText>(Page + "/Coins/Amount");
        var flight = rig.Find(Page + "/Flight");
        var target = rig.Find(Page + "/Coins/Coin").Transform.Position;
        Press(rig, 5);
        rig.Host.Seconds(Chestboxhandler.BurstDelay + 0.05);
        // The list keeps hold of these very coins, so the later distance is measured on the same
        // objects even after some have been hidden or have left the flight.
        var coins = flight.Transform.Children.Where(c => c.GameObject.ActiveSelf).Select(c => c.GameObject).ToList();
        coins.Count.ShouldBe(Chestboxhandler.BurstCoins);
        var startDistance = coins.Average(c => (c.Transform.Position - target).Length());
        rig.Host.Seconds(0.8);
        // Coins already destroyed are left out by Alive. At least one must still exist at this
        // moment, as Average throws on an empty sequence.
        coins.Where(c => c.Alive()).Average(c => (c.Transform.Position - target).Length()).ShouldBeLessThan(startDistance * 0.7f, "the coins head for the counter");
        rig.Host.Seconds(3);
        flight.Transform.Children.Count(c => c.GameObject.ActiveSelf).ShouldBe(0, "every coin is cleared away");
        counter.Text.ShouldBe(rig.Prefs.GetInt("STORECOINS").ToString());
    }

    /// <summary>
    /// The orchestrator's answer to the refill video. Where it still holds the page's callback, it is answered as the
    /// ad network would; the stand-in orchestrator answers "not watched" at once, so the test then gives the answer
    /// the page registered.
    /// </summary>
    private static void AnswerVideo(bool watched)
    {
        var ads = AdManager.instance!;
        if (ads.RewardSuccessEvent != null) ads.VideoWatchedSuccessfully(watched);
        else Chest.RefillAnswer(watched);
    }

    [Fact]
    public void A_watched_refill_video_brings_three_keys_and_shuts_every_chest_and_an_unwatched_one_nothing()
    {
        using var rig = Opened(coins: 0, ads: true);
        foreach (var b in new[] { 1, 2, 3 })
        {
            Press(rig, b);
            rig.Host.Seconds(0.5);
        }
        // Kept for the end of the test, where the total must have grown beyond it; a refill that
        // reset the total would fail there.
        int won = Chest.TopPrizeTotal;
        won.ShouldBeGreaterThan(0);

        rig.Tap(Page + "/Panel/WatchVideoButton");
        rig.Host.Frame();
        // The refusal comes first because it must leave the offer standing, and the second tap
        // depends on that.
        AnswerVideo(false);
        rig.Host.Frames(2);
        rig.Prefs.GetInt("GameKeys").ShouldBe(0, "a video not watched to its end refills nothing");
        rig.Shown(Page + "/Panel/WatchVideoButton").ShouldBeTrue();

        rig.Tap(Page + "/Panel/WatchVideoButton");
        rig.Host.Frame();
        AnswerVideo(true);
        rig.Host.Frames(2);
        rig.Prefs.GetInt("GameKeys").ShouldBe(3);
        KeyIcons.ShouldBe(new[] { true, true, true });
        rig.KeysShown.ShouldBe(new[] { true, true, true });
        rig.Shown(Page + "/Panel/WatchVideoButton").ShouldBeFalse();
        // The chests get half a second to return to their shut state before the animators are
        // read.
        rig.Host.Seconds(0.5);
        foreach (var b in new[] { 1, 2, 3 })
        {
            Open(rig, b).ShouldBeFalse($"chest {b} is shut again");
            rig.Shown(Box(b) + "/Prize").ShouldBeFalse();
        }

        Press(rig, 1);
        rig.Host.Seconds(0.5);
        Chest.TopPrizeTotal.ShouldBeGreaterThan(won, "the total keeps counting over refills");
        rig.Get<UIText>(Page + "/Panel/Won/Amount").Text.ShouldBe("$" + Chest.TopPrizeTotal);
        // The store began at 0 and the page's prizes are the only income, so the balance equals
        // the total over both rounds of keys.
        rig.Prefs.GetInt("STORECOINS").ShouldBe(Chest.TopPrizeTotal);
    }

    [Fact]
    public void A_refill_video_that_ends_after_the_page_was_closed_still_brings_the_keys()
    {
        using var rig = Opened(coins: 500, ads: true);
        foreach (var b in new[] { 4, 5, 6 })
        {
            Press(rig, b);
            rig.Host.Seconds(0.5);
        }
        rig.Tap(Page + "/Panel/WatchVideoButton");
        rig.Host.Frame();
        // The page is closed while the answer is still outstanding; the reward must then reach the
        // store and the HUD's tray although the page is no longer shown.
        rig.Tap(Page + "/Panel/CloseButton");
        rig.Host.Frame();
        rig.Shown(Page).ShouldBeFalse();

        AnswerVideo(true);
        rig.Host.Frames(2);
        rig.Prefs.GetInt("GameKeys").ShouldBe(3);
        rig.KeysShown.ShouldBe(new[] { true, true, true });
    }

    [Theory]
    [InlineData("button")]
    [InlineData("back key")]
    public void Closing_leaves_the_level_complete_page_showing_the_keys_and_coins_left(string how)
    {
        using var rig = Opened(coins: 500);
        Press(rig, 7);
        rig.Host.Seconds(1);
        if (how == "button") rig.Tap(Page + "/Panel/CloseButton");
        else rig.Host.TapKey(Key.Escape);
        rig.Host.Frame();
        rig.Shown(Page).ShouldBeFalse();
        rig.Shown("LevelCompletePage").ShouldBeTrue("the back key closes only the chests");
        var page = Levelcompletehandler.Instance!;
        // One of three keys was spent, so the chest picture is filled to two thirds. The page was
        // opened before the press and has to be refreshed on closing to show this.
        page.ChestBoxImg!.FillAmount.ShouldBe(2f / 3f, 1e-4f);
        page.Availablecoinstext!.Text.ShouldBe(rig.Prefs.GetInt("STORECOINS").ToString());
    }
}
