/*
 * Puts the HUD over a fixed scene, brings it into one state per test and compares the drawn frame
 * with a stored picture. Each test goes through Shot, which has Build fill a headless engine,
 * opens a window on it, runs the test's own action and checks the result. The action decides how
 * many frames pass before the picture, so those counts are part of what the stored pictures show.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Sluice.Engine;
using Sluice.Engine.Audio;
using Sluice.Engine.Content;
using Sluice.Engine.Rendering;
using Sluice.Game;
using Sluice.Raylib.Tests.Support;
using Xunit.Abstractions;

namespace Sluice.Raylib.Tests;

/// <summary>The in-game HUD over a level, its pages and its win, compared with reviewed reference pictures.</summary>
public sealed class HudGoldenTests(ITestOutputHelper output)
{
    private readonly GoldenImage golden = new();

    /// <summary>
    /// The compiler fills in the path of this source file, so the content folder is found from the
    /// source tree, two levels above the test project, whatever the working directory is. Call it
    /// without an argument.
    /// </summary>
    private static string ContentFolder([CallerFilePath] string file = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(file)!, "..", "..", "content"));

    /// <summary>A stand-in level behind the HUD (sandstone walls, a pin, water) and the HUD from its template.</summary>
    private static IngameUIhandler Build(HeadlessHost host, int level, int keys)
    {
        // Game state outlives a single host, so it is reset before anything is built.
        SluiceGame.ResetRun();
        SluiceGame.RegisterTypes();
        var prefs = new MemoryPreferences();
        host.Runtime.SetService<IPreferences>(prefs);
        // The level and the key count reach the game only through these preferences, which are
        // stored before the HUD is created.
        prefs.SetInt(StoreManager.LEVELS_UNLOCK, level);
        prefs.SetInt(StoreManager.KEYS, keys);

        Scenes.AddCamera(8f, Color.Hex("#BFE6F2"));
        Scenes.Add<ShapeRenderer>("Back", 0, -1f, s => { s.Size = new(9f, 12f); s.FillTop = Color.Hex("#F2D4A0"); s.FillBottom = Color.Hex("#D9A86A"); });
        Scenes.Add<ShapeRenderer>("WallL", -3.6f, -1f, s => { s.Size = new(1.4f, 12f); s.Pattern = "brick"; s.PatternScale = 2.8f; });
        Scenes.Add<ShapeRenderer>("WallR", 3.6f, -1f, s => { s.Size = new(1.4f, 12f); s.Pattern = "brick"; s.PatternScale = 2.8f; });
        Scenes.Add<ShapeRenderer>("Water", 0, -5.2f, s => { s.Size = new(5.8f, 2.4f); s.FillTop = Color.Hex("#5EC8F2"); s.FillBottom = Color.Hex("#1E6FC0"); });
        Scenes.Add<ShapeRenderer>("Pin", 0, -1.5f, s => { s.Shape = ShapeType.Capsule; s.Size = new(6.4f, 0.45f); s.FillTop = Color.Hex("#FFE27A"); s.FillBottom = Color.Hex("#E0A021"); s.Outline = Color.Hex("#5A3210"); s.OutlineWidth = 0.08f; });

        var levels = new GameObject("Levels");
        // The tests ask for levels 5, 6 and 8, so twenty empty objects cover each of them.
        for (int i = 1; i <= 20; i++) new GameObject("Level" + i).Transform.SetParent(levels.Transform, false);
        var set = new GameObject("LevelSet");
        // The object stays inactive while the component is added, so Alllevels is filled before
        // the component becomes active.
        set.SetActive(false);
        set.AddComponent<Levelshandler>().Alllevels = levels.Transform.Children.Select(c => c.GameObject).ToArray();
        set.SetActive(true);

        var hud = ContentLoader.InstantiateTemplate(new ContentLibrary(ContentFolder()), "ui/hud")!;
        return hud.GetComponent<IngameUIhandler>()!;
    }

    private void Shot(string name, int level, int keys, Action<IngameUIhandler, RaylibHost> act)
    {
        using var host = new HeadlessHost();
        var hud = Build(host, level, keys);
        using var window = TestWindow.Open(host.Runtime, output, width: 540, height: 960);
        // Two frames let the new HUD settle before the action calls into it.
        window.Frames(2);
        act(hud, window);
        golden.Check(window, name, output);
    }

    [WindowFact]
    public void Hud_over_a_level_shows_the_caption_keys_and_buttons() =>
        Shot("hud_play", 8, 2, (_, w) => w.Frames(2));

    [WindowFact]
    public void Pause_panel_dims_the_level() =>
        Shot("hud_pause", 8, 2, (hud, w) => { hud.PauseGame(); w.Frames(3); });

    [WindowFact]
    public void Settings_page_shows_its_switches() =>
        Shot("hud_settings", 8, 2, (hud, w) =>
        {
            hud.PauseGame();
            hud.Showsettingspage();
            Settingspagehandler.Instance!.SoundOnbuttonfunc();
            w.Frames(3);
        });

    /// <summary>
    /// The same call as in the next test, caught at frame 31 while the stars show; by frame 120 the
    /// page has followed. Changing either count changes which stage is pictured.
    /// </summary>
    [WindowFact]
    public void Stars_and_the_key_of_a_win() =>
        Shot("hud_stars", 6, 0, (hud, w) => { hud.ShowLevelCompletePage(); w.Frames(31); });

    [WindowFact]
    public void Level_complete_page_follows_the_stars() =>
        Shot("hud_complete", 5, 1, (hud, w) => { hud.ShowLevelCompletePage(); w.Frames(120); });

    [WindowFact]
    public void Fail_timer_follows_a_death() =>
        Shot("hud_fail", 8, 2, (hud, w) => { hud.ShowLevelFailPage(); w.Frames(45); }); // the countdown has popped in
}
