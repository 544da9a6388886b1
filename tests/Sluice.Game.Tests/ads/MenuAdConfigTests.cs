/*
 * Feeds menu-ad documents to a started game and compares the lists and page links that the
 * orchestrator ends up with. Load does the usual work in a fixed order: write the common and
 * menu-ad documents, start the game, wait until loading is over, and only then hand out the
 * orchestrator. The test for unreadable documents repeats those steps itself, because Load would
 * wrap its text in a proper root. The assertions are about addresses, links and slot counts, so
 * the pictures named here need not exist.
 */
using Sluice.Engine;

namespace Sluice.Game.Tests.ads;

/// <summary>The menu-ad document: which ads are listed, the web-view pages and the more-games list.</summary>
public class MenuAdConfigTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so every case gets a fresh rig
    /// and Dispose ends it.
    /// </summary>
    private readonly ConfigRig rig = new ConfigRig().Returning();

    public void Dispose() => rig.Dispose();

    private const string Own = ConfigRig.AppId;
    private static string Store(string game) => "https://sluice.example/store/" + game;

    private AdManager Load(string menuAds)
    {
        // The documents must be in place before Start, since the game asks for them while starting
        // up.
        rig.Common(new CommonDoc()).MenuAds("<games>" + menuAds + "</games>");
        rig.Start();
        rig.UntilLoaded();
        return rig.Ads;
    }

    /// <summary>
    /// Attribute numbers start at 1, so ads[0] becomes mimg1 and linkto1. Values go in unescaped
    /// and must not contain quotes or ampersands.
    /// </summary>
    private static string Numbered(string element, params (string Image, string Link)[] ads) =>
        $"<{element} " + string.Join(" ", ads.Select((a, i) => $"mimg{i + 1}=\"{a.Image}\" linkto{i + 1}=\"{a.Link}\"")) + " />";

    [Fact]
    public void The_portrait_ads_follow_the_game_s_own_featured_ad_without_itself_or_a_link_twice()
    {
        // Filtering goes by link, not by picture. The featured kiln comes first, lantern (a) is
        // added, the game's own link is dropped, b repeats kiln, c repeats lantern, and tide (d)
        // is added, which leaves three. The LandScape entry is not taken.
        var ads = Load(
            $"<{Own} mimg=\"http://img.example/featured.png\" linkto=\"{Store("kiln")}\" MgLink=\"https://sluice.example/mg\" exitLink=\"https://sluice.example/exit\" />" +
            "<common MgLink=\"https://sluice.example/common-mg\" exitLink=\"https://sluice.example/common-exit\" />" +
            Numbered("Portrait",
                ("http://img.example/a.png", Store("lantern")),
                ("http://img.example/self.png", Store(Own)),
                ("http://img.example/b.png", Store("kiln")),
                ("http://img.example/c.png", Store("lantern")),
                ("http://img.example/d.png", Store("tide"))) +
            Numbered("LandScape", ("http://img.example/wide.png", Store("wide"))));
        ads.MenuAdImgLink.ShouldBe(new[] { "http://img.example/featured.png", "http://img.example/a.png", "http://img.example/d.png" });
        ads.MenuAdLinkTo.ShouldBe(new[] { Store("kiln"), Store("lantern"), Store("tide") });
        ads.MenuAdTextures.Count.ShouldBe(3);
        (ads.MgLink, ads.ExitLink).ShouldBe(("https://sluice.example/mg", "https://sluice.example/exit"));
    }

    [Fact]
    public void Nine_menu_ads_are_read_and_ten_more_games_icons()
    {
        // The same ten pairs feed both elements, which shows their different limits: game10 is cut
        // from the menu ads but is the last of the more games.
        var ten = Enumerable.Range(1, 10).Select(n => ($"http://img.example/{n}.png", Store("game" + n))).ToArray();
        var ads = Load(
            Numbered("Portrait", ten) +
            "<moregames " + string.Join(" ", ten.Select((g, i) => $"mgImgLink{i + 1}=\"{g.Item1}\" mgLinkto{i + 1}=\"{g.Item2}\"")) + " />");
        ads.MenuAdLinkTo.Count.ShouldBe(9);
        ads.MenuAdLinkTo.ShouldNotContain(Store("game10"));
        ads.MgImgLinkList.Count.ShouldBe(10);
        ads.MgLinkToList.Last().ShouldBe(Store("game10"));
        ads.MgImgList.Count.ShouldBe(10);
        rig.Loader.MoreGamesNode.ShouldNotBeNull();
    }

    [Fact]
    public void The_more_games_list_drops_this_game_and_keeps_icons_and_links_in_pairs()
    {
        // Entry 2 links to this game and entry 4 has no icon, so both go as whole pairs. Entry 3
        // moves to index 1 in both lists, which keeps an icon and its link at the same index.
        var ads = Load("<moregames mgImgLink1=\"http://i/1.png\" mgLinkto1=\"" + Store("one") + "\" " +
                       "mgImgLink2=\"http://i/own.png\" mgLinkto2=\"" + Store(Own) + "\" " +
                       "mgImgLink3=\"http://i/3.png\" mgLinkto3=\"" + Store("three") + "\" " +
                       "mgLinkto4=\"" + Store("no-icon") + "\" />");
        ads.MgImgLinkList.ShouldBe(new[] { "http://i/1.png", "http://i/3.png" });
        ads.MgLinkToList.ShouldBe(new[] { Store("one"), Store("three") });
        ads.MgImgList.Count.ShouldBe(2);
        // Each kept link has a slot here even though no icon has been loaded into it.
        ads.MgImgList.ShouldAllBe(icon => icon == null);
    }

    [Theory]
    [InlineData(true, "https://sluice.example/common-mg")]
    [InlineData(false, "")]
    public void Without_an_element_for_this_game_the_pages_come_from_the_common_element(bool common, string mgLink)
    {
        // Capture has to begin before Load, because the message is written while the document is
        // being read.
        using var log = Log.Capture();
        var ads = Load((common ? "<common MgLink=\"https://sluice.example/common-mg\" exitLink=\"https://sluice.example/common-exit\" />" : "") +
                       Numbered("Portrait", ("http://i/a.png", Store("a"))));
        ads.MgLink.ShouldBe(mgLink);
        ads.ExitLink.ShouldBe(common ? "https://sluice.example/common-exit" : "");
        ads.MenuAdLinkTo.ShouldBe(new[] { Store("a") });
        // Logged in both cases, even when the common element supplies the pages.
        log.Contains("bundle identifier node not found").ShouldBeTrue();
    }

    [Fact]
    public void Relative_picture_addresses_are_taken_from_the_document_s_own_server()
    {
        // Addresses resolve against the document's folder, /ads2018/: "../media/a.png" climbs to
        // /media/a.png, "pics/b.png" stays below /ads2018/, and "/icons/1.png" starts at the
        // server's root.
        var ads = Load(Numbered("Portrait", ("../media/a.png", Store("a")), ("pics/b.png", Store("b"))) +
                       "<moregames mgImgLink1=\"/icons/1.png\" mgLinkto1=\"" + Store("one") + "\" />");
        ads.MenuAdImgLink.ShouldBe(new[] { rig.BaseUrl + "/media/a.png", rig.BaseUrl + "/ads2018/pics/b.png" });
        ads.MgImgLinkList.ShouldBe(new[] { rig.BaseUrl + "/icons/1.png" });
    }

    /// <summary>
    /// The first text breaks off inside a tag and is not well-formed XML; the second is well-formed
    /// but its root is GameData instead of games.
    /// </summary>
    [Theory]
    [InlineData("<games><Portrait mimg1=\"x\" linkto1=\"y\"", "unreadable")]
    [InlineData("<GameData><Portrait mimg1=\"x\" linkto1=\"y\" /></GameData>", "another root")]
    public void A_menu_ad_document_that_cannot_be_read_gives_no_menu_ads(string text, string what)
    {
        // Written raw to the menu-ad document's path, while the common document stays valid so
        // that its own loading can be checked separately.
        rig.Common(new CommonDoc()).Write("ads2018/Casual.xml", text);
        rig.Start();
        rig.UntilLoaded();
        rig.Ads.MenuAdImgLink.ShouldBeEmpty(what);
        (rig.Ads.MgLink, rig.Ads.ExitLink).ShouldBe(("", ""), what);
        rig.Loader.IsXmlDataLoaded.ShouldBeTrue("the common document does not depend on it");
    }
}
