using Sluice.Game.Tests.Support;

namespace Sluice.Game.Tests.screens;

/// <summary>The whole of a short game played from a fresh store through the real result pages.</summary>
public class FullRunTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "sluice-fullrun-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        SluiceGame.ResetRun();
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    /// <summary>The game's content with only its first <paramref name="levels"/> levels in the game scene.</summary>
    private string ShortGame(int levels)
    {
        var source = GameSession.RepositoryContent;
        foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(folder, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        // the game scene plays every levels/level<n>.yaml: the ones after the first few are taken away
        var library = new Sluice.Engine.Content.ContentLibrary(folder);
        var files = LevelCatalog.Read(library).Files;
        files.Count.ShouldBeGreaterThan(levels);
        foreach (var file in files.Skip(levels)) File.Delete(Path.Combine(folder, file!));
        return folder;
    }

    [Fact]
    public void Five_levels_are_won_paid_and_unlocked_one_by_one_through_next_and_the_boss_fight_and_the_reset_starts_over()
    {
        var checker = new LevelChecker(ShortGame(5));
        var levels = checker.Levels();
        levels.Count.ShouldBe(5);
        var lines = new List<string>();

        var run = checker.FullRun(levels, lines.Add);

        run.Problem.ShouldBeNull();
        run.Ok.ShouldBeTrue(run.Summary);
        run.LevelsWon.ShouldBe(5);
        run.Coins.ShouldBe(5 * 500);
        run.Unlocked.ShouldBe(6);
        run.Keys.ShouldBe(1, "a key for level 3");
        run.Congratulated.ShouldBeTrue();
        run.BackToFirst.ShouldBeTrue();
        lines.Count.ShouldBe(5);
        lines[3].ShouldEndWith("BossButton");
        lines[2].ShouldEndWith("NextButton");
    }
}
