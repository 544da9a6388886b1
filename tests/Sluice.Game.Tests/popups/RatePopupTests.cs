/*
 * Drives the rate popup through a PopupKit and reads the outcome from the handler, the stored
 * preferences, the coins and the device's recorded calls. A test usually goes through OpenRate,
 * which waits out the slide, then TapStar, then a tap on the button the star brought up. xUnit
 * builds a new instance of the class for each case, so the kit field gives each one a new session
 * and store, and Dispose ends them. The handler is looked up again on each access, so it is still
 * the right one after the kit restarts the game.
 */
using System.Numerics;
using Sluice.Engine;
using Sluice.Engine.UI;

namespace Sluice.Game.Tests.popups;

/// <summary>
/// The rate popup from the shipped menu: its stars and the two buttons they bring up, the store's review page
/// in the browser, the coins it names paid once, whoever waits for it told however it closes, and the rate
/// buttons that grey out once the game is rated.
/// </summary>
public class RatePopupTests : IDisposable
{
    /// <summary>
    /// The balance starts at 100 rather than zero, so a payment shows as an addition: 100 plus a
    /// reward of 300 must read 400.
    /// </summary>
    private readonly PopupKit kit = new(p => p.SetInt("STORECOINS", 100));

    public void Dispose() => kit.Dispose();

    private RatePopHandler Rate => RatePopHandler.instance.ShouldNotBeNull();

    /// <summary>
    /// Requires that the popup may open at once: the check comes before any frame runs. The wait
    /// afterwards covers the slide plus a tenth of a second, so that taps meet the panel at rest.
    /// </summary>
    private void OpenRate()
    {
        kit.Ads.ShowRatePopUp();
        Rate.IsOpen.ShouldBeTrue();
        kit.Host.Seconds(PopupMotion.SlideSeconds + 0.1);
    }

    private void TapStar(int star) => kit.Tap($"RatePopup/Panel/Stars/Star{star}");

    private int LitStars => Rate.FillStars.Count(s => s.ActiveSelf);

    /// <summary>
    /// Reads both buttons together, so a state where the two show at once comes out as "both" and
    /// fails the comparison instead of passing for one of them.
    /// </summary>
    private string ShownButton() =>
        (kit.Shown("RatePopup/Panel/RateButton"), kit.Shown("RatePopup/Panel/ThankYouButton")) switch
        {
            (true, false) => "rate",
            (false, true) => "thanks",
            (false, false) => "none",
            _ => "both",
        };

    /// <summary>
    /// The last tap picks the button, while the highest star tapped sets how many are lit. Taps 5
    /// then 2 leave five stars lit but show the thank-you button; taps 2 then 4 light four and end
    /// on the rate button.
    /// </summary>
    [Theory]
    [InlineData(new[] { 4 }, 4, "rate")]
    [InlineData(new[] { 5 }, 5, "rate")]
    [InlineData(new[] { 3 }, 3, "thanks")]
    [InlineData(new[] { 1 }, 1, "thanks")]
    [InlineData(new[] { 5, 2 }, 5, "thanks")]
    [InlineData(new[] { 2, 4 }, 4, "rate")]
    public void Four_stars_or_more_lead_to_the_store_fewer_to_a_thank_you_and_lit_stars_stay_lit(int[] taps, int lit, string button)
    {
        OpenRate();
        LitStars.ShouldBe(0);
        ShownButton().ShouldBe("none");
        foreach (var star in taps) TapStar(star);
        LitStars.ShouldBe(lit);
        ShownButton().ShouldBe(button);
        Rate.FillStars.Take(lit).ShouldAllBe(s => s.ActiveSelf, "the lit stars are the first ones");
    }

    [Fact]
    public void A_new_opening_starts_with_no_star_lit_and_the_configured_text()
    {
        OpenRate();
        TapStar(5);
        kit.Tap("RatePopup/Panel/CloseButton");
        // The text is changed between two openings of the same run, so the second opening must
        // read it afresh instead of keeping what the first one showed.
        kit.Ads.RateDesc = "Rate the floods!";
        OpenRate();
        LitStars.ShouldBe(0);
        ShownButton().ShouldBe("none");
        kit.Text("RatePopup/Panel/Message").ShouldBe("Rate the floods!");
    }

    public static TheoryData<string, string, bool, bool> Closings => new()
    {
        // how the player closes the popup, the star tapped before (0: none), rated afterwards, the review page opened
        { "rate", "5", true, true },
        { "thanks", "2", true, false },
        { "close button", "0", false, false },
        { "back key", "3", false, false },
    };

    /// <summary>
    /// Each way out must run the callback exactly once, but only the two buttons count as a rating.
    /// With the back key after star 3, IsRated stays "false" and no review page opens, yet the
    /// waiting page still goes on.
    /// </summary>
    [Theory]
    [MemberData(nameof(Closings))]
    public void On_a_listed_level_the_page_behind_waits_for_the_popup_however_it_closes(string way, string star, bool rated, bool review)
    {
        kit.Ads.RatingPopInLevels = new() { 6 };
        int went = 0;
        kit.Ads.ShowRatePopWithCallback(6, () => went++);
        // On this path the popup comes only after PopUpDelayTime, so the wait is that delay plus
        // the slide.
        kit.Host.Seconds(kit.Ads.PopUpDelayTime + PopupMotion.SlideSeconds + 0.1);
        Rate.IsOpen.ShouldBeTrue(way);
        went.ShouldBe(0, "the page waits while the popup shows");

        if (star != "0") TapStar(int.Parse(star));
        switch (way)
        {
            case "rate": kit.Tap("RatePopup/Panel/RateButton"); break;
            case "thanks": kit.Tap("RatePopup/Panel/ThankYouButton"); break;
            case "close button": kit.Tap("RatePopup/Panel/CloseButton"); break;
            default: kit.Back(); break;
        }
        Rate.IsOpen.ShouldBeFalse(way);
        went.ShouldBe(1, way);
        kit.Prefs.GetString("IsRated", "false").ShouldBe(rated ? "true" : "false", way);
        kit.Device.Calls.Contains("open https://sluice.example/store/org.sluicegame.sluice").ShouldBe(review, way);
        // Reporting the popup as done a second time must not run the callback again; otherwise the
        // page behind would be brought up twice.
        kit.Ads.RatePopupCheckDone();
        went.ShouldBe(1, "once");
    }

    [Fact]
    public void Rating_pays_the_named_coins_once_and_thanks_for_them_two_seconds_later()
    {
        kit.Ads.RateCoins = 300;
        OpenRate();
        TapStar(5);
        kit.Tap("RatePopup/Panel/RateButton");
        kit.Coins.ShouldBe(400, "paid with the rating, before the player leaves for the store");
        // The two checks bracket the two-second delay: nothing at 1.8 seconds, the coins popup at
        // 2.1.
        kit.Host.Seconds(1.8);
        kit.Shown("CoinsClaim").ShouldBeFalse();
        kit.Host.Seconds(0.3);
        kit.Shown("CoinsClaim").ShouldBeTrue();
        kit.Text("CoinsClaim/Panel/Thanks").ShouldBe("Thank you for Rating!");
        kit.Text("CoinsClaim/Panel/Reward").ShouldBe("Your reward 300 Coins");
        kit.Back();

        // the settings' rate button opens the popup again: a second rating pays nothing
        OpenRate();
        TapStar(4);
        kit.Tap("RatePopup/Panel/RateButton");
        // Three seconds is longer than the delay of the thanks, so a second coins popup would have
        // appeared by now.
        kit.Host.Seconds(3);
        kit.Coins.ShouldBe(400);
        kit.Shown("CoinsClaim").ShouldBeFalse();
    }

    [Fact]
    public void With_the_stores_own_review_in_use_the_popup_stays_shut_and_nothing_waits_for_it()
    {
        kit.Ads.IsAppReviewOn = 1;
        int went = 0;
        kit.Ads.RateSuccessEvent = () => went++;
        // Called directly and not through OpenRate, which insists that the popup opens. The
        // waiting event must run within this call, as no frame is run before the check.
        kit.Ads.ShowRatePopUp();
        Rate.IsOpen.ShouldBeFalse();
        went.ShouldBe(1);
    }

    /// <summary>A rate button of some screen: a round button at the lower left, over the menu.</summary>
    private static (UIButton Button, RateBtnHandler Handler) RateButton()
    {
        var canvas = new GameObject("RateButtons").AddComponent<Canvas>();
        canvas.SortOrder = 50;
        var go = new GameObject("RateButton");
        go.Transform.SetParent(canvas.Transform, false);
        go.AddComponent<RectTransform>().AnchorTo(UIAnchor.BottomLeft, new Vector2(200, 200), new Vector2(100, 100));
        go.AddComponent<UIImage>();
        var button = go.AddComponent<UIButton>();
        return (button, go.AddComponent<RateBtnHandler>());
    }

    [Fact]
    public void A_rate_button_opens_the_popup_and_greys_out_the_moment_the_game_is_rated_and_in_later_runs()
    {
        var (button, _) = RateButton();
        button.IsInteractable.ShouldBeTrue();
        kit.Session.Tap(button.GameObject);
        Rate.IsOpen.ShouldBeTrue();
        kit.Host.Seconds(0.5);
        TapStar(2);
        kit.Tap("RatePopup/Panel/ThankYouButton");
        button.IsInteractable.ShouldBeFalse("rated while it showed");

        // The kit keeps the store across the restart, so the rating is still known, but the button
        // belonged to the run that ended and has to be built again.
        kit.Restart();
        var (later, _) = RateButton();
        later.IsInteractable.ShouldBeFalse();
        kit.Session.Tap(later.GameObject);
        Rate.IsOpen.ShouldBeFalse("a greyed-out rate button opens nothing");
    }

    [Fact]
    public void A_rate_button_shown_again_after_the_game_was_rated_while_it_was_hidden_is_greyed_out()
    {
        var (button, handler) = RateButton();
        // The button is hidden before the rating, so it is not on screen when the game becomes
        // rated; its state is read only once it is shown again.
        button.GameObject.SetActive(false);
        OpenRate();
        TapStar(1);
        kit.Tap("RatePopup/Panel/ThankYouButton");
        button.GameObject.SetActive(true);
        button.Interactable.ShouldBeFalse();
        handler.FailCallBack();
        button.Interactable.ShouldBeTrue("a failed rating turns it back on");
    }
}
