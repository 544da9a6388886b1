/*
 * Plays the level set in one headless session, checks the store after each win, and turns the
 * outcome into a one-line summary. FullRun starts the game on an empty preference store, gets past
 * the welcome page, then for each level waits for LevelStarted, hands the solution to PlayOn and
 * taps its way on from the level complete page. The session, its store and its clock carry over
 * from level to level, so the levels must come in play order, and the first failure ends the run
 * through the local End.
 */
using Sluice.Engine;
using Sluice.Engine.Audio;
using Sluice.Engine.UI;

namespace Sluice.Game;

/// <summary>How a play-through of the whole level set from a fresh store ended.</summary>
public sealed record FullRunResult(bool Ok, int LevelsWon, int Coins, int Unlocked, int Keys, bool Congratulated, bool BackToFirst, string? Problem)
{
    public string Summary =>
        $"{(Ok ? "ok  " : "FAIL")} full run: {LevelsWon} level(s) won; coins {Coins}; LEVELSUNLOCK {Unlocked} before the reset; keys {Keys}; " +
        $"congratulations {(Congratulated ? "shown" : "not shown")}; reset {(BackToFirst ? "opens level 1" : "did not open level 1")}" +
        (Problem != null ? $"  ({Problem})" : "");
}

public sealed partial class LevelChecker
{
    /// <summary>
    /// Plays the whole level set the way a new player goes through it: a fresh store, the start scene whose
    /// welcome page, once accepted, sends a first start into the game, each level's solution, and then the real
    /// level complete page by pointer: Next (or the boss fight before every fifth level) until the last level,
    /// whose congratulations reset must bring the game back to level 1. Each win must pay its coins once and
    /// unlock the next level.
    /// </summary>
    public FullRunResult FullRun(IReadOnlyList<CheckedLevel> levels, Action<string>? report = null)
    {
        var session = new Session(FrameSeconds);
        var host = session.Host;
        // Kept in a local as well as registered, so the unlock and key checks below read the very
        // store the game writes to. It is registered before the scene loads, and being empty it
        // makes this a first start.
        var prefs = new MemoryPreferences();
        host.Runtime.SetService<IPreferences>(prefs);
        host.Runtime.SetService(Sounds());
        host.Runtime.SetService<IAudioOutput>(new NullAudioOutput(logCapacity: 0));
        int won = 0;
        bool congratulated = false;
        try
        {
            SluiceGame.Install(host.Runtime, contentRoot, sounds: null);
            host.Runtime.Scenes.LoadSceneNow(SluiceGame.MenuScene);
            // a first start shows the welcome page; once it is accepted the first level opens, without the menu
            if (!host.Until(() => WelcomePageHandler.instance.Alive() && WelcomePageHandler.instance.IsOpen, 5))
                return End("a first start showed no welcome page");
            var accept = WelcomePageHandler.instance!.GameObject.GetComponentsInChildren<UIButton>().FirstOrDefault(b => b.GameObject.Name == "AcceptButton");
            if (accept == null) return End("the welcome page has no accept button");
            // let the panel spring into place before pressing on it
            host.Seconds(WelcomePageHandler.SlideSeconds + 0.2);
            Tap(host, accept);
            // Balance already accounted for. It starts at zero to match the fresh store, so any
            // coins present before the first win would count as paid by level 1.
            int coins = 0;

            foreach (var level in levels)
            {
                int n = level.Number;
                if (!host.Until(() => LevelStarted(n), 20))
                    return End($"level {n} never started (the game is on level {Levelshandler.Levelnumber})");
                var steps = level.Script?.Solution;
                if (steps == null) return End($"level {n} has no solution to play");

                var outcome = PlayOn(host, steps, out double seconds, out string? why);
                if (outcome != LevelOutcome.Won) return End($"level {n}: {outcome} at {seconds:0.00} s{(why != null ? ", " + why : "")}");
                won++;

                // The win is decided before the page opens, so frames must keep running until it
                // shows; only then are coins and unlock read.
                if (!host.Until(() => PageShown(Levelcompletehandler.Instance?.GameObject), 6))
                    return End($"level {n}: the level complete page never opened");
                // The pay is the rise in balance: after the third win the store should hold three
                // times LevelCoins while coins still holds two, leaving exactly one. A level that
                // pays twice or not at all fails below.
                int paid = StoreManager.GET_COINS() - coins;
                coins += paid;
                int unlocked = prefs.GetInt(StoreManager.LEVELS_UNLOCK, 0);
                int keys = prefs.GetInt(StoreManager.KEYS, 0);
                var page = Levelcompletehandler.Instance!;
                bool last = n == levels.Count;
                // Next is preferred when both buttons are showing. Null is expected on the last
                // level; elsewhere it fails the run, but only after the report and the store
                // checks.
                var button = last ? null : ShownButton(page, "NextButton") ?? ShownButton(page, "BossButton");
                report?.Invoke($"level {n,2} {level.Name,-10} won at {seconds,6:0.00} s, paid {paid} (coins {coins}), " +
                               $"LEVELSUNLOCK {unlocked}, keys {keys}{(button != null ? ", " + button.GameObject.Name : "")}");
                if (paid != Levelcompletehandler.LevelCoins) return End($"level {n} paid {paid} coins, not {Levelcompletehandler.LevelCoins}");
                // Winning level 3 must leave 4. This holds for the last level too: a set of 10
                // ends at 11, one past its end.
                if (unlocked != n + 1) return End($"level {n} left LEVELSUNLOCK at {unlocked}, not {n + 1}");

                if (last)
                {
                    congratulated = PageShown(page.CongratulationsPage);
                    if (!congratulated) return End($"the last level ({n}) showed no congratulations");
                    var reset = page.CongratulationsPage!.GetComponentsInChildren<UIButton>().FirstOrDefault(b => b.GameObject.Name == "ResetButton");
                    if (reset == null) return End("the congratulations page has no reset button");
                    Tap(host, reset);
                    // Both halves are needed: level 1 must be running, and the stored unlock must
                    // be back to exactly 1. In the result, coins are read after this point, while
                    // the unlock and keys are the values from before the reset.
                    bool first = host.Until(() => LevelStarted(1), 20) && prefs.GetInt(StoreManager.LEVELS_UNLOCK, 0) == 1;
                    return new FullRunResult(first, won, StoreManager.GET_COINS(), unlocked, keys, true, first,
                        first ? null : "the reset did not bring the game back to level 1");
                }
                if (button == null) return End($"level {n}: neither Next nor the boss fight is offered");
                Tap(host, button);
            }
            // With levels numbered from 1 to the list's count, the last one returns inside the
            // loop, so only an empty list gets here.
            return End("the level set is empty");
        }
        finally
        {
            // Runtime errors are only logged and do not change the result. They are taken before
            // the session is disposed, after the returned result has been built.
            var errors = host.Runtime.TakeErrors();
            if (errors.Count > 0) Log.Warning($"full run: {errors.Count} error(s) while playing: {errors[0].Message}");
            session.Dispose();
        }

        // Builds a failed result from the store as it stands at the moment of failure, so it must
        // be called while the session is still open.
        FullRunResult End(string problem) =>
            new(false, won, StoreManager.GET_COINS(), prefs.GetInt(StoreManager.LEVELS_UNLOCK, 0), prefs.GetInt(StoreManager.KEYS, 0), congratulated, false, problem);
    }

    /// <summary>
    /// The level number alone is no proof that play has begun, so the hero must also be alive and
    /// free to move, in the active game scene. PlayOn relies on this when it uses the level handler
    /// without a null check.
    /// </summary>
    private static bool LevelStarted(int level)
    {
        var hero = Playercontroller.Obj;
        return hero.Alive() && Levelshandler.Obj.Alive() && Levelshandler.Levelnumber == level && !hero.Stopnow && !Playercontroller.Isdead
               && Runtime.Current?.Scenes.ActiveScene?.Name == SluiceGame.GameSceneName;
    }

    private static bool PageShown(GameObject? page) => page.Alive() && page.ActiveInHierarchy;

    private static UIButton? ShownButton(Component page, string name) =>
        page.GameObject.GetComponentsInChildren<UIButton>().FirstOrDefault(b => b.GameObject.Name == name && b.GameObject.ActiveInHierarchy);

    /// <summary>
    /// Presses the centre of the button's current rectangle through the pointer, so a panel that is
    /// still sliding has to settle first.
    /// </summary>
    private static void Tap(HeadlessHost host, UIButton button) =>
        host.Tap(button.GetComponent<RectTransform>()!.GetWorldRect().Center);

    /// <summary>The level's timed inputs from the moment its hero is there, then time to settle; how it ended.</summary>
    private static LevelOutcome PlayOn(HeadlessHost host, IReadOnlyList<LevelStep> steps, out double seconds, out string? why)
    {
        var clock = host.Runtime.Clock;
        double start = clock.Time;
        double Elapsed() => clock.Time - start;
        var root = Levelshandler.Obj!.CurrentLevelRoot!;
        // Stays null when the level is decided after its last input; the caller then reports the
        // outcome without a reason.
        why = null;
        foreach (var step in steps)
        {
            // Tested before waiting, so a step set too late breaks the run at once instead of
            // after playing up to its time.
            if (LevelScript.PastTimeLimit(step) is { } late)
            {
                seconds = Elapsed();
                why = late;
                return LevelOutcome.Broken;
            }
            // The small tolerance absorbs rounding in the summed frame times: a step at 0.5 still
            // goes in when the clock reads 0.4999999, not a frame later.
            while (Elapsed() < step.at - 1e-6)
            {
                // A level may end with inputs left over. An early win still counts as won, and the
                // caller drops the reason; an early loss names the input it came before.
                if (Decided() is { } early)
                {
                    seconds = Elapsed();
                    why = $"before the input {step}";
                    return early;
                }
                host.Frame();
            }
            // Looked up only when the step is due, so the path is matched against the level as
            // play has left it.
            var target = root.Transform.Find(step.Target)?.GameObject;
            // Set beforehand because a missing target skips Perform, which would otherwise supply
            // the message.
            string problem = $"no object '{step.Target}' under {root.Name}";
            if (target == null || !Perform(host.Input, host.Frame, step, target, out problem))
            {
                seconds = Elapsed();
                why = problem;
                return LevelOutcome.Broken;
            }
        }
        // Measured from the start of the level, like the step times, not from the last input.
        double end = LevelScript.PlayLength(steps);
        while (Elapsed() < end)
        {
            if (Decided() is { } outcome)
            {
                seconds = Elapsed();
                return outcome;
            }
            host.Frame();
        }
        seconds = Elapsed();
        return LevelOutcome.Undecided;
    }
}
