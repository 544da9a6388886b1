/*
 * Runs ResultPageRule through the content validator twice: over the game's own HUD template, which
 * must give no errors, and over a fixture of faulty pages, where each expected error is looked for
 * by the element's name.
 */
using System.Runtime.CompilerServices;
using Sluice.Engine.Content;

namespace Sluice.Game.Tests.screens;

public sealed class ResultPageRuleTests
{
    public ResultPageRuleTests()
    {
        SluiceGame.RegisterTypes();
        SluiceGame.ResetRun();
    }

    /// <summary>
    /// The compiler fills in this source file's path; going up from screens to the test project's
    /// folder leads to fixtures/pages.
    /// </summary>
    private static string Fixtures([CallerFilePath] string here = "") =>
        Path.Combine(Path.GetDirectoryName(Path.GetDirectoryName(here))!, "fixtures", "pages");

    [Fact]
    public void The_game_s_result_pages_pass_and_faulty_ones_are_named()
    {
        var game = new ContentLibrary(HudRig.ContentFolder());
        // Errors are turned into text so that a failure shows what they say.
        new ContentValidator().AddRule(new ResultPageRule()).ValidateFile(game, "templates/ui/hud.yaml")
            .Select(e => e.ToString()).ShouldBeEmpty();

        var errors = new ContentValidator().AddRule(new ResultPageRule())
            .ValidateFile(new ContentLibrary(Fixtures()), "templates/faulty-pages.yaml").Select(e => e.ToString()).ToList();
        // The exact count catches any error beyond the seven looked for below.
        errors.Count.ShouldBe(7, string.Join("\n", errors));
        errors.ShouldContain(e => e.Contains("FailPage") && e.Contains("written inactive"));
        errors.ShouldContain(e => e.Contains("Complete") && e.Contains("written inactive"));
        errors.ShouldContain(e => e.Contains("Timer") && e.Contains("count down"));
        errors.ShouldContain(e => e.Contains("Alllevelimgs") && e.Contains("3 progress mark"));
        errors.ShouldContain(e => e.Contains("Nextlevelimg"));
        errors.ShouldContain(e => e.Contains("Nextbutton"));
        errors.ShouldContain(e => e.Contains("Bossfightbutton"));
    }
}
