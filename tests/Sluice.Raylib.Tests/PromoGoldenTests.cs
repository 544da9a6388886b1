using System.Runtime.CompilerServices;
using Sluice.Engine;
using Sluice.Engine.Audio;
using Sluice.Engine.Content;
using Sluice.Engine.Net;
using Sluice.Engine.Video;
using Sluice.Game;
using Sluice.Raylib.Tests.Support;
using Xunit.Abstractions;

namespace Sluice.Raylib.Tests;

/// <summary>
/// The cross-promotion as the player sees it, fed by the shipped sample configuration through a real loopback
/// server, compared with reviewed pictures: the menu with its small promo video and game tile, a menu ad, the
/// more-games and exit pages, a full-screen promo video and the upgrade offer. Game time stands still while the
/// downloads come in, so every picture is taken the same number of game frames after the menu opened.
/// </summary>
public sealed class PromoGoldenTests(ITestOutputHelper output) : IDisposable
{
    private readonly GoldenImage golden = new();
    private readonly string data = Path.Combine(Path.GetTempPath(), "sluice-promo-golden", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(data, recursive: true); }
        catch (IOException) { }
    }

    private static string ContentFolder([CallerFilePath] string file = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(file)!, "..", "..", "content"));

    /// <summary>Starts the game against the shipped sample configuration with the menu open and every picture and clip
    /// in, then runs <paramref name="act"/> and checks the picture.</summary>
    private void Promo(string name, Action<RaylibHost, AdManager> act)
    {
        SluiceGame.ResetRun();
        Directory.CreateDirectory(data);
        using var server = ConfigServer.Start(Path.Combine(ContentFolder(), "config"));
        using var host = new HeadlessHost(strict: false);
        var runtime = host.Runtime;
        var prefs = new MemoryPreferences();
        PopupGoldenTests.ReturningPlayer(prefs);
        prefs.SetInt("SessionCount", 1);
        prefs.SetInt("LEVELSUNLOCK", 4);
        prefs.SetInt("STORECOINS", 1200);
        runtime.SetService<IPreferences>(prefs);
        runtime.SetService<IAudioOutput>(new NullAudioOutput(logCapacity: 0));
        runtime.SetService<IDevice>(new RecordingDevice { IsNetworkReachable = true });
        var settings = GameSettings.Load(new ContentLibrary(ContentFolder()));
        settings.ConfigUrl = server.BaseUrl;
        runtime.SetService(settings);
        runtime.SetService(new PersistentFiles(data));
        SluiceGame.Install(runtime, ContentFolder(), SoundLoading.Lazy);
        using var window = TestWindow.Open(runtime, output, width: 540, height: 960);

        runtime.Clock.TimeScale = 0f;
        runtime.Scenes.LoadSceneNow(SluiceGame.MenuScene);
        var ads = AdManager.instance.ShouldNotBeNull();
        for (int i = 0; i < 6000 && !AllIn(ads, runtime); i++)
        {
            Thread.Sleep(2);
            window.Step();
        }
        AllIn(ads, runtime).ShouldBeTrue("the sample configuration's pictures and clips did not all come");
        // the clips came in an order of their own: the tile shows the first one listed, whichever came first
        prefs.SetInt(MiniVideoAdController.NextVideoKey, ads.MiniGameAdsDownloadedIndexList.IndexOf(0));
        runtime.Clock.TimeScale = 1f;
        PopupGoldenTests.UntilMenuOpens(window);
        act(window, ads);
        golden.Check(window, name, output);
    }

    private static bool AllIn(AdManager ads, Runtime runtime) =>
        ads.ConfigurationDone && runtime.GetSystem<WebDownloads>().Running == 0 && XMLLoadHandler.Instance!.PicturesInFlight == 0 && ads.MiniGameAdsDownloadedIndexList.Count == 2
        && ads.MenuAdTextures.Count > 0 && ads.MenuAdTextures.All(t => t != null) && ads.MgImgList.Count > 0 && ads.MgImgList.All(i => i != null);

    /// <summary>Holds a player on the frame at <paramref name="seconds"/>, so the picture does not depend on how fast
    /// the decoder ran.</summary>
    private static void HoldAt(RaylibHost window, VideoPlayer player, double seconds)
    {
        // the decoder takes the time it takes: game time waits meanwhile
        var clock = window.Runtime.Clock;
        clock.TimeScale = 0f;
        for (int i = 0; i < 600 && !player.IsPlaying; i++)
        {
            Thread.Sleep(2);
            window.Step();
        }
        player.Pause();
        player.PlaybackTime = seconds;
        long frame = (long)Math.Round(seconds * 30);
        for (int i = 0; i < 600 && !(player.IsPrepared && player.Frame == frame); i++)
        {
            player.Player.Stream?.WaitForFrames(1, TimeSpan.FromSeconds(5));
            window.Step();
        }
        player.Frame.ShouldBe(frame);
        clock.TimeScale = 1f;
        window.Step();
    }

    [VideoWindowFact]
    public void The_menu_with_its_small_promo_video_and_a_game_tile() =>
        Promo("promo_menu_tiles", (w, _) =>
        {
            var tile = Runtime.Current!.Find("MenuScreens/MainMenu/PromoVideoTile").ShouldNotBeNull().GetComponent<MiniVideoAdController>().ShouldNotBeNull();
            tile.IsShowing.ShouldBeTrue();
            HoldAt(w, tile.m_videoPlayer!, 1.0);
            w.Frames(10);
        });

    [VideoWindowFact]
    public void A_menu_ad_over_the_menu() =>
        Promo("promo_menu_ad", (w, ads) =>
        {
            ads.RunActions(AdManager.PageType.Menu, 4, 0);
            // shown a second after it was asked for, faded in, its close button grown in
            w.Frames(60 + 60 + 150 + 40);
            MenuAdPageHandler.instance!.CanClose.ShouldBeTrue();
        });

    [VideoWindowFact]
    public void The_more_games_page() =>
        Promo("promo_more_games", (w, _) =>
        {
            WebViewController.instance!.ShowMoreGames();
            w.Frames(40);
        });

    [VideoWindowFact]
    public void The_exit_page_the_back_key_opens() =>
        Promo("promo_exit_page", (w, _) =>
        {
            ExitPopHandler.instance!.OnNothingToClose();
            w.Frames(40);
        });

    [VideoWindowFact]
    public void A_full_screen_promo_video_with_its_close_button_filling() =>
        Promo("promo_video_page", (w, ads) =>
        {
            var path = Path.Combine(data, "kiln_keeper_full.MP4");
            File.Copy(Path.Combine(ContentFolder(), "config", "media", "kiln-keeper.mp4"), path);
            VideoController._instance!.Start_VideoClip(path);
            var page = GameAdController.Instance!;
            w.Runtime.Clock.TimeScale = 0f;
            for (int i = 0; i < 600 && !page.IsOpen; i++)
            {
                Thread.Sleep(2);
                w.Step();
            }
            page.IsOpen.ShouldBeTrue();
            HoldAt(w, VideoController._instance.m_videoPlayer!, 3.0);
            // the close button's ring two and a half seconds in: half way round
            w.Frames(150);
            page.CloseFillImg!.FillAmount.ShouldBe(0.5f, 0.02f);
        });

    [VideoWindowFact]
    public void The_upgrade_offer_with_its_buttons() =>
        Promo("promo_upgrade_offer", (w, _) =>
        {
            Watchvideoupgradescript.Obj!.EnableWatchvideoupgradepopup();
            w.Frames(3 * 60 + 40);
        });
}
