/*
 * Runs the game on a private copy of the content folder and checks how it reacts when a file in
 * that copy changes. The constructor copies the content, starts a session, attaches the watch and
 * plays level 3, so a test begins with the level running and one check finished. A test then
 * replaces text in a file and runs frames while real time passes, judging the watch's counters
 * against values read before the edit.
 */
using System.Diagnostics;
using Sluice.Engine;
using Sluice.Game.Tests.Support;

namespace Sluice.Game.Tests.level;

/// <summary>The level author's loop: saving the level's file, or a template it uses, plays it again with the change;
/// a mistake is written over the game, which runs on until the file is mended.</summary>
public sealed class LevelWatchTests : IDisposable
{
    /// <summary>
    /// The fresh GUID gives each test its own folder, since xUnit builds the class anew per test;
    /// edits stay out of the repository's content.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "sluice-watch-" + Guid.NewGuid().ToString("N"));
    private readonly GameSession session;
    private readonly LevelWatch watch;

    public LevelWatchTests()
    {
        var source = GameSession.RepositoryContent;
        foreach (var file in Directory.GetFiles(source, "*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(source, file);
            if (rel.EndsWith(".mp4", StringComparison.Ordinal)) continue;
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(root, rel))!);
            File.Copy(file, Path.Combine(root, rel));
        }
        session = GameSession.Start(root, strict: false);
        session.UntilMenu();
        // The 3 has to match the level picked on the next line, because the tests compare the
        // watch's files and errors with the level being played.
        watch = LevelWatch.Start(session.Runtime, root, 3);
        SceneLoads.PickLevel(3);
        SceneLoads.LoadGame();
        session.UntilLevelPlays();
        // Without this wait a test could read Errors before any check had finished and take an
        // empty list for a pass.
        Wait(() => watch.Checks >= 1, "the first check never finished");
    }

    public void Dispose()
    {
        session.Dispose();
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds, giving the file watcher and the check's thread
    /// real time to answer.</summary>
    private void Wait(Func<bool> condition, string because, double seconds = 10)
    {
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            sw.Elapsed.TotalSeconds.ShouldBeLessThan(seconds, because);
            session.Host.Frame();
            Thread.Sleep(5);
        }
    }

    private void Edit(string file, string from, string to)
    {
        var path = Path.Combine(root, file);
        var text = File.ReadAllText(path);
        // Replace changes nothing when the text isn't found, so an outdated search string would
        // otherwise show up only as a timeout or, where no reload is expected, as a pass.
        text.ShouldContain(from);
        File.WriteAllText(path, text.Replace(from, to));
    }

    /// <summary>Saves a change and waits for the level to be played again with it and checked.</summary>
    private void Save(string file, string from, string to)
    {
        // Read before the file is written: taken afterwards, the counts could already include the
        // reload and the wait would run out.
        int reloads = watch.Reloads, checks = watch.Checks;
        var before = Levelshandler.Obj;
        Edit(file, from, to);
        // A new reload alone is not enough: the check must have finished too, so that Errors
        // speaks of the new text, and a live handler other than the old one must be in place.
        Wait(() => watch.Reloads > reloads && watch.Checks > checks && Levelshandler.Obj.Alive() && Levelshandler.Obj != before
                   && !session.Runtime.Scenes.IsLoading, $"saving {file} did not play the level again");
        session.Host.Seconds(0.3);
    }

    private static float GoalX() => Levelshandler.Obj!.CurrentLevelRoot!.Transform.Find("Goal")!.Position.X;

    [Fact]
    public void Saving_the_level_or_a_template_it_uses_plays_it_again_with_the_change()
    {
        watch.Watched.ShouldContain("levels/level03.yaml");
        watch.Watched.ShouldContain("templates/level/chamber.yaml");
        watch.Watched.ShouldContain("templates/level/block.yaml", "the chamber's own templates are used too");
        watch.Errors.ShouldBeEmpty();
        GoalX().ShouldBe(3.75f, 0.01f);

        Save("levels/level03.yaml", "name: Goal, template: level/goal, position: [3.75, -5.5]", "name: Goal, template: level/goal, position: [3.25, -5.5]");
        Levelshandler.Levelnumber.ShouldBe(3);
        GoalX().ShouldBe(3.25f, 0.01f);
        Playercontroller.Obj.ShouldNotBeNull();

        Save("templates/level/goal.yaml", "objects:\n  - name: Goal\n", "objects:\n  - name: Goal\n    scale: 1.5\n");
        Levelshandler.Obj!.CurrentLevelRoot!.Transform.Find("Goal")!.LossyScale.X.ShouldBe(1.5f, 0.01f);
        // Two saves give exactly two reloads, so starting the level counted none and neither save
        // played it twice.
        watch.Reloads.ShouldBe(2);
    }

    [Fact]
    public void A_mistake_is_written_over_the_game_until_the_file_is_mended()
    {
        Save("levels/level03.yaml", "PlayerPosi: Start", "PlayerPosi: Strat");
        watch.Errors.ShouldContain(e => e.ToString().Contains("no object 'Strat'"));
        watch.Report!.GameObject.ActiveInHierarchy.ShouldBeTrue();
        watch.Report.Text.Replace('\n', ' ').ShouldContain("no object 'Strat'");
        // the game goes on: frames run and the window is the author's still
        session.Host.Seconds(1);
        session.Runtime.Scenes.ActiveScene.Name.ShouldBe(SluiceGame.GameSceneName);

        Save("levels/level03.yaml", "PlayerPosi: Strat", "PlayerPosi: Start");
        watch.Errors.ShouldBeEmpty();
        watch.Report.GameObject.ActiveInHierarchy.ShouldBeFalse();
        Playercontroller.Obj.ShouldNotBeNull();
    }

    [Fact]
    public void A_file_the_level_does_not_use_leaves_it_alone()
    {
        int reloads = watch.Reloads;
        Edit("levels/level05.yaml", "name: Goal, template: level/goal", "name: Goal, template: level/goal, rotation: 5");
        var sw = Stopwatch.StartNew();
        // A reload that must not happen gives nothing to wait for, so frames run for a fixed 1.5
        // seconds of real time before the count is compared.
        while (sw.Elapsed.TotalSeconds < 1.5)
        {
            session.Host.Frame();
            Thread.Sleep(5);
        }
        watch.Reloads.ShouldBe(reloads);
    }
}
