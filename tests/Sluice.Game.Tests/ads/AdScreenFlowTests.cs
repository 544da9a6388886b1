/*
 * Runs the whole game in a headless host and checks what the player sees of the simulated SDK's
 * ads. Each test builds an AdSession of its own, moves it to a screen, lets host time pass, and
 * taps a button or a key. It then reads the ad on screen, the clock and the pages below. Time has
 * to be run on by hand: an ad comes up only after the SDK's start and a load have passed, and a
 * close only after its countdown. HeldSplash and MovedClock replace two services through the
 * session's setup callback, so that a test decides when the splash ends and how old an ad is.
 */
using Sluice.Engine;
using Sluice.Engine.Ads;

namespace Sluice.Game.Tests.ads;

/// <summary>
/// The simulated SDK's ads in the running game: the app-open ad at start, the banner on every screen, the
/// interstitial a passed page decision shows, the back key over an ad, and the ad inspector.
/// </summary>
public class AdScreenFlowTests
{
    /// <summary>A splash movie that plays until the test ends it.</summary>
    private sealed class HeldSplash : ISplashMovie
    {
        /// <summary>
        /// Doubles as the playing state: a held callback means the movie is still running, null
        /// means it has ended or was not started.
        /// </summary>
        private Action? finished;
        public bool IsPlaying => finished != null;
        public void Play(string fileName, Action finished) => this.finished = finished;

        public void End()
        {
            // The field is cleared before the callback runs, so the game already sees IsPlaying as
            // false when it goes on. A second End finds null and does nothing.
            var f = finished;
            finished = null;
            f?.Invoke();
        }
    }

    /// <summary>A clock the test moves.</summary>
    private sealed class MovedClock : TimeProvider
    {
        /// <summary>
        /// Added to a fixed noon on each read, so 5 hours makes the next reading 17:00. Time stands
        /// still unless a test changes this.
        /// </summary>
        public TimeSpan Ahead;
        public override DateTimeOffset GetUtcNow() => new DateTimeOffset(2030, 1, 1, 12, 0, 0, TimeSpan.Zero) + Ahead;
    }

    /// <summary>
    /// Looks the component up again on each call and fails the test at once when the manager or the
    /// component is missing.
    /// </summary>
    private static AppOpen AppOpenOf() => AdManager.instance.ShouldNotBeNull().GetComponent<AppOpen>().ShouldNotBeNull();

    [Fact]
    public void The_app_open_ad_shows_once_it_loads_holds_the_game_until_the_player_goes_on_and_comes_once_a_run()
    {
        using var s = new AdSession(appOpen: true);
        s.UntilAdOnScreen(AdKind.AppOpen);
        // 0.5 s for the SDK's start plus 1 s for the load, both set by AdSession, give 1.5 s; the
        // tolerance leaves room for whole frames.
        s.Runtime.Clock.RealTime.ShouldBe(1.5, 0.1, "the SDK's start and one load");
        s.Host.Frames(2);
        s.Runtime.Clock.TimeScale.ShouldBe(0f);
        AppOpenOf().isShowingAppOpenAd.ShouldBeTrue();
        s.Shown(AdSession.Screens + "/AppOpen/ContinueButton").ShouldBeFalse("the way on comes after a moment");

        // Just over the 1 s that AdSession sets as AppOpenSeconds, so the button is there to tap.
        s.Host.Seconds(1.1);
        s.Tap(AdSession.Screens + "/AppOpen/ContinueButton");
        s.Host.Frames(3);
        s.OnScreen.ShouldBeNull();
        s.Runtime.Clock.TimeScale.ShouldBe(1f);
        AppOpenOf().isShowingAppOpenAd.ShouldBeFalse();
        s.Game.UntilMenu();

        // Ten seconds are far more than the 1 s load, so a second ad would have had time to arrive
        // before the menu is opened again.
        s.Host.Seconds(10);
        s.ToLevel();
        IngameUIhandler.Instance.ShouldNotBeNull().BackToHomeBtn();
        s.Game.UntilMenu(20);
        s.Host.Seconds(5);
        s.OnScreen.ShouldBeNull("one app-open ad a run, also when the menu scene comes again");
        s.Sdk.Ads.Count(a => a.Kind == AdKind.AppOpen).ShouldBe(1, "none is loaded after the first was shown");
    }

    [Fact]
    public void When_the_app_open_ad_cannot_load_the_game_starts_without_one()
    {
        // With a fill rate of 0 the loads are answered without an ad, and the game must reach its
        // menu all the same.
        using var s = new AdSession(fill: 0f, appOpen: true);
        s.Game.UntilMenu();
        s.Host.Seconds(5);
        s.OnScreen.ShouldBeNull();
        AppOpenOf().IsAppOpenAdAvailable.ShouldBeFalse();
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(5, false)]
    public void An_app_open_ad_that_arrives_during_the_splash_shows_after_it_unless_its_four_hours_have_passed(int hoursLater, bool shows)
    {
        var splash = new HeldSplash();
        var clock = new MovedClock();
        using var s = new AdSession(appOpen: true, setup: r =>
        {
            r.SetService<ISplashMovie>(splash);
            r.SetService<TimeProvider>(clock);
        });
        // The ad needs 1.5 s, so after 3 s it is loaded and waiting while the splash is still
        // held. Moving the clock only then makes the jump the ad's age: 0 hours leaves it fresh, 5
        // hours takes it past the limit.
        s.Host.Seconds(3);
        splash.IsPlaying.ShouldBeTrue();
        s.OnScreen.ShouldBeNull("not over the splash");
        clock.Ahead = TimeSpan.FromHours(hoursLater);
        splash.End();
        s.Host.Frames(3);
        (s.OnScreen?.Kind == AdKind.AppOpen).ShouldBe(shows);
    }

    [Fact]
    public void The_banner_loads_once_and_stays_at_the_bottom_of_every_screen()
    {
        using var s = new AdSession();
        s.ToLevel();
        s.AdPages.BannerShown.ShouldBeTrue("over the level");
        IngameUIhandler.Instance.ShouldNotBeNull().BackToHomeBtn();
        s.Game.UntilMenu(20);
        s.AdPages.BannerShown.ShouldBeTrue("over the menu");
        s.Sdk.Ads.Count(a => a.Kind == AdKind.Banner).ShouldBe(1);
    }

    [Fact]
    public void A_passed_decision_on_leaving_the_complete_page_shows_an_interstitial_and_the_next_level_comes_after_it()
    {
        var prefs = new MemoryPreferences();
        // A stored count of one makes this a player who has launched before. With three levels
        // unlocked, play opens level 3, which is why the test ends on level 4.
        prefs.SetInt(AdManager.SessionCountKey, 1);
        prefs.SetInt(StoreManager.LEVELS_UNLOCK, 3);
        using var s = new AdSession(prefs: prefs);
        s.ToMenu();
        // A list with one entry leaves the rotation a single choice, so the outcome does not
        // depend on its position. It can be set only once the manager exists, hence after the
        // menu.
        AdManager.instance.ShouldNotBeNull().RotationAdsList = new List<int> { 2 };
        s.ToCompletePage();
        s.Tap(AdSession.Hud + "/LevelCompletePage/Panel/Buttons/NextButton");
        s.UntilAdOnScreen(AdKind.Interstitial);
        s.Host.Frames(2);
        // Game time is read with the ad already up. The 2.1 s that follow outlast the 2 s
        // countdown, so an equal reading shows that the game stood still and that the close button
        // can be tapped.
        double gameTime = s.Runtime.Clock.Time;
        s.Host.Seconds(2.1);
        s.Runtime.Clock.Time.ShouldBe(gameTime, "the way to the next level waits behind the ad");

        s.Tap(AdSession.InterstitialClose);
        s.Host.Frames(3);
        s.OnScreen.ShouldBeNull();
        s.Game.UntilLevelPlays();
        Levelshandler.Levelnumber.ShouldBe(4);
        s.Runtime.Clock.TimeScale.ShouldBe(1f);
    }

    [Fact]
    public void The_back_key_closes_an_ad_only_once_its_close_is_offered_and_never_reaches_the_pages_below()
    {
        using var s = new AdSession();
        s.ToMenu();
        s.Adapter.ShowAdmobInterstitialAd();
        s.UntilAdOnScreen(AdKind.Interstitial);
        s.Host.TapKey(Key.Escape);
        s.Host.Frames(2);
        s.OnScreen.ShouldNotBeNull("the countdown is not over");
        ExitPopHandler.instance.ShouldNotBeNull().IsOpen.ShouldBeFalse("the key stops at the ad");
        // Together with the frames already run, this takes the ad past its 2 s countdown, so the
        // same key that was refused before now closes it.
        s.Host.Seconds(2);
        s.Host.TapKey(Key.Escape);
        s.Host.Frames(2);
        s.OnScreen.ShouldBeNull();

        s.Host.Seconds(1.5);
        // Collects each answer, so comparing with a single false checks two things: no reward for
        // leaving after about 1 s of a 3 s video, and exactly one callback.
        var heard = new List<bool>();
        AdManager.instance.ShouldNotBeNull().ShowRewardVideoWithCallback(heard.Add);
        s.UntilAdOnScreen(AdKind.Rewarded);
        s.Host.Seconds(1);
        s.Host.TapKey(Key.Escape);
        s.Host.Frames(3);
        s.OnScreen.ShouldBeNull("a rewarded video can always be left");
        heard.ShouldBe(new[] { false });
        ExitPopHandler.instance.IsOpen.ShouldBeFalse();
    }

    [Fact]
    public void F8_opens_the_ad_inspector_with_the_sdks_state_and_the_back_key_closes_it()
    {
        // No fill gives the inspector an error to report. ToMenu still returns, because it waits
        // for the loads to be answered, not for them to succeed.
        using var s = new AdSession(fill: 0f);
        s.ToMenu();
        using var log = Log.Capture();
        s.Host.TapKey(Key.F8);
        s.Host.Frames(2);
        s.AdPages.InspectorOpen.ShouldBeTrue();
        var lines = s.AdPages.InspectorLines.ShouldNotBeNull().Text;
        lines.ShouldContain("fill 0 %");
        lines.ShouldContain("last error: no ad to show");
        s.Host.TapKey(Key.Escape);
        s.Host.Frames(2);
        s.AdPages.InspectorOpen.ShouldBeFalse();
        ExitPopHandler.instance.ShouldNotBeNull().IsOpen.ShouldBeFalse();
        log.Contains("AppOpen: ad inspector closed").ShouldBeTrue();
    }
}
