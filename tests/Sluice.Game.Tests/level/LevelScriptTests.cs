/*
 * Checks how GameValidation.ValidateAll judges the solution and losing steps in a level file,
 * without playing the level. The constructor lays out a minimal project in a temporary folder,
 * Validate writes the case's YAML there as the only level and returns the errors found, and
 * Dispose removes the folder.
 */
using Sluice.Engine.Content;

namespace Sluice.Game.Tests.level;

public class LevelScriptTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "sluice-script-tests", Guid.NewGuid().ToString("N"));

    public LevelScriptTests()
    {
        Directory.CreateDirectory(Path.Combine(root, "levels"));
        File.WriteAllText(Path.Combine(root, "project.yaml"), "scenes: []\n");
    }

    public void Dispose()
    {
        try { Directory.Delete(root, true); } catch (IOException) { }
        SluiceGame.ResetRun();
    }

    private IReadOnlyList<ContentError> Validate(string level)
    {
        File.WriteAllText(Path.Combine(root, "levels", "level.yaml"), level);
        return GameValidation.ValidateAll(root);
    }

    /// <summary>
    /// These are six lines with no newline at the end, so whatever is appended must begin with one.
    /// Script paths start below Level9, as in Pins/Gate.
    /// </summary>
    private const string Objects = """
        objects:
          - name: Level9
            children:
              - name: Pins
                children:
                  - { name: Gate }
        """;

    [Fact]
    public void A_script_aimed_at_real_objects_in_time_order_passes()
    {
        Validate(Objects + """

            solution:
              - { at: 0.5, swipe: Pins/Gate, dir: up }
              - { at: 2, tap: Pins/Gate }
            losing:
              - { at: 0.2, swipe: Pins/Gate, dir: left, distance: 1 }
            """).ShouldBeEmpty();
    }

    /// <summary>
    /// Each case breaks one rule only, because the test accepts exactly one error.
    /// </summary>
    [Theory]
    [InlineData("- { at: 1, swipe: Pins/Gat, dir: up }", "no object 'Pins/Gat' under Level9")]
    [InlineData("- { at: 1, swipe: Pins/Gate, dir: sideways }", "swipe needs dir")]
    [InlineData("- { at: 1, swipe: Pins/Gate, tap: Pins/Gate, dir: up }", "exactly one of swipe: or tap:")]
    [InlineData("- { at: 2, tap: Pins/Gate }\n  - { at: 1, tap: Pins/Gate }", "time order")]
    [InlineData("- { at: 1, tap: Pins/Gate, wait: 3 }", "wait")]
    public void A_broken_script_is_reported_at_its_line(string steps, string message)
    {
        var errors = Validate(Objects + "\nsolution:\n  " + steps + "\n");
        var error = errors.ShouldHaveSingleItem();
        error.File.ShouldBe("levels/level.yaml");
        error.Line.ShouldBeGreaterThan(6);
        error.ToString().ShouldContain(message);
    }
}
