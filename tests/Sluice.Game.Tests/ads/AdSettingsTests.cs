/*
 * Loads the shipped settings and puts their ad units through the simulated SDK in a bare headless
 * host, without starting the game, to show that each unit is accepted and filled with the shipped
 * timings.
 */
using Sluice.Engine;
using Sluice.Engine.Ads;
using Sluice.Engine.Content;
using Sluice.Game.Tests.Support;

namespace Sluice.Game.Tests.ads;

/// <summary>The shipped ad settings: every unit is one the SDK takes, and the simulation plays as a player expects.</summary>
public class AdSettingsTests
{
    [Fact]
    public void Every_shipped_ad_unit_loads_in_the_simulated_sdk_and_the_simulation_fills_every_load()
    {
        var settings = GameSettings.Load(new ContentLibrary(GameSession.RepositoryContent));
        var units = settings.Ads.Units;
        var all = new[] { units.Banner, units.Interstitial, units.Rewarded, units.AppOpen };
        all.Distinct().Count().ShouldBe(4, "each kind has a unit of its own");

        using var host = new HeadlessHost();
        var sdk = SimulatedAdsSdk.Install(host.Runtime, settings.Ads.Simulated);
        sdk.Settings.FillRate.ShouldBe(1f, "the shipped game fills every load; --ad-fill lowers it");
        sdk.Initialize(_ => { });
        var loadable = new ILoadableAd[]
        {
            sdk.CreateBanner(units.Banner, BannerSize.Standard, BannerPosition.Bottom),
            sdk.CreateInterstitial(units.Interstitial),
            sdk.CreateRewarded(units.Rewarded),
        };
        foreach (var ad in loadable) ad.Load(new AdRequest());
        // Starts as an error on purpose: only a callback that reports no error turns it to null,
        // so a callback that was not called fails the check too.
        AdError? appOpenError = new(-1, "not heard");
        sdk.LoadAppOpen(units.AppOpen, ScreenOrientation.Portrait, new AdRequest().WithKeyword(settings.Ads.AppOpenKeyword), (_, e) => appOpenError = e);
        // The loads were requested right after Initialize, so the wait covers the SDK's start and
        // one load, with 0.1 s to spare.
        host.Seconds(settings.Ads.Simulated.InitSeconds + settings.Ads.Simulated.LoadSeconds + 0.1);

        loadable.ShouldAllBe(ad => ad.IsLoaded);
        appOpenError.ShouldBeNull();
        settings.Ads.AppOpenKeyword.ShouldNotBeNullOrWhiteSpace();
        settings.Ads.Simulated.RewardedSeconds.ShouldBeGreaterThan(settings.Ads.Simulated.InterstitialSeconds, "a rewarded video is longer than an interstitial's wait");
    }
}
