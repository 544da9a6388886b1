/*
 * Opens the upgrade offer from the menu and checks which variant shows, when its buttons come and
 * how it ends. Menu starts a session, optionally on a given store, and OpenFromMenu taps the offer
 * button; the stored turn under NextVariantKey links one opening to the next. Tests that tap a
 * button inside the offer first run 3.1 seconds, because the buttons are inactive until then. Most
 * endings are read from IsOpen, the coin balance and UpgradeSuccessEvent, and the case of a fully
 * watched video uses an AdSession, which can play the video through.
 */
using System.Numerics;
using Sluice.Engine;
using Sluice.Engine.Tweening;
using Sluice.Game.Tests.Support;

namespace Sluice.Game.Tests.popups;

/// <summary>The watch-video upgrade offer: its variants in turn across starts, the buttons that come after three
/// seconds (never over a menu ad), and what a watched, skipped or failed video does.</summary>
public class UpgradeOfferTests
{
    private static Watchvideoupgradescript Offer => Watchvideoupgradescript.Obj.ShouldNotBeNull();

    private static GameSession Menu(MemoryPreferences? prefs = null)
    {
        var s = GameSession.Start(prefs: prefs);
        s.UntilMenu();
        return s;
    }

    private static void OpenFromMenu(GameSession s)
    {
        s.Tap("MenuScreens/MainMenu/OfferButton");
        Offer.IsOpen.ShouldBeTrue();
    }

    [Fact]
    public void The_variants_come_in_turn_and_the_turn_is_remembered_across_starts()
    {
        var prefs = new MemoryPreferences();
        var shown = new List<int>();
        for (int start = 0; start < 2; start++)
        {
            // The session is disposed at the end of each round, so the second start has only the
            // preferences to carry the turn over.
            using var s = Menu(prefs);
            Offer.Rewardpopuptypes.Length.ShouldBe(3);
            for (int i = 0; i < 2; i++)
            {
                OpenFromMenu(s);
                shown.Add(Offer.ShownVariant);
                Offer.Rewardpopuptypes.Count(v => v.ActiveSelf).ShouldBe(1);
                Offer.Closebuttonfunction();
            }
        }
        // Two starts with two openings each run through the three variants and wrap: 0 and 1, then
        // 2 and 0. The turn left in the store is therefore 1.
        shown.ShouldBe(new[] { 0, 1, 2, 0 });
        prefs.GetInt(Watchvideoupgradescript.NextVariantKey).ShouldBe(1);
    }

    [Fact]
    public void After_the_third_opening_the_stored_turn_is_back_at_the_first_variant()
    {
        var prefs = new MemoryPreferences();
        using var s = Menu(prefs);
        for (int i = 0; i < 3; i++)
        {
            Offer.Open(0);
            // Calling the close function directly avoids the three-second wait that a tap on the
            // close button would need.
            Offer.Closebuttonfunction();
        }
        prefs.GetInt(Watchvideoupgradescript.NextVariantKey).ShouldBe(0);
    }

    /// <summary>
    /// Valid turns are 0 to 2, so 3 is the first value past the end; 17 lies far beyond it and -2
    /// below the range.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(17)]
    [InlineData(-2)]
    public void A_stored_turn_outside_the_variants_starts_again_at_the_first(int stored)
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt(Watchvideoupgradescript.NextVariantKey, stored);
        using var s = Menu(prefs);
        OpenFromMenu(s);
        Offer.ShownVariant.ShouldBe(0);
    }

    [Fact]
    public void The_buttons_come_after_three_seconds_of_looking_each_time_the_offer_opens()
    {
        using var s = Menu();
        OpenFromMenu(s);
        AdManager.instance!.Sessionpopupopened.ShouldBeTrue();
        Offer.Allclaimsbuttons.ShouldAllBe(b => !b.ActiveSelf);
        s.Host.Seconds(2.8);
        Offer.Allclaimsbuttons.ShouldAllBe(b => !b.ActiveSelf);
        s.Host.Seconds(0.3);
        Offer.Allclaimsbuttons.ShouldAllBe(b => b.ActiveSelf);

        // closed after four seconds and opened again: its own three seconds, not what was left over
        s.Host.Seconds(1);
        // The offer is closed 4.1 seconds after it opened. If the count carried over, the buttons
        // would be there at once; instead they must still be missing at 2.5 seconds and present at
        // 3.1.
        Offer.Closebuttonfunction();
        OpenFromMenu(s);
        s.Host.Seconds(2.5);
        Offer.Allclaimsbuttons.ShouldAllBe(b => !b.ActiveSelf);
        s.Host.Seconds(0.6);
        Offer.Allclaimsbuttons.ShouldAllBe(b => b.ActiveSelf);
    }

    [Fact]
    public void While_a_menu_ad_is_on_screen_the_buttons_never_come()
    {
        using var s = Menu();
        OpenFromMenu(s);
        AdManager.instance!.IsMenuadloaded = true;
        // Eight seconds is well past the usual three, so the flag must be what holds the buttons
        // back. Once it is cleared, a full three seconds are allowed again before the check.
        s.Host.Seconds(8);
        Offer.Allclaimsbuttons.ShouldAllBe(b => !b.ActiveSelf);
        AdManager.instance.IsMenuadloaded = false;
        s.Host.Seconds(3.1);
        Offer.Allclaimsbuttons.ShouldAllBe(b => b.ActiveSelf);
    }

    [Fact]
    public void Closing_tells_the_orchestrator_once_that_the_offer_is_over()
    {
        using var s = Menu();
        OpenFromMenu(s);
        int told = 0;
        AdManager.instance!.UpgradeSuccessEvent = () => told++;
        s.Host.Seconds(3.1);
        s.Tap("AdManager/Popups/UpgradeOffer/Buttons/CloseButton");
        Offer.IsOpen.ShouldBeFalse();
        told.ShouldBe(1);
        // The event is cleared after it runs, so a later closing cannot tell the same listener
        // twice.
        AdManager.instance.UpgradeSuccessEvent.ShouldBeNull();
    }

    [Fact]
    public void A_video_that_was_not_watched_to_its_end_leaves_the_offer_open_with_its_buttons()
    {
        using var s = Menu();
        OpenFromMenu(s);
        s.Host.Seconds(3.1);
        int coins = StoreManager.GET_COINS();
        s.Tap("AdManager/Popups/UpgradeOffer/Buttons/WatchButton");
        // answered as the orchestrator answers a video that ended early (this build shows none and answers so at once)
        AdManager.instance!.VideoWatchedSuccessfully(false);
        s.Host.Frames(3);
        Offer.IsOpen.ShouldBeTrue();
        Offer.Allclaimsbuttons.ShouldAllBe(b => b.ActiveSelf);
        StoreManager.GET_COINS().ShouldBe(coins);
    }

    /// <summary>
    /// The player starts with 100 coins. Variant 0 gives hero 4 and leaves the balance at 100; if
    /// the hero is already owned, or with variant 1, 500 coins are paid and the balance reads 600.
    /// </summary>
    [Theory]
    [InlineData(0, false, "hero 4 joins")]
    [InlineData(0, true, "hero 4 owned: coins instead")]
    [InlineData(1, false, "coins")]
    public void A_video_watched_to_its_end_gives_the_variant_s_upgrade_and_closes_the_offer(int variant, bool heroOwned, string what)
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt(Watchvideoupgradescript.NextVariantKey, variant);
        prefs.SetInt(StoreManager.KEY_COINS, 100);
        using var ads = new ads.AdSession(prefs: prefs);
        ads.ToMenu();
        // The hero is unlocked before the offer opens, so the offer meets a player who already
        // owns it both when it shows and when it pays.
        if (heroOwned) StoreManager.Unlockcharacter(4);
        ads.Tap("MenuScreens/MainMenu/OfferButton");
        Offer.IsOpen.ShouldBeTrue();
        int told = 0;
        AdManager.instance!.UpgradeSuccessEvent = () => told++;
        ads.Host.Seconds(3.1);
        ads.Tap("AdManager/Popups/UpgradeOffer/Buttons/WatchButton");
        ads.WatchToEnd();
        ads.Host.Frames(2);
        Offer.IsOpen.ShouldBeFalse(what);
        told.ShouldBe(1, what);
        // Only this combination hands over the hero. The status check also accepts a hero owned
        // beforehand, so it is the coin balance that tells those two cases apart.
        bool heroGiven = variant == 0 && !heroOwned;
        StoreManager.GetcharacterStatus(4).ShouldBe(heroGiven || heroOwned, what);
        StoreManager.GET_COINS().ShouldBe(heroGiven ? 100 : 600, what);
    }
}
