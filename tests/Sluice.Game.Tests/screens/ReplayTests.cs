/*
 * Plays a level from its opening to a replay button and checks that the same level comes back.
 * Cases supplies the combinations, Open starts a session with the stored unlock and brings up the
 * level, and the theory then loses, pauses or wins it and taps through the HUD. PlayInputs drives
 * the losing and winning runs from the level's own file. The session field is shared by these
 * steps, so Open must run before Hud or PlayInputs is used.
 */
using System.Numerics;
using Sluice.Engine;
using Sluice.Engine.Content;
using Sluice.Engine.Physics;
using Sluice.Engine.Rendering;
using Sluice.Engine.UI;
using Sluice.Game.Tests.Support;

namespace Sluice.Game.Tests.screens;

/// <summary>
/// Retry on the fail page, Restart on the pause panel and Retry on the level complete page replay the level
/// being played: one picked on the level grid below the highest unlocked one, one opened from the command line
/// (also above it), and the highest unlocked one itself. The game is played from its menu by pointer, the level
/// lost or won by its own file's inputs.
/// </summary>
public sealed class ReplayTests : IDisposable
{
    private GameSession session = null!;

    /// <summary>
    /// Open assigns the session inside the test, so it is still null here if the test failed before
    /// that.
    /// </summary>
    public void Dispose() => session?.Dispose();

    public enum Start { Play, Grid, CommandLine }
    public enum Leave { FailRetry, PauseRestart, CompleteRetry }

    /// <summary>
    /// Ten cases: each of the three buttons with a level opened from the grid and from the command
    /// line below the unlock (3 of 7), then two with a level above it (5 of 2) and two with the
    /// highest unlocked one (7 of 7).
    /// </summary>
    public static TheoryData<Start, int, int, Leave> Cases()
    {
        var data = new TheoryData<Start, int, int, Leave>();
        // how the level was opened, the stored unlock, the level played, the button that replays it
        foreach (var leave in Enum.GetValues<Leave>())
        {
            data.Add(Start.Grid, 7, 3, leave);
            data.Add(Start.CommandLine, 7, 3, leave);
        }
        data.Add(Start.CommandLine, 2, 5, Leave.FailRetry);
        data.Add(Start.CommandLine, 2, 5, Leave.PauseRestart);
        data.Add(Start.Play, 7, 7, Leave.FailRetry);
        data.Add(Start.Play, 7, 7, Leave.PauseRestart);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_replay_buttons_bring_back_the_level_being_played(Start start, int unlocked, int level, Leave leave)
    {
        Open(start, unlocked, level);
        Levelshandler.Levelnumber.ShouldBe(level);
        // Kept so that the wait after the switch can tell the reloaded scene's handler from this
        // one; the level number alone would be the same before and after.
        var first = Levelshandler.Obj;

        switch (leave)
        {
            case Leave.FailRetry:
                PlayInputs(level, solution: false);
                session.Host.Until(() => Playercontroller.Isdead, 15).ShouldBeTrue("the losing inputs did not lose the level");
                session.Host.Until(() => Hud("FailTimerPanel").ActiveInHierarchy, 3).ShouldBeTrue();
                // The timer panel is left up for 3.1 seconds before its no-thanks button is
                // tapped, which leads on to the fail page and its retry button.
                session.Host.Seconds(3.1);
                session.Tap(Hud("FailTimerPanel/Panel/NoThanksButton"));
                session.Tap(Hud("LevelFailPage/Panel/RetryButton"));
                break;
            case Leave.PauseRestart:
                session.Host.Seconds(1);
                session.Tap(Hud("TopBar/PauseButton"));
                session.Tap(Hud("PausePanel/Panel/RestartButton"));
                break;
            case Leave.CompleteRetry:
                PlayInputs(level, solution: true);
                session.Host.Until(() => Hud("LevelCompletePage").ActiveInHierarchy, 20).ShouldBeTrue("the solution did not win the level");
                session.Tap(Hud("LevelCompletePage/Panel/Buttons/RetryButton"));
                break;
        }

        // Three things must hold together: a handler is alive, it is not the one from the first
        // run, and no scene load is still under way.
        session.Host.Until(() => Levelshandler.Obj.Alive() && Levelshandler.Obj != first && !session.Runtime.Scenes.IsLoading, 10)
            .ShouldBeTrue("the game scene was not loaded again");
        session.UntilLevelPlays();
        Levelshandler.Levelnumber.ShouldBe(level);
        // Level roots are counted from zero and levels from one, so root 2 is level 3. Comparing
        // the whole list also fails the test if a second root is left active.
        Levelshandler.Obj!.Alllevels.Select((root, i) => (root, i)).Where(x => x.root.ActiveSelf).Select(x => x.i + 1)
            .ShouldBe(new[] { level }, "the replayed level is the one shown");
        session.Runtime.TakeErrors().ShouldBeEmpty();
    }

    /// <summary>
    /// Order matters here: the run is reset first, the session starts without the menu, and the
    /// requested level is set before the menu scene loads, so that the request is already there
    /// when the scene comes up.
    /// </summary>
    private void Open(Start start, int unlocked, int level)
    {
        SluiceGame.ResetRun();
        var prefs = new MemoryPreferences();
        prefs.SetInt(StoreManager.LEVELS_UNLOCK, unlocked);
        session = GameSession.Start(prefs: prefs, loadMenu: false);
        if (start == Start.CommandLine) StartupLoader.RequestedLevel = level;
        session.Runtime.Scenes.LoadSceneNow(SluiceGame.MenuScene);
        // A level asked for on the command line opens without a tap, so there is no menu to wait
        // for and the switch below has no case for it.
        if (start == Start.CommandLine) session.Host.Frames(2);
        else session.UntilMenu();
        switch (start)
        {
            case Start.Play:
                session.Tap("MenuScreens/MainMenu/PlayButton");
                break;
            case Start.Grid:
                session.Tap("MenuScreens/MainMenu/LevelsButton");
                // The path names Page1, so a level given to a grid case must be on the first page
                // of the grid.
                session.Tap($"MenuScreens/LevelSelection/Grid/Viewport/Content/Page1/Level{level}");
                break;
        }
        session.UntilLevelPlays();
    }

    /// <summary>
    /// Searches from the current handler at each call, so a path is resolved in the HUD that is up
    /// at that moment. A wrong path throws with its name instead of passing on a null.
    /// </summary>
    private static GameObject Hud(string path) =>
        IngameUIhandler.Instance.ShouldNotBeNull().Transform.Find(path)?.GameObject ?? throw new InvalidOperationException($"no {path} in the HUD");

    /// <summary>The level file's winning or losing inputs, by pointer, timed from now (the hero has just appeared).</summary>
    private void PlayInputs(int level, bool solution)
    {
        // The number is padded to two digits: level 3 reads levels/level03.yaml.
        var file = new ContentLibrary(GameSession.RepositoryContent).ParseFile($"levels/level{level:00}.yaml");
        var script = LevelScript.Read(file);
        var steps = (solution ? script.Solution : script.Losing).ShouldNotBeNull();
        var host = session.Host;
        // Step times count from this moment on the host's clock. The loop runs frames until a step
        // is due, so steps are expected in rising order of time; one whose time has already passed
        // is played at once.
        double t0 = host.Clock.Time;
        var root = Levelshandler.Obj!.CurrentLevelRoot!;
        foreach (var step in steps)
        {
            while (host.Clock.Time - t0 < step.at) host.Frame();
            var target = root.Transform.Find(step.Target).ShouldNotBeNull($"no {step.Target} in level {level}").GameObject;
            // The target's place is read when its step is due, not beforehand, so a target that
            // has moved is still hit. The collider's centre is preferred, and the transform's
            // position serves where there is no collider.
            var world = target.GetComponentInChildren<Collider2D>()?.Bounds.Center ?? target.Transform.Position.XY();
            var from = Camera.Main!.WorldToScreen(new Vector3(world, 0));
            if (step.tap != null)
            {
                host.Tap(from);
                continue;
            }
            // Up, down and left are matched by name; anything else swipes to the right.
            var dir = step.dir switch { "up" => Vector2.UnitY, "down" => -Vector2.UnitY, "left" => -Vector2.UnitX, _ => Vector2.UnitX };
            // The distance is measured in the world and only then turned into screen points: from
            // (2, 1) to the right by 3, the swipe ends at the screen point of (5, 1).
            host.Swipe(from, Camera.Main!.WorldToScreen(new Vector3(world + dir * step.distance, 0)));
        }
    }
}
