using Sluice.Engine;
using Sluice.Engine.UI;
using Sluice.Tests.Shared;

namespace Sluice.Game.Tests.ads;

/// <summary>The menu ads as the player meets them: the downloaded pictures, their turns, the close button that
/// comes late, a tap on the picture, and pictures that cannot be had.</summary>
public class MenuAdPageTests : IDisposable
{
    private readonly ConfigRig rig = new ConfigRig().Returning();
    private readonly MediaServer media = new();

    public void Dispose()
    {
        rig.Dispose();
        media.Dispose();
    }

    private static string Store(string game) => "https://sluice.example/store/org.sluicegame." + game;

    /// <summary>Starts the game with these portrait menu ads, the menu page's menu ad on every visit, and waits for the
    /// menu and for every picture's download to be over.</summary>
    private AdManager Start(params (string Path, string Game)[] pictures)
    {
        rig.Common(new CommonDoc().Set("AdIn", "MenuAdInPages", "1_1_0_1_1").Set("AdIn", "IsMenuAdOnlyOnce", "0"));
        rig.MenuAds("<games><Portrait " + string.Join(" ", pictures.Select((p, i) =>
            $"mimg{i + 1}=\"{media.Url(p.Path)}\" linkto{i + 1}=\"{Store(p.Game)}\"")) + " /></games>");
        var session = rig.Start();
        rig.UntilLoaded();
        session.UntilMenu();
        // the pictures are fetched after the document; all are over once the server has seen each and a few frames passed
        session.Host.Until(() =>
        {
            Thread.Sleep(2);
            return rig.Loader.IsMenuAdLoadDone && rig.Session!.Runtime.GetSystem<Sluice.Engine.Net.WebDownloads>().Running == 0 && XMLLoadHandler.Instance!.PicturesInFlight == 0;
        }, 30).ShouldBeTrue();
        session.Host.Frames(2);
        return rig.Ads;
    }

    private MenuAdPageHandler Page => MenuAdPageHandler.instance.ShouldNotBeNull();
    private HeadlessHost Host => rig.Session!.Host;
    private Support.GameSession Session => rig.Session!;

    private void Visit(AdManager ads) => ads.RunActions(AdManager.PageType.Menu, 1, 0);

    [Fact]
    public void Three_menu_ads_take_turns_page_after_page_and_a_tap_opens_the_game_shown()
    {
        var red = TestPictures.Flat(8, 8, 255, 0, 0);
        media.Serve("/red.png", red).Serve("/green.png", TestPictures.Flat(8, 8, 0, 255, 0)).Serve("/blue.png", TestPictures.Flat(8, 8, 0, 0, 255));
        var ads = Start(("/red.png", "tidepool"), ("/green.png", "kilnkeeper"), ("/blue.png", "ferrytime"));
        ads.MenuAdTextures.ShouldAllBe(t => t != null);
        ads.CurrentMenuAdIndex.ShouldBe(0);

        foreach (var expected in new[] { 0, 1, 2, 0 })
        {
            Visit(ads);
            ads.IsMenuadloaded.ShouldBeTrue();
            Host.Seconds(0.9);
            Page.GameObject.ActiveSelf.ShouldBeFalse("the ad comes a moment after the page asked");
            Host.Seconds(0.2);
            Page.GameObject.ActiveSelf.ShouldBeTrue();
            Page.OpenedMenuAdIndex.ShouldBe(expected);
            Page.MenuAdImgNew!.Texture.ShouldBeSameAs(ads.MenuAdTextures[expected]);
            Host.Until(() => Page.CanClose, 5).ShouldBeTrue();
            Session.Tap(Page.CloseBtn!);
            Page.GameObject.ActiveSelf.ShouldBeFalse();
            ads.IsMenuadloaded.ShouldBeFalse();
        }

        // the next one is the second; its picture leads to its store page and closes the ad
        Visit(ads);
        Host.Seconds(1.1);
        Session.Tap(Page.MenuAdImgNew!.GameObject);
        Session.Device.Calls.ShouldContain("open " + Store("kilnkeeper"));
        Page.GameObject.ActiveSelf.ShouldBeFalse();
        ads.CurrentMenuAdIndex.ShouldBe(2);
    }

    [Fact]
    public void The_ad_can_be_closed_only_once_its_close_button_has_grown_in()
    {
        media.Serve("/red.png", TestPictures.Flat(8, 8, 255, 0, 0));
        var ads = Start(("/red.png", "tidepool"));
        Visit(ads);
        Host.Seconds(1.05);
        Page.GameObject.ActiveSelf.ShouldBeTrue();

        // two seconds after it shows: the button is not there to tap, and the back key waits too
        Host.Seconds(2.0);
        Session.Tap(Page.CloseBtn!);
        Host.TapKey(Key.Escape);
        Page.GameObject.ActiveSelf.ShouldBeTrue();
        ExitPopHandler.instance!.IsOpen.ShouldBeFalse("the back key did not go past the ad");

        Host.Seconds(1.0);
        Page.CanClose.ShouldBeTrue();
        Host.TapKey(Key.Escape);
        Page.GameObject.ActiveSelf.ShouldBeFalse();
        ads.IsMenuadloaded.ShouldBeFalse();
    }

    [Fact]
    public void A_picture_that_fails_is_too_large_or_is_no_picture_leaves_its_slot_empty_and_its_turn_is_skipped()
    {
        media.Serve("/first.png", TestPictures.Flat(8, 8, 255, 0, 0))
            .Serve("/huge.png", TestPictures.Png(2, 2, (_, _) => (0, 0, 0, 255), claimWidth: 20_000, claimHeight: 20_000))
            .Serve("/junk.png", TestPictures.Garbage(3000))
            .Serve("/last.png", TestPictures.Flat(8, 8, 0, 0, 255));
        using var log = Log.Capture();
        var ads = Start(("/first.png", "a"), ("/huge.png", "b"), ("/junk.png", "c"), ("/missing.png", "d"), ("/last.png", "e"));

        ads.MenuAdTextures.Select(t => t != null).ShouldBe(new[] { true, false, false, false, true });
        log.Lines.Count(l => l.StartsWith("menuAd not loaded=", StringComparison.Ordinal)).ShouldBe(3);
        log.Contains("20000x20000 pixels").ShouldBeTrue();
        log.Contains("HTTP 404").ShouldBeTrue();

        ads.CurrentMenuAdIndex.ShouldBe(0);
        ads.SetCurrentMenuAdIndex();
        ads.CurrentMenuAdIndex.ShouldBe(4);
        ads.SetCurrentMenuAdIndex();
        ads.CurrentMenuAdIndex.ShouldBe(0);
    }

    [Fact]
    public void When_the_first_picture_fails_no_other_is_fetched_and_no_menu_ad_opens()
    {
        media.Serve("/junk.png", TestPictures.Garbage(3000)).Serve("/fine.png", TestPictures.Flat(8, 8, 0, 255, 0));
        var ads = Start(("/junk.png", "a"), ("/fine.png", "b"));
        ads.MenuAdTextures.ShouldAllBe(t => t == null);
        media.Requests("/fine.png").ShouldBe(0);
        ads.CurrentMenuAdIndex.ShouldBe(-1);
        Visit(ads);
        Host.Seconds(1.5);
        Page.GameObject.ActiveSelf.ShouldBeFalse();
        ads.IsMenuadloaded.ShouldBeFalse();
    }
}
