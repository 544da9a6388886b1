/*
 * Takes a picture of each page that can follow a level and compares it with its golden image. A
 * test gives Shot a picture name, a level number and an action; Shot has Build make the scene and
 * HUD, opens a window on it, and runs the action, which opens a page and steps to the wanted
 * moment. The frame counts choose the point in the animation, so changing one changes the picture.
 */
using System.Runtime.CompilerServices;
using Sluice.Engine;
using Sluice.Engine.Content;
using Sluice.Engine.Rendering;
using Sluice.Game;
using Sluice.Raylib.Tests.Support;
using Xunit.Abstractions;

namespace Sluice.Raylib.Tests;

/// <summary>The pages that end a level, as the player sees them over a level, compared with reviewed pictures.</summary>
public sealed class ResultPageGoldenTests(ITestOutputHelper output)
{
    private readonly GoldenImage golden = new();

    /// <summary>
    /// The compiler fills in this source file's path when the argument is omitted, so callers must
    /// pass nothing. Two folders up from it lies the root that holds "content".
    /// </summary>
    private static string ContentFolder([CallerFilePath] string file = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(file)!, "..", "..", "content"));

    /// <summary>A stand-in level behind the HUD, a level set of <paramref name="levels"/> roots and the HUD with its pages.</summary>
    internal static IngameUIhandler Build(HeadlessHost host, int level, int keys, int coins, int levels)
    {
        SluiceGame.ResetRun();
        SluiceGame.RegisterTypes();
        var prefs = new MemoryPreferences();
        host.Runtime.SetService<IPreferences>(prefs);
        // Stored before the level set and the HUD exist, so whatever they read on starting is
        // already this test's level, keys and coins.
        prefs.SetInt(StoreManager.LEVELS_UNLOCK, level);
        prefs.SetInt(StoreManager.KEYS, keys);
        prefs.SetInt(StoreManager.KEY_COINS, coins);

        Scenes.AddCamera(8f, Color.Hex("#BFE6F2"));
        Scenes.Add<ShapeRenderer>("Back", 0, -1f, s => { s.Size = new(9f, 12f); s.FillTop = Color.Hex("#F2D4A0"); s.FillBottom = Color.Hex("#D9A86A"); });
        Scenes.Add<ShapeRenderer>("WallL", -3.6f, -1f, s => { s.Size = new(1.4f, 12f); s.Pattern = "brick"; s.PatternScale = 2.8f; });
        Scenes.Add<ShapeRenderer>("WallR", 3.6f, -1f, s => { s.Size = new(1.4f, 12f); s.Pattern = "brick"; s.PatternScale = 2.8f; });
        Scenes.Add<ShapeRenderer>("Water", 0, -5.2f, s => { s.Size = new(5.8f, 2.4f); s.FillTop = Color.Hex("#5EC8F2"); s.FillBottom = Color.Hex("#1E6FC0"); });

        var root = new GameObject("Levels");
        for (int i = 1; i <= levels; i++) new GameObject("Level" + i).Transform.SetParent(root.Transform, false);
        var set = new GameObject("LevelSet");
        // Kept inactive until Alllevels is filled, so Levelshandler never becomes active with an
        // empty list.
        set.SetActive(false);
        set.AddComponent<Levelshandler>().Alllevels = root.Transform.Children.Select(c => c.GameObject).ToArray();
        set.SetActive(true);

        var hud = ContentLoader.InstantiateTemplate(new ContentLibrary(ContentFolder()), "ui/hud")!;
        return hud.GetComponent<IngameUIhandler>()!;
    }

    private void Shot(string name, int level, Action<IngameUIhandler, RaylibHost> act, int keys = 1, int coins = 2350, int levels = 20,
        string[]? expectedErrorLines = null)
    {
        using var host = new HeadlessHost();
        var hud = Build(host, level, keys, coins, levels);
        using var window = TestWindow.Open(host.Runtime, output, width: 540, height: 960);
        // Two frames run before the action, so it works on a HUD that has already been through a
        // step.
        window.Frames(2);
        act(hud, window);
        // Captures the frame the action stopped on. Any component error, or a logged error line
        // not listed as expected, fails the test before pictures are compared.
        golden.Check(window, name, output, expectedErrorLines ?? Array.Empty<string>());
    }

    [WindowFact]
    public void Level_complete_page_with_its_stars_progress_and_offers() =>
        Shot("result_complete", 7, (hud, w) => { hud.ShowLevelCompletePage(); w.Frames(90 + 150); }, keys: 2);

    /// <summary>
    /// 90 + 60 + 48 = 198 frames, 42 fewer than the 240 of the finished page, which catches the
    /// stars partway.
    /// </summary>
    [WindowFact]
    public void Level_complete_stars_pop_in_one_after_another() =>
        Shot("result_complete_stars", 2, (hud, w) => { hud.ShowLevelCompletePage(); w.Frames(90 + 60 + 48); }, keys: 0);

    [WindowFact]
    public void Level_complete_page_before_a_boss_offers_the_fight_and_the_chest() =>
        Shot("result_complete_boss", 9, (hud, w) => { hud.ShowLevelCompletePage(); w.Frames(90 + 150); }, keys: 3);

    /// <summary>
    /// Level 8 of a set of 8 is the last one; the other tests keep the default 20 and so never
    /// reach the end.
    /// </summary>
    [WindowFact]
    public void Congratulations_after_the_last_level() =>
        Shot("result_congratulations", 8, (hud, w) => { hud.ShowLevelCompletePage(); w.Frames(90 + 40); }, levels: 8);

    [WindowFact]
    public void Boss_fight_title() =>
        Shot("result_boss_fight", 4, (hud, w) =>
        {
            hud.ShowLevelCompletePage();
            w.Frames(100);
            // Calls the button's method directly, with no pointer input. The page must have been
            // shown first, as Instance is taken to be set here.
            Levelcompletehandler.Instance!.Bossfightbuttonfunc();
            w.Frames(50);
        });

    [WindowFact]
    public void Fail_timer_counts_down_with_its_decline_button() =>
        Shot("result_fail_timer", 6, (hud, w) => { hud.ShowLevelFailPage(); w.Frames(60 * 4); });

    [WindowFact]
    public void Level_fail_page_offers_retry_coins_and_skip() =>
        Shot("result_fail", 6, (hud, w) =>
        {
            hud.ShowLevelFailPage();
            // Lets the timer panel run for a few frames before it is declined; declining early
            // avoids waiting for the countdown.
            w.Frames(3);
            hud.FailTimmerPanel!.GetComponent<LevelFailTimmer>()!.NoThanksBtn();
            w.Frames(50); // the badge has popped in
        });

    [WindowFact]
    public void Skip_overlay() =>
        Shot("result_skip", 6, (hud, w) =>
        {
            hud.ShowLevelFailPage();
            w.Frames(3);
            hud.FailTimmerPanel!.GetComponent<LevelFailTimmer>()!.NoThanksBtn();
            // No frame is stepped after the decline, so Levelfailhandler.Instance must already be
            // set when NoThanksBtn returns.
            Levelfailhandler.Instance!.SkipLevelOnLevelFailed();
            w.Frames(60); // the badge, the ribbon and the message are in
        }, expectedErrorLines: new[] { "SkipLvl" }); // the skip writes this line to the error log on purpose
}
