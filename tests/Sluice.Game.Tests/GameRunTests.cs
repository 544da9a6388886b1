/*
 * Checks by reflection and by playing that the game's static state belongs to the runtime of the
 * thread using it. SettableStatics finds the static properties, ReadStatics takes a snapshot of
 * them as seen from the calling thread, and OnFreshThread gives a thread with no runtime, whose
 * snapshot serves as the baseline. The tests then compare snapshots across runs one after another,
 * play two runs side by side, and write statics with no run at all. Which thread reads a static
 * therefore matters everywhere here.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using Sluice.Engine;
using Sluice.Engine.Content;
using Sluice.Game.Tests.Support;

namespace Sluice.Game.Tests;

/// <summary>The game's statics belong to one run: a new runtime starts like a fresh launch, runs never meet.</summary>
public class GameRunTests
{
    private static readonly Assembly Game = typeof(SluiceGame).Assembly;

    // static key names: constant text, never written, not run state
    private static readonly HashSet<string> KeyNames = new(StringComparer.Ordinal)
    {
        "StoreManager.KEY_COINS", "StoreManager.LEVELS_UNLOCK", "StoreManager.KEYS", "StoreManager.ISPLAYING_SOUND",
    };

    /// <summary>The statics a component or a screen can set: the ones kept in the run.</summary>
    private static IEnumerable<PropertyInfo> SettableStatics() =>
        Game.GetTypes()
            .Where(t => !t.IsDefined(typeof(CompilerGeneratedAttribute), false))
            .SelectMany(t => t.GetProperties(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            .Where(p => p.GetMethod != null && p.SetMethod != null && p.GetIndexParameters().Length == 0);

    /// <summary>
    /// The getters run on the calling thread, so the same call gives different values in different
    /// runs. Keys are the simple type name and property name; two alike would make ToDictionary
    /// throw.
    /// </summary>
    private static Dictionary<string, object?> ReadStatics() =>
        SettableStatics().ToDictionary(p => $"{p.DeclaringType!.Name}.{p.Name}", p => p.GetValue(null));

    /// <summary>
    /// An exception that escapes a thread ends the whole test process, so it is caught there and
    /// thrown again on the caller's thread, with the first one inside. Join makes sure the result
    /// is written before it is read.
    /// </summary>
    private static T OnFreshThread<T>(Func<T> body)
    {
        T result = default!;
        Exception? failure = null;
        var t = new Thread(() =>
        {
            try { result = body(); }
            catch (Exception e) { failure = e; }
        });
        t.Start();
        t.Join();
        if (failure != null) throw new Exception("failed on its own thread", failure);
        return result;
    }

    [Fact]
    public void Run_state_never_lives_in_a_plain_static_field()
    {
        // Constants and readonly fields are exempt because they cannot be assigned during a run.
        // DeclaredOnly lists a field under its own type only, not again under derived types.
        var plain = Game.GetTypes()
            .Where(t => !t.IsDefined(typeof(CompilerGeneratedAttribute), false))
            .SelectMany(t => t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            // a static auto-property keeps its value in a hidden field: that is plain static state too
            .Where(f => !f.IsLiteral && !f.IsInitOnly && (!f.IsDefined(typeof(CompilerGeneratedAttribute), false) || f.Name.EndsWith(">k__BackingField", StringComparison.Ordinal)))
            .Select(f => $"{f.DeclaringType!.Name}.{f.Name}")
            .Where(n => !KeyNames.Contains(n))
            .ToList();
        plain.ShouldBeEmpty("these statics outlive their run and are shared by runs on other threads; keep them in GameRun");
    }

    [Fact]
    public void Every_component_type_can_be_copied()
    {
        SluiceGame.RegisterTypes();
        // Abstract and open generic types are left out since no instance of them can exist.
        // CopyProblem gives text only for a type with a problem, and OfType drops the nulls of the
        // rest.
        var problems = ContentTypes.Assemblies
            .SelectMany(a => a.GetTypes())
            .Where(t => typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && !t.ContainsGenericParameters)
            .Select(GameObject.CopyProblem)
            .OfType<string>()
            .ToList();
        problems.ShouldBeEmpty();
    }

    [Fact]
    public void A_new_runtime_starts_the_game_like_a_fresh_launch()
    {
        var fresh = OnFreshThread(ReadStatics);
        // Guards against an empty baseline: if the reflection filter matched nothing, the
        // comparisons below would pass without checking anything.
        fresh.Count.ShouldBeGreaterThan(20);
        fresh["Levelshandler.Levelnumber"].ShouldBe(1);
        fresh["StoreManager.Characterselected"].ShouldBe(-1);

        // Declared outside the block but filled inside it, because the statics must be read while
        // the first session is still the thread's run.
        Dictionary<string, object?> played;
        using (var first = GameSession.Start(prefs: Prefs(level: 4)))
        {
            first.PressPlay();
            first.UntilLevelPlays();
            // These four are set directly to values unlike a fresh launch, so that a leak into the
            // next run would be seen.
            Playercontroller.Isdead = true;
            UIManager.isFromIngame = true;
            StartupLoader.RequestedLevel = 6;
            LevelselectionPage.CurrentLevel = 2;
            played = ReadStatics();
        }
        // Proves that the first run really moved away from the baseline; otherwise the match at
        // the end would say nothing about resetting.
        played.Where(kv => !Equals(kv.Value, fresh[kv.Key])).Count().ShouldBeGreaterThan(10, "the first run set many statics");

        // a fresh store too, so the statics that read progress read what a first launch reads
        using var second = GameSession.Start(loadMenu: false);
        // Read on the thread that just played the first run, which is where left-over values would
        // be found.
        var again = ReadStatics();
        again.Where(kv => !Equals(kv.Value, fresh[kv.Key])).Select(kv => $"{kv.Key} = {kv.Value}").ShouldBeEmpty();
    }

    [Fact]
    public void Two_runs_playing_at_once_on_two_threads_keep_their_own_level_and_hero()
    {
        // Both runs pass the barrier twice: once when both sessions exist, so that they play at
        // the same time, and once before reading.
        var barrier = new Barrier(2);
        (int Level, bool OwnHero, bool OwnHud) Play(int level)
        {
            using var session = GameSession.Start(prefs: Prefs(level));
            barrier.SignalAndWait();
            session.PressPlay();
            session.UntilLevelPlays();
            session.Host.Seconds(1);
            // Neither run reads its statics until both have played. A shared level number would
            // then be the same in both, and either 2 or 5 would be missing.
            barrier.SignalAndWait();
            return (Levelshandler.Levelnumber,
                Playercontroller.Obj!.GameObject.Runtime == session.Runtime,
                IngameUIhandler.Instance!.GameObject.Runtime == session.Runtime);
        }

        var levels = new[] { 2, 5 };
        // Each thread writes only its own slot, and the slots are read after Join, so no lock is
        // needed.
        var results = new (int, bool, bool)[levels.Length];
        var failures = new Exception?[levels.Length];
        var threads = levels.Select((level, i) => new Thread(() =>
        {
            // A run that fails leaves the barrier; otherwise the other would wait for it for ever
            // and the test would hang.
            try { results[i] = Play(level); }
            catch (Exception e) { failures[i] = e; barrier.RemoveParticipant(); }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        // Checked before the results, so a failed run shows its exception and not just an unfilled
        // slot.
        failures.ShouldAllBe(e => e == null);
        results[0].ShouldBe((2, true, true));
        results[1].ShouldBe((5, true, true));
    }

    [Fact]
    public void Statics_written_with_no_runtime_stay_out_of_every_run() =>
        OnFreshThread(() =>
        {
            Playercontroller.Obj.ShouldBeNull();
            // With no runtime a write still works and reads back on this thread, but the session
            // started next must see 1 and not 9.
            Levelshandler.Levelnumber = 9;
            Playercontroller.Isdead = true;
            Levelshandler.Levelnumber.ShouldBe(9);

            using (var session = GameSession.Start(loadMenu: false))
            {
                Levelshandler.Levelnumber.ShouldBe(1);
                Playercontroller.Isdead.ShouldBeFalse();
            }
            // After the session ends the earlier 9 does not come back: the thread reads the
            // starting value.
            Levelshandler.Levelnumber.ShouldBe(1);
            // The value is unused; OnFreshThread needs a body that returns something.
            return 0;
        });

    /// <summary>
    /// An in-memory store for each run, with the progress that decides which level Play starts, so
    /// runs share no saved state.
    /// </summary>
    private static MemoryPreferences Prefs(int level)
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt(StoreManager.LEVELS_UNLOCK, level);
        return prefs;
    }
}
