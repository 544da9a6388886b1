/*
 * Runs the content validator with the pin rule added, over good content and over a level with
 * deliberate faults. The game's own pin templates must give no errors, both one at a time and
 * within a check of the whole folder. The faulty fixture must give exactly the listed findings,
 * each pointing at the right file, line, object and field.
 */
using System.Runtime.CompilerServices;
using Sluice.Engine.Content;

namespace Sluice.Game.Tests.level;

/// <summary>The pin templates pass the content check, and the pin rule finds what is wrong with a faulty level.</summary>
public sealed class PinContentTests
{
    public PinContentTests()
    {
        SluiceGame.RegisterTypes();
        SluiceGame.ResetRun();
    }

    /// <summary>
    /// The compiler fills in this source file's path; going up twice leaves the level folder for
    /// the test project's, where fixtures/pins lies.
    /// </summary>
    private static string Fixtures([CallerFilePath] string here = "") =>
        Path.Combine(Path.GetDirectoryName(Path.GetDirectoryName(here))!, "fixtures", "pins");

    /// <summary>
    /// Gives one case per template, as a path relative to the content folder with forward slashes,
    /// such as templates/pieces/pin.yaml.
    /// </summary>
    public static IEnumerable<object[]> PinTemplates() =>
        Directory.GetFiles(Path.Combine(PinKit.ContentFolder(), "templates", "pieces"), "pin*.yaml")
            .Select(f => new object[] { "templates/pieces/" + Path.GetFileName(f) });

    [Theory]
    [MemberData(nameof(PinTemplates))]
    public void Pin_templates_build_without_a_single_remark(string path)
    {
        var library = new ContentLibrary(PinKit.ContentFolder());
        var errors = new ContentValidator().AddRule(new PinContentRule()).ValidateFile(library, path);
        errors.Select(e => e.ToString()).ShouldBeEmpty();
    }

    [Fact]
    public void The_whole_content_folder_check_finds_nothing_in_the_pin_templates()
    {
        var errors = new ContentValidator().AddRule(new PinContentRule()).ValidateAll(PinKit.ContentFolder());
        // Findings in other files are filtered out, so a fault elsewhere in the content doesn't
        // fail this test.
        errors.Where(e => e.File.StartsWith("templates/pieces/pin", StringComparison.Ordinal)).Select(e => e.ToString()).ShouldBeEmpty();
    }

    [Fact]
    public void Faulty_level_is_reported_pin_by_pin_with_file_line_object_and_field()
    {
        var library = new ContentLibrary(Fixtures());
        var errors = new ContentValidator().AddRule(new PinContentRule()).ValidateFile(library, "levels/faulty.yaml");
        foreach (var e in errors) Console.WriteLine(e);

        var found = errors.Select(e => (e.ObjectPath, e.Field, e.Severity)).ToList();
        // Order is free but the count is not: an extra, missing or repeated finding fails the
        // comparison.
        found.ShouldBe(new (string?, string?, ContentSeverity)[]
        {
            ("Level/FarRoute", "PullAndBackPin.Moveindexvalue", ContentSeverity.Error),
            ("Level/NoMarks", "PullAndBackPin.PinInitPosi", ContentSeverity.Error),
            ("Level/NoMarks", "PullAndBackPin.PinEndPosi", ContentSeverity.Error),
            ("Level/NoMarks", "PullAndBackPin.speed", ContentSeverity.Error),
            ("Level/Untouchable", "PullAndBackPin.PinEndPosi", ContentSeverity.Error),
            ("Level/Untouchable", "PullAndBackPin", ContentSeverity.Error),
            ("Level/Sideways", "PullAndBackPin.CurrentMoveType", ContentSeverity.Warning),
            ("Level/Sideways", "PullAndBackPin.LockObject", ContentSeverity.Warning),
            ("Level/Zone", "PinController.ChangeMovePath", ContentSeverity.Error),
            ("Level/Zone", "PinController", ContentSeverity.Warning),
        }, ignoreOrder: true);

        errors.ShouldAllBe(e => e.File == "levels/faulty.yaml" && e.Line > 1);
        var far = errors.Single(e => e.ObjectPath == "Level/FarRoute");
        far.Message.ShouldContain("route 5");
        far.Message.ShouldContain("2 routes");
        var line = File.ReadAllLines(Path.Combine(Fixtures(), "levels", "faulty.yaml"))[far.Line - 1];
        line.ShouldContain("Moveindexvalue: 5");
        errors.Single(e => e.Field == "PullAndBackPin.CurrentMoveType").Message.ShouldContain("slides right");
    }
}
