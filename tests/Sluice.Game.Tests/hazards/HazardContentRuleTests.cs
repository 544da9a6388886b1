/*
 * The two tests look at the content check from both sides. The first validates the game's real
 * content folder and expects silence about the hazard and pin files. The second feeds one
 * deliberately broken level to HazardContentRule alone and compares the full set of errors, then
 * picks out the warnings. Types are registered in the constructor, before either test reads
 * content that names components by type.
 */
using Sluice.Engine.Content;
using Sluice.Game.Tests.level;

namespace Sluice.Game.Tests.hazards;

/// <summary>The hazard templates pass the content check, and the rule points at each missing reference of a faulty
/// level by file, line, object and field.</summary>
public sealed class HazardContentRuleTests
{
    public HazardContentRuleTests()
    {
        SluiceGame.RegisterTypes();
        SluiceGame.ResetRun();
    }

    [Fact]
    public void The_templates_of_sliding_pins_and_hazards_build_without_a_remark()
    {
        // The whole folder is validated and the result filtered afterwards, so remarks on other
        // files do not fail this test. Severity is not filtered, so even a warning on a listed
        // file does.
        var errors = GameValidation.CreateValidator(PinKit.ContentFolder()).ValidateAll(PinKit.ContentFolder());
        errors.Where(e => e.File.StartsWith("templates/hazards/", StringComparison.Ordinal) || e.File.Contains("slide-pin") ||
                          e.File.Contains("undo-button") || e.File.StartsWith("levels/level1", StringComparison.Ordinal) || e.File.StartsWith("levels/level2", StringComparison.Ordinal))
            .Select(e => e.ToString()).ShouldBeEmpty();
    }

    /// <summary>
    /// Each object carries its own faults. The slider asks for route 5 where the level has two, has
    /// a negative time, locks itself through ".", and names one shark but no index for it. The
    /// first bomb has no collider of its own, and its zone is neither a trigger nor tagged. The
    /// trap has two arrows for one end point, the blade lacks Positionobj, and the laser's Ray has
    /// only a box that is not a trigger. A new object here usually needs a matching entry in the
    /// expected list.
    /// </summary>
    private const string Faulty = """
        objects:
          - name: Level
            components:
              - { type: Pointhandler, Allpoints: [Routes/R0, Routes/R1] }
            children:
              - name: Routes
                children:
                  - { name: R0, components: [{ type: Checkpoint }], children: [{ name: P }] }
                  - { name: R1, components: [{ type: Checkpoint }], children: [{ name: P }] }
              - name: Slider
                components:
                  - type: MoveThePin
                    Moveindexvalue: 5
                    MoveTime: -1
                    Lockthispinref: .
                    SharkMoveIndex: []
                    SharkControler: [../Shark]
              - { name: Shark, components: [{ type: Interactableobj }] }
              - name: Undo
                components:
                  - { type: UndoButton }
              - name: Bomb
                components:
                  - { type: BomControler, BlastZone: Zone }
                children:
                  - { name: Zone, components: [{ type: CircleCollider2D }] }
              - name: ChoppingBomb
                components:
                  - { type: BomControler, BlastZone: Zone }
                  - { type: CircleCollider2D, IsTrigger: true }
                children:
                  - { name: Zone, tag: Obstacle, components: [{ type: CircleCollider2D, IsTrigger: true }] }
              - name: Blade
                components:
                  - { type: Rotatebladeobj, CheckTrigger: false, Rotateobj: . }
                  - { type: CircleCollider2D, IsTrigger: true }
              - name: Trap
                components:
                  - { type: ArrowButtonController, Arrow: [../Arrow, ../Arrow], EndPoint: [../Arrow] }
                  - { type: BoxCollider2D, IsTrigger: true }
              - name: Arrow
                components:
                  - { type: Rigidbody2D }
              - name: Laser
                components:
                  - { type: LaserBeam, Beam: Ray, BeamCollider: Ray }
                children:
                  - name: Ray
                    components: [{ type: BoxCollider2D }]
        """;

    [Fact]
    public void A_faulty_level_is_reported_piece_by_piece_with_file_line_object_and_field()
    {
        // Only the hazard rule is passed in, so the expected list stays free of findings from
        // other rules.
        var errors = FaultyLevel.Validate(Faulty, new HazardContentRule());

        // The list is complete apart from order: an extra error fails as surely as a missing one.
        // Level/Undo stands twice because two separate errors are expected on the same object and
        // field.
        errors.Where(e => e.Severity == ContentSeverity.Error).Select(e => (e.ObjectPath, e.Field)).ShouldBe(new (string?, string?)[]
        {
            ("Level/Slider", "MoveThePin"),
            ("Level/Slider", "MoveThePin.MoveTime"),
            ("Level/Slider", "MoveThePin.Moveindexvalue"),
            ("Level/Slider", "MoveThePin.SharkMoveIndex"),
            ("Level/Slider", "MoveThePin.Lockthispinref"),
            ("Level/Undo", "UndoButton"),
            ("Level/Undo", "UndoButton"),
            ("Level/Bomb", "BomControler"),
            ("Level/Bomb", "BomControler.BlastZone"),
            ("Level/ChoppingBomb", "BomControler.BlastZone"),
            ("Level/Blade", "Rotatebladeobj.Positionobj"),
            ("Level/Trap", "ArrowButtonController.EndPoint"),
            ("Level/Laser", "LaserBeam.Beam"),
            ("Level/Laser", "LaserBeam.BeamCollider"),
        }, ignoreOrder: true);
        // Warnings were filtered out of the list above, so they are checked one by one. Slider and
        // Bomb each have an error and a warning under the same field, and only the severity tells
        // them apart.
        errors.ShouldContain(e => e.ObjectPath == "Level/Slider" && e.Field == "MoveThePin" && e.Severity == ContentSeverity.Warning, "no registry in the level");
        errors.ShouldContain(e => e.ObjectPath == "Level/Bomb" && e.Field == "BomControler.BlastZone" && e.Severity == ContentSeverity.Warning, "an untagged blast catches nothing");
        // The message must quote the zone's tag, which is what sets this bomb's fault apart from
        // the first one's.
        errors.ShouldContain(e => e.ObjectPath == "Level/ChoppingBomb" && e.Message.Contains("\"Obstacle\""));
        // The level's first line is "objects:", so a finding on any object must point further
        // down; a line left at 0 or 1 would fail here.
        errors.ShouldAllBe(e => e.File == FaultyLevel.File && e.Line > 1);
    }
}
