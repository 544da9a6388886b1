using Sluice.Game;
using Sluice.Raylib.Tests.Support;
using Xunit.Abstractions;

namespace Sluice.Raylib.Tests;

/// <summary>
/// A level's pictures do not depend on the rest of the level set: with more levels in the game scene, one after it
/// and one at the end, each full of bombs, particles and bodies, a level draws the same frames as in its reviewed
/// pictures. Nothing it shows may come from object counts, serials or seeds shared with the other levels.
/// </summary>
public sealed class LevelIndependenceTests(ITestOutputHelper output) : IDisposable
{
    private readonly string content = Path.Combine(Path.GetTempPath(), "sluice-more-levels-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(content, recursive: true); } catch (IOException) { }
    }

    [WindowTheory]
    [InlineData("levels/level01.yaml", "level_win")]
    [InlineData("levels/level10.yaml", "liquid_level_lava")]
    public void A_level_draws_the_same_pictures_when_levels_are_added_around_it(string levelFile, string picture)
    {
        CopyContentWithMoreLevels(after: levelFile);
        int before = LevelWindow.NumberOf(levelFile);
        LevelWindow.NumberOf(levelFile, content).ShouldBe(before, "a level added after this one must not change its number");

        using var level = LevelWindow.Open(output, levelFile, content);
        Levelshandler.Obj!.Alllevels.Length.ShouldBe(LevelCatalog.Read(new Sluice.Engine.Content.ContentLibrary(LevelWindow.ContentFolder())).Count + 2);
        switch (picture)
        {
            // the moments of the reviewed pictures, as their own tests reach them
            case "level_win":
                level.Seconds(2);
                level.Swipe("Gate", "up", 2f);
                level.Until(() => Playercontroller.Obj!.Stopnow, "the hero did not reach the goal");
                level.Seconds(1.2);
                break;
            case "liquid_level_lava":
                level.Play(LevelWindow.Sequence(levelFile, "losing", content));
                level.Seconds(1.0);
                break;
        }

        var golden = new GoldenImage();
        var frame = level.Capture();
        level.Runtime.TakeErrors().ShouldBeEmpty();
        var reference = FrameImage.LoadPng(Path.Combine(GoldenImage.GoldenFolder, picture + ".png")).ShouldNotBeNull();
        var d = golden.Compare(reference, frame);
        output.WriteLine($"{picture} with two more levels: {golden.Describe(d)}");
        if (!golden.Matches(d))
        {
            var path = Path.Combine(GoldenImage.ActualFolder, picture + ".more-levels.png");
            frame.SavePng(path);
            d.Diff.SavePng(Path.ChangeExtension(path, ".diff.png"));
            Assert.Fail($"{picture} moved when levels were added: {golden.Describe(d)}. Frame: {path}");
        }
    }

    /// <summary>The game's content with two copies of the bomb level in the game scene: right after
    /// <paramref name="after"/> and at the end of the list (the game scene plays the level files in number order).</summary>
    private void CopyContentWithMoreLevels(string after)
    {
        var source = LevelWindow.ContentFolder();
        foreach (var dir in Directory.GetDirectories(source, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(content, Path.GetRelativePath(source, dir)));
        foreach (var file in Directory.GetFiles(source, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(content, Path.GetRelativePath(source, file)));

        var bombs = File.ReadAllText(Path.Combine(source, "levels", "level17.yaml"));
        bombs.ShouldContain("- name: Level17\n");
        File.WriteAllText(Path.Combine(content, "levels", Path.GetFileNameWithoutExtension(after) + "a.yaml"), bombs.Replace("- name: Level17\n", "- name: ExtraA\n"));
        File.WriteAllText(Path.Combine(content, "levels", "level9999.yaml"), bombs.Replace("- name: Level17\n", "- name: ExtraB\n"));
        LevelWindow.NumberOf("levels/level9999.yaml", content).ShouldBe(LevelCatalog.Read(new Sluice.Engine.Content.ContentLibrary(content)).Count);
    }
}
