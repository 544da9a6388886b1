using Sluice.Tests.Shared;

namespace Sluice.Game.Tests.ads;

/// <summary>Start-up against the configuration: however the server behaves, the menu comes within 6 s on the
/// defaults, and the loading screen never stops running meanwhile.</summary>
public class ConfigStartupTests
{
    /// <summary>The orchestrator's values when no configuration was read.</summary>
    private static void DefaultsInForce(AdManager ads)
    {
        ads.RotationAdsList.ShouldBe(new[] { 1, 2, 3 });
        ads.RotationVideoAdsList.ShouldBe(new[] { 1, 2, 3 });
        ads.AdInPages.ShouldBe(new[] { 1, 0, 0, 4, 0, 6, 0, 0 });
        (ads.AdDelay, ads.AdStartdelay, ads.AdCallDelay, ads.LsAdDelay).ShouldBe((90, 60, 0.5f, 0f));
        ads.RatingPopInLevels.ShouldBeEmpty();
        (ads.RateDesc, ads.RateCoins).ShouldBe((null, 0));
        ads.MenuAdImgLink.ShouldBeEmpty();
        (ads.MgLink, ads.ExitLink).ShouldBe(("", ""));
        XMLLoadHandler.Instance!.IsXmlDataLoaded.ShouldBeFalse();
    }

    public static TheoryData<Hostility> Hostile => new()
    {
        Hostility.NeverAnswers, Hostility.OneBytePerSecond, Hostility.Garbage, Hostility.NotHttp, Hostility.EntityBomb,
        Hostility.EntityValues, Hostility.FiftyMegabytes, Hostility.FiftyMegabytesUnannounced,
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void A_returning_player_reaches_the_menu_within_six_seconds_on_the_defaults_whatever_the_server_does(Hostility hostility)
    {
        using var server = LoopbackServer.Start(hostility);
        using var rig = new ConfigRig().Returning();
        // the time limit the game ships with
        var session = rig.Start(configUrl: server.BaseUrl, timeout: null);
        session.Host.Until(() =>
        {
            // a little wall time per frame, so fast failures (garbage, size cap) show as themselves
            if (!rig.MenuReached()) Thread.Sleep(1);
            return rig.MenuReached();
        }, 6).ShouldBeTrue($"no menu within 6 s against a server that {hostility}");
        rig.Loader.IsCommonLoadDone.ShouldBeTrue();
        DefaultsInForce(rig.Ads);
        // a connection the game made waits in the listener's backlog until the server's accept loop gets a thread
        SpinWait.SpinUntil(() => server.Connections > 0, 10_000).ShouldBeTrue("the game did ask the server");
    }

    [Theory]
    [InlineData(true, "offline")]
    [InlineData(false, "offline")]
    [InlineData(true, "no server")]
    [InlineData(false, "no server")]
    public void Without_a_connection_or_a_server_start_up_goes_on_at_once_on_the_defaults(bool returning, string situation)
    {
        using var rig = new ConfigRig();
        if (returning) rig.Returning();
        // a port that was in use a moment ago and has nobody listening now
        int port;
        using (var gone = LoopbackServer.Start(Hostility.NeverAnswers)) port = gone.Port;
        var session = situation == "offline"
            ? rig.Start(online: false)
            : rig.Start(configUrl: $"http://127.0.0.1:{port}", timeout: null);
        session.Host.Until(() =>
        {
            if (!rig.Loader.IsCommonLoadDone) Thread.Sleep(1);
            return rig.Loader.IsCommonLoadDone;
        }, 6).ShouldBeTrue();
        // the menu opens a second after the configuration is settled
        session.Host.Seconds(1.5);
        // only a player who took the welcome gift is taken on; a new one goes on from the welcome page
        rig.MenuReached().ShouldBe(returning);
        DefaultsInForce(rig.Ads);
    }

    [Fact]
    public void While_the_server_keeps_the_game_waiting_the_frames_go_on()
    {
        using var server = LoopbackServer.Start(Hostility.NeverAnswers);
        using var rig = new ConfigRig().Returning();
        var session = rig.Start(configUrl: server.BaseUrl, timeout: null);
        long frame = session.Runtime.Clock.FrameCount;
        session.Host.Seconds(2);
        // two seconds in, every frame has run and the downloads are still out
        (session.Runtime.Clock.FrameCount - frame).ShouldBeGreaterThanOrEqualTo(119);
        rig.Loader.IsCommonLoadDone.ShouldBeFalse();
        rig.MenuReached().ShouldBeFalse();
        SpinWait.SpinUntil(() => server.Connections >= 3, 10_000).ShouldBeTrue("location, override and common document are all asked for");
        session.Host.Seconds(2.5);
        rig.MenuReached().ShouldBeTrue();
    }

    [Fact]
    public void The_shipped_sample_configuration_drives_the_orchestrator_through_the_real_download_path()
    {
        using var rig = new ConfigRig().Returning();
        var content = ConfigServerTests.ShippedConfig;
        using var server = ConfigServer.Start(content);
        var served = new System.Collections.Concurrent.ConcurrentQueue<string>();
        server.Served += served.Enqueue;
        var session = rig.Start(configUrl: server.BaseUrl);
        rig.UntilLoaded();
        var ads = rig.Ads;
        rig.Loader.IsXmlDataLoaded.ShouldBeTrue();
        rig.MenuReached().ShouldBeTrue();
        // the rate popup's levels and texts, the delays, and the override's rotations (the sample location is
        // outside the location rule's country)
        ads.RatingPopInLevels.ShouldBe(new[] { 3, 8, 15 });
        ads.RateDesc.ShouldNotBeNullOrEmpty();
        (ads.AdDelay, ads.AdStartdelay, ads.LsAdDelay, ads.LastAdShownTime).ShouldBe((60, 45, 1.5f, -60f));
        ads.RotationAdsList.ShouldBe(new[] { 2, 2, 5 });
        ads.RotationVideoAdsList.ShouldBe(new[] { 2 });
        (ads.AdIndexAtRAdsList, ads.AdIndexAtVideoRAdsList, ads.GameAdIndex).ShouldBe((0, 0, 0));
        // the portrait menu ads of the game's category, never one link twice, pictures from the same server
        ads.MenuAdImgLink.Count.ShouldBe(5);
        ads.MenuAdLinkTo.Distinct().Count().ShouldBe(5);
        ads.MenuAdImgLink.ShouldAllBe(u => u.StartsWith(server.BaseUrl + "/media/"));
        ads.MenuAdTextures.Count.ShouldBe(5);
        ads.MgImgLinkList.Count.ShouldBe(ads.MgLinkToList.Count);
        ads.MgLink.ShouldStartWith("https://");
        ads.MiniGameAdsVidoLinkList.Count.ShouldBe(2);
        served.Count(l => !l.Contains(" /media/", StringComparison.Ordinal)).ShouldBe(4, "location, override, common and menu-ad documents, each once");

        // every picture and clip the documents name is there on the server, and is taken
        session.Host.Until(() =>
        {
            Thread.Sleep(2);
            return session.Runtime.GetSystem<Sluice.Engine.Net.WebDownloads>().Running == 0 && XMLLoadHandler.Instance!.PicturesInFlight == 0 && MoreGamesHandler.instance!.MgListCount > 0
                   && ads.MiniGameAdsDownloadedIndexList.Count == 2 && ads.MenuAdTextures.All(t => t != null);
        }, 60).ShouldBeTrue(string.Join("\n", served));
        served.Where(l => l.Contains(" /media/", StringComparison.Ordinal)).ShouldAllBe(l => l.EndsWith(" 200"));
        ads.MgImgList.ShouldAllBe(i => i != null);
    }
}
