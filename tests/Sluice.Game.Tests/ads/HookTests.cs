/*
 * Calls the hook methods on an AdRig's orchestrator directly and reads the outcome from the rig:
 * the popup's open count, the device's call list and the stored preferences. Each test builds its
 * own rig, so no stored value or registered service carries over to the next. The tests register
 * popups and settings as runtime services before they call the hook that looks for them. Delayed
 * openings are checked by stepping Host.Seconds to just before and just after the moment they are
 * due.
 */
using PageType = Sluice.Game.AdManager.PageType;
namespace Sluice.Game.Tests.ads;

/// <summary>The hooks the level complete flow and the popups call: the rate popup on the configured levels
/// with its waiting callback, the upgrade offer that never holds a page up, and the social and legal links.</summary>
public class HookTests
{
    /// <summary>
    /// The first row is the one that opens; each other row changes a single input from it, so a
    /// failing row points to the condition that broke.
    /// </summary>
    public static TheoryData<string, bool, bool, string, int, bool, bool> RateCases => new()
    {
        // case, online, listed level, IsRated, IsAppReviewOn, a rate popup in the build, the popup opens
        { "a listed level, not rated, online", true, true, "false", 0, true, true },
        { "the store's own review in use", true, true, "false", 1, true, false },
        { "already rated", true, true, "true", 0, true, false },
        { "a level not listed", true, false, "false", 0, true, false },
        { "offline", false, true, "false", 0, true, false },
        { "no rate popup in this build", true, true, "false", 0, false, false },
    };

    [Theory]
    [MemberData(nameof(RateCases))]
    public void Before_the_level_complete_page_the_rate_popup_opens_a_second_later_or_the_page_goes_on_at_once(
        string name, bool online, bool listed, string rated, int appReview, bool popupInBuild, bool opens)
    {
        using var rig = new AdRig();
        rig.Device.IsNetworkReachable = online;
        rig.Prefs.SetString("IsRated", rated);
        // The test asks about level 6, so { 2, 6 } lists it and { 2 } does not.
        rig.Ads.RatingPopInLevels = listed ? new() { 2, 6 } : new() { 2 };
        rig.Ads.IsAppReviewOn = appReview;
        var popup = new AdRig.RatePopup();
        if (popupInBuild) rig.Host.Runtime.SetService<IRatePopup>(popup);
        int ran = 0;

        rig.Ads.ShowRatePopWithCallback(6, () => ran++);
        // No frame has run yet: when no popup is due, the callback must have run inside the call
        // itself.
        ran.ShouldBe(opens ? 0 : 1, name);
        // 0.9 s and then 0.2 s more bracket the one-second delay: nothing is open at 0.9 s, and
        // the popup is open by 1.1 s.
        rig.Host.Seconds(0.9);
        popup.Opened.ShouldBe(0, name);
        rig.Host.Seconds(0.2);
        popup.Opened.ShouldBe(opens ? 1 : 0, name);
        if (!opens) return;

        ran.ShouldBe(0, "the page waits while the popup shows");
        rig.Ads.RatePopupCheckDone();     // what the popup's close calls
        // The second call shows that the callback is let go after its first run; a kept one would
        // make the count 2.
        rig.Ads.RatePopupCheckDone();
        ran.ShouldBe(1, "once");
    }

    [Fact]
    public void Leaving_the_level_complete_page_of_a_listed_level_opens_the_rate_popup_too()
    {
        using var rig = new AdRig();
        rig.Ads.RatingPopInLevels = new() { 6 };
        var popup = new AdRig.RatePopup();
        rig.Host.Runtime.SetService<IRatePopup>(popup);
        rig.Ads.RunActions(PageType.LC, 6, 0);
        rig.Host.Seconds(1.1);
        popup.Opened.ShouldBe(1);
        // Level 7 is not listed, so the count stays at the 1 that level 6 left.
        rig.Ads.RunActions(PageType.LC, 7, 0);
        rig.Host.Seconds(1.1);
        popup.Opened.ShouldBe(1);
    }

    [Fact]
    public void A_rate_popup_that_cannot_open_never_holds_up_what_waits_for_it()
    {
        using var rig = new AdRig();
        int ran = 0;
        // No rate popup is registered on this rig, so the waiting event has to run inside
        // ShowRatePopUp, with no frame stepped.
        rig.Ads.RateSuccessEvent = () => ran++;
        rig.Ads.ShowRatePopUp();   // the settings page's rate button
        ran.ShouldBe(1);
    }

    [Fact]
    public void The_upgrade_offer_hook_runs_its_callback_before_it_returns_and_keeps_none()
    {
        using var rig = new AdRig();
        int ran = 0;
        rig.Ads.CheckUpgradeUnlockPopup(5, () => ran++);
        ran.ShouldBe(1);
        rig.Ads.UpgradeSuccessEvent.ShouldBeNull();
        // With no event kept, this later call finds nothing to run and the count stays at 1; a
        // stored callback would run a second time here.
        rig.Ads.UpgradeUnlockPopupCheckDone();
        ran.ShouldBe(1);
    }

    [Theory]
    [InlineData("Youtube", "YoutubeUsed", "https://sluice.example/social/video")]
    [InlineData("Twitter", "TwitterUsed", "https://sluice.example/social/micro")]
    [InlineData("Facebook", "FacebookUsed", "https://sluice.example/social/friends")]
    [InlineData("Instagram", "InstagramUsed", "https://sluice.example/social/photos")]
    public void A_social_button_opens_the_settings_page_in_the_browser_and_remembers_it(string network, string key, string link)
    {
        using var rig = new AdRig();
        // The links come from the repository's own settings file, so a link changed there must be
        // changed in the rows above too.
        var settings = Sluice.Engine.Content.ContentValues.Read<GameSettings>(
            new Sluice.Engine.Content.ContentLibrary(Support.GameSession.RepositoryContent).ParseFile(GameSettings.FileName).Section(GameSettings.Section)!,
            GameSettings.FileName, new List<Sluice.Engine.Content.ContentError>())!;
        rig.Host.Runtime.SetService(settings);
        // Instagram is the fallback arm, so a row for a further network needs an arm of its own or
        // it would press Instagram's button.
        Action<int> press = network switch
        {
            "Youtube" => rig.Ads.YoutubeSubscribe,
            "Twitter" => rig.Ads.TwitterFollow,
            "Facebook" => rig.Ads.FBLike,
            _ => rig.Ads.InstagramFollow,
        };
        // A non-zero argument, so a hook that paid coins itself would show up in STORECOINS below.
        press(100);
        rig.Device.Calls.ShouldBe(new[] { "open " + link });
        rig.Prefs.GetString(key).ShouldBe("true");
        rig.Prefs.GetInt("STORECOINS").ShouldBe(0, "the popup that named the coins pays them, not the link");
    }

    [Fact]
    public void A_link_left_empty_in_the_settings_opens_nothing_and_is_not_remembered()
    {
        using var rig = new AdRig();
        // Settings built in code instead of read from the content file, so no link has been filled
        // in.
        rig.Host.Runtime.SetService(new GameSettings());
        rig.Ads.YoutubeSubscribe(0);
        rig.Ads.ShowPrivacypolicy();
        rig.Device.Calls.ShouldBeEmpty();
        rig.Prefs.HasKey("YoutubeUsed").ShouldBeFalse();
    }
}
