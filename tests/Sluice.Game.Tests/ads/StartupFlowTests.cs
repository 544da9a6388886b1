/*
 * Runs whole game sessions from the loading of the menu scene until the menu is open or a level
 * plays. Start ends the previous session, resets the run, creates a new session without its menu,
 * lets the test change it, and then loads the menu scene. The preferences belong to the test and
 * outlive a session, which is how a second start can see what the first one stored. The pages and
 * the ad manager are reached through their static instances, so these must be read after Start.
 */
using Sluice.Engine;
using Sluice.Engine.Tweening;
using Sluice.Game.Tests.Support;

namespace Sluice.Game.Tests.ads;

/// <summary>
/// The start of the game from the shipped content: a first start shows the welcome page and, once it has
/// closed, goes straight into level 1; later starts wait on the loading page for the configuration and then
/// open the menu with its play button popping in. Every start counts the session.
/// </summary>
public class StartupFlowTests : IDisposable
{
    /// <summary>
    /// The one live session: Start replaces it and Dispose ends the last one, so tests need not
    /// dispose what Start returns.
    /// </summary>
    private GameSession? session;

    public void Dispose() => session?.Dispose();

    /// <summary>
    /// The order matters. The old session goes before the run is reset, and the menu scene is held
    /// back (loadMenu: false) until the callback has run, because services and a requested level
    /// must be in place before the scene's start-up looks for them.
    /// </summary>
    private GameSession Start(MemoryPreferences prefs, bool newPlayer, Action<GameSession>? before = null)
    {
        session?.Dispose();
        SluiceGame.ResetRun();
        session = GameSession.Start(prefs: prefs, newPlayer: newPlayer, loadMenu: false);
        before?.Invoke(session);
        session.Runtime.Scenes.LoadSceneNow(SluiceGame.MenuScene);
        return session;
    }

    /// <summary>
    /// Alive is asked first, so a missing or destroyed object counts as not shown.
    /// ActiveInHierarchy also takes in the parents: an active page under an inactive one is not
    /// shown.
    /// </summary>
    private static bool Shown(GameObject? o) => o.Alive() && o.ActiveInHierarchy;

    private static void Press(GameSession s, string button)
    {
        var page = WelcomePageHandler.instance.ShouldNotBeNull();
        var target = page.GameObject.Transform.Find("Panel/" + button).ShouldNotBeNull($"no {button} on the welcome page").GameObject;
        // The buttons travel with the page while it slides in, so the tap waits for the slide to
        // end, with a tenth of a second to spare.
        s.Host.Seconds(WelcomePageHandler.SlideSeconds + 0.1);
        s.Tap(target);
    }

    [Fact]
    public void A_first_start_shows_the_welcome_page_and_after_accepting_goes_straight_into_level_one()
    {
        var prefs = new MemoryPreferences();
        var s = Start(prefs, newPlayer: true);
        s.Host.Frames(2);
        var ads = AdManager.instance.ShouldNotBeNull();
        var welcome = WelcomePageHandler.instance.ShouldNotBeNull();
        welcome.IsOpen.ShouldBeTrue();
        Shown(ads.Loading).ShouldBeFalse("the welcome page stands in for the loading page");
        prefs.GetInt("SessionCount").ShouldBe(1);

        // the configuration is in long before the player has read the page: nothing moves on without them
        s.Host.Seconds(3);
        // The configuration being done is checked together with nothing loading and no menu
        // loaded, which shows that the start is waiting for the player and not for the network.
        ads.ConfigurationDone.ShouldBeTrue();
        s.Runtime.Scenes.IsLoading.ShouldBeFalse();
        ads.IsMenuLoaded.ShouldBeFalse();

        Press(s, "AcceptButton");
        welcome.IsOpen.ShouldBeFalse();
        prefs.GetString("IsGotWelcomeGift").ShouldBe("true");
        Shown(ads.Loading).ShouldBeTrue();
        s.UntilLevelPlays();
        Levelshandler.Levelnumber.ShouldBe(1);
        // This mark records that the way straight into a level has been used; a later start with
        // the same preferences opens the menu instead.
        prefs.GetInt("ShowMenu").ShouldBe(1);
        s.Runtime.TakeErrors().ShouldBeEmpty();
    }

    [Fact]
    public void Later_goes_on_this_once_and_the_page_comes_again_at_the_next_start()
    {
        var prefs = new MemoryPreferences();
        var s = Start(prefs, newPlayer: true);
        s.Host.Frames(2);
        Press(s, "LaterButton");
        // Later closes the page without storing the gift key, and the missing key is what brings
        // the page back at the next start.
        prefs.HasKey("IsGotWelcomeGift").ShouldBeFalse();
        s.UntilLevelPlays();

        // The same preferences are handed on, so this start finds the session count at 1 and the
        // skipped menu already marked.
        s = Start(prefs, newPlayer: true);
        s.Host.Frames(2);
        WelcomePageHandler.instance.ShouldNotBeNull().IsOpen.ShouldBeTrue();
        prefs.GetInt("SessionCount").ShouldBe(2);
        Press(s, "LaterButton");
        // the menu has been skipped once already: this start opens it
        s.UntilMenu();
        s.Runtime.Scenes.ActiveScene.Name.ShouldBe("Menu");
    }

    [Fact]
    public void A_later_start_waits_on_the_loading_page_for_the_configuration_then_pops_the_menu_in()
    {
        var prefs = new MemoryPreferences();
        GameSession.ReturningPlayer(prefs);
        // Every start adds one to the stored count, so 4 becomes 5 below.
        prefs.SetInt("SessionCount", 4);
        // offline: the configuration cannot be read and the built-in settings stay
        var s = Start(prefs, newPlayer: false, before: x => x.Runtime.SetService(new GameSettings { Offline = true }));
        s.Host.Frame();
        var ads = AdManager.instance.ShouldNotBeNull();
        WelcomePageHandler.instance.ShouldNotBeNull().IsOpen.ShouldBeFalse();
        Shown(ads.Loading).ShouldBeTrue();
        prefs.GetInt("SessionCount").ShouldBe(5);
        ads.isWifi_OR_Data_Availble().ShouldBeFalse();

        var play = ads.Playbtn.ShouldNotBeNull();
        s.Host.Until(() => !Shown(ads.Loading), 3).ShouldBeTrue("the menu opens within a few seconds offline");
        double opened = s.Runtime.Clock.Time;
        // The clock starts with the session and, being offline, the configuration is given up
        // almost at once, so the time read here is nearly all the one second of waiting.
        opened.ShouldBe(1.0, 0.1, "a second after the configuration gave up");
        Shown(ads.MainMenu).ShouldBeTrue();
        // Read in the moment the loading page goes, before the pop delay has passed: the button is
        // there but scaled to nothing. After the delay, the pop and 0.05 s more, it must be at
        // full size with no tween left running.
        play.Transform.LocalScale.X.ShouldBe(0f, "the play button waits to pop in");
        s.Host.Seconds(AdManager.PlayButtonPopDelay + AdManager.PlayButtonPopSeconds + 0.05);
        Tweens.IsTweening(play).ShouldBeFalse();
        play.Transform.LocalScale.X.ShouldBe(1f, 1e-3f);
        s.Runtime.Scenes.ActiveScene.Name.ShouldBe("Menu");
        s.Runtime.TakeErrors().ShouldBeEmpty();
    }

    /// <summary>
    /// Session 1 lies before the configured session and takes no decision; session 2 takes one. The
    /// decisions are read from the rotation position, which starts at 0 and moves on by one with
    /// each.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 1)]
    public void The_menu_opening_decides_on_an_interstitial_from_the_configured_session(int session, int decisions)
    {
        var prefs = new MemoryPreferences();
        GameSession.ReturningPlayer(prefs);
        // The start itself adds one, so the count is stored one lower: for session 2 a 1 is
        // written. For session 1 the key is left out.
        if (session > 1) prefs.SetInt("SessionCount", session - 1);
        var s = Start(prefs, newPlayer: false);
        var ads = AdManager.instance.ShouldNotBeNull();
        ads.AdInPages[6] = 7;
        s.UntilMenu();
        ads.AdIndexAtRAdsList.ShouldBe(decisions);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void The_start_up_ad_check_passes_once_from_the_configured_session_and_the_menu_opens_after_it(int session, bool checkStillDue)
    {
        var prefs = new MemoryPreferences();
        GameSession.ReturningPlayer(prefs);
        if (session > 1) prefs.SetInt("SessionCount", session - 1);
        var s = Start(prefs, newPlayer: false);
        var ads = AdManager.instance.ShouldNotBeNull();
        ads.IsShowAdAtStarting = true;
        ads.AdInPages[6] = 7;
        // without a configuration address the loader has settled already, before these values were set: hand
        // over again as it does once a configuration has been read
        ads.CheckAndLoadFirstScene();
        s.UntilMenu();
        // The flag stays set while the check is still to come, as in session 1, and is cleared
        // once it has passed, as in session 2. In both cases no callback may be left behind, and
        // the menu must open.
        ads.IsShowInGameAdCheck.ShouldBe(checkStillDue);
        ads.InGameAdSuccessEvent.ShouldBeNull();
        s.Runtime.Scenes.ActiveScene.Name.ShouldBe("Menu");
    }

    [Fact]
    public void A_level_asked_for_on_the_command_line_opens_without_the_welcome_page_and_stays()
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt(StoreManager.LEVELS_UNLOCK, 5);
        // The level is requested in the callback, after Start has reset the run and before the
        // menu scene loads. Five levels are unlocked so that level 3 is open to play.
        var s = Start(prefs, newPlayer: true, before: _ => StartupLoader.RequestedLevel = 3);
        s.UntilLevelPlays();
        WelcomePageHandler.instance.ShouldNotBeNull().IsOpen.ShouldBeFalse();
        // Three more seconds leave time for a start-up step still waiting to load the menu or
        // another level over this one.
        s.Host.Seconds(3);
        Levelshandler.Levelnumber.ShouldBe(3);
        s.Runtime.Scenes.IsLoading.ShouldBeFalse("nothing reloads the game behind the level");
        prefs.HasKey("ShowMenu").ShouldBeFalse();
    }

    [Fact]
    public void The_splash_movie_plays_from_the_start_and_holds_the_back_key_until_it_ends()
    {
        var movie = new Movie();
        var prefs = new MemoryPreferences();
        GameSession.ReturningPlayer(prefs);
        var s = Start(prefs, newPlayer: false, before: x => x.Runtime.SetService<ISplashMovie>(movie));
        // No frame has run yet, so the movie is asked for while the menu scene loads.
        movie.Played.ShouldBe(AdManager.SplashMovieFile);
        s.Device.KeepScreenOn.ShouldBeTrue();
        s.UntilMenu();
        // The menu is already open behind the movie, so without the hold this key would bring up
        // the exit question, as the second press does.
        s.Host.TapKey(Key.Escape);
        ExitPopHandler.instance.ShouldNotBeNull().IsOpen.ShouldBeFalse("the key belongs to the movie while it plays");
        movie.End();
        s.Host.TapKey(Key.Escape);
        ExitPopHandler.instance.IsOpen.ShouldBeTrue();
    }

    /// <summary>
    /// A movie that lasts until the test calls End. It counts as playing for as long as it holds
    /// the callback.
    /// </summary>
    private sealed class Movie : ISplashMovie
    {
        private Action? finished;
        public string? Played;
        public bool IsPlaying => finished != null;

        public void Play(string fileName, Action finished)
        {
            Played = fileName;
            this.finished = finished;
        }

        public void End()
        {
            var f = finished;
            // The callback is let go before it is called, so IsPlaying is already false for
            // whatever it runs, and a second End does nothing.
            finished = null;
            f?.Invoke();
        }
    }

    [Fact]
    public void Picking_a_level_below_the_highest_carries_the_pick_and_the_highest_needs_none()
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt(StoreManager.LEVELS_UNLOCK, 5);
        var s = Start(prefs, newPlayer: false);
        s.UntilMenu();
        var ads = AdManager.instance!;
        // Level 5 is the highest unlocked, which the game opens by itself, so LevelUlter stays
        // false. Level 3 further down differs from it and needs the flag to be carried into the
        // level scene.
        ads.LevelSelect(5);
        DontDestroyCanvas.Instance!.LevelUlter.ShouldBeFalse();
        Shown(ads.Loading).ShouldBeTrue();
        s.UntilLevelPlays();
        Levelshandler.Levelnumber.ShouldBe(5);

        SceneLoads.LoadMenu();
        s.Host.Until(() => s.Runtime.Scenes.ActiveScene.Name == "Menu" && !s.Runtime.Scenes.IsLoading).ShouldBeTrue();
        s.Host.Frames(2);
        // The ad manager outlives the change of scenes, so the reference taken before the first
        // level can still be used.
        AdManager.instance.ShouldBeSameAs(ads);
        ads.LevelSelect(3);
        DontDestroyCanvas.Instance!.LevelUlter.ShouldBeTrue();
        s.UntilLevelPlays();
        Levelshandler.Levelnumber.ShouldBe(3);
    }
}
