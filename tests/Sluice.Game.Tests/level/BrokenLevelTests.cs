/*
 * Checks that a level file with broken YAML costs the game only that level. The constructor copies
 * the "levelset" fixture to a temporary folder and adds one good and one broken level, so the
 * shared fixture is not altered. The test then starts a GameSession on that copy and waits until a
 * level plays. Dispose ends the session before deleting the folder it reads from.
 */
using Sluice.Engine;
using Sluice.Game.Tests.Support;

namespace Sluice.Game.Tests.level;

/// <summary>A level file that cannot be read is reported and left out; the game scene and the other levels go on.</summary>
public class BrokenLevelTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "sluice-broken-" + Guid.NewGuid().ToString("N"));
    private GameSession? session;

    public BrokenLevelTests()
    {
        var fixture = GameSession.Fixture("levelset");
        foreach (var file in Directory.GetFiles(fixture, "*.yaml", SearchOption.AllDirectories))
        {
            var to = Path.Combine(root, Path.GetRelativePath(fixture, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        Directory.CreateDirectory(Path.Combine(root, "levels"));
        File.WriteAllText(Path.Combine(root, "levels", "good.yaml"),
            "objects:\n  - name: Level13\n    components: [{ type: LevelData, PlayerPosi: Start }]\n    children: [{ name: Start }]\n");
        File.WriteAllText(Path.Combine(root, "levels", "broken.yaml"), "objects:\n  - name: Level14\n    children: [ { name: Start\n");
        var game = Path.Combine(root, "scenes", "game.yaml");
        // The broken file is included first, so loading has to get past it to reach the good one.
        File.AppendAllText(game, "      - include: levels/broken.yaml\n      - include: levels/good.yaml\n");
    }

    public void Dispose()
    {
        session?.Dispose();
        // A file still in use must not fail the test, so a leftover folder is tolerated.
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    [Fact]
    public void The_broken_level_is_skipped_with_a_logged_error_and_the_next_one_still_plays()
    {
        var prefs = new MemoryPreferences();
        // Unlocking up to 13 makes the added good level the one that is played.
        prefs.SetInt("LEVELSUNLOCK", 13);
        using var log = Log.Capture();
        session = GameSession.Start(root, prefs, strict: false);
        session.Runtime.Scenes.LoadSceneAsync(SluiceGame.GameSceneName);
        session.UntilLevelPlays();

        Levelshandler.Obj!.Alllevels.Select(l => l.Name).ShouldNotContain("Level14");
        // Level13 is counted in and Level14 is not.
        Levelshandler.Obj.Alllevels.Length.ShouldBe(13);
        Levelshandler.Levelnumber.ShouldBe(13);
        Levelshandler.Obj.CurrentLevelRoot!.Name.ShouldBe("Level13");
        log.Entries.ShouldContain(e => e.Level == LogLevel.Error && e.Message.Contains("broken.yaml"));
    }
}
