/*
 * Loads the game scene from a twelve-level fixture and checks which level root comes up. A test
 * seeds the stored unlock through Start, may make a Pick on the persistent canvas, and then calls
 * LoadGame, which waits until the level plays and returns its number. The canvas and the
 * preferences carry over from one load to the next within a session, and several tests rely on
 * that by loading twice.
 */
using Sluice.Engine;
using Sluice.Game.Tests.Support;

namespace Sluice.Game.Tests.level;

/// <summary>Which of the twelve levels a load of the game scene opens, for stored unlocks and level picks.</summary>
public class LevelChoiceTests : IDisposable
{
    private GameSession? session;

    public void Dispose() => session?.Dispose();

    /// <summary>
    /// Null leaves the key unset, as on a fresh install, which differs from storing 0. It has to
    /// run before LoadGame, which uses the session it creates.
    /// </summary>
    private GameSession Start(int? unlocked)
    {
        var prefs = new MemoryPreferences();
        if (unlocked is { } u) prefs.SetInt("LEVELSUNLOCK", u);
        session = GameSession.Start(GameSession.Fixture("levelset"), prefs);
        return session;
    }

    private int LoadGame()
    {
        var load = session!.Runtime.Scenes.LoadSceneAsync(SluiceGame.GameSceneName).ShouldNotBeNull();
        session.Host.Until(() => load.IsDone).ShouldBeTrue();
        session.UntilLevelPlays();
        return ActiveLevel();
    }

    /// <summary>
    /// Level numbers count from 1 while the array counts from 0, so an active root at index 6 is
    /// level 7. Levelnumber must agree with the root that is showing.
    /// </summary>
    private static int ActiveLevel()
    {
        var levels = Levelshandler.Obj!.Alllevels;
        var active = levels.Select((l, i) => (l, i)).Where(x => x.l.ActiveSelf).Select(x => x.i + 1).ToArray();
        active.Length.ShouldBe(1, "exactly one level root is active");
        Levelshandler.Levelnumber.ShouldBe(active[0]);
        return active[0];
    }

    /// <summary>What the level selection does when a level is picked (the ad orchestrator's side of the pick).</summary>
    private static void Pick(int level)
    {
        var canvas = DontDestroyCanvas.Instance!;
        canvas.LevelNumSelected = level;
        // The flag marks a pick below the stored unlock: with 7 unlocked, picking 3 sets it and
        // picking 7 does not.
        if (level < Prefs.GetInt(StoreManager.LEVELS_UNLOCK, 1)) canvas.LevelUlter = true;
    }

    [Theory]
    [InlineData(null, 1)]   // fresh install
    [InlineData(7, 7)]
    [InlineData(12, 12)]
    [InlineData(13, 12)]    // after the last level's Next: the last level again
    [InlineData(40, 12)]
    [InlineData(0, 1)]      // a damaged store
    [InlineData(-3, 1)]
    public void The_game_scene_opens_the_highest_unlocked_level(int? stored, int expected)
    {
        Start(stored);
        LoadGame().ShouldBe(expected);
    }

    [Fact]
    public void A_lower_pick_opens_once_and_the_next_plain_load_returns_to_the_highest_unlocked()
    {
        Start(7);
        Pick(3);
        LoadGame().ShouldBe(3);
        // The load uses the pick up: it clears the flag and moves the selection back to 7, so the
        // second load has nothing left to honour.
        DontDestroyCanvas.Instance!.LevelUlter.ShouldBeFalse();
        DontDestroyCanvas.Instance.LevelNumSelected.ShouldBe(7);

        LoadGame().ShouldBe(7);
    }

    [Fact]
    public void Picking_the_highest_unlocked_level_needs_no_flag()
    {
        Start(7);
        Pick(7);
        DontDestroyCanvas.Instance!.LevelUlter.ShouldBeFalse();
        LoadGame().ShouldBe(7);
    }

    [Theory]
    [InlineData(8, 8)]    // a new level was unlocked: the next load opens it
    [InlineData(12, 12)]  // a replayed lower level: the next load opens the highest unlocked one
    public void An_advanced_level_number_is_replaced_by_the_stored_unlock(int stored, int expected)
    {
        Start(7);
        LoadGame();
        // The number is 8 in both cases, so the case that stores 12 and opens 12 shows that the
        // store decides.
        Levelshandler.Levelnumber = 8;
        Prefs.SetInt(StoreManager.LEVELS_UNLOCK, stored);
        LoadGame().ShouldBe(expected);
    }

    [Fact]
    public void The_hero_is_made_a_moment_after_the_level_and_placed_on_its_start_mark()
    {
        Start(5);
        // LoadGame is not used here because it runs on until the level plays, past the moment when
        // the level exists without its hero.
        session!.Runtime.Scenes.LoadSceneAsync(SluiceGame.GameSceneName);
        session.Host.Until(() => Levelshandler.Obj.Alive()).ShouldBeTrue();
        CharacterHandler.instance!.Player.ShouldBeNull();
        session.Host.Seconds(0.15);
        var hero = CharacterHandler.instance.Player.ShouldNotBeNull();
        hero.Transform.Position.X.ShouldBe(5f, 1e-4f);
    }

    [Fact]
    public void The_persistent_canvas_survives_every_load_and_a_second_one_never_wakes()
    {
        Start(2);
        var canvas = DontDestroyCanvas.Instance.ShouldNotBeNull();
        LoadGame();
        session!.Runtime.Scenes.LoadSceneNow(SluiceGame.MenuScene);
        session.Host.Frames(2);
        LoadGame();
        DontDestroyCanvas.Instance.ShouldBeSameAs(canvas);
        // Inactive objects are counted too, so a duplicate that was merely switched off would
        // still fail the test.
        session.Runtime.AllObjects(includeInactive: true).Count(o => o.Name == "DontDestroyCanvas" && !o.IsDestroyed).ShouldBe(1);
        session.Runtime.AllObjects(includeInactive: true).Count(o => o.GetComponent<LoadingPage>() != null && !o.IsDestroyed).ShouldBe(1);
    }
}
