/*
 * Breaks a private copy of the shipped content in one place and checks that the validator, the
 * game and the level checker cope with it. The constructor copies the repository's content to a
 * temporary folder, Apply makes the edit there, and Dispose deletes the folder and resets the
 * static run state. The theory takes its edits from Corpus, validates the folder and then has
 * PlayLevel start the game from it. The two facts reuse corpus edits to look closer at the level
 * checker and the liquid allowance. Apply must run before anything reads the folder.
 */
using Sluice.Engine;
using Sluice.Engine.Audio;
using Sluice.Engine.Content;
using Sluice.Engine.Tests.Content;
using Sluice.Game.Tests.Support;

namespace Sluice.Game.Tests;

/// <summary>
/// The shipped content with one thing broken the way a careless edit or a hostile file would break it. Each
/// must be an error of `validate`, located in the file where it is written, and the game must still start
/// and play (or a checker stop) without a crash, a hang or memory without a bound.
/// </summary>
public sealed class HostileContentTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so every case gets a folder of its own and
    /// no edit reaches the repository or the next case.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "sluice-hostile-game-" + Guid.NewGuid().ToString("N"));

    public HostileContentTests()
    {
        var from = GameSession.RepositoryContent;
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(root, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
    }

    public void Dispose()
    {
        // A folder that is missing or still in use must not fail a test that has already passed,
        // so the IOException is dropped.
        try { Directory.Delete(root, true); } catch (IOException) { }
        SluiceGame.ResetRun();
    }

    /// <summary>One edit: in <c>File</c>, the first <c>Old</c> (which must be there) becomes <c>New</c>; an empty <c>Old</c>
    /// puts <c>New</c> at the start, a null one replaces the whole file.</summary>
    public sealed record Edit(string File, string? Old, string New);

    /// <summary>
    /// Expected is only the start of an error's text, location first. Level is the level PlayLevel
    /// opens, which need not be the broken one: the level05 cases play level 1.
    /// </summary>
    public sealed record Case(string Name, Edit Edit, string Expected, int Level = 1)
    {
        public override string ToString() => Name;
    }

    /// <summary>
    /// Must match the step in levels/level01.yaml character for character, as Apply searches for
    /// it.
    /// </summary>
    private const string Level1Solution = "- { at: 1.5, swipe: Gate, dir: up }";

    /// <summary>
    /// The expected texts carry line and column numbers of the shipped files, so adding or removing
    /// lines above such a place means updating them here. In the music case four nested x256 repeat
    /// one note 256^4 = 4,294,967,296 times against a cap of 20000. In the liquid case the edited
    /// body asks for 400 x 25 = 10000 drops, the whole allowance, and the level's other liquids
    /// bring the total to 10100.
    /// </summary>
    public static readonly TheoryData<Case> Corpus = new()
    {
        new Case("an empty level file", new Edit("levels/level05.yaml", null, ""),
            "scenes/game.yaml:71:9: Levels Levelshandler.LevelFiles: level 5: 'levels/level05.yaml' holds no objects, so the level shows nothing"),
        new Case("a level file that is no YAML", new Edit("levels/level05.yaml", null, "objects: [ { name: Level5\n"),
            "scenes/game.yaml:71:9: Levels Levelshandler.LevelFiles: level 5: 'levels/level05.yaml' could not be read, so the level shows nothing"),
        new Case("a level without a goal", new Edit("levels/level01.yaml", "      - { name: Goal, template: level/goal, position: [3.0, -5.5] }\n", ""),
            "levels/level01.yaml:5:5: Level1: level 1 has no goal: nothing in it carries the tag Finish"),
        new Case("a level without a hero start", new Edit("levels/level01.yaml", "        PlayerPosi: Start\n", ""),
            "levels/level01.yaml:8:15: Level1 LevelData.PlayerPosi: level 1 has no hero start"),
        new Case("a solution naming a pin that is not there", new Edit("levels/level01.yaml", Level1Solution, "- { at: 1.5, swipe: Gaet, dir: up }"),
            "levels/level01.yaml:145:5: Level1 solution: no object 'Gaet' under Level1 (children: Chamber, Divider, Gate, Hints, HintZone, Start, Goal, Routes)"),
        new Case("a losing step naming a pin that is not there", new Edit("levels/level02.yaml", "swipe: RockPin, dir: right", "tap: Rock/Pin"),
            "levels/level02.yaml:52:5: Level2 losing: no object 'Rock/Pin' under Level2", Level: 2),
        new Case("a step aimed outside its level", new Edit("levels/level01.yaml", Level1Solution, "- { at: 1.5, swipe: ../Level2/Gate, dir: up }"),
            "levels/level01.yaml:145:5: solution: '../Level2/Gate' is not a path down from the level root"),
        new Case("a step at an absurd time", new Edit("levels/level01.yaml", Level1Solution, "- { at: 1e30, swipe: Gate, dir: up }"),
            "levels/level01.yaml:145:5: solution: at: 1E+30 s is past the 120 s any level may take"),
        new Case("a step at no finite time", new Edit("levels/level01.yaml", Level1Solution, "- { at: Infinity, swipe: Gate, dir: up }"),
            "levels/level01.yaml:145:7: solution[0].at: expected a finite number, got 'Infinity'"),
        new Case("a sound recipe with a syntax error", new Edit("sounds/hero.yaml", "Scare:", "Scare: [\n  oops: {\n"),
            "sounds/hero.yaml:"),
        new Case("a music line whose repeats never end",
            new Edit("sounds/music.yaml", "", "Endless:\n  bars: 8\n  tracks:\n    - { instrument: kalimba, notes: \"[[[[C4 64] x256] x256] x256] x256\" }\n"),
            "sounds/music.yaml:4:40: clip 'Endless': these notes stand for more than 20000 notes"),
        new Case("many liquid bodies each under the cap", new Edit("levels/level10.yaml", "            rows: 10\n            columns: 17", "            rows: 400\n            columns: 25"),
            "levels/level10.yaml:6:5: Level10: its liquids start with 10100 drops in all; a level may have at most 10000", Level: 10),
    };

    private void Apply(Edit edit)
    {
        var path = Path.Combine(root, edit.File);
        if (edit.Old == null)
        {
            File.WriteAllText(path, edit.New);
            return;
        }
        var text = File.ReadAllText(path);
        // Without this check a reworded level file would leave the case testing something other
        // than its name says.
        text.ShouldContain(edit.Old, customMessage: $"the case no longer fits {edit.File}");
        int at = text.IndexOf(edit.Old, StringComparison.Ordinal);
        File.WriteAllText(path, text[..at] + edit.New + text[(at + edit.Old.Length)..]);
    }

    [Theory]
    [MemberData(nameof(Corpus))]
    public void The_validator_reports_it_where_it_is_written_and_the_game_still_plays(Case c)
    {
        Apply(c.Edit);

        // ToArray makes the validation run to its end inside the guarded call; a lazy sequence
        // would do its work outside it.
        var errors = Guarded.Run(() => GameValidation.ValidateAll(root).Where(e => !e.IsWarning).Select(e => e.ToString()).ToArray());
        // One matching error is enough, since a single broken place may raise others too; the
        // first twenty are printed on failure.
        errors.ShouldContain(e => e.StartsWith(c.Expected, StringComparison.Ordinal), string.Join("\n", errors.Take(20)));

        // The same broken folder is now played, because the game has to start even on content the
        // validator rejects.
        var played = Guarded.Run(() => PlayLevel(c.Level));
        played.ShouldBeTrue("the game scene never made its hero");
    }

    /// <summary>Starts the game as the window does (sounds rendered when first asked for), opens the game scene on
    /// <paramref name="level"/> and plays a few seconds; true when a hero appeared.</summary>
    private bool PlayLevel(int level)
    {
        using var host = new HeadlessHost(strict: false);
        using var _ = Log.Capture();
        var prefs = new MemoryPreferences();
        // The game scene takes its level from the store, so unlocking up to this level is what
        // selects it.
        prefs.SetInt(StoreManager.LEVELS_UNLOCK, level);
        host.Runtime.SetService<IPreferences>(prefs);
        host.Runtime.SetService<IAudioOutput>(new NullAudioOutput(logCapacity: 0));
        try
        {
            SluiceGame.Install(host.Runtime, root, SoundLoading.Lazy);
            host.Runtime.Scenes.LoadSceneNow(SluiceGame.MenuScene);
            host.Frames(10);
            host.Runtime.Scenes.LoadSceneNow(SluiceGame.GameSceneName);
            // The wait is limited to 5 seconds, so a scene that never makes a hero gives false
            // instead of waiting forever. The 3 seconds after it run either way, to bring out
            // failures that come only once the level is moving.
            bool hero = host.Until(() => Playercontroller.Obj.Alive(), 5);
            host.Seconds(3);
            return hero;
        }
        finally
        {
            // The run state is static and would leak into the next test if a failed start skipped
            // this.
            SluiceGame.ResetRun();
        }
    }

    [Fact]
    public void The_level_checker_stops_a_sequence_at_the_level_time_limit()
    {
        // 1e30 is absurd but finite, so it still loads as a step and reaches the checker; Infinity
        // would be refused while reading, as the corpus shows.
        Apply(new Edit("levels/level01.yaml", Level1Solution, "- { at: 1e30, swipe: Gate, dir: up }"));
        var checker = new LevelChecker(root);
        var level = checker.Levels()[0];

        var result = Guarded.Run(() => checker.Play(level.Number, level.Name, "solution", level.Script!.Solution!));

        result.Outcome.ShouldBe(LevelOutcome.Broken);
        result.Detail.ShouldBe("the input at 1E+30 s swipe Gate up comes after the 120 s any level may take");
        // The checker has to give up at the limit and not simulate its way towards the step's
        // time.
        result.GameSeconds.ShouldBeLessThanOrEqualTo(LevelScript.TimeLimit);
    }

    [Fact]
    public void A_level_whose_liquids_ask_for_too_many_drops_starts_with_the_allowance_only()
    {
        // The same edit as the corpus case: 10100 drops asked for, 10000 allowed.
        Apply(new Edit("levels/level10.yaml", "            rows: 10\n            columns: 17", "            rows: 400\n            columns: 25"));
        using var host = new HeadlessHost(strict: false);
        using var _ = Log.Capture();
        var prefs = new MemoryPreferences();
        prefs.SetInt(StoreManager.LEVELS_UNLOCK, 10);
        host.Runtime.SetService<IPreferences>(prefs);
        host.Runtime.SetService<IAudioOutput>(new NullAudioOutput(logCapacity: 0));
        SluiceGame.Install(host.Runtime, root, SoundLoading.Lazy);
        host.Runtime.Scenes.LoadSceneNow(SluiceGame.GameSceneName);
        host.Until(() => Playercontroller.Obj.Alive(), 5).ShouldBeTrue();

        var level = Levelshandler.Obj!.CurrentLevelRoot!;
        // A drop is counted as a direct child of a WaterCreator that has a Rigidbody2D; children
        // without a body are left out.
        var drops = level.GetComponentsInChildren<WaterCreator>()
            .Sum(w => w.Transform.Children.Count(c => c.GameObject.GetComponent<Sluice.Engine.Physics.Rigidbody2D>() != null));
        // Equality checks both sides: the level neither exceeds the allowance nor drops its
        // liquids altogether.
        drops.ShouldBe(ContentLimits.Default.MaxLiquidDrops);
    }
}
