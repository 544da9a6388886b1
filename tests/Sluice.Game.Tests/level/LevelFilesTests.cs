using Sluice.Engine;
using Sluice.Engine.Content;
using Sluice.Game.Tests.Support;

namespace Sluice.Game.Tests.level;

/// <summary>The level set lists level files and builds only the one it shows: how the list is read, what the
/// game scene holds with many levels, and a level file that cannot be built.</summary>
public sealed class LevelFilesTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "sluice-level-files-" + Guid.NewGuid().ToString("N"));
    private GameSession? session;

    public void Dispose()
    {
        session?.Dispose();
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    private void Write(string file, string text = "objects: []\n")
    {
        var path = Path.Combine(root, file);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    public static TheoryData<string[], string[], string[], int> Lists() => new()
    {
        // files on disk, entries, the files they stand for in order, and how many entries are told as problems
        { new[] { "levels/level10.yaml", "levels/level9.yaml", "levels/level100.yaml", "levels/level02.yaml" }, new[] { "levels/level*.yaml" },
          new[] { "levels/level02.yaml", "levels/level9.yaml", "levels/level10.yaml", "levels/level100.yaml" }, 0 },
        // only the folder named, only yaml files, not what lies below it
        { new[] { "levels/level1.yaml", "levels/level2.txt", "levels/parts/level3.yaml", "other/level4.yaml" }, new[] { "levels/level*.yaml" },
          new[] { "levels/level1.yaml" }, 0 },
        // a named file first, then the rest of a pattern without it again
        { new[] { "levels/level1.yaml", "levels/level2.yaml", "levels/intro.yaml" }, new[] { "levels/intro.yaml", "levels/level*.yaml", "levels/intro.yaml" },
          new[] { "levels/intro.yaml", "levels/level1.yaml", "levels/level2.yaml" }, 1 },
        // a named file that is not there keeps its place, so the levels after it keep their numbers
        { new[] { "levels/a.yaml", "levels/c.yaml" }, new[] { "levels/a.yaml", "levels/b.yaml", "levels/c.yaml" },
          new[] { "levels/a.yaml", "levels/b.yaml", "levels/c.yaml" }, 1 },
        { new[] { "levels/level1.yaml" }, new[] { "levels/stage?.yaml", "../levels/level*.yaml", "lev*/level1.yaml" }, Array.Empty<string>(), 3 },
    };

    [Theory]
    [MemberData(nameof(Lists))]
    public void Entries_stand_for_their_files_in_number_order(string[] onDisk, string[] entries, string[] expected, int problemCount)
    {
        foreach (var f in onDisk) Write(f);
        var problems = new List<string>();
        LevelList.Resolve(new ContentLibrary(root), entries, problems.Add).ShouldBe(expected);
        problems.Count.ShouldBe(problemCount, string.Join("; ", problems));
    }

    /// <summary>The repository's content with <paramref name="extra"/> copies of level 1 added as levels 27 on.</summary>
    private string ContentWithMoreLevels(int extra)
    {
        var source = GameSession.RepositoryContent;
        foreach (var file in Directory.GetFiles(source, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(root, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        int count = LevelCatalog.Read(new ContentLibrary(root)).Count;
        var first = File.ReadAllText(Path.Combine(root, "levels", "level01.yaml"));
        for (int i = 1; i <= extra; i++)
            File.WriteAllText(Path.Combine(root, "levels", $"level{count + i}.yaml"), first.Replace("- name: Level1\n", $"- name: Level{count + i}\n"));
        return root;
    }

    /// <summary>Every object of the loaded game scene, by path, but for the stand-ins of the levels not shown.</summary>
    private static List<string> SceneObjects(Runtime runtime)
    {
        var set = Levelshandler.Obj!;
        var standIns = set.Alllevels.Where(l => l != set.CurrentLevelRoot).ToHashSet();
        return runtime.Scenes.ActiveScene.Roots.SelectMany(Subtree).Where(o => !standIns.Contains(o)).Select(o => o.Transform.Path).ToList();

        static IEnumerable<GameObject> Subtree(GameObject o) => new[] { o }.Concat(o.Transform.Children.SelectMany(c => Subtree(c.GameObject)));
    }

    [Fact]
    public void The_game_scene_holds_the_same_objects_with_a_hundred_levels_as_with_its_own_and_only_the_one_shown()
    {
        using var baseline = GameSession.Start(loadMenu: false);
        baseline.Prefs.SetInt(StoreManager.LEVELS_UNLOCK, 3);
        baseline.Runtime.Scenes.LoadSceneNow(SluiceGame.GameSceneName);
        int shipped = Levelshandler.LevelCount;
        var objects = SceneObjects(baseline.Runtime);
        baseline.Dispose();

        session = GameSession.Start(ContentWithMoreLevels(100 - shipped), loadMenu: false);
        session.Prefs.SetInt(StoreManager.LEVELS_UNLOCK, 3);
        session.Runtime.Scenes.LoadSceneNow(SluiceGame.GameSceneName);
        var set = Levelshandler.Obj!;
        set.Alllevels.Length.ShouldBe(100);
        SceneObjects(session.Runtime).ShouldBe(objects);

        // the levels not shown are empty, inactive places in the list, in play order
        var level3 = set.CurrentLevelRoot.ShouldNotBeNull();
        level3.Name.ShouldBe("Level3");
        set.Alllevels[2].ShouldBeSameAs(level3);
        set.Transform.GetChild(2).GameObject.ShouldBeSameAs(level3);
        foreach (var other in set.Alllevels.Where(l => l != level3))
        {
            other.ActiveSelf.ShouldBeFalse();
            other.Transform.ChildCount.ShouldBe(0);
            other.GetComponents<Component>().ShouldBeEmpty();
        }
        set.FileOf(100).ShouldBe("levels/level100.yaml");
    }

    [Fact]
    public void A_level_file_that_builds_nothing_is_logged_and_the_level_after_it_keeps_its_number()
    {
        Write("project.yaml", File.ReadAllText(Path.Combine(GameSession.Fixture("levelset"), "project.yaml")));
        Write("templates/hero.yaml", File.ReadAllText(Path.Combine(GameSession.Fixture("levelset"), "templates", "hero.yaml")));
        Write("scenes/menu.yaml", File.ReadAllText(Path.Combine(GameSession.Fixture("levelset"), "scenes", "menu.yaml")));
        Write("scenes/game.yaml", File.ReadAllText(Path.Combine(GameSession.Fixture("levelset"), "scenes", "game.yaml"))
            .Replace("        Alllevels: \"*\"\n", "        Alllevels: \"*\"\n        LevelFiles: [levels/level*.yaml]\n"));
        // the fixture's own levels are written in the scene; the files come after them
        Write("levels/level1.yaml", "objects:\n  - name: Broken\n    children: [ { name: Start\n");
        Write("levels/level2.yaml", "objects:\n  - name: FromFile\n    components: [{ type: LevelData, PlayerPosi: Start }]\n    children: [{ name: Start, position: [42, 0] }]\n");
        var prefs = new MemoryPreferences();
        using var log = Log.Capture();

        prefs.SetInt("LEVELSUNLOCK", 1);
        session = GameSession.Start(root, prefs, strict: false);
        session.Runtime.Scenes.LoadSceneNow(SluiceGame.GameSceneName);
        var set = Levelshandler.Obj!;
        int written = set.Alllevels.Length - 2;
        written.ShouldBeGreaterThan(0);
        session.Dispose();

        prefs.SetInt("LEVELSUNLOCK", written + 1);
        session = GameSession.Start(root, prefs, strict: false);
        session.Runtime.Scenes.LoadSceneNow(SluiceGame.GameSceneName);
        Levelshandler.Obj!.CurrentLevelRoot.ShouldBeNull();
        log.Entries.ShouldContain(e => e.Level == LogLevel.Error && e.Message.Contains("levels/level1.yaml"));
        session.Dispose();

        prefs.SetInt("LEVELSUNLOCK", written + 2);
        session = GameSession.Start(root, prefs, strict: false);
        session.Runtime.Scenes.LoadSceneAsync(SluiceGame.GameSceneName);
        session.UntilLevelPlays();
        Levelshandler.Obj!.CurrentLevelRoot.ShouldNotBeNull().Name.ShouldBe("FromFile");
        Playercontroller.Obj!.Transform.Position.X.ShouldBe(42f, 1e-3f);
    }
}
