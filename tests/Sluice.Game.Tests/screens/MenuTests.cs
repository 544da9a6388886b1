/*
 * Plays the menu as a whole game started on its menu scene, with a MenuKit that taps objects by
 * path. Preferences are seeded through the kit's callback before the game starts, because the menu
 * takes the unlock, the balance and the mute from them. Tests that go on into a level wait with
 * UntilLevelPlays before they read Levelshandler.Levelnumber. A level picked on the grid crosses
 * the scene load in DontDestroyCanvas, and the AdManager survives scene changes too. The content
 * rule at the end needs no running game: it validates a small project written to a temporary
 * folder.
 */
using System.Numerics;
using Sluice.Engine;
using Sluice.Engine.UI;
using Sluice.Game.Tests.Support;

namespace Sluice.Game.Tests.screens;

public class MenuStartTests
{
    [Fact]
    public void Every_button_of_the_menu_and_the_character_screens_reaches_its_method()
    {
        using var kit = new MenuKit();
        // Bindings name their methods as text, so renaming a method breaks a button without a
        // compile error; this check is what catches it.
        MenuKit.BrokenBindings(kit.Root).ShouldBeEmpty();
        kit.Session.PressPlay();
        kit.Session.UntilLevelPlays();
        // The character screens have a root of their own, outside the kit's menu root, and are
        // looked up once a level is playing. The parent test keeps a nested object of the same
        // name from being picked.
        var screens = kit.Session.Runtime.AllObjects(includeInactive: true).First(o => o.Name == "CharacterScreens" && o.Transform.Parent == null);
        MenuKit.BrokenBindings(screens).ShouldBeEmpty();
    }

    [Fact]
    public void The_game_starts_on_the_main_menu_with_the_balance_the_next_level_and_one_orchestrator()
    {
        // The unlock doubles as the next level to play, so a stored 4 shows as "Level 4".
        using var kit = new MenuKit(p => { p.SetInt("STORECOINS", 1234); p.SetInt("LEVELSUNLOCK", 4); });
        kit.Page().ShouldBe("MainMenu");
        kit.Menu("MainMenu/Coins/Amount").GetComponent<UIText>()!.Text.ShouldBe("1234");
        kit.Menu("MainMenu/PlayButton/Level").GetComponent<UIText>()!.Text.ShouldBe("Level 4");
        kit.Session.Runtime.Scenes.ActiveScene.Name.ShouldBe("Menu");
        AdManager.instance.ShouldNotBeNull();
        StoreManager.Characterselected.ShouldBe(1);
        kit.Session.Runtime.TakeErrors().ShouldBeEmpty();
    }

    [Fact]
    public void Play_opens_the_highest_unlocked_level_through_the_loading_page()
    {
        using var kit = new MenuKit(p => p.SetInt("LEVELSUNLOCK", 3));
        kit.Tap("MainMenu/PlayButton");
        // Checked with no extra frames run, so the loading page has to be up by the time the tap
        // returns.
        LoadingPage.Instance!.GameObject.ActiveSelf.ShouldBeTrue();
        kit.Session.UntilLevelPlays();
        Levelshandler.Levelnumber.ShouldBe(3);
    }
}

public class MenuNavigationTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each one starts a fresh game on the main menu.
    /// </summary>
    private readonly MenuKit kit = new();

    public void Dispose() => kit.Dispose();

    [Fact]
    public void Each_page_button_shows_its_page_alone_and_esc_walks_back_to_the_menu()
    {
        foreach (var (button, page) in new[] { ("LevelsButton", "LevelSelection"), ("SettingsButton", "Settings"), ("HeroesButton", "Characters") })
        {
            kit.Tap("MainMenu/" + button);
            // Page also asserts that exactly one of the four pages shows, so this proves as well
            // that the page just left was closed.
            kit.Page().ShouldBe(page);
            kit.Back();
            kit.Page().ShouldBe("MainMenu");
        }
        // Esc on the main menu has nowhere to go back to and must leave it showing.
        kit.Back();
        kit.Page().ShouldBe("MainMenu");
    }

    [Fact]
    public void Esc_walks_back_along_the_way_the_player_came()
    {
        kit.Tap("MainMenu/HeroesButton");
        kit.Tap("Characters/Panel/PlayButton");
        kit.Page().ShouldBe("LevelSelection");
        // The level grid was opened from the characters page, so Esc returns there first: the way
        // back follows the pages visited and does not jump to the main menu.
        kit.Back();
        kit.Page().ShouldBe("Characters");
        kit.Back();
        kit.Page().ShouldBe("MainMenu");
    }

    [Fact]
    public void The_pages_own_back_buttons_return_to_the_menu()
    {
        kit.Tap("MainMenu/LevelsButton");
        kit.Tap("LevelSelection/BackButton");
        kit.Page().ShouldBe("MainMenu");
        kit.Tap("MainMenu/SettingsButton");
        kit.Tap("Settings/Panel/CloseButton");
        kit.Page().ShouldBe("MainMenu");
        kit.Tap("MainMenu/HeroesButton");
        kit.Tap("Characters/Panel/CloseButton");
        kit.Page().ShouldBe("MainMenu");
    }

    [Fact]
    public void The_menu_settings_switch_music_sound_vibration_and_the_master_sound()
    {
        kit.Tap("MainMenu/SettingsButton");
        kit.Prefs.GetString("IsPlayingSound").ShouldBe("true");
        // The label names what a press will do, not the current state: it reads SOUND OFF while
        // the sound is playing.
        kit.Menu("Settings/Panel/MasterButton/Label").GetComponent<UIText>()!.Text.ShouldBe("SOUND OFF");
        foreach (var (row, key) in new[] { ("Music", "Musicstatus"), ("Sound", "Soundstatus"), ("Vibrate", "Vibratestatus") })
        {
            kit.Shown($"Settings/Panel/{row}Row/{row}On").ShouldBeTrue();
            // The On object shows while the channel is audible, and tapping it silences the
            // channel. The stored value then reads "On" because it says that the mute is on: a
            // menu started with Musicstatus "On" plays no music.
            kit.Tap($"Settings/Panel/{row}Row/{row}On");
            kit.Prefs.GetString(key).ShouldBe("On");
            kit.Shown($"Settings/Panel/{row}Row/{row}Off").ShouldBeTrue();
            kit.Shown($"Settings/Panel/{row}Row/{row}On").ShouldBeFalse();
        }
        kit.Tap("Settings/Panel/MasterButton");
        kit.Prefs.GetString("IsPlayingSound").ShouldBe("false");
        kit.Menu("Settings/Panel/MasterButton/Label").GetComponent<UIText>()!.Text.ShouldBe("SOUND ON");
        Sluice.Engine.Audio.AudioListener.Volume.ShouldBe(0f);
        // The second press proves that the switch goes both ways, and it leaves the static volume
        // at 1 for whatever runs next.
        kit.Tap("Settings/Panel/MasterButton");
        Sluice.Engine.Audio.AudioListener.Volume.ShouldBe(1f);
    }
}

public class MenuLevelGridTests : IDisposable
{
    /// <summary>
    /// Created in Open, since each test needs its own stored unlock; it stays null if a test fails
    /// before that.
    /// </summary>
    private MenuKit? kit;

    public void Dispose() => kit?.Dispose();

    /// <summary>
    /// Null stores nothing, which stands for a fresh install.
    /// </summary>
    private LevelSelectionHandler Open(int? unlocked)
    {
        kit = new MenuKit(p => { if (unlocked is { } u) p.SetInt("LEVELSUNLOCK", u); });
        kit.Tap("MainMenu/LevelsButton");
        return kit.Grid;
    }

    private static bool[] Interactable(LevelSelectionHandler grid) => grid.LvlBtns.Select(b => b.Interactable).ToArray();

    /// <summary>
    /// The rows sit on both sides of the page turns: 16 and 17, 32 and 33, 60 and 61. Pages do not
    /// all hold the same number of levels (61 already opens the fifth) and the offsets are not
    /// exact multiples of the first, so each row states its own. A missing key behaves like 1 and
    /// reads as 1 afterwards.
    /// </summary>
    [Theory]
    [InlineData(null, 1, 0, 0f)]
    [InlineData(1, 1, 0, 0f)]
    [InlineData(6, 6, 0, 0f)]
    [InlineData(16, 16, 0, 0f)]
    [InlineData(17, 17, 1, -585f)]
    [InlineData(32, 32, 1, -585f)]
    [InlineData(33, 33, 2, -1170f)]
    [InlineData(49, 49, 3, -1745f)]
    [InlineData(60, 60, 3, -1745f)]
    [InlineData(61, 61, 4, -2343f)]
    [InlineData(70, 70, 4, -2343f)]
    public void The_grid_opens_the_levels_up_to_the_stored_unlock_on_its_page(int? stored, int open, int page, float x)
    {
        var grid = Open(stored);
        grid.LvlBtns.Length.ShouldBe(70);
        // Button i belongs to level i + 1, so with 6 levels open the buttons 0 to 5 can be
        // pressed.
        Interactable(grid).ShouldBe(Enumerable.Range(0, 70).Select(i => i < open).ToArray());
        grid.Content!.AnchoredPosition.ShouldBe(new Vector2(x, 0f));
        // Just the dot of the opened page may carry the on colour.
        grid.Progression.Select(d => d.Color == grid.OnColor).ToArray()
            .ShouldBe(Enumerable.Range(0, 5).Select(i => i == page).ToArray());
        grid.LevelToUnlock!.Text.ShouldBe((open + 1).ToString());
        // a locked level shows its padlock, an open one its number, and the next level to play is marked
        kit!.Shown($"LevelSelection/Grid/Viewport/Content/Page1/Level1/Number").ShouldBeTrue();
        kit.Shown($"LevelSelection/Grid/Viewport/Content/Page5/Level70/Lock").ShouldBe(open < 70);
        // The highest open level is the one to play next, and its button is at index open - 1.
        grid.LvlBtns[open - 1].Transform.Find("Current")!.GameObject.ActiveSelf.ShouldBeTrue();
        kit.Prefs.GetInt("LEVELSUNLOCK").ShouldBe(stored ?? 1);
    }

    [Fact]
    public void Past_the_last_page_the_grid_stays_where_it_was()
    {
        // There are 70 buttons, so 75 opens all of them. No page contains level 75 and the content
        // keeps its starting position, while the text goes on counting to 76.
        var grid = Open(75);
        Interactable(grid).ShouldAllBe(b => b);
        grid.Content!.AnchoredPosition.ShouldBe(Vector2.Zero);
        grid.LevelToUnlock!.Text.ShouldBe("76");
    }

    [Fact]
    public void The_arrows_and_dots_turn_the_pages()
    {
        var grid = Open(1);
        kit!.Tap("LevelSelection/NextButton");
        grid.Content!.AnchoredPosition.X.ShouldBe(-585f);
        // Dot names count from 1 and ShownPage from 0, so Dot5 is page 4.
        kit.Tap("LevelSelection/Pages/Dot5");
        grid.Content.AnchoredPosition.X.ShouldBe(-2343f);
        grid.ShownPage().ShouldBe(4);
        // Page 4 is the last, so Next must leave it in place.
        kit.Tap("LevelSelection/NextButton");
        grid.ShownPage().ShouldBe(4);
        kit.Tap("LevelSelection/PreviousButton");
        grid.ShownPage().ShouldBe(3);
        grid.Progression[3].Color.ShouldBe(grid.OnColor);
    }

    [Fact]
    public void A_watched_unlock_video_opens_the_next_level_and_an_unwatched_one_nothing()
    {
        var grid = Open(9);
        // The capture has to be open before the tap, because the message is logged during it.
        using (var log = Log.Capture())
        {
            kit!.Tap("LevelSelection/UnlockButton");
            // the adapter of the menu scene asks for the video; with no ads SDK there is none to show
            log.Contains("Rewarded Video ad not loaded").ShouldBeTrue();
        }
        // The press records which reward was asked for and leaves the unlock at 9. Only
        // UnlockLvelReward, called here in the place of a finished video, raises it to 10.
        kit.Prefs.GetInt("Reward").ShouldBe(4);
        kit.Prefs.GetInt("LEVELSUNLOCK").ShouldBe(9);
        grid.UnlockLvelReward();
        kit.Prefs.GetInt("LEVELSUNLOCK").ShouldBe(10);
        // Index 9 is level 10, and the open grid has to show the change without being opened
        // again.
        grid.LvlBtns[9].Interactable.ShouldBeTrue();
        grid.LevelToUnlock!.Text.ShouldBe("11");
    }
}

public class MenuLevelPickTests : IDisposable
{
    /// <summary>
    /// With 7 unlocked, the tests have a lower level (3), the highest open one (7) and a locked one
    /// (8) at hand.
    /// </summary>
    private readonly MenuKit kit = new(p => p.SetInt("LEVELSUNLOCK", 7));

    public void Dispose() => kit.Dispose();

    /// <summary>
    /// Starts from the main menu, and the path is fixed to Page1, so it serves the levels of the
    /// first page only.
    /// </summary>
    private void Pick(int level)
    {
        kit.Tap("MainMenu/LevelsButton");
        kit.Tap($"LevelSelection/Grid/Viewport/Content/Page1/Level{level}");
    }

    [Fact]
    public void A_lower_level_picked_on_the_grid_opens_once_then_the_highest_unlocked_again()
    {
        Pick(3);
        // The pick is lower than the unlock, so the flag has to tell the coming load not to open
        // level 7. It is read before the load takes place.
        DontDestroyCanvas.Instance!.LevelUlter.ShouldBeTrue();
        kit.Session.UntilLevelPlays();
        Levelshandler.Levelnumber.ShouldBe(3);

        // the next plain load of the game scene (Next and the skip load it so; Retry asks for its level again)
        SceneLoads.LoadGame();
        // The old level is still there when the load is asked for. Waiting for a live handler with
        // a level root and no load in progress keeps the next wait from answering for it.
        kit.Host.Until(() => Levelshandler.Obj.Alive() && Levelshandler.Obj.CurrentLevelRoot != null && !kit.Session.Runtime.Scenes.IsLoading).ShouldBeTrue();
        kit.Session.UntilLevelPlays();
        Levelshandler.Levelnumber.ShouldBe(7);
    }

    [Fact]
    public void The_highest_unlocked_level_opens_without_the_flag()
    {
        Pick(7);
        // Level 7 is what a plain load opens anyway, so this pick needs no flag.
        DontDestroyCanvas.Instance!.LevelUlter.ShouldBeFalse();
        kit.Session.UntilLevelPlays();
        Levelshandler.Levelnumber.ShouldBe(7);
    }

    [Fact]
    public void A_locked_level_ignores_the_press()
    {
        Pick(8);
        // A few frames give a load that was wrongly started the time to show up.
        kit.Host.Frames(5);
        kit.Session.Runtime.Scenes.IsLoading.ShouldBeFalse();
        kit.Page().ShouldBe("LevelSelection");
        DontDestroyCanvas.Instance!.LevelUlter.ShouldBeFalse();
    }

    [Fact]
    public void Back_on_the_menu_from_a_level_the_one_orchestrator_still_carries_picks()
    {
        kit.Tap("MainMenu/PlayButton");
        kit.Session.UntilLevelPlays();
        // Kept so that the object after the return can be compared with this very one; a
        // replacement of the same type would not do.
        var ads = AdManager.instance.ShouldNotBeNull();
        SceneLoads.LoadMenu();
        kit.Host.Until(() => kit.Session.Runtime.Scenes.ActiveScene.Name == "Menu" && UIManager.Obj.Alive() && !kit.Session.Runtime.Scenes.IsLoading).ShouldBeTrue();
        // Lets the objects of the newly loaded menu start before the orchestrators are counted.
        kit.Host.Frames(2);
        AdManager.instance.ShouldBeSameAs(ads);
        // Hidden objects are counted too and destroyed ones are not, so a duplicate that was only
        // switched off would still fail here.
        kit.Session.Runtime.AllObjects(includeInactive: true).Count(o => o.GetComponent<AdManager>() != null && !o.IsDestroyed).ShouldBe(1);
        kit.Page().ShouldBe("MainMenu");
        // A pick has to work after the return as well: level 2 is below the unlock of 7, so it
        // depends on the flag being carried again.
        Pick(2);
        kit.Session.UntilLevelPlays();
        Levelshandler.Levelnumber.ShouldBe(2);
        kit.Session.Runtime.TakeErrors().ShouldBeEmpty();
    }
}

public class MenuMusicTests
{
    [Theory]
    [InlineData(null, true)]
    [InlineData("Off", true)]
    [InlineData("On", false)]
    public void The_menu_plays_its_own_tune_unless_the_music_is_muted(string? stored, bool playing)
    {
        using var kit = new MenuKit(p => { if (stored != null) p.SetString("Musicstatus", stored); });
        var music = SoundManager.Obj.ShouldNotBeNull().BgSource.ShouldNotBeNull();
        music.IsPlaying.ShouldBe(playing);
        // The clip is checked only when music plays from the start; the row that starts muted
        // checks it after the tap below has switched the music on.
        if (playing) music.Clip!.Name.ShouldBe("Menu");

        kit.Tap("MainMenu/SettingsButton");
        // Just one of the two objects is on screen, so the tap has to go to the one that matches
        // the current state.
        kit.Tap(playing ? "Settings/Panel/MusicRow/MusicOn" : "Settings/Panel/MusicRow/MusicOff");
        music.IsPlaying.ShouldBe(!playing);
        if (!playing) music.Clip!.Name.ShouldBe("Menu");
    }
}

public class MenuContentRuleTests
{
    [Fact]
    public void The_validator_reports_a_button_whose_call_is_not_there()
    {
        // A new GUID gives each run a folder of its own, so runs side by side do not collide.
        var root = Path.Combine(Path.GetTempPath(), "sluice-bindings-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "scenes"));
        try
        {
            File.WriteAllText(Path.Combine(root, "project.yaml"), "scenes:\n  - { name: Menu, file: scenes/menu.yaml }\n");
            // Both bindings of Good resolve: ".." is Screens, whose MenuPage has PlayGame, and
            // SetActive takes its argument as text. Both of Bad fail, for different reasons:
            // "../.." climbs above Screens, the topmost object, and StartGame is not found on
            // Screens. That makes two errors, both on Bad.
            File.WriteAllText(Path.Combine(root, "scenes", "menu.yaml"), """
                objects:
                  - name: Screens
                    components:
                      - type: Canvas
                      - type: MenuPage
                    children:
                      - name: Good
                        components:
                          - { type: RectTransform }
                          - { type: UIButton, Bindings: [{ Target: .., Method: PlayGame }, { Target: .., Method: SetActive, Argument: "false" }] }
                      - name: Bad
                        components:
                          - { type: RectTransform }
                          - { type: UIButton, Bindings: [{ Target: ../.., Method: PlayGame }, { Target: .., Method: StartGame, Argument: "3" }] }
                """);
            // Filtered to the binding rule, so that complaints about other parts of such a small
            // project do not count.
            var errors = GameValidation.ValidateAll(root).Where(e => e.Field == "UIButton.Bindings").ToList();
            errors.Count.ShouldBe(2, string.Join("\n", errors));
            errors.ShouldAllBe(e => e.ObjectPath != null && e.ObjectPath.EndsWith("Bad"));
        }
        finally
        {
            // In the finally block, so the folder goes away even when a check fails.
            Directory.Delete(root, true);
        }
    }
}
