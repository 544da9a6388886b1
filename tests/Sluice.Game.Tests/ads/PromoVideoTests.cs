/*
 * Runs whole game sessions against a local media server and checks that promo videos are fetched,
 * kept, shown in turn and closed as configured. Small builds a document for the menu tile and
 * Start serves it, opens the menu and waits for the downloads to end. The tests then look at the
 * data folder, the tile or the full-screen page. Preferences and the data folder belong to the rig
 * and outlive a session, so two sessions in one test act as two starts of the same installation.
 */
using Sluice.Engine;
using Sluice.Engine.Video;
using Sluice.Game.Tests.Support;

namespace Sluice.Game.Tests.ads;

/// <summary>A test that plays videos: skipped, with the reason, where the decoder programs are not installed.</summary>
public sealed class VideoFactAttribute : FactAttribute
{
    /// <summary>
    /// xUnit skips a test whose Skip text is set and runs it when Skip stays null, so the check for
    /// the decoder has to happen in the constructor.
    /// </summary>
    public VideoFactAttribute()
    {
        if (!new VideoSystem().IsAvailable) Skip = "the ffmpeg and ffprobe programs are not installed";
    }
}

/// <summary>The promo videos: fetched into the data folder, only ever whole and only under plain names; the small
/// tile's turns across starts and its gates; the full-screen page with its late close button.</summary>
public class PromoVideoTests : IDisposable
{
    private readonly ConfigRig rig = new ConfigRig().Returning();
    private readonly MediaServer media = new();

    public void Dispose()
    {
        // The rig goes first, so the server its downloads come from is still there while the game
        // shuts down.
        rig.Dispose();
        media.Dispose();
    }

    private static string Store(string game) => "https://sluice.example/store/org.sluicegame." + game;

    /// <summary>
    /// Attributes count from 1 and the array from 0: the first entry becomes video1, videoLink1 and
    /// FileName1, with a link ending in "game1". The link opened by a tap therefore tells which
    /// video was showing.
    /// </summary>
    private CommonDoc Small(string sessionFrom = "1", params (string Path, string Name)[] videos)
    {
        var doc = new CommonDoc().Set("MiniGamesAds", "AdSessionStartCount", sessionFrom).Set("MiniGamesAds", "AdStartdelay", "120");
        for (int i = 0; i < videos.Length; i++)
            doc.Set("MiniGamesAds", $"video{i + 1}", media.Url(videos[i].Path)).Set("MiniGamesAds", $"videoLink{i + 1}", Store("game" + (i + 1)))
               .Set("MiniGamesAds", $"FileName{i + 1}", videos[i].Name);
        return doc;
    }

    /// <summary>Starts the game on <paramref name="doc"/> and runs until the menu is open and every download is over.</summary>
    private GameSession Start(CommonDoc doc)
    {
        rig.Common(doc).MenuAds("<games />");
        var session = rig.Start();
        rig.UntilLoaded();
        session.UntilMenu();
        Settle(session);
        return session;
    }

    /// <summary>
    /// The short sleep gives real network transfers time to move on between simulated frames. With
    /// no download running this returns at once, so call it after the step that starts one.
    /// </summary>
    private static void Settle(GameSession session) =>
        session.Host.Until(() =>
        {
            Thread.Sleep(2);
            return session.Runtime.GetSystem<Sluice.Engine.Net.WebDownloads>().Running == 0;
        }, 60).ShouldBeTrue("the downloads did not end");

    /// <summary>
    /// Lists whatever is in the data folder, including unfinished or temporary files, sorted so
    /// that it can be compared with a fixed list.
    /// </summary>
    private string[] DataFiles() => Directory.GetFiles(rig.DataFolder).Select(Path.GetFileName).Order().ToArray()!;

    private static MiniVideoAdController MenuTile(GameSession s) =>
        s.Find("MenuScreens/MainMenu/PromoVideoTile").GetComponent<MiniVideoAdController>().ShouldNotBeNull();

    /// <summary>The main menu shown again, as when the player comes back to it: its tiles ask anew.</summary>
    private static MiniVideoAdController ShowMenuAgain(GameSession s)
    {
        // Switching the menu off and on makes the tile choose again, so each call uses up one
        // turn; an extra call in a test shifts the videos that follow.
        var menu = s.Find("MenuScreens/MainMenu");
        menu.SetActive(false);
        menu.SetActive(true);
        s.Host.Frame();
        return MenuTile(s);
    }

    [VideoFact]
    public void A_video_cut_half_way_leaves_no_file_and_is_never_played_the_whole_ones_take_turns()
    {
        media.Serve("/one.mp4", MediaServer.SampleClip(), cut: true).Serve("/two.mp4", MediaServer.SampleClip("gear-garden-loop.mp4"));
        var session = Start(Small("1", ("/one.mp4", "one"), ("/two.mp4", "two")));
        // The list holds places counted from 0, so 1 stands for video2; the cut video1 is absent.
        rig.Ads.MiniGameAdsDownloadedIndexList.ShouldBe(new[] { 1 });
        DataFiles().ShouldBe(new[] { "two.MP4" }, "no half file and no temporary file is left");

        // With one playable video, three showings in a row must all land on it instead of pausing
        // at the broken one's turn.
        for (int i = 0; i < 3; i++)
        {
            var tile = ShowMenuAgain(session);
            tile.IsShowing.ShouldBeTrue();
            tile.m_videoPlayer!.Source.ShouldBe(rig.DataFile("two.MP4"));
            // Decoding takes real time, so the wait sleeps between frames until the player has
            // started.
            session.Host.Until(() => { Thread.Sleep(2); return tile.m_videoPlayer.IsPlaying; }, 20).ShouldBeTrue();
            session.Host.Frame();
            tile.m_rawImage!.Texture.ShouldBeSameAs(tile.m_videoPlayer.Texture);
            tile.m_videoPlayer.IsLooping.ShouldBeTrue();
        }
        session.Tap(MenuTile(session).m_rawImage!.GameObject);
        session.Device.Calls.ShouldContain("open " + Store("game2"));
        // The session ends but the rig stays, so the next start finds two.MP4 and its stored name.
        session.Dispose();

        // the next start finds the whole one on disk at once and fetches the other, now whole
        media.Serve("/one.mp4", MediaServer.SampleClip());
        var again = Start(Small("1", ("/one.mp4", "one"), ("/two.mp4", "two")));
        // The order is that of becoming ready, not of the numbers: video2 is on disk and enters at
        // once, video1 follows when its download ends.
        rig.Ads.MiniGameAdsDownloadedIndexList.ShouldBe(new[] { 1, 0 });
        // One request over both starts shows that the kept file was not fetched again.
        media.Requests("/two.mp4").ShouldBe(1);
        DataFiles().ShouldBe(new[] { "one.MP4", "two.MP4" });
        again.Dispose();
    }

    [Fact]
    public void A_name_that_leads_out_of_the_data_folder_writes_nothing_anywhere()
    {
        media.Serve("/clip.mp4", new byte[4096]);
        var outside = Path.Combine(rig.Root, "outside");
        // The folder must exist, or a write into it would fail for that reason alone and the test
        // would prove nothing.
        Directory.CreateDirectory(outside);
        // Path.Combine drops the first part when the second is absolute, so such a name would
        // leave the data folder without any "..".
        var absolute = Path.Combine(outside, "absolute");
        Start(Small("1", ("/clip.mp4", "../escaped"), ("/clip.mp4", absolute), ("/clip.mp4", "../outside/deeper")));
        media.Requests("/clip.mp4").ShouldBe(0);
        DataFiles().ShouldBeEmpty();
        // The separator at the end of the prefix matters: without it a neighbouring folder whose
        // name merely begins the same way would be left out of the search.
        Directory.GetFiles(rig.Root, "*", SearchOption.AllDirectories)
            .Where(f => !f.StartsWith(rig.Folder + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            .ShouldBeEmpty("nothing was written outside the served folder");
        rig.Ads.MiniGameAdsDownloadedIndexList.ShouldBeEmpty();
    }

    [Fact]
    public void The_small_tile_takes_the_next_video_each_time_across_restarts_and_a_stored_turn_past_the_end_starts_over()
    {
        // files already on disk under names on record: no download is needed to show them
        rig.Prefs.SetString(XMLLoadHandler.MiniGameVideoPrefix + "1", "a.MP4");
        rig.Prefs.SetString(XMLLoadHandler.MiniGameVideoPrefix + "2", "b.MP4");
        // Sixteen zero bytes are no video, but this test reads the chosen path and the stored
        // turn, not the picture.
        File.WriteAllBytes(rig.DataFile("a.MP4"), new byte[16]);
        File.WriteAllBytes(rig.DataFile("b.MP4"), new byte[16]);
        // Turn 5 lies past the two videos, so the choice starts over at a.MP4.
        rig.Prefs.SetInt(MiniVideoAdController.NextVideoKey, 5);
        var sources = new List<(string Video, int Stored)>();
        for (int start = 0; start < 2; start++)
        {
            var session = Start(Small("1", ("/a.mp4", "a"), ("/b.mp4", "b")));
            rig.Ads.MiniGameAdsDownloadedIndexList.ShouldBe(new[] { 0, 1 });
            // the menu's opening showed one, and coming back to it the next
            sources.Add((Path.GetFileName(MenuTile(session).m_videoPlayer!.Source!), rig.Prefs.GetInt(MiniVideoAdController.NextVideoKey)));
            ShowMenuAgain(session);
            sources.Add((Path.GetFileName(MenuTile(session).m_videoPlayer!.Source!), rig.Prefs.GetInt(MiniVideoAdController.NextVideoKey)));
            session.Dispose();
        }
        media.Requests("/a.mp4").ShouldBe(0);
        // The stored value is the next turn: 5 starts over and shows a, leaving 1; 1 shows b,
        // leaving 2. The second start reads 2, again past the end, and goes back to a.
        sources.ShouldBe(new[] { ("a.MP4", 1), ("b.MP4", 2), ("a.MP4", 1), ("b.MP4", 2) });
    }

    /// <summary>
    /// The limit is inclusive: in session 2 a configured 2 shows the tile and 3 hides it.
    /// </summary>
    [Theory]
    [InlineData("2", true)]
    [InlineData("3", false)]
    public void The_menu_shows_the_small_video_from_the_session_the_configuration_names(string fromSession, bool shows)
    {
        rig.Prefs.SetString(XMLLoadHandler.MiniGameVideoPrefix + "1", "a.MP4");
        File.WriteAllBytes(rig.DataFile("a.MP4"), new byte[16]);
        var session = Start(Small(fromSession, ("/a.mp4", "a")));
        // this start is the player's second session
        ShowMenuAgain(session).IsShowing.ShouldBe(shows);
    }

    [Fact]
    public void A_file_that_disappeared_hides_the_tile()
    {
        rig.Prefs.SetString(XMLLoadHandler.MiniGameVideoPrefix + "1", "a.MP4");
        File.WriteAllBytes(rig.DataFile("a.MP4"), new byte[16]);
        var session = Start(Small("1", ("/a.mp4", "a")));
        // Deleted after loading, when the video already counts as downloaded, so the tile itself
        // has to notice the loss as it is shown.
        File.Delete(rig.DataFile("a.MP4"));
        ShowMenuAgain(session).IsShowing.ShouldBeFalse();
    }

    [VideoFact]
    public void The_promo_video_s_turn_fetches_it_then_plays_it_full_screen_with_a_close_button_usable_after_five_seconds()
    {
        media.Serve("/full.mp4", MediaServer.SampleClip("kiln-keeper.mp4"));
        // A rotation holding just 5 puts the promo video on turn for the first decision.
        var doc = new CommonDoc().Set("AdType", "RotationType", "5")
            .Set("GamesAds", "video1", media.Url("/full.mp4")).Set("GamesAds", "videoLink1", Store("kilnkeeper")).Set("GamesAds", "FileName1", "full")
            .Set("GamesAds", "video2", media.Url("/other.mp4")).Set("GamesAds", "videoLink2", Store("other")).Set("GamesAds", "FileName2", "other");
        var session = Start(doc);
        var ads = rig.Ads;
        File.Exists(rig.DataFile("full.MP4")).ShouldBeFalse("full-screen videos are fetched when their turn comes");

        // a level starts: the ad the rotation stands on is prepared
        ads.RunActions(AdManager.PageType.InGame, 1, 0);
        // The second gives the download time to begin; otherwise Settle could find none running
        // and return too early.
        session.Host.Seconds(1);
        Settle(session);
        File.Exists(rig.DataFile("full.MP4")).ShouldBeTrue();

        // leaving a level complete page: the decision passes on the promo video, which plays full screen
        ads.RunActions(AdManager.PageType.LC, 1, 0);
        var page = GameAdController.Instance.ShouldNotBeNull();
        session.Host.Until(() => { Thread.Sleep(2); return page.IsOpen; }, 20).ShouldBeTrue();
        VideoController._instance!.m_videoPlayer!.Source.ShouldBe(rig.DataFile("full.MP4"));
        ads.GameAdIndex.ShouldBe(1, "the next turn is the next video");

        page.CloseBtn!.Interactable.ShouldBeFalse();
        // Two of the five seconds pass, then tap and Escape are both tried and must do nothing.
        // Another 3.1 s makes 5.1 s, when the button works and its ring is full.
        session.Host.Seconds(2);
        session.Tap(page.CloseBtn.GameObject);
        session.Host.TapKey(Key.Escape);
        page.IsOpen.ShouldBeTrue("the close button waits five seconds");
        session.Host.Seconds(3.1);
        page.CloseBtn.Interactable.ShouldBeTrue();
        page.CloseFillImg!.FillAmount.ShouldBe(1f);
        session.Tap(page.CloseBtn.GameObject);
        page.IsOpen.ShouldBeFalse();
        // closed without a tap on the video: the advertised game's page opens
        session.Device.Calls.Count(c => c == "open " + Store("kilnkeeper")).ShouldBe(1);
        // Closing must stop the player too, or the clip would run on behind the hidden page.
        VideoController._instance.m_videoPlayer.IsPlaying.ShouldBeFalse();
    }
}
