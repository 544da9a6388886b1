/*
 * Checks how the ad manager steps through its lists, when it fetches the next promo video, how it
 * answers a rewarded request, and which menu pictures and first-visit marks the pages get. A test
 * builds its own AdRig, sets lists and positions straight on rig.Ads, and moves the simulated
 * clock with At (to a moment) or Host.Seconds (by a span). Results are read back as list
 * positions, as the fetch times in rig.Promo.Loads, or from the preferences. PromoRig gives the
 * fetch tests a shared start in which the promo video has the first turn.
 */
using PageType = Sluice.Game.AdManager.PageType;
using Sluice.Engine;

namespace Sluice.Game.Tests.ads;

/// <summary>The rotations through the networks, preparing the next ad ahead of the gap, rewarded requests
/// and their one pending callback, the menu ads shown in turn, and the first-visit marks.</summary>
public class RotationAndRequestTests
{
    /// <summary>
    /// The entries themselves play no part, just how many there are. With two entries the position
    /// goes 0, 1, 0, 1; with one entry every step wraps back to 0. The empty list matters because
    /// there is no valid position to step to, and a plain remainder by its count would divide by
    /// zero.
    /// </summary>
    [Theory]
    [InlineData(new[] { 2, 3 }, new[] { 1, 0, 1 })]
    [InlineData(new[] { 1, 2, 3 }, new[] { 1, 2, 0 })]
    [InlineData(new[] { 4 }, new[] { 0, 0, 0 })]
    [InlineData(new int[0], new[] { 0, 0, 0 })]
    public void Rotations_go_round_and_an_empty_one_stays_at_its_start(int[] list, int[] positions)
    {
        using var rig = new AdRig();
        rig.Ads.RotationAdsList = list.ToList();
        rig.Ads.RotationVideoAdsList = list.ToList();
        rig.Ads.GameAdsVidoLinkList = list.Select(n => "promo" + n).ToList();
        rig.Ads.SetInitialAdIndex(false);
        foreach (int expected in positions)
        {
            rig.Ads.setNextInterstitialAdIndex();
            rig.Ads.setNextVideoAdIndex();
            rig.Ads.setNextGameAdIndex();
            // One expected number can serve all three positions because the three lists were built
            // with the same length.
            new[] { rig.Ads.AdIndexAtRAdsList, rig.Ads.AdIndexAtVideoRAdsList, rig.Ads.GameAdIndex }.ShouldAllBe(p => p == expected);
        }
    }

    /// <summary>
    /// Position 7 is set before the list shrinks to two entries, whose valid positions are 0 and 1.
    /// The step must land on 0, not count on to 8.
    /// </summary>
    [Fact]
    public void A_position_left_past_a_shortened_list_comes_back_to_the_start()
    {
        using var rig = new AdRig();
        rig.Ads.AdIndexAtRAdsList = 7;
        rig.Ads.RotationAdsList = new() { 2, 3 };
        rig.Ads.setNextInterstitialAdIndex();
        rig.Ads.AdIndexAtRAdsList.ShouldBe(0);
    }

    /// <summary>
    /// The promo list gets three entries so that two steps leave its position at 2, while the other
    /// two rotations take one step each. The reset has to bring all three back, whatever distance
    /// they have moved.
    /// </summary>
    [Fact]
    public void The_configuration_starts_every_rotation_again_at_its_first_position()
    {
        using var rig = new AdRig();
        rig.Ads.GameAdsVidoLinkList = new() { "a", "b", "c" };
        rig.Ads.setNextInterstitialAdIndex();
        rig.Ads.setNextVideoAdIndex();
        rig.Ads.setNextGameAdIndex();
        rig.Ads.setNextGameAdIndex();
        rig.Ads.SetInitialAdIndex(true);
        new[] { rig.Ads.AdIndexAtRAdsList, rig.Ads.AdIndexAtVideoRAdsList, rig.Ads.GameAdIndex }.ShouldBe(new[] { 0, 0, 0 });
    }

    /// <summary>
    /// Entry 5 is the one that leads to a promo fetch, and it stands first, so position 0 gives the
    /// promo video the turn. The lists go in through the rig's set-up callback, the network state
    /// after it is built. The caller disposes the rig.
    /// </summary>
    private static AdRig PromoRig(bool online)
    {
        var rig = new AdRig(2, ads =>
        {
            ads.RotationAdsList = new() { 5, 2 };
            ads.GameAdsVidoLinkList = new() { "promo.mp4" };
        });
        rig.Device.IsNetworkReachable = online;
        return rig;
    }

    [Fact]
    public void Level_start_fetches_the_promo_video_half_a_second_in_when_it_has_the_turn()
    {
        using var rig = PromoRig(online: true);
        rig.At(3);
        rig.Ads.RunActions(PageType.InGame, 1, 0);
        // The level starts at 3 s, so the clock stands at 3.45 s here, just short of the fetch,
        // and at 3.55 s after the next step. The recorded time must be 3.5 s.
        rig.Host.Seconds(0.45);
        rig.Promo.Loads.ShouldBeEmpty();
        rig.Host.Seconds(0.1);
        rig.Promo.Loads.ShouldHaveSingleItem().ShouldBe(3.5, 0.02);
    }

    [Fact]
    public void A_request_soon_after_a_decision_waits_half_of_the_rest_of_the_gap()
    {
        using var rig = PromoRig(online: true);
        rig.At(10);
        // This decision at 10 s starts the gap of 90 s and uses up a turn, moving the position
        // from 0 to 1. At the request at 40 s, 30 s of the gap have gone and 60 s remain; half of
        // that puts the fetch at 70 s.
        rig.Ads.ShowAd();
        rig.Ads.AdIndexAtRAdsList.ShouldBe(1);
        // Position 1 now points at entry 5, since the list has become 2, 5.
        rig.Ads.RotationAdsList.Reverse();      // the promo video has the turn again
        rig.At(40);
        rig.Ads.RequestAd();
        rig.Ads.RequestAd();                     // asked again: still one fetch, at the same moment
        rig.At(69.9);
        rig.Promo.Loads.ShouldBeEmpty("(90 - 30) x 0.5 = 30 s after the request");
        rig.At(70.2);
        rig.Promo.Loads.ShouldHaveSingleItem().ShouldBe(70, 0.05);
    }

    [Fact]
    public void Offline_nothing_is_prepared_but_decisions_still_run()
    {
        using var rig = PromoRig(online: false);
        rig.At(3);
        rig.Ads.RunActions(PageType.InGame, 1, 0);
        rig.Ads.RunActions(PageType.Resume, 1, 0);
        rig.Ads.RunActions(PageType.LC, 1, 0);
        // Two seconds are well past the half second after which a level start would fetch, so an
        // empty list here means no fetch was waiting.
        rig.Host.Seconds(2);
        rig.Promo.Loads.ShouldBeEmpty();
        // Two entries make this count telling: a second turn would have wrapped the position back
        // to 0.
        rig.Ads.AdIndexAtRAdsList.ShouldBe(1, "the decision of leaving level complete still took its turn");
    }

    [Fact]
    public void The_offline_setting_wins_over_a_reachable_network()
    {
        using var rig = PromoRig(online: true);
        // The settings are found as a service of the runtime, so registering them is enough to put
        // the game offline while the device still reports a network.
        rig.Host.Runtime.SetService(new GameSettings { Offline = true });
        rig.Ads.isWifi_OR_Data_Availble().ShouldBeFalse();
        rig.Ads.RequestAd();
        rig.Host.Seconds(1);
        rig.Promo.Loads.ShouldBeEmpty();
    }

    [Fact]
    public void A_position_outside_the_rotation_is_logged_and_fetches_nothing()
    {
        using var rig = PromoRig(online: true);
        // The list has two entries, so looking up position 4 fails. RequestAdWithDelay must turn
        // that failure into a log line instead of letting it reach its caller; the capture is
        // opened first so that the line is caught.
        rig.Ads.AdIndexAtRAdsList = 4;
        using var log = Log.Capture();
        rig.Ads.RequestAdWithDelay();
        log.Contains("Request Ad With Delay exception=").ShouldBeTrue();
        rig.Promo.Loads.ShouldBeEmpty();
    }

    [Fact]
    public void A_rewarded_request_takes_a_turn_and_its_asker_hears_once_that_nothing_was_watched()
    {
        using var rig = new AdRig();
        var heard = new List<bool>();
        // The answer comes within the call itself: no frame is run before the list is checked.
        // Answering also drops the pending callback, which is why the later success report reaches
        // nobody.
        rig.Ads.ShowRewardVideoWithCallback(heard.Add);
        heard.ShouldBe(new[] { false }, ignoreOrder: false, customMessage: "no network shows videos in this build");
        rig.Ads.AdIndexAtVideoRAdsList.ShouldBe(1);
        rig.Ads.VideoWatchedSuccessfully(true);
        heard.ShouldBe(new[] { false }, ignoreOrder: false, customMessage: "an answered callback is not called again");

        // This form takes no callback; the amount and type are kept on the manager instead. It
        // takes a turn as well, so the position goes on from 1 to 2.
        rig.Ads.ShowRewardVideo(250, AdManager.RewardType.DoubleCoins);
        (rig.Ads.VideoRewardCoins, rig.Ads.VideoRewardType).ShouldBe((250, AdManager.RewardType.DoubleCoins));
        rig.Ads.AdIndexAtVideoRAdsList.ShouldBe(2);
    }

    [Fact]
    public void Menu_ads_show_in_turn_once_per_run_on_the_menu_when_set_so_and_always_once_on_the_result_pages()
    {
        foreach (int onlyOnce in new[] { 1, 0 })
        {
            using var rig = new AdRig(2, ads =>
            {
                ads.IsMenuAdOnlyOnce = onlyOnce;
                ads.MenuAdInPages = new[] { 1, 1, 1, 1, 1 };
            });
            var page = new AdRig.MenuAdPage();
            rig.Host.Runtime.SetService<IMenuAdPage>(page);
            // This visit finds no picture and must not count as the menu's one showing: with once
            // per run set, the menu still shows the first picture below.
            rig.Ads.RunActions(PageType.Menu, 1, 0);
            page.Shown.ShouldBeEmpty("no image has arrived yet");

            var first = new Texture("ad0", 4, 4, _ => new byte[64]);
            var third = new Texture("ad2", 4, 4, _ => new byte[64]);
            rig.Ads.MenuAdTextures = new() { first, null, third };
            rig.Ads.SetCurrentMenuAdIndex();
            rig.Ads.CurrentMenuAdIndex.ShouldBe(0);
            for (int i = 0; i < 2; i++)
            {
                // Round one shows the first picture on the menu and on the result page, then the
                // turn skips the null slot, 0 to 2. Round two shows the third picture on the menu
                // unless it is limited to once, and nothing on the result page; the turn then
                // wraps from 2 to 0.
                rig.Ads.RunActions(PageType.Menu, 1, 0);
                rig.Ads.RunActions(PageType.LCPage, 1, 0);
                rig.Ads.SetCurrentMenuAdIndex();
            }
            // menu, result page, then (turn moves past the empty slot) the menu again only when not once per run
            page.Shown.ShouldBe(onlyOnce == 1 ? new[] { first, first } : new[] { first, first, third }, ignoreOrder: false, customMessage: $"once per run: {onlyOnce}");
            rig.Ads.CurrentMenuAdIndex.ShouldBe(0);
        }
    }

    /// <summary>
    /// Low levels have a key of their own, such as 3_Complete, while higher ones share one key. For
    /// failures the change lies between levels 9 and 10.
    /// </summary>
    [Theory]
    [InlineData(PageType.LCPage, 3, "3_Complete")]
    [InlineData(PageType.LCPage, 12, "CompleteEvent")]
    [InlineData(PageType.LFPage, 9, "9_Fail")]
    [InlineData(PageType.LFPage, 10, "FailEvent")]
    [InlineData(PageType.Menu, 1, "MenuEvent")]
    [InlineData(PageType.LvlSelection, 1, "LevelSelectionEvent")]
    [InlineData(PageType.Upgrade, 1, "UpgradeEvent")]
    public void The_first_visit_of_a_page_is_marked_once(PageType page, int level, string key)
    {
        using var rig = new AdRig();
        rig.Ads.RunActions(page, level, 0);
        rig.Prefs.GetInt(key).ShouldBe(1);
        // The 5 is a value the game would not write here: if the second visit marked the page
        // again, it would read 1.
        rig.Prefs.SetInt(key, 5);
        rig.Ads.RunActions(page, level, 0);
        rig.Prefs.GetInt(key).ShouldBe(5, "a later visit leaves the mark");
    }
}
