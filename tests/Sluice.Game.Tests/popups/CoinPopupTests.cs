namespace Sluice.Game.Tests.popups;

/// <summary>
/// The coin popup from the shipped menu: its thanks by what earned the coins, its late close button, the
/// video that pays more coins only once watched, the toast that says so, and the back key that closes the
/// popup on top first.
/// </summary>
public class CoinPopupTests : IDisposable
{
    private readonly PopupKit kit = new(p => p.SetInt("STORECOINS", 1000));

    public void Dispose() => kit.Dispose();

    private CoinsClaimPopHandler Coins => CoinsClaimPopHandler.instance.ShouldNotBeNull();

    [Theory]
    [InlineData(1, "Thank you for Watching!")]
    [InlineData(2, "Thank you for Sharing!")]
    [InlineData(3, "Thank you for Rating!")]
    [InlineData(4, "")]
    [InlineData(5, "")]
    [InlineData(42, "")]
    public void The_thanks_name_what_earned_the_coins_and_the_welcome_gift_keeps_the_designed_words(int kind, string thanks)
    {
        Coins.Open(750, kind);
        kit.Text("CoinsClaim/Panel/Thanks").ShouldBe(thanks);
        kit.Text("CoinsClaim/Panel/Reward").ShouldBe("Your reward 750 Coins");
        Coins.Open(60, 0);
        kit.Text("CoinsClaim/Panel/Thanks").ShouldBe("Here are your coins!", "the words the popup was designed with come back");
        kit.Text("CoinsClaim/Panel/Reward").ShouldBe("Your reward 60 Coins");
        kit.Coins.ShouldBe(1000, "the popup tells of coins, it pays none");
    }

    [Fact]
    public void The_close_button_turns_up_after_two_and_a_half_seconds()
    {
        Coins.Open(100, 1);
        kit.Host.Seconds(2.3);
        kit.Session.Tap(kit.Popup("CoinsClaim/Panel/CloseButton"));
        Coins.IsOpen.ShouldBeTrue();
        kit.Host.Seconds(0.8);
        kit.Tap("CoinsClaim/Panel/CloseButton");
        Coins.IsOpen.ShouldBeFalse();
    }

    [Fact]
    public void Another_video_pays_its_coins_only_once_watched_and_the_toast_says_so()
    {
        Coins.Open(100, 1);
        kit.Host.Seconds(0.5);
        kit.Tap("CoinsClaim/Panel/WatchButton");
        kit.Coins.ShouldBe(1000, "no video was watched");
        Coins.IsOpen.ShouldBeTrue();
        kit.Text("CoinsClaim/Panel/WatchButton/Label").ShouldBe("+500 MORE");

        // what the orchestrator answers once a video has been watched to its end
        Coins.AnotherVideoWatched(true);
        kit.Coins.ShouldBe(1500);
        Coins.IsOpen.ShouldBeFalse();
        var toast = Toast(kit);
        toast.Toast.ShouldNotBeNull().ActiveInHierarchy.ShouldBeTrue();
        toast.ToastText.ShouldNotBeNull().Text.ShouldBe("500 Coins added successfully");
        kit.Host.Seconds(DesktopWebView.ToastSeconds + 0.5);
        toast.Toast.ActiveInHierarchy.ShouldBeFalse("a toast goes by itself");

        Coins.AnotherVideoWatched(false);
        kit.Coins.ShouldBe(1500);
    }

    [Fact]
    public void The_back_key_closes_the_coin_popup_over_the_daily_reward_first_and_leaves_the_toast()
    {
        kit.Session.Tap("MenuScreens/MainMenu/DailyButton");
        CountdownTimer.Instance.ShouldNotBeNull().GiveReward();
        kit.Shown("DailyReward").ShouldBeTrue();
        Coins.IsOpen.ShouldBeTrue();
        kit.Ads.ShowToast("Hello");

        kit.Back();
        Coins.IsOpen.ShouldBeFalse();
        kit.Shown("DailyReward").ShouldBeTrue();
        kit.Back();
        kit.Shown("DailyReward").ShouldBeFalse();
        Toast(kit).Toast.ShouldNotBeNull().ActiveInHierarchy.ShouldBeTrue("the back key leaves the toast");
        kit.Back();
        ExitPopHandler.instance.ShouldNotBeNull().IsOpen.ShouldBeTrue("with the popups gone the key asks to leave");
    }

    /// <summary>The toast line of the game's web-view layer, where the orchestrator's toasts appear.</summary>
    private static DesktopWebView Toast(PopupKit kit) =>
        (kit.Session.Runtime.GetService<IWebViewActivity>() as DesktopWebView).ShouldNotBeNull();
}
