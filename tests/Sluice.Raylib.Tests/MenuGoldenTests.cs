using System.Runtime.CompilerServices;
using Sluice.Engine;
using Sluice.Engine.Audio;
using Sluice.Engine.UI;
using Sluice.Game;
using Sluice.Raylib.Tests.Support;
using Xunit.Abstractions;

namespace Sluice.Raylib.Tests;

/// <summary>The menu scene's pages and the game's character screens as the player sees them, compared with
/// reviewed pictures.</summary>
public sealed class MenuGoldenTests(ITestOutputHelper output)
{
    private readonly GoldenImage golden = new();

    private static string ContentFolder([CallerFilePath] string file = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(file)!, "..", "..", "content"));

    /// <summary>The menu scene of the game in the window, with a store prepared by <paramref name="store"/>.</summary>
    private void Menu(string name, Action<MemoryPreferences> store, Action<UIManager, RaylibHost> act)
    {
        SluiceGame.ResetRun();
        using var host = new HeadlessHost(strict: false);
        var runtime = host.Runtime;
        var prefs = new MemoryPreferences();
        PopupGoldenTests.ReturningPlayer(prefs);
        store(prefs);
        runtime.SetService<IPreferences>(prefs);
        runtime.SetService<IAudioOutput>(new NullAudioOutput(logCapacity: 0));
        // the settings page shows the version: a fixed one, so the picture does not change with every commit
        runtime.SetService(new GameVersion("0.9.0", "0123456789"));
        SluiceGame.Install(runtime, ContentFolder(), SoundLoading.Lazy);
        using var window = TestWindow.Open(runtime, output, width: 540, height: 960);
        runtime.Scenes.LoadSceneNow(SluiceGame.MenuScene);
        PopupGoldenTests.UntilMenuOpens(window);
        window.Frames(3);
        var menu = UIManager.Obj.ShouldNotBeNull();
        act(menu, window);
        golden.Check(window, name, output);
    }

    [WindowFact]
    public void Main_menu_shows_the_hero_the_play_button_and_the_page_buttons() =>
        Menu("menu_main", p => { p.SetInt("LEVELSUNLOCK", 6); p.SetInt("STORECOINS", 3250); }, (_, w) => w.Frames(30));

    [WindowFact]
    public void Level_selection_first_page_marks_the_next_level_and_locks_the_rest() =>
        Menu("menu_levels", p => p.SetInt("LEVELSUNLOCK", 6), (m, w) => { m.ShowLevelSelectionPage(); w.Frames(3); });

    [WindowFact]
    public void Level_selection_later_page_with_locks() =>
        Menu("menu_levels_later", p => p.SetInt("LEVELSUNLOCK", 37), (m, w) => { m.ShowLevelSelectionPage(); w.Frames(3); });

    [WindowFact]
    public void The_keys_show_their_focus_as_a_ring_round_the_play_button() =>
        Menu("menu_focus", p => p.SetInt("LEVELSUNLOCK", 6), (_, w) => { w.Runtime.Input.TapKey(Key.Enter); w.Frames(3); });

    [WindowFact]
    public void Settings_page_over_the_menu() =>
        Menu("menu_settings", p => p.SetString("Musicstatus", "On"), (m, w) => { m.ShowSettingPage(); w.Frames(3); });

    [WindowFact]
    public void Hero_page_with_owned_priced_and_video_heroes() =>
        Menu("menu_heroes", p =>
        {
            p.SetInt("STORECOINS", 4200);
            p.SetString("Characterstatus", "110100000000000");
        }, (m, w) =>
        {
            m.ShowUpgradePage();
            w.Frames(40);
        });

    /// <summary>The game scene at level 2 with its hero, then the character screens over it.</summary>
    private void Game(string name, Action<RaylibHost> act)
    {
        using var level = LevelWindow.Open(output, "levels/level02.yaml", store: p =>
        {
            p.SetInt("STORECOINS", 1500);
            p.SetString("Characterstatus", "111000000000000");
        });
        level.Window.Frames(5);
        act(level.Window);
        level.Check(name);
    }

    [WindowFact]
    public void Hero_page_over_a_level() =>
        Game("game_heroes", w =>
        {
            Upgradepagehandler.Instance.ShouldNotBeNull().Open();
            w.Frames(40);
        });

    [WindowFact]
    public void New_hero_teaser_over_a_level() =>
        Game("game_teaser", w =>
        {
            var teaser = UnlockNewCharacter.Instance.ShouldNotBeNull();
            teaser.Open();
            // the picture is drawn at random; the reference picture needs one hero
            teaser.UnlockCharImage!.Show(teaser.Character, 7);
            w.Frames(80);
        });
}
