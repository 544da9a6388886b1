/*
 * Runs the menu scene in a real window with the simulated ads installed, brings one ad on screen
 * and compares the frame with a stored picture. Each test hands OverTheMenu a picture name and an
 * action; the helper builds the services, opens the window, waits for the menu and the ads, runs
 * the action and only then checks. The action therefore has to leave the window on the exact frame
 * to be compared.
 */
using System.Runtime.CompilerServices;
using Sluice.Engine;
using Sluice.Engine.Ads;
using Sluice.Engine.Audio;
using Sluice.Engine.Content;
using Sluice.Game;
using Sluice.Raylib.Tests.Support;
using Xunit.Abstractions;

namespace Sluice.Raylib.Tests;

/// <summary>The simulated SDK's ads over the menu as the player sees them, compared with reviewed pictures: the
/// interstitial counting down, the rewarded video half-way, and the banner under the ad inspector.</summary>
public sealed class AdGoldenTests(ITestOutputHelper output)
{
    private readonly GoldenImage golden = new();

    /// <summary>
    /// The compiler fills in this source file's path, so the content is found from the source tree
    /// whatever the working directory; it must be called without an argument.
    /// </summary>
    private static string ContentFolder([CallerFilePath] string file = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(file)!, "..", "..", "content"));

    /// <summary>The menu with the game's ads at their shipped lengths (no app-open ad), once the SDK has its first ads;
    /// <paramref name="seed"/> picks the sample games shown.</summary>
    private void OverTheMenu(string name, Action<admanager, RaylibHost> act, int seed = 1)
    {
        // Run state outlives a single test, so it is cleared before the new host is built.
        SluiceGame.ResetRun();
        using var host = new HeadlessHost(strict: false);
        var runtime = host.Runtime;
        var prefs = new MemoryPreferences();
        PopupGoldenTests.ReturningPlayer(prefs);
        prefs.SetInt("LEVELSUNLOCK", 6);
        prefs.SetInt("STORECOINS", 3250);
        runtime.SetService<IPreferences>(prefs);
        runtime.SetService<IAudioOutput>(new NullAudioOutput(logCapacity: 0));
        var settings = GameSettings.Load(new ContentLibrary(ContentFolder()));
        // The ad settings are changed before the runtime receives them and before the ads are
        // installed.
        settings.Ads.AppOpen = false;
        settings.Ads.Simulated.Seed = seed;
        runtime.SetService(settings);
        SluiceGame.Install(runtime, ContentFolder(), SoundLoading.Lazy);
        var sdk = GameAds.Install(runtime);
        using var window = TestWindow.Open(runtime, output, width: 540, height: 960);
        runtime.Scenes.LoadSceneNow(SluiceGame.MenuScene);
        PopupGoldenTests.UntilMenuOpens(window);
        // Steps at most 300 frames, five seconds at 60 a second, and stops early once three ads
        // exist and each is loaded or is a banner on show.
        for (int i = 0; i < 300 && !(sdk.Ads.Count >= 3 && sdk.Ads.All(a => a.IsLoaded || a is SimulatedBannerAd { IsShowing: true })); i++) window.Step();
        sdk.Ads.Where(a => a is not SimulatedBannerAd).ShouldAllBe(a => a.IsLoaded, "the interstitial and the rewarded video load within five seconds");
        act(admanager.instance.ShouldNotBeNull(), window);
        golden.Check(window, name, output);
    }

    [WindowFact]
    public void Interstitial_card_counting_down() =>
        OverTheMenu("ad_interstitial", (ads, w) =>
        {
            ads.ShowAdmobInterstitialAd();
            w.Frames(150);
            ads.IsShowingFullScreenAd.ShouldBeTrue();
        });

    [WindowFact]
    public void Rewarded_video_half_way() =>
        OverTheMenu("ad_rewarded", (ads, w) =>
        {
            ads.ShowRewardedVideAdGeneric(4);
            // At 60 frames a second this is 7.5 seconds into the video.
            w.Frames(450);
            ads.IsShowingFullScreenAd.ShouldBeTrue();
        }, seed: 5);

    [WindowFact]
    public void Banner_under_the_ad_inspector() =>
        OverTheMenu("ad_inspector", (_, w) =>
        {
            // AdManager and the admanager passed to the action are different types, told apart
            // only by case; the inspector is reached through the former.
            var open = AdManager.instance.ShouldNotBeNull().GetComponent<AppOpen>().ShouldNotBeNull();
            open.OpenAdInspector();
            w.Frames(5);
        });
}
