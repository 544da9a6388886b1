/*
 * Runs the game against icons on a real loopback server and checks how they are fetched, placed on
 * tiles and shown in turn. Start writes the configuration, takes the game to the menu and waits
 * for the icon chain to end, so icons must be served before it is called. Tests then read the
 * orchestrator's sprites, the server's request counts, or the device calls that a tap causes. The
 * last tile shown is stored in the rig's preferences, which outlive a single session, so one test
 * can start the game twice and follow the turn.
 */
using Sluice.Engine;
using Sluice.Engine.UI;
using Sluice.Game.Tests.Support;
using Sluice.Tests.Shared;

namespace Sluice.Game.Tests.ads;

/// <summary>The more-games list and the internal advertisement tile: the icons fetched one after another, the
/// tile shown in turn across starts, and the tile that hides while it has nothing to show.</summary>
public class MoreGamesTests : IDisposable
{
    private readonly ConfigRig rig = new ConfigRig().Returning();
    private readonly MediaServer media = new();

    /// <summary>
    /// The game goes first, so the server it downloads from outlasts it.
    /// </summary>
    public void Dispose()
    {
        rig.Dispose();
        media.Dispose();
    }

    private static string Store(string game) => "https://sluice.example/store/org.sluicegame." + game;

    /// <summary>
    /// Icon number i links to Games[i], so a test can name at most five icons; a sixth would index
    /// past the end.
    /// </summary>
    private static readonly string[] Games = { "tidepool", "kilnkeeper", "ferrytime", "geargarden", "brickbay" };

    private string MoreGames(params string[] icons) =>
        "<games><moregames " + string.Join(" ", icons.Select((p, i) => $"mgImgLink{i + 1}=\"{media.Url(p)}\" mgLinkto{i + 1}=\"{Store(Games[i])}\"")) + " /></games>";

    private GameSession Start(string menuAds, string moreGamesSwitch = "1")
    {
        rig.Common(new CommonDoc().Set("AdIn", "moregames", moreGamesSwitch)).MenuAds(menuAds);
        var session = rig.Start();
        rig.UntilLoaded();
        session.UntilMenu();
        session.Host.Until(() =>
        {
            // Frames can run faster than real time, so this gives the sockets some wall time to
            // answer.
            Thread.Sleep(2);
            // Icons are fetched one after another, so a moment with no running download may be
            // just the gap between two. The in-flight count and the built list together show that
            // the chain is over.
            return session.Runtime.GetSystem<Sluice.Engine.Net.WebDownloads>().Running == 0 && XMLLoadHandler.Instance!.PicturesInFlight == 0 && MoreGamesHandler.instance!.MgListCount > 0;
        }, 30).ShouldBeTrue("the icon chain did not end");
        return session;
    }

    private void ServeIcons()
    {
        // The red values run 0, 50, 100, 150, 200: within a byte, and different for each icon.
        for (int i = 0; i < 5; i++) media.Serve($"/icon{i}.png", TestPictures.Flat(16, 16, (byte)(i * 50), 100, 200));
    }

    [Fact]
    public void Icons_with_the_same_address_are_fetched_once_and_a_failed_one_leaves_its_tile_s_own_picture()
    {
        ServeIcons();
        media.Serve("/junk.png", TestPictures.Garbage(2000));
        // icons 1 and 3 share an address, icon 4 is no picture, and icon 3 is not the last
        Start(MoreGames("/icon0.png", "/icon1.png", "/icon1.png", "/junk.png", "/icon4.png"));
        var ads = rig.Ads;
        media.Requests("/icon1.png").ShouldBe(1);
        // The repeated address shares the very same sprite object, not a second one made from the
        // same bytes.
        ads.MgImgList[2].ShouldBeSameAs(ads.MgImgList[1]);
        ads.MgImgList[3].ShouldBeNull();
        ads.MgImgList[0]!.Pivot.ShouldBe(System.Numerics.Vector2.Zero);

        var list = MoreGamesHandler.instance.ShouldNotBeNull();
        list.MgListCount.ShouldBe(5);
        Icon(list.MGList[1]).Sprite.ShouldBeSameAs(ads.MgImgList[1]);
        Icon(list.MGList[3]).Sprite.ShouldBeNull("the failed icon keeps the tile's own picture");
    }

    [Fact]
    public void The_list_built_when_the_repeated_icon_is_the_last_one()
    {
        ServeIcons();
        // The last icon's picture is already there, so no download of its own ends the chain; the
        // list must still be built, and Start would time out if it were not.
        Start(MoreGames("/icon0.png", "/icon1.png", "/icon2.png", "/icon1.png"));
        media.Requests("/icon1.png").ShouldBe(1);
        MoreGamesHandler.instance!.MgListCount.ShouldBe(4);
        Icon(MoreGamesHandler.instance.MGList[3]).Sprite.ShouldBeSameAs(rig.Ads.MgImgList[1]);
    }

    private static UIImage Icon(GameObject tile) => tile.Transform.Find("Icon")!.GameObject.GetComponent<UIImage>().ShouldNotBeNull();

    [Fact]
    public void Each_opening_shows_the_next_tile_in_turn_across_restarts_and_a_tap_opens_its_game()
    {
        // With three icons and two openings per start, the first start shows tiles 0 and 1; the
        // second reads the stored 1, shows 2 and wraps to 0.
        ServeIcons();
        var shown = new List<int>();
        for (int start = 0; start < 2; start++)
        {
            var session = Start(MoreGames("/icon0.png", "/icon1.png", "/icon2.png"));
            for (int i = 0; i < 2; i++)
            {
                rig.Ads.ShowLCMoreGames();
                session.Host.Frame();
                var list = MoreGamesHandler.instance!;
                list.IsOpen.ShouldBeTrue();
                list.MGList.Count(t => t.ActiveSelf).ShouldBe(1);
                shown.Add(list.ShownTile);
                session.Tap(list.MGList[list.ShownTile]);
                session.Device.Calls.ShouldContain("open " + Store(Games[list.ShownTile]));
                // Closes the list, so that the next pass tests a new opening.
                session.Host.TapKey(Key.Escape);
                list.IsOpen.ShouldBeFalse();
            }
            // Ends this game before the rig starts another; the preferences checked next belong to
            // the rig and stay.
            session.Dispose();
            rig.Prefs.GetInt(MoreGamesHandler.LastShownKey).ShouldBe(shown.Last());
        }
        shown.ShouldBe(new[] { 0, 1, 2, 0 });
    }

    [Fact]
    public void A_stored_turn_past_the_last_icon_starts_again_at_the_first_tile()
    {
        ServeIcons();
        // Index 4 is the last of five icons, so the next turn would be 5, past the end; it wraps
        // to tile 0, and that 0 is stored.
        rig.Prefs.SetInt(MoreGamesHandler.LastShownKey, 4);
        Start(MoreGames("/icon0.png", "/icon1.png", "/icon2.png", "/icon3.png", "/icon4.png"));
        rig.Ads.ShowLCMoreGames();
        MoreGamesHandler.instance!.ShownTile.ShouldBe(0);
        rig.Prefs.GetInt(MoreGamesHandler.LastShownKey).ShouldBe(0);
    }

    [Theory]
    [InlineData("1", true)]
    [InlineData("0", false)]
    public void The_game_tile_on_the_menu_shows_its_icon_only_while_the_configuration_has_it_on(string moreGames, bool shows)
    {
        ServeIcons();
        // Start waits for a filled list in both cases, so the icons are loaded even with the
        // switch at "0"; only the switch decides whether the tile shows.
        var session = Start(MoreGames("/icon0.png", "/icon1.png"), moreGames);
        var tile = session.Find("MenuScreens/MainMenu/GameTile").GetComponent<Internaladvertisement>().ShouldNotBeNull();
        // the tile asks each time its page shows
        var menu = session.Find("MenuScreens/MainMenu");
        // Hiding and showing the page makes the tile ask again now that the icons have arrived;
        // the frame after it lets the change take effect.
        menu.SetActive(false);
        menu.SetActive(true);
        session.Host.Frame();
        tile.IsShowing.ShouldBe(shows);
        if (!shows) return;
        tile.Gameimage!.Sprite.ShouldBeSameAs(rig.Ads.MgImgList[0]);
        session.Tap(tile.Tile!);
        session.Device.Calls.ShouldContain("open " + Store(Games[0]));
    }
}
