/*
 * Opens the game's exit and more-games pages as a player would, by key and by tap, against a
 * configuration and icons supplied by the test. Start serves the icons, writes the configuration,
 * starts the game and waits until the menu is open and the list of games has been filled. The
 * tests then read the page shown from Layer, the open flags from Controller, and what was asked of
 * the system from the device's list of calls. The message test skips the pages and speaks to
 * Controller directly.
 */
using Sluice.Engine;
using Sluice.Game.Tests.Support;
using Sluice.Tests.Shared;

namespace Sluice.Game.Tests.ads;

/// <summary>The web views the game draws for the cross-promotion: the exit page the back key opens, the more-games
/// page, the games on them, the three messages back and nothing else, the toast and the share action.</summary>
public class WebViewTests : IDisposable
{
    private readonly ConfigRig rig = new ConfigRig().Returning();
    private readonly MediaServer media = new();

    public void Dispose()
    {
        // The game goes before the media server, so that it is not left fetching icons from a
        // server that has stopped.
        rig.Dispose();
        media.Dispose();
    }

    private const string StorePage = "https://sluice.example/store/";
    /// <summary>
    /// Four games are configured, and the second is this game itself. The pages must leave it out,
    /// which is where the three tiles in the tests come from.
    /// </summary>
    private static readonly string[] Games = { "org.sluicegame.tidepool", ConfigRig.AppId, "org.sluicegame.kilnkeeper", "org.sluicegame.ferrytime" };

    /// <summary>
    /// Without an exit page the link is present but empty, and the back key then falls back to the
    /// game's own question. The session belongs to the rig, which the test class disposes.
    /// </summary>
    private GameSession Start(bool withExitPage = true)
    {
        for (int i = 0; i < Games.Length; i++) media.Serve($"/icon{i}.png", TestPictures.Flat(16, 16, 40, (byte)(60 * i), 200));
        var links = withExitPage ? "MgLink=\"https://sluice.example/more-games\" exitLink=\"https://sluice.example/exit\"" : "MgLink=\"https://sluice.example/more-games\" exitLink=\"\"";
        // Icons count from 0 but the attributes from 1: the first game gets mgImgLink1 with
        // icon0.png and mgLinkto1 with its store page.
        rig.Common(new CommonDoc()).MenuAds(
            $"<games><common {links} /><moregames " +
            string.Join(" ", Games.Select((g, i) => $"mgImgLink{i + 1}=\"{media.Url($"/icon{i}.png")}\" mgLinkto{i + 1}=\"{StorePage}{g}\"")) + " /></games>");
        var s = rig.Start();
        rig.UntilLoaded();
        s.UntilMenu();
        // The icons come over a real connection while the host runs on simulated time. The short
        // sleep at each check gives the downloads real time to finish.
        s.Host.Until(() => { Thread.Sleep(2); return MoreGamesHandler.instance!.MgListCount > 0; }, 30).ShouldBeTrue();
        return s;
    }

    /// <summary>
    /// Looked up afresh at each use, so it follows the runtime of the current test. The cast holds
    /// because the desktop view is the one registered there.
    /// </summary>
    private static DesktopWebView Layer => (DesktopWebView)Runtime.Current!.GetService<IWebViewActivity>().ShouldNotBeNull();
    private static WebViewController Controller => WebViewController.instance.ShouldNotBeNull();

    [Fact]
    public void The_back_key_online_opens_the_exit_page_with_the_maker_s_other_games_and_a_second_press_closes_it()
    {
        var s = Start();
        s.Host.TapKey(Key.Escape);
        Layer.PageShown.ShouldBeSameAs(Layer.ExitPage);
        Controller.showExitView.ShouldBeTrue();
        Layer.ExitLink.ShouldBe("https://sluice.example/exit");
        // never this game itself; three tiles for three games
        Layer.TileGames.ShouldBe(new[] { "org.sluicegame.tidepool", "org.sluicegame.kilnkeeper", "org.sluicegame.ferrytime" });
        ExitPopHandler.instance!.IsOpen.ShouldBeFalse();

        // The same key that opened the page now closes it. The press must be used up by the view,
        // or the exit question would open as well.
        s.Host.TapKey(Key.Escape);
        Layer.PageShown.ShouldBeNull();
        (Controller.showExitView, Controller.showWebView).ShouldBe((false, false));
        ExitPopHandler.instance.IsOpen.ShouldBeFalse("the second press closed the view and went no further");
    }

    [Fact]
    public void The_views_still_answer_after_the_menu_scene_is_loaded_again()
    {
        var s = Start();
        var layer = Layer;
        // The menu scene is replaced while the view layer stays the same object, so the key
        // handling of the new scene has to find the old layer again.
        s.Runtime.Scenes.LoadSceneNow(SluiceGame.MenuScene);
        s.Host.Frames(5);
        Layer.ShouldBeSameAs(layer);
        Controller.ShouldNotBeNull();
        s.Host.TapKey(Key.Escape);
        Layer.PageShown.ShouldBeSameAs(Layer.ExitPage);
        s.Host.TapKey(Key.Escape);
        Layer.PageShown.ShouldBeNull();
    }

    [Fact]
    public void A_game_on_the_exit_page_opens_its_store_page_staying_closes_the_page_and_leaving_ends_the_game()
    {
        var s = Start();
        s.Host.TapKey(Key.Escape);
        // Tiles are named from 1 and this game has been left out, so Game2 is kilnkeeper although
        // it stands third in the configuration.
        s.Tap("AdManager/WebViewLayer/ExitPage/Sheet/Games/Game2");
        s.Device.Calls.ShouldContain("open " + StorePage + "org.sluicegame.kilnkeeper");
        // Opening a store page leaves the exit page up, so this button is still there to be
        // tapped.
        s.Tap("AdManager/WebViewLayer/ExitPage/Sheet/StayButton");
        Layer.PageShown.ShouldBeNull();
        Controller.showExitView.ShouldBeFalse();
        s.Device.QuitRequested.ShouldBeFalse();

        s.Host.TapKey(Key.Escape);
        s.Tap("AdManager/WebViewLayer/ExitPage/Sheet/LeaveButton");
        s.Device.Calls.ShouldContain("background");
        s.Device.QuitRequested.ShouldBeTrue();
    }

    [Fact]
    public void With_no_exit_page_configured_the_back_key_asks_with_the_game_s_own_confirmation()
    {
        var s = Start(withExitPage: false);
        s.Host.TapKey(Key.Escape);
        Layer.PageShown.ShouldBeNull();
        ExitPopHandler.instance!.IsOpen.ShouldBeTrue();
    }

    [Fact]
    public void The_menu_s_more_games_button_opens_the_more_games_page_and_the_back_key_closes_it()
    {
        var s = Start();
        s.Tap("MenuScreens/MainMenu/MoreGamesButton");
        Layer.PageShown.ShouldBeSameAs(Layer.MoreGamesPage);
        Controller.showWebView.ShouldBeTrue();
        Layer.TileGames.Count.ShouldBe(3);
        // Counts the active tiles, as tiles without a game are switched off rather than removed.
        Layer.MoreGamesTiles.Count(t => t.ActiveSelf).ShouldBe(3);
        Layer.MoreGamesEmpty!.ActiveSelf.ShouldBeFalse();
        s.Tap(Layer.MoreGamesTiles[0]);
        s.Device.Calls.ShouldContain("open " + StorePage + "org.sluicegame.tidepool");

        s.Host.TapKey(Key.Escape);
        Layer.PageShown.ShouldBeNull();
        Controller.showWebView.ShouldBeFalse();
        ExitPopHandler.instance!.IsOpen.ShouldBeFalse();
    }

    /// <summary>
    /// ReceiveMessage returns whether it knows the message, not whether it acted. OpenLink with
    /// "../../evil" therefore returns true yet opens nothing, while "openlink" returns false
    /// because case counts. An accepted identifier is put behind the store address.
    /// </summary>
    [Theory]
    [InlineData("OpenLink", "org.sluicegame.tidepool", "open https://sluice.example/store/org.sluicegame.tidepool")]
    [InlineData("OpenLink", "../../evil", null)]
    [InlineData("OpenLink", "x&y=1", null)]
    [InlineData("OpenLink", "", null)]
    [InlineData("OpenLink", "javascript:alert(1)", null)]
    [InlineData("ExitApp", "true", "quit")]
    [InlineData("Quit", "", null)]
    [InlineData("OnDestroy", "", null)]
    [InlineData("openlink", "org.sluicegame.tidepool", null)]
    public void Only_the_three_messages_back_are_heard_and_a_game_is_named_by_a_plain_identifier(string message, string argument, string? call)
    {
        var s = Start();
        // Calls made during start-up are cleared away, so an empty list below speaks for this
        // message alone.
        s.Device.Calls.Clear();
        Controller.ReceiveMessage(message, argument).ShouldBe(message is "OpenLink" or "ExitApp");
        if (call == null) s.Device.Calls.ShouldBeEmpty();
        else s.Device.Calls.ShouldContain(call);
    }

    [Fact]
    public void A_toast_shows_its_line_for_a_moment_and_the_share_action_opens_the_shared_page()
    {
        var s = Start();
        rig.Ads.ShowToast("+500 coins");
        Layer.Toast!.ActiveSelf.ShouldBeTrue();
        Layer.ToastText!.Text.ShouldBe("+500 coins");
        // A tenth of a second past the toast's time, so that it has surely gone; the toast seen
        // after sharing must then be a new one.
        s.Host.Seconds(DesktopWebView.ToastSeconds + 0.1);
        Layer.Toast.ActiveSelf.ShouldBeFalse();

        rig.Ads.FacebookShare(0);
        s.Device.Calls.ShouldContain("open " + rig.Ads.ShareUrl);
        Layer.Toast.ActiveSelf.ShouldBeTrue();
    }
}
